using System.Globalization;
using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Tweens;
using Trivium.Engine.Widgets;
using Trivium.Game.Ads;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Match;

namespace Trivium.Game.Play;

/// <summary>
/// The result screen, shown when a run of the play screen ends. An online match (against a person or
/// the robot) is settled each time the screen is shown: the match connection closes, the outcome is
/// decided, coins, diamonds and XP are paid with the running boosters applied and the score and new XP
/// are reported. A game played alone shows its points and correct answers and pays nothing. Every
/// showing counts down the interstitial and rate-prompt pacing.
/// </summary>
public sealed class WinningScreen : BaseView, ICancelHandler
{
    /// <summary>Left edge of the home button across the row, and its gap from play-again beside it.</summary>
    public const float HomeRowMargin = 32, HomeRowGap = 8;

    /// <summary>The outcome words, shown as they are.</summary>
    public const string WinWord = "Win", LoseWord = "Lose", DrawWord = "draw";

    /// <summary>Name of the star animation registered on <see cref="starAnim"/>.</summary>
    public const string StarAnimation = "StarPop";

    /// <summary>Anchors of the correct-answers badge (top-left origin): centred alone, at the right of the earnings online.</summary>
    public static readonly (Vector2 Min, Vector2 Max) AloneBadgeAnchors = (new(0.4f, 1 - 0.44f), new(0.6f, 1 - 0.35f));
    public static readonly (Vector2 Min, Vector2 Max) OnlineBadgeAnchors = (new(0.677f, 1 - 0.44f), new(0.876f, 1 - 0.35f));

    public PlayScreenPanel playScreenPanel = null!;
    public Node Player2Obj = null!;
    public Image Player1Image = null!;
    public Label Player1Text = null!;
    public Label Player1Level = null!;
    public Label Player1Points = null!;
    public Label Player1CorrectAnswer = null!;
    public Label collectDiamonsCoinValue = null!;
    public Label collectGoldenCoinValue = null!;
    public Image Player2Image = null!;
    public Label Player2Text = null!;
    public Label Player2Level = null!;
    public Label Player2Points = null!;
    public Label ResultText = null!;
    public Node starAnim = null!;
    public Node goldenCoinBtn = null!;
    public Node DiamondBtn = null!;
    public Node doubleCoinBtn = null!;
    public Node playAgainBtn = null!;
    public Node correctAnswerBtn = null!;
    public Label xpBoosterIndicator = null!;
    public Label coinBoosterIndicator = null!;
    public Label diamondsBoosterIndicator = null!;

    /// <summary>The player's points in the run, before boosters.</summary>
    public int XP;

    /// <summary>The player's correct answers in the run.</summary>
    public int NR;

    /// <summary>Golden coins and diamonds earned, before boosters.</summary>
    public int Golden_Coin, Diamond_Coin;

    /// <summary>Base golden coins and diamonds of every settled match.</summary>
    public int BGC = 20, BDC = 2;

    /// <summary>The outcome: "Win", "Lose" or "draw".</summary>
    public string str = "";

    /// <summary>The coins that fall over the screen after a win (set by the layout; optional).</summary>
    public CoinRain? coinRain;

    /// <summary>The home button, laid out beside play-again or across the row alone (set by the layout; optional).</summary>
    public Node? homeBtn;

    /// <summary>The heading of a game played alone, in place of the outcome word (set by the layout; optional).</summary>
    public Node? aloneTitle;

    /// <summary>The player's column, centred when it stands alone (set by the layout; optional).</summary>
    public Node? player1Column;

    /// <summary>Left edges of the player's column: beside the opponent's, or centred alone.</summary>
    public float player1OnlineX, player1AloneX;

    /// <summary>The line that tells a game played alone paid nothing (set by the layout; optional).</summary>
    public Node? practiceNote;

    /// <summary>The celebration of a level reached in this match, and its level line (set by the layout; optional).</summary>
    public Node? levelUpPanel;
    public Label? levelUpText;

    /// <summary>Seconds the level celebration stays before it fades.</summary>
    public const float LevelUpSeconds = 3f;

    /// <summary>Key of the level celebration's line; {0} is the level reached.</summary>
    public const string LevelReachedKey = "result_level_reached";

    /// <summary>The level the player reached with this match, or 0 when the match raised no level.</summary>
    public int LevelReached { get; private set; }

    protected override void OnEnable()
    {
        var data = DataManager.instance;
        var ui = UIManager.instance;
        if (data == null || ui == null) return;

        starAnim.SetActive(false);
        coinRain?.Stop();
        CancelInvoke(nameof(HideLevelUp));
        levelUpPanel?.SetActive(false);
        LevelReached = 0;
        Pace(data, ui);

        xpBoosterIndicator.Text = Times(data.XpBoosterValue);
        coinBoosterIndicator.Text = Times(data.CoinBoosterValue);
        diamondsBoosterIndicator.Text = Times(data.DiamondBoosterValue);

        var home = ui.dashBoardPanel;
        Player1Image.Texture = home.profileImage.Texture;
        Player1Image.SourceRect = home.profileImage.SourceRect;
        Player1Image.Node.Scale = home.profileImage.Node.Scale;
        Player1Text.Text = home.shortPlayerName;
        Player1Points.Text = Points(Multiply(playScreenPanel.Player1TotalScore, data.XpBoosterValue));
        ui.XpToLevelConvert(Player1Level, home.xpNumber);
        Player1CorrectAnswer.Text = playScreenPanel.Player1TotalCorrectAnswer.ToString(CultureInfo.InvariantCulture);

        if (!playScreenPanel.IsMultiplayer)
        {
            SetOnline(false);
            return;
        }

        SetOnline(true);
        var theirs = playScreenPanel.Player2Image;
        if (theirs != null)
        {
            Player2Image.Texture = theirs.Texture;
            Player2Image.SourceRect = theirs.SourceRect;
            Player2Image.Node.Scale = theirs.Node.Scale;
        }
        Player2Text.Text = playScreenPanel.Player2Text?.Text ?? "";
        Player2Points.Text = Points(playScreenPanel.Player2TotalScore);
        // A person's XP grew by this match's points at the least (their boosters are theirs to know);
        // the robot keeps the XP it was shown with.
        int theirXp = playScreenPanel.PlayedRobot ? data.other_user_xp : Add(data.other_user_xp, playScreenPanel.Player2TotalScore);
        ui.XpToLevelConvert(Player2Level, theirXp);
        SetDataOnServer();
    }

    /// <summary>
    /// Counts the interstitial and rate-prompt pacing down by one each; at 0 or below the interstitial
    /// shows (then the rate panel) and that count restarts from its maximum.
    /// </summary>
    private static void Pace(DataManager data, UIManager ui)
    {
        data.current_ads_show_number -= 1;
        data.current_rate_popup_show_number -= 1;
        if (data.current_ads_show_number <= 0)
        {
            AdManager.instance?.ShowInterstitial();
            data.current_ads_show_number = data.max_ads_show_number;
        }
        if (data.current_rate_popup_show_number <= 0)
        {
            ui.ratePanel.ShowView();
            data.current_rate_popup_show_number = data.max_rate_popup_show_number;
        }
    }

    /// <summary>Shows the parts of an online match's result, or those of a game played alone.</summary>
    private void SetOnline(bool online)
    {
        practiceNote?.SetActive(!online);
        Player2Obj.SetActive(online);
        ResultText.Node.SetActive(online);
        aloneTitle?.SetActive(!online);
        goldenCoinBtn.SetActive(online);
        DiamondBtn.SetActive(online);
        doubleCoinBtn.SetActive(online);
        playAgainBtn.SetActive(!online);
        var (min, max) = online ? OnlineBadgeAnchors : AloneBadgeAnchors;
        correctAnswerBtn.AnchorMin = min;
        correctAnswerBtn.AnchorMax = max;
        correctAnswerBtn.OffsetMin = correctAnswerBtn.OffsetMax = Vector2.Zero;
        if (!online) ResultText.Text = "";
        if (homeBtn != null)
        {
            // Beside play-again (right half), or across the row when play-again is hidden.
            homeBtn.AnchorMin = new Vector2(online ? 0 : 0.5f, homeBtn.AnchorMin.Y);
            homeBtn.OffsetMin = new Vector2(online ? HomeRowMargin : HomeRowGap, homeBtn.OffsetMin.Y);
        }
        if (player1Column != null)
        {
            var size = player1Column.OffsetMax - player1Column.OffsetMin;
            player1Column.OffsetMin = new Vector2(online ? player1OnlineX : player1AloneX, player1Column.OffsetMin.Y);
            player1Column.OffsetMax = player1Column.OffsetMin + size;
        }
    }

    /// <summary>Closes the match connection, begins the score form and settles the match.</summary>
    public void SetDataOnServer()
    {
        EchoTest.Inst?.ConnectionClose();
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        form.AddField("quizId", playScreenPanel.quiz_id);
        form.AddField("trueAnswer", playScreenPanel.Player1TotalCorrectAnswer.ToString(CultureInfo.InvariantCulture));
        form.AddField("totalQuestion", (DataManager.instance?.get_questionnaire_list.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        CoinImpleation(form);
    }

    /// <summary>
    /// Decides the outcome, sends AGA (wins only) and UUQS, pays the earnings with the boosters applied
    /// (AC) and adds the XP and points (AX), in that order; none of the requests waits for another.
    /// </summary>
    public void CoinImpleation(FormData uForm)
    {
        ArgumentNullException.ThrowIfNull(uForm);
        var data = DataManager.instance;
        var ui = UIManager.instance;
        if (data == null || ui == null) return;
        var user = data.user_detail;

        XP = playScreenPanel.Player1TotalScore;
        NR = playScreenPanel.Player1TotalCorrectAnswer;
        int theirs = playScreenPanel.Player2TotalScore;

        if (XP > theirs)
        {
            str = WinWord;
            if (ui.MusicOn) SoundManager.instance?.applauseSound.Play();
            data.win_at_day += 1;
            var counters = new FormData();
            counters.AddField("winAtSameDay", data.win_at_day.ToString(CultureInfo.InvariantCulture));
            counters.AddField("spentTotalCoinAtStore", data.spend_coin.ToString(CultureInfo.InvariantCulture));
            data.SendToServer(ApiAction.AGA, counters, true);
            user.user_win_match += 1;
            uForm.AddField("isWin", "1");
            ShowStars();
            coinRain?.Play();
        }
        else if (XP < theirs)
        {
            str = LoseWord;
            uForm.AddField("isWin", "0");
        }
        else
        {
            str = DrawWord;
            uForm.AddField("isWin", "2");
            ShowStars();
        }

        int score = Multiply(XP, data.XpBoosterValue);
        uForm.AddField("score", score.ToString(CultureInfo.InvariantCulture));
        data.SendToServer(ApiAction.UUQS, uForm, true);
        user.user_match_played += 1;
        ResultText.Text = str;

        (Golden_Coin, Diamond_Coin) = Earnings(str, XP, NR, BGC, BDC);
        int diamonds = Multiply(Diamond_Coin, data.DiamondBoosterValue);
        int coins = Multiply(Golden_Coin, data.CoinBoosterValue);
        collectDiamonsCoinValue.Text = diamonds.ToString(CultureInfo.InvariantCulture);
        collectGoldenCoinValue.Text = coins.ToString(CultureInfo.InvariantCulture);
        data.AddCoins(diamonds, coins);

        int levelBefore = UIManager.LevelFor(user.user_xp);
        user.user_points = Add(user.user_points, score);
        user.user_xp = Add(user.user_xp, score);
        ui.XpToLevelConvert(Player1Level, user.user_xp);
        int levelAfter = UIManager.LevelFor(user.user_xp);
        if (levelAfter > levelBefore) CelebrateLevel(levelAfter, ui);
        var xpForm = new FormData();
        xpForm.AddField("userId", user.userID);
        xpForm.AddField("xp", user.user_xp.ToString(CultureInfo.InvariantCulture));
        data.SendToServer(ApiAction.AX, xpForm, true);
    }

    /// <summary>
    /// Earnings before boosters: every outcome pays the base; a win adds points x correct answers in
    /// golden coins and the points in diamonds, a draw the same golden coins and the correct answers in
    /// diamonds, a loss the points in golden coins.
    /// </summary>
    public static (int Golden, int Diamonds) Earnings(string outcome, int points, int correct, int baseGold, int baseDiamonds) => outcome switch
    {
        WinWord => (Add(baseGold, Multiply(points, correct)), Add(baseDiamonds, points)),
        DrawWord => (Add(baseGold, Multiply(points, correct)), Add(baseDiamonds, correct)),
        _ => (Add(baseGold, points), baseDiamonds),
    };

    /// <summary>A new level: a gold card pops over the result with the level reached, then fades after a few seconds.</summary>
    private void CelebrateLevel(int level, UIManager ui)
    {
        LevelReached = level;
        if (levelUpPanel == null) return;
        if (levelUpText != null)
        {
            string line = I18n.LanguageManager.instance?.langReader?.getString(LevelReachedKey) ?? "";
            levelUpText.Text = line.Replace("{0}", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        levelUpPanel.SetActive(true);
        levelUpPanel.Tweens().Play(LevelUpIn);
        if (ui.MusicOn && str != WinWord) SoundManager.instance?.applauseSound.Play();
        Invoke(nameof(HideLevelUp), HideLevelUp, LevelUpSeconds);
    }

    /// <summary>Closes the level celebration (also a tap on it).</summary>
    public void HideLevelUp()
    {
        CancelInvoke(nameof(HideLevelUp));
        if (levelUpPanel is { ActiveSelf: true } panel) panel.Tweens().Play(LevelUpOut);
    }

    private static readonly TweenAnimation LevelUpIn = new TweenAnimation().Scale(0.6f, 1f, 0.35f, Ease.OutBack).Fade(0, 1, 0.2f);
    private static readonly TweenAnimation LevelUpOut = new TweenAnimation().Fade(1, 0, 0.3f, Ease.InQuad).ThenDeactivate();

    private void ShowStars()
    {
        starAnim.SetActive(true);
        if (starAnim.Tweens().Has(StarAnimation)) starAnim.Play(StarAnimation);
    }

    /// <summary>Play again (games played alone): a new question list for the same quiz, and the match connection again.</summary>
    public void PlayAgainClick()
    {
        SoundManager.instance?.ClickPress();
        if (DataManager.instance is not { } data) return;
        data.get_questionnaire_list.Clear();
        var form = new FormData();
        form.AddField("userId", data.user_detail.userID);
        form.AddField("quizId", playScreenPanel.quiz_id);
        data.SendToServer(ApiAction.GQ, form, true);
        Invoke(nameof(WaitForNewGameStart), WaitForNewGameStart, 0.3);
    }

    /// <summary>Starts the match connection sequence again for the next game.</summary>
    public void WaitForNewGameStart() => UIManager.instance?.WebSocketStart();

    /// <summary>The home screen in place of this one; the question list is emptied.</summary>
    public void GoToHomeClick()
    {
        SoundManager.instance?.ClickPress();
        HideView();
        UIManager.instance?.dashBoardPanel.ShowView();
        DataManager.instance?.get_questionnaire_list.Clear();
    }

    /// <summary>
    /// Doubles the match's golden coins by a rewarded video: the video's reward is set to the golden coins
    /// paid (boosters applied) and no diamonds; the advert manager pays it when the video is completed.
    /// </summary>
    public void DoublePointsClick()
    {
        if (AdManager.instance is { } ads)
        {
            ads.golden_coin = Multiply(Golden_Coin, DataManager.instance?.CoinBoosterValue ?? 1);
            ads.diamond_coin = 0;
            ads.ShowRewardedVideo();
        }
        GoToHomeClick();
    }

    /// <summary>Escape: the home screen.</summary>
    public bool OnCancel()
    {
        if (!IsShown) return false;
        GoToHomeClick();
        return true;
    }

    private static string Times(int multiplier) => multiplier.ToString(CultureInfo.InvariantCulture) + "x";

    private static string Points(int points) => points.ToString(CultureInfo.InvariantCulture) + " pts";

    // Amounts stop at the 32-bit edge rather than wrapping round into negative numbers.
    private static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
