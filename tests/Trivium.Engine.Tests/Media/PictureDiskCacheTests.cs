using Trivium.Engine.Media;
using Trivium.Engine.Tests.Storage;

namespace Trivium.Engine.Tests.Media;

public class PictureDiskCacheTests
{
    [Fact]
    public void Trimming_drops_the_least_recently_used_entries_and_old_temporary_files()
    {
        using var folder = new TempFolder();
        var cache = new PictureDiskCache(folder.Path);
        var picture = new byte[1000];
        var now = DateTime.UtcNow;
        string[] urls = ["https://p.example.com/old", "https://p.example.com/middle", "https://p.example.com/new"];
        for (int i = 0; i < urls.Length; i++)
        {
            cache.Write(picture, new PictureMeta { Url = urls[i] });
            File.SetLastWriteTimeUtc(cache.MetaPath(urls[i]), now.AddHours(i - 3));
        }
        var leftover = Path.Combine(folder.Path, "abc.1234.tmp");
        var running = Path.Combine(folder.Path, "def.5678.tmp");
        File.WriteAllBytes(leftover, [1]);
        File.WriteAllBytes(running, [1]);
        File.SetLastWriteTimeUtc(leftover, now.AddHours(-1));

        // Room for two entries (picture + validators) but not three.
        long entrySize = picture.Length + new FileInfo(cache.MetaPath(urls[0])).Length;
        cache.Trim(2 * entrySize + 10);

        Assert.False(File.Exists(cache.DataPath(urls[0])));
        Assert.False(File.Exists(cache.MetaPath(urls[0])));
        Assert.All(urls[1..], u => Assert.NotNull(cache.TryRead(u, 10_000, out _)));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(running));
    }

    [Fact]
    public void An_entry_reads_back_with_its_validators()
    {
        using var folder = new TempFolder();
        var cache = new PictureDiskCache(folder.Path);
        var url = "https://p.example.com/icon.png?size=2";
        cache.Write([1, 2, 3], new PictureMeta { Url = url, ETag = "W/\"x\"", LastModified = "Tue, 01 Dec 2026 10:00:00 GMT", MaxAgeSeconds = 60, StoredAt = 1234 });

        var read = new PictureDiskCache(folder.Path).TryRead(url, 100, out var damage);

        Assert.Null(damage);
        Assert.Equal([1, 2, 3], read!.Data);
        Assert.Equal(("W/\"x\"", "Tue, 01 Dec 2026 10:00:00 GMT", 60L, 1234L), (read.Meta.ETag, read.Meta.LastModified, read.Meta.MaxAgeSeconds!.Value, read.Meta.StoredAt));
        Assert.Null(cache.TryRead("https://p.example.com/other.png", 100, out damage));
        Assert.Null(damage);
        Assert.Null(cache.TryRead(url, 2, out damage)); // over the size limit: refused and deleted
        Assert.NotNull(damage);
        Assert.False(File.Exists(cache.DataPath(url)));
    }
}
