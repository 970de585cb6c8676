using System.Globalization;
using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Net;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;
using Trivium.Engine.Widgets;
using Trivium.Game.Account;
using Trivium.Game.Ads;
using Trivium.Game.Data;
using Trivium.Game.Shop;
using Trivium.Game.Home;
using Trivium.Game.Play;

namespace Trivium.Game.App;

/// <summary>
/// The screen manager: holds every screen, routes the player to the sign-in or home screen at start,
/// and offers the alert box, the busy indicator, the connectivity watch, the banner area and the level
/// rule to every screen.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public const string ConnectivityTitleEnglish = "Alert";
    public const string ConnectivityMessageEnglish = "Please check you internet connection";
    public const string ConnectivityTitlePortuguese = "Alerta";
    public const string ConnectivityMessagePortuguese = "Verifique sua conexão a internet";

    /// <summary>Seconds between two connectivity checks.</summary>
    public const double ConnectivityInterval = 5;

    /// <summary>Highest level the level rule gives.</summary>
    public const int MaxLevel = 99;

    public static UIManager? instance => GameContext.Instance<UIManager>();

    /// <summary>The screens and popups, each built when first asked for.</summary>
    public LazyScreens Screens { get; init; } = null!;

    public LogInScreen logInScreen => Screens.Get<LogInScreen>();
    public SignUpPanel signUpPanel => Screens.Get<SignUpPanel>();
    public MainProfilePanel mainProfilePanel => Screens.Get<MainProfilePanel>();
    public DashBoardPanel dashBoardPanel => Screens.Get<DashBoardPanel>();
    public AchivementPanel achivementPanel => Screens.Get<AchivementPanel>();
    public ShopPanel ShopPanel => Screens.Get<ShopPanel>();
    public PlayScreenPanel playScreenPanel => Screens.Get<PlayScreenPanel>();
    public LeaderboardPanel leaderboardPanel => Screens.Get<LeaderboardPanel>();
    public DailyBonusScript dailybonusPanel => Screens.Get<DailyBonusScript>();
    public SettingPanel settingPanel => Screens.Get<SettingPanel>();
    public ProfilePanel profilePanel => Screens.Get<ProfilePanel>();
    public WinningScreen winningScreen => Screens.Get<WinningScreen>();
    public RatePanel ratePanel => Screens.Get<RatePanel>();
    public PopUpPanel popUpPanel => Screens.Get<PopUpPanel>();
    public OTPScrren otpScreen => Screens.Get<OTPScrren>();
    public AlertUI alert_panel = null!;
    public Node preLoader = null!;
    public bool IsSignUp;
    public bool IsLogout;
    public bool IsProfileImageChange = true;

    /// <summary>Set when the player's name changed, until a screen showing it took the new one.</summary>
    public bool IsNameChange;
    public float scale = 1.0f;

    /// <summary>Background music (and the answer and applause effects) are on; set at start from the preference "music".</summary>
    public bool MusicOn = true;

    /// <summary>Button clicks are on; set at start from the preference "sfx".</summary>
    public bool SfxOn = true;
    public Node BannerPanel = null!;

    /// <summary>The bottom edge of the content area, as a fraction of the screen from the top, while a banner shows.</summary>
    public const float BannerContentBottom = 1f - 0.11f;

    private Preferences _prefs = null!;
    private IReachability _reachability = null!;

    protected override void Awake()
    {
        Loop.Context.Register(this);
        _prefs = Loop.Services.Get<Preferences>();
        _reachability = Loop.Services.Find<IReachability>() ?? new ManualReachability(true);
        if (_prefs.HasKey("scale")) scale = _prefs.GetFloat("scale", 1f);
    }

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    protected override void Start()
    {
        // Start-up writes no preference; the settings screen's switches show these flags when it opens.
        MusicOn = _prefs.GetInt("music", 0) == 0;
        SfxOn = _prefs.GetInt("sfx", 0) == 0;
        if (MusicOn && SoundManager.instance is { } sound)
        {
            sound.bgSound.Volume = 0.2f;
            sound.bgSound.Play();
        }

        InvokeRepeating(nameof(internetCheck), internetCheck, 0, ConnectivityInterval);
        RouteScreens();
    }

    /// <summary>Shows the home screen to a signed-in player and the sign-in screen to anyone else, and hides the rest.</summary>
    private void RouteScreens()
    {
        // A screen not built yet is hidden already: only built ones are hidden here.
        if (DataManager.instance?.IsLogin == 1)
        {
            Hide<LogInScreen>();
            dashBoardPanel.ShowView();
        }
        else
        {
            logInScreen.ShowView();
            Hide<DashBoardPanel>();
        }
        Hide<ShopPanel>();
        Hide<SignUpPanel>();
        Hide<MainProfilePanel>();
        Hide<PopUpPanel>();
        Hide<OTPScrren>();
        Hide<SettingPanel>();
        Hide<PlayScreenPanel>();
        Hide<WinningScreen>();
    }

    /// <summary>Hides the screen of view <typeparamref name="T"/> when it is built (one not built yet is hidden).</summary>
    public void Hide<T>() where T : BaseView => Screens.IfBuilt<T>()?.HideView();

    /// <summary>Whether the screen of view <typeparamref name="T"/> shows; a screen not built yet does not (and is not built by the question).</summary>
    public bool Shows<T>() where T : BaseView => Screens.IfBuilt<T>()?.IsShown == true;

    protected override void Update()
    {
        // The content area ends above the banner while one shows.
        var ads = AdManager.instance;
        if (ads == null || !ads.HasBanner)
        {
            SetContentBottom(1f);
        }
        else if (!ads.noAds)
        {
            SetContentBottom(BannerContentBottom);
        }
        else
        {
            ads.DestroyBanner();
            SetContentBottom(1f);
        }
    }

    private void SetContentBottom(float bottom)
    {
        if (BannerPanel.AnchorMax.Y != bottom) BannerPanel.AnchorMax = new Vector2(BannerPanel.AnchorMax.X, bottom);
    }

    /// <summary>Opens the alert box, unless one is open already: then the new alert is dropped.</summary>
    public void ShowAlert(string title, string msg)
    {
        if (alert_panel.isAlert) return;
        alert_panel.PlayAnimation(AlertUI.ShowAnimation);
        alert_panel.InitAlert(title, msg);
    }

    /// <summary>
    /// A push token arrived: it is stored as "deviceId"; the sign-in and sign-up requests carry it, so
    /// while one of those screens shows nothing is sent, otherwise the device id is reported. Never logged.
    /// </summary>
    public void OnGetToken(string token)
    {
        _prefs.SetString("deviceId", token ?? "");
        if (Shows<LogInScreen>() || Shows<SignUpPanel>()) return;
        if (Api.ApiManager.instance is not { } api) return;
        var form = new Api.FormData();
        form.AddField("deviceId", token ?? "");
        StartRoutine(api.DataSendToServer(Api.ApiAction.UDI, "POST", form, true));
    }

    /// <summary>One connectivity check: shows the connectivity alert when the network is down.</summary>
    public void internetCheck()
    {
        if (_reachability.IsReachable) return;
        if (_prefs.GetInt("SetLanguage", 0) != 0)
            ShowAlert(ConnectivityTitleEnglish, ConnectivityMessageEnglish);
        else
            ShowAlert(ConnectivityTitlePortuguese, ConnectivityMessagePortuguese);
    }

    /// <summary>Whether a message is the connectivity alert's, in either language.</summary>
    public static bool IsConnectivityMessage(string? msg) =>
        msg == ConnectivityMessageEnglish || msg == ConnectivityMessagePortuguese;

    /// <summary>What closing an alert does to the screens.</summary>
    internal void AfterAlertClosed(string? msg)
    {
        if (IsConnectivityMessage(msg))
        {
            if (!Shows<DashBoardPanel>()) RouteScreens();
            return;
        }
        if (Shows<LeaderboardPanel>())
        {
            leaderboardPanel.HideView();
            if (!Shows<PlayScreenPanel>()) dashBoardPanel.ShowView();
        }
    }

    /// <summary>The control that had the keyboard focus, with its ring, when the busy indicator took it.</summary>
    private Trivium.Engine.Input.IFocusable? _focusBeforeBusy;

    /// <summary>Shows the busy indicator; it swallows pointer and keyboard input until it is hidden.</summary>
    public void EnablePreloader()
    {
        preLoader.SetActive(true);
        // A button focused by a press shows no ring: that focus is not given back.
        if (Loop.Events.Focused is { } focused)
            _focusBeforeBusy = focused is Engine.Widgets.Button { IsFocusRingShown: false } ? null : focused;
        Loop.Events.SetFocus(null);
    }

    /// <summary>
    /// Hides the busy indicator and gives the keyboard focus back to the control it took it from (a category
    /// whose quizzes load as Tab reaches it keeps its ring), unless something else has it by now, the
    /// control is gone, or it was focused by the mouse and showed no ring.
    /// </summary>
    public void DisablePreloader()
    {
        preLoader.SetActive(false);
        var before = _focusBeforeBusy;
        _focusBeforeBusy = null;
        if (before is not Engine.Core.Behaviour { IsActiveAndEnabled: true } || !before.CanFocus || Loop.Events.Focused != null) return;
        Loop.Events.SetFocus(before);
    }

    /// <summary>The level an XP total reaches: level L starts at 75 x L x (L - 1) XP; levels 1 to 99.</summary>
    public static int LevelFor(int xp)
    {
        int level = 1;
        long sum = 0;
        for (int step = 1; step <= MaxLevel; step++)
        {
            sum += 150L * step;
            if (sum > xp) break;
            level = step + 1;
        }
        // The loop reaches 100 at 742,500 XP; there is no level beyond 99.
        return Math.Min(level, MaxLevel);
    }

    /// <summary>"Level N" for an XP total.</summary>
    public static string LevelText(int xp) => "Level " + LevelFor(xp).ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the level of an XP total into a label.</summary>
    public void XpToLevelConvert(Label levelText, int xpNumber) => levelText.Text = LevelText(xpNumber);

    /// <summary>A sprite covering the whole picture, pivot at its centre.</summary>
    public Sprite CresteSprite(ITexture texture) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
