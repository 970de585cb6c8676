using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Engine.Net;
using Trivium.Engine.Raylib;
using Trivium.Game.Ads.House;
using Trivium.Game.App;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Pictures of every screen of the content area at 720x1280 with the advert banner's band shown below it,
/// and a few without, drawn through the real window host. Written to screenshots/ next to the test
/// assembly for a person to look at; the test checks that each was drawn. Needs a display of at least
/// 720x1280 (xvfb-run -a -s "-screen 0 1280x1400x24") and TRIVIUM_BANNER_SHOTS=1.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BannerScreenshots(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The screens pictured, by node name under the content area, each with and without the banner.</summary>
    private static readonly string[] Screens =
    [
        "LogInScreen", "SplaceScreen", "SignUpPanel", "OTPScrren", "DashBoardPanel", "AchivementPanel", "ShopPanel",
        "SettingPanel", "WinningScreen", "MainProfilePanel", "LeaderboardPanel",
    ];

    private static IEnumerable<string> Shots() =>
        Screens.SelectMany(s => new[] { "banner-" + s, "nobanner-" + s });

    [Fact]
    public void EveryScreenIsDrawnWithAndWithoutTheBanner()
    {
        if (!ScreenshotCheck.Wanted("TRIVIUM_BANNER_SHOTS", "the screens over the banner", output)) return;
        Directory.CreateDirectory(Folder);
        var data = Directory.CreateTempSubdirectory("trivium-banner-shots-").FullName;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        foreach (var s in Shots()) File.Delete(Path.Combine(Folder, s + ".png"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (720, 1280) }, NullLoggerFactory.Instance);
            TriviumApp.Build(host.Loop, new GameOptions { DataDir = data, AssetsDir = assets, Reachability = new ManualReachability(true) });
            host.Loop.Root.Child("ShotDriver").Add(new Driver(host));
            host.Run(new RunOptions { MaxFrames = 60 * 30 });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        ScreenshotCheck.AssertWritten(Folder, Shots(), output);
    }

    /// <summary>Shows each screen alone, first with the banner, then without, and asks for a picture of each.</summary>
    private sealed class Driver(WindowHost host) : Behaviour
    {
        private double _next = -1;
        private int _step;

        protected override void Update()
        {
            if (UIManager.instance is not { } ui) return;
            // No server answers here: its notices would stand over the screens.
            Loop.Root.Find(nameof(Message))?.SetActive(false);
            ui.alert_panel.Node.SetActive(false);
            if (_next < 0) _next = Time.Now + 0.3;
            if (Time.Now < _next) return;
            int count = Screens.Length * 2;
            if (_step >= 2 * count) return;
            bool banner = _step < count;
            string screen = Screens[_step / 2 % Screens.Length];
            if (_step % 2 == 0)
            {
                if (_step == 0)
                {
                    // Every screen pictured, built now (the start builds only the one it shows).
                    ui.Screens.BuildAll();
                    Loop.Root.Find(nameof(PushRegistration))?.Get<PushRegistration>()?.CancelInvoke();
                    HeadlessPlatform.Of(Loop).Ads.Last(AdKind.Banner).FinishLoad();
                }
                if (_step == count) Game.Ads.AdManager.instance!.DestroyBanner();
                // The band's own card shows too (the recording network sends no creative to fill it).
                var overlay = Loop.Root.Find("HouseAds")!.Get<HouseAdOverlay>()!;
                overlay.bannerNode.SetActive(banner);
                foreach (var s in ui.BannerPanel.Children) s.SetActive(s.Name == screen);
                _next = Time.Now + 0.6;
            }
            else
            {
                host.SaveScreenshot(Path.Combine(Folder, (banner ? "banner-" : "nobanner-") + screen + ".png"));
                _next = Time.Now + 0.1;
            }
            _step++;
        }
    }
}
