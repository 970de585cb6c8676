using Microsoft.Extensions.Logging;
using Trivium.Engine.Platform;
using Trivium.Desktop.Platform.SignIn;
using Trivium.Engine.Core;
using Trivium.Game.App;
using Trivium.Game.Ads.House;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// The platform services of the desktop edition: the system browser, the window's clipboard, the
/// installation's push token, Google and Facebook sign-in through the system browser, and house
/// adverts served by the game's own server (drawn by the game). The store and the picture chooser have
/// no desktop service yet; until they do, the ones registered here honestly have nothing to offer (no
/// products, no chooser).
/// </summary>
public static class DesktopPlatform
{
    public static PlatformServices Create(DataFolder folder, IClipboard clipboard, ILoggerFactory loggers, GameLoop loop, Config config)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(clipboard);
        ArgumentNullException.ThrowIfNull(loggers);
        return new PlatformServices
        {
            Store = new UnavailablePurchaseStore(),
            Ads = new HouseAdNetwork(config.ApiUrl, loggers.CreateLogger<HouseAdNetwork>()),
            Google = DesktopSignIn.Google(loop, config, loggers),
            Facebook = DesktopSignIn.Facebook(loop, config, loggers),
            Push = new DesktopPushService(Path.Combine(folder.Root, DesktopPushService.FileName), loggers.CreateLogger<DesktopPushService>()),
            ImagePicker = new UnavailableImagePicker(),
            Urls = new SystemUrlOpener(loggers.CreateLogger<SystemUrlOpener>()),
            Clipboard = clipboard,
        };
    }
}
