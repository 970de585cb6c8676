using Trivium.Engine.Core;
using Trivium.Engine.Platform;

namespace Trivium.Game.Platform;

/// <summary>
/// Every platform service the game uses, handed over by the host in one piece. The URL opener and the
/// clipboard are the engine's own services (the engine's input fields use the clipboard); the others
/// are the game's. <see cref="RegisterIn"/> puts each into the game's service registry under its
/// interface, where behaviours find them and may assume they exist.
/// </summary>
public sealed class PlatformServices
{
    public required IPurchaseStore Store { get; init; }
    public required IAdNetwork Ads { get; init; }
    public required IGoogleSignInClient Google { get; init; }
    public required IFacebookClient Facebook { get; init; }
    public required IPushService Push { get; init; }
    public required IImagePicker ImagePicker { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IClipboard Clipboard { get; init; }

    /// <summary>Registers every service under its interface (and this set itself), replacing earlier ones.</summary>
    /// <exception cref="ArgumentException">A service is missing.</exception>
    public void RegisterIn(ServiceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var missing = new List<string>();
        void Check(object? service, string name)
        {
            if (service == null) missing.Add(name);
        }
        Check(Store, nameof(Store));
        Check(Ads, nameof(Ads));
        Check(Google, nameof(Google));
        Check(Facebook, nameof(Facebook));
        Check(Push, nameof(Push));
        Check(ImagePicker, nameof(ImagePicker));
        Check(Urls, nameof(Urls));
        Check(Clipboard, nameof(Clipboard));
        if (missing.Count > 0) throw new ArgumentException("Platform services missing: " + string.Join(", ", missing));

        registry.Set(this);
        registry.Set(Store);
        registry.Set(Ads);
        registry.Set(Google);
        registry.Set(Facebook);
        registry.Set(Push);
        registry.Set(ImagePicker);
        registry.Set(Urls);
        registry.Set(Clipboard);
    }

    /// <summary>The platform services registered with the loop's game.</summary>
    public static PlatformServices Of(GameLoop loop) => loop.Services.Get<PlatformServices>();
}
