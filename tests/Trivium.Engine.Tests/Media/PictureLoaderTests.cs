using System.Collections;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Media;
using Trivium.Engine.Net;
using Trivium.Engine.Rendering;
using Trivium.Engine.Tests.Storage;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Media;

public sealed class PictureLoaderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _data = new();
    private readonly HttpClient _http = HttpClientFactory.Create(TimeSpan.FromSeconds(10));
    private readonly HeadlessHost _host = new();
    private readonly HeadlessTextureFactory _textures = new();
    private readonly ListLogger _log = new();
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<PictureLoader> _loaders = new();
    private readonly LoopbackServer _server;
    private readonly Dictionary<string, Answer> _routes = new();

    public PictureLoaderTests()
    {
        _server = new LoopbackServer(r => _routes.TryGetValue(r.Path, out var a) ? a : Answer.NotFound);
    }

    private string CacheFolder => PictureLoader.CacheFolderIn(_data.Path);

    private PictureLoader NewLoader(PictureLoaderOptions? options = null, ITextureFactory? textures = null)
    {
        var loader = new PictureLoader(_http, CacheFolder, textures ?? _textures, _host.Loop.MainThread, _log, options, _time);
        _loaders.Add(loader);
        return loader;
    }

    private PictureResult Run(Task<PictureResult> load)
    {
        _host.StepUntilReal(() => load.IsCompleted, Patience, "picture load");
        return load.Result;
    }

    /// <summary>The result of a load that must already be complete.</summary>
    private static PictureResult Done(Task<PictureResult> load)
    {
        Assert.True(load.IsCompleted, "the load is still pending");
        return load.Result;
    }

    /// <summary>Waits for the loader's background work, then runs a frame for what it posted.</summary>
    private void Settle(PictureLoader loader)
    {
        Assert.True(loader.WhenIdleAsync().Wait(Patience), "background work still running");
        _host.Step();
    }

    private void Serve(string path, Answer answer)
    {
        lock (_routes) _routes[path] = answer;
    }

    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        foreach (var l in _loaders) l.Dispose();
        _server.Dispose();
        _host.Dispose();
        _http.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Downloads_decodes_off_the_loop_and_uploads_on_it()
    {
        Serve("/icon.png", Answer.Ok(TestPictures.Png(5, 3)));
        var loader = NewLoader();

        var load = loader.LoadAsync(_server.Url("/icon.png"));
        // Downloaded and decoded, the upload is handed to the loop: it waits there for the next frame.
        Assert.True(SpinWait.SpinUntil(() => !_host.Loop.MainThread.IsEmpty || load.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.False(load.IsCompleted);
        var result = Run(load);

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(PictureSource.Network, result.Source);
        Assert.Equal((5, 3), (result.Picture!.Width, result.Picture.Height));
        Assert.Equal(1, _textures.Created);
        Assert.Empty(Warnings);
    }

    [Theory]
    // 5x3 pixels decode to 60 bytes; two pictures make 120.
    [InlineData(0, 0, 0)]
    [InlineData(100, 0, 1)]
    [InlineData(60, 1, 2)]
    public void After_enough_decoded_bytes_the_last_load_of_a_burst_compacts_once(long after, int afterFirst, int afterSecond)
    {
        Serve("/a.png", Answer.Ok(TestPictures.Png(5, 3)));
        Serve("/b.png", Answer.Ok(TestPictures.Png(5, 3)));
        var loader = NewLoader(new PictureLoaderOptions { CompactAfterDecodedBytes = after });

        Assert.True(Run(loader.LoadAsync(_server.Url("/a.png"))).Succeeded);
        Settle(loader);
        Assert.Equal(afterFirst, loader.Compactions);
        Assert.True(Run(loader.LoadAsync(_server.Url("/b.png"))).Succeeded);
        Settle(loader);
        Assert.Equal(afterSecond, loader.Compactions);
    }

    // ---- sizes ----

    /// <summary>A host whose design units take at most half a pixel: a 40 x 40 box is 20 x 20 pixels.</summary>
    private readonly HeadlessTextureFactory _halfScale = new() { LargestScale = 0.5f };

    private static (int, int) SizeOf(PictureResult r) => (r.Picture!.Width, r.Picture.Height);

    [Fact]
    public void A_sized_request_keeps_the_picture_at_the_size_it_is_drawn_without_mipmaps()
    {
        Serve("/wide.png", Answer.Ok(TestPictures.Png(200, 100)));
        var loader = NewLoader(textures: _halfScale);

        var sized = Run(loader.LoadAsync(_server.Url("/wide.png"), new System.Numerics.Vector2(40, 40)));
        Assert.True(sized.Succeeded, sized.Error);
        Assert.Equal((40, 20), SizeOf(sized)); // covers the 20 x 20 box
        Assert.Equal((1, 1), (_halfScale.Created, _halfScale.WithoutMipmaps));

        // Smaller than its box: kept as it is, and drawn no smaller than it is, so without mipmaps too.
        Serve("/small.png", Answer.Ok(TestPictures.Png(10, 10)));
        Assert.Equal((10, 10), SizeOf(Run(loader.LoadAsync(_server.Url("/small.png"), new System.Numerics.Vector2(40, 40)))));
        Assert.Equal((2, 2), (_halfScale.Created, _halfScale.WithoutMipmaps));

        // A host that does not know its scale, or a request without a size, keeps the picture whole, with mipmaps.
        var unknown = NewLoader();
        Assert.Equal((200, 100), SizeOf(Run(unknown.LoadAsync(_server.Url("/wide.png"), new System.Numerics.Vector2(40, 40)))));
        Assert.Equal((1, 0), (_textures.Created, _textures.WithoutMipmaps));
    }

    [Fact]
    public void A_request_needing_more_than_the_kept_picture_loads_it_again_larger_and_later_ones_share_it()
    {
        Serve("/wide.png", Answer.Ok(TestPictures.Png(200, 100), ("Cache-Control", "max-age=3600")));
        var loader = NewLoader(textures: _halfScale);
        var url = _server.Url("/wide.png");

        var small = Run(loader.LoadAsync(url, new System.Numerics.Vector2(40, 40)));
        Assert.Equal((40, 20), SizeOf(small));
        var downloads = _server.Count;

        var larger = Run(loader.LoadAsync(url, new System.Numerics.Vector2(100, 100)));
        Assert.Equal((100, 50), SizeOf(larger));
        Assert.Equal(PictureSource.Disk, larger.Source); // loaded again from the cache, not the network
        Assert.Equal(downloads, _server.Count);
        var smallTexture = (HeadlessTexture)small.Picture!.Texture;
        Assert.False(smallTexture.Disposed); // still held by the first request

        // A smaller request after it gets the larger picture from memory.
        var again = Done(loader.LoadAsync(url, new System.Numerics.Vector2(40, 40)));
        Assert.Same(larger.Picture, again.Picture);
        Assert.Equal(PictureSource.Memory, again.Source);
        Assert.Equal(2, _halfScale.Created);

        loader.Release(small.Picture);
        Assert.True(smallTexture.Disposed);
        Assert.False(((HeadlessTexture)larger.Picture!.Texture).Disposed);

        // Without a size: the picture at its own size.
        Assert.Equal((200, 100), SizeOf(Run(loader.LoadAsync(url))));
        Assert.Equal(1, loader.Count);
    }

    [Fact]
    public void Requests_made_while_a_picture_loads_share_one_texture_of_the_largest_size_asked()
    {
        Serve("/wide.png", Answer.Ok(TestPictures.Png(200, 100)));
        var loader = NewLoader(textures: _halfScale);
        var url = _server.Url("/wide.png");

        var a = loader.LoadAsync(url, new System.Numerics.Vector2(40, 40));
        var b = loader.LoadAsync(url, new System.Numerics.Vector2(100, 100));
        var ra = Run(a);
        var rb = Run(b);
        Assert.Same(ra.Picture, rb.Picture);
        Assert.Equal((100, 50), SizeOf(ra));
        Assert.Equal(1, _halfScale.Created);
        Settle(loader);
        Assert.Equal(1, _halfScale.Created);
    }

    /// <summary>A host that uploads pictures no larger than 16 pixels a side, whatever it is given.</summary>
    private sealed class ClampingTextures : ITextureFactory
    {
        public int Created;
        public float LargestScale => 0.5f;
        public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba)
        {
            Created++;
            return new HeadlessTexture(Math.Min(width, 16), Math.Min(height, 16));
        }
    }

    [Fact]
    public void A_host_that_uploads_smaller_than_asked_does_not_make_every_request_load_again()
    {
        Serve("/wide.png", Answer.Ok(TestPictures.Png(200, 100), ("Cache-Control", "max-age=3600")));
        var textures = new ClampingTextures();
        var loader = NewLoader(textures: textures);
        var url = _server.Url("/wide.png");

        var first = Run(loader.LoadAsync(url, new System.Numerics.Vector2(40, 40)));
        Assert.True(first.Succeeded, first.Error);
        var again = Done(loader.LoadAsync(url, new System.Numerics.Vector2(40, 40)));
        Assert.Same(first.Picture, again.Picture);
        Settle(loader);
        Assert.Equal(1, textures.Created);
    }

    private sealed class PictureShower : Behaviour
    {
        public bool Ended { get; private set; }

        public IEnumerator Show(PictureLoader loader, string url)
        {
            var load = loader.LoadAsync(url);
            yield return load;
            if (load.Result.Texture is { } texture) Node.Get<Image>()!.Texture = texture;
            Ended = true;
        }
    }

    [Fact]
    public void A_routine_yields_the_load_and_shows_the_picture()
    {
        Serve("/icon.png", Answer.Ok(TestPictures.Png(9, 4)));
        var node = _host.Root.Child("Icon");
        var image = node.Add(new Image());
        var shower = node.Add(new PictureShower());
        _host.Step();

        shower.StartRoutine(shower.Show(NewLoader(), _server.Url("/icon.png")));
        _host.StepUntilReal(() => shower.Ended, Patience, "routine");

        Assert.Equal((9, 4), (image.Texture!.Width, image.Texture.Height));
    }

    [Fact]
    public void One_download_and_one_texture_per_address()
    {
        Serve("/icon.png", Answer.Ok(TestPictures.Png(4, 4)));
        var loader = NewLoader();

        var first = loader.LoadAsync(_server.Url("/icon.png"));
        var second = loader.LoadAsync(_server.Url("/icon.png#fragment"));
        var a = Run(first);
        var b = Run(second);
        var later = loader.LoadAsync(_server.Url("/icon.png"));

        Assert.Same(a.Picture, b.Picture);
        // From memory, without waiting for a frame.
        Assert.Equal(PictureSource.Memory, Done(later).Source);
        Assert.Same(a.Picture, Done(later).Picture);
        Assert.Equal(1, _server.Count);
        Assert.Equal(1, _textures.Created);
    }

    [Fact]
    public void A_new_loader_shows_the_stored_picture_without_the_network()
    {
        Serve("/icon.png", Answer.Ok(TestPictures.Png(6, 2), ("ETag", "\"v1\"")));
        Assert.True(Run(NewLoader().LoadAsync(_server.Url("/icon.png"))).Succeeded);
        _server.Stop();

        var loader = NewLoader();
        var result = Run(loader.LoadAsync(_server.Url("/icon.png")));
        Settle(loader); // the failed check with the server keeps the picture

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(PictureSource.Disk, result.Source);
        Assert.Equal((6, 2), (result.Picture!.Width, result.Picture.Height));
        Assert.True(File.Exists(Path.Combine(CacheFolder, PictureDiskCache.KeyOf(_server.Url("/icon.png")))));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("max-age=3600", 0, false)]
    [InlineData("max-age=60", 59, false)]
    [InlineData("max-age=60", 61, true)]
    [InlineData("no-cache", 0, true)]
    [InlineData(null, 0, true)]
    [InlineData("max-age=3600", -60, true)]
    [InlineData("public, max-age=31536000, immutable", 30 * 86400, false)]
    [InlineData("public, max-age=31536000, immutable", -60, false)]
    [InlineData("max-age=60, immutable", 61, true)]
    public void A_stale_stored_picture_is_checked_with_its_validators(string? cacheControl, int secondsLater, bool checks)
    {
        var url = _server.Url("/icon.png");
        var lastModified = "Tue, 01 Dec 2026 10:00:00 GMT";
        var headers = new List<(string, string)> { ("ETag", "\"v1\""), ("Last-Modified", lastModified) };
        if (cacheControl is not null) headers.Add(("Cache-Control", cacheControl));
        Serve("/icon.png", Answer.Ok(TestPictures.Png(4, 4), [.. headers]));
        Assert.True(Run(NewLoader().LoadAsync(url)).Succeeded);
        var stored = File.ReadAllBytes(Path.Combine(CacheFolder, PictureDiskCache.KeyOf(url)));
        _server.Handle = r => r.Header("If-None-Match") == "\"v1\"" ? new Answer(304, [], ("ETag", "\"v1\"")) : Answer.NotFound;
        _time.Advance(TimeSpan.FromSeconds(secondsLater));

        var loader = NewLoader();
        var result = Run(loader.LoadAsync(url));
        Settle(loader);

        Assert.Equal(PictureSource.Disk, result.Source);
        Assert.Equal(checks ? 2 : 1, _server.Count);
        if (checks)
        {
            var check = _server.Seen.Last();
            Assert.Equal("\"v1\"", check.Header("If-None-Match"));
            Assert.Equal(lastModified, check.Header("If-Modified-Since"));
        }
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(CacheFolder, PictureDiskCache.KeyOf(url))));
        Assert.Same(result.Picture, Done(loader.LoadAsync(url)).Picture);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_no_store_picture_is_not_kept_on_disk()
    {
        var url = _server.Url("/icon.png");
        Serve("/icon.png", Answer.Ok(TestPictures.Png(4, 4), ("Cache-Control", "no-store")));

        Assert.True(Run(NewLoader().LoadAsync(url)).Succeeded);
        var second = Run(NewLoader().LoadAsync(url));

        Assert.Equal(PictureSource.Network, second.Source);
        Assert.Equal(2, _server.Count);
        Assert.False(File.Exists(Path.Combine(CacheFolder, PictureDiskCache.KeyOf(url))));
    }

    [Fact]
    public void The_same_bytes_from_a_server_without_validators_keep_the_picture()
    {
        var url = _server.Url("/icon.png");
        Serve("/icon.png", Answer.Ok(TestPictures.Png(4, 4)));
        Assert.True(Run(NewLoader().LoadAsync(url)).Succeeded);

        var loader = NewLoader();
        var shown = Run(loader.LoadAsync(url));
        Settle(loader);

        Assert.Equal(PictureSource.Disk, shown.Source);
        Assert.Equal(2, _server.Count); // checked by downloading again
        Assert.Same(shown.Picture, Done(loader.LoadAsync(url)).Picture);
        Assert.Equal(2, _textures.Created); // one per loader, no replacement
    }

    [Fact]
    public void A_changed_picture_replaces_the_stored_one_for_the_next_request()
    {
        var url = _server.Url("/icon.png");
        Serve("/icon.png", Answer.Ok(TestPictures.Png(4, 4), ("ETag", "\"v1\""), ("Cache-Control", "no-cache")));
        Assert.True(Run(NewLoader().LoadAsync(url)).Succeeded);
        Serve("/icon.png", Answer.Ok(TestPictures.Png(7, 5), ("ETag", "\"v2\""), ("Cache-Control", "max-age=600")));

        var loader = NewLoader();
        var shown = Run(loader.LoadAsync(url));
        Settle(loader);
        var next = Run(loader.LoadAsync(url));

        Assert.Equal((4, 4), (shown.Picture!.Width, shown.Picture.Height));
        Assert.Equal((7, 5), (next.Picture!.Width, next.Picture.Height));
        var shownTexture = (HeadlessTexture)shown.Picture.Texture;
        Assert.False(shownTexture.Disposed); // still on screen
        loader.Release(shown.Picture);
        Assert.True(shownTexture.Disposed);

        // The replacement was stored: a third start shows it from disk without asking (max-age 600).
        var third = Run(NewLoader().LoadAsync(url));
        Assert.Equal((PictureSource.Disk, 7, 5), (third.Source, third.Picture!.Width, third.Picture.Height));
        Assert.Equal(2, _server.Count);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("validators")]
    public void A_damaged_stored_entry_is_deleted_and_downloaded_again(string damage)
    {
        var url = _server.Url("/icon.png");
        Serve("/icon.png", Answer.Ok(TestPictures.Png(8, 8), ("Cache-Control", "max-age=3600")));
        Assert.True(Run(NewLoader().LoadAsync(url)).Succeeded);
        var file = Path.Combine(CacheFolder, PictureDiskCache.KeyOf(url));
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(file, new byte[File.ReadAllBytes(file).Length]); break;
            case "truncated": File.WriteAllBytes(file, File.ReadAllBytes(file)[..20]); break;
            case "validators": File.WriteAllText(file + ".json", "{\"url\": "); break;
        }

        var result = Run(NewLoader().LoadAsync(url));

        Assert.Equal((PictureSource.Network, 8, 8), (result.Source, result.Picture!.Width, result.Picture.Height));
        Assert.Equal(2, _server.Count);
        Assert.Single(Warnings, w => w.Contains("discarded"));
        Assert.True(PictureDecoder.Decode(File.ReadAllBytes(file), new(), out _) is not null);
    }

    public static TheoryData<string, byte[], string> BadPictures => new()
    {
        { "not an image", "<html>oops</html>"u8.ToArray(), "Not a picture" },
        { "truncated", TestPictures.Truncated(TestPictures.Png(64, 64)), "Damaged PNG" },
        { "enormous header", TestPictures.PngClaiming(100_000, 100_000), "too large" },
        { "over the byte limit", TestPictures.Encode("bmp", 40, 40), "too large" },
        { "over the byte limit, length not announced", TestPictures.Encode("bmp", 40, 40), "too large" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_gives_no_texture_one_log_line_and_no_cache_entry(string name, byte[] body, string expected)
    {
        Serve("/bad", Answer.Ok(body) with { DeclaredLength = name.EndsWith("not announced") ? -1 : null });
        var loader = NewLoader(new PictureLoaderOptions { MaxEncodedBytes = 1000 });

        var first = loader.LoadAsync(_server.Url("/bad"));
        var second = loader.LoadAsync(_server.Url("/bad"));
        var result = Run(first);
        Run(second);

        Assert.Null(result.Picture);
        Assert.Contains(expected, result.Error);
        Assert.Equal(result.Error, Done(second).Error);
        Assert.Single(Warnings);
        Assert.Equal(0, _textures.Created);
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder).Any());
    }

    [Theory]
    [InlineData("status", "HTTP 404")]
    [InlineData("refused address", "Refusing an unencrypted download")]
    [InlineData("not an address", "Not a picture address")]
    [InlineData("server down", "Download failed")]
    [InlineData("cut off", "Download failed")]
    public void A_failed_download_gives_an_error_text(string kind, string expected)
    {
        var url = kind switch
        {
            "status" => _server.Url("/missing.png"),
            "refused address" => "http://pictures.example.com/icon.png",
            "not an address" => "icon.png",
            _ => _server.Url("/icon.png"),
        };
        if (kind == "server down") _server.Stop();
        var png = TestPictures.Png(8, 8);
        Serve("/icon.png", Answer.Ok(png[..^10]) with { DeclaredLength = png.Length });
        var loader = NewLoader();

        var result = Run(loader.LoadAsync(url));

        Assert.Null(result.Picture);
        Assert.Contains(expected, result.Error);
        Assert.Single(Warnings);
        Assert.Equal(0, loader.Count); // forgotten: the next request tries again
    }

    [Fact]
    public void Released_pictures_are_disposed_only_beyond_the_idle_budget()
    {
        Serve("/a.png", Answer.Ok(TestPictures.Png(10, 10), ("Cache-Control", "max-age=3600")));
        Serve("/b.png", Answer.Ok(TestPictures.Png(10, 10), ("Cache-Control", "max-age=3600")));
        // Room for one released 10 x 10 picture (400 bytes), not two.
        var loader = NewLoader(new PictureLoaderOptions { MaxIdleBytes = 500 });
        var a = Run(loader.LoadAsync(_server.Url("/a.png"))).Picture!;
        var again = Run(loader.LoadAsync(_server.Url("/a.png"))).Picture!;
        var b = Run(loader.LoadAsync(_server.Url("/b.png"))).Picture!;

        loader.Release(a);
        Assert.False(((HeadlessTexture)a.Texture).Disposed); // a second reference is still out
        loader.Release(again);
        Assert.False(((HeadlessTexture)a.Texture).Disposed); // idle, within the budget
        loader.Release(b);
        Assert.True(((HeadlessTexture)a.Texture).Disposed); // least recently released goes first
        Assert.False(((HeadlessTexture)b.Texture).Disposed);

        var reused = loader.LoadAsync(_server.Url("/b.png"));
        Assert.Same(b, Done(reused).Picture);
        var reloaded = Run(loader.LoadAsync(_server.Url("/a.png")));
        Assert.Equal(PictureSource.Disk, reloaded.Source);
        Assert.NotSame(a, reloaded.Picture);
        Assert.Equal(2, _server.Count);
    }

    [Fact]
    public void Cancelling_one_request_leaves_a_shared_download_to_the_others()
    {
        Serve("/icon.png", Answer.Ok(TestPictures.Png(3, 3)));
        var loader = NewLoader();
        using var cancel = new CancellationTokenSource();

        var cancelled = loader.LoadAsync(_server.Url("/icon.png"), cancel.Token);
        var kept = loader.LoadAsync(_server.Url("/icon.png"));
        cancel.Cancel();

        Assert.Equal("Cancelled", Run(cancelled).Error);
        Assert.True(Run(kept).Succeeded);
        Assert.Equal(1, _server.Count);
    }

    [Fact]
    public void Disposing_ends_pending_loads_and_disposes_textures()
    {
        Serve("/a.png", Answer.Ok(TestPictures.Png(3, 3)));
        Serve("/b.png", Answer.Ok(TestPictures.Png(3, 3)));
        var loader = NewLoader();
        var a = Run(loader.LoadAsync(_server.Url("/a.png"))).Picture!;
        var pending = loader.LoadAsync(_server.Url("/b.png"));

        loader.Dispose();
        _host.Step(3);

        Assert.True(((HeadlessTexture)a.Texture).Disposed);
        Assert.Null(Done(pending).Picture);
        Assert.Equal(1, _textures.Created);
        Assert.Null(Done(loader.LoadAsync(_server.Url("/a.png"))).Picture);
    }
}
