using Microsoft.Extensions.Logging;
using StbImageSharp;
using Trivium.Engine.Media;
using Trivium.Engine.Rendering;

namespace Trivium.Game.App;

/// <summary>
/// The game's shipped pictures (logo, icons, flags, avatars), decoded once from the assets' Images
/// folder and uploaded through the host's texture factory. A missing or unreadable file logs one line
/// and reads as no picture; the screens then draw without it.
/// </summary>
public sealed class GameArt : IDisposable
{
    public const int AvatarCount = 8;

    private readonly GameAssets _assets;
    private readonly ITextureFactory? _textures;
    private readonly ILogger _log;
    private readonly Dictionary<string, ITexture?> _cache = new(StringComparer.Ordinal);
    /// <summary>Pictures being decoded on the thread pool (<see cref="Prefetch"/>); touched on the loop's thread only.</summary>
    private readonly Dictionary<string, Task<Decoded>> _pending = new(StringComparer.Ordinal);

    /// <summary>A picture decoded and sized to be uploaded.</summary>
    private sealed record Decoded(int Width, int Height, byte[] Pixels, bool Shrunk);

    public GameArt(GameAssets assets, ITextureFactory? textures, ILogger log)
    {
        _assets = assets;
        _textures = textures;
        _log = log;
    }

    /// <summary>
    /// Starts decoding pictures a screen about to be built asks for (paths relative to Images), on the
    /// thread pool and side by side, so that <see cref="Get"/> only uploads them. Each should be asked for
    /// soon: a decoded picture is held until it is.
    /// </summary>
    public void Prefetch(IEnumerable<string> relatives)
    {
        ArgumentNullException.ThrowIfNull(relatives);
        if (_textures == null) return;
        float scale = _textures.LargestScale;
        foreach (var relative in relatives)
        {
            if (_cache.ContainsKey(relative) || _pending.ContainsKey(relative)) continue;
            var path = _assets.PathOf("Images/" + relative);
            _pending[relative] = Task.Run(() => Decode(path, relative, scale));
        }
    }

    /// <summary>Pictures loaded so far, and pictures decoded ahead and not yet asked for (tests).</summary>
    internal (IReadOnlyCollection<string> Loaded, int Pending) Loads => (_cache.Keys, _pending.Count);

    /// <summary>The picture at a path relative to Images ("Icons/coin.png"), or null.</summary>
    public ITexture? Get(string relative)
    {
        if (_cache.TryGetValue(relative, out var t)) return t;
        t = Load(relative);
        _cache[relative] = t;
        return t;
    }

    public ITexture? Icon(string name) => Get("Icons/" + name + ".png");

    /// <summary>
    /// The largest a shipped picture is drawn anywhere, in design units (icons and flags at most 192 a
    /// side, the star of the first intro page; avatars 200, the profile screen's; the logo fitted into the
    /// 656 x 300 slider); null for pictures kept at their own size. Pictures are kept no larger than this
    /// at the window's largest scale. A screen that draws one larger raises its entry here
    /// (GameArtSizeTests shows every screen and fails on a picture drawn larger than it is kept).
    /// </summary>
    public static System.Numerics.Vector2? LargestDrawn(string relative) => relative switch
    {
        "logo.png" => new(656, 192),
        _ when relative.StartsWith("Icons/", StringComparison.Ordinal) || relative.StartsWith("Flags/", StringComparison.Ordinal) => new(192, 192),
        _ when relative.StartsWith("Avatars/", StringComparison.Ordinal) => new(200, 200),
        _ => null,
    };

    public ITexture? Flag(string code) => Get("Flags/flag_" + code + ".png");

    /// <summary>
    /// The built-in avatars in index order (index 0 the default), up to the first missing file; each is
    /// decoded the first time it is asked for.
    /// </summary>
    public AvatarSet Avatars()
    {
        int count = 0;
        while (count < AvatarCount && File.Exists(_assets.PathOf(AvatarPath(count)))) count++;
        return new AvatarSet(this, count);
    }

    /// <summary>The path of avatar <paramref name="index"/> under the assets' folder.</summary>
    private static string AvatarPath(int index) => $"Images/Avatars/avatar_{index}.png";

    /// <summary>Avatar <paramref name="index"/>, or null when its file cannot be read.</summary>
    internal ITexture? Avatar(int index) => Get($"Avatars/avatar_{index}.png");

    private ITexture? Load(string relative)
    {
        if (_textures == null) return null;
        try
        {
            var picture = _pending.Remove(relative, out var ahead)
                ? ahead.GetAwaiter().GetResult()
                : Decode(_assets.PathOf("Images/" + relative), relative, _textures.LargestScale);
            // Shrunk to the size it is drawn at: drawn near its own size, it needs no mipmaps.
            return picture.Shrunk
                ? _textures.Create(picture.Width, picture.Height, picture.Pixels, mipmaps: false)
                : _textures.Create(picture.Width, picture.Height, picture.Pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.LogWarning("Picture {Path} could not be loaded: {Reason}", relative, e.Message);
            return null;
        }
    }

    /// <summary>Reads and decodes a picture, shrunk to the largest it is drawn at <paramref name="scale"/>; any thread.</summary>
    private static Decoded Decode(string path, string relative, float scale)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        var (bw, bh) = LargestDrawn(relative) is { } largest ? PictureScaler.Box(largest.X, largest.Y, scale) : (0, 0);
        var (w, h) = PictureScaler.Fitted(image.Width, image.Height, bw, bh);
        if (w == image.Width && h == image.Height) return new Decoded(image.Width, image.Height, image.Data, Shrunk: false);
        return new Decoded(w, h, PictureScaler.Shrink(image.Data, image.Width, image.Height, w, h), Shrunk: true);
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values) t?.Dispose();
        _cache.Clear();
        _pending.Clear();
    }
}
