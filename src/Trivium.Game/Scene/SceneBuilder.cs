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
/// and the alert box on top.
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
        data.Avaters = loop.Services.Get<GameArt>().Avatars();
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

        var content = Top(ContentPath).Stretch();
        var art = loop.Services.Get<GameArt>();

        var login = LogInBuilder.Build(content, art);
        AccountBuilder.Intro(content, art);
        var signUp = AccountBuilder.SignUp(content, art);
        var home = DashBoardBuilder.Build(content, art);
        var mainProfile = ProfileBuilder.Overview(content, art);
        var achievements = AchievementsBuilder.Build(content, art);
        var shop = ShopBuilder.Build(content, art);
        var play = PlayScreenBuilder.Build(content, art);
        var leaderboard = LeaderboardBuilder.Build(content, art);
        var settings = SettingsBuilder.Build(content, art, out var profile);
        var winning = WinningBuilder.Build(content, art, play);
        // Over every screen it can be opened from (the sign-up and the profile editor).
        var otp = AccountBuilder.Code(content, art);

        // The banner band sits over the bottom of the screen, which the content leaves free while a banner shows.
        var adBanner = Top("AdBanner");

        var daily = DailyBonusBuilder.Build(Top("Popups").Stretch(), art);
        var popups = daily.Node.Parent!;
        var rate = RatePanelBuilder.Build(popups, art);
        var popUp = AccountBuilder.SignOutConfirmation(popups, art);
        AccountBuilder.SignInWait(popups, Top(nameof(SignInWaitWatch)));
        loop.Services.Set(ShopBuilder.Dialog(popups, art));

        var toast = OverlayBuilder.Toast(Top(nameof(Message)));
        var preLoader = OverlayBuilder.PreLoader(Top("PreLoader"));
        // A full-screen advert covers the busy indicator too; only the alert box stands above it.
        AdvertBuilder.Build(Top("HouseAds"), adBanner, Top("AdScreen"), art);
        var alert = OverlayBuilder.Alert(Top(nameof(AlertUI)));

        var ui = Top(nameof(UIManager)).Add(new UIManager
        {
            logInScreen = login,
            signUpPanel = signUp,
            mainProfilePanel = mainProfile,
            dashBoardPanel = home,
            achivementPanel = achievements,
            ShopPanel = shop,
            playScreenPanel = play,
            leaderboardPanel = leaderboard,
            dailybonusPanel = daily,
            settingPanel = settings,
            profilePanel = profile,
            winningScreen = winning,
            ratePanel = rate,
            popUpPanel = popUp,
            alert_panel = alert,
            otpScreen = otp,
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
