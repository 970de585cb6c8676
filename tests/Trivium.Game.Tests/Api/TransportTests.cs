/*
 * Tests how a form leaves the game through the send path and how the raw answer comes back. Most
 * tests build a game against the class's own fake server, queue one or more sends, step the game
 * until the routine ends, and then read what the server recorded and what the game logged or
 * handled. The sign-in actions SI and SU take a path without a token and without retries, while
 * the other actions tested carry the stored token. Game time moves only when a test steps it, so
 * pauses and late effects show up only after enough steps.
 */
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Api;

/// <summary>
/// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
/// every test has its own server and an empty request list. The Assert.Single checks on requests
/// depend on that.
/// </summary>
public sealed class TransportTests : IAsyncLifetime
{
    private FakeApi _server = null!;

    public async Task InitializeAsync() => _server = await FakeApi.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Adds the fields in argument order, which the order check on the sent body relies on. With no
    /// arguments it gives a form without fields.
    /// </summary>
    private static FormData Form(params (string Name, string Value)[] fields)
    {
        var form = new FormData();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return form;
    }

    [Fact]
    public void Fields_go_url_encoded_in_order_with_EN_and_method_last_and_the_callers_form_stays_as_it_was()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        // The values hold a space, an ampersand, an equals sign and a non-ASCII letter. Left
        // unencoded, "a b&c=d" would split into two fields on the server.
        var form = Form(("userId", "7"), ("categoryId", "a b&c=d"), ("emailId", "zé@example.com"));

        game.Finish(game.Send(ApiAction.GQL, form));

        var request = Assert.Single(_server.Requests);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal(
            [("userId", "7"), ("categoryId", "a b&c=d"), ("emailId", "zé@example.com"), ("EN", "GQL"), ("method", "POST")],
            request.Fields.Select(f => (f.Key, f.Value)).ToArray());
        // Five fields arrived but the caller's form still has three, so EN and method were not
        // added to the caller's object. Sending the same form again therefore cannot pile them up.
        Assert.Equal(3, form.Fields.Count);
    }

    [Theory]
    [InlineData("SI", false)]
    [InlineData("SU", false)]
    [InlineData("GCL", true)]
    [InlineData("OV", true)]
    [InlineData("LO", true)]
    public void Sign_in_and_sign_up_go_without_Authorization_and_every_other_action_carries_the_token_as_stored(string action, bool withToken)
    {
        // The space, slash, plus, equals signs and the word Bearer make any trimming, re-encoding
        // or added prefix show up in the equality check below.
        const string token = "v1.Zm9v/YmFy+ Bearer==_~x";
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn(token);

        game.Finish(game.Send(action, Form(("userId", "7"))));

        var request = Assert.Single(_server.Requests);
        Assert.Equal(withToken, request.HasAuthorization);
        if (withToken) Assert.Equal(token, request.Authorization);
        // Holds for both paths: the token must not reach the log even when it was left out of the
        // request.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a stored language number with its tag, then the name picked later with its
    /// tag. Row 1 expects en, en, es over the three requests.
    /// </summary>
    [Theory]
    [InlineData(0, "pt-BR", "Italian", "it")]
    [InlineData(1, "en", "Espanol", "es")]
    [InlineData(2, "es", "Portuguese", "pt-BR")]
    [InlineData(3, "it", "English", "en")]
    public void Every_request_names_the_language_in_force_in_Accept_Language_and_follows_a_change(int stored, string tag, string picked, string pickedTag)
    {
        using var game = new GameBuilder().Api(_server).Language(stored).Quiet().Build();
        game.SignedIn();

        game.Finish(game.Send(ApiAction.SI, Form(("emailId", "a@example.com"))));
        game.Finish(game.Send(ApiAction.GCL, Form(("userId", "7"))));
        // The change comes between two sends of the same action, so a tag fixed at start-up or at
        // the first send would fail on the third request.
        Trivium.Game.I18n.LanguageManager.instance!.SelectLanguage(picked);
        game.Finish(game.Send(ApiAction.GCL, Form(("userId", "7"))));

        Assert.Equal([tag, tag, pickedTag], _server.Requests.Select(r => r.AcceptLanguage).ToArray());
        // Shows that the first recorded request is the sign-in, so the tag at index 0 also covers
        // the path without a token.
        Assert.Equal("a@example.com", _server.Requests[0].Field("emailId"));
    }

    [Fact]
    public void A_form_with_a_file_goes_as_multipart_with_the_file_name_and_type()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        // Includes a byte above 0x7F, which a detour through text would alter.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 };
        var form = Form(("userId", "7"));
        form.AddBinaryData("pp", png, "profile.png", "image/png");

        game.Finish(game.Send(ApiAction.EDP, form));

        var request = Assert.Single(_server.Requests);
        Assert.StartsWith("multipart/form-data", request.ContentType);
        Assert.Equal("7", request.Field("userId"));
        // EN and method are added to a multipart body too, not only to a URL-encoded one.
        Assert.Equal("EDP", request.Field("EN"));
        Assert.Equal("POST", request.Field("method"));
        var file = Assert.Single(request.Files);
        Assert.Equal(("pp", "profile.png", "image/png"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(png, file.Bytes);
    }

    [Fact]
    public void Offline_shows_the_connectivity_alert_sends_nothing_and_leaves_the_busy_indicator_hidden()
    {
        // Language 1 gives the English alert text compared below.
        using var game = new GameBuilder().Api(_server).Seed(p => p.SetInt("SetLanguage", 1)).Quiet().Build();
        game.Network.IsReachable = false;

        var routine = game.Send(ApiAction.GCL, Form(("userId", "7")));

        // No step has run yet: the send must end within the call itself when the network is
        // unreachable.
        Assert.True(routine.IsDone);
        Assert.True(game.UI.alert_panel.isAlert);
        Assert.Equal(("Alert", "Please check you internet connection"), (game.AlertTitle, game.AlertMessage));
        Assert.False(game.Busy);
        // Steps on before looking at the server, so a request that was merely delayed would be
        // caught.
        game.Host.StepSeconds(0.2);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The first two rows name another machine, by address and by name. The third is on this
    /// machine and is refused for its scheme.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10:5000/service_new")]
    [InlineData("http://trivium.example.com/service_new")]
    [InlineData("ftp://127.0.0.1/service_new")]
    public void Plain_http_to_another_machine_is_refused_with_a_log_line(string address)
    {
        using var game = new GameBuilder().ApiUrl(address).Quiet().Build();
        game.SignedIn("secret-token");

        var routine = game.Send(ApiAction.GCL, Form(("userId", "7")));
        // Three steps are enough because the refusal needs no answer from the network.
        game.Host.Step(3);

        Assert.True(routine.IsDone);
        Assert.False(game.Busy);
        // The log line names the action so that the refusal can be traced, but must not quote the
        // token.
        var line = Assert.Single(game.Log.Lines, l => l.Text.Contains("GCL not sent", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-token", line.Text);
    }

    /// <summary>
    /// Row one strips tags around the JSON and expects the backslash in x\/y to stay. Row two
    /// strips tags inside a string value as well, turning &lt;pre&gt;in&lt;/pre&gt; into in, and
    /// has err as the number 0 instead of the text "0".
    /// </summary>
    [Theory]
    [InlineData("""<pre>{"err":"0","msg":"","data":{"s":"x\/y"}}</pre>""", """x\/y""")]
    [InlineData("""{"err":0,"msg":"","data":{"s":"<pre>in</pre>"}}""", "in")]
    public void Pre_tags_are_removed_and_err_as_a_number_counts(string body, string expected)
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        // Has answers to the test action collected in Handled, so the test sees the parsed JSON
        // instead of a screen's reaction to it.
        game.CaptureTestAction();
        _server.AnswerAlways(body);

        game.Finish(game.Send(TestGame.TestAction, Form()));

        var answer = Assert.Single(game.Handled);
        Assert.Equal(expected, answer["data"]["s"].Text);
    }

    [Fact]
    public void The_cleaning_turns_lower_case_latin1_escapes_into_characters_and_drops_the_no_break_space()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.SignedIn();
        game.CaptureTestAction();
        _server.AnswerAlways("""{"err":"0","msg":"","data":{"s":"caf\u00e9 a\u00a0b \u00E9 \u00ff \u0041"}}""");

        game.Finish(game.Send(TestGame.TestAction, Form()));

        Assert.Equal("café ab \\u00E9 ÿ \\u0041", Assert.Single(game.Handled)["data"]["s"].Text);
    }

    [Fact]
    public void The_token_path_retries_a_dropped_connection_with_a_growing_pause_and_then_dispatches_the_answer()
    {
        // Real HTTP to a server that drops the connection; the game's clock stands still while a request
        // is on the wire, so the gaps between arrivals are the pauses alone, however slow the machine is.
        using var http = new HttpClient();
        // Wraps the real HTTP transport to count open posts; StepHeld reads the count to decide
        // whether the game may step.
        var wire = new HeldClockTransport(new HttpApiTransport(http));
        using var game = new GameBuilder().Api(_server).Service<IApiTransport>(wire).Quiet().Build();
        game.SignedIn("tok-A");
        game.CaptureTestAction();
        var clock = game.Host.Clock;
        // The server callback may run on another thread than the test, hence a concurrent queue.
        var arrivals = new System.Collections.Concurrent.ConcurrentQueue<double>();
        _server.Answer = (request, n) =>
        {
            arrivals.Enqueue(clock.Now);
            // n counts from 0, so requests 0, 1 and 2 are dropped and the fourth is answered.
            return Task.FromResult(n < 3 ? FakeApi.Reply.Dropped : FakeApi.Reply.Json("""{"err":"0","msg":"","data":"done"}"""));
        };

        var routine = game.Send(TestGame.TestAction, Form(("userId", "7")));
        Assert.True(game.Busy);
        // The token changes between attempts: each attempt sends the token as stored at that moment.
        void StepHeld(Func<bool> until, string what)
        {
            // The limit is in real time because game time stands still while a post is open and
            // could never run out then.
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!until())
            {
                Assert.True(DateTime.UtcNow < end, $"{what}: not within 30 s");
                // Stepping while a post is open would add network time to the measured pauses.
                if (wire.OnTheWire == 0) game.Host.Step();
                Thread.Sleep(1);
            }
        }
        StepHeld(() => game.Warnings("Error While Sending: ").Any(), "first failure");
        Assert.False(game.Busy);
        // Falls within the first pause: the first request has already gone out with tok-A, and the
        // three retries must read tok-B.
        game.Record.user_token = "tok-B";
        StepHeld(() => routine.IsDone, "the send to finish");

        var times = arrivals.ToArray();
        Assert.Equal(4, times.Length);
        double[] gaps = [times[1] - times[0], times[2] - times[1], times[3] - times[2]];
        // The lower bound is the full pause of 1, 2 or 4 seconds. The 0.9 above it leaves room for
        // the steps around each attempt.
        Assert.InRange(gaps[0], 1.0, 1.9);
        Assert.InRange(gaps[1], 2.0, 2.9);
        Assert.InRange(gaps[2], 4.0, 4.9);
        Assert.Equal(3, game.Warnings("Error While Sending: ").Count());
        Assert.Equal("done", Assert.Single(game.Handled)["data"].Text);
        var sent = _server.Requests;
        Assert.Equal("tok-A", sent[0].Authorization);
        Assert.All(sent.Skip(1), r => Assert.Equal("tok-B", r.Authorization));
        // Equal bodies show that a retry does not add EN and method a second time.
        Assert.All(sent, r => Assert.Equal(sent[0].Body, r.Body));
        Assert.False(game.Busy);
    }

    /// <summary>
    /// The pause is 2 to the power of failures minus 1, capped at 30: five failures give 16, and
    /// six would give 32 and so give 30. The last row makes sure that a huge count neither
    /// overflows nor turns negative.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]
    [InlineData(40, 30)]
    [InlineData(int.MaxValue, 30)]
    public void The_pause_between_attempts_doubles_up_to_thirty_seconds(int failures, double seconds) =>
        Assert.Equal(seconds, ApiManager.RetryDelay(failures));

    [Fact]
    public void A_stored_token_that_cannot_be_a_header_is_not_sent_and_not_retried()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        // The é lies outside ASCII, so the token cannot be written as a header value and the send
        // fails before anything goes out.
        game.SignedIn("tok\u00e9n");

        var routine = game.Send(ApiAction.GCL, Form(("userId", "7")));
        game.Finish(routine);
        // Longer than the first retry pause of one second, so a retry would have shown up as a
        // second warning.
        game.Host.StepSeconds(3);

        Assert.Empty(_server.Requests);
        var line = Assert.Single(game.Warnings("Error While Sending: "));
        Assert.DoesNotContain("tok\u00e9n", line);
        Assert.False(game.Busy);
    }

    [Fact]
    public void The_sign_in_path_does_not_retry_a_dropped_connection()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.CaptureTestAction();
        _server.Answer = (_, _) => Task.FromResult(FakeApi.Reply.Dropped);

        game.Finish(game.Send(ApiAction.SI, Form(("emailId", "a@b.c"), ("password", "pw-secret"), ("deviceId", "123"))));
        // A first retry would come after one second, so three seconds expose one.
        game.Host.StepSeconds(3);

        Assert.Single(_server.Requests);
        // This path logs with the prefix "Error : ", while the retrying path uses "Error While
        // Sending: ".
        Assert.Single(game.Warnings("Error : "));
        Assert.False(game.Busy);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("pw-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void An_http_500_with_a_json_body_is_dispatched_on_the_token_path_and_logged_as_an_error_on_the_sign_in_path()
    {
        using var game = new GameBuilder().Api(_server).Seed(p => p.SetInt("SetLanguage", 1)).Quiet().Build();
        game.SignedIn();
        // Both sends get the same answer, so the different outcomes come from the path alone.
        _server.AnswerAlways("""{"err":"1","msg":"Server error","data":""}""", 500);

        game.Finish(game.Send(ApiAction.GCL, Form(("userId", "7"))));
        Assert.True(game.UI.alert_panel.isAlert);
        Assert.Equal(("Message", "Server error"), (game.AlertTitle, game.AlertMessage));
        // The alert has to be closed first, or the later check that the sign-in raises none would
        // see this one.
        game.UI.alert_panel.OnOkButtonClick();
        game.Host.StepSeconds(0.5);

        game.Finish(game.Send(ApiAction.SI, Form(("emailId", "a@b.c"))));
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.Contains(game.Warnings("Error : "), t => t.Contains("500", StringComparison.Ordinal));
        Assert.False(game.Busy);
    }

    [Fact]
    public void Hiding_the_sending_screen_before_the_answer_ends_the_send_and_the_answer_is_not_handled()
    {
        // In memory, so that the late answer has reached the game the moment it is released.
        var server = FakeApi.InMemory();
        using var game = new GameBuilder().Api(server).Quiet().Build();
        game.SignedIn();
        game.CaptureTestAction();
        // Keeps the request unanswered until the test sets the result, so the screen can be hidden
        // in between.
        var answer = new TaskCompletionSource<FakeApi.Reply>();
        server.Answer = (_, _) => answer.Task;

        var routine = game.Send(TestGame.TestAction, Form(("userId", "7")));
        // One step puts the request on its way; the check after it makes sure that the screen is
        // hidden during the wait and not before the send.
        game.Host.Step();
        Assert.Single(server.Requests);
        game.UI.logInScreen.HideView();
        answer.SetResult(FakeApi.Reply.Json("""{"err":"0","msg":"","data":"late"}"""));
        // Gives the released answer time to be handled, so that the empty list means it was
        // ignored.
        game.Host.StepSeconds(0.5);

        Assert.True(routine.IsDone);
        Assert.Empty(game.Handled);
    }

    /// <summary>Passes posts on and counts those not yet answered.</summary>
    private sealed class HeldClockTransport(IApiTransport inner) : IApiTransport
    {
        /// <summary>
        /// Changed by posts that may finish on other threads while the test thread reads it, hence
        /// the interlocked and volatile access.
        /// </summary>
        private int _onTheWire;
        public int OnTheWire => Volatile.Read(ref _onTheWire);

        public async Task<ApiPostResult> PostAsync(Uri url, FormData form, string? token)
        {
            // Counted before the inner call starts and taken back in a finally block, since a
            // dropped connection ends in an exception. A count left above zero would stop StepHeld
            // from stepping until its limit.
            Interlocked.Increment(ref _onTheWire);
            try { return await inner.PostAsync(url, form, token); }
            finally { Interlocked.Decrement(ref _onTheWire); }
        }
    }
}
