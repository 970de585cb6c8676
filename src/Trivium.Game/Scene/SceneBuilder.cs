using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Account;
using Trivium.Game.Ads;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Home;
using Trivium.Game.I18n;
using Trivium.Game.Play;

namespace Trivium.Game.Scene;

/// <summary>
/// Builds the game's one scene. Order matters: the managers come first (the sound manager before the
/// screen manager, whose start plays the music; the language manager before anything that reads texts),
/// then the background, the content area with every screen, the popups, the toast, the busy indicator
/// and the alert box on top. The screens and most popups are registered in <see cref="LazyScreens"/>
/// and built when first asked for (the screen manager's start asks for the one it shows).
/// </summary>
public static class SceneBuilder
{
    /// <summary>Paths of the main nodes, for tests and tools.</summary>
    public const string ContentPath = "BannerPanel";

    public static TriviumScene Build(GameLoop loop)
    {
        var root = loop.Root;
        var nodes = new List<Node>();
        Node Top(string name)
        {
            var n = root.Child(name);
            nodes.Add(n);
            return n;
        }

        var sound = Top(nameof(SoundManager)).Add(new SoundManager());
        var data = Top(nameof(DataManager)).Add(new DataManager());
        var art = loop.Services.Get<GameArt>();
        data.Avaters = art.Avatars();
        // The pictures of the screen the start shows are decoded side by side while the rest is built.
        art.Prefetch(data.IsLogin == 1 ? DashBoardBuilder.Pictures(data.user_detail.user_profilePicture) : LogInBuilder.Pictures());
        var api = Top(nameof(ApiManager)).Add(new ApiManager());
        var language = Top(nameof(LanguageManager)).Add(new LanguageManager());
        var ads = Top(nameof(AdManager)).Add(new AdManager());
        Top(nameof(IAPManagment)).Add(new IAPManagment());
        Top(nameof(Match.EchoTest)).Add(new Match.EchoTest());
        Top(nameof(GoogleLogin)).Add(new GoogleLogin());
        Top(nameof(FacebookLogin)).Add(new FacebookLogin());
        Top(nameof(PushRegistration)).Add(new PushRegistration());
        Top(nameof(ProfilePicture)).Add(new ProfilePicture());

        var background = Top("Background").Stretch();
        BackgroundBuilder.Build(background);

        // The screens are registered in the order they stand (later ones above earlier ones) and built
        // when first asked for: the start builds the one it shows.
        var screens = new LazyScreens();
        var content = Top(ContentPath).Stretch();
        screens.Register(content, () => [LogInBuilder.Build(content, art)], typeof(LogInScreen));
        screens.Register(content, () => [AccountBuilder.Intro(content, art)], typeof(SplaceScreen));
        content.Add(new AccountBuilder.IntroOnFirstStart(screens.Get<SplaceScreen>));
        screens.Register(content, () => [AccountBuilder.SignUp(content, art)], typeof(SignUpPanel));
        screens.Register(content, () => [DashBoardBuilder.Build(content, art)], typeof(DashBoardPanel));
        screens.Register(content, () => [ProfileBuilder.Overview(content, art)], typeof(MainProfilePanel));
        screens.Register(content, () => [AchievementsBuilder.Build(content, art)], typeof(AchivementPanel));
        screens.Register(content, () => [ShopBuilder.Build(content, art)], typeof(Shop.ShopPanel));
        screens.Register(content, () => [PlayScreenBuilder.Build(content, art)], typeof(PlayScreenPanel));
        screens.Register(content, () => [LeaderboardBuilder.Build(content, art)], typeof(LeaderboardPanel));
        screens.Register(content, () =>
        {
            var settings = SettingsBuilder.Build(content, art, out var profile);
            return [settings, profile];
        }, typeof(SettingPanel), typeof(ProfilePanel));
        screens.Register(content, () => [WinningBuilder.Build(content, art, screens.Get<PlayScreenPanel>())], typeof(WinningScreen));
        // Over every screen it can be opened from (the sign-up and the profile editor).
        screens.Register(content, () => [AccountBuilder.Code(content, art)], typeof(OTPScrren));

        // The banner band sits over the bottom of the screen, which the content leaves free while a banner shows.
        var adBanner = Top("AdBanner");

        var popups = Top("Popups").Stretch();
        screens.Register(popups, () => [DailyBonusBuilder.Build(popups, art)], typeof(DailyBonusScript));
        screens.Register(popups, () => [RatePanelBuilder.Build(popups, art)], typeof(RatePanel));
        screens.Register(popups, () => [AccountBuilder.SignOutConfirmation(popups, art)], typeof(PopUpPanel));
        // The sign-in wait stands ready (its watch runs from the start); registered so the popups keep their order.
        var watch = Top(nameof(SignInWaitWatch));
        screens.Register(popups, () => [AccountBuilder.SignInWait(popups, watch)], typeof(SignInWaitPanel));
        screens.Get<SignInWaitPanel>();
        // The store dialog is a service of the shop's purchases, there once it is built.
        screens.Register(popups, () => [ShopBuilder.Dialog(popups, art)], typeof(Shop.StoreDialog));
        screens.Built += views =>
        {
            if (views[0] is Shop.StoreDialog dialog) loop.Services.Set(dialog);
        };

        var toast = OverlayBuilder.Toast(Top(nameof(Message)));
        var preLoader = OverlayBuilder.PreLoader(Top("PreLoader"));
        // A full-screen advert covers the busy indicator too; only the alert box stands above it.
        AdvertBuilder.Build(Top("HouseAds"), adBanner, Top("AdScreen"), art);
        var alert = OverlayBuilder.Alert(Top(nameof(AlertUI)));

        var ui = Top(nameof(UIManager)).Add(new UIManager
        {
            Screens = screens,
            alert_panel = alert,
            preLoader = preLoader,
            BannerPanel = content,
        });

        return new TriviumScene
        {
            Loop = loop,
            Nodes = nodes,
            Sound = sound,
            Data = data,
            Api = api,
            Language = language,
            Ads = ads,
            UI = ui,
            Toast = toast,
        };
    }
}
