/*
 * Tests the push token's way to the server and the sign-out confirmation. The token is fetched
 * about two seconds after start; a signed-in player's game reports it at once, while on the
 * sign-in screen it is only stored until a sign-in carries it. Signing out goes through a popup
 * that acts only while IsLogout is set.
 */
using Trivium.Engine.Input;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Account;

public sealed class PushAndSignOutTests : IAsyncLifetime
{
    private FakeApi _server = null!;

    public Task InitializeAsync()
    {
        _server = FakeApi.InMemory();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the token from the headless push service, so tests compare with what the game was
    /// given and not with a fixed text.
    /// </summary>
    private static string Token(AccountGame game) => HeadlessPlatform.Of(game.Host.Loop).Push.Token;

    [Fact]
    public void On_the_sign_in_screen_the_token_is_stored_two_seconds_after_start_and_nothing_is_sent()
    {
        using var game = new AccountGame(_server);
        game.Host.StepSeconds(1.9);
        Assert.False(game.Game.Scene.Preferences.HasKey("deviceId"));
        // Takes the clock from 1.9 s to 2.1 s, past the two-second mark. The wait after it uses
        // real time because the token may arrive a little later than the frame that asks for it.
        game.Host.StepSeconds(0.2);
        game.Host.StepUntilReal(() => game.Game.Scene.Preferences.HasKey("deviceId"), TimeSpan.FromSeconds(5), "the token");
        var token = Token(game);
        Assert.Equal(token, game.Game.Scene.Preferences.GetString("deviceId"));
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.Contains(game.Game.Log.Texts, t => t.Contains("TestTopic", StringComparison.Ordinal));
        // The log may name the topic, but the token itself must stay out of it.
        Assert.DoesNotContain(game.Game.Log.Texts, t => t.Contains(token, StringComparison.Ordinal));

        // The sign-in sends it.
        game.Login.email.Text = "ana@example.com";
        game.Login.password.Text = "pw";
        game.Click("LogInScreen/Card/SignInButton");
        Assert.Equal(token, game.Request().Field("deviceId"));
    }

    [Fact]
    public void A_signed_in_player_reports_the_token_with_UDI()
    {
        // The seeded IsLogin makes the game open on the dashboard instead of the sign-in screen.
        using var game = new AccountGame(_server, seed: p => p.SetInt("IsLogin", 1));
        game.Api.SignedIn("tok-9");
        Assert.True(game.Game.Shown("DashBoardPanel"));
        game.Host.StepSeconds(2.1);
        var r = game.RequestFor("UDI");
        Assert.Equal("deviceId=" + Token(game), AccountGame.Fields(r));
        Assert.Equal("tok-9", r.Authorization);
        // One report per start: further frames must not repeat it.
        Assert.Equal(1, game.RequestsAfterAWhile("UDI"));
    }

    [Fact]
    public void The_confirmation_signs_out_on_OK_and_keeps_the_player_on_Cancel()
    {
        _server.AnswerAlways("""{"err":"0","msg":"","data":""}""");
        using var game = new AccountGame(_server, seed: p => p.SetInt("IsLogin", 1));
        game.Api.SignedIn();
        var ui = game.UI;
        // Lets the home screen's own requests finish first, so the busy indicator is gone before
        // the popup is used.
        game.UntilIdle();

        ui.settingPanel.OnLogoutButtonClick();
        game.Host.Step();
        Assert.True(ui.IsLogout);
        Assert.True(ui.popUpPanel.IsShown);
        // Escape acts as Cancel: it closes the popup and clears IsLogout as well, so a later OK
        // can't sign the player out.
        game.Press(Key.Escape);
        Assert.False(ui.IsLogout);
        Assert.False(ui.popUpPanel.IsShown);
        Assert.Equal(0, game.RequestsAfterAWhile("LO"));

        // OK without a sign-out under way does nothing.
        ui.popUpPanel.ShowView();
        game.Host.Step();
        game.Host.Click("Popups/PopUpPanel/Card/OkButton");
        Assert.Equal(0, game.RequestsAfterAWhile("LO"));
        // The popup was still open after that OK, so it has to be cancelled before the real
        // sign-out begins.
        game.Host.Click("Popups/PopUpPanel/Card/CancelButton");
        Assert.False(ui.popUpPanel.IsShown);

        ui.settingPanel.OnLogoutButtonClick();
        game.Host.Step();
        game.Host.Click("Popups/PopUpPanel/Card/OkButton");
        var r = game.RequestFor("LO");
        Assert.Equal("userId=7", AccountGame.Fields(r));
        // The sign-in screen appears only after the server's answer has come back, hence the wait
        // in real time.
        game.Host.StepUntilReal(() => game.Game.Shown("LogInScreen"), TimeSpan.FromSeconds(5), "the sign-out");
        Assert.False(ui.popUpPanel.IsShown);
        Assert.Equal(0, game.Api.Data.IsLogin);
        // Signing out resets the login flag but leaves the loaded player record, here its coins,
        // as it was.
        Assert.Equal(120, game.Api.Record.user_golden_coin);
    }
}
