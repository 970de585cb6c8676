/*
 * Checks the opponent search on the play screen, its two ways out, and the robot's scoring. A
 * search ticks every 0.1 seconds and shows a new guest each time; a pairing ends it, or else the
 * 150th tick turns the last guest into the robot. No match server is used: pairings are made by
 * calling ApplyPlayerConnected, and the person's card by SecondPlayerConneted, in that order. The
 * robot tests skip the search and set the play screen's fields directly, with seeded random
 * numbers where draws matter.
 */
using System.Text.RegularExpressions;
using Trivium.Game.App;

namespace Trivium.Game.Tests.Match;

/// <summary>The opponent search, the switch to the robot, the person's card and the robot's play.</summary>
public sealed partial class MatchSearchTests
{
    /// <summary>
    /// The tests need no answer from this address, as the search and the robot run entirely in the
    /// client.
    /// </summary>
    private const string NoServer = "ws://127.0.0.1:9/";

    /// <summary>
    /// Accepts 0 to 9999 without leading zeros, so "Guest07" fails. The test using it lowers the
    /// upper limit to 9998.
    /// </summary>
    [GeneratedRegex("^Guest(0|[1-9][0-9]{0,3})$")]
    private static partial Regex GuestName();

    /// <summary>
    /// With 0 points and 0 xp the ranges shrink to a single value instead of going negative. With
    /// 120 and 5000, points must lie in 0 to 119 and levels in 1 to the level for 4999 xp.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(120, 5000)]
    public void Guests_flicker_with_names_levels_and_points_within_the_players_own(int quizPoints, int xp)
    {
        using var game = new MatchGame(NoServer, xp: xp);
        game.OpenQuiz(quizPoints: quizPoints);
        // The seed is set before the search starts, so that every guest is drawn from it and the
        // run can be repeated.
        game.Play.random = new Random(7);
        game.ChooseOnline();
        var names = new HashSet<string>();
        // 140 ticks take 14 seconds, which ends the loop before the robot takes over at 15.
        for (int tick = 0; tick < 140; tick++)
        {
            game.Host.StepSeconds(0.1);
            var name = game.Play.secondPlayerName!.Text;
            Assert.Matches(GuestName(), name);
            Assert.True(int.Parse(name[5..], System.Globalization.CultureInfo.InvariantCulture) <= 9998);
            names.Add(name);
            var points = game.Play.secondPlayerPoints!.Text;
            Assert.EndsWith(" pts", points, StringComparison.Ordinal);
            int shown = int.Parse(points[..^4], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(shown, 0, Math.Max(0, quizPoints - 1));
            var level = game.Play.secondPlayerLevel!.Text;
            Assert.StartsWith("Level ", level, StringComparison.Ordinal);
            Assert.InRange(int.Parse(level[6..], System.Globalization.CultureInfo.InvariantCulture), 1, UIManager.LevelFor(Math.Max(0, xp - 1)));
        }
        // Names may repeat by chance, so over 100 different ones in 140 ticks is asked for, not
        // 140.
        Assert.True(names.Count > 100, "the guest changes every tick");
        Assert.Equal(game.UI.dashBoardPanel.shortPlayerName, game.Play.firstPlayerName!.Text);
        Assert.Equal("Level " + UIManager.LevelFor(xp), game.Play.firstPlayerLevel!.Text);
    }

    [Fact]
    public void Without_a_pairing_the_last_guest_becomes_the_robot_15_seconds_after_the_choice_and_the_countdown_follows_1_second_later()
    {
        using var game = new MatchGame(NoServer);
        game.OpenQuiz();
        game.ChooseOnline();
        var sound = game.Scene.Sound;
        Assert.NotNull(sound.waitClip);
        Assert.Same(sound.waitClip, sound.bgSound.Clip);
        Assert.Equal(1f, sound.bgSound.Volume);
        Assert.True(game.Play.player2Profile.ActiveSelf);
        game.Host.StepSeconds(14.9);
        Assert.False(game.Play.IsRobotActive);
        Assert.True(game.Play.IsSearchRunning);
        // Name and picture are read just before the switch, so the later comparison proves that
        // the robot keeps the guest already shown and no new one is drawn.
        var lastGuest = game.Play.secondPlayerName!.Text;
        var lastPicture = game.Play.secondPlayerPic!.Texture;

        // Brings the time to 15.1 seconds, just past the switch at tick 150. The countdown is
        // still hidden here and shows only after another second.
        game.Host.StepSeconds(0.2);
        Assert.True(game.Play.IsRobotActive);
        Assert.False(game.Play.IsSearchRunning);
        Assert.Equal(150, game.Play.Counter);
        Assert.Equal(lastGuest, game.Play.Player2Text.Text);
        Assert.Same(lastPicture, game.Play.Player2Image.Texture);
        Assert.False(game.Play.CountDownPanel.ActiveSelf);
        game.Host.StepSeconds(1);
        Assert.True(game.Play.CountDownPanel.ActiveSelf);
        Assert.False(game.UI.alert_panel.isAlert);
    }

    [Fact]
    public void A_pairing_on_the_40th_tick_stops_the_search_at_the_next_tick()
    {
        using var game = new MatchGame(NoServer);
        game.OpenQuiz();
        game.ChooseOnline();
        game.Host.StepUntil(() => game.Play.Counter == 40, 10, "the 40th tick");
        game.Data.ApplyPlayerConnected("42", "peer");
        // Long enough for two more ticks. Counter staying at 40 shows that the next tick noticed
        // the pairing and stopped without counting.
        game.Host.StepSeconds(0.25);
        Assert.Equal(40, game.Play.Counter);
        Assert.False(game.Play.IsInvoking(nameof(game.Play.SearchPlayerFunc)));
        // About 24 seconds after the choice, well past the 15-second limit, the robot must still
        // be out of play.
        game.Host.StepSeconds(20);
        Assert.False(game.Play.IsRobotActive);
    }

    [Theory]
    [InlineData("Bruno", "Bruno")]
    [InlineData("Bruno Costa Silva", "Bruno")]
    public void The_persons_card_shows_the_first_word_of_the_name_and_a_profile_without_a_pairing_starts_nothing(string fullName, string shown)
    {
        using var game = new MatchGame(NoServer);
        game.OpenQuiz();
        game.ChooseOnline();
        game.Host.StepSeconds(0.3);
        var data = game.Data;
        data.other_user_fullname = fullName;
        data.other_user_pp = "5";
        data.other_user_xp = 160;
        data.other_user_points = "33";

        game.Play.SecondPlayerConneted(); // no person assigned yet
        // Longer than the 3-second delay before a countdown, so a start by mistake would show up
        // here.
        game.Host.StepSeconds(3.5);
        Assert.False(game.Play.CountDownPanel.ActiveSelf);
        Assert.StartsWith("Guest", game.Play.secondPlayerName!.Text, StringComparison.Ordinal);

        // The person must be assigned first; the same call that did nothing above now fills in the
        // card.
        data.ApplyPlayerConnected("42", "peer");
        game.Play.SecondPlayerConneted();
        game.Host.Step();
        Assert.Equal(shown, game.Play.secondPlayerName.Text);
        Assert.Equal(shown, game.Play.Player2Text.Text);
        Assert.Equal("Level 2", game.Play.secondPlayerLevel!.Text);
        Assert.Equal("33 pts", game.Play.secondPlayerPoints!.Text);
        Assert.Same(data.Avaters[5], game.Play.Player2Image.Texture);
    }

    [Fact]
    public void The_robot_is_right_about_half_the_time_and_scores_1_to_9_points_each_time()
    {
        using var game = new MatchGame(NoServer);
        game.OpenQuiz();
        var play = game.Play;
        play.random = new Random(12345);
        // With the timer stopped, current_timer stays as the loop sets it and each frame is one
        // separate robot turn.
        play.OnTimerStart = play.OnAnsClick = false;
        play.IsRobotActive = true;
        const int questions = 4000;
        int right = 0;
        var seen = new HashSet<int>();
        for (int q = 0; q < questions; q++)
        {
            int correct = play.Player2TotalCorrectAnswer, score = play.Player2TotalScore;
            play.current_timer = -1; // below every draw: a right robot scores at once
            // Both flags are raised again every round, as they let the robot draw a new answer and
            // collect its points once.
            play.IsRobotAns = play.IsRobotGetPoint = true;
            game.Host.Step();
            int gained = play.Player2TotalScore - score;
            if (play.Player2TotalCorrectAnswer > correct)
            {
                right++;
                Assert.InRange(gained, 1, 9);
                seen.Add(gained);
            }
            else
            {
                Assert.Equal(0, gained);
            }
        }
        // The band is 1840 to 2160 around an expected 2000. One standard deviation is about 32, so
        // a fair draw stays well inside, while a clear bias falls out.
        Assert.InRange(right, questions * 0.46, questions * 0.54);
        Assert.Equal(Enumerable.Range(1, 9), seen.Order());
    }

    [Fact]
    public void A_robot_drawing_9_scores_when_9_seconds_are_left()
    {
        using var game = new MatchGame(NoServer);
        game.OpenQuiz(maxTimer: 10);
        var play = game.Play;
        play.IsRobotActive = true;
        // With this flag off the robot draws nothing new, so the right answer and the 9 points set
        // below are what it plays.
        play.IsRobotAns = false;
        play.IsRobotRightAns = true;
        play.IsRobotGetPoint = true;
        play.getPoint = 9;
        play.current_timer = 10;
        play.OnTimerStart = true;
        game.Host.StepUntil(() => !play.IsRobotGetPoint, 5, "the robot to score");
        Assert.Equal(9, play.Player2TotalScore);
        // The score must fall at the moment the timer reaches 9, not a whole second later, so the
        // time left may be at most 0.05 below it.
        Assert.InRange(play.current_timer, 8.95f, 9f);
    }
}
