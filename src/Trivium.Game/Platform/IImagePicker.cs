namespace Trivium.Game.Platform;

/// <summary>How a pick ended.</summary>
public enum ImagePickStatus
{
    /// <summary>The player chose a picture; <see cref="ImagePickResult.Path"/> is its local file.</summary>
    Picked,

    /// <summary>The player closed the chooser without a choice.</summary>
    Cancelled,

    /// <summary>This platform has no picture chooser.</summary>
    Unavailable,

    /// <summary>The chooser failed; <see cref="ImagePickResult.Message"/> says why.</summary>
    Failed,
}

/// <summary>The answer of the image picker.</summary>
public sealed record ImagePickResult(ImagePickStatus Status, string? Path, string Message)
{
    public static ImagePickResult Picked(string path) => new(ImagePickStatus.Picked, path, "");
    public static ImagePickResult Cancelled { get; } = new(ImagePickStatus.Cancelled, null, "");
    public static ImagePickResult Unavailable(string message) => new(ImagePickStatus.Unavailable, null, message);
    public static ImagePickResult Failed(string message) => new(ImagePickStatus.Failed, null, message);
}

/// <summary>
/// The platform's picture chooser. <see cref="PickImage"/> opens it; the answer may come on any thread
/// and the game hands it to its main thread. At most one pick runs at a time: a second call while one
/// is open answers <see cref="ImagePickStatus.Failed"/> at once.
/// </summary>
public interface IImagePicker
{
    /// <summary>Whether a chooser exists here at all.</summary>
    bool IsAvailable { get; }

    void PickImage(string title, Action<ImagePickResult> done);
}
