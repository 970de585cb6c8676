using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>
/// The achievements screen: a fixed list of rows, each judged unlocked or locked on the device by
/// comparing one of the player's counters with the achievement's threshold whenever the achievements
/// answer arrives, plus the player's header (first name, picture, level, balances).
/// </summary>
public sealed partial class AchivementPanel : BaseView, ICancelHandler, IAchievementsView
{
    /// <summary>What an achievement counts.</summary>
    public enum Counter
    {
        Level,
        MatchesWon,
        QuizLeaderboardsLed,
        PlayScreenSeconds,
        WinsToday,
        CoinsSpentInShop,
        DaysInARow,
    }

    /// <summary>Every achievement key with its counter and threshold; unlocked when the counter is at least the threshold.</summary>
    public static readonly IReadOnlyDictionary<string, (Counter Counter, int Threshold)> Thresholds =
        new Dictionary<string, (Counter, int)>(StringComparer.Ordinal)
        {
            ["rich_level_2"] = (Counter.Level, 2),
            ["rich_level_5"] = (Counter.Level, 5),
            ["rich_level_10"] = (Counter.Level, 10),
            ["rich_level_25"] = (Counter.Level, 25),
            ["rich_level_50"] = (Counter.Level, 50),
            ["win_10_times"] = (Counter.MatchesWon, 10),
            ["win_20_times"] = (Counter.MatchesWon, 20),
            ["win_50_times"] = (Counter.MatchesWon, 50),
            ["win_100_times"] = (Counter.MatchesWon, 100),
            ["win_200_times"] = (Counter.MatchesWon, 200),
            ["be_one_in_any_quiz_leaderboard"] = (Counter.QuizLeaderboardsLed, 1),
            ["be_one_in_atleast_3_quiz_leaderboard"] = (Counter.QuizLeaderboardsLed, 3),
            ["stay_in_same_game_for_30_minutes"] = (Counter.PlayScreenSeconds, 1800),
            ["win_10_times_at_same_day"] = (Counter.WinsToday, 10),
            ["spent_10000_coin_at_game_store"] = (Counter.CoinsSpentInShop, 10000),
            ["play_game_for_15_days_straight"] = (Counter.DaysInARow, 15),
        };

    /// <summary>The keys in the order the screen lists them.</summary>
    public static readonly IReadOnlyList<string> Keys = Thresholds.Keys.ToArray();

    /// <summary>The rows, in screen order (filled by the layout).</summary>
    public List<Achivement> achivement = new();

    public Image profileImage = null!;
    public Label PlayerName = null!;
    public string shortPlayerName = "";
    public Label levelText = null!;
    public Label diamomdCoinText = null!;
    public Label goldenCoinText = null!;

    private int _shownDiamonds = int.MinValue, _shownCoins = int.MinValue, _shownLevel = int.MinValue;

    protected override void OnEnable()
    {
        SetName();
        SetProfileImage();
        _shownDiamonds = _shownCoins = _shownLevel = int.MinValue;
        RefreshHeader();
    }

    protected override void Update() => RefreshHeader();

    /// <summary>Balances and level, from the player record and the home screen's XP, written only when they change.</summary>
    private void RefreshHeader()
    {
        var data = DataManager.instance;
        var ui = UIManager.instance;
        if (data == null || ui == null) return;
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
        int xp = ui.dashBoardPanel.xpNumber;
        if (xp != _shownLevel)
        {
            _shownLevel = xp;
            ui.XpToLevelConvert(levelText, xp);
        }
    }

    /// <summary>The value of a counter now.</summary>
    public static double CounterValue(Counter counter)
    {
        var data = DataManager.instance;
        var ui = UIManager.instance;
        return counter switch
        {
            Counter.Level => ui?.dashBoardPanel.levelNumber ?? 1,
            Counter.MatchesWon => data?.user_detail.user_win_match ?? 0,
            Counter.QuizLeaderboardsLed => data?.user_detail.user_first_rank_count ?? 0,
            Counter.PlayScreenSeconds => ui?.playScreenPanel.SessionTime ?? 0f,
            Counter.WinsToday => data?.win_at_day ?? 0,
            Counter.CoinsSpentInShop => data?.spend_coin ?? 0,
            Counter.DaysInARow => data?.stright_day ?? 0,
            _ => 0,
        };
    }

    /// <summary>Judges the achievement <paramref name="str"/> and sets row <paramref name="i"/>; an unknown key changes nothing.</summary>
    public void CheckUnlockedButton(string str, int i)
    {
        if (str == null || !Thresholds.TryGetValue(str, out var rule)) return;
        AchivementButtonEnable(i, CounterValue(rule.Counter) >= rule.Threshold);
    }

    /// <summary>Row <paramref name="i"/> unlocked (collect button) or locked (locked button and lock icon).</summary>
    public void AchivementButtonEnable(int i, bool isAct)
    {
        if (i < 0 || i >= achivement.Count) return;
        var row = achivement[i];
        row.achivement_button.Node.SetActive(isAct);
        row.collected_button.Node.SetActive(false);
        row.locked_button.Node.SetActive(!isAct);
        row.lock_lcon.SetActive(!isAct);
    }

    /// <summary>
    /// Row <paramref name="i"/> collected: the collected button only. The lock icon goes too, since a
    /// collected reward is no longer locked even when its counter has fallen since (wins of another day).
    /// </summary>
    public void ShowCollected(int i)
    {
        if (i < 0 || i >= achivement.Count) return;
        var row = achivement[i];
        row.collected_button.Node.SetActive(true);
        row.achivement_button.Node.SetActive(false);
        row.locked_button.Node.SetActive(false);
        row.lock_lcon.SetActive(false);
    }

    /// <summary>
    /// Collects the reward of an achievement (bound to each collect button with its row's key): sends AA.
    /// The request runs on the data holder, so leaving this screen does not lose the reward's answer.
    /// </summary>
    public void SetAchievement(string key)
    {
        SoundManager.instance?.ClickPress();
        if (DataManager.instance is not { } data) return;
        var form = new FormData();
        form.AddField("userId", data.user_detail.userID);
        form.AddField("achievementKey", key);
        data.SendToServer(ApiAction.AA, form, true);
    }

    /// <summary>The avatar: the profile overview in place of this screen.</summary>
    public void OnProfileButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        HideView();
        ui.mainProfilePanel.ShowView();
    }

    /// <summary>The back button (and Escape): the home screen again.</summary>
    public void BackBtnPress()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        HideView();
        ui.dashBoardPanel.ShowView();
    }

    public bool OnCancel()
    {
        if (!IsShown) return false;
        BackBtnPress();
        return true;
    }

    /// <summary>The first space-separated word of the player's full name.</summary>
    public void SetName()
    {
        var full = DataManager.instance?.user_detail.user_fullName ?? "";
        shortPlayerName = full.Split(' ')[0];
        PlayerName.Text = shortPlayerName;
    }

    /// <summary>The home screen's current picture of the player, at the size the home screen shows it.</summary>
    public void SetProfileImage()
    {
        if (UIManager.instance is not { } ui) return;
        var home = ui.dashBoardPanel;
        profileImage.Texture = home.profileSprite ?? home.profileImage.Texture;
        profileImage.SourceRect = home.profileImage.SourceRect;
        profileImage.Node.Scale = home.profileImage.Node.Scale;
    }

    /// <summary>The index of the first row with this key, or -1.</summary>
    public int IndexOf(string key) => achivement.FindIndex(r => r.achivement_key == key);
}
