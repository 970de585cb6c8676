/*
 * Drives a quiz run on a clock that moves only when a test steps it, so delays are checked to
 * within a fraction of a second. A test starts a PlayGame, calls Load to feed it questions, and
 * then usually Open or ClickAlone to begin, in that order, because the play screen appears only
 * once the questions arrive. It then steps time and reads the panel's fields, the scene and the
 * played sounds. The question list sits on the static DataManager and outlives a hidden screen,
 * which the tests that show the screen twice depend on.
 */
using Trivium.Game.Data;
using Trivium.Game.Play;

namespace Trivium.Game.Tests.Play;

/// <summary>The run of a quiz on the manual clock: countdown, opening, timer, guard, moving on and ending.</summary>
public sealed class PlayFlowTests
{
    /// <summary>
    /// Twenty frames a second: 0.15 s is three frames and 0.1 s is two, fine enough for the checks
    /// placed just before and just after a deadline.
    /// </summary>
    private const double Frame = 0.05;

    /// <summary>
    /// The right options run 1, 2, 3, so option n + 1 is the right answer to question n.
    /// </summary>
    private static readonly Q[] Three = [new("first", 1), new("second", 2), new("third", 3)];

    [Theory]
    [InlineData(1, "Fetching", "Loading", "Opening")]
    [InlineData(0, "Procurando", "Abrindo", "Perguntas")]
    public async Task Countdown_shows_digits_a_second_apart_and_opens_the_question_after_4_7_seconds(int language, string s1, string s2, string s3)
    {
        await using var g = await PlayGame.StartAsync(language);
        g.Load(10, Three);
        Assert.True(g.Host.IsActive(PlayGame.Base + "PlayerSearchPanel"));
        Assert.False(g.Play.OnAnsClick);

        g.ClickAlone();
        Assert.True(g.Host.IsActive(PlayGame.Base + "CountDownPanel"));
        Assert.False(g.Host.IsActive(PlayGame.Base + "PlayerSearchPanel"));
        Assert.Contains("count", g.Sounds);

        var digits = new List<string>();
        var words = new List<string>();
        double t = 0;
        // Sampled just after each whole second and each half second.
        for (int step = 0; step < 9; step++)
        {
            // Nine samples fall at 0, 0.5 ... 4.0 s. The even steps are the whole seconds and give
            // five digits, while the words are read at all nine, three samples to each word.
            if (step % 2 == 0) digits.Add(g.Play.ShowSecondsText.Text);
            words.Add(g.Play.ShowText.Text);
            Assert.False(g.Play.OnAnsClick);
            g.Host.StepSeconds(0.5, Frame);
            t += 0.5;
        }
        Assert.Equal(["5", "4", "3", "2", "1"], digits);
        Assert.Equal([s1 + " .", s1 + " . .", s1 + " . . .", s2 + " .", s2 + " . .", s2 + " . . .", s3 + " .", s3 + " . .", s3 + " . . ."], words);

        // 4.5 s: the countdown is over; the question opens 0.2 s later, not before.
        Assert.False(g.Host.IsActive(PlayGame.Base + "CountDownPanel"));
        // 4.5 + 0.15 = 4.65 s is still closed; the next 0.1 s reaches 4.75 s, past the opening at
        // 4.7 s.
        g.Host.StepSeconds(0.15, Frame);
        Assert.False(g.Play.OnAnsClick);
        g.Host.StepSeconds(0.1, Frame);
        Assert.True(g.Play.OnAnsClick);
        Assert.True(g.Play.OnTimerStart);
        Assert.Equal("quizStart", g.Sounds[^1]);
    }

    [Fact]
    public async Task Countdown_digit_pops_from_larger_to_its_size()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Three);
        g.ClickAlone();
        var digit = g.Play.ShowSecondsText.Node;
        Assert.True(digit.Scale > 1.3f, $"scale {digit.Scale} at the digit's change");
        // 0.45 s ends before the next digit is due at one second, so the size read is the resting
        // size of this same digit.
        g.Host.StepSeconds(0.45, Frame);
        Assert.Equal(1f, digit.Scale, 3);
    }

    [Fact]
    public async Task Timer_label_bar_and_time_out()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Three);
        g.Open();
        var play = g.Play;
        var labels = new List<(float Left, string Label)>();
        float previous = play.current_timer;
        while (play.OnAnsClick)
        {
            // Read before the step, so when the loop ends previous holds the last time left with
            // the question open, and current_timer the value that closed it.
            previous = play.current_timer;
            labels.Add((previous, play.timerText.Text));
            g.Host.Step(1, 1.0 / 60);
        }
        // Judged as timed out in the first frame below 0, no earlier.
        Assert.True(previous >= 0, $"timer {previous} in the frame before the time-out");
        Assert.True(play.current_timer < 0);
        // No option was pressed, yet a time-out leaves 4 here; the long question test relies on
        // the same value to recognise one.
        Assert.Equal(4, play.wrongAnswer);
        // The label is neither rounded down (9.5 s left shows 10) nor rounded up (9.15 s left
        // shows 9). The samples around 9.2 itself are left out.
        Assert.All(labels.Where(l => l.Left > 9.2f), l => Assert.Equal("10", l.Label));
        Assert.All(labels.Where(l => l.Left < 0.2f), l => Assert.Equal("0", l.Label));
        // Assert.All passes on an empty selection, so this one demands a real sample; at 60 frames
        // a second about six fall in the 0.1 s window.
        Assert.Contains(labels, l => l.Left is < 9.2f and > 9.1f && l.Label == "9");
        // The right option blinks alone; no points.
        Assert.Same(play.right_sprite, g.Look(1));
        Assert.All(new[] { 2, 3, 4 }, o => Assert.Same(play.answer_sprite, g.Look(o)));
        Assert.Equal(0, play.Player1TotalScore);
        Assert.Contains("wrong", g.Sounds);
    }

    [Fact]
    public async Task A_move_started_for_an_earlier_showing_of_the_screen_does_not_act_in_a_later_one()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Three);
        g.Open();
        // An opponent's answer starts the move on DataManager, which outlives the play screen.
        DataManager.instance!.StartRoutine(g.Play.NewQuestionSet("true", PlayScreenPanel.NextQuestionDelay));
        // Hiding comes while the move is still waiting out its delay, so it wakes when the screen
        // is shown again and a check for visibility alone would let it through.
        g.Play.HideView();
        g.Load(10, Three);
        Assert.True(g.Play.IsShown);
        // Half a second past the delay gives the old move time to act. Nobody pressed play in this
        // showing, so an advanced or open question could only come from it.
        g.Host.StepSeconds(PlayScreenPanel.NextQuestionDelay + 0.5);
        Assert.Equal(0, g.Play.q_number);
        Assert.False(g.Play.OnAnsClick);
    }

    /// <summary>
    /// The fill is the time left over ten, capped at 1: 15 - 4.9 = 10.1 s is still full, 15 - 7.5 =
    /// 7.5 s gives 0.75, and 20 - 15 = 5 s gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, 1f)]
    [InlineData(15f, 4.9f, 1f)]
    [InlineData(15f, 7.5f, 0.75f)]
    [InlineData(10f, 2.5f, 0.75f)]
    [InlineData(20f, 15f, 0.5f)]
    public async Task Timer_bar_divides_by_ten_seconds_whatever_the_time_per_question(float maxTimer, float elapsed, float fill)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(maxTimer, Three);
        g.Open();
        g.Host.StepSeconds(elapsed, Frame);
        // A tolerance of 0.01 is 0.1 s of timer, or two frames of drift.
        Assert.Equal(fill, g.Play.ScoreFillImage.FillAmount, 0.01);
    }

    [Fact]
    public async Task Timer_bar_turns_from_cyan_to_gold_to_red_near_the_end()
    {
        await using var g = await PlayGame.StartAsync();
        var play = g.Play;
        Assert.Equal(play.timerColor, play.TimerColor(6));
        Assert.Equal(play.timerLowColor, play.TimerColor(3.5f));
        Assert.Equal(play.timerEndColor, play.TimerColor(1));
        // 4.5 s lies between the cyan probe at 6 and the gold one at 3.5, so a blend is expected
        // there and not a sudden switch.
        var between = play.TimerColor(4.5f);
        Assert.NotEqual(play.timerColor, between);
        Assert.NotEqual(play.timerLowColor, between);
    }

    [Fact]
    public async Task Answered_run_moves_on_after_three_seconds_and_ends_on_the_result_screen()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Three);
        g.Open();
        var play = g.Play;
        Assert.Equal("1/3", play.TotalQuestion.Text);
        for (int n = 0; n < 3; n++)
        {
            play.AnswerButtonCall(n + 1);
            // 2.9 s stays short of the three-second move and the further 0.2 s crosses it. The
            // last question has no successor, so its number is not checked after the move.
            g.Host.StepSeconds(2.9, Frame);
            Assert.Equal(n, play.q_number);
            g.Host.StepSeconds(0.2, Frame);
            if (n < 2) Assert.Equal(n + 1, play.q_number);
            if (n < 2) Assert.Equal($"{n + 2}/3", play.TotalQuestion.Text);
            if (n < 2) g.Host.StepUntil(() => play.OnAnsClick, 2, "the next question to open");
        }
        Assert.False(play.IsShown);
        Assert.True(g.Game.UI.winningScreen.IsShown);
        Assert.Equal(3, play.Player1TotalCorrectAnswer);
        // A call still scheduled under this name would fire after the run has already ended.
        Assert.False(play.IsInvoking(nameof(PlayScreenPanel.GameCancle)));
    }

    /// <summary>
    /// The expected guards are 10 + 2 = 12, 12 + 2 = 14 and 15 + 2 = 17 seconds.
    /// </summary>
    [Theory]
    [InlineData(10f, 12f)]
    [InlineData(12f, 14f)]
    [InlineData(15f, 17f)]
    public async Task Guard_waits_for_twelve_seconds_or_the_question_time_plus_two(float maxTimer, float guard)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(maxTimer, Three);
        g.Open();
        var play = g.Play;
        Assert.Equal(guard, play.GuardTime);
        // Against a person who never answers: the player's answer leaves the question waiting.
        play.IsMultiplayer = true;
        // The answer comes as soon as the question opens, so the steps below measure the guard
        // from its start: nothing at 0.1 s before it, the panel at 0.1 s after.
        play.AnswerButtonCall(1);
        g.Host.StepSeconds(guard - 0.1, Frame);
        Assert.False(play.playerDisconnecetdPanel.ActiveSelf);
        Assert.Equal(0, play.q_number);
        g.Host.StepSeconds(0.2, Frame);
        Assert.True(play.playerDisconnecetdPanel.ActiveSelf);
        // The panel has been up for about 0.1 s, so this reaches 3.9 s with the screen still
        // shown; 0.3 s more passes the four seconds after which the run ends.
        g.Host.StepSeconds(3.8, Frame);
        Assert.True(play.IsShown);
        g.Host.StepSeconds(0.3, Frame);
        Assert.False(play.IsShown);
        Assert.True(g.Game.UI.winningScreen.IsShown);
        // Answered with the whole time left: all of it plus one.
        Assert.Equal((int)maxTimer + 1, play.Player1TotalScore);
    }

    [Fact]
    public async Task Long_question_left_unanswered_times_out_instead_of_ending_the_run()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(15, Three);
        g.Open();
        // 15.2 s is past the question's time but short of its 17 s guard, so the time-out has to
        // come first.
        g.Host.StepSeconds(15.2, Frame);
        Assert.Equal(4, g.Play.wrongAnswer);
        Assert.False(g.Play.playerDisconnecetdPanel.ActiveSelf);
        // The total is now 18.3 s, beyond the first question's 17 s guard, so a guard left running
        // after the time-out would have raised the panel.
        g.Host.StepSeconds(3.1, Frame);
        Assert.Equal(1, g.Play.q_number);
        Assert.False(g.Play.playerDisconnecetdPanel.ActiveSelf);
    }

    [Fact]
    public async Task Showing_the_screen_again_resets_the_run()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Three);
        g.Open();
        var play = g.Play;
        play.AnswerButtonCall(1);
        // Set by hand, together with the robot flags below, so that the reset has something other
        // than defaults to clear.
        play.Player2TotalScore = 5;
        play.IsRobotActive = play.IsRobotGetPoint = true;
        g.Host.StepSeconds(3.5, Frame);
        Assert.Equal(1, play.q_number);

        play.HideView();
        // Emptied so that only the questions of the second Load can be in the list.
        DataManager.instance!.get_questionnaire_list.Clear();
        g.Load(10, Three);
        Assert.Equal(0, play.q_number);
        Assert.Equal(0, play.Player1TotalScore);
        Assert.Equal(0, play.Player1TotalCorrectAnswer);
        Assert.Equal(0, play.Player2TotalScore);
        Assert.False(play.IsRobotActive || play.IsRobotGetPoint || play.OnAnsClick || play.OnTimerStart);
        // Not compared with zero, because Load itself steps a frame after showing the screen.
        Assert.True(play.SessionTime < 0.1f);
        Assert.Equal("first", play.q_only_text.Text);
        Assert.Equal("0 Pts", play.Player1ScoreText.Text);
    }

    [Fact]
    public async Task Ranking_opens_the_quiz_leaderboard_over_the_play_screen()
    {
        await using var g = await PlayGame.StartAsync();
        g.Play.quiz_id = "31";
        g.Play.category_id = "4";
        g.Load(10, Three);
        // The leaderboard's title is built from this label, so it is set before the click.
        g.Play.quizNameText!.Text = "Planets";
        g.Host.Click(PlayGame.Base + "PlayerSearchPanel/ModeTop/Ranking");
        Assert.True(g.Game.UI.leaderboardPanel.IsShown);
        Assert.True(g.Play.IsShown);
        Assert.Equal("Planets Leaderboard", g.Game.UI.leaderboardPanel.LaederboardNameText.Text);
        // Waits in real time, as the request's arrival is not tied to the manual clock. Single
        // below also fails if it was sent twice.
        g.Host.StepUntilReal(() => g.Server.Requests.Any(r => r.Field("EN") == "QLB"), TimeSpan.FromSeconds(10), "QLB");
        var qlb = g.Server.Requests.Single(r => r.Field("EN") == "QLB");
        Assert.Equal(("7", "4", "31"), (qlb.Field("userId"), qlb.Field("categoryId"), qlb.Field("quizId")));
    }

    [Fact]
    public async Task Back_leaves_the_question_list_empty()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Three);
        g.Host.Click(PlayGame.Base + "PlayerSearchPanel/TitleBar/Back");
        Assert.Empty(DataManager.instance!.get_questionnaire_list);
        Assert.False(g.Play.IsShown);
        Assert.True(g.Game.UI.dashBoardPanel.IsShown);
    }

    [Fact]
    public async Task Quiz_without_questions_says_so_and_offers_only_the_way_home()
    {
        await using var g = await PlayGame.StartAsync();
        // With no questions passed, the answer is well formed but its data array is empty.
        g.Load(10);
        var play = g.Play;
        Assert.True(play.IsShown);
        Assert.True(g.Host.IsActive(PlayGame.Base + "NoQuestionsPanel"));
        Assert.False(g.Host.IsActive(PlayGame.Base + "PlayerSearchPanel"));
        Assert.Equal("This quiz has no questions yet.", g.Host.Read(PlayGame.Base + "NoQuestionsPanel/Card/Message"));
        // Twenty seconds outlast the 4.7 s countdown and a 12 s guard together, so neither is
        // running behind the panel.
        g.Host.StepSeconds(20, 0.25);
        Assert.False(play.OnAnsClick || play.OnTimerStart);
        Assert.True(play.IsShown);
        g.Host.Click(PlayGame.Base + "NoQuestionsPanel/Card/HomeButton");
        Assert.False(play.IsShown);
        Assert.True(g.Game.UI.dashBoardPanel.IsShown);
    }
}
