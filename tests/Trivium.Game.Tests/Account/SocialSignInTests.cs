/*
 * Presses the Google and Facebook buttons of the sign-in screen and checks what reaches an
 * in-memory API. A test puts its client and Config into the loop's services before it clicks; the
 * client's callback then leads to a sign-up request, an alert, a toast or a log line. FakeGoogle
 * and FakeFacebook answer inside the call itself, while the headless Facebook client keeps a login
 * and its reads open until the test answers them. A Facebook client has to be swapped through
 * UseFacebookClient, because the login object keeps the one it was created with.
 */
using Trivium.Game.Account;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Account;

public sealed class SocialSignInTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// the null! is replaced before a test reads it and requests are not shared between tests.
    /// </summary>
    private FakeApi _server = null!;

    public Task InitializeAsync()
    {
        _server = FakeApi.InMemory();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void On_a_platform_without_sign_in_services_both_buttons_stop_quietly()
    {
        using var game = new AccountGame(_server);
        // With ids present for both services, the clicks get past the "not set up" notice and
        // reach the clients, which is where this test wants them to stop.
        game.Host.Loop.Services.Set(new Game.App.Config { GoogleWebClientId = "gid", FacebookAppId = "1", FacebookClientToken = "t" });
        game.Host.Loop.Services.Set<IGoogleSignInClient>(new UnconfiguredGoogleSignIn());
        UseFacebookClient(game, new UnconfiguredFacebookClient());
        game.Click("LogInScreen/GoogleButton");
        game.Click("LogInScreen/FacebookButton");
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.False(game.Game.Scene.Toast.Node.ActiveSelf);
        Assert.Equal(0, game.RequestsAfterAWhile());
        var texts = game.Game.Log.Texts.ToList();
        Assert.Contains("OnGoogle", texts);
        Assert.Contains("OnFb", texts);
        // The player sees neither alert nor toast, so the log is the only place where the reason
        // can be checked.
        Assert.Contains(texts, t => t.Contains(UnconfiguredFacebookClient.NotConfigured, StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("this platform has no Google sign-in service", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("this platform has no Facebook client", StringComparison.Ordinal));
        Assert.False(game.UI.IsSignUp);
    }

    [Theory]
    [InlineData(1, "GoogleButton", "Google sign-in is not set up on this installation.")]
    [InlineData(0, "GoogleButton", "O login com Google não está configurado nesta instalação.")]
    [InlineData(1, "FacebookButton", "Facebook sign-in is not set up on this installation.")]
    [InlineData(0, "FacebookButton", "O login com Facebook não está configurado nesta instalação.")]
    public void With_no_client_id_a_button_says_that_its_sign_in_is_not_set_up(int language, string button, string notice)
    {
        using var game = new AccountGame(_server, language);
        var google = new FakeGoogle(null, "never asked");
        game.Host.Loop.Services.Set<IGoogleSignInClient>(google);
        // The Facebook app id without its client token is not enough either.
        var fb = UseFacebook(game, "{}", null, new Game.App.Config { FacebookAppId = "1234" });
        game.Click("LogInScreen/" + button);
        Assert.True(game.Game.Scene.Toast.Node.ActiveSelf);
        Assert.Equal(notice, game.Game.Scene.Toast._text.Text);
        // FakeGoogle stores the client id as soon as SignIn is called, so null proves that the
        // button stopped before asking the client.
        Assert.Null(google.ClientId);
        // Asked records logins and graph reads but not Init, so an empty list means that neither
        // of those two was started.
        Assert.Empty(fb.Asked);
        Assert.Equal(0, game.RequestsAfterAWhile());
    }

    /// <summary>
    /// Calls back synchronously with the pair given to the constructor: an account with a null
    /// error for success, or a null account with a text for failure. ClientId stays null until
    /// SignIn runs.
    /// </summary>
    private sealed class FakeGoogle(GoogleAccount? account, string? error) : IGoogleSignInClient
    {
        public string? ClientId;
        public bool IsAvailable => true;
        public void SignIn(string webClientId, Action<GoogleAccount?, string?> done)
        {
            ClientId = webClientId;
            done(account, error);
        }
    }

    [Fact]
    public void A_Google_account_takes_the_sign_up_road_without_quotes_and_with_an_empty_device_id()
    {
        using var game = new AccountGame(_server);
        // Double quotes are planted in the token and in the full name, the two values whose
        // cleaning is checked below.
        var google = new FakeGoogle(new GoogleAccount("id-1", "id\"tok", "bia@example.com", "Bia \"B\" Souza", "Souza", "https://p.example/b.png"), null);
        game.Host.Loop.Services.Set<IGoogleSignInClient>(google);
        game.Host.Loop.Services.Set(new Game.App.Config { GoogleWebClientId = "trivium-desktop.apps.googleusercontent.com" });
        game.Click("LogInScreen/GoogleButton");

        var r = game.Request();
        // The request carries id"tok as idtok and Bia "B" Souza as Bia B Souza. The deviceId is
        // empty here, unlike the Facebook requests below, which send 123.
        Assert.Equal("emailId=bia@example.com&pp=https://p.example/b.png&loginToken=idtok&fullName=Bia B Souza&loginType=google&deviceId=",
            AccountGame.Fields(r));
        Assert.Equal("trivium-desktop.apps.googleusercontent.com", google.ClientId);
        Assert.True(game.UI.IsSignUp);
        // Only the request is stripped of quotes; the sign-up object keeps the token exactly as
        // the client gave it.
        Assert.Equal(("google", "id\"tok"), (game.SignUp.loginType, game.SignUp.token));
        // Both spellings are searched for, since the token exists raw in the sign-up object and
        // stripped in the request, and neither may reach the log.
        Assert.DoesNotContain(game.Game.Log.Texts, t => t.Contains("idtok", StringComparison.Ordinal) || t.Contains("id\"tok", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Google_error_is_only_logged()
    {
        using var game = new AccountGame(_server);
        game.Host.Loop.Services.Set<IGoogleSignInClient>(new FakeGoogle(null, "sign-in cancelled by the player"));
        game.Host.Loop.Services.Set(new Game.App.Config { GoogleWebClientId = "gid" });
        game.Click("LogInScreen/GoogleButton");
        Assert.Contains("sign-in cancelled by the player", game.Game.Log.Texts);
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.False(game.UI.IsSignUp);
    }

    /// <summary>
    /// Grants each login at once and answers graph reads from the constructor's values. A null
    /// picture makes the picture read call back with a null result, and Asked keeps logins and
    /// reads in one list so that their order can be compared.
    /// </summary>
    private sealed class FakeFacebook(string profile, FacebookResult? picture) : IFacebookClient
    {
        public List<string> Asked { get; } = new();
        public string AccessToken => "fb-token";
        public bool IsAvailable => true;
        public void Init(string appId, string clientToken, string locale, Action<bool, string> done) => done(true, "");
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done)
        {
            Asked.Add(string.Join(",", permissions));
            done(new FacebookResult(null, false, """{"access_token":"fb-token"}"""));
        }
        public void GraphGet(string path, Action<FacebookResult?> done)
        {
            Asked.Add(path);
            // Paths under /me/picture get the picture result; any other path gets the profile
            // JSON.
            done(path.StartsWith("/me/picture", StringComparison.Ordinal) ? picture : new FacebookResult(null, false, profile));
        }
    }

    /// <summary>
    /// Registers the config, by default one with both the app id and the client token, and then
    /// installs a FakeFacebook. It returns the fake so that a test can look at Asked after the
    /// click.
    /// </summary>
    private static FakeFacebook UseFacebook(AccountGame game, string profile, FacebookResult? picture, Game.App.Config? config = null)
    {
        var fb = new FakeFacebook(profile, picture);
        game.Host.Loop.Services.Set(config ?? new Game.App.Config { FacebookAppId = "1234", FacebookClientToken = "client-token" });
        UseFacebookClient(game, fb);
        return fb;
    }

    /// <summary>
    /// Registering the client is not enough on its own: the existing FacebookLogin has to be
    /// destroyed and another added under a new node, followed by one frame, before a test clicks
    /// the button. It needs a live FacebookLogin.instance, so the game must already be built.
    /// </summary>
    private static void UseFacebookClient(AccountGame game, IFacebookClient client)
    {
        game.Host.Loop.Services.Set(client);
        // The client is taken when the Facebook object is created.
        FacebookLogin.instance!.Node.Destroy();
        game.Host.Root.Child("FacebookLogin2").Add(new FacebookLogin());
        game.Host.Step();
    }

    /// <summary>
    /// The first case reads the address out of data.url. In the second the picture read fails with
    /// an error, and the sign-up must still go out with the pp value that was there before.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"url":"https://fb.example/p.jpg"}}""", false, "https://fb.example/p.jpg")]
    [InlineData("", true, "kept.png")]
    public void A_Facebook_profile_signs_up_with_the_access_token_even_without_a_picture(string pictureAnswer, bool pictureFails, string pp)
    {
        using var game = new AccountGame(_server);
        var fb = UseFacebook(game, """{"first_name":"Caio","last_name":"Reis","email":"caio@example.com","id":"9"}""",
            pictureFails ? new FacebookResult("HTTP 500", false, "") : new FacebookResult(null, false, pictureAnswer));
        // Set in advance so that the two outcomes differ: a successful read replaces kept.png, a
        // failed one leaves it.
        game.SignUp.pp = "kept.png";
        game.Click("LogInScreen/FacebookButton");

        var r = game.Request();
        Assert.Equal($"emailId=caio@example.com&loginType=facebook&fullName=Caio Reis&loginToken=fb-token&pp={pp}&deviceId=123", AccountGame.Fields(r));
        // The order matters: login first, then the profile, then the picture. The fake joins the
        // permissions with a comma, hence the single first entry.
        Assert.Equal(["public_profile,email", FacebookLogin.ProfilePath, FacebookLogin.PicturePath], fb.Asked);
        Assert.True(game.UI.IsSignUp);
    }

    [Theory]
    [InlineData(1, "Alert", "For login/signup with Facebook, we need to know your email id.")]
    [InlineData(0, "Alerta", "Para logar/cadastrar com Facebook, insira seu email")]
    public void A_Facebook_profile_without_an_email_alerts_and_sends_nothing(int language, string title, string message)
    {
        using var game = new AccountGame(_server, language);
        // The profile is complete but for its email key, so the missing address is the only reason
        // to alert.
        UseFacebook(game, """{"first_name":"Caio","last_name":"Reis","id":"9"}""", null);
        game.Click("LogInScreen/FacebookButton");
        Assert.Equal((title, message), (game.AlertTitle, game.AlertMessage));
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.False(game.UI.IsSignUp);
    }

    [Fact]
    public void A_Facebook_sign_in_finished_in_the_headless_client_takes_the_sign_up_road()
    {
        using var game = new AccountGame(_server);
        var fb = HeadlessPlatform.Of(game.Host.Loop).Facebook;
        game.Host.Loop.Services.Set(new Game.App.Config { FacebookAppId = "1234", FacebookClientToken = "client-token" });
        game.Click("LogInScreen/FacebookButton");
        // The login is still open at this point: it was asked for once with both permissions, and
        // no graph read may start before it finishes.
        Assert.Equal(["public_profile", "email"], Assert.Single(fb.LogIns));
        Assert.Equal(0, fb.OpenReads);

        // The answers are given in the order in which the game asks. Finishing the login triggers
        // the profile read, and answering that triggers the picture read, so these three calls
        // cannot be swapped.
        fb.FinishLogIn("fb-live");
        fb.AnswerGraph(FacebookLogin.ProfilePath, """{"first_name":"Lia","last_name":"Prado","email":"lia@example.com"}""");
        fb.AnswerGraph(FacebookLogin.PicturePath, """{"data":{"url":"https://fb.example/lia.jpg"}}""");

        var r = game.Request();
        Assert.Equal("emailId=lia@example.com&loginType=facebook&fullName=Lia Prado&loginToken=fb-live&pp=https://fb.example/lia.jpg&deviceId=123", AccountGame.Fields(r));
        Assert.Equal([FacebookLogin.ProfilePath, FacebookLogin.PicturePath], fb.GraphPaths);
        Assert.DoesNotContain(game.Game.Log.Texts, t => t.Contains("fb-live", StringComparison.Ordinal));
    }
}
