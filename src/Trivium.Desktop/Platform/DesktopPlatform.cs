using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Platform;
using Trivium.Desktop.Platform.SignIn;
using Trivium.Game.App;
using Trivium.Game.Ads.House;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// The platform services of the desktop edition: the game's own server as the store (with the store
/// dialog), the system browser, the window's clipboard, the installation's push token, Google and
/// Facebook sign-in through the system browser, house adverts served by the game's own server (drawn
/// by the game) and the system's picture chooser.
/// </summary>
public static class DesktopPlatform
{
    public static PlatformServices Create(DataFolder folder, IClipboard clipboard, ILoggerFactory loggers, GameLoop loop, Config config)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(clipboard);
        ArgumentNullException.ThrowIfNull(loggers);
        return new PlatformServices
        {
            Store = new Trivium.Game.Shop.ServerPurchaseStore(loop),
            Ads = new HouseAdNetwork(config.ApiUrl, loggers.CreateLogger<HouseAdNetwork>()),
            Google = DesktopSignIn.Google(loop, config, loggers),
            Facebook = DesktopSignIn.Facebook(loop, config, loggers),
            Push = new DesktopPushService(Path.Combine(folder.Root, DesktopPushService.FileName), loggers.CreateLogger<DesktopPushService>()),
            ImagePicker = new DesktopImagePicker(loggers.CreateLogger<DesktopImagePicker>()),
            Urls = new SystemUrlOpener(loggers.CreateLogger<SystemUrlOpener>()),
            Clipboard = clipboard,
        };
    }
}
