using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;
using Trivium.Engine.Widgets;
using Trivium.Game.Ads;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>
/// The home screen: the header with the player's picture, first name, level and balances; the slider;
/// the categories, each with a row of quiz cards; the category view panel; the bottom bar. Once per
/// sign-in it asks for the categories, the slider, the running boosters and the achievement counters;
/// each time it is shown it runs the daily gift check. It keeps the display state other screens copy
/// (picture, short name, XP, level).
/// </summary>
public sealed partial class DashBoardPanel : BaseView, IHomeView, IBalanceView
{
    /// <summary>Seconds after a showing at which the content requests are made, if this sign-in has not made them.</summary>
    public const double CategoryCallDelay = 0.5;

    /// <summary>Size of a quiz entry in its category's row, in the row's layout units.</summary>
    public static readonly System.Numerics.Vector2 QuizEntrySize = new(118, 155);

    public Image profileImage = null!;
    public ITexture? profileSprite;
    public Label PlayerName = null!;
    public string shortPlayerName = "";

    /// <summary>Builds one category entry under the given container.</summary>
    public Func<Node, CategoryScript> categoryTemplate = null!;
    public Node categoryParent = null!;

    /// <summary>Builds one quiz entry under the given container (a category's row).</summary>
    public Func<Node, QuizScript> quizTemplate = null!;

    public List<CategoryScript> category_list = new();
    public string base_url = "";
    public int sliderSlidingTime;
    public List<SliderScript> slider_image = new();
    public int xpNumber;
    public Label levelText = null!;
    public Label diamomdCoinText = null!;
    public Label goldenCoinText = null!;

    /// <summary>Builds one slider page under the given container; the page's first child holds its picture.</summary>
    public Func<Node, SliderScript> sliderPageTemplate = null!;
    public Node SliderImagePerant = null!;
    public SnapScrollRect slider_scroll = null!;
    public int levelNumber = 1;
    public Node ViewPanel = null!;
    public Node viewParent = null!;
    public Label viewTitle = null!;
    public CategoryScript? categoryScript;
    public bool isCategoryCall;
    public bool isFreeCall;

    /// <summary>A daily bonus waits in the popup (set by the daily gift check, cleared when it is collected).</summary>
    public bool IsDailyBonusReady;
    public JsonValue userDayData = EmptyList;
    public bool isCheck;

    /// <summary>The visible area of the category list (a category counts as on screen when it meets it).</summary>
    public Node? categoryViewport;

    /// <summary>The view panel's scroll view, back at the top each time the panel opens.</summary>
    public ScrollView? viewScroll;

    private static readonly JsonValue EmptyList = JsonValue.Parse("[]")!;

    private int _shownDiamonds = int.MinValue, _shownCoins = int.MinValue, _shownLevel = int.MinValue;

    private Preferences Prefs => Loop.Services.Get<Preferences>();

    /// <summary>The clock of the daily check (local calendar day); the system clock unless the host registers another.</summary>
    private TimeProvider Clock => Loop.Services.Find<TimeProvider>() ?? TimeProvider.System;

    protected override void OnEnable()
    {
        userDayData = ReadDayList(Prefs.GetString("DayUserCheck", ""));
        Match.EchoTest.Inst?.StartConnection();
        SetName();
        SetProfileImage();
        DayUserCheckUpdate();
        Invoke(nameof(CategoryCall), CategoryCall, CategoryCallDelay);
        if (AdManager.instance is { } ads && DataManager.instance is { } data)
        {
            var removed = data.user_detail.user_ad_remove;
            if (removed == "0") ads.noAds = false;
            else if (removed == "1") ads.noAds = true;
        }
    }

    /// <summary>A link waiting for the categories is dropped once the player leaves the home screen.</summary>
    protected override void OnDisable() => _linkAfterCategories = null;

    protected override void Start()
    {
        isCategoryCall = true;
        SendContentRequests();
    }

    protected override void Update()
    {
        var data = DataManager.instance;
        if (data == null) return;
        var user = data.user_detail;

        int diamonds = user.user_diamond_coin, coins = user.user_golden_coin;
        if (diamonds != _shownDiamonds)
        {
            _shownDiamonds = diamonds;
            diamomdCoinText.Text = diamonds.ToString(CultureInfo.InvariantCulture);
        }
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            goldenCoinText.Text = coins.ToString(CultureInfo.InvariantCulture);
        }

        xpNumber = user.user_xp;
        LevelConvert(xpNumber);
        int shown = UIManager.LevelFor(xpNumber);
        if (shown != _shownLevel && UIManager.instance is { } ui)
        {
            _shownLevel = shown;
            ui.XpToLevelConvert(levelText, xpNumber);
        }
    }

    /// <summary>Writes balances into the header labels at once (the per-frame refresh would do it next frame).</summary>
    public void RefreshBalances(int diamonds, int coins)
    {
        _shownDiamonds = diamonds;
        _shownCoins = coins;
        diamomdCoinText.Text = diamonds.ToString(CultureInfo.InvariantCulture);
        goldenCoinText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    // ---- content requests ------------------------------------------------------------------------

    /// <summary>Requests the four content lists unless this sign-in has requested them already.</summary>
    public void CategoryCall()
    {
        if (isCategoryCall) return;
        isCategoryCall = true;
        SendContentRequests();
    }

    private void SendContentRequests()
    {
        GetCategoryList();
        GetSlider();
        GetBooster();
        GetGameAchivement();
    }

    public void GetCategoryList() => Send(ApiAction.GCL, WithUser());

    public void GetSlider() => Send(ApiAction.GSI, WithUser());

    public void GetBooster() => Send(ApiAction.GB, WithUser());

    public void GetGameAchivement() => Send(ApiAction.GGA, new FormData());

    /// <summary>Cancels the pending content request of this showing.</summary>
    public void CallInvokeCancel() => CancelInvoke();

    private static FormData WithUser()
    {
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        return form;
    }

    // The requests run on the API manager, so moving on to another screen does not drop their answers.
    private static void Send(string action, FormData form) => ApiManager.instance?.Send(action, form, true);

    // ---- header ------------------------------------------------------------------------------------

    /// <summary>Shows the first word of the player's full name.</summary>
    public void SetName()
    {
        var full = DataManager.instance?.user_detail.user_fullName ?? "";
        shortPlayerName = full.Split(' ')[0];
        PlayerName.Text = shortPlayerName;
    }

    /// <summary>
    /// Shows the player's picture when it changed: a built-in avatar at once, a picture address through
    /// <see cref="Waits"/>. A failed download leaves the change pending, so the next showing tries again.
    /// </summary>
    public void SetProfileImage()
    {
        var ui = UIManager.instance;
        var data = DataManager.instance;
        if (ui == null || data == null || !ui.IsProfileImageChange) return;
        var picture = data.user_detail.user_profilePicture;
        if (picture.Length <= 1)
        {
            // Empty or one character: a built-in avatar (a character that names none shows avatar 0).
            ui.IsProfileImageChange = false;
            var avatars = data.Avaters;
            int index = UserDetail.AvatarIndex(picture) ?? 0;
            profileSprite = index < avatars.Length ? avatars[index] : avatars.FirstOrDefault();
            profileImage.Texture = profileSprite;
            profileImage.SourceRect = null;
            // A built-in avatar is square: the enlargement of an earlier own picture does not apply to it.
            profileImage.Node.Scale = 1f;
            return;
        }
        StartRoutine(Waits(picture, profileImage));
    }

    /// <summary>Downloads the player's own picture, keeps it as <see cref="profileSprite"/> and enlarges the widget by its aspect ratio.</summary>
    public IEnumerator Waits(string path, Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (UIManager.instance is not { } ui) yield break;
        yield return ui.LoadImg(path, img, UIManager.ProfilePicType);
        if (ui.IsProfileImageChange) yield break; // not loaded: the previous picture stays as it was
        profileSprite = img.Texture;
        img.Node.Scale = ui.scale;
    }

    /// <summary>The level of an XP total; XP at or beyond the start of level 100 keeps the last level.</summary>
    public void LevelConvert(int xp)
    {
        if (xp >= 742_500) return;
        levelNumber = UIManager.LevelFor(xp);
    }

    // ---- navigation --------------------------------------------------------------------------------

    /// <summary>The avatar: the profile overview in place of the home screen.</summary>
    public void OnProfileButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        HideView();
        ui.mainProfilePanel.ShowView();
    }

    /// <summary>Opens the settings screen in place of the home, shop, leaderboard and achievements screens.</summary>
    public void OnSettingButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        ui.settingPanel.ShowView();
        HideView();
        ui.ShopPanel.HideView();
        ui.leaderboardPanel.HideView();
        ui.achivementPanel.HideView();
    }

    public void HomeBtnPress()
    {
        SoundManager.instance?.ClickPress();
        ShowView();
    }

    /// <summary>The shop in place of the home screen.</summary>
    public void FreeCoinPress()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        ui.ShopPanel.ShowView();
        HideView();
    }

    /// <summary>The bottom bar's ranking button: the global leaderboard.</summary>
    public void OnLeaderboardButtonClick()
    {
        if (UIManager.instance is not { } ui) return;
        ui.leaderboardPanel.GameLeaderBoardPress();
    }

    /// <summary>A category's ranking button: that category's leaderboard.</summary>
    public void OpenCategoryLeaderboard(CategoryScript category)
    {
        ArgumentNullException.ThrowIfNull(category);
        UIManager.instance?.leaderboardPanel.CategoryLeaderBoardPress(category.category_id, category.category_name);
    }

    // ---- category view panel -----------------------------------------------------------------------

    /// <summary>
    /// Shows every quiz of a category in the view panel (the entries move there from the row). A category
    /// whose quizzes have not been asked for yet (one never scrolled into view, opened by a game link) asks
    /// for them now; quizzes that arrive while the panel shows the category join it.
    /// </summary>
    public void OpenViewPanel(CategoryScript category) => OpenViewPanel(category, null);

    private void OpenViewPanel(CategoryScript category, string? linkedQuiz)
    {
        ArgumentNullException.ThrowIfNull(category);
        if (ViewPanel.ActiveSelf && categoryScript != null && categoryScript != category) CloseViewPanel();
        categoryScript = category;
        _linkedQuiz = linkedQuiz;
        ViewPanel.SetActive(true);
        viewTitle.Text = category.category_name;
        int shown = 0;
        foreach (var quiz in QuizzesOf(category))
        {
            if (quiz.quiz_obj is not { IsDestroyed: false } entry) continue;
            entry.SetParent(viewParent);
            entry.Scale = 1f;
            shown++;
        }
        fitViewPanel?.Invoke(shown);
        if (viewScroll != null)
        {
            viewScroll.StopMovement();
            viewScroll.ScrollPosition = System.Numerics.Vector2.Zero;
        }
        // Last: an answer may be handled before the request returns.
        category.RequestQuizzes();
    }

    /// <summary>Sizes the view panel's card for this many quizzes (set by the screen's builder).</summary>
    public Action<int>? fitViewPanel;

    /// <summary>
    /// A quiz of the category the view panel shows has arrived: its entry joins the panel, and the quiz a
    /// game link is waiting for starts.
    /// </summary>
    private void JoinViewPanel(DataManager.GetQuizListClass quiz, Node entry)
    {
        if (!ViewPanel.ActiveSelf || categoryScript is not { } category || category.category_id != quiz.categoryId) return;
        entry.SetParent(viewParent);
        entry.Scale = 1f;
        fitViewPanel?.Invoke(QuizzesOf(category).Count(q => q.quiz_obj is { IsDestroyed: false }));
        if (_linkedQuiz is { } wanted && (wanted.Length == 0 || wanted == quiz.quizId) && IsShown
            && UIManager.instance is { } ui && !ui.Shows<Play.PlayScreenPanel>())
        {
            _linkedQuiz = null;
            entry.Get<QuizScript>()?.GetQuestionnaire();
        }
    }

    /// <summary>
    /// The quiz a game link names (empty: the category's first) while its card has not arrived: it starts
    /// when it does, as long as the view panel still shows its category.
    /// </summary>
    private string? _linkedQuiz;

    /// <summary>Opens a category's view panel and starts one of its quizzes as soon as its card arrives.</summary>
    public void OpenViewPanelFor(CategoryScript category, string quizId) => OpenViewPanel(category, quizId);

    /// <summary>Closes the view panel and puts the quiz entries back in their category's row at 118 x 155.</summary>
    public void CloseViewPanel()
    {
        _linkedQuiz = null;
        if (!ViewPanel.ActiveSelf) return;
        ViewPanel.SetActive(false);
        if (categoryScript is not { } category) return;
        foreach (var quiz in QuizzesOf(category))
        {
            if (quiz.quiz_obj is not { IsDestroyed: false } entry) continue;
            entry.SetParent(category.QuizParent);
            entry.Scale = 1f;
            entry.SetRect(0, 0, QuizEntrySize.X, QuizEntrySize.Y);
        }
    }

    /// <summary>The view panel's close control.</summary>
    public void OnViewCloseClick()
    {
        SoundManager.instance?.ClickPress();
        CloseViewPanel();
    }

    private static IEnumerable<DataManager.GetQuizListClass> QuizzesOf(CategoryScript category)
    {
        var list = DataManager.instance?.get_category_list;
        if (list == null) return [];
        foreach (var record in list)
            if (record.categoryId == category.category_id) return record.get_quiz_list;
        return [];
    }

    /// <summary>
    /// Removes what the content answers created: every category entry with its quizzes (also those
    /// shown in the view panel), every slider page and the slider's pages. Used at sign-out.
    /// </summary>
    public void ClearContent()
    {
        if (ViewPanel.ActiveSelf) ViewPanel.SetActive(false);
        viewParent.DestroyChildren();
        categoryScript = null;
        foreach (var entry in category_list) entry.Node?.Destroy();
        category_list.Clear();
        foreach (var page in slider_image) page.Node?.Destroy();
        slider_image.Clear();
        slider_scroll.InitPoints(0);
        slider_scroll.index = 0;
        slider_scroll.lerp = false;
    }

    // ---- daily gift check --------------------------------------------------------------------------

    /// <summary>
    /// Asks the server for a daily bonus the first time this player sees the home screen on this device
    /// on a calendar day; the players asked for today are kept in "DayUserCheck".
    /// </summary>
    public void DayUserCheckUpdate()
    {
        var prefs = Prefs;
        int today = Clock.GetLocalNow().DayOfYear;
        if (prefs.GetInt("oldDay", 0) != today)
        {
            prefs.SetInt("oldDay", today);
            userDayData = EmptyList;
        }
        var id = DataManager.instance?.user_detail.userID ?? "";
        // The list is ours: its entries are compared and kept as the decoded ids (an id with a quote,
        // a backslash or a letter beyond ASCII is stored escaped).
        foreach (var entry in userDayData)
        {
            if (entry.DecodedText == id) isCheck = true;
        }
        if (!isCheck)
        {
            giveGift();
            userDayData = Append(userDayData, id);
            prefs.SetString("DayUserCheck", userDayData.ToJson());
        }
        isCheck = false;
    }

    /// <summary>Asks for the daily bonus on a new calendar day, without consulting the list of players.</summary>
    public void dayCheckUpdate()
    {
        var prefs = Prefs;
        int today = Clock.GetLocalNow().DayOfYear;
        if (today == prefs.GetInt("oldDay", 0)) return;
        Log.LogInformation("New Reward!");
        prefs.SetInt("oldDay", today);
        giveGift();
    }

    /// <summary>The free-coin button: asks for a daily bonus; with none waiting the shop opens.</summary>
    public void FreeCoincheck()
    {
        SoundManager.instance?.ClickPress();
        isFreeCall = true;
        giveGift();
    }

    /// <summary>Asks the server whether a daily bonus is waiting.</summary>
    public void giveGift() => Send(ApiAction.CDB, WithUser());

    /// <summary>The stored list of players asked today; anything but a JSON array reads as an empty list.</summary>
    private static JsonValue ReadDayList(string text)
    {
        var parsed = string.IsNullOrWhiteSpace(text) ? null : JsonValue.Parse(text);
        return parsed is { IsArray: true } ? parsed : EmptyList;
    }

    private static JsonValue Append(JsonValue list, string id)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var entry in list) writer.WriteStringValue(entry.DecodedText);
            writer.WriteStringValue(id);
            writer.WriteEndArray();
        }
        return JsonValue.Parse(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan)) ?? EmptyList;
    }
}
