/*
 * Drives the single-player question screen through PlayGame and checks what one answer does to
 * score, marks, sounds, diamonds and the move to the next question. A test starts a game, loads
 * ten-second questions and, where it needs to answer, calls Open first, because answers before
 * that are ignored. Answers then arrive by AnswerButtonCall, a click, a key or Skip, and the tests
 * step a simulated clock to see the marks blink and the next question come. Several tests write
 * current_timer just before answering, which fixes the score without waiting.
 */
using Trivium.Engine.Input;
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.Play;

namespace Trivium.Game.Tests.Play;

/// <summary>Presenting a question, taking the answer, judging, scoring, skipping and the marks.</summary>
public sealed class QuestionTests
{
    /// <summary>
    /// Seconds of game time per simulated frame; durations in these tests are reached in steps of
    /// this size.
    /// </summary>
    private const double Frame = 0.05;

    /// <summary>
    /// The number is the right option, counted from 1, so option 4 is right for the first question
    /// and options 1 to 3 are wrong.
    /// </summary>
    private static readonly Q[] Quiz = [new("capital?", 4), new("second", 2), new("third", 3)];

    /// <summary>
    /// Points are the whole part of the seconds left plus one: 7.4 gives 7 + 1 = 8, and 0.01 gives
    /// 0 + 1 = 1, so a right answer in the last moment still earns a point.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 10)]
    [InlineData(7.4f, 8)]
    [InlineData(0.3f, 1)]
    [InlineData(0.01f, 1)]
    public async Task Right_answer_earns_the_whole_seconds_left_plus_one(float left, int points)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        g.Open();
        // Boosters multiply on the result screen, never here.
        DataManager.instance!.XpBoosterValue = 2;
        g.Play.current_timer = left;
        g.Play.AnswerButtonCall(4);
        Assert.Equal(points, g.Play.Player1TotalScore);
        Assert.Equal("+" + points, g.Play.gainText!.Text);
        Assert.Equal(1, g.Play.Player1TotalCorrectAnswer);
        Assert.Same(g.Play.right_sprite, g.Look(4));
        Assert.Equal("right", g.Sounds[^1]);
    }

    /// <summary>
    /// Tries the right answer at three moments before opening (before the start, just after it, and
    /// at the end of the countdown), then sends three answers to the open question. Only the first
    /// of those, option 2, may be judged.
    /// </summary>
    [Fact]
    public async Task Only_the_first_answer_counts_and_none_before_the_question_opens()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        var play = g.Play;
        play.AnswerButtonCall(4);
        g.ClickAlone();
        play.AnswerButtonCall(4);
        g.Host.StepSeconds(4.55, Frame);
        // Countdown over, 0.2 s still to go.
        Assert.False(play.OnAnsClick);
        play.AnswerButtonCall(4);
        Assert.Equal(0, play.Player1TotalCorrectAnswer);

        g.Host.StepUntil(() => play.OnAnsClick, 1);
        g.Host.Click(PlayGame.Base + "Option2");
        g.Host.Click(PlayGame.Base + "Option4");
        play.AnswerButtonCall(4);
        // wrongAnswer holds the chosen option's position counted from 0, not a number of mistakes:
        // option 2 gives 1.
        Assert.Equal(1, play.wrongAnswer);
        Assert.Equal(0, play.Player1TotalScore);
        Assert.Equal(0, play.Player1TotalCorrectAnswer);
        Assert.Single(g.Sounds, s => s is "right" or "wrong");
    }

    [Fact]
    public async Task Wrong_answer_marks_the_right_and_the_chosen_option_blinking_five_times()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        g.Open();
        var play = g.Play;
        g.Host.Click(PlayGame.Base + "Option2");
        Assert.Same(play.right_sprite, g.Look(4));
        Assert.Same(play.wrong_sprite, g.Look(2));
        Assert.Same(play.answer_sprite, g.Look(1));
        Assert.Equal("wrong", g.Sounds[^1]);

        // Counts only changes into the marked look. The marks already showing at the answer are
        // the starting values below, so five showings give a count of four.
        int rightOn = 0, wrongOn = 0;
        OptionSprite? last4 = g.Look(4), last2 = g.Look(2);
        // Sixty frames of 0.05 s cover the three seconds of blinking.
        for (int i = 0; i < 60; i++)
        {
            g.Host.Step(1, Frame);
            if (g.Look(4) != last4 && g.Look(4) == play.right_sprite) rightOn++;
            if (g.Look(2) != last2 && g.Look(2) == play.wrong_sprite) wrongOn++;
            last4 = g.Look(4);
            last2 = g.Look(2);
            // Leaves after the looks of this frame were compared, so the checks below see the
            // options as the next question first shows them.
            if (play.q_number == 1) break;
        }
        // Shown at the answer, then four more times; neutral again when the next question comes.
        Assert.Equal(4, rightOn);
        Assert.Equal(4, wrongOn);
        Assert.Equal(1, play.q_number);
        Assert.All(Enumerable.Range(1, 4), o => Assert.Same(play.answer_sprite, g.Look(o)));
        Assert.Equal(0, play.Player1TotalScore);
    }

    [Fact]
    public async Task Marks_fade_rather_than_jump()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        g.Open();
        // The array counts from 0, so index 3 is option 4, the right one.
        var option = g.Play.optionImage[3];
        g.Play.AnswerButtonCall(4);
        g.Host.StepUntil(() => option.Sprite == g.Play.answer_sprite, 1);
        // The sprite changes first and the colour follows: on the frame of the switch the
        // background still has the old fill, one frame later it lies between the two, and 0.2 s
        // later it has arrived.
        Assert.Equal(g.Play.right_sprite.Fill, option.background.Color);
        g.Host.Step(1, 1.0 / 60);
        var mid = option.background.Color;
        Assert.NotEqual(g.Play.right_sprite.Fill, mid);
        Assert.NotEqual(g.Play.answer_sprite.Fill, mid);
        g.Host.StepSeconds(0.2, 1.0 / 60);
        Assert.Equal(g.Play.answer_sprite.Fill, option.background.Color);
    }

    [Theory]
    [InlineData(Key.D1, 0)]
    [InlineData(Key.D2, 1)]
    [InlineData(Key.D3, 2)]
    [InlineData(Key.D4, 3)]
    [InlineData(Key.Keypad4, 3)]
    public async Task Keys_one_to_four_choose_an_option(Key key, int position)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        g.Open();
        g.Host.Press(key);
        Assert.False(g.Play.OnAnsClick);
        // The position is stored for a right answer too: key 4 leaves 3 here and also counts one
        // correct answer.
        Assert.Equal(position, g.Play.wrongAnswer);
        Assert.Equal(position == 3 ? 1 : 0, g.Play.Player1TotalCorrectAnswer);
    }

    [Fact]
    public async Task Keys_do_nothing_while_the_leaderboard_covers_the_screen()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        g.Open();
        // The question stays open beneath the panel, so OnAnsClick remaining true shows that the
        // key was not taken as an answer.
        g.Game.UI.leaderboardPanel.ShowView();
        g.Host.Press(Key.D1);
        Assert.True(g.Play.OnAnsClick);
    }

    public enum SkipCase { Open, TooFewDiamonds, AfterAnswer, NoRightOption }

    /// <summary>
    /// A skip is paid and scored only while the question is open, at least 100 diamonds are held
    /// and some option is right. With 150 diamonds 50 remain; with 99 nothing changes.
    /// </summary>
    [Theory]
    [InlineData(SkipCase.Open, 150, 50, true)]
    [InlineData(SkipCase.TooFewDiamonds, 99, 99, false)]
    [InlineData(SkipCase.AfterAnswer, 150, 150, false)]
    [InlineData(SkipCase.NoRightOption, 150, 150, false)]
    public async Task Skip_costs_100_diamonds_only_when_it_answers_the_question(SkipCase when, int diamonds, int left, bool skipped)
    {
        await using var g = await PlayGame.StartAsync();
        // Right option 0 matches none of the four, so there is no option a skip could choose.
        g.Load(10, when == SkipCase.NoRightOption ? [new("none", 0), new("b", 1)] : Quiz);
        // Set before the question opens, because the look of the skip button is checked right
        // after opening.
        g.Game.Record.user_diamond_coin = diamonds;
        g.Open();
        var play = g.Play;
        // Too few diamonds: the skip shows its disabled look.
        Assert.Equal(diamonds >= PlayScreenPanel.SkipPrice ? 1f : PlayScreenPanel.DisabledAlpha, g.Host.Root.Find(PlayGame.Base + "Skip")!.Alpha);
        if (when == SkipCase.AfterAnswer) play.AnswerButtonCall(1);
        // Taken after the possible earlier answer, so the comparisons below measure the skip
        // alone.
        int before = play.Player1TotalScore, correct = play.Player1TotalCorrectAnswer;
        play.current_timer = 6.5f;

        g.Host.Click(PlayGame.Base + "Skip");
        Assert.Equal(left, g.Game.Record.user_diamond_coin);
        if (skipped)
        {
            // A skip scores like a right answer: 6.5 s left gives 6 + 1 = 7 points.
            Assert.Equal(before + 7, play.Player1TotalScore);
            Assert.Equal(correct + 1, play.Player1TotalCorrectAnswer);
            Assert.Same(play.right_sprite, g.Look(4));
            // The request reaches the server in real time, so this waits on the real clock. The
            // spend is reported as a negative change, not as the new balance.
            g.Host.StepUntilReal(() => g.Server.Requests.Any(r => r.Field("EN") == ApiAction.AC), TimeSpan.FromSeconds(10), "AC");
            var ac = g.Server.Requests.Single(r => r.Field("EN") == ApiAction.AC);
            Assert.Equal("-100", ac.Field("diamondCoin"));
            Assert.Equal("0", ac.Field("goldCoin"));
        }
        else
        {
            Assert.Equal(before, play.Player1TotalScore);
            Assert.Equal(correct, play.Player1TotalCorrectAnswer);
            // A refused skip leaves the question open for a normal answer; it is closed only where
            // an answer had already been given.
            Assert.Equal(when != SkipCase.AfterAnswer, play.OnAnsClick);
            g.Host.StepSeconds(0.5, Frame);
            Assert.DoesNotContain(g.Server.Requests, r => r.Field("EN") == ApiAction.AC);
        }
    }

    [Fact]
    public async Task Digest_matching_no_option_is_answerable_scores_nothing_and_moves_on_after_three_seconds()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("broken", 0), new Q("fine", 1));
        g.Open();
        var play = g.Play;
        // An answerkey of 0 means that no option matched; real options count from 1.
        Assert.Equal(0, DataManager.instance!.get_questionnaire_list[0].answerkey);
        // With 8 s left a right answer would earn points, so the zero score comes from the judging
        // and not from the clock.
        play.current_timer = 8;
        play.AnswerButtonCall(1);
        Assert.Equal(0, play.Player1TotalScore);
        Assert.Equal(0, play.Player1TotalCorrectAnswer);
        Assert.DoesNotContain(Enumerable.Range(1, 4), o => g.Look(o) == play.right_sprite);
        Assert.Same(play.wrong_sprite, g.Look(1));
        g.Host.StepSeconds(3.1, Frame);
        Assert.Equal(1, play.q_number);
        Assert.False(play.playerDisconnecetdPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("text", "", "OnlyText")]
    [InlineData("", "", "OnlyText")]
    [InlineData("", "PICTURE", "OnlyImage")]
    [InlineData("text", "PICTURE", "BothImageAndText")]
    public async Task Layout_follows_the_question_kind(string text, string image, string layout)
    {
        await using var g = await PlayGame.StartAsync();
        // The layout depends on whether an address is given, not on a picture arriving, so an
        // address that yields none will do.
        g.Load(10, new Q(text, 1, image == "" ? "" : "http://127.0.0.1:1/p.png"));
        string[] all = ["OnlyText", "OnlyImage", "BothImageAndText"];
        foreach (var name in all)
            Assert.Equal(name == layout, g.Host.IsActive(PlayGame.Base + "QuestionCard/" + name));
        Assert.Equal(["one", "two", "three", "four"], g.Play.Option.Select(o => o.Text));
        Assert.Equal("1/1", g.Play.TotalQuestion.Text);
        Assert.Equal("q0", g.Play.questionnaireId);
    }

    [Fact]
    public async Task Answer_sounds_follow_the_music_switch_not_the_click_switch()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Quiz);
        g.Open();
        g.Game.UI.settingPanel.musicOn = false;
        g.Game.UI.settingPanel.sfxOn = true;
        // Drops the sounds made while opening, so the check sees only what the answer plays.
        g.Sounds.Clear();
        g.Play.AnswerButtonCall(4);
        Assert.DoesNotContain("right", g.Sounds);
    }
}
