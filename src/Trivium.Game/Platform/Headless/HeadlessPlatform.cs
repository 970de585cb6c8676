using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Platform;

namespace Trivium.Game.Platform.Headless;

/// <summary>
/// The platform of the headless host: recording services that answer only when a test drives them,
/// plus the host's own clipboard and URL opener. <see cref="Of"/> finds the set a game runs with.
/// </summary>
public sealed class HeadlessPlatform
{
    public RecordingPurchaseStore Store { get; } = new();
    public RecordingAdNetwork Ads { get; } = new();
    public RecordingGoogleSignIn Google { get; } = new();
    public RecordingFacebookClient Facebook { get; } = new();
    public RecordingPushService Push { get; } = new();
    public RecordingImagePicker ImagePicker { get; } = new();
    public required IUrlOpener Urls { get; init; }
    public required IClipboard Clipboard { get; init; }

    /// <summary>A set that shares the clipboard and URL opener the loop's host registered (new recording ones otherwise).</summary>
    public static HeadlessPlatform For(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return new HeadlessPlatform
        {
            Urls = loop.Services.Find<IUrlOpener>() ?? new RecordingUrlOpener(),
            Clipboard = loop.Services.Find<IClipboard>() ?? new MemoryClipboard(),
        };
    }

    /// <summary>These services as the game takes them.</summary>
    public PlatformServices Services => new()
    {
        Store = Store,
        Ads = Ads,
        Google = Google,
        Facebook = Facebook,
        Push = Push,
        ImagePicker = ImagePicker,
        Urls = Urls,
        Clipboard = Clipboard,
    };

    /// <summary>Registers the services (and this set, for <see cref="Of"/>) with the loop's game.</summary>
    public void RegisterIn(ServiceRegistry registry)
    {
        Services.RegisterIn(registry);
        registry.Set(this);
    }

    /// <summary>The headless platform the loop's game runs with.</summary>
    public static HeadlessPlatform Of(GameLoop loop) => loop.Services.Get<HeadlessPlatform>();
}
