using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageWriteSharp;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Media;
using Trivium.Engine.Net;

namespace Trivium.Bench;

/// <summary>
/// The picture loader's costs: decoding one quiz icon, a request for a picture already in memory (what
/// every later icon of a scrolled-back row costs the frame), and the second start of the home screen —
/// a new loader showing 30 icons from the disk cache, from the first request to the last upload.
/// </summary>
[MemoryDiagnoser]
public class ImageLoaderBench
{
    private const int Icons = 30;
    private const int IconSide = 128;

    private string _folder = "";
    private byte[] _icon = [];
    private HttpClient _http = null!;
    private PictureLoader _warm = null!;
    private MainThreadQueue _warmQueue = null!;
    private readonly string[] _urls = new string[Icons];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "trivium-bench-pictures-" + Guid.NewGuid().ToString("N"));
        _icon = EncodeIcon(IconSide);
        var disk = new PictureDiskCache(_folder);
        var storedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < Icons; i++)
        {
            _urls[i] = $"https://pictures.example.com/quiz/{i}.png";
            // Fresh for a day: the second start shows them without asking the server.
            disk.Write(_icon, new PictureMeta { Url = _urls[i], ETag = "\"v1\"", MaxAgeSeconds = 86400, StoredAt = storedAt });
        }
        _http = HttpClientFactory.Create();
        _warmQueue = new MainThreadQueue();
        _warm = new PictureLoader(_http, _folder, new HeadlessTextureFactory(), _warmQueue, NullLogger.Instance);
        WaitAll(_warmQueue, [.. _urls.Select(u => _warm.LoadAsync(u))]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _warm.Dispose();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int Decode_128px_icon() => PictureDecoder.Decode(_icon, _warm.Options, out _)!.Width;

    /// <summary>A request answered from memory, and the reference given back (as a row scrolled out of view would).</summary>
    [Benchmark]
    public int Request_from_memory()
    {
        var picture = _warm.LoadAsync(_urls[7]).Result.Picture!;
        _warm.Release(picture);
        return picture.Width;
    }

    [Benchmark]
    public int Second_start_30_icons_from_disk()
    {
        var queue = new MainThreadQueue();
        using var loader = new PictureLoader(_http, _folder, new HeadlessTextureFactory(), queue, NullLogger.Instance);
        var loads = new Task<PictureResult>[Icons];
        for (int i = 0; i < Icons; i++) loads[i] = loader.LoadAsync(_urls[i]);
        WaitAll(queue, loads);
        return loads.Count(l => l.Result.Succeeded);
    }

    /// <summary>Plays the loop's thread: runs posted uploads until every load has completed.</summary>
    private static void WaitAll(MainThreadQueue queue, Task<PictureResult>[] loads)
    {
        var spin = new SpinWait();
        while (!loads.All(l => l.IsCompleted))
        {
            queue.Drain(static e => throw e);
            spin.SpinOnce();
        }
        if (loads.Any(l => !l.Result.Succeeded))
            throw new InvalidOperationException("A picture did not load: " + loads.First(l => !l.Result.Succeeded).Result.Error);
    }

    /// <summary>A picture with some detail, so that it compresses like a drawn icon rather than a flat fill.</summary>
    private static byte[] EncodeIcon(int side)
    {
        var rgba = new byte[side * side * 4];
        var random = new Random(7);
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
        {
            int i = (y * side + x) * 4;
            bool inside = (x - side / 2) * (x - side / 2) + (y - side / 2) * (y - side / 2) < side * side / 5;
            rgba[i] = (byte)(inside ? 230 : x * 2);
            rgba[i + 1] = (byte)(inside ? 180 + random.Next(8) : y * 2);
            rgba[i + 2] = (byte)(inside ? 40 : 120);
            rgba[i + 3] = 255;
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, side, side, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
