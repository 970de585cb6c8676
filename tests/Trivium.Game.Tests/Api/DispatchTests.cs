/*
 * Checks what the game does with an API answer: how the reply text ends up in the player record,
 * the screens, the alert panel and the log. A test typically builds a game on the fake server,
 * picks the reply, sends an action code with a form and reads the state afterwards. The reply has
 * to be set before the send, because the helper returns only when the send has ended. Tests that
 * set no reply rely on the fake's default being a success.
 */
using Microsoft.Extensions.Logging;
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Api;

public sealed class DispatchTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. xUnit creates a new
    /// instance of the class per test case, so replies and recorded requests don't carry over.
    /// </summary>
    private FakeApi _server = null!;

    public async Task InitializeAsync() => _server = await FakeApi.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A complete successful sign-in. Numbers come both quoted and bare (goldCoin), so the reader
    /// must accept both. Malformed derives its rows from this text by exact Replace: change a value
    /// or the spacing here and a Replace may match nothing, leaving that row with a valid answer.
    /// </summary>
    private const string SignInAnswer = """
        {"err":"0","msg":"","access_token":"t0k\/en","data":{"userId":"42","fullName":"Bia Souza","emailId":"bia@example.com",
         "pp":"5","loginType":"normal","xp":"460","goldCoin":1200,"diamondCoin":"33","points":"88","matchPlayed":"12",
         "totalWin":"7","firstRankCount":"2","hasAdRemove":"1"}}
        """;

    /// <summary>
    /// Joins the sign-in flag, the record and the pending address into one text, so that "nothing
    /// changed" is a single comparison. A field left out here can change unnoticed.
    /// </summary>
    private static string Snapshot(TestGame g) => string.Join("|",
        g.Data.IsLogin, g.Record.userID, g.Record.user_email, g.Record.user_fullName, g.Record.user_profilePicture,
        g.Record.user_loginType, g.Record.user_token, g.Record.user_diamond_coin, g.Record.user_golden_coin, g.Record.user_xp,
        g.Record.user_points, g.Record.user_ad_remove, g.Record.user_match_played, g.Record.user_win_match,
        g.Record.user_first_rank_count, g.Api.tempEmail);

    /// <summary>
    /// Returns once the send's own routine is done. Requests that the answer sets off in turn may
    /// still be running then.
    /// </summary>
    private static void SendAndFinish(TestGame game, string action, params (string, string)[] fields)
    {
        var form = new FormData();
        foreach (var (n, v) in fields) form.AddField(n, v);
        game.Finish(game.Send(action, form));
    }

    private static IEnumerable<LogCapture.Line> Problems(TestGame game) =>
        game.Log.Lines.Where(l => l.Level >= LogLevel.Warning);

    [Fact]
    public void A_sign_in_answer_fills_the_record_switches_adverts_and_opens_the_home_screen()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        // The sign-in opens the home screen, whose own requests would also get the sign-in answer
        // and could add log lines to those checked at the end.
        game.QuietHome();
        _server.AnswerAlways(SignInAnswer);

        SendAndFinish(game, ApiAction.SI, ("emailId", "bia@example.com"), ("password", "x"), ("deviceId", "123"));

        Assert.Equal(1, game.Data.IsLogin);
        Assert.Equal(("42", "Bia Souza", "bia@example.com", "5", "normal"),
            (game.Record.userID, game.Record.user_fullName, game.Record.user_email, game.Record.user_profilePicture, game.Record.user_loginType));
        // The expected token keeps its backslash, t0k\/en, exactly as in the answer text.
        // Unescaping the slash, as an ordinary JSON reader does, would fail here.
        Assert.Equal("t0k\\/en", game.Record.user_token);
        Assert.Equal((460, 1200, 33, 88, 12, 7, 2),
            (game.Record.user_xp, game.Record.user_golden_coin, game.Record.user_diamond_coin, game.Record.user_points,
             game.Record.user_match_played, game.Record.user_win_match, game.Record.user_first_rank_count));
        Assert.Equal("1", game.Record.user_ad_remove);
        Assert.True(game.Scene.Ads.noAds);
        Assert.True(game.UI.dashBoardPanel.IsShown);
        Assert.False(game.UI.logInScreen.IsShown);
        Assert.False(game.Busy);
        Assert.True(!Problems(game).Any(), game.Log.All);
    }

    [Fact]
    public void A_first_sign_up_answer_with_empty_data_opens_the_code_screen_and_signs_nobody_in()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        SendAndFinish(game, ApiAction.SU, ("emailId", "new@example.com"), ("loginType", "normal"));

        Assert.True(game.UI.otpScreen.IsShown);
        Assert.Equal(0, game.Data.IsLogin);
        Assert.Equal("", game.Record.userID);
    }

    /// <summary>
    /// A sign-out follows from err 10, quoted or bare and whatever the message, or from one of the
    /// exact token messages under another err. Case counts: "Token Expired" signs out, "Token
    /// expired" in the last row only alerts. GQL stays signed in even with err 10. The alert title
    /// is "Mensagem" for language 0 and "Message" for 1 and 2.
    /// </summary>
    public static TheoryData<string, string, int, bool, string?> Errors => new()
    {
        // action, answer, SetLanguage, signed out, alert (title|message) or null
        { "GCL", """{"err":"10","msg":"anything","data":""}""", 1, true, null },
        { "GQ", """{"err":10,"msg":"","data":""}""", 1, true, null },
        { "GCL", """{"err":"1","msg":"Token Expired","data":""}""", 1, true, null },
        { "CP", """{"err":"3","msg":"Empty Token","data":""}""", 0, true, null },
        { "AB", """{"err":"1","msg":"User Token Not Found"}""", 0, true, null },
        { "GQL", """{"err":"10","msg":"Token Expired","data":""}""", 1, false, null },
        { "GB", """{"err":"1","msg":"Oops","data":""}""", 1, false, null },
        { "FP", """{"err":"1","msg":"No such account","data":""}""", 1, false, "Message|No such account" },
        { "FP", """{"err":2,"msg":"Sem conta","data":""}""", 0, false, "Mensagem|Sem conta" },
        { "GCL", """{"err":"1","msg":"Token expired","data":""}""", 2, false, "Message|Token expired" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Error_answers_sign_out_silently_on_token_errors_alert_otherwise_and_stay_quiet_for_GQL_and_GB(
        string action, string answer, int language, bool signedOut, string? alert)
    {
        using var game = new GameBuilder().Api(_server).Seed(p => p.SetInt("SetLanguage", language)).Quiet().Build();
        game.QuietHome();
        game.SignedIn();
        // Starts from the home screen with sign-in hidden, so that a sign-out shows as a swap of
        // the two screens and its absence as no change.
        game.UI.logInScreen.HideView();
        game.UI.dashBoardPanel.ShowView();
        _server.AnswerAlways(answer);

        SendAndFinish(game, action, ("userId", "7"));

        Assert.False(game.Busy);
        Assert.Equal(signedOut ? 0 : 1, game.Data.IsLogin);
        Assert.Equal(signedOut, game.UI.logInScreen.IsShown);
        Assert.Equal(!signedOut, game.UI.dashBoardPanel.IsShown);
        Assert.Equal(alert != null, game.UI.alert_panel.isAlert);
        if (alert != null) Assert.Equal(alert, game.AlertTitle + "|" + game.AlertMessage);
        // Only Error and above fail the test; a warning about the refused answer is allowed.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Sign_out_clears_identity_and_game_data_but_keeps_balances_and_experience()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        // From here on, state is set to the opposite of what sign-out should leave, so that no
        // later check can pass merely because a value was at its default.
        game.Record.user_ad_remove = "1";
        game.Scene.Ads.noAds = true;
        game.UI.IsLogout = true;
        game.UI.IsProfileImageChange = false;
        // A real object in the scene tree stands behind the category. Sign-out must remove it as
        // well as empty the list, which the lookup by name checks below.
        var entry = game.Host.Root.Child("CategoryEntry");
        game.Data.get_category_list.Add(new() { categoryId = "1", category_obj = entry });
        game.Data.booster_list.Add(new() { boosterId = "9", type = "Coin" });
        (game.Data.isCoinBooster, game.Data.CoinBoosterValue, game.Data.isXpBooster, game.Data.XpBoosterValue) = (true, 3, true, 2);
        game.UI.logInScreen.email.Text = "ana@example.com";
        game.UI.logInScreen.password.Text = "pw";
        var signUp = game.UI.signUpPanel;
        (signUp.emailId, signUp.loginType, signUp.fullNm, signUp.pwd, signUp.token, signUp.pp) = ("n@example.com", "google", "Nia", "pw-2", "id-tok", "https://pic");
        signUp.password.Text = "pw-2";
        game.UI.logInScreen.HideView();
        game.UI.dashBoardPanel.ShowView();

        SendAndFinish(game, ApiAction.LO, ("userId", "7"));
        game.Host.Step();

        Assert.Equal(0, game.Data.IsLogin);
        // Five bars with nothing between them mean that six fields are empty.
        Assert.Equal("|||||", string.Join("|", game.Record.userID, game.Record.user_email, game.Record.user_fullName,
            game.Record.user_loginType, game.Record.user_profilePicture, game.Record.user_token));
        // These are the values SignedIn put in the record, so sign-out must leave them alone while
        // it blanks the identity fields beside them.
        Assert.Equal((120, 9, 460, 77), (game.Record.user_golden_coin, game.Record.user_diamond_coin, game.Record.user_xp, game.Record.user_points));
        Assert.Equal("0", game.Record.user_ad_remove);
        Assert.False(game.Scene.Ads.noAds);
        Assert.False(game.UI.IsLogout);
        Assert.True(game.UI.IsProfileImageChange);
        Assert.Empty(game.Data.get_category_list);
        Assert.Null(game.Host.Loop.Find("CategoryEntry"));
        Assert.Empty(game.Data.booster_list);
        // Multipliers return to 1, the neutral factor, and not to 0. The diamond pair was not set
        // above and must hold the same resting values.
        Assert.Equal((false, 1, false, 1, false, 1), (game.Data.isCoinBooster, game.Data.CoinBoosterValue,
            game.Data.isXpBooster, game.Data.XpBoosterValue, game.Data.isDiamondBooster, game.Data.DiamondBoosterValue));
        Assert.Equal(("", ""), (game.UI.logInScreen.email.Text, game.UI.logInScreen.password.Text));
        Assert.Equal("||||||", string.Join("|", signUp.emailId, signUp.loginType, signUp.fullNm, signUp.pwd, signUp.token, signUp.pp, signUp.password.Text));
        Assert.True(game.UI.logInScreen.IsShown);
        Assert.False(game.UI.dashBoardPanel.IsShown);
        Assert.Contains("Logout successfully", game.Log.Texts);
    }

    /// <summary>
    /// Integers must be plain decimal digits within int range: 12.5, 1e3, +4 and a leading space
    /// are refused, and 2147483648 is one above int.MaxValue. For SU a text such as "pending" is
    /// refused, although empty data is the normal first answer. The two token rows differ in form:
    /// one carries é as an escape in the answer text, the other as the character itself, and both
    /// must be refused.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        // action, answer, words the log line must hold
        { "SI", "Internal Server Error", "the answer is not JSON" },
        { "GCL", "{\"err\":\"0\",", "the answer is not JSON" },
        { "SI", """[{"err":"0"}]""", "not a JSON object" },
        { "GCL", """{"msg":"hi","data":""}""", "no err" },
        { "GCL", """{"err":{"code":0},"data":""}""", "err" },
        { "FP", """{"err":"1","data":""}""", "msg" },
        { "SI", SignInAnswer.Replace("\"data\":{", "\"data\":\"x\",\"d\":{"), "data is not an object" },
        { "SU", """{"err":"0","msg":"","data":5}""", "data is not an object" },
        { "SU", """{"err":"0","msg":"","data":"pending"}""", "data is not an object" },
        { "SI", SignInAnswer.Replace("\"xp\":\"460\"", "\"xp\":\"12.5\""), "data.xp is not a decimal integer" },
        { "SI", SignInAnswer.Replace("\"xp\":\"460\"", "\"xp\":1e3"), "data.xp is not a decimal integer" },
        { "SI", SignInAnswer.Replace("\"xp\":\"460\"", "\"xp\":\"+4\""), "data.xp is not a decimal integer" },
        { "SI", SignInAnswer.Replace("\"xp\":\"460\"", "\"xp\":\" 5\""), "data.xp is not a decimal integer" },
        { "SI", SignInAnswer.Replace("\"firstRankCount\":\"2\"", "\"firstRankCount\":\"2147483648\""), "data.firstRankCount is not a decimal integer" },
        { "SI", SignInAnswer.Replace("\"totalWin\":\"7\",", ""), "data.totalWin is missing" },
        { "SI", SignInAnswer.Replace("\"userId\":\"42\",", ""), "data.userId is missing" },
        { "SI", SignInAnswer.Replace("\"pp\":\"5\"", "\"pp\":null"), "data.pp is not a text" },
        { "SI", SignInAnswer.Replace("\"access_token\":\"t0k\\/en\",", ""), "answer.access_token is missing" },
        { "SU", SignInAnswer.Replace("\"goldCoin\":1200", "\"goldCoin\":\"lots\""), "data.goldCoin is not a decimal integer" },
        { "SI", SignInAnswer.Replace("t0k\\/en", "t\\u00e9k"), "access_token holds characters other than printable ASCII" },
        { "SU", SignInAnswer.Replace("t0k\\/en", "tok\u00e9"), "access_token holds characters other than printable ASCII" },
        { "CE", """{"err":"0","msg":"","data":{}}""", "data.emailId is missing" },
        { "EDP", """{"err":"0","msg":"","data":[]}""", "data is not an object" },
        { "GUR", """{"err":"0","msg":"","data":""}""", "data is not an object" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_answers_change_nothing_hide_the_busy_indicator_and_log_one_line_naming_the_action(string action, string answer, string problem)
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        game.Api.tempEmail = "";
        var before = Snapshot(game);
        _server.AnswerAlways(answer);

        SendAndFinish(game, action, ("userId", "7"));

        Assert.False(game.Busy);
        Assert.Equal(before, Snapshot(game));
        // Single also fails on a second warning or error, so one bad answer may produce just one
        // line.
        var line = Assert.Single(Problems(game));
        Assert.Equal(LogLevel.Warning, line.Level);
        // The space after the code makes the whole code match, so a line for a longer code with
        // the same beginning would not pass.
        Assert.StartsWith(action + " ", line.Text);
        Assert.Contains(problem, line.Text);
        Assert.False(game.UI.alert_panel.isAlert);
        // Successful SU and CE answers can open the code screen, so this catches a handler that
        // acts before it has checked the data.
        Assert.False(game.UI.otpScreen.IsShown);
    }

    [Theory]
    [InlineData("UDI")]
    [InlineData("AC")]
    [InlineData("AX")]
    public void Successful_answers_without_a_handler_only_hide_the_busy_indicator(string action)
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        var before = Snapshot(game);
        // A full sign-in answer is the strictest probe: if one of these codes reached a handler
        // that fills the record, the snapshot would differ.
        _server.AnswerAlways(SignInAnswer);

        // Sent without the helper, because the busy indicator has to be read while the request is
        // still under way.
        var routine = game.Send(action, new FormData());
        Assert.True(game.Busy);
        game.Finish(routine);

        Assert.False(game.Busy);
        Assert.Equal(before, Snapshot(game));
        Assert.False(game.Api.HasHandler(action));
    }

    /// <summary>
    /// The text depends on the language setting alone; the form and the server's reply are the same
    /// in both rows.
    /// </summary>
    [Theory]
    [InlineData(0, "Alerta", "Senha alterada com sucesso")]
    [InlineData(1, "Alert", "Password changed successfully")]
    public void A_changed_password_shows_the_fixed_confirmation(int language, string title, string message)
    {
        using var game = new GameBuilder().Api(_server).Seed(p => p.SetInt("SetLanguage", language)).Quiet().Build();
        game.SignedIn();
        SendAndFinish(game, ApiAction.CP, ("userId", "7"), ("oldPassword", "a"), ("newPassword", "b"));
        Assert.Equal((title, message), (game.AlertTitle, game.AlertMessage));
    }

    /// <summary>
    /// A success uses the title "Alerta", whereas an FP error in the same language is titled
    /// "Mensagem" in the Errors rows. The message is the server's own, untranslated.
    /// </summary>
    [Fact]
    public void Forgot_password_shows_the_servers_message_under_the_alert_title()
    {
        using var game = new GameBuilder().Api(_server).Seed(p => p.SetInt("SetLanguage", 0)).Quiet().Build();
        _server.AnswerAlways("""{"err":"0","msg":"Senha enviada","data":""}""");
        SendAndFinish(game, ApiAction.FP, ("emailId", "a@b.c"), ("loginType", "normal"));
        Assert.Equal(("Alerta", "Senha enviada"), (game.AlertTitle, game.AlertMessage));
        Assert.True(game.UI.logInScreen.IsShown);
    }

    [Fact]
    public void An_email_change_keeps_the_new_address_until_its_code_is_verified()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        _server.AnswerAlways("""{"err":"0","msg":"","data":{"emailId":"novo@example.com"}}""");
        SendAndFinish(game, ApiAction.CE, ("userId", "7"), ("emailId", "novo@example.com"));
        Assert.True(game.UI.otpScreen.IsShown);
        Assert.Equal("novo@example.com", game.Api.tempEmail);
        Assert.Equal("ana@example.com", game.Record.user_email);

        // This answer carries no address, so the one written to the record must come from what the
        // game kept since the CE answer.
        _server.AnswerAlways("""{"err":"0","msg":"","data":""}""");
        SendAndFinish(game, ApiAction.OV, ("emailId", "novo@example.com"), ("loginType", "changeEmail"), ("otp", "123456"));

        Assert.Equal("novo@example.com", game.Record.user_email);
        Assert.False(game.UI.otpScreen.IsShown);
        Assert.Contains("Your Email change Sucessfully without OTP", game.Log.Texts);
    }

    /// <summary>
    /// Stands in for the sign-up screen's kept input. The parameter names become the properties
    /// that implement the interface, so they must match its members.
    /// </summary>
    private sealed record Pending(string emailId, string loginType, string fullNm, string pwd, string token, string pp) : ISignUpState;

    /// <summary>
    /// A normal account resends its password; a google account sends loginToken and pp instead. The
    /// body is compared as a whole, so field order counts, as does form encoding: a space becomes +
    /// and @ becomes %40. EN and method come after the form's fields.
    /// </summary>
    [Theory]
    [InlineData("normal", "password=pw-1&emailId=n%40example.com&loginType=normal&fullName=Nia+Reis&EN=SU&method=POST")]
    [InlineData("google", "loginToken=id-tok&pp=https%3A%2F%2Fpic&emailId=n%40example.com&loginType=google&fullName=Nia+Reis&EN=SU&method=POST")]
    public void A_verified_sign_up_code_sends_the_kept_sign_up_again(string loginType, string expectedBody)
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.QuietHome();
        // The flag and the kept state must both be in place before the code is sent, as the answer
        // to OV is what triggers the second sign-up.
        game.UI.IsSignUp = true;
        game.Api.signUpState = new Pending("n@example.com", loginType, "Nia Reis", "pw-1", "id-tok", "https://pic");
        // n counts requests from 0: the OV send gets an empty success, and the sign-up that
        // follows gets the full sign-in answer.
        _server.Answer = (_, n) => Task.FromResult(FakeApi.Reply.Json(n == 0 ? """{"err":"0","msg":"","data":""}""" : SignInAnswer));

        SendAndFinish(game, ApiAction.OV, ("emailId", "n@example.com"), ("loginType", loginType), ("otp", "123456"));
        // The helper waited for the OV send only. The repeated sign-up is a separate send, so its
        // effect on the sign-in flag is awaited here.
        game.Host.StepUntilReal(() => game.Data.IsLogin == 1, TimeSpan.FromSeconds(10), "the second sign-up to finish");

        Assert.False(game.UI.IsSignUp);
        // Exactly OV and the repeated SU. This count holds because the home screen, opened by the
        // second answer, was kept quiet.
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(expectedBody, _server.Requests[1].Body);
        Assert.False(_server.Requests[1].HasAuthorization);
        Assert.Equal("42", game.Record.userID);
        Assert.True(game.UI.dashBoardPanel.IsShown);
        Assert.False(game.UI.otpScreen.IsShown);
        // Neither the password nor the login token may appear in the log, at any level.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("pw-1", StringComparison.Ordinal) || l.Text.Contains("id-tok", StringComparison.Ordinal));
    }
}
