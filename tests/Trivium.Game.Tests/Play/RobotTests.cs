namespace Trivium.Game.Tests.Play;

/// <summary>The robot opponent's answers, played in the play screen's frame update.</summary>
public sealed class RobotTests
{
    /// <summary>Hands out the given numbers in order, whatever the range asked for.</summary>
    private sealed class Scripted(params int[] values) : Random
    {
        private int _i;
        public override int Next(int minValue, int maxValue) => values[_i++ % values.Length];
    }

    private static async Task<PlayGame> RobotRun(params int[] draws)
    {
        var g = await PlayGame.StartAsync();
        g.Load(10, new Q("first", 1), new Q("second", 2));
        var play = g.Play;
        play.random = new Scripted(draws);
        play.IsMultiplayer = true;
        play.IsRobotActive = true;
        play.StartGamePress();
        g.Host.StepUntil(() => play.OnAnsClick, 10, "the question to open");
        return g;
    }

    [Theory]
    // Right (draw 5 or more): scores its draw once the seconds left fall below it.
    [InlineData(5, 9, 9, 1)]
    [InlineData(9, 3, 3, 1)]
    // Wrong (draw below 5): nothing.
    [InlineData(4, 9, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    public async Task Robot_is_right_on_draws_of_five_or_more_and_scores_its_points(int rightDraw, int points, int score, int correct)
    {
        await using var g = await RobotRun(rightDraw, points);
        var play = g.Play;
        g.Host.StepSeconds(9.9 - points, 0.05);
        Assert.Equal(0, play.Player2TotalScore);
        Assert.Equal(correct, play.Player2TotalCorrectAnswer);
        g.Host.StepSeconds(0.2, 0.05);
        Assert.Equal(score, play.Player2TotalScore);
        Assert.Equal(score + " Pts", play.Player2ScoreText.Text);
    }

    [Fact]
    public async Task A_relayed_score_during_a_robot_run_leaves_the_robots_points_alone()
    {
        await using var g = await RobotRun(7, 2);
        var play = g.Play;
        g.Host.StepSeconds(8.1, 0.05);
        Assert.Equal(2, play.Player2TotalScore);

        // A stale relay from the match server (a person is not in play).
        g.Game.Data.DataGetToWebSocket("{\"msg\":{\"EN\":\"CWP\",\"err\":\"0\",\"msg\":\"\",\"data\":{\"msg\":\"\",\"points\":999,\"next\":\"true\"}}}");
        g.Host.Step(3);

        Assert.Equal((2, 1), (play.Player2TotalScore, play.Player2TotalCorrectAnswer));
        Assert.Equal("2 Pts", play.Player2ScoreText.Text);
    }

    [Fact]
    public async Task Next_question_waits_for_a_right_robot_to_score()
    {
        await using var g = await RobotRun(7, 2);
        var play = g.Play;
        play.AnswerButtonCall(1);
        // The timer runs on for the robot after the player's answer.
        g.Host.StepSeconds(5, 0.05);
        Assert.Equal(0, play.q_number);
        Assert.True(play.current_timer < 5.5f);
        g.Host.StepSeconds(3.1, 0.05);
        Assert.Equal(2, play.Player2TotalScore);
        Assert.Equal(1, play.q_number);
    }

    [Fact]
    public async Task A_wrong_robot_does_not_hold_up_the_next_question()
    {
        await using var g = await RobotRun(2, 8);
        var play = g.Play;
        play.AnswerButtonCall(1);
        g.Host.StepSeconds(3.1, 0.05);
        Assert.Equal(1, play.q_number);
        Assert.Equal(0, play.Player2TotalScore);
    }
}
