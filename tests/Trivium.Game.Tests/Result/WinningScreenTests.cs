/*
 * Checks what happens when the result screen is shown after a run: the settlement, the reports to
 * the server, the pacing of adverts and the rate panel, and the buttons. Each test starts its own
 * EconomyGame, and most use Finish to write a finished run into the play screen and call ShowView,
 * which does the settling. They then read the screen, the player's record and the requests the
 * game has sent. Boosters, counters and starting balances must therefore be set before Finish is
 * called.
 */
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.Play;
using Trivium.Game.Tests.Economy;

namespace Trivium.Game.Tests.Result;

/// <summary>The result screen: settlement of online runs, games played alone, pacing, doubling and play-again.</summary>
public sealed class WinningScreenTests
{
    /// <summary>
    /// Kept as text because the play screen holds quiz_id as a string; the tests expect the same
    /// value back in the UUQS and GQ fields.
    /// </summary>
    private const string QuizId = "31";

    /// <summary>Sets the play screen as a finished run leaves it and shows the result screen.</summary>
    private static WinningScreen Finish(EconomyGame g, bool online, int mine, int theirs, int correct, int questions = 8)
    {
        var ui = g.UI;
        var play = ui.playScreenPanel;
        play.quiz_id = QuizId;
        play.IsMultiplayer = online;
        play.Player1TotalScore = mine;
        play.Player1TotalCorrectAnswer = correct;
        play.Player2TotalScore = theirs;
        // The list is refilled on each call, since its length is what UUQS reports as
        // totalQuestion; the default of 8 appears there.
        g.Data.get_questionnaire_list.Clear();
        for (int i = 0; i < questions; i++) g.Data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass { questionnaireId = i.ToString() });
        ui.winningScreen.ShowView();
        g.Host.Step();
        return ui.winningScreen;
    }

    /// <summary>
    /// Read the rows in pairs to see the boosters. With 50 against 30, a coin booster of 2 turns
    /// 320 golden coins into 640 and leaves the 52 diamonds alone, while an XP booster of 3 changes
    /// neither payment. The last column is the isWin code sent to the server: 1 for a win, 2 for a
    /// draw, 0 for a loss.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string, int, int, int> Settlements => new()
    {
        // mine, theirs, correct, coin booster, XP booster -> word, golden coins paid, diamonds paid, isWin
        { 50, 30, 6, 1, 1, "Win", 320, 52, 1 },
        { 30, 30, 4, 1, 1, "draw", 140, 6, 2 },
        { 20, 40, 3, 1, 1, "Lose", 40, 2, 0 },
        { 0, 5, 0, 1, 1, "Lose", 20, 2, 0 },
        { 50, 30, 6, 2, 1, "Win", 640, 52, 1 },
        { 50, 30, 6, 1, 3, "Win", 320, 52, 1 },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public async Task An_online_run_is_settled_with_the_boosters_applied(int mine, int theirs, int correct, int coinBooster, int xpBooster,
        string word, int gold, int diamonds, int isWin)
    {
        await using var g = await EconomyGame.StartAsync();
        var data = g.Data;
        data.CoinBoosterValue = coinBooster;
        data.XpBoosterValue = xpBooster;
        data.win_at_day = 4;
        data.spend_coin = 1500;
        // At 1000 XP the opponent is shown at level 4 in each row, whatever points the match adds.
        data.other_user_xp = 1000;
        // The starting values all differ, so a sum added to the wrong field would show up in the
        // asserts.
        var r = g.Record;
        (r.user_golden_coin, r.user_diamond_coin, r.user_xp, r.user_points, r.user_win_match, r.user_match_played) = (100, 10, 460, 77, 3, 9);

        var screen = Finish(g, online: true, mine, theirs, correct);
        bool won = word == "Win";
        // The XP booster multiplies the player's points, so 50 with a booster of 3 becomes 150.
        // That product is shown on the screen, added to XP and points and sent as the score, while
        // the opponent's points stay as they are.
        int score = mine * xpBooster;

        Assert.Equal((word, word), (screen.ResultText.Text, screen.str));
        Assert.Equal((gold.ToString(), diamonds.ToString()), (screen.collectGoldenCoinValue.Text, screen.collectDiamonsCoinValue.Text));
        Assert.Equal((score + " pts", theirs + " pts"), (screen.Player1Points.Text, screen.Player2Points.Text));
        Assert.Equal((xpBooster + "x", coinBooster + "x", "1x"),
            (screen.xpBoosterIndicator.Text, screen.coinBoosterIndicator.Text, screen.diamondsBoosterIndicator.Text));
        Assert.Equal(("Level 4", correct.ToString()), (screen.Player2Level.Text, screen.Player1CorrectAnswer.Text));
        // The star animation also runs on a draw; the coin rain is kept for a win.
        Assert.Equal(word != "Lose", screen.starAnim.ActiveSelf);
        Assert.Equal(won, screen.coinRain!.IsRaining);

        // The record changes at once.
        Assert.Equal((100 + gold, 10 + diamonds), (r.user_golden_coin, r.user_diamond_coin));
        // With the booster of 3, XP goes from 460 to 610 and points from 77 to 227. These asserts
        // stand before the wait for AX, so the record is not waiting for that report.
        Assert.Equal((460 + score, 77 + score), (r.user_xp, r.user_points));
        // A match is counted whatever its outcome, from 9 to 10. The two win counters move after a
        // win alone, from 3 to 4 and from 4 to 5.
        Assert.Equal((won ? 4 : 3, 10, won ? 5 : 4), (r.user_win_match, r.user_match_played, data.win_at_day));

        // The reports, started in this order.
        g.WaitFor(ApiAction.AX);
        string[] expected = won ? ["AGA", "UUQS", "AC", "AX"] : ["UUQS", "AC", "AX"];
        Assert.Equal(expected, g.Started.Where(a => a is "AGA" or "UUQS" or "AC" or "AX").ToArray());
        // AGA carries the day's wins after this one was added: 5, not the 4 set above.
        if (won) Assert.Equal(["winAtSameDay=5", "spentTotalCoinAtStore=1500"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AGA))));
        else Assert.Empty(g.Sent(ApiAction.AGA));
        Assert.Equal(["userId=7", "quizId=" + QuizId, "trueAnswer=" + correct, "totalQuestion=8", "isWin=" + isWin, "score=" + score],
            EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.UUQS))));
        // AC sends the amounts paid by this match, whereas AX below sends the new XP total. For a
        // score of 50 that is xp=510, not xp=50.
        Assert.Equal(["userId=7", "diamondCoin=" + diamonds, "goldCoin=" + gold], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AC))));
        Assert.Equal(["userId=7", "xp=" + (460 + score)], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AX))));
        Assert.True(screen.Player2Obj.ActiveSelf && screen.goldenCoinBtn.ActiveSelf && screen.doubleCoinBtn.ActiveSelf);
        Assert.False(screen.playAgainBtn.ActiveSelf || screen.aloneTitle!.ActiveSelf);
    }

    [Fact]
    public async Task A_game_played_alone_shows_points_and_correct_answers_and_sends_and_pays_nothing()
    {
        await using var g = await EconomyGame.StartAsync();
        // The booster still applies to the points on the screen, 40 becoming 80, although the
        // record's XP stays at 460.
        g.Data.XpBoosterValue = 2;
        var screen = Finish(g, online: false, mine: 40, theirs: 0, correct: 4);
        g.Host.Step(30);

        Assert.Equal(("80 pts", "4"), (screen.Player1Points.Text, screen.Player1CorrectAnswer.Text));
        Assert.False(screen.Player2Obj.ActiveSelf || screen.ResultText.Node.ActiveSelf || screen.goldenCoinBtn.ActiveSelf
            || screen.DiamondBtn.ActiveSelf || screen.doubleCoinBtn.ActiveSelf || screen.starAnim.ActiveSelf);
        Assert.True(screen.playAgainBtn.ActiveSelf && screen.aloneTitle!.ActiveSelf);
        // With the opponent and the rewards hidden, the badge for correct answers moves to its own
        // place for games alone.
        Assert.Equal(WinningScreen.AloneBadgeAnchors, (screen.correctAnswerBtn.AnchorMin, screen.correctAnswerBtn.AnchorMax));
        // These are the balances an EconomyGame starts with, so equality means nothing was
        // credited.
        Assert.Equal((120, 9, 460, 77, 0), (g.Record.user_golden_coin, g.Record.user_diamond_coin, g.Record.user_xp, g.Record.user_points, g.Record.user_match_played));
        Assert.DoesNotContain(g.Started, a => a is "AGA" or "UUQS" or "AC" or "AX");
        // A game alone pays nothing but still moves the counters for adverts and the rate panel.
        Assert.Equal((4, 4), (g.Data.current_ads_show_number, g.Data.current_rate_popup_show_number));
    }

    [Fact]
    public async Task The_interstitial_shows_on_every_third_result_and_the_rate_panel_on_every_second()
    {
        // Both counters run down by one per result and start again from their maximum when used
        // up. With 3 the advert falls on results 3 and 6; with 2 the rate panel falls on 2, 4 and
        // 6.
        await using var g = await EconomyGame.StartAsync();
        (g.Data.max_ads_show_number, g.Data.current_ads_show_number) = (3, 3);
        (g.Data.max_rate_popup_show_number, g.Data.current_rate_popup_show_number) = (2, 2);
        var interstitials = new List<int>();
        var rates = new List<int>();
        for (int n = 1; n <= 6; n++)
        {
            // No real advert appears in a test, so a new log line is the sign that one was asked
            // for. Counting before and after ties it to this round.
            int before = g.LogCount("Interstitial not shown");
            Finish(g, online: false, mine: 10, theirs: 0, correct: 1);
            if (g.LogCount("Interstitial not shown") > before) interstitials.Add(n);
            if (g.UI.ratePanel.IsShown) rates.Add(n);
            // The panel has to be closed here, or IsShown would still be true in the next round
            // and count it wrongly.
            g.UI.ratePanel.HideView();
            g.UI.winningScreen.GoToHomeClick();
            g.Host.Step();
        }
        Assert.Equal([3, 6], interstitials);
        Assert.Equal([2, 4, 6], rates);
    }

    [Fact]
    public async Task With_adverts_removed_no_interstitial_is_asked_for_but_the_count_still_restarts()
    {
        await using var g = await EconomyGame.StartAsync();
        // The counter starts at 1, so this single result uses it up and it must return to 5 even
        // though no advert is requested.
        g.Scene.Ads.noAds = true;
        (g.Data.max_ads_show_number, g.Data.current_ads_show_number) = (5, 1);
        Finish(g, online: false, mine: 10, theirs: 0, correct: 1);
        Assert.Equal(5, g.Data.current_ads_show_number);
        Assert.DoesNotContain(g.Log.Lines, l => l.Text.Contains("Interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Doubling_after_a_boosted_win_offers_the_paid_golden_coins_again_and_no_diamonds_then_goes_home()
    {
        await using var g = await EconomyGame.StartAsync();
        g.Data.CoinBoosterValue = 2;
        var screen = Finish(g, online: true, mine: 50, theirs: 30, correct: 6);
        g.WaitFor(ApiAction.AX);
        // Taken after the match was paid, so the later comparison covers the doubling alone.
        int gold = g.Record.user_golden_coin;

        screen.DoublePointsClick();
        g.Host.Step(5);

        var ads = g.Scene.Ads;
        // The click hands the advert the reward to pay when the video is completed: the 640
        // already boosted, not the 320 before the booster.
        Assert.Equal((640, 0), (ads.golden_coin, ads.diamond_coin));
        Assert.Contains(g.Log.Lines, l => l.Text.Contains("Rewarded video not shown", StringComparison.Ordinal));
        Assert.Equal(gold, g.Record.user_golden_coin); // no video was completed: nothing more is paid
        Assert.True(g.UI.dashBoardPanel.IsShown);
        Assert.False(screen.IsShown);
        // Leaving for the home screen empties the questions, so the next quiz does not start with
        // those of this one.
        Assert.Empty(g.Data.get_questionnaire_list);
    }

    [Fact]
    public async Task Play_again_empties_the_question_list_and_asks_for_the_same_quiz()
    {
        await using var g = await EconomyGame.StartAsync();
        var screen = Finish(g, online: false, mine: 10, theirs: 0, correct: 1);

        screen.PlayAgainClick();

        // Checked straight after the click, before the answer to GQ could fill the list again.
        Assert.Empty(g.Data.get_questionnaire_list);
        g.WaitFor(ApiAction.GQ);
        Assert.Equal(["userId=7", "quizId=" + QuizId], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.GQ))));
    }

    [Theory]
    [InlineData(true, 50, 30, true)]
    [InlineData(false, 50, 30, false)]
    [InlineData(true, 30, 30, false)]
    [InlineData(true, 20, 40, false)]
    public async Task Applause_follows_a_win_while_music_is_on(bool music, int mine, int theirs, bool applause)
    {
        await using var g = await EconomyGame.StartAsync();
        g.UI.settingPanel.musicOn = music;
        var sound = g.Scene.Sound;
        // Stopped first, so applause heard afterwards can come from this result alone.
        sound.applauseSound.Stop();
        Finish(g, online: true, mine, theirs, correct: 3);
        Assert.Equal(applause, sound.applauseSound.IsPlaying);
    }

    [Fact]
    public async Task The_screens_buttons_are_bound_double_coins_home_and_play_again()
    {
        await using var g = await EconomyGame.StartAsync();
        const string screen = Scene.SceneBuilder.ContentPath + "/WinningScreen/";
        Finish(g, online: true, mine: 50, theirs: 30, correct: 6);
        g.WaitFor(ApiAction.AX);
        // Waiting for the answers lets the game finish its requests before a button is clicked.
        g.Host.StepUntilReal(() => !g.Busy, TimeSpan.FromSeconds(10), "the reports");
        g.Host.Click(screen + "DoubleCoinButton");
        g.Host.Step();
        // No booster is set here, so the offer is the plain 320 golden coins, again without
        // diamonds.
        Assert.Equal((320, 0), (g.Scene.Ads.golden_coin, g.Scene.Ads.diamond_coin));
        Assert.True(g.UI.dashBoardPanel.IsShown);

        // The click before it left the result screen, so a new run is finished to bring it back
        // for the next button.
        Finish(g, online: false, mine: 10, theirs: 0, correct: 1);
        g.Host.Click(screen + "HomeButton");
        g.Host.Step();
        Assert.False(g.UI.winningScreen.IsShown);

        Finish(g, online: false, mine: 10, theirs: 0, correct: 1);
        g.Host.Click(screen + "PlayAgainButton");
        g.WaitFor(ApiAction.GQ);
    }

    [Fact]
    public async Task An_online_run_cancelled_by_the_guard_is_settled_on_the_points_reached()
    {
        await using var g = await EconomyGame.StartAsync();
        var play = g.UI.playScreenPanel;
        g.Data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass());
        play.quiz_id = QuizId;
        g.UI.logInScreen.HideView();
        play.ShowView();
        g.Host.Step();
        // Half-way through: the opponent stopped answering.
        (play.IsMultiplayer, play.Player1TotalScore, play.Player1TotalCorrectAnswer, play.Player2TotalScore) = (true, 20, 2, 30);

        play.GameCancle();
        // The result screen does not open at once after GameCancle, so time is run on before it is
        // checked.
        g.Host.StepSeconds(4.2);

        Assert.True(g.UI.winningScreen.IsShown);
        // 20 points against 30 is a loss and pays 40 golden coins and 2 diamonds, as the 20
        // against 40 row of Settlements does with one more correct answer.
        Assert.Equal(("Lose", "40", "2"), (g.UI.winningScreen.ResultText.Text, g.UI.winningScreen.collectGoldenCoinValue.Text, g.UI.winningScreen.collectDiamonsCoinValue.Text));
        g.WaitFor(ApiAction.UUQS);
        // isWin and score are the last two fields of UUQS, so the expected text is
        // isWin=0|score=20.
        Assert.Equal("isWin=0|score=20", string.Join("|", EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.UUQS))).TakeLast(2)));
    }

    /// <summary>
    /// Level 3 begins above 440 XP and no later than 460. Going from 440 to 460 therefore reaches
    /// it, while going from 460 to 480 stays inside it and gives 0. The third row repeats the first
    /// against a robot, whose level stays at 3.
    /// </summary>
    [Theory]
    // xp before, points, robot -> level shown after, level reached (0: none), opponent's level
    [InlineData(440, 20, false, "Level 3", 3, "Level 4")]
    [InlineData(460, 20, false, "Level 3", 0, "Level 4")]
    [InlineData(440, 20, true, "Level 3", 3, "Level 3")]
    public async Task A_match_shows_the_levels_after_it_and_celebrates_a_new_level(int xp, int mine, bool robot, string shown, int reached, string theirs)
    {
        await using var g = await EconomyGame.StartAsync();
        g.Record.user_xp = xp;
        // 880 XP is level 3; the person's 30 points of this match take them to level 4. The robot gains nothing.
        g.Data.other_user_xp = 880;
        g.UI.playScreenPanel.PlayedRobot = robot;
        var screen = Finish(g, online: true, mine, theirs: 30, correct: 2);

        Assert.Equal((shown, theirs), (screen.Player1Level.Text, screen.Player2Level.Text));
        Assert.Equal(reached, screen.LevelReached);
        Assert.Equal(reached > 0, screen.levelUpPanel!.ActiveSelf);
        if (reached > 0) Assert.Equal("You reached level " + reached, screen.levelUpText!.Text);
        // The panel closes by itself after LevelUpSeconds; the extra half second takes the clock
        // past that moment. Without a new level it was closed all along.
        g.Host.StepSeconds(WinningScreen.LevelUpSeconds + 0.5, 0.05);
        Assert.False(screen.levelUpPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task A_game_played_alone_says_it_paid_nothing_in_place_of_the_double_coins_button(bool online, bool noted)
    {
        await using var g = await EconomyGame.StartAsync();
        // Online, 10 against 0 is a win and offers the doubling. Alone, the same points show the
        // note in its place.
        var screen = Finish(g, online, mine: 10, theirs: 0, correct: 1);
        Assert.Equal(noted, screen.practiceNote!.ActiveSelf);
        Assert.Equal(online, screen.doubleCoinBtn.ActiveSelf);
    }
}
