/*
 * Plays the client against a fake match server and a fake web API, and checks what each kind of
 * match message changes on the play screen. Tests bring a game to a known state with Searching or
 * InPersonMatch, then pass raw JSON straight to DataGetToWebSocket and step the host. The message
 * takes effect as frames run, so assertions come after a Step. Time moves only through the host,
 * which lets tests check just before and just after a delay. Both fakes are fields shared by the
 * helpers, and canned API answers must be set before the pairing that triggers the profile
 * request.
 */
using Microsoft.Extensions.Logging;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Match;

/// <summary>
/// The match message handler in the running scene: pairing, the opponent's answers, ignored and
/// malformed messages, and the opponent's profile that starts the match.
/// </summary>
public sealed class MatchHandlerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so recorded requests and messages
    /// start empty. Both fields are null until InitializeAsync has run.
    /// </summary>
    private FakeMatchServer _match = null!;
    private FakeApi _api = null!;

    public async Task InitializeAsync()
    {
        _match = await FakeMatchServer.StartAsync();
        _api = FakeApi.InMemory();
    }

    public async Task DisposeAsync()
    {
        // A test's own "using" disposes its game when the method ends, so the client is gone
        // before the servers it talks to are closed here.
        await _match.DisposeAsync();
        await _api.DisposeAsync();
    }

    /// <summary>A game on the play screen, connected, with the online search running.</summary>
    private MatchGame Searching()
    {
        var game = new MatchGame(_match.Url, server: _api);
        // Being connected is not enough: the wait also needs a first message from the server, so
        // no test starts halfway through the handshake.
        game.Until(() => game.Echo.w.IsConnected && game.Echo.w.LastReceived.Length > 0, "the match connection");
        game.OpenQuiz();
        game.ChooseOnline();
        game.Host.Step();
        Assert.True(game.Play.IsSearchRunning);
        return game;
    }

    /// <summary>
    /// Each use reads the recorded requests again, so the same property serves for polling in Until
    /// and for a final count.
    /// </summary>
    private IEnumerable<FakeApi.Received> Gud => _api.Requests.Where(r => r.Field("EN") == "GUD");

    /// <summary>
    /// The numbers are quoted strings, as the handler must parse them. The full name has three
    /// words, of which the card shows the first, and "pp" is an index into Avaters.
    /// </summary>
    private const string Profile = """{"err":"0","msg":"","data":{"fullName":"Bruno Costa Silva","emailId":"bruno@example.com","pp":"4","xp":"2000","total_score":"85"}}""";

    /// <summary>
    /// Covers four ways the profile can fail: refused with err 1, a body that isn't JSON, data that
    /// is a string instead of an object, and a dropped connection. In all four the match must go on
    /// against the person, under the generic opponent name and at level 1.
    /// </summary>
    [Theory]
    [InlineData("""{"err":"1","msg":"No such player","data":""}""")]
    [InlineData("not json at all")]
    [InlineData("""{"err":"0","msg":"","data":"nobody"}""")]
    [InlineData(null)]
    public void A_pairing_whose_opponent_profile_fails_still_starts_the_match_with_what_is_known(string? answer)
    {
        // Attribute arguments must be constants, so null stands for the dropped connection, which
        // is set up here as a reply function.
        if (answer == null) _api.Answer = (_, _) => Task.FromResult(FakeApi.Reply.Dropped);
        else _api.AnswerAlways(answer);
        using var game = Searching();
        game.Data.DataGetToWebSocket(MatchGame.Inner("PC", ("otherUserId", "42"), ("other", "peer-conn")));
        game.Until(() => Gud.Any(), "the GUD request");
        // An alert may be open after a failed request. It is dismissed as the player would do it,
        // and the match must start all the same.
        if (game.UI.alert_panel.isAlert) game.UI.alert_panel.OnOkButtonClick();

        var known = Game.I18n.LanguageManager.instance!.langReader!.getString("match_opponent");
        game.Until(() => game.Play.Player2Text.Text == known, "the opponent's card (" + game.Play.Player2Text.Text + ")");
        // The countdown comes 3 seconds after the opponent is shown; 3.2 leaves room for the frame
        // in which the card appeared.
        game.Host.StepSeconds(3.2);
        Assert.True(game.Play.CountDownPanel.ActiveSelf);
        Assert.False(game.Play.IsRobotActive);
        Assert.Equal("Level 1", game.Play.secondPlayerLevel!.Text);
    }

    [Fact]
    public void A_pairing_during_the_search_fetches_the_opponent_shows_them_and_starts_the_countdown_3_seconds_later()
    {
        _api.AnswerAlways(Profile);
        using var game = Searching();
        game.Data.DataGetToWebSocket(MatchGame.Inner("PC", ("otherUserId", "42"), ("other", "peer-conn")));
        // One frame is enough for the pairing ids to be stored. The profile arrives later through
        // the API, hence the polling below.
        game.Host.Step();
        Assert.Equal("42", game.Data.otherUserId);
        Assert.Equal("peer-conn", game.Data.otherUserSocketId);

        game.Until(() => Gud.Any(), "the GUD request");
        var gud = Gud.Single();
        Assert.Equal("42", gud.Field("userId"));
        Assert.Equal("11", gud.Field("quizId"));
        game.Until(() => game.Play.secondPlayerName!.Text == "Bruno", "the opponent's card");
        // The search ticks every 0.1 seconds, so 0.15 seconds holds at least one tick. An
        // unchanged Counter proves that the search has really stopped and can't overwrite the card
        // with another guest.
        int shownAt = game.Play.Counter;
        game.Host.StepSeconds(0.15);
        Assert.False(game.Play.IsInvoking(nameof(game.Play.SearchPlayerFunc)));
        Assert.Equal(shownAt, game.Play.Counter);
        Assert.Equal("Bruno", game.Play.Player2Text.Text);
        Assert.Equal("Level " + global::Trivium.Game.App.UIManager.LevelFor(2000), game.Play.secondPlayerLevel!.Text);
        Assert.Equal("85 pts", game.Play.secondPlayerPoints!.Text);
        Assert.Same(game.Data.Avaters[4], game.Play.Player2Image.Texture);

        // Together with the 0.15 seconds above this makes 2.85, still short of 3. The next 0.2
        // brings it to 3.05, so the two checks pin the delay from both sides.
        game.Host.StepSeconds(2.7);
        Assert.False(game.Play.CountDownPanel.ActiveSelf);
        game.Host.StepSeconds(0.2);
        Assert.True(game.Play.CountDownPanel.ActiveSelf);
        Assert.False(game.Play.IsRobotActive);
        // Runs past the 15 seconds after which a search without a pairing turns to the robot, to
        // show that this switch was cancelled and not just delayed.
        game.Host.StepSeconds(15);
        Assert.False(game.Play.IsRobotActive);
        Assert.DoesNotContain(_match.Messages, m => m.Text == "{\"command\":\"robot\"}");
    }

    [Theory]
    [InlineData("before the search")]
    [InlineData("after the robot was chosen")]
    [InlineData("after leaving a search and opening the quiz again")]
    [InlineData("a second pairing")]
    public void A_pairing_outside_the_search_is_ignored(string when)
    {
        _api.AnswerAlways(Profile);
        using var game = new MatchGame(_match.Url, server: _api);
        game.Until(() => game.Echo.w.IsConnected, "the match connection");
        game.OpenQuiz();
        // "Before the search" stops at the open quiz; the other three cases start a search and
        // then end it in different ways.
        if (when != "before the search") game.ChooseOnline();
        if (when == "after the robot was chosen")
        {
            game.Host.StepSeconds(15.2);
            Assert.True(game.Play.IsRobotActive);
        }
        // The quiz is opened again but online play is not chosen again, so no search is running
        // when the late pairing comes.
        if (when.StartsWith("after leaving", StringComparison.Ordinal))
        {
            game.Host.StepSeconds(1);
            game.Play.BackBtnPress();
            game.OpenQuiz();
            game.Host.StepSeconds(1);
        }
        if (when == "a second pairing")
        {
            // This pairing is accepted and ends the search. Waiting for its GUD request keeps that
            // request out of the comparison made below.
            game.Data.DataGetToWebSocket(MatchGame.Inner("PC", ("otherUserId", "41"), ("other", "first-conn")));
            game.Host.Step(2);
            game.Until(() => Gud.Count() == 1, "the first GUD");
        }
        // The count is 1 after a first pairing and 0 otherwise, so the check is that the late
        // pairing adds none.
        int gudBefore = Gud.Count();

        game.Data.DataGetToWebSocket(MatchGame.Inner("PC", ("otherUserId", "42"), ("other", "late-conn")));
        game.Host.Step(6);

        Assert.NotEqual("late-conn", game.Data.otherUserSocketId);
        Assert.Equal(gudBefore, Gud.Count());
        Assert.Single(game.Lines("Match pairing ignored"));
    }

    [Theory]
    [InlineData("\"37\"", "true", 1)]
    [InlineData("\"37\"", "false", 0)]
    [InlineData("37", "true", 1)]
    public void An_opponent_answer_sets_their_total_and_counts_a_right_answer(string points, string next, int counted)
    {
        using var game = InPersonMatch();
        // Starting values other than zero tell replacing from adding: 37 points must give a total
        // of 37, not 47, while the count of right answers goes from 2 to 3 only when "next" is
        // "true".
        game.Play.Player2TotalScore = 10;
        game.Play.Player2TotalCorrectAnswer = 2;
        // The JSON is put together by hand so that points can be sent both as a quoted string and
        // as a bare number.
        game.Data.DataGetToWebSocket("{\"msg\":{\"EN\":\"CWP\",\"err\":\"0\",\"msg\":\"\",\"data\":{\"msg\":\"\",\"points\":" + points + ",\"next\":\"" + next + "\"}}}");
        game.Host.Step();
        Assert.Equal(37, game.Play.Player2TotalScore);
        Assert.Equal(2 + counted, game.Play.Player2TotalCorrectAnswer);
    }

    /// <summary>
    /// The first two cases carry the codes for a pairing and an answer, but their socketId member
    /// makes them connection notices. Without that distinction they would pair the player or score
    /// 50 points.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":{\"socketId\":\"c1\",\"EN\":\"PC\",\"data\":{\"otherUserId\":\"42\",\"other\":\"x\"}}}")]
    [InlineData("{\"msg\":{\"EN\":\"CWP\",\"socketId\":\"c1\",\"data\":{\"points\":\"50\",\"next\":\"true\"}}}")]
    [InlineData("{\"msg\":{\"EN\":\"WFP\",\"err\":\"0\",\"msg\":\"Waiting for player\",\"data\":{}}}")]
    [InlineData("{\"msg\":{\"EN\":\"CC\",\"err\":\"0\",\"msg\":\"Opponent disconnected\",\"data\":{\"other\":\"x\"}}}")]
    [InlineData("{\"msg\":{\"EN\":\"ZZ\",\"data\":{\"points\":\"50\"}}}")]
    public void Connection_ids_waiting_closed_and_unknown_codes_change_nothing(string message)
    {
        using var game = Searching();
        game.Data.DataGetToWebSocket(message);
        game.Host.Step(2);
        Assert.Equal("", game.Data.otherUserSocketId);
        Assert.False(game.Data.isOtherPlayerConneted);
        Assert.Equal(0, game.Play.Player2TotalScore);
        Assert.Equal("", game.Play.otherNextQueationCall);
        Assert.True(game.Play.IsSearchRunning);
        // These messages are expected traffic, so ignoring them must not write a warning, unlike
        // the malformed ones in the next test.
        Assert.Empty(game.Lines("Match message", LogLevel.Warning));
    }

    /// <summary>
    /// Each case pairs a broken message with the reason the log must give, going inwards: the whole
    /// text, the inner msg, its data, then points. A fraction, a word and a missing value are all
    /// refused as points.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a JSON object")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"msg\":\"CWP\"}", "no inner msg object")]
    [InlineData("{\"EN\":\"CWP\"}", "no inner msg object")]
    [InlineData("{\"msg\":{\"EN\":\"CWP\",\"data\":\"points\"}}", "data is not an object")]
    [InlineData("{\"msg\":{\"EN\":\"PC\",\"data\":[\"42\"]}}", "data is not an object")]
    [InlineData("{\"msg\":{\"EN\":\"CWP\",\"data\":{\"points\":\"3.5\",\"next\":\"true\"}}}", "points is not a whole number")]
    [InlineData("{\"msg\":{\"EN\":\"CWP\",\"data\":{\"points\":\"lots\",\"next\":\"true\"}}}", "points is not a whole number")]
    [InlineData("{\"msg\":{\"EN\":\"CWP\",\"data\":{\"next\":\"true\"}}}", "points is not a whole number")]
    public void Malformed_messages_are_dropped_with_one_log_line_and_later_ones_still_count(string message, string reason)
    {
        using var game = Searching();
        game.Data.DataGetToWebSocket(message);
        game.Host.Step();
        Assert.Equal(0, game.Play.Player2TotalScore);
        Assert.Equal(0, game.Play.Player2TotalCorrectAnswer);
        var line = Assert.Single(game.Lines("dropped", LogLevel.Warning));
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);

        // A valid pairing after the bad message shows that the handler still works and the search
        // was left running.
        game.Data.DataGetToWebSocket(MatchGame.Inner("PC", ("otherUserId", "42"), ("other", "peer-after")));
        game.Host.Step();
        Assert.Equal("peer-after", game.Data.otherUserSocketId);
    }

    /// <summary>A person match on its first open question, paired with "peer-conn".</summary>
    private MatchGame InPersonMatch()
    {
        // The profile must be in place before the pairing, which requests it at once.
        _api.AnswerAlways(Profile);
        var game = Searching();
        game.Data.DataGetToWebSocket(MatchGame.Inner("PC", ("otherUserId", "42"), ("other", "peer-conn")));
        game.Until(() => game.Play.CountDownPanel.ActiveSelf, "the countdown");
        game.UntilQuestionOpen();
        return game;
    }

    [Fact]
    public void An_answer_to_the_next_question_that_comes_before_it_opens_here_waits_for_it_and_moves_on_once()
    {
        using var game = InPersonMatch();
        var play = game.Play;
        play.AnswerButtonCall(1);
        // Both sides have now answered the first question, so the 3-second move to the second one
        // begins.
        game.Data.DataGetToWebSocket(MatchGame.Inner("CWP", ("msg", ""), ("points", "5"), ("next", "true")));
        game.Host.StepSeconds(1);
        // The opponent is on the second question already and answers it while this side still waits.
        game.Data.DataGetToWebSocket(MatchGame.Inner("CWP", ("msg", ""), ("points", "12"), ("next", "true")));
        game.Host.StepSeconds(0.5);
        // 1.5 seconds into the move the early answer is held back: the total is still 5, not 12,
        // and the first question is still current.
        Assert.Equal(5, play.Player2TotalScore);
        Assert.Equal(0, play.q_number);

        game.UntilQuestionOpen();
        Assert.Equal(1, play.q_number);
        game.Host.Step();
        Assert.Equal(12, play.Player2TotalScore);
        Assert.Equal(2, play.Player2TotalCorrectAnswer);
        Assert.Equal("true", play.otherNextQueationCall);

        // The held answer alone must not move the game on. Only when the player answers too does
        // the 3-second move start.
        game.Host.StepSeconds(4);
        Assert.Equal(1, play.q_number);
        play.AnswerButtonCall(1);
        game.Host.StepSeconds(3.1);
        Assert.Equal(2, play.q_number);
        // Five more seconds without another step forward show that the held answer was used up
        // once and doesn't skip the third question.
        game.Host.StepSeconds(5);
        Assert.Equal(2, play.q_number);
        Assert.False(play.playerDisconnecetdPanel.ActiveSelf);
    }

    [Fact]
    public void The_relay_after_a_right_answer_carries_the_total_with_its_points_to_the_opponents_connection()
    {
        using var game = InPersonMatch();
        game.Host.StepSeconds(1.5);
        game.Play.AnswerButtonCall(1);
        Assert.Equal(9, game.Play.Player1TotalScore); // 8.5 seconds left: 8 + 1
        // The relay is not the first message on this connection, so the wait is for two and the
        // last is taken.
        var relay = _match.WaitForMessages(2).Last();
        Assert.Equal("{\"command\":\"msg\",\"target\":\"peer-conn\",\"msg\":\"\",\"points\":\"9\",\"next\":\"true\"}", relay.Text);
    }

    [Fact]
    public void An_opponent_answer_before_the_players_waits_for_it_and_one_after_it_moves_on_3_seconds_later()
    {
        using var game = InPersonMatch();
        var play = game.Play;

        // First question: the opponent answers first; the player's answer starts the move.
        game.Data.DataGetToWebSocket(MatchGame.Inner("CWP", ("msg", ""), ("points", "7"), ("next", "true")));
        game.Host.StepSeconds(1);
        // With only the opponent's answer in, no move may be pending; it takes both.
        Assert.False(game.Data.goForNextQuestion);
        Assert.Equal(0, play.q_number);
        play.AnswerButtonCall(1);
        game.Host.StepSeconds(3.1);
        Assert.Equal(1, play.q_number);

        // Second question: the player answers first and waits; the opponent's answer starts the move.
        game.UntilQuestionOpen();
        play.AnswerButtonCall(2);
        game.Host.StepSeconds(5);
        Assert.Equal(1, play.q_number);
        // "next" tells whether the opponent was right, not whether to go on: "false" starts the
        // move just the same.
        game.Data.DataGetToWebSocket(MatchGame.Inner("CWP", ("msg", ""), ("points", "7"), ("next", "false")));
        game.Host.StepSeconds(2.9);
        Assert.Equal(1, play.q_number);
        game.Host.StepSeconds(0.2);
        Assert.Equal(2, play.q_number);
        Assert.False(play.playerDisconnecetdPanel.ActiveSelf);
    }
}
