using Trivium.Game.Account;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Account;

public sealed class SocialSignInTests : IAsyncLifetime
{
    private FakeApi _server = null!;

    public async Task InitializeAsync() => _server = await FakeApi.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void On_the_desktop_both_buttons_stop_quietly()
    {
        using var game = new AccountGame(_server);
        UseFacebookClient(game, new UnconfiguredFacebookClient());
        game.Click("LogInScreen/GoogleButton");
        game.Click("LogInScreen/FacebookButton");
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.Equal(0, game.RequestsAfterAWhile());
        var texts = game.Game.Log.Texts.ToList();
        Assert.Contains("OnGoogle", texts);
        Assert.Contains("OnFb", texts);
        Assert.Contains(texts, t => t.Contains(UnconfiguredFacebookClient.NotConfigured, StringComparison.Ordinal));
        Assert.False(game.UI.IsSignUp);
    }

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
        var google = new FakeGoogle(new GoogleAccount("id-1", "id\"tok", "bia@example.com", "Bia \"B\" Souza", "Souza", "https://p.example/b.png"), null);
        game.Host.Loop.Services.Set<IGoogleSignInClient>(google);
        GoogleLogin.instance!.runningOnAndroid = true;
        game.Click("LogInScreen/GoogleButton");

        var r = game.Request();
        Assert.Equal("emailId=bia@example.com&pp=https://p.example/b.png&loginToken=idtok&fullName=Bia B Souza&loginType=google&deviceId=",
            AccountGame.Fields(r));
        Assert.Equal("trivium-desktop.apps.googleusercontent.com", google.ClientId);
        Assert.True(game.UI.IsSignUp);
        Assert.Equal(("google", "id\"tok"), (game.SignUp.loginType, game.SignUp.token));
        Assert.DoesNotContain(game.Game.Log.Texts, t => t.Contains("idtok", StringComparison.Ordinal) || t.Contains("id\"tok", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Google_error_is_only_logged()
    {
        using var game = new AccountGame(_server);
        game.Host.Loop.Services.Set<IGoogleSignInClient>(new FakeGoogle(null, "sign-in cancelled by the player"));
        GoogleLogin.instance!.runningOnAndroid = true;
        game.Click("LogInScreen/GoogleButton");
        Assert.Contains("sign-in cancelled by the player", game.Game.Log.Texts);
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.False(game.UI.IsSignUp);
    }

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
            done(path.StartsWith("/me/picture", StringComparison.Ordinal) ? picture : new FacebookResult(null, false, profile));
        }
    }

    private static FakeFacebook UseFacebook(AccountGame game, string profile, FacebookResult? picture)
    {
        var fb = new FakeFacebook(profile, picture);
        UseFacebookClient(game, fb);
        return fb;
    }

    private static void UseFacebookClient(AccountGame game, IFacebookClient client)
    {
        game.Host.Loop.Services.Set(client);
        // The client is taken when the Facebook object is created.
        FacebookLogin.instance!.Node.Destroy();
        game.Host.Root.Child("FacebookLogin2").Add(new FacebookLogin());
        game.Host.Step();
    }

    [Theory]
    [InlineData("""{"data":{"url":"https://fb.example/p.jpg"}}""", false, "https://fb.example/p.jpg")]
    [InlineData("", true, "kept.png")]
    public void A_Facebook_profile_signs_up_with_the_access_token_even_without_a_picture(string pictureAnswer, bool pictureFails, string pp)
    {
        using var game = new AccountGame(_server);
        var fb = UseFacebook(game, """{"first_name":"Caio","last_name":"Reis","email":"caio@example.com","id":"9"}""",
            pictureFails ? new FacebookResult("HTTP 500", false, "") : new FacebookResult(null, false, pictureAnswer));
        game.SignUp.pp = "kept.png";
        game.Click("LogInScreen/FacebookButton");

        var r = game.Request();
        Assert.Equal($"emailId=caio@example.com&loginType=facebook&fullName=Caio Reis&loginToken=fb-token&pp={pp}&deviceId=123", AccountGame.Fields(r));
        Assert.Equal(["public_profile,email", FacebookLogin.ProfilePath, FacebookLogin.PicturePath], fb.Asked);
        Assert.True(game.UI.IsSignUp);
    }

    [Theory]
    [InlineData(1, "Alert", "For login/signup with Facebook, we need to know your email id.")]
    [InlineData(0, "Alerta", "Para logar/cadastrar com Facebook, insira seu email")]
    public void A_Facebook_profile_without_an_email_alerts_and_sends_nothing(int language, string title, string message)
    {
        using var game = new AccountGame(_server, language);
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
        game.Click("LogInScreen/FacebookButton");
        Assert.Equal(["public_profile", "email"], Assert.Single(fb.LogIns));
        Assert.Equal(0, fb.OpenReads);

        fb.FinishLogIn("fb-live");
        fb.AnswerGraph(FacebookLogin.ProfilePath, """{"first_name":"Lia","last_name":"Prado","email":"lia@example.com"}""");
        fb.AnswerGraph(FacebookLogin.PicturePath, """{"data":{"url":"https://fb.example/lia.jpg"}}""");

        var r = game.Request();
        Assert.Equal("emailId=lia@example.com&loginType=facebook&fullName=Lia Prado&loginToken=fb-live&pp=https://fb.example/lia.jpg&deviceId=123", AccountGame.Fields(r));
        Assert.Equal([FacebookLogin.ProfilePath, FacebookLogin.PicturePath], fb.GraphPaths);
        Assert.DoesNotContain(game.Game.Log.Texts, t => t.Contains("fb-live", StringComparison.Ordinal));
    }
}
