using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trivium.Engine.Media;

/// <summary>What the server said about a stored picture, kept beside it as JSON.</summary>
internal sealed class PictureMeta
{
    public string Url { get; set; } = "";
    public string? ETag { get; set; }

    /// <summary>The Last-Modified value in HTTP date form.</summary>
    public string? LastModified { get; set; }

    /// <summary>Freshness in seconds from <see cref="StoredAt"/>; null when the server gave none (always revalidated).</summary>
    public long? MaxAgeSeconds { get; set; }

    /// <summary>When the picture was last fetched or confirmed, in Unix milliseconds.</summary>
    public long StoredAt { get; set; }

    /// <summary>
    /// The server marked the picture immutable: its address never shows other bytes, so within its
    /// freshness it is never checked again, even when the clock now reads before the time stored.
    /// </summary>
    public bool Immutable { get; set; }

    public long Length { get; set; }

    /// <summary>Lower-case hex SHA-256 of the stored bytes.</summary>
    public string Sha256 { get; set; } = "";

    /// <summary>
    /// True when the freshness has run out, none was given, or (for a picture not marked immutable)
    /// the clock now reads before the time stored.
    /// </summary>
    public bool IsStale(DateTimeOffset now)
    {
        var ms = now.ToUnixTimeMilliseconds();
        return MaxAgeSeconds is not { } age || (ms < StoredAt && !Immutable) || ms >= StoredAt + age * 1000;
    }

    public bool HasValidators => ETag is not null || LastModified is not null;
}

[JsonSerializable(typeof(PictureMeta))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
internal sealed partial class PictureMetaJson : JsonSerializerContext;

/// <summary>A stored picture and its validators.</summary>
internal sealed record CachedPicture(byte[] Data, PictureMeta Meta);

/// <summary>
/// Pictures on disk, one pair of files per address: the bytes under the SHA-256 of the address (hex)
/// and the validators in the same name + ".json". Each file is replaced atomically (temporary file,
/// then rename); the stored length and hash tie the pair together, so a torn or mismatched pair reads
/// as damaged and is deleted. Safe to use from several threads.
/// </summary>
internal sealed class PictureDiskCache
{
    private const string MetaSuffix = ".json";
    private const string TempSuffix = ".tmp";

    public PictureDiskCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public static string KeyOf(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    public static string HashOf(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public string DataPath(string url) => Path.Combine(Folder, KeyOf(url));

    public string MetaPath(string url) => DataPath(url) + MetaSuffix;

    /// <summary>
    /// The stored picture, or null. <paramref name="damage"/> tells why an entry that exists was
    /// refused (it is deleted then); it is null when there simply is none.
    /// </summary>
    public CachedPicture? TryRead(string url, int maxBytes, out string? damage)
    {
        damage = null;
        var dataPath = DataPath(url);
        var metaPath = MetaPath(url);
        bool hasData = File.Exists(dataPath), hasMeta = File.Exists(metaPath);
        if (!hasData && !hasMeta) return null;
        try
        {
            if (!hasData || !hasMeta)
            {
                damage = hasData ? "no validators file" : "no picture file";
            }
            else
            {
                var meta = JsonSerializer.Deserialize(File.ReadAllBytes(metaPath), PictureMetaJson.Default.PictureMeta);
                var length = new FileInfo(dataPath).Length;
                if (meta is null || meta.Url != url) damage = "validators file for another address";
                else if (length != meta.Length) damage = $"{length} bytes where {meta.Length} were stored";
                else if (length > maxBytes) damage = $"{length} bytes, over the limit";
                else
                {
                    var data = File.ReadAllBytes(dataPath);
                    if (HashOf(data) != meta.Sha256) damage = "content hash mismatch";
                    else
                    {
                        TryTouch(metaPath);
                        return new CachedPicture(data, meta);
                    }
                }
            }
        }
        catch (JsonException e)
        {
            damage = "unreadable validators file: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = "unreadable: " + e.Message;
        }
        Delete(url);
        return null;
    }

    /// <summary>Stores the picture bytes and their validators (the picture first, then the validators).</summary>
    public void Write(byte[] data, PictureMeta meta)
    {
        meta.Length = data.LongLength;
        meta.Sha256 = HashOf(data);
        Directory.CreateDirectory(Folder);
        ReplaceFile(DataPath(meta.Url), data);
        WriteMeta(meta);
    }

    /// <summary>Replaces only the validators (after the server confirmed the stored picture).</summary>
    public void WriteMeta(PictureMeta meta)
    {
        Directory.CreateDirectory(Folder);
        ReplaceFile(MetaPath(meta.Url), JsonSerializer.SerializeToUtf8Bytes(meta, PictureMetaJson.Default.PictureMeta));
    }

    public void Delete(string url)
    {
        TryDelete(MetaPath(url));
        TryDelete(DataPath(url));
    }

    /// <summary>
    /// Deletes leftover temporary files and, while the folder holds more than <paramref name="maxBytes"/>,
    /// the entries used least recently (by the time their validators file was last read or written).
    /// </summary>
    public void Trim(long maxBytes)
    {
        if (!Directory.Exists(Folder)) return;
        var entries = new List<(string Data, string Meta, long Size, DateTime Used)>();
        long total = 0;
        foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
        {
            if (file.Name.EndsWith(TempSuffix, StringComparison.Ordinal))
            {
                // A write interrupted by a crash; a running write is younger than this.
                if (DateTime.UtcNow - file.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) TryDelete(file.FullName);
                continue;
            }
            if (file.Name.EndsWith(MetaSuffix, StringComparison.Ordinal)) continue;
            var meta = new FileInfo(file.FullName + MetaSuffix);
            long size = file.Length + (meta.Exists ? meta.Length : 0);
            total += size;
            entries.Add((file.FullName, meta.FullName, size, meta.Exists ? meta.LastWriteTimeUtc : DateTime.MinValue));
        }
        if (total <= maxBytes) return;
        foreach (var e in entries.OrderBy(e => e.Used))
        {
            if (total <= maxBytes) break;
            TryDelete(e.Meta);
            TryDelete(e.Data);
            total -= e.Size;
        }
    }

    // A unique temporary name per write, so two writers of one entry never share a file; the rename
    // is atomic. The cache is not flushed to the disk: after a power cut a torn entry fails its hash
    // check and is fetched again.
    private static void ReplaceFile(string path, ReadOnlySpan<byte> data)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                stream.Write(data);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryTouch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
