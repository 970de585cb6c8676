using StbImageSharp;

namespace Trivium.Game.App;

/// <summary>
/// The shipped pictures decoded on the thread pool ahead of need: a host starts this before it opens
/// its window, so the screens built after it find their pictures decoded (see <see cref="GameArt"/>).
/// Each decode is taken once; <see cref="Dispose"/> drops the ones nobody took.
/// </summary>
public sealed class PictureDecodes : IDisposable
{
    private readonly Dictionary<string, Task<ImageResult?>> _decodes = new(StringComparer.Ordinal);

    private PictureDecodes(GameAssets assets, IEnumerable<string> relative)
    {
        foreach (var r in relative)
        {
            var path = assets.PathOf("Images/" + r);
            _decodes[r] = Task.Run(() => Decode(path));
        }
    }

    /// <summary>The pictures the first screens show: the avatars, the logo, the icons and the flags.</summary>
    public static IEnumerable<string> Shipped(GameAssets assets)
    {
        var images = assets.PathOf("Images");
        if (!Directory.Exists(images)) return [];
        return Directory.EnumerateFiles(images, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(images, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Starts decoding every shipped picture under the assets' Images folder.</summary>
    public static PictureDecodes Start(string assetsDir)
    {
        var assets = new GameAssets(assetsDir);
        return new PictureDecodes(assets, Shipped(assets));
    }

    /// <summary>
    /// The decoded picture at <paramref name="relative"/> ("Avatars/avatar_0.png"), waiting for its decode;
    /// null when it was not started here or was taken before (the caller decodes it itself then).
    /// </summary>
    /// <exception cref="IOException">The file could not be read (and the decoder's own exceptions).</exception>
    public ImageResult? Take(string relative)
    {
        Task<ImageResult?>? decode;
        lock (_decodes)
        {
            if (!_decodes.Remove(relative, out decode)) return null;
        }
        try
        {
            return decode.GetAwaiter().GetResult();
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            throw e.InnerExceptions[0];
        }
    }

    private static ImageResult? Decode(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Forgets the decodes nobody took (their memory goes with them).</summary>
    public void Dispose()
    {
        lock (_decodes) _decodes.Clear();
    }
}
