/*
 * Checks the achievements screen on two levels. The threshold tests set a counter on a local game
 * and call CheckUnlockedButton directly; the others run an EconomyGame with prepared server
 * answers, where GA fills and judges the rows and AA confirms a claim, which is then paid through
 * AC for coins or AB for a booster. Rows are found by key through Row, and StateOf turns their
 * four visibility flags into one state. A server answer has to be registered before the press that
 * requests it, and the tests then wait for the screen or button to change, since the answer
 * arrives later than the request.
 */
using Trivium.Game.Api;
using Trivium.Game.Home;
using Trivium.Game.Tests.Economy;

namespace Trivium.Game.Tests.Achievements;

/// <summary>The achievements screen: unlock thresholds, the GA answer, collecting (AA) and the header.</summary>
public sealed class AchievementTests
{
    /// <summary>
    /// Three dollar signs make {{{x}}} the insertion and keep shorter runs of braces literal, which
    /// the closing }} of the JSON relies on. Both arguments are ready-made, comma-separated JSON
    /// objects, and an empty string gives an empty array.
    /// </summary>
    private static string GaAnswer(string listed, string collected) =>
        $$$"""{"err":"0","msg":"","data":{"achievements":[{{{listed}}}],"userAchievement":[{{{collected}}}]}}""";

    /// <summary>
    /// The value is the reward as the server words it: a number of coins such as 500, or a word
    /// such as Coin, Diamond or XP.
    /// </summary>
    private static string Item(string key, string value) => $$"""{"achievementKey":"{{key}}","achievementValue":"{{value}}"}""";

    private enum State { Locked, Unlocked, Collected, AsLaidOut }

    /// <summary>
    /// Accepts only the three combinations of flags that make sense together. A half-updated row,
    /// for example a visible collect button with the lock icon still on, throws with all four flags
    /// in the message instead of passing as some state.
    /// </summary>
    private static State StateOf(Achivement row)
    {
        bool collect = row.achivement_button.Node.ActiveSelf, collected = row.collected_button.Node.ActiveSelf;
        bool locked = row.locked_button.Node.ActiveSelf, lockIcon = row.lock_lcon.ActiveSelf;
        return (collect, collected, locked, lockIcon) switch
        {
            (false, false, true, true) => State.Locked,
            (true, false, false, false) => State.Unlocked,
            (false, true, false, false) => State.Collected,
            _ => throw new Xunit.Sdk.XunitException($"mixed row state: collect {collect}, collected {collected}, locked {locked}, lock icon {lockIcon}"),
        };
    }

    private static Achivement Row(Game.App.UIManager ui, string key) => ui.achivementPanel.achivement[ui.achivementPanel.IndexOf(key)];

    /// <summary>
    /// Cases sit on both sides of a threshold: level 9 stays locked and 10 unlocks, so reaching the
    /// number is enough. The play-screen counter is in seconds, where 30 minutes are 1800 and
    /// 1799.9 is still too little.
    /// </summary>
    [Theory]
    [InlineData("rich_level_10", AchivementPanel.Counter.Level, 9, false)]
    [InlineData("rich_level_10", AchivementPanel.Counter.Level, 10, true)]
    [InlineData("rich_level_50", AchivementPanel.Counter.Level, 49, false)]
    [InlineData("win_20_times", AchivementPanel.Counter.MatchesWon, 20, true)]
    [InlineData("win_100_times", AchivementPanel.Counter.MatchesWon, 99, false)]
    [InlineData("be_one_in_any_quiz_leaderboard", AchivementPanel.Counter.QuizLeaderboardsLed, 2, true)]
    [InlineData("be_one_in_atleast_3_quiz_leaderboard", AchivementPanel.Counter.QuizLeaderboardsLed, 2, false)]
    [InlineData("stay_in_same_game_for_30_minutes", AchivementPanel.Counter.PlayScreenSeconds, 1799.9, false)]
    [InlineData("stay_in_same_game_for_30_minutes", AchivementPanel.Counter.PlayScreenSeconds, 1800, true)]
    [InlineData("win_10_times_at_same_day", AchivementPanel.Counter.WinsToday, 9, false)]
    [InlineData("spent_10000_coin_at_game_store", AchivementPanel.Counter.CoinsSpentInShop, 10000, true)]
    [InlineData("play_game_for_15_days_straight", AchivementPanel.Counter.DaysInARow, 14, false)]
    public void An_achievement_unlocks_when_its_counter_reaches_the_threshold(string key, AchivementPanel.Counter counter, double value, bool unlocked)
    {
        using var game = new GameBuilder().Build(start: false);
        var ui = game.UI;
        var data = game.Scene.Data;
        // Each counter lives in a different object, so the value is written to the field that
        // belongs to it. The others keep their starting values, which shows that the key picks the
        // right counter.
        switch (counter)
        {
            case AchivementPanel.Counter.Level: ui.dashBoardPanel.levelNumber = (int)value; break;
            case AchivementPanel.Counter.MatchesWon: data.user_detail.user_win_match = (int)value; break;
            case AchivementPanel.Counter.QuizLeaderboardsLed: data.user_detail.user_first_rank_count = (int)value; break;
            case AchivementPanel.Counter.PlayScreenSeconds: ui.playScreenPanel.SessionTime = (float)value; break;
            case AchivementPanel.Counter.WinsToday: data.win_at_day = (int)value; break;
            case AchivementPanel.Counter.CoinsSpentInShop: data.spend_coin = (int)value; break;
            case AchivementPanel.Counter.DaysInARow: data.stright_day = (int)value; break;
        }
        var panel = ui.achivementPanel;
        int i = panel.IndexOf(key);

        panel.CheckUnlockedButton(key, i);

        Assert.Equal(unlocked ? State.Unlocked : State.Locked, StateOf(panel.achivement[i]));
    }

    [Fact]
    public void The_screen_lays_out_the_sixteen_achievements_locked_and_an_unknown_key_changes_nothing()
    {
        using var game = new GameBuilder().Build(start: false);
        var panel = game.UI.achivementPanel;
        Assert.Equal(AchivementPanel.Keys, panel.achivement.Select(r => r.achivement_key));
        Assert.Equal(16, panel.achivement.Count);
        Assert.All(panel.achivement, r => Assert.Equal(State.Locked, StateOf(r)));

        // 500 wins would be plenty for the row whose index is passed with the unknown key. It
        // stays locked, so the key decides whether a row is judged and the index alone does not.
        game.Scene.Data.user_detail.user_win_match = 500;
        panel.CheckUnlockedButton("win_1000_times", panel.IndexOf("win_10_times"));
        Assert.Equal(State.Locked, StateOf(panel.achivement[panel.IndexOf("win_10_times")]));
    }

    [Fact]
    public async Task Opening_sends_GA_and_its_answer_judges_listed_rows_marks_collected_ones_and_shows_the_screen()
    {
        await using var g = await EconomyGame.StartAsync();
        var ui = g.UI;
        // 200 wins reach all five win thresholds, 10 to 200, whereas the player's level of 3 is
        // far from 50. One answer therefore yields both unlocked and locked rows.
        g.Record.user_win_match = 200;
        g.Record.user_fullName = "Ana Maria Lima";
        ui.dashBoardPanel.ShowView();
        g.Host.Step(2);
        string[] wins = ["win_10_times", "win_20_times", "win_50_times", "win_100_times", "win_200_times"];
        // The list mixes number and word rewards and adds a key that no row has, which must not
        // disturb the others. win_20_times is also reported as collected, and that has to win over
        // its reached threshold.
        g.Answer(ApiAction.GA, GaAnswer(
            string.Join(",", wins.Select(k => Item(k, k == "win_50_times" ? "Coin" : "500")).Append(Item("rich_level_50", "Diamond")).Append(Item("nobody_knows", "1"))),
            """{"achievementKey":"win_20_times"}"""));

        ui.AchievementPanelPress();
        g.WaitFor(ApiAction.GA);
        g.Host.StepUntilReal(() => ui.achivementPanel.IsShown, TimeSpan.FromSeconds(10), "the achievements screen");

        Assert.Equal(["userId=7"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.GA))));
        Assert.False(ui.dashBoardPanel.IsShown);
        Assert.Equal(State.Collected, StateOf(Row(ui, "win_20_times")));
        foreach (var k in wins.Where(k => k != "win_20_times")) Assert.Equal(State.Unlocked, StateOf(Row(ui, k)));
        Assert.Equal(State.Locked, StateOf(Row(ui, "rich_level_50")));
        // The reward texts are stored just as the server sent them, even for a row that stays
        // locked.
        Assert.Equal(("Coin", "Diamond"), (Row(ui, "win_50_times").achivement_info.Text, Row(ui, "rich_level_50").achivement_info.Text));
        // Not listed by the server: as it was.
        Assert.Equal(("", State.Locked), (Row(ui, "win_10_times_at_same_day").achivement_info.Text, StateOf(Row(ui, "win_10_times_at_same_day"))));

        // The header: first word of the name, balances, and a reward shows in the next frame.
        var panel = ui.achivementPanel;
        Assert.Equal(("Ana", "120", "9"), (panel.PlayerName.Text, panel.goldenCoinText.Text, panel.diamomdCoinText.Text));
        Assert.Equal("Level 3", panel.levelText.Text);
        // The record is changed without calling the panel, so the new balance can only appear if
        // the header is refreshed frame by frame.
        g.Record.user_golden_coin = 620;
        g.Host.Step();
        Assert.Equal("620", panel.goldenCoinText.Text);
    }

    /// <summary>
    /// Words for a booster lead to AB with length 24 and value 10 and leave the 120 coins alone.
    /// The number 500 leads to AC and 120 + 500 = 620. A text that is neither, "a lot", pays and
    /// sends nothing, yet its row still ends up collected.
    /// </summary>
    [Theory]
    [InlineData("Diamond", "AB", "userId=7|type=Diamond|length=24|value=10", 120)]
    [InlineData("XP", "AB", "userId=7|type=XP|length=24|value=10", 120)]
    [InlineData("500", "AC", "userId=7|diamondCoin=0|goldCoin=500", 620)]
    [InlineData("a lot", null, null, 120)]
    public async Task A_claimed_reward_pays_what_its_row_names_once_and_the_collect_button_stops_taking_presses(
        string reward, string? followUp, string? fields, int gold)
    {
        await using var g = await EconomyGame.StartAsync();
        var row = Row(g.UI, "rich_level_2");
        // The row is prepared by hand instead of by a GA answer: the reward is read from this text
        // when the claim is confirmed, and the next line makes the row collectable.
        row.achivement_info.Text = reward;
        g.UI.achivementPanel.AchivementButtonEnable(g.UI.achivementPanel.IndexOf("rich_level_2"), true);
        g.Answer(ApiAction.AA, """{"err":"0","msg":"","data":{"achievementKey":"rich_level_2"}}""");

        g.UI.achivementPanel.SetAchievement("rich_level_2");
        g.WaitFor(ApiAction.AA);
        // The collect button turns non-interactable once the AA answer has been handled, so this
        // is the sign that payment has been decided.
        g.Host.StepUntilReal(() => !row.achivement_button.Interactable, TimeSpan.FromSeconds(10), "the AA answer");

        Assert.Equal(["userId=7", "achievementKey=rich_level_2"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AA))));
        Assert.Equal(gold, g.Record.user_golden_coin);
        if (followUp != null)
        {
            g.WaitFor(followUp);
            Assert.Equal(fields!.Split('|'), EconomyGame.Fields(Assert.Single(g.Sent(followUp))));
        }
        // Ten more frames give a second or wrong follow-up request time to show itself before the
        // counts are taken.
        g.Host.Step(10);
        Assert.Equal(followUp == "AC" ? 1 : 0, g.Sent(ApiAction.AC).Count);
        Assert.Equal(followUp == "AB" ? 1 : 0, g.Sent(ApiAction.AB).Count);
        // The row shows as collected at once, and golden coins are named in the toast.
        Assert.Equal((true, false, false), (row.collected_button.Node.ActiveSelf, row.achivement_button.Node.ActiveSelf, row.locked_button.Node.ActiveSelf));
        var toast = g.Scene.Toast;
        Assert.Equal(followUp == "AC", toast.Node.ActiveSelf);
        if (followUp == "AC") Assert.Equal("Reward collected: +500 coins", toast._text.Text);
    }

    /// <summary>
    /// Languages 1, 0 and 2 show English, Portuguese and Spanish wording. Numbers get a thousands
    /// separator and a unit, 1500 becoming "1,500 coins", and a text that is not understood is
    /// shown unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, "500", "500 coins")]
    [InlineData(1, "1500", "1,500 coins")]
    [InlineData(1, "XP", "10x XP booster, 24 h")]
    [InlineData(0, "Diamond", "Turbo de diamantes 10x, 24 h")]
    [InlineData(2, "Coin", "Potenciador de monedas x10, 24 h")]
    [InlineData(1, "a lot", "a lot")]
    public async Task A_reward_reads_with_its_amount_and_unit_while_the_row_keeps_the_servers_text(int language, string reward, string shown)
    {
        await using var g = await EconomyGame.StartAsync(language);
        var row = Row(g.UI, "rich_level_2");
        row.achivement_info.Text = reward;
        g.UI.dashBoardPanel.HideView();
        g.UI.achivementPanel.ShowView();
        g.Host.Step(2);
        // The readable wording is in a separate label next to achivement_info. That one must keep
        // the raw text, because a claim is paid according to it.
        var label = row.achivement_info.Node.Parent!.Find("RewardShown")!;
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal(shown, label.Get<Engine.Widgets.Label>()!.Text);
        Assert.Equal(reward, row.achivement_info.Text);
    }

    /// <summary>
    /// A reported count replaces the one from sign-in even when it is lower, 3 becoming 0, and a
    /// negative one is stored as 0. Without a report the sign-in's count stays.
    /// </summary>
    [Theory]
    // boards led at sign-in, reported with the list (null: not said) -> stored, first-place rows unlocked
    [InlineData(0, "2", 2, true)]
    [InlineData(3, "0", 0, false)]
    [InlineData(1, null, 1, true)]
    [InlineData(0, "-4", 0, false)]
    public async Task The_boards_led_that_the_list_reports_replace_the_sign_ins_before_the_rows_are_judged(int atSignIn, string? reported, int stored, bool unlocked)
    {
        await using var g = await EconomyGame.StartAsync();
        g.Record.user_first_rank_count = atSignIn;
        var answer = GaAnswer(Item("be_one_in_any_quiz_leaderboard", "500"), "");
        // Inserts the count as a bare JSON number in front of userAchievement. With null the key
        // is left out altogether, which is not the same as reporting 0.
        if (reported != null) answer = answer.Replace("\"userAchievement\"", "\"firstRankCount\":" + reported + ",\"userAchievement\"", StringComparison.Ordinal);
        g.Answer(ApiAction.GA, answer);
        g.UI.AchievementPanelPress();
        g.WaitFor(ApiAction.GA);
        g.Host.StepUntilReal(() => g.UI.achivementPanel.IsShown, TimeSpan.FromSeconds(10), "the achievements screen");
        Assert.Equal(stored, g.Record.user_first_rank_count);
        Assert.Equal(unlocked, Row(g.UI, "be_one_in_any_quiz_leaderboard").achivement_button.Node.ActiveSelf);
    }

    [Fact]
    public async Task An_AA_answer_whose_key_matches_no_row_changes_nothing()
    {
        await using var g = await EconomyGame.StartAsync();
        // The reward is on rich_level_2 while the answer names rich_level_3, so an answer applied
        // to the wrong row would be seen as 620 coins instead of 120.
        Row(g.UI, "rich_level_2").achivement_info.Text = "500";
        g.Answer(ApiAction.AA, """{"err":"0","msg":"","data":{"achievementKey":"rich_level_3"}}""");
        g.Exchange(ApiAction.AA, ("achievementKey", "rich_level_3"));
        g.Host.Step(10);
        Assert.Equal(120, g.Record.user_golden_coin);
        Assert.All(g.UI.achivementPanel.achivement, r => Assert.True(r.achivement_button.Interactable));
        Assert.Empty(g.Sent(ApiAction.AC));
    }

    [Fact]
    public async Task The_home_screens_achievements_button_sends_GA_and_a_rows_collect_button_sends_AA_with_its_key()
    {
        await using var g = await EconomyGame.StartAsync();
        g.UI.logInScreen.HideView();
        g.UI.dashBoardPanel.ShowView();
        g.Host.Step(2);
        // Showing the home screen sends requests of its own. They have to finish first, or the
        // later waits on Busy and on the screen would be mixed up with them.
        g.Host.StepUntilReal(() => !g.Busy, TimeSpan.FromSeconds(10), "the home requests");
        // Ten wins are just enough for win_10_times, which makes its collect button visible and
        // thus clickable further down.
        g.Record.user_win_match = 10;
        g.Answer(ApiAction.GA, GaAnswer(Item("win_10_times", "500"), ""));

        g.Host.Click(Scene.SceneBuilder.ContentPath + "/DashBoardPanel/BottomBar/AchievementsButton");
        g.WaitFor(ApiAction.GA);
        g.Host.StepUntilReal(() => g.UI.achivementPanel.IsShown && !g.Busy, TimeSpan.FromSeconds(10), "the achievements screen");
        g.Host.Step(2);

        // The row's node is named Row_ plus its key, so this click also ties the button on screen
        // to the key that AA must carry.
        g.Host.Click(Scene.SceneBuilder.ContentPath + "/AchivementPanel/ListCard/List/Content/Row_win_10_times/CollectButton");
        g.WaitFor(ApiAction.AA);
        Assert.Equal(["userId=7", "achievementKey=win_10_times"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AA))));
    }
}
