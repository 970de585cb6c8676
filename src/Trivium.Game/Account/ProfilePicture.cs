using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Media;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;
using Trivium.Game.App;
using Trivium.Game.Platform;

namespace Trivium.Game.Account;

/// <summary>
/// The player's own picture: opens the platform's picture chooser, takes a picture file dropped on the
/// window while a profile screen shows, reads and shrinks the picture off the loop's thread, and hands
/// it to the profile screen that shows (the editor before the overview), which uploads it.
/// </summary>
public sealed class ProfilePicture : Behaviour
{
    public const string PickerTitle = "Select Image";

    /// <summary>Longest side of the picture shown and uploaded.</summary>
    public const int MaxSide = 1024;

    /// <summary>Largest PNG the server takes; a larger encoding is made smaller until it fits.</summary>
    public const int MaxUploadBytes = 2 * 1024 * 1024;

    public const string FailedLine = "Failed to load texture url:";

    public static ProfilePicture? instance => GameContext.Instance<ProfilePicture>();

    /// <summary>The PNG of the last picture taken in the current game, which the upload sends.</summary>
    public static byte[]? LastPng => instance?._lastPng;

    private byte[]? _lastPng;

    private bool _choosing, _reading;
    private ITexture? _shown;

    /// <summary>Whether a chooser is open or a picture is being read.</summary>
    public bool Busy => _choosing || _reading;

    protected override void Awake() => Loop.Context.Register(this);

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    /// <summary>The upload's file name: "ProfileImage", the local date and time without "/", spaces and ":", ".png".</summary>
    public static string UploadFileName(DateTime now)
    {
        var stamp = now.ToString("G", CultureInfo.InvariantCulture).Replace("/", "", StringComparison.Ordinal)
            .Replace(" ", "", StringComparison.Ordinal).Replace(":", "", StringComparison.Ordinal);
        return "ProfileImage" + stamp + ".png";
    }

    /// <summary>Opens the platform's picture chooser; a platform without one says so to the player.</summary>
    public void Pick()
    {
        if (Busy) return;
        var picker = Loop.Services.Find<IImagePicker>();
        if (picker == null || !picker.IsAvailable)
        {
            Notice("profile_no_chooser");
            return;
        }
        _choosing = true;
        picker.PickImage(PickerTitle, this.OnMain<ImagePickResult>(Picked));
    }

    private void Picked(ImagePickResult result)
    {
        _choosing = false;
        switch (result.Status)
        {
            case ImagePickStatus.Picked when !string.IsNullOrEmpty(result.Path):
                Take(result.Path);
                break;
            case ImagePickStatus.Unavailable:
                Notice("profile_no_chooser");
                break;
            case ImagePickStatus.Failed:
                Log.LogWarning("Picture chooser failed: {Message}", result.Message);
                Notice("profile_chooser_failed");
                break;
        }
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0 || Busy || Target() == null) return;
        // The first of several files dropped at once is taken.
        Take(dropped[0]);
    }

    /// <summary>Reads the picture at a local path and, once ready, shows and uploads it.</summary>
    public void Take(string path)
    {
        if (_reading) return;
        _reading = true;
        var limits = Loop.Services.Find<PictureLoader>()?.Options ?? new PictureLoaderOptions();
        var address = "file://" + path;
        var done = this.OnMain<PreparedPicture?, string?>(Loaded(address));
        _ = Task.Run(() =>
        {
            PreparedPicture? picture = null;
            string? error;
            try
            {
                picture = PictureFile.Prepare(path, MaxSide, limits, out error, MaxUploadBytes);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            done(picture, error);
        });
    }

    private Action<PreparedPicture?, string?> Loaded(string address) => (picture, error) =>
    {
        _reading = false;
        var textures = Loop.Services.Find<ITextureFactory>();
        if (picture == null || textures == null)
        {
            Log.LogWarning("{Line}{Address} ({Error})", FailedLine, address, error ?? "no texture factory");
            Notice("profile_picture_failed");
            return;
        }
        Apply(textures.Create(picture.Width, picture.Height, picture.Rgba), picture.Png);
    };

    /// <summary>
    /// A picture is ready: the target screen shows it, the picture scale follows its proportions (stored
    /// even when no profile screen shows), and the target uploads it.
    /// </summary>
    private void Apply(ITexture texture, byte[] png)
    {
        if (UIManager.instance is not { } ui)
        {
            texture.Dispose();
            return;
        }
        var target = Target();
        ui.scale = UIManager.AspectScale(texture.Width, texture.Height);
        Loop.Services.Get<Preferences>().SetFloat("scale", ui.scale);
        if (target == null)
        {
            texture.Dispose();
            return;
        }

        var previous = _shown;
        _shown = texture;
        _lastPng = png;
        target.galleryTexture = texture;
        target.ShowPicked(ui.CresteSprite(texture), ui.scale);
        target.ImageApiCall();
        // The earlier picked picture is no longer shown anywhere once the home screen took this one.
        if (previous != null && previous != texture && !ShownSomewhere(ui, previous)) previous.Dispose();
    }

    private static bool ShownSomewhere(UIManager ui, ITexture texture) =>
        ui.dashBoardPanel.profileSprite == texture || ui.dashBoardPanel.profileImage.Texture == texture
        || ui.Screens.IfBuilt<ProfilePanel>()?.MainProfileImg.Texture == texture || ui.Screens.IfBuilt<MainProfilePanel>()?.MainProfileImg.Texture == texture;

    /// <summary>The profile screen a picture goes to: the editor while the settings screen shows, else the overview while it shows.</summary>
    private static ProfileScreen? Target()
    {
        if (UIManager.instance is not { } ui) return null;
        if (ui.Shows<SettingPanel>()) return ui.profilePanel;
        if (ui.Shows<MainProfilePanel>()) return ui.mainProfilePanel;
        return null;
    }

    private void Notice(string key)
    {
        foreach (var toast in Loop.Root.GetInChildren<Message>(includeInactive: true))
        {
            toast.ChangeMultiLanguageMessage(key);
            return;
        }
    }
}
