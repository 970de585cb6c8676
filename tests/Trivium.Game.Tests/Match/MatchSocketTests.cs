/*
 * Runs the client's match connection against a fake server that records tokens, messages and
 * connection numbers. Connected starts a game and waits until the server's first message is in;
 * tests then send through Echo and compare what the server received. Sending and receiving happen
 * outside the test's control, so tests wait for a message or a state before they assert. To prove
 * that nothing was sent, a later message serves as a marker.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Trivium.Game.Match;

namespace Trivium.Game.Tests.Match;

/// <summary>The match connection: upgrade header, frames sent, reconnecting, failures and the robot resend.</summary>
public sealed class MatchSocketTests : IAsyncLifetime
{
    private FakeMatchServer _server = null!;

    public async Task InitializeAsync() => _server = await FakeMatchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private MatchGame Connected(string token = MatchGame.DefaultToken)
    {
        var game = new MatchGame(_server.Url, token: token);
        // Waiting for a received message as well makes sure that the connection works both ways
        // before a test uses it.
        game.Until(() => game.Echo.w.IsConnected && game.Echo.w.LastReceived.Length > 0, "the match connection");
        return game;
    }

    [Fact]
    public void The_home_screen_connects_with_the_stored_token_and_messages_go_as_binary_json_in_member_order()
    {
        using var game = Connected();
        Assert.Equal([MatchGame.DefaultToken], _server.Authorizations);

        // The ids are set before sending because the messages carry them: quiz and category in
        // "pending", the opponent's connection as "target" in "msg".
        game.Play.category_id = "3";
        game.Play.quiz_id = "11";
        game.Echo.SendMessagePress();
        game.Echo.ReadyRobot();
        game.Data.otherUserSocketId = "peer-9";
        game.Echo.PlayerCallForNextQuestion(37, "true");

        var got = _server.WaitForMessages(3);
        Assert.All(got, m => Assert.Equal(WebSocketMessageType.Binary, m.Type));
        // Whole strings are compared, so a changed member order or a number sent without quotes
        // fails the test.
        Assert.Equal(
        [
            "{\"command\":\"pending\",\"userId\":\"7\",\"categoryId\":\"3\",\"quizId\":\"11\"}",
            "{\"command\":\"robot\"}",
            "{\"command\":\"msg\",\"target\":\"peer-9\",\"msg\":\"\",\"points\":\"37\",\"next\":\"true\"}",
        ], got.Select(m => m.Text));
    }

    [Fact]
    public void Showing_the_home_screen_again_replaces_the_connection_and_later_messages_use_only_the_new_one()
    {
        using var game = Connected();
        var home = game.UI.dashBoardPanel;
        home.HideView();
        home.ShowView();
        game.Until(() => _server.Connections == 2 && game.Echo.w.IsConnected, "the second connection");
        // The message is sent only after the old connection has closed and the new one is up, so
        // its connection number shows which one Echo now uses.
        game.Until(() => !_server.IsOpen(1), "the first connection to close");

        game.Echo.ReadyRobot();
        var got = _server.WaitForMessages(1);
        Assert.Equal(2, got.Single().Connection);
        Assert.Equal(2, _server.Authorizations.Count);
    }

    [Fact]
    public void A_match_server_that_cannot_be_reached_is_logged_by_the_announce_watch_without_an_alert()
    {
        using var game = new MatchGame("ws://127.0.0.1:9/");
        game.Until(() => game.Echo.w.Error.Length > 0, "the connection to fail");
        game.Echo.SendMessagePress();
        game.Host.Step(2);

        // The filter keeps only the lines logged by EchoTest, so the same error logged under
        // another category doesn't disturb the count.
        var lines = game.Lines("Error: ").Where(l => l.Category.EndsWith(nameof(EchoTest), StringComparison.Ordinal)).ToList();
        Assert.Equal([LogLevel.Information, LogLevel.Error], lines.Select(l => l.Level));
        Assert.All(lines, l => Assert.Equal("Error: " + game.Echo.w.Error, l.Text));
        Assert.False(game.UI.alert_panel.isAlert);
    }

    [Fact]
    public void The_token_never_reaches_the_log()
    {
        using var game = Connected(token: "tok-secret-7781");
        game.Echo.SendMessagePress();
        // Once the message has arrived, both connecting and sending are done, and whatever they
        // log has had its chance to appear.
        _server.WaitForMessages(1);
        game.Host.Step(2);
        // Only the last part of the token is searched for, so a log line that leaves out its
        // beginning is caught too.
        Assert.DoesNotContain("secret-7781", game.Log.All, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    public void A_robot_answer_with_err_1_sends_the_robot_message_again_and_every_one_logs_its_text(string err, int resent)
    {
        using var game = Connected();
        // An empty value leaves the err member out altogether, which must count as no error.
        var errMember = err.Length == 0 ? "" : "\"err\":\"" + err + "\",";
        game.Data.DataGetToWebSocket("{\"msg\":{\"EN\":\"RP\"," + errMember + "\"msg\":\"Playing against robot\",\"data\":{}}}");
        game.Echo.PlayerCallForNextQuestion(1, "false"); // a marker sent after any resend

        // Messages of one connection arrive in order: once the marker is in, so is any resend.
        _server.WaitForMessage(m => m.Text.Contains("\"command\":\"msg\"", StringComparison.Ordinal));
        Assert.Equal(resent, _server.Messages.Count(m => m.Text == "{\"command\":\"robot\"}"));
        Assert.Single(game.Lines("Playing against robot"));
    }
}
