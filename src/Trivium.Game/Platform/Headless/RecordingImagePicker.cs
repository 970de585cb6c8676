namespace Trivium.Game.Platform.Headless;

/// <summary>
/// The headless host's picture chooser: it records each pick and answers when a test picks a file,
/// cancels or fails it. A second pick while one is open fails at once, as the interface says.
/// </summary>
public sealed class RecordingImagePicker : IImagePicker
{
    public const string AlreadyOpen = "A picture chooser is open already";

    private Action<ImagePickResult>? _open;

    public bool IsAvailable { get; set; } = true;

    /// <summary>The title of every pick asked for.</summary>
    public List<string> Titles { get; } = new();

    public bool IsOpen => _open != null;

    public void PickImage(string title, Action<ImagePickResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Titles.Add(title ?? "");
        if (!IsAvailable)
        {
            done(ImagePickResult.Unavailable(UnavailableImagePicker.Message));
            return;
        }
        if (_open != null)
        {
            done(ImagePickResult.Failed(AlreadyOpen));
            return;
        }
        _open = done;
    }

    public void Pick(string path) => Take()(ImagePickResult.Picked(path));

    public void Cancel() => Take()(ImagePickResult.Cancelled);

    public void Fail(string message) => Take()(ImagePickResult.Failed(message));

    private Action<ImagePickResult> Take()
    {
        var done = _open ?? throw new InvalidOperationException("No picture chooser is open.");
        _open = null;
        return done;
    }
}
