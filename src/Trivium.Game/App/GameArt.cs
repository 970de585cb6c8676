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

    public GameArt(GameAssets assets, ITextureFactory? textures, ILogger log)
    {
        _assets = assets;
        _textures = textures;
        _log = log;
    }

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
    /// The largest a shipped picture is drawn anywhere, in design units (icons at most 160 a side, the
    /// quiz placeholder on the play screen; avatars 200, the profile screen's; the logo fitted into the
    /// 656 x 300 slider); null for pictures kept at their own size. Pictures are kept no larger than this
    /// at the window's largest scale. A screen that draws one larger raises its entry here.
    /// </summary>
    public static System.Numerics.Vector2? LargestDrawn(string relative) => relative switch
    {
        "logo.png" => new(656, 192),
        _ when relative.StartsWith("Icons/", StringComparison.Ordinal) || relative.StartsWith("Flags/", StringComparison.Ordinal) => new(160, 160),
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
        var path = _assets.PathOf("Images/" + relative);
        try
        {
            using var stream = File.OpenRead(path);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var (bw, bh) = LargestDrawn(relative) is { } largest ? PictureScaler.Box(largest.X, largest.Y, _textures.LargestScale) : (0, 0);
            var (w, h) = PictureScaler.Fitted(image.Width, image.Height, bw, bh);
            if (w == image.Width && h == image.Height) return _textures.Create(image.Width, image.Height, image.Data);
            // Shrunk to the size it is drawn at: drawn near its own size, it needs no mipmaps.
            return _textures.Create(w, h, PictureScaler.Shrink(image.Data, image.Width, image.Height, w, h), mipmaps: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.LogWarning("Picture {Path} could not be loaded: {Reason}", relative, e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values) t?.Dispose();
        _cache.Clear();
    }
}
