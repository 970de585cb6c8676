using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Net;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Media;

/// <summary>
/// Loads pictures by address for one loop: download with the shared client, decode on the thread pool
/// (size-checked before any pixel memory is allocated), upload the texture on the loop's thread.
/// <para>
/// Memory: one texture per address. Requests for an address that is loading share that load; requests
/// for a loaded one get the same <see cref="LoadedPicture"/> at once. Each successful load counts as one
/// reference; <see cref="Release"/> gives it back. Pictures nobody releases live for the session (the
/// usual case for icons). Released pictures stay in memory for reuse up to
/// <see cref="PictureLoaderOptions.MaxIdleBytes"/> of decoded size; past that the least recently released
/// are disposed. A texture that is still referenced is never disposed before the loader is.
/// </para>
/// <para>
/// Size: a request may say the largest size it draws the picture at (design units); the picture is then
/// shrunk on decode to that size at the host's largest scale (<see cref="ITextureFactory.LargestScale"/>)
/// and uploaded without mipmaps (drawn at most at its own size, never much below it). Requests for one address share the largest size asked while it loads;
/// a later request that needs more than the loaded picture holds loads it again at the larger size
/// (from the disk cache), and that picture serves every request after it, while the smaller one stays
/// valid for those holding it. A request without a size gets the picture at its own size.
/// </para>
/// <para>
/// Disk: every downloaded picture is stored with the server's validators (ETag, Last-Modified) and
/// max-age (see <see cref="PictureDiskCache"/>) unless the server says no-store. A stored picture is shown
/// at once; when it is stale it is checked with the server in the background (If-None-Match /
/// If-Modified-Since). "Not modified" keeps it; a new picture replaces the stored one and is handed to the
/// next request for the address, while pictures already handed out stay as they are. A damaged stored
/// entry is deleted and downloaded again.
/// </para>
/// <para>
/// Call <see cref="LoadAsync"/>, <see cref="Release"/> and <see cref="Dispose"/> on the loop's thread.
/// Results are completed there too (routines can yield the task; awaiting code continues on that thread).
/// No exception escapes a load: every failure is a result with an error text and one log line.
/// </para>
/// </summary>
public sealed class PictureLoader : IDisposable
{
    private const string ClosedError = "The picture loader is closed";
    private const string CancelledError = "Cancelled";

    private readonly HttpClient _http;
    private readonly PictureDiskCache? _disk;
    private readonly ITextureFactory _textures;
    private readonly MainThreadQueue _mainThread;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _downloadSlots;
    private readonly SemaphoreSlim _decodeSlots;
    private readonly CancellationTokenSource _life = new();
    private readonly ConcurrentDictionary<Task, byte> _background = new();

    // Guarded by _gate.
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _idle = new();
    private readonly HashSet<Entry> _retired = new();
    private long _idleBytes;
    private bool _disposed;

    /// <param name="http">The shared client (its handler applies the transport policy).</param>
    /// <param name="cacheFolder">Folder of the disk cache (see <see cref="CacheFolderIn"/>); null for memory only.</param>
    /// <param name="textures">The host's texture factory.</param>
    /// <param name="mainThread">The loop's queue of work for its thread.</param>
    /// <param name="log">Where failures are written, one line each.</param>
    public PictureLoader(HttpClient http, string? cacheFolder, ITextureFactory textures, MainThreadQueue mainThread, ILogger log,
        PictureLoaderOptions? options = null, TimeProvider? time = null)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Options = options ?? new PictureLoaderOptions();
        _time = time ?? TimeProvider.System;
        _downloadSlots = new SemaphoreSlim(Math.Max(1, Options.MaxConcurrentDownloads));
        _decodeSlots = new SemaphoreSlim(Math.Max(1, Options.MaxConcurrentDecodes));
        if (cacheFolder is not null)
        {
            _disk = new PictureDiskCache(cacheFolder);
            var disk = _disk;
            var max = Options.MaxDiskBytes;
            Track(Task.Run(() =>
            {
                try { disk.Trim(max); }
                catch (Exception e) { _log.LogWarning("Picture cache not trimmed: {Error}", e.Message); }
            }));
        }
    }

    /// <summary>A loader for <paramref name="loop"/>, logging under its logger factory.</summary>
    public PictureLoader(HttpClient http, string? cacheFolder, ITextureFactory textures, GameLoop loop, PictureLoaderOptions? options = null)
        : this(http, cacheFolder, textures, loop.MainThread, loop.LoggerFor(typeof(PictureLoader)), options)
    {
    }

    /// <summary>The picture cache folder inside a data folder: &lt;data&gt;/cache/pictures.</summary>
    public static string CacheFolderIn(string dataRoot) => Path.Combine(dataRoot, "cache", "pictures");

    public PictureLoaderOptions Options { get; }

    /// <summary>Addresses with a texture in memory or a load under way.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>
    /// Loads the picture at <paramref name="url"/> (absolute http or https). Completes on the loop's
    /// thread with the uploaded picture or an error text. Cancelling ends this request with the error
    /// "Cancelled"; a download shared with other requests goes on for them.
    /// </summary>
    public Task<PictureResult> LoadAsync(string url, CancellationToken cancellationToken = default) =>
        Load(url, null, cancellationToken);

    /// <summary>
    /// Loads the picture at <paramref name="url"/> for drawing at most <paramref name="largestDrawn"/>
    /// design units (width, height): it is kept no larger than that at the host's largest scale (see the
    /// class). A size of 0 or less in either direction, or a host that does not know its scale, loads the
    /// picture at its own size.
    /// </summary>
    public Task<PictureResult> LoadAsync(string url, Vector2 largestDrawn, CancellationToken cancellationToken = default)
    {
        var (w, h) = PictureScaler.Box(largestDrawn.X, largestDrawn.Y, _textures.LargestScale);
        return Load(url, w > 0 && h > 0 ? new Box(w, h) : null, cancellationToken);
    }

    private Task<PictureResult> Load(string url, Box? box, CancellationToken cancellationToken)
    {
        // Most requests are for a loaded picture by the very address it is keyed by: no parsing then.
        if (url is not null)
        {
            lock (_gate)
            {
                if (!_disposed && _entries.TryGetValue(url, out var hit) && hit.Picture is { } shown && Covers(hit, box))
                {
                    AddReference(hit);
                    return hit.FromMemory ??= Task.FromResult(PictureResult.Loaded(shown, PictureSource.Memory));
                }
            }
        }

        if (!TryAddress(url, out var uri, out var key, out var refused))
        {
            _log.LogWarning("Picture {Address} not loaded: {Error}", Describe(url), refused);
            return Task.FromResult(PictureResult.Failed(refused));
        }

        Entry entry;
        Waiter waiter;
        bool start = false;
        List<ITexture>? superseded = null;
        lock (_gate)
        {
            if (_disposed) return Task.FromResult(PictureResult.Failed(ClosedError));
            if (_entries.TryGetValue(key, out var found) && found.Picture is { } ready)
            {
                if (Covers(found, box))
                {
                    AddReference(found);
                    return found.FromMemory ??= Task.FromResult(PictureResult.Loaded(ready, PictureSource.Memory));
                }
                // Needed larger than it was kept: load it again at the larger size for this and later requests.
                var larger = new Entry(key, uri) { Box = Box.Larger(found.Box, box) };
                Supersede(found, ref superseded);
                _entries[key] = larger;
                found = larger;
                start = true;
            }
            else if (found is null)
            {
                found = new Entry(key, uri) { Box = box };
                _entries.Add(key, found);
                start = true;
            }
            else
            {
                found.Box = Box.Larger(found.Box, box);
            }
            entry = found;
            waiter = new Waiter { Box = box };
            entry.Waiters.Add(waiter);
        }
        DisposeAll(superseded);

        if (cancellationToken.CanBeCanceled)
        {
            waiter.Registration = cancellationToken.Register(static state =>
            {
                var w = (Waiter)state!;
                if (w.TrySettle()) w.Completion.TrySetResult(PictureResult.Failed(CancelledError));
            }, waiter);
        }
        if (start) Track(Task.Run(() => LoadEntryAsync(entry)));
        return waiter.Completion.Task;
    }

    /// <summary>
    /// Gives back one reference taken by a successful load. When no reference is left the texture stays
    /// cached for reuse within the idle budget, and is disposed once it falls out of it.
    /// </summary>
    public void Release(LoadedPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Owner is not Entry entry) return;
        List<ITexture>? dispose = null;
        lock (_gate)
        {
            if (_disposed || entry.Refs == 0) return;
            entry.Refs--;
            if (entry.Refs > 0) return;
            if (_retired.Remove(entry))
                (dispose ??= new()).Add(entry.Picture!.Texture);
            else if (entry.Picture is not null)
            {
                MakeIdle(entry);
                dispose = EvictIdle();
            }
        }
        DisposeAll(dispose);
    }

    /// <summary>Waits for the loader's background work (downloads, decodes, checks with the server) to finish.</summary>
    internal async Task WhenIdleAsync()
    {
        while (!_background.IsEmpty)
        {
            try { await Task.WhenAll(_background.Keys.ToArray()).ConfigureAwait(false); }
            catch (Exception) { }
        }
    }

    /// <summary>Stops every load (pending requests end with an error) and disposes every texture of this loader.</summary>
    public void Dispose()
    {
        List<ITexture> dispose = new();
        List<Waiter> waiters = new();
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var e in _entries.Values)
            {
                if (e.Picture is not null) dispose.Add(e.Picture.Texture);
                waiters.AddRange(e.Waiters);
                e.Waiters.Clear();
            }
            foreach (var e in _retired) dispose.Add(e.Picture!.Texture);
            _entries.Clear();
            _idle.Clear();
            _retired.Clear();
            _idleBytes = 0;
        }
        _life.Cancel();
        foreach (var w in waiters) w.Settle(PictureResult.Failed(ClosedError));
        DisposeAll(dispose);
    }

    // ---- loading (thread pool) ----

    private async Task LoadEntryAsync(Entry entry)
    {
        var life = _life.Token;
        try
        {
            if (_disk is not null)
            {
                var cached = _disk.TryRead(entry.Url, Options.MaxEncodedBytes, out var damage);
                if (damage is not null)
                    _log.LogWarning("Cached picture {Address} discarded ({Damage}); downloading it again", Describe(entry.Uri), damage);
                if (cached is not null)
                {
                    var (stored, storedError) = await DecodeAsync(cached.Data, entry, life).ConfigureAwait(false);
                    if (stored is not null)
                    {
                        _mainThread.Post(() => Complete(entry, stored, PictureSource.Disk, null));
                        if (cached.Meta.IsStale(_time.GetUtcNow()))
                            Track(RevalidateAsync(entry, cached.Meta));
                        return;
                    }
                    _disk.Delete(entry.Url);
                    _log.LogWarning("Cached picture {Address} discarded ({Damage}); downloading it again", Describe(entry.Uri), storedError);
                }
            }

            var fetched = await FetchAsync(entry.Uri, null, life).ConfigureAwait(false);
            if (fetched.Error is not null)
            {
                Fail(entry, fetched.Error);
                return;
            }
            var (picture, error) = await DecodeAsync(fetched.Data!, entry, life).ConfigureAwait(false);
            if (picture is null)
            {
                Fail(entry, error!);
                return;
            }
            Store(entry, fetched);
            _mainThread.Post(() => Complete(entry, picture, PictureSource.Network, null));
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested)
        {
            // Disposed: the pending requests were ended by Dispose.
        }
        catch (Exception e)
        {
            Fail(entry, "Picture load failed: " + e.Message);
        }
    }

    /// <summary>Checks a stale stored picture with the server and keeps or replaces it.</summary>
    private async Task RevalidateAsync(Entry entry, PictureMeta meta)
    {
        var life = _life.Token;
        try
        {
            var fetched = await FetchAsync(entry.Uri, meta, life).ConfigureAwait(false);
            if (fetched.NotModified)
            {
                meta.StoredAt = fetched.Meta!.StoredAt;
                // Headers a 304 leaves out keep their stored values.
                if (fetched.Meta.MaxAgeSeconds is not null) meta.Immutable = fetched.Meta.Immutable;
                meta.MaxAgeSeconds = fetched.Meta.MaxAgeSeconds ?? meta.MaxAgeSeconds;
                meta.ETag = fetched.Meta.ETag ?? meta.ETag;
                meta.LastModified = fetched.Meta.LastModified ?? meta.LastModified;
                _disk!.WriteMeta(meta);
                return;
            }
            if (fetched.Error is not null)
            {
                _log.LogInformation("Cached picture {Address} not checked with the server: {Error}", Describe(entry.Uri), fetched.Error);
                return;
            }
            if (PictureDiskCache.HashOf(fetched.Data!) == meta.Sha256)
            {
                // The same bytes again (a server without validators): keep the picture, take the new freshness.
                Store(entry, fetched);
                return;
            }
            var (picture, error) = await DecodeAsync(fetched.Data!, entry, life).ConfigureAwait(false);
            if (picture is null)
            {
                _log.LogWarning("Picture {Address} from the server is unusable ({Error}); keeping the cached one", Describe(entry.Uri), error);
                return;
            }
            Store(entry, fetched);
            _mainThread.Post(() => Replace(entry, picture));
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _log.LogWarning("Cached picture {Address} not checked with the server: {Error}", Describe(entry.Uri), e.Message);
        }
    }

    private void Store(Entry entry, Fetched fetched)
    {
        if (_disk is null) return;
        try
        {
            if (fetched.NoStore) _disk.Delete(entry.Url);
            else _disk.Write(fetched.Data!, fetched.Meta!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Picture {Address} not stored in the cache: {Error}", Describe(entry.Uri), e.Message);
        }
    }

    /// <summary>Decodes <paramref name="data"/> and shrinks it to the largest size asked of <paramref name="entry"/> so far.</summary>
    private async Task<(DecodedPicture? Picture, string? Error)> DecodeAsync(byte[] data, Entry entry, CancellationToken life)
    {
        await _decodeSlots.WaitAsync(life).ConfigureAwait(false);
        try
        {
            var picture = PictureDecoder.Decode(data, Options, out var error);
            if (picture is null) return (null, error);
            Box? box;
            lock (_gate) box = entry.Box;
            if (box is not { } b) return (picture, null);
            var (w, h) = PictureScaler.Fitted(picture.Width, picture.Height, b.Width, b.Height);
            if (w == picture.Width && h == picture.Height) return (picture with { Sized = true }, null);
            var shrunk = PictureScaler.Shrink(picture.Rgba, picture.Width, picture.Height, w, h);
            return (new DecodedPicture(w, h, shrunk) { SourceWidth = picture.Width, SourceHeight = picture.Height, Sized = true }, null);
        }
        finally
        {
            _decodeSlots.Release();
        }
    }

    private async Task<Fetched> FetchAsync(Uri uri, PictureMeta? validators, CancellationToken life)
    {
        await _downloadSlots.WaitAsync(life).ConfigureAwait(false);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("image/png, image/jpeg, image/gif, image/bmp, image/*;q=0.8");
            if (validators?.ETag is { } etag)
                request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            if (validators?.LastModified is { } lastModified
                && DateTimeOffset.TryParseExact(lastModified, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since))
                request.Headers.IfModifiedSince = since;

            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, life).ConfigureAwait(false);
            // Redirects are followed below the policy handler; the address that answered must pass too.
            if (response.RequestMessage?.RequestUri is { } answered && answered != uri && !TransportPolicy.IsAllowed(answered))
                return Fetched.Failed("Refusing a redirect to an unencrypted address: " + answered.Scheme + "://" + answered.Authority);
            if (response.StatusCode == HttpStatusCode.NotModified && validators is not null)
                return new Fetched(null, MetaFrom(uri, response), false, null) { NotModified = true };
            if (!response.IsSuccessStatusCode)
                return Fetched.Failed($"Download failed: HTTP {(int)response.StatusCode} ({response.ReasonPhrase})");

            long max = Options.MaxEncodedBytes;
            if (response.Content.Headers.ContentLength is { } announced && announced > max)
                return Fetched.Failed($"Picture too large: {announced} bytes (limit {max})");
            var data = await ReadLimitedAsync(response.Content, max, life).ConfigureAwait(false);
            if (data is null)
                return Fetched.Failed($"Picture too large: over {max} bytes");
            var noStore = response.Headers.CacheControl?.NoStore == true;
            return new Fetched(data, MetaFrom(uri, response), noStore, null);
        }
        catch (HttpRequestException e)
        {
            return Fetched.Failed("Download failed: " + e.Message);
        }
        catch (IOException e)
        {
            return Fetched.Failed("Download failed: " + e.Message);
        }
        catch (OperationCanceledException) when (!life.IsCancellationRequested)
        {
            return Fetched.Failed("Download failed: timed out");
        }
        finally
        {
            _downloadSlots.Release();
        }
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long max, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var capacity = (int)Math.Min(content.Headers.ContentLength ?? 64 * 1024, max);
        using var buffer = new MemoryStream(capacity);
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > max) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private PictureMeta MetaFrom(Uri uri, HttpResponseMessage response)
    {
        long? maxAge = null;
        var immutable = false;
        if (response.Headers.CacheControl is { } cc)
        {
            if (cc.NoCache) maxAge = 0;
            else if (cc.MaxAge is { } age)
            {
                maxAge = Math.Max(0, (long)(age - (response.Headers.Age ?? TimeSpan.Zero)).TotalSeconds);
                foreach (var extension in cc.Extensions)
                    immutable |= string.Equals(extension.Name, "immutable", StringComparison.OrdinalIgnoreCase);
            }
        }
        return new PictureMeta
        {
            Url = Key(uri),
            ETag = response.Headers.ETag?.ToString(),
            LastModified = response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture),
            MaxAgeSeconds = maxAge,
            Immutable = immutable,
            StoredAt = _time.GetUtcNow().ToUnixTimeMilliseconds(),
        };
    }

    private void Fail(Entry entry, string error)
    {
        _log.LogWarning("Picture {Address} not loaded: {Error}", Describe(entry.Uri), error);
        _mainThread.Post(() => Complete(entry, null, PictureSource.None, error));
    }

    // ---- the loop's thread ----

    /// <summary>Decoded bytes since the last compaction; touched on the loop's thread only.</summary>
    private long _decodedSinceCompaction;
    private int _compactions;

    /// <summary>Collections this loader has asked for after bursts of pictures (see <see cref="PictureLoaderOptions.CompactAfterDecodedBytes"/>).</summary>
    public int Compactions => Volatile.Read(ref _compactions);

    /// <summary>
    /// Every picture leaves its download, its decoded pixels and the decoder's buffers behind, most of
    /// them on the large object heap, which is only collected in full collections and never compacted by
    /// itself: a burst of pictures (the home screen's) would keep tens of megabytes of freed space. Once
    /// enough has been decoded and the last load of the burst is done, one aggressive collection on the
    /// thread pool compacts the heap and hands the emptied regions back to the system (a plain compacting
    /// one kept them committed for the next allocations: about 25 MB resident on the home screen).
    /// </summary>
    private void CompactAfterBurst(long decodedBytes)
    {
        if (Options.CompactAfterDecodedBytes <= 0) return;
        _decodedSinceCompaction += decodedBytes;
        if (_decodedSinceCompaction < Options.CompactAfterDecodedBytes) return;
        lock (_gate)
        {
            if (_disposed) return;
            foreach (var e in _entries.Values)
                if (e.Picture is null) return; // still loading: the last of the burst compacts
        }
        _decodedSinceCompaction = 0;
        Track(Task.Run(() =>
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Interlocked.Increment(ref _compactions);
        }));
    }

    private void Complete(Entry entry, DecodedPicture? decoded, PictureSource source, string? error)
    {
        LoadedPicture? picture = null;
        if (decoded is not null && !IsDisposed)
        {
            try
            {
                picture = new LoadedPicture(entry.Url, _textures.Create(decoded.Width, decoded.Height, decoded.Rgba, mipmaps: !decoded.Sized), entry);
            }
            catch (Exception e)
            {
                error = "Picture upload failed: " + e.Message;
                _log.LogWarning("Picture {Address} not loaded: {Error}", Describe(entry.Uri), error);
            }
        }

        List<Waiter> waiters;
        List<ITexture>? dispose = null;
        lock (_gate)
        {
            waiters = [.. entry.Waiters];
            entry.Waiters.Clear();
            if (_disposed)
            {
                if (picture is not null) (dispose ??= new()).Add(picture.Texture);
                picture = null;
                error = ClosedError;
            }
            else if (picture is not null)
            {
                entry.Picture = picture;
                entry.Bytes = decoded!.ByteSize;
                entry.Shrunk = decoded.Shrunk;
                (entry.SourceWidth, entry.SourceHeight) = (decoded.SourceWidth, decoded.SourceHeight);
                (entry.KeptWidth, entry.KeptHeight) = (decoded.Width, decoded.Height);
            }
            else if (_entries.TryGetValue(entry.Url, out var current) && current == entry)
            {
                // A failed load is forgotten: the next request tries again.
                _entries.Remove(entry.Url);
            }
        }
        DisposeAll(dispose);
        if (picture is not null) CompactAfterBurst(decoded!.DecodedBytes);

        // A request that joined after the decode had taken its size needs a larger picture: it waits for
        // the picture loaded again at its size, which replaces this one for later requests.
        List<Waiter>? unmet = null;
        if (picture is not null)
        {
            lock (_gate)
            {
                foreach (var w in waiters)
                    if (!Covers(entry, w.Box)) (unmet ??= new()).Add(w);
            }
        }

        var result = picture is not null ? PictureResult.Loaded(picture, source) : PictureResult.Failed(error ?? "No picture");
        foreach (var w in waiters)
        {
            if (unmet is not null && unmet.Contains(w)) continue;
            if (!w.TrySettle()) continue;
            if (picture is not null)
                lock (_gate) AddReference(entry);
            w.Finish(result);
        }

        if (picture is not null)
        {
            Entry? larger = null;
            lock (_gate)
            {
                dispose = null;
                if (unmet is not null && !_disposed && _entries.TryGetValue(entry.Url, out var current) && current == entry)
                {
                    larger = new Entry(entry.Url, entry.Uri) { Box = entry.Box };
                    foreach (var w in unmet) larger.Box = Box.Larger(larger.Box, w.Box);
                    larger.Waiters.AddRange(unmet);
                    Supersede(entry, ref dispose);
                    _entries[entry.Url] = larger;
                }
                else if (entry.Refs == 0 && !_disposed && !entry.IsIdle && !_retired.Contains(entry))
                {
                    MakeIdle(entry);
                    dispose = EvictIdle();
                }
            }
            DisposeAll(dispose);
            if (larger is not null) Track(Task.Run(() => LoadEntryAsync(larger)));
            else if (unmet is not null)
            {
                // The address has moved on meanwhile (a request made while this one completed): ask again.
                foreach (var w in unmet)
                {
                    if (IsDisposed)
                    {
                        w.Settle(PictureResult.Failed(ClosedError));
                        continue;
                    }
                    Load(entry.Url, w.Box, CancellationToken.None).ContinueWith(t =>
                    {
                        if (w.TrySettle()) w.Finish(t.Result);
                        else if (t.Result.Picture is { } extra) Release(extra);
                    }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                }
            }
        }
    }

    /// <summary>
    /// Whether the loaded picture of <paramref name="entry"/> is large enough for a request for
    /// <paramref name="box"/> (null: the picture at its own size).
    /// </summary>
    private static bool Covers(Entry entry, Box? box)
    {
        // Measured against the decoded size, not the texture's: a host may upload a picture smaller than
        // it was given, which no load again would change.
        if (entry.Picture is null || !entry.Shrunk) return true;
        if (box is not { } b) return false;
        var (w, h) = PictureScaler.Fitted(entry.SourceWidth, entry.SourceHeight, b.Width, b.Height);
        return w <= entry.KeptWidth && h <= entry.KeptHeight;
    }

    /// <summary>
    /// Takes a loaded entry out of service (under _gate; the caller puts its successor in its place): still
    /// held, it is disposed when its last reference comes back; otherwise its texture goes now.
    /// </summary>
    private void Supersede(Entry old, ref List<ITexture>? dispose)
    {
        if (old.Picture is null) return;
        if (old.IsIdle)
        {
            RemoveIdle(old);
            (dispose ??= new()).Add(old.Picture.Texture);
        }
        else if (old.Refs > 0) _retired.Add(old);
        else (dispose ??= new()).Add(old.Picture.Texture);
    }

    /// <summary>Hands a newer picture for the address to later requests; pictures already handed out stay valid.</summary>
    private void Replace(Entry old, DecodedPicture decoded)
    {
        if (IsDisposed) return;
        var fresh = new Entry(old.Url, old.Uri) { Box = old.Box };
        ITexture texture;
        try
        {
            texture = _textures.Create(decoded.Width, decoded.Height, decoded.Rgba, mipmaps: !decoded.Sized);
        }
        catch (Exception e)
        {
            _log.LogWarning("Picture {Address} not replaced: upload failed: {Error}", Describe(old.Uri), e.Message);
            return;
        }
        fresh.Picture = new LoadedPicture(old.Url, texture, fresh);
        fresh.Bytes = decoded.ByteSize;
        fresh.Shrunk = decoded.Shrunk;
        (fresh.SourceWidth, fresh.SourceHeight) = (decoded.SourceWidth, decoded.SourceHeight);
        (fresh.KeptWidth, fresh.KeptHeight) = (decoded.Width, decoded.Height);

        List<ITexture>? dispose = null;
        lock (_gate)
        {
            if (_disposed)
            {
                dispose = [texture];
            }
            else if (_entries.TryGetValue(old.Url, out var current) && current.Picture is null)
            {
                // A load for the address is under way; it reads the stored picture, which is the new one now.
                dispose = [texture];
            }
            else
            {
                if (current is not null)
                {
                    if (current.IsIdle)
                    {
                        RemoveIdle(current);
                        (dispose ??= new()).Add(current.Picture!.Texture);
                    }
                    else
                    {
                        _retired.Add(current); // still shown; disposed when its last reference comes back
                    }
                }
                _entries[old.Url] = fresh;
                MakeIdle(fresh);
                if (EvictIdle() is { } evicted) (dispose ??= new()).AddRange(evicted);
            }
        }
        DisposeAll(dispose);
    }

    private bool IsDisposed
    {
        get { lock (_gate) return _disposed; }
    }

    // Under _gate.
    private void AddReference(Entry entry)
    {
        entry.Refs++;
        if (entry.IsIdle) RemoveIdle(entry);
    }

    private void MakeIdle(Entry entry)
    {
        _idle.AddLast(entry.IdleNode);
        _idleBytes += entry.Bytes;
    }

    private void RemoveIdle(Entry entry)
    {
        _idle.Remove(entry.IdleNode);
        _idleBytes -= entry.Bytes;
    }

    private List<ITexture>? EvictIdle()
    {
        List<ITexture>? dispose = null;
        while (_idleBytes > Options.MaxIdleBytes && _idle.First is { } oldest)
        {
            var e = oldest.Value;
            RemoveIdle(e);
            if (_entries.TryGetValue(e.Url, out var current) && current == e) _entries.Remove(e.Url);
            (dispose ??= new()).Add(e.Picture!.Texture);
        }
        return dispose;
    }

    private void DisposeAll(List<ITexture>? textures)
    {
        if (textures is null) return;
        foreach (var t in textures)
        {
            try { t.Dispose(); }
            catch (Exception e) { _log.LogWarning("Picture texture not disposed: {Error}", e.Message); }
        }
    }

    private void Track(Task task)
    {
        _background.TryAdd(task, 0);
        task.ContinueWith(t => _background.TryRemove(t, out _), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // ---- addresses ----

    private static bool TryAddress(string? url, out Uri uri, out string key, out string error)
    {
        uri = null!;
        key = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)
            || parsed.Scheme is not ("http" or "https"))
        {
            error = "Not a picture address (http or https expected)";
            return false;
        }
        if (!TransportPolicy.IsAllowed(parsed))
        {
            error = "Refusing an unencrypted download from " + parsed.Scheme + "://" + parsed.Authority + "; plain http:// is for this machine only";
            return false;
        }
        uri = parsed;
        key = Key(parsed);
        error = "";
        return true;
    }

    /// <summary>The address a picture is keyed by: absolute, without fragment.</summary>
    private static string Key(Uri uri) => uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.Fragment, UriFormat.UriEscaped);

    // Scheme, host, port and path only: a query may carry identifiers.
    private static string Describe(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    private static string Describe(string? url) =>
        string.IsNullOrWhiteSpace(url) ? "(empty)"
        : Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? Describe(u)
        : "(not an address)";

    private sealed class Entry
    {
        public Entry(string url, Uri uri)
        {
            Url = url;
            Uri = uri;
            IdleNode = new LinkedListNode<Entry>(this);
        }

        public string Url { get; }
        public Uri Uri { get; }
        public LoadedPicture? Picture;
        public long Bytes;
        public int Refs;
        /// <summary>The largest size asked for (pixels); null: the picture at its own size. Under _gate.</summary>
        public Box? Box;
        /// <summary>The picture was shrunk from <see cref="SourceWidth"/> x <see cref="SourceHeight"/> to <see cref="KeptWidth"/> x <see cref="KeptHeight"/>.</summary>
        public bool Shrunk;
        public int SourceWidth, SourceHeight, KeptWidth, KeptHeight;
        /// <summary>This entry's place in the idle list (one node for its lifetime: no allocation per release).</summary>
        public readonly LinkedListNode<Entry> IdleNode;

        public bool IsIdle => IdleNode.List is not null;

        /// <summary>The answer to every request served from memory, made once.</summary>
        public Task<PictureResult>? FromMemory;
        public readonly List<Waiter> Waiters = new();
    }

    private sealed class Waiter
    {
        private int _settled;

        // Synchronous continuations: code awaiting a load continues on the loop's thread.
        public TaskCompletionSource<PictureResult> Completion { get; } = new();
        public CancellationTokenRegistration Registration;
        /// <summary>The size this request draws the picture at; null: its own size.</summary>
        public Box? Box;

        public bool TrySettle() => Interlocked.Exchange(ref _settled, 1) == 0;

        public void Finish(PictureResult result)
        {
            Registration.Dispose();
            Completion.TrySetResult(result);
        }

        public void Settle(PictureResult result)
        {
            if (TrySettle()) Finish(result);
        }
    }

    /// <summary>A size in pixels a picture is drawn at most.</summary>
    private readonly record struct Box(int Width, int Height)
    {
        /// <summary>The smallest box holding both; null (the picture's own size) when either is.</summary>
        public static Box? Larger(Box? a, Box? b) =>
            a is { } x && b is { } y ? new Box(Math.Max(x.Width, y.Width), Math.Max(x.Height, y.Height)) : null;
    }

    private sealed record Fetched(byte[]? Data, PictureMeta? Meta, bool NoStore, string? Error)
    {
        public bool NotModified { get; init; }

        public static Fetched Failed(string error) => new(null, null, false, error);
    }
}
