using Microsoft.Extensions.Logging;
using Trivium.Engine.Platform;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// The platform services of the desktop edition: the system browser, the window's clipboard and the
/// installation's push token. The store, the advert network, Google and Facebook sign-in and the
/// picture chooser have no desktop service yet; until they do, the ones registered here honestly have
/// nothing to offer (no products, no fill, not configured, no chooser).
/// </summary>
public static class DesktopPlatform
{
    public static PlatformServices Create(DataFolder folder, IClipboard clipboard, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(clipboard);
        ArgumentNullException.ThrowIfNull(loggers);
        return new PlatformServices
        {
            Store = new UnavailablePurchaseStore(),
            Ads = new NoFillAdNetwork(),
            Google = new UnconfiguredGoogleSignIn(),
            Facebook = new UnconfiguredFacebookClient(),
            Push = new DesktopPushService(Path.Combine(folder.Root, DesktopPushService.FileName), loggers.CreateLogger<DesktopPushService>()),
            ImagePicker = new UnavailableImagePicker(),
            Urls = new SystemUrlOpener(loggers.CreateLogger<SystemUrlOpener>()),
            Clipboard = clipboard,
        };
    }
}
