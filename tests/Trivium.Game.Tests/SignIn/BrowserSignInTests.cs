/*
 * Plays complete sign-ins through a headless game: a test presses a button, steps frames until a
 * condition holds, then checks the screens, the player record, the browser's visits and the logs.
 * Start builds each game so that its sign-in clients talk to the fake providers and its pages open
 * in a TestBrowser. The class fixture shares one set of providers and one API server between the
 * tests, so users are created fresh and counts are compared with an earlier value. GoogleRefuses
 * and ForgedState also live on that shared object, so tests that set them reset them in a finally
 * block.
 */
using System.Net.Sockets;
using Trivium.Desktop.Platform.SignIn;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Game.Account;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.EndToEnd;

namespace Trivium.Game.Tests.SignIn;

/// <summary>The fake providers and the real API server configured to trust them.</summary>
public sealed class SignInServers : IAsyncLifetime
{
    public FakeProviders Providers { get; private set; } = null!;
    public LiveServer Live { get; private set; } = null!;
    public LogCapture ServerLog { get; } = new();

    /// <summary>
    /// The providers start first because their port is known only once they run, and their address
    /// goes into the server's configuration.
    /// </summary>
    public async Task InitializeAsync()
    {
        Providers = await FakeProviders.StartAsync();
        Live = new LiveServer
        {
            Configure = o => o with
            {
                GoogleBaseUrl = Providers.Url, GoogleClientId = FakeProviders.GoogleClientId,
                FacebookBaseUrl = Providers.Url, FacebookAppId = FakeProviders.AppId, FacebookAppSecret = FakeProviders.AppSecret,
                LoggerFactory = ServerLog,
            },
        };
        await Live.InitializeAsync();
    }

    /// <summary>
    /// Stops in reverse order, so the API server is gone before the providers it calls.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Live.DisposeAsync();
        await Providers.DisposeAsync();
    }
}

/// <summary>
/// Google and Facebook sign-in on the desktop, through the screens, the desktop sign-in services, a
/// browser that follows the pages it is sent to, the fake providers and the real API server.
/// </summary>
public sealed class BrowserSignInTests(SignInServers servers) : IClassFixture<SignInServers>
{
    private FakeProviders P => servers.Providers;

    private static ProviderUser NewUser(string provider) =>
        new(provider[0] + Guid.NewGuid().ToString("N")[..12], "u" + Guid.NewGuid().ToString("N")[..10] + "@example.com",
            "Bia", "Souza", "https://pictures.example/" + provider + ".png");

    private sealed class Player : IDisposable
    {
        public required Device Device { get; init; }
        public required TestBrowser Browser { get; init; }
        /// <summary>
        /// Casts to the desktop class because the tests read its Busy and Listener; the cast throws
        /// if another client was registered.
        /// </summary>
        public DesktopGoogleSignIn Google => (DesktopGoogleSignIn)Device.Host.Loop.Services.Get<IGoogleSignInClient>();
        public DesktopFacebookClient Facebook => (DesktopFacebookClient)Device.Host.Loop.Services.Get<IFacebookClient>();
        public SignInWaitPanel Wait => Device.Host.Get("Popups/SignInWaitPanel").Get<SignInWaitPanel>()!;

        /// <summary>
        /// The game goes first, since it holds the browser as its URL opener.
        /// </summary>
        public void Dispose()
        {
            Device.Dispose();
            Browser.Dispose();
        }
    }

    /// <summary>
    /// With the default ids, tokens are issued to the app the API server is configured for. Passing
    /// another registered id yields tokens that are valid at the provider but belong to a different
    /// app.
    /// </summary>
    private Player Start(int language = 1, string googleClient = FakeProviders.GoogleClientId, string facebookApp = FakeProviders.AppId, string? dir = null)
    {
        var browser = new TestBrowser();
        var config = new Game.App.Config
        {
            ApiUrl = "http://127.0.0.1:9/service_new",
            MatchUrl = "ws://127.0.0.1:9/",
            GoogleWebClientId = googleClient,
            GoogleIssuer = P.Url,
            FacebookAppId = facebookApp,
            FacebookClientToken = FakeProviders.ClientToken,
            FacebookGraphUrl = P.Url,
        };
        // The Facebook client gets its own delay function, which ignores the wait it is asked for
        // and takes 10 ms, so polling does not have to sit out the 5-second interval the fake
        // provider announces.
        var device = new Device(servers.Live, dir ?? servers.Live.NewDevice(), language: language, config: config, services: host =>
        {
            // Services that play no part in sign-in come from the headless platform; just the URL
            // opener and the two sign-in clients are replaced.
            var headless = HeadlessPlatform.For(host.Loop).Services;
            new PlatformServices
            {
                Store = headless.Store,
                Ads = headless.Ads,
                Push = headless.Push,
                ImagePicker = headless.ImagePicker,
                Clipboard = headless.Clipboard,
                Urls = browser,
                Google = DesktopSignIn.Google(host.Loop, config, host.Loop.LoggerFactory),
                Facebook = DesktopSignIn.Facebook(host.Loop, config, host.Loop.LoggerFactory, (_, ct) => Task.Delay(10, ct)),
            }.RegisterIn(host.Loop.Services);
        });
        return new Player { Device = device, Browser = browser };
    }

    private void SignInWithGoogle(Player p, ProviderUser user)
    {
        // The user must be set before the click, because the fake page consents for whoever is set
        // when the request arrives.
        P.GoogleUser = user;
        p.Device.Click("LogInScreen/GoogleButton");
        p.Device.Until(() => p.Device.Shown("DashBoardPanel"), "the home screen");
    }

    /// <summary>Presses the Facebook button and returns the code the waiting panel shows.</summary>
    private static string StartFacebook(Player p)
    {
        p.Device.Click("LogInScreen/FacebookButton");
        // The code comes from a request to the provider, so both the panel and a non-empty text
        // are awaited before reading it.
        p.Device.Until(() => p.Wait.IsShown && p.Wait.userCode.Text.Length > 0, "the device code");
        Assert.True(p.Wait.userCode.Node.ActiveInHierarchy);
        return p.Wait.userCode.Text;
    }

    private static Uri Redirect(string authorizationUrl)
    {
        var query = new Uri(authorizationUrl).Query.TrimStart('?').Split('&').Select(f => f.Split('=', 2))
            .ToDictionary(f => Uri.UnescapeDataString(f[0]), f => Uri.UnescapeDataString(f[1]));
        return new Uri(query["redirect_uri"]);
    }

    /// <summary>
    /// Probes the port with a real connection, which is closed again without sending anything. A
    /// socket error counts as not listening.
    /// </summary>
    private static bool Listening(Uri redirect)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", redirect.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AssertNoProviderSecretsIn(Player p)
    {
        // Searches the game's log and the API server's together. Both the server log and P.Issued
        // are shared, so tokens from earlier tests are checked too.
        var log = p.Device.Game.Log.All + "\n" + servers.ServerLog.All;
        var prefs = File.ReadAllText(p.Device.Game.PreferencesFile);
        foreach (var token in P.Issued)
        {
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
            Assert.DoesNotContain(token, prefs, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(FakeProviders.AppSecret, log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The page text is null for Facebook, whose branch checks the opened address instead of a
    /// final page.
    /// </summary>
    [Theory]
    [InlineData("google", 1, "Close this tab and return to the game.")]
    [InlineData("google", 0, "Feche esta aba e volte ao jogo.")]
    [InlineData("facebook", 1, null)]
    public void A_new_player_reaches_the_home_screen_and_comes_back_to_the_same_account(string provider, int language, string? page)
    {
        var user = NewUser(provider);
        using var p = Start(language);
        if (provider == "google")
        {
            SignInWithGoogle(p, user);
            // One visit covers the whole redirect chain, so it starts at the provider's page and
            // must end on the game's own loopback listener.
            var visit = Assert.Single(p.Browser.Visits);
            Assert.Equal((200, "127.0.0.1"), (visit.Status, visit.EndedOn!.Host));
            Assert.Contains(page!, visit.Body, StringComparison.Ordinal);
            // Once the player is signed in, the port named in the redirect address must refuse
            // connections.
            Assert.False(Listening(Redirect(visit.Opened)));
        }
        else
        {
            // A false result would mean that the panel showed a code the provider never issued.
            Assert.True(P.EnterDeviceCode(StartFacebook(p), user));
            p.Device.Until(() => p.Device.Shown("DashBoardPanel"), "the home screen");
            Assert.Equal(P.Url + "/device", Assert.Single(p.Browser.Opened));
        }
        Assert.False(p.Device.Shown("LogInScreen"));
        var record = p.Device.Record;
        Assert.Equal((1, provider, user.Email, user.Name), (p.Device.Game.Scene.Data.IsLogin, record.user_loginType, record.user_email, record.user_fullName));
        Assert.Equal(user.Picture, record.user_profilePicture);
        Assert.False(p.Wait.IsShown);
        var userId = record.userID;
        Assert.NotEqual("", userId);
        AssertNoProviderSecretsIn(p);

        // The same player on another machine: the same account.
        using var again = Start(language);
        if (provider == "google") SignInWithGoogle(again, user);
        else
        {
            Assert.True(P.EnterDeviceCode(StartFacebook(again), user));
            again.Device.Until(() => again.Device.Shown("DashBoardPanel"), "the home screen");
        }
        // The second game filled its record through a sign-in of its own, so equal ids show that
        // the server matched the provider account to the existing player.
        Assert.Equal(userId, again.Device.Record.userID);
    }

    /// <summary>
    /// Three openings of the same address: the button and Enter both come back with a forged state
    /// and are refused, then a second press with the true state completes the sign-in that was
    /// still waiting.
    /// </summary>
    [Fact]
    public void A_redirect_with_a_wrong_state_changes_nothing_and_a_second_press_keeps_the_one_listener()
    {
        using var p = Start();
        P.ForgedState = "forged-by-someone";
        try
        {
            P.GoogleUser = NewUser("google");
            p.Device.Click("LogInScreen/GoogleButton");
            p.Device.Until(() => p.Browser.Visits.Count == 1, "the browser");
            var refused = p.Browser.Visits.First();
            Assert.Equal(400, refused.Status);
            Assert.False(p.Wait.userCode.Node.ActiveInHierarchy);
            // Kept so that the reopened page can be compared with it by reference: a new listener
            // on the same port would fail too.
            var listener = p.Google.Listener!;
            Assert.All(listener.Addresses, a => Assert.StartsWith("http://127.0.0.1:", a, StringComparison.Ordinal));
            Assert.Equal("127.0.0.1", listener.RedirectUri.Host);

            // A second of frames gives a wrongly accepted redirect time to show itself before the
            // sign-in is checked to be still waiting.
            p.Device.Host.StepSeconds(1);
            Assert.True(p.Wait.IsShown);
            Assert.True(p.Google.Busy);
            Assert.False(p.Device.UI.IsSignUp);
            Assert.True(p.Device.Shown("LogInScreen"));

            // "Open the page again" (Enter), and the Google button pressed again: the same page, the same listener.
            p.Device.Press(Key.Enter);
            p.Device.Until(() => p.Browser.Visits.Count == 2, "the browser");
            Assert.Equal(400, p.Browser.Visits.Last().Status);
            Assert.Same(listener, p.Google.Listener);
            // From here on the provider returns the state it was given, so the same address now
            // succeeds.
            P.ForgedState = null;
            p.Device.Host.Get("GoogleLogin").Get<GoogleLogin>()!.OnGoogleloginButtonClick();
            p.Device.Until(() => p.Device.Shown("DashBoardPanel"), "the home screen");
        }
        finally
        {
            // Also runs when an assertion fails; otherwise the forged state would spoil later
            // Google sign-ins on the shared providers.
            P.ForgedState = null;
        }
        var opened = p.Browser.Opened.ToArray();
        Assert.Equal(3, opened.Length);
        // Equal addresses mean the same state, challenge and redirect port were used each time.
        Assert.All(opened, o => Assert.Equal(opened[0], o));
        Assert.False(Listening(Redirect(opened[0])));
        Assert.Equal(1, p.Device.Game.Scene.Data.IsLogin);
    }

    /// <summary>
    /// Each row holds the provider, the way the sign-in ends and the text a log line must end with.
    /// The 1349173 in the declined Facebook row is the error_subcode the fake provider returns for
    /// a denied code.
    /// </summary>
    public static TheoryData<string, string, string> Endings => new()
    {
        { "google", "cancel in the game", "Google sign-in cancelled" },
        { "google", "cancel in the browser", "Google sign-in failed: the provider answered access_denied" },
        { "google", "browser closed", "Google sign-in timed out" },
        { "facebook", "cancel in the game", "Facebook log-in cancelled" },
        { "facebook", "cancel in the browser", "Facebook log-in: Facebook sign-in failed: Graph refused: OAuthException 1349173" },
        { "facebook", "browser closed", "Facebook sign-in timed out" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_sign_in_that_ends_without_an_account_is_only_logged(string provider, string how, string logged)
    {
        using var p = Start();
        var d = p.Device;
        // Stays null for Facebook, which skips the check that a listener has closed.
        Uri? redirect = null;
        P.GoogleRefuses = how == "cancel in the browser";
        try
        {
            // The browser stays put for both "browser closed" rows and for Google's cancel in the
            // game. In that last case the fake page would consent at once and could finish the
            // sign-in before Escape is pressed.
            p.Browser.Follows = how != "browser closed" && !(provider == "google" && how == "cancel in the game");
            P.GoogleUser = NewUser("google");
            if (provider == "google")
            {
                d.Click("LogInScreen/GoogleButton");
                // Waits on Opened rather than Visits, because an address that is not followed
                // never produces a visit.
                d.Until(() => !p.Browser.Opened.IsEmpty, "the browser");
                redirect = Redirect(p.Browser.Opened.First());
            }
            else
            {
                var code = StartFacebook(p);
                // Passing no user means the player declines on the device page.
                if (how == "cancel in the browser") Assert.True(P.EnterDeviceCode(code, null));
            }
            if (how == "cancel in the game")
            {
                d.Until(() => p.Wait.IsShown, "the waiting panel");
                d.Press(Key.Escape);
            }
            else if (how == "browser closed")
            {
                // Goes to about 10 seconds before the timeout, where the panel must still wait,
                // then 11 seconds further, which ends about 1 second past it.
                d.Host.StepSeconds(BrowserSignInBase.DefaultTimeout.TotalSeconds - 10, 0.25);
                Assert.True(p.Wait.IsShown);
                d.Host.StepSeconds(11, 0.25);
            }
            d.Until(() => d.Game.Log.Texts.Any(t => t == logged || t.EndsWith(logged, StringComparison.Ordinal)), logged);
        }
        finally
        {
            P.GoogleRefuses = false;
        }
        // The log line alone does not prove that the panel has closed and the clients are idle, so
        // their state is awaited separately.
        d.Until(() => !p.Wait.IsShown && !p.Google.Busy && !p.Facebook.Busy, "the sign-in to end");
        if (redirect != null) d.Until(() => !Listening(redirect), "the listener to close");
        if (provider == "google" && how == "cancel in the browser")
        {
            // The browser loads pages on a background task, so its visit may be recorded after the
            // game has already given up.
            d.Until(() => p.Browser.Visits.Count == 1, "the browser");
            Assert.Contains("The sign-in did not finish.", p.Browser.Visits.Single().Body, StringComparison.Ordinal);
        }
        // Leaves time for a late alert or sign-up panel before checking that neither appeared.
        d.Host.StepSeconds(1);
        Assert.False(d.UI.alert_panel.isAlert);
        Assert.False(d.UI.IsSignUp);
        Assert.Equal(0, d.Game.Scene.Data.IsLogin);
        Assert.True(d.Shown("LogInScreen"));
        Assert.Equal("", d.UI.signUpPanel.loginType);
    }

    [Fact]
    public void A_facebook_player_who_refuses_the_email_gets_the_alert_and_nothing_is_sent()
    {
        using var p = Start();
        // Seen holds requests from earlier tests as well, so the picture requests are counted
        // before and after.
        var pictures = P.Seen.Count(s => s == "GET /me/picture");
        // Without the grant, the provider's /me answer has no email field, which is what leads to
        // the alert.
        Assert.True(P.EnterDeviceCode(StartFacebook(p), NewUser("facebook"), grantEmail: false));
        p.Device.Until(() => p.Device.UI.alert_panel.isAlert, "the alert");
        Assert.Equal(("Alert", "For login/signup with Facebook, we need to know your email id."), p.Device.Alert);
        Assert.False(p.Device.UI.IsSignUp);
        Assert.Equal(0, p.Device.Game.Scene.Data.IsLogin);
        p.Device.Host.StepSeconds(1);
        Assert.Equal(pictures, P.Seen.Count(s => s == "GET /me/picture"));
    }

    [Theory]
    [InlineData("google", "The Google sign-in could not be verified")]
    [InlineData("facebook", "The Facebook sign-in could not be verified")]
    public void A_token_issued_to_another_app_is_refused_by_the_server(string provider, string message)
    {
        // The provider completes this sign-in normally. The refusal comes from the API server,
        // which is configured for GoogleClientId and AppId while the token names the other client
        // or app.
        using var p = provider == "google" ? Start(googleClient: FakeProviders.OtherGoogleClientId) : Start(facebookApp: FakeProviders.OtherAppId);
        var user = NewUser(provider);
        if (provider == "google")
        {
            P.GoogleUser = user;
            p.Device.Click("LogInScreen/GoogleButton");
        }
        else Assert.True(P.EnterDeviceCode(StartFacebook(p), user));
        p.Device.Until(() => p.Device.UI.alert_panel.isAlert, "the server's refusal");
        Assert.Equal(("Message", message), p.Device.Alert);
        Assert.Equal(0, p.Device.Game.Scene.Data.IsLogin);
        Assert.True(p.Device.Shown("LogInScreen"));
        // The refusal path handles real tokens too, so it must keep them out of the logs and
        // preferences as well.
        AssertNoProviderSecretsIn(p);
    }
}
