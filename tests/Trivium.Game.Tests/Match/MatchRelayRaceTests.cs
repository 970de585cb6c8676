namespace Trivium.Game.Tests.Match;

/// <summary>
/// The opponent's answer arrives on the receive thread while the player answers on the main thread:
/// whichever comes second, exactly one move to the next question starts.
/// </summary>
public sealed class MatchRelayRaceTests
{
    [Fact]
    public void An_answer_handled_on_the_receive_thread_reaches_the_play_screen_only_in_the_next_frame()
    {
        using var game = PersonMatch(questions: 2);
        var play = game.Play;
        play.AnswerButtonCall(1);
        var relay = new Thread(() => game.Data.DataGetToWebSocket(MatchGame.Inner("CWP", ("msg", ""), ("points", "21"), ("next", "true"))));
        relay.Start();
        relay.Join();
        Assert.Equal("", play.otherNextQueationCall);
        Assert.Equal(0, play.Player2TotalScore);
        Assert.False(game.Data.goForNextQuestion);

        game.Host.Step();
        Assert.Equal(21, play.Player2TotalScore);
        Assert.Equal(1, play.Player2TotalCorrectAnswer);
        Assert.Equal("true", play.otherNextQueationCall);
        Assert.False(game.Data.goForNextQuestion); // taken by the same frame's match update
        game.Host.StepSeconds(3.1);
        Assert.Equal(1, play.q_number);
    }

    /// <summary>A match against a person on its first open question, without a match server.</summary>
    private static MatchGame PersonMatch(int questions)
    {
        var game = new MatchGame("ws://127.0.0.1:9/");
        game.OpenQuiz(questions: questions);
        game.ChooseOnline();
        game.Host.StepSeconds(0.3);
        game.Data.ApplyPlayerConnected("42", "peer");
        game.Data.other_user_fullname = "Bruno";
        game.Play.SecondPlayerConneted();
        game.UntilQuestionOpen();
        return game;
    }

    [Fact]
    public void Relays_from_another_thread_while_the_player_answers_start_exactly_one_move_every_time()
    {
        const int questions = 40;
        using var game = PersonMatch(questions + 1);

        var play = game.Play;
        var random = new Random(99);
        for (int q = 0; q < questions; q++)
        {
            Assert.Equal(q, play.q_number);
            int framesBefore = random.Next(0, 3);
            int spin = random.Next(0, 200_000);
            using var start = new Barrier(2);
            var relay = new Thread(() =>
            {
                start.SignalAndWait();
                Thread.SpinWait(spin);
                game.Data.DataGetToWebSocket(MatchGame.Inner("CWP", ("msg", ""), ("points", q.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("next", "true")));
            });
            relay.Start();
            start.SignalAndWait();
            for (int f = 0; f < framesBefore; f++) game.Host.Step();
            play.AnswerButtonCall(1);
            // A few frames while the relay may still be on its way; more would let the question's time run
            // out on a busy machine, which is another path than the one this test is about.
            for (int f = 0; f < 3 && relay.IsAlive; f++) game.Host.Step();
            relay.Join();

            game.Host.StepSeconds(3.2);
            Assert.Equal(q + 1, play.q_number);
            game.UntilQuestionOpen();
            Assert.Equal(q + 1, play.q_number);
            Assert.False(play.playerDisconnecetdPanel.ActiveSelf);
            Assert.Equal(q, play.Player2TotalScore);
        }
    }
}
