using Trivium.Game.Play;

namespace Trivium.Game.Tests.Play;

/// <summary>The notice over the timer row after an answer, and the practice note of a game played alone.</summary>
public sealed class NoticeTests
{
    private const double Frame = 0.05;
    private const string Notice = PlayGame.Base + "Notice";

    /// <summary>Hands out the given numbers in order, whatever the range asked for.</summary>
    private sealed class Scripted(params int[] values) : Random
    {
        private int _i;
        public override int Next(int minValue, int maxValue) => values[_i++ % values.Length];
    }

    private static string NoticeText(PlayGame g) => g.Host.Root.Find(Notice + "/Text")!.Get<Trivium.Engine.Widgets.Label>()!.Text;

    [Fact]
    public async Task A_time_out_says_times_up_until_the_next_question_and_an_answer_says_nothing_when_alone()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("first", 1), new Q("second", 2), new Q("third", 3));
        g.Open();
        Assert.False(g.Host.IsActive(Notice));

        g.Host.StepUntil(() => !g.Play.OnAnsClick, 12, "the time to run out");
        g.Host.Step();
        Assert.Equal(PlayScreenPanel.TimesUpKey, g.Play.NoticeKey);
        Assert.True(g.Host.IsActive(Notice));
        Assert.Equal("Time's up!", NoticeText(g));

        g.Host.StepUntil(() => g.Play.OnAnsClick, 5, "the next question to open");
        g.Host.Step();
        Assert.False(g.Host.IsActive(Notice));

        // An answer given in time, alone: nobody to wait for, nothing to say.
        g.Play.AnswerButtonCall(2);
        g.Host.Step(3);
        Assert.Equal("", g.Play.NoticeKey);
        Assert.False(g.Host.IsActive(Notice));
    }

    [Theory]
    // A right robot (draw 5 or more) that scores at 3 seconds left keeps the player waiting, and says so.
    [InlineData(7, 3, true)]
    // A wrong robot holds nothing up.
    [InlineData(2, 3, false)]
    public async Task Against_the_robot_an_answered_question_says_the_opponent_is_still_thinking_while_it_has_not_answered(
        int rightDraw, int points, bool waits)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("first", 1), new Q("second", 2));
        var play = g.Play;
        play.random = new Scripted(rightDraw, points);
        play.IsMultiplayer = true;
        play.IsRobotActive = true;
        play.StartGamePress();
        g.Host.StepUntil(() => play.OnAnsClick, 10, "the question to open");

        play.AnswerButtonCall(1);
        g.Host.Step();
        Assert.Equal(waits, g.Host.IsActive(Notice));
        if (waits) Assert.Equal("Waiting for your opponent...", NoticeText(g));

        // The robot scores when 3 seconds are left: the notice goes with its answer.
        g.Host.StepUntil(() => play.current_timer < points - 0.1f || play.q_number == 1, 12, "the robot's moment");
        g.Host.Step();
        Assert.False(g.Host.IsActive(Notice));
        Assert.True(play.PlayedRobot);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task The_countdown_of_a_game_played_alone_says_it_is_practice(bool online, bool noted)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("first", 1));
        if (online)
        {
            g.Play.IsMultiplayer = true;
            g.Play.StartGamePress();
        }
        else g.ClickAlone();
        g.Host.Step();
        Assert.True(g.Host.IsActive(PlayGame.Base + "CountDownPanel"));
        Assert.Equal(noted, g.Host.IsActive(PlayGame.Base + "CountDownPanel/Practice"));
    }
}
