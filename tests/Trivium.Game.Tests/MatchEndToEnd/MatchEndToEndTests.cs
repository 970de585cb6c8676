/*
 * Plays whole online matches by stepping a headless game from the test thread and checking its
 * screens, scores and stored data. Each test signs up new accounts, fetches the first quiz's ids,
 * waits for the game's match connection (or its failure), opens the quiz and then chooses the
 * online match. game.Until and game.Host.StepSeconds advance the game, while awaits on the
 * ScriptedPeer take what the server sent to the other player. The tests share one server and the
 * same first quiz, so a player left waiting in the queue could be paired with a later test's
 * player.
 */
using Trivium.Game.Api;
using Trivium.Game.Play;
using Trivium.Game.Tests.Match;

namespace Trivium.Game.Tests.MatchEndToEnd;

/// <summary>
/// Whole online matches against the real server on loopback: the game in the headless host against a
/// scripted peer (a raw WebSocket client speaking the protocol), against the robot, with an opponent
/// who drops out, and with the match server down.
/// </summary>
public sealed class MatchEndToEndTests(RealMatchServer real) : IClassFixture<RealMatchServer>
{
    /// <summary>
    /// Only the match address can be replaced. The API address stays the real server's, so
    /// questions still load when the match address leads nowhere. XP starts at 0, which lets a test
    /// compare the XP after one match with that match's points.
    /// </summary>
    private MatchGame Game(RealMatchServer.Account a, string? matchUrl = null) =>
        new(matchUrl ?? real.Server.MatchUrl, real.Server.ApiUrl, a.UserId, a.Token, a.FullName, xp: 0);

    /// <summary>Chooses the quiz as the home screen does: the ids on the play screen and GQ, whose answer opens it.</summary>
    private static void OpenQuiz(MatchGame game, string category, string quiz)
    {
        // The ids go on the play screen before the search starts, and a peer has to announce the
        // same two ids to meet this player.
        var play = game.Play;
        play.category_id = category;
        play.quiz_id = quiz;
        play.max_timer = 10;
        var form = new FormData();
        form.AddField("userId", game.Data.user_detail.userID);
        form.AddField("quizId", quiz);
        game.UI.dashBoardPanel.StartRoutine(ApiManager.instance!.DataSendToServer(ApiAction.GQ, "POST", form, true));
        // Waits for the questions as well as the screen, because callers count and index the list
        // straight after this returns.
        game.Until(() => play.IsShown && game.Data.get_questionnaire_list.Count > 0, "the questions");
    }

    /// <summary>
    /// Reads the key of the question now on screen, so call it after UntilOpen. Keys are option
    /// numbers counted from 1, not list indexes.
    /// </summary>
    private static int Right(MatchGame game) => game.Data.get_questionnaire_list[game.Play.q_number].answerkey;

    /// <summary>
    /// Answers are given only once OnAnsClick is true, so each AnswerButtonCall in these tests
    /// comes after this wait.
    /// </summary>
    private static void UntilOpen(MatchGame game) => game.Until(() => game.Play.OnAnsClick, "the question to open", 20);

    private static void UntilResult(MatchGame game, double seconds = 20) =>
        game.Until(() => game.UI.winningScreen.IsShown, "the result screen", seconds);

    [Fact]
    public async Task Two_players_are_paired_see_each_other_play_every_question_and_tie()
    {
        var ana = await real.SignUpAsync("Ana Lima");
        var bruno = await real.SignUpAsync("Bruno Costa Silva");
        var (category, quiz) = await real.FirstQuizAsync(ana);

        await using var peer = await ScriptedPeer.ConnectAsync(real.Server.MatchUrl, bruno.Token);
        await peer.AnnounceAsync(bruno.UserId, category, quiz);
        // WFP tells that the server has queued the peer. Waiting for it before the game searches
        // fixes the order: the game then finds a waiting player instead of becoming the one who
        // waits.
        await peer.NextAsync("WFP");

        using var game = Game(ana);
        game.Until(() => game.Echo.w.IsConnected, "the match connection");
        OpenQuiz(game, category, quiz);
        var play = game.Play;
        game.ChooseOnline();

        var paired = await peer.NextAsync("PC");
        Assert.Equal(ana.UserId, paired.GetProperty("data").GetProperty("otherUserId").GetString());
        // The peer's PC message carries the id of the game's connection in "other". RelayAsync
        // needs it as the target of the peer's answers.
        var gameConnection = paired.GetProperty("data").GetProperty("other").GetString()!;
        // Only the first name is shown: "Bruno Costa Silva" becomes "Bruno".
        game.Until(() => play.Player2Text.Text == "Bruno", "the opponent's profile");
        Assert.Equal(bruno.UserId, game.Data.otherUserId);
        Assert.Equal(peer.SocketId, game.Data.otherUserSocketId);
        Assert.Equal("Level 1", play.secondPlayerLevel!.Text);
        Assert.Equal("0 pts", play.secondPlayerPoints!.Text);
        Assert.False(play.IsRobotActive);

        int questions = game.Data.get_questionnaire_list.Count;
        int peerTotal = 0;
        for (int q = 0; q < questions; q++)
        {
            UntilOpen(game);
            Assert.Equal(q, play.q_number);
            bool last = q == questions - 1;
            // The player is wrong on questions 1, 4, 7 and so on, counted from 0. A wrong option
            // is the key moved on by one within 1 to 4: key 2 gives 3 and key 4 gives 1, so it
            // can't equal the key.
            bool answerRight = q % 3 != 1;
            int option = answerRight ? Right(game) : Right(game) % 4 + 1;
            // Even questions let the peer go first and odd ones the player. The last question
            // takes the second branch whatever its number, because the peer must know the player's
            // final total to tie with it.
            if (q % 2 == 0 && !last)
            {
                // The opponent answers first; the player's answer then moves the match on.
                peerTotal += 4;
                // The relayed points are the running total, not the points of this question. With
                // the last question further on, questions 0 to 3 send 4, 6, 10 and 12.
                await peer.RelayAsync(gameConnection, peerTotal, right: true);
                // The peer's answer must have reached the game before the player answers, or this
                // branch would not test the order it is meant for.
                game.Until(() => play.otherNextQueationCall == "true", "the opponent's answer");
                play.AnswerButtonCall(option);
                var relayed = await peer.NextAsync("CWP");
                // The score is read after AnswerButtonCall, so it already includes this answer.
                // Points travel as text, hence the culture-independent formatting.
                Assert.Equal(play.Player1TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), relayed.GetProperty("data").GetProperty("points").GetString());
            }
            else
            {
                // The player answers first and waits; the opponent's answer moves the match on.
                play.AnswerButtonCall(option);
                var relayed = await peer.NextAsync("CWP");
                var data = relayed.GetProperty("data");
                Assert.Equal(play.Player1TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), data.GetProperty("points").GetString());
                Assert.Equal(answerRight ? "true" : "false", data.GetProperty("next").GetString());
                // A second of game time without the peer's answer must leave the game on the same
                // question, which shows that it waits for the opponent.
                game.Host.StepSeconds(1);
                Assert.Equal(q, play.q_number);
                peerTotal = last ? play.Player1TotalScore : peerTotal + 2;
                await peer.RelayAsync(gameConnection, peerTotal, right: false);
            }
            game.Until(() => play.Player2TotalScore == peerTotal, "the opponent's points");
            // Until stops as soon as the score matches. One more frame gives the label time to
            // follow before its text is compared.
            game.Host.Step();
            Assert.Equal(peerTotal + " Pts", play.Player2ScoreText.Text);
            if (!last) game.Until(() => play.q_number == q + 1, "the next question");
        }

        UntilResult(game);
        Assert.True(play.Player1TotalScore > 0);
        Assert.Equal(play.Player1TotalScore, play.Player2TotalScore);
        Assert.Equal(WinningScreen.DrawWord, game.UI.winningScreen.ResultText.Text);
        Assert.Equal(peerTotal + " pts", game.UI.winningScreen.Player2Points.Text);

        // The settlement reaches the server: the stored XP is the client's.
        int xp = game.Data.user_detail.user_xp;
        Assert.Equal(play.Player1TotalScore, xp);
        // The server stores the XP outside the game's frames, so this polls in real time for up to
        // ten seconds. Each round also steps the game, which would otherwise stand still. If time
        // runs out, the assertion below reports both numbers.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int stored;
        while ((stored = await real.StoredXpAsync(bruno, ana.UserId, quiz)) != xp && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            await Task.Delay(20);
        }
        Assert.Equal(xp, stored);
    }

    /// <summary>Plays every question of a robot match (option 1 each time) to the result screen.</summary>
    private static void PlayOut(MatchGame game)
    {
        // Even questions are answered right and odd ones wrong. The robot's total isn't known
        // beforehand, so the expected word is worked out from the two final scores. Callers set a
        // seeded play.random first, which makes its draws repeat from run to run and keeps the
        // robot's count of right answers steady.
        var play = game.Play;
        int questions = game.Data.get_questionnaire_list.Count;
        for (int q = 0; q < questions; q++)
        {
            UntilOpen(game);
            Assert.Equal(q, play.q_number);
            play.AnswerButtonCall(q % 2 == 0 ? Right(game) : Right(game) % 4 + 1);
            if (q < questions - 1) game.Until(() => play.q_number == q + 1, "the next question");
        }
        UntilResult(game);
        var expected = play.Player1TotalScore > play.Player2TotalScore ? WinningScreen.WinWord
            : play.Player1TotalScore < play.Player2TotalScore ? WinningScreen.LoseWord : WinningScreen.DrawWord;
        Assert.Equal(expected, game.UI.winningScreen.ResultText.Text);
        Assert.True(play.Player2TotalCorrectAnswer is > 0 and < 10, "the robot answered some questions right and some wrong");
    }

    [Fact]
    public async Task Alone_the_search_falls_back_to_the_robot_after_15_seconds_and_the_match_plays_out()
    {
        var ana = await real.SignUpAsync("Ana Robot");
        var (category, quiz) = await real.FirstQuizAsync(ana);
        using var game = Game(ana);
        game.Until(() => game.Echo.w.IsConnected, "the match connection");
        OpenQuiz(game, category, quiz);
        game.Play.random = new Random(3);
        game.ChooseOnline();
        // The two steps straddle the limit: at 14.9 seconds the search still runs, and at 15.1 the
        // robot has taken over.
        game.Host.StepSeconds(14.9);
        Assert.False(game.Play.IsRobotActive);
        game.Host.StepSeconds(0.2);
        Assert.True(game.Play.IsRobotActive);
        Assert.StartsWith("Guest", game.Play.Player2Text.Text, StringComparison.Ordinal);
        PlayOut(game);
    }

    [Fact]
    public async Task Back_during_the_search_returns_to_the_quizs_mode_choice_and_leaves_the_queue()
    {
        var ana = await real.SignUpAsync("Ana Back");
        var bruno = await real.SignUpAsync("Bruno Back");
        var (category, quiz) = await real.FirstQuizAsync(ana);
        using var game = Game(ana);
        game.Until(() => game.Echo.w.IsConnected, "the match connection");
        OpenQuiz(game, category, quiz);
        var play = game.Play;
        game.ChooseOnline();
        game.Until(() => game.Echo.w.LastReceived.Contains("\"WFP\"", StringComparison.Ordinal), "the server to queue the player");
        game.Host.StepSeconds(2);
        // The day's bonus popup that greets a new player is closed, as the player would.
        game.UI.dailybonusPanel.HideView();
        game.Until(() => !game.UI.preLoader.ActiveSelf && !game.UI.alert_panel.isAlert, "the busy veil to go");

        game.Host.Click(Scene.SceneBuilder.ContentPath + "/PlayScreenPanel/PlayerSearchPanel/TitleBar/Back");
        Assert.True(play.IsShown);
        Assert.True(play.gameModePanel.ActiveSelf && play.modeTopPanel.ActiveSelf);
        Assert.False(play.searchPlayerPanel.ActiveSelf || play.IsSearchRunning || play.IsMultiplayer);
        // The questions stay loaded after Back, which is why the online match can be chosen again
        // below without another GQ request.
        Assert.NotEmpty(game.Data.get_questionnaire_list);
        // RP must arrive before the peer announces itself, or the server could still pair the peer
        // with the player who is leaving.
        game.Until(() => game.Echo.w.LastReceived.Contains("\"RP\"", StringComparison.Ordinal), "the server to take the player out of the queue");

        // Nobody waits on the quiz any more: a second player is queued, not paired.
        await using var peer = await ScriptedPeer.ConnectAsync(real.Server.MatchUrl, bruno.Token);
        await peer.AnnounceAsync(bruno.UserId, category, quiz);
        // Other messages may come first and are skipped. Whichever of WFP and PC arrives first
        // decides: WFP means the peer was queued, PC that it was paired.
        var first = await peer.NextAsync();
        while (first.GetProperty("EN").GetString() is not ("WFP" or "PC")) first = await peer.NextAsync();
        Assert.Equal("WFP", first.GetProperty("EN").GetString());

        // The search stays ended: no robot, no countdown on the abandoned search's clock.
        game.Host.StepSeconds(16);
        Assert.False(play.IsRobotActive || play.CountDownPanel.ActiveSelf);

        // Choosing the online match again finds the player now waiting.
        game.ChooseOnline();
        var paired = await peer.NextAsync("PC");
        Assert.Equal(ana.UserId, paired.GetProperty("data").GetProperty("otherUserId").GetString());
        game.Until(() => play.Player2Text.Text == "Bruno", "the opponent's profile");
    }

    [Fact]
    public async Task With_the_match_server_down_the_robot_still_plays_and_no_alert_shows()
    {
        var ana = await real.SignUpAsync("Ana Offline");
        var (category, quiz) = await real.FirstQuizAsync(ana);
        // The fixture's match server isn't at this address, while the API address is still the
        // real one.
        using var game = Game(ana, matchUrl: "ws://127.0.0.1:9/");
        game.Until(() => game.Echo.w.Error.Length > 0, "the connection to fail");
        OpenQuiz(game, category, quiz);
        game.Play.random = new Random(4);
        game.ChooseOnline();
        game.Host.StepSeconds(15.1);
        Assert.True(game.Play.IsRobotActive);
        Assert.False(game.UI.alert_panel.isAlert);
        PlayOut(game);
        Assert.False(game.UI.alert_panel.isAlert);
        // The failed connection is written to the log even though the player sees no alert.
        Assert.NotEmpty(game.Lines("Error: "));
    }

    [Fact]
    public async Task An_opponent_who_drops_out_mid_match_ends_the_run_through_the_guard_and_home_reconnects()
    {
        var ana = await real.SignUpAsync("Ana Left");
        var bruno = await real.SignUpAsync("Bruno Gone");
        var (category, quiz) = await real.FirstQuizAsync(ana);

        // Declared without using, because the test itself drops and disposes this peer in the
        // middle of the match.
        var peer = await ScriptedPeer.ConnectAsync(real.Server.MatchUrl, bruno.Token);
        await peer.AnnounceAsync(bruno.UserId, category, quiz);
        await peer.NextAsync("WFP");
        using var game = Game(ana);
        game.Until(() => game.Echo.w.IsConnected, "the match connection");
        OpenQuiz(game, category, quiz);
        var play = game.Play;
        game.ChooseOnline();
        var gameConnection = (await peer.NextAsync("PC")).GetProperty("data").GetProperty("other").GetString()!;

        UntilOpen(game);
        play.AnswerButtonCall(Right(game));
        await peer.NextAsync("CWP");
        await peer.RelayAsync(gameConnection, 6, right: true);
        game.Until(() => play.q_number == 1, "the second question");
        UntilOpen(game);
        // The score before the last answer. The check near the end compares with it to show that
        // an answer given after the opponent had gone still counted.
        int reached = play.Player1TotalScore;

        // Drop aborts the socket, so DisposeAsync finds it no longer open, skips the closing
        // handshake and only waits for the receive loop to end.
        peer.Drop();
        await peer.DisposeAsync();
        play.AnswerButtonCall(Right(game));
        // The guard is tested from both sides: nothing shows one second before GuardTime, and the
        // panel is up 0.2 seconds after it. The result screen is then due within another 4.1
        // seconds.
        game.Host.StepSeconds(play.GuardTime - 1);
        Assert.False(play.playerDisconnecetdPanel.ActiveSelf);
        game.Host.StepSeconds(1.2);
        Assert.True(play.playerDisconnecetdPanel.ActiveSelf);
        Assert.Equal(1, play.q_number);
        game.Host.StepSeconds(4.1);
        Assert.True(game.UI.winningScreen.IsShown);
        Assert.True(play.Player1TotalScore > reached);
        Assert.Equal(6, play.Player2TotalScore);
        Assert.Equal(WinningScreen.WinWord, game.UI.winningScreen.ResultText.Text);
        // The old connection has to be seen closed first. Otherwise the wait after GoToHomeClick
        // could be met by it and prove nothing about reconnecting.
        game.Until(() => !game.Echo.w.IsConnected, "the settlement to close the connection");

        game.UI.winningScreen.GoToHomeClick();
        game.Until(() => game.Echo.w.IsConnected, "the home screen to reconnect");
    }
}
