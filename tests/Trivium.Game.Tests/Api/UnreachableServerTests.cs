/*
 * Checks what the game does over time when no request gets through. Each test starts from a
 * signed-in game on an unreachable fake server, sends one action and steps the game's clock to
 * either side of the moment when the player is told. The outcome depends on the action: GQ, GLB
 * and LO are given up with an alert, UUQS goes on behind a toast, and SI ends after its first
 * attempt. Some tests then let the server answer, to see whether a request is still alive.
 */
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Tests.Api;

/// <summary>
/// A server that cannot be reached is said within the set seconds (on the game's clock): a request the
/// player waits on is then given up, so a server that comes back later cannot open its screen; a report
/// keeps trying and lands once the server is back.
/// </summary>
public sealed class UnreachableServerTests
{
    private const string Success = """{"err":"0","msg":"","data":""}""";

    /// <summary>
    /// The caller owns the returned game and must dispose it. The tests do so through a second
    /// using variable, since a deconstructed one cannot carry the using itself.
    /// </summary>
    private static (TestGame Game, FakeApi Api) Game(int language)
    {
        var api = FakeApi.Unreachable();
        var game = new GameBuilder().Api(api).Language(language).Quiet().Build();
        game.SignedIn();
        game.QuietHome();
        return (game, api);
    }

    private static FormData Form()
    {
        var form = new FormData();
        form.AddField("userId", "7");
        return form;
    }

    /// <summary>
    /// Looks the toast up by its node name, which equals the class name; a missing node fails the
    /// test with a null reference.
    /// </summary>
    private static Message Toast(TestGame game) => game.Host.Loop.Find(nameof(Message))!.Get<Message>()!;

    [Theory]
    [InlineData(ApiAction.GQ, 1, "Alert", "Please check you internet connection")]
    [InlineData(ApiAction.GLB, 1, "Alert", "Please check you internet connection")]
    [InlineData(ApiAction.LO, 0, "Alerta", "Verifique sua conexão a internet")]
    public void A_request_the_player_waits_on_is_given_up_with_the_connectivity_alert_and_a_late_server_opens_nothing(
        string action, int language, string title, string message)
    {
        var (game, api) = Game(language);
        using var _ = game;
        var handled = new List<JsonValue>();
        // Takes the place of the action's handler, so an answer handled late is counted here.
        game.Api.SetHandler(action, handled.Add);

        var routine = game.Send(action, Form());
        // Just short of the five-second limit. With pauses of 1 and 2 seconds, attempts fall at
        // about 0, 1 and 3 seconds, which gives the three requests expected below.
        game.Host.StepSeconds(4.8);
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.False(routine.IsDone);
        Assert.True(api.Requests.Count >= 3); // tried again meanwhile

        // Brings the clock to 5.2 seconds, just past the limit and before the fourth attempt, due
        // at about 7.
        game.Host.StepSeconds(0.4);
        Assert.True(game.UI.alert_panel.isAlert);
        Assert.Equal((title, message), (game.AlertTitle, game.AlertMessage));
        Assert.True(routine.IsDone);
        Assert.False(game.Busy);
        Assert.Single(game.Warnings(action + " given up"));

        // The server is back a minute later: the given-up request is not sent again, nothing is handled.
        int sent = api.Requests.Count;
        api.AnswerAlways(Success);
        game.UI.alert_panel.OnOkButtonClick();
        // Twice the longest retry pause of 30 seconds, so a retry still pending would have gone
        // out.
        game.Host.StepSeconds(60);
        Assert.Equal(sent, api.Requests.Count);
        Assert.Empty(handled);
    }

    [Fact]
    public void A_report_keeps_trying_with_a_notice_and_lands_when_the_server_is_back()
    {
        var (game, api) = Game(1);
        using var _ = game;
        bool answered = false;
        // Once true it stays true, and only a successful answer to this action sets it.
        game.Api.RequestAnswered += (action, _, ok) => answered |= action == ApiAction.UUQS && ok;

        var routine = game.Send(ApiAction.UUQS, Form());
        game.Host.StepSeconds(4.8);
        // The toast keeps to the same five-second limit as the alert, so it must still be hidden
        // here.
        Assert.False(Toast(game).Node.ActiveSelf);
        game.Host.StepSeconds(0.4);
        Assert.True(Toast(game).Node.ActiveSelf);
        Assert.Equal("The server cannot be reached; trying again", Toast(game)._text.Text);
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.False(routine.IsDone);

        api.AnswerAlways(Success);
        // A retry pause lasts at most 30 seconds, so 40 must include another attempt.
        game.Host.StepUntil(() => routine.IsDone, 40, "the report to land");
        Assert.True(answered);
        Assert.False(game.UI.alert_panel.isAlert);
    }

    [Fact]
    public void A_sign_in_that_cannot_reach_the_server_says_so_at_once()
    {
        var (game, api) = Game(1);
        using var _ = game;
        var form = new FormData();
        form.AddField("emailId", "a@b.c");
        form.AddField("password", "pw");

        var routine = game.Send(ApiAction.SI, form);
        // The one-second bound shows that sign-in does not wait for the five-second limit.
        game.Host.StepUntil(() => routine.IsDone, 1, "the sign-in to end");

        Assert.True(game.UI.alert_panel.isAlert);
        Assert.Equal(UIManager.ConnectivityMessageEnglish, game.AlertMessage);
        Assert.Single(api.Requests);
        Assert.False(game.Busy);
    }

    [Fact]
    public void With_the_notice_turned_off_a_request_is_tried_again_without_end()
    {
        var api = FakeApi.Unreachable();
        using var game = new GameBuilder().Api(api).Configure(c => c with { UnreachableNoticeSeconds = null }).Quiet().Build();
        game.SignedIn();
        game.QuietHome();

        var routine = game.Send(ApiAction.GQ, Form());
        // Pauses of 1, 2, 4, 8 and 16 seconds put attempts at about 0, 1, 3, 7, 15 and 31 seconds,
        // and the next at 61. That makes six within the minute.
        game.Host.StepSeconds(60);

        Assert.False(routine.IsDone);
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.True(api.Requests.Count >= 6);
    }
}
