/*
 * Runs account flows from a built game over HTTP against a running server, then checks both what
 * the player is shown and what the game's record holds. xUnit creates a new instance of the class
 * for each test and awaits InitializeAsync before it and DisposeAsync after it, so each test has
 * its own server, data folder and clock. Send carries one request through to its end, and SignUp
 * chains such requests, using LatestCode to pick the mailed code out of the server's outbox. The
 * clock given to the server moves only when a test advances it.
 */
using Microsoft.Extensions.Logging;
using MimeKit;
using Trivium.Game.Api;
using Trivium.Server;

namespace Trivium.Game.Tests.Api;

/// <summary>The API client against the real server on a loopback port, driven through the transport and dispatcher.</summary>
public sealed class RealServerTests : IAsyncLifetime
{
    /// <summary>
    /// Overrides only the wall clock. Timers and timestamps taken from this provider keep the base
    /// class behaviour and still follow real time, so Advance does not make them fire.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Kept as UTC ticks in a long so that Interlocked can read and change it in one step,
        /// since the server may ask for the time on another thread while a test advances it.
        /// GetUtcNow has to pair it with a zero offset.
        /// </summary>
        private long _ticks = start.UtcTicks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>
    /// The random name keeps tests that run at the same time, or leftovers of an earlier run, out
    /// of each other's data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trivium-game-api-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until InitializeAsync has finished, so field initializers and a constructor must not
    /// use it.
    /// </summary>
    private RunningTriviumServer _server = null!;
    private int _emails;

    /// <summary>
    /// Port 0 lets the system choose free ports, so the address is known only after the start and
    /// tests must take it from the server's ApiUrl.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(_root, "server"),
            TimeProvider = _time,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted, because files it still holds open could
        // block the deletion.
        await _server.DisposeAsync();
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string NewEmail() => $"player{Interlocked.Increment(ref _emails)}@example.com";

    /// <summary>The six-digit code of the newest mail to this address in the server's outbox.</summary>
    private string LatestCode(string email)
    {
        // Newest means last by ordinal file name, so this relies on outbox names that sort in the
        // order of sending. Last throws when no mail went to the address.
        var mail = Directory.GetFiles(_server.OutboxDir, "*.eml").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .Select(f => MimeMessage.Load(f))
            .Last(m => m.To.Mailboxes.Any(a => a.Address == email));
        // The word boundaries accept a run of exactly six digits, not six out of a longer number.
        // Without a match the group is empty and the caller would send an empty code.
        return System.Text.RegularExpressions.Regex.Match(mail.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
    }

    /// <summary>
    /// Starts the request as a routine on the given behaviour and has the game finish it before
    /// returning, so callers can assert on the result straight away.
    /// </summary>
    private static void Send(TestGame game, Engine.Core.Behaviour on, string action, params (string, string)[] fields)
    {
        var form = new FormData();
        foreach (var (n, v) in fields) form.AddField(n, v);
        var routine = on.StartRoutine(game.Api.DataSendToServer(action, "POST", form, true));
        game.Finish(routine, 20);
    }

    /// <summary>
    /// Sign-up details the game needs again for the second SU, after the code is accepted. The
    /// tests fill them in themselves because they send the requests directly and do not type into
    /// the screens.
    /// </summary>
    private sealed record Pending(string emailId, string loginType, string fullNm, string pwd, string token, string pp) : ISignUpState;

    /// <summary>Signs up a new e-mail player through SU, the mailed code, OV and the second SU.</summary>
    private void SignUp(TestGame game, string email, string password, string name)
    {
        var ui = game.UI;
        // The first SU only causes a code to be mailed: the code screen opens and the player is
        // not yet signed in.
        Send(game, ui.logInScreen, ApiAction.SU, ("emailId", email), ("loginType", "normal"), ("fullName", name), ("password", password), ("deviceId", "123"));
        Assert.True(ui.otpScreen.IsShown);
        Assert.Equal(0, game.Data.IsLogin);

        // The flag and the saved details must be in place before OV is sent, because the game
        // itself makes the second SU from them once the code is accepted.
        ui.IsSignUp = true;
        game.Api.signUpState = new Pending(email, "normal", name, password, "", "");
        Send(game, ui.otpScreen, ApiAction.OV, ("emailId", email), ("loginType", "normal"), ("otp", LatestCode(email)));
        // Send covers only the OV request. The SU that follows is started by the game, so its
        // result has to be waited for separately.
        game.Host.StepUntilReal(() => game.Data.IsLogin == 1, TimeSpan.FromSeconds(20), "the second sign-up");
        // Signing in can be recorded before the busy indicator is gone, and tests that check Busy
        // later need it settled.
        game.Host.StepUntilReal(() => !game.Busy, TimeSpan.FromSeconds(5), "the busy indicator to go");
    }

    /// <summary>
    /// Title and message are checked separately because they need not share a language: for 3 the
    /// message is Italian while the title stays "Message".
    /// </summary>
    [Theory]
    [InlineData(1, "Message", "Wrong e-mail or password")]
    [InlineData(0, "Mensagem", "E-mail ou senha incorretos")]
    [InlineData(3, "Message", "E-mail o password errati")]
    public void A_wrong_password_shows_the_servers_message_and_the_sign_in_screen_stays(int language, string title, string message)
    {
        using var game = new GameBuilder().ApiUrl(_server.ApiUrl).Seed(p => p.SetInt("SetLanguage", language)).Quiet().Build();
        var email = NewEmail();
        SignUp(game, email, "right-password-1", "Rui Alves");
        // Sign-up leaves the player signed in, so without this the final check that IsLogin is 0
        // could not hold after the refused sign-in.
        game.Api.Logout();

        Send(game, game.UI.logInScreen, ApiAction.SI, ("emailId", email), ("password", "wrong-password"), ("deviceId", "123"));

        Assert.True(game.UI.alert_panel.isAlert);
        Assert.Equal((title, message), (game.AlertTitle, game.AlertMessage));
        Assert.True(game.UI.logInScreen.IsShown);
        Assert.Equal(0, game.Data.IsLogin);
        Assert.False(game.Busy);
    }

    [Fact]
    public void Sign_up_by_code_then_sign_out_and_sign_in_again_keeps_the_record_right()
    {
        using var game = new GameBuilder().ApiUrl(_server.ApiUrl).Seed(p => p.SetInt("SetLanguage", 1)).Quiet().Build();
        var email = NewEmail();

        SignUp(game, email, "secret-pass-1", "Clara Nunes");

        var record = game.Record;
        Assert.Equal(1, game.Data.IsLogin);
        Assert.Equal((email, "Clara Nunes", "normal"), (record.user_email, record.user_fullName, record.user_loginType));
        Assert.NotEqual("", record.userID);
        Assert.NotEqual("", record.user_token);
        Assert.True(game.UI.dashBoardPanel.IsShown);
        Assert.False(game.UI.otpScreen.IsShown);
        Assert.False(game.UI.IsSignUp);
        var id = record.userID;
        // Remembered because signing out must clear the id and token but leave the coin count in
        // the record.
        var coins = record.user_golden_coin;

        // A token-path request with the new token is accepted.
        Send(game, game.UI.dashBoardPanel, ApiAction.GUR);
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.NotEqual("", game.Api.lastRank);

        Send(game, game.UI.dashBoardPanel, ApiAction.LO, ("userId", id));
        Assert.Equal(0, game.Data.IsLogin);
        Assert.Equal(("", ""), (record.userID, record.user_token));
        Assert.Equal(coins, record.user_golden_coin);
        Assert.True(game.UI.logInScreen.IsShown);
        Assert.Contains("Logout successfully", game.Log.Texts);

        Send(game, game.UI.logInScreen, ApiAction.SI, ("emailId", email), ("password", "secret-pass-1"), ("deviceId", "123"));
        Assert.Equal(1, game.Data.IsLogin);
        Assert.Equal(id, record.userID);
        Assert.Equal("0", record.user_ad_remove);
        Assert.True(game.UI.dashBoardPanel.IsShown);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Error);
        // The length check matters because every string contains the empty string: with an empty
        // token each log line would count as a leak.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("secret-pass-1", StringComparison.Ordinal)
            || (record.user_token.Length > 0 && l.Text.Contains(record.user_token, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_content_request_with_a_token_the_server_no_longer_knows_signs_out_without_an_alert()
    {
        using var game = new GameBuilder().ApiUrl(_server.ApiUrl).Quiet().Build();
        SignUp(game, NewEmail(), "secret-pass-2", "Davi Rocha");
        // Only the game's copy of the token is replaced. The player still looks signed in locally,
        // so it is the server's answer that has to trigger the sign-out.
        game.Record.user_token = "expired-or-forged";

        Send(game, game.UI.dashBoardPanel, ApiAction.GCL, ("userId", game.Record.userID));

        Assert.Equal(0, game.Data.IsLogin);
        Assert.True(game.UI.logInScreen.IsShown);
        Assert.False(game.UI.dashBoardPanel.IsShown);
        Assert.False(game.UI.alert_panel.isAlert);
    }

    [Fact]
    public void Resend_code_forgotten_password_e_mail_change_and_password_change()
    {
        using var game = new GameBuilder().ApiUrl(_server.ApiUrl).Seed(p => p.SetInt("SetLanguage", 1)).Quiet().Build();
        var ui = game.UI;
        // Closes the alert and gives the game half a second to settle, so an old alert is not
        // mistaken for the result of the next request.
        void Ok()
        {
            ui.alert_panel.OnOkButtonClick();
            game.Host.StepSeconds(0.5);
        }

        // Resend: refused within the minute, a new code after it.
        var email = NewEmail();
        Send(game, ui.logInScreen, ApiAction.SU, ("emailId", email), ("loginType", "normal"), ("fullName", "Eva Dias"), ("password", "secret-pass-3"), ("deviceId", "123"));
        // Hidden by hand so that seeing it again later proves that the resend opened it, and not
        // the first SU.
        ui.otpScreen.HideView();
        Send(game, ui.logInScreen, ApiAction.RSO, ("emailId", email));
        Assert.Equal(("Message", "Please wait a minute before asking for a new code"), (game.AlertTitle, game.AlertMessage));
        Ok();
        // Moves the server's clock 90 seconds on, past the one-minute limit, without the test
        // having to wait.
        _time.Advance(TimeSpan.FromMinutes(1.5));
        Send(game, ui.logInScreen, ApiAction.RSO, ("emailId", email));
        Assert.True(ui.otpScreen.IsShown);
        Assert.False(ui.alert_panel.isAlert);
        // One mail from SU and one from the accepted resend: the refused request must not have
        // sent any.
        Assert.Equal(2, Directory.GetFiles(_server.OutboxDir).Select(f => MimeMessage.Load(f)).Count(m => m.To.Mailboxes.Any(a => a.Address == email)));
        ui.IsSignUp = true;
        game.Api.signUpState = new Pending(email, "normal", "Eva Dias", "secret-pass-3", "", "");
        Send(game, ui.otpScreen, ApiAction.OV, ("emailId", email), ("loginType", "normal"), ("otp", LatestCode(email)));
        game.Host.StepUntilReal(() => game.Data.IsLogin == 1, TimeSpan.FromSeconds(20), "sign-up with the resent code");

        // Forgotten password: the server's message under the fixed title.
        Send(game, ui.dashBoardPanel, ApiAction.FP, ("emailId", email), ("loginType", "normal"));
        Assert.Equal("Alert", game.AlertTitle);
        Assert.StartsWith("If an account uses this e-mail address", game.AlertMessage);
        Ok();

        // E-mail change: CE keeps the new address, OV "changeEmail" commits it.
        var newEmail = NewEmail();
        Send(game, ui.dashBoardPanel, ApiAction.CE, ("userId", game.Record.userID), ("emailId", newEmail));
        Assert.True(ui.otpScreen.IsShown);
        Assert.Equal(newEmail, game.Api.tempEmail);
        // Until the code is confirmed, the new address exists only in tempEmail and the record
        // keeps the old one.
        Assert.Equal(email, game.Record.user_email);
        // The code is looked up under the new address, since that is where it was mailed.
        Send(game, ui.otpScreen, ApiAction.OV, ("emailId", newEmail), ("loginType", "changeEmail"), ("otp", LatestCode(newEmail)));
        Assert.Equal(newEmail, game.Record.user_email);
        Assert.False(ui.otpScreen.IsShown);
        Assert.False(ui.alert_panel.isAlert);

        // Password change: a wrong old password is refused, the right one changes it.
        Send(game, ui.dashBoardPanel, ApiAction.CP, ("userId", game.Record.userID), ("oldPassword", "not-it"), ("newPassword", "secret-pass-4"));
        Assert.Equal(("Message", "The old password is not correct"), (game.AlertTitle, game.AlertMessage));
        Ok();
        Send(game, ui.dashBoardPanel, ApiAction.CP, ("userId", game.Record.userID), ("oldPassword", "secret-pass-3"), ("newPassword", "secret-pass-4"));
        Assert.Equal(("Alert", "Password changed successfully"), (game.AlertTitle, game.AlertMessage));
        Ok();

        game.Api.Logout();
        // Signing in with the new address and the new password shows that both changes reached the
        // server and not just the game's record.
        Send(game, ui.logInScreen, ApiAction.SI, ("emailId", newEmail), ("password", "secret-pass-4"), ("deviceId", "123"));
        Assert.Equal(1, game.Data.IsLogin);
        Assert.Equal(newEmail, game.Record.user_email);
    }
}
