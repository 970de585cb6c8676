using Trivium.Engine.Rendering;

namespace Trivium.Engine.Media;

/// <summary>Where a loaded picture came from.</summary>
public enum PictureSource
{
    /// <summary>Nothing was loaded (see <see cref="PictureResult.Error"/>).</summary>
    None,
    /// <summary>A texture already uploaded in this session.</summary>
    Memory,
    /// <summary>The disk cache (a later check with the server may replace it).</summary>
    Disk,
    /// <summary>A download.</summary>
    Network,
}

/// <summary>
/// An uploaded picture owned by a <see cref="PictureLoader"/>. Every caller that loaded the same address
/// gets the same instance; do not dispose its texture — give it back with
/// <see cref="PictureLoader.Release"/> when it is no longer shown, or keep it for the session.
/// </summary>
public sealed class LoadedPicture
{
    internal LoadedPicture(string url, ITexture texture, object owner)
    {
        Url = url;
        Texture = texture;
        Owner = owner;
    }

    /// <summary>The address as the loader keyed it (absolute, without fragment).</summary>
    public string Url { get; }

    public ITexture Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>The loader's bookkeeping record of this picture.</summary>
    internal object Owner { get; }
}

/// <summary>The outcome of one load: a picture, or no picture and an error text. Seen on the loop's thread.</summary>
public sealed record PictureResult
{
    private PictureResult(LoadedPicture? picture, PictureSource source, string? error)
    {
        Picture = picture;
        Source = source;
        Error = error;
    }

    public LoadedPicture? Picture { get; }

    public PictureSource Source { get; }

    /// <summary>Why there is no picture; null when there is one.</summary>
    public string? Error { get; }

    public bool Succeeded => Picture is not null;

    public ITexture? Texture => Picture?.Texture;

    internal static PictureResult Loaded(LoadedPicture picture, PictureSource source) => new(picture, source, null);

    internal static PictureResult Failed(string error) => new(null, PictureSource.None, error);
}
