using Trivium.Engine.Input;
using Trivium.Game.Account;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Account;

/// <summary>The game scene against a fake API server, with short names for the account screens.</summary>
public sealed class AccountGame : IDisposable
{
    public const string Content = "BannerPanel/";

    public AccountGame(FakeApi server, int setLanguage = 1, Action<Engine.Storage.Preferences>? seed = null)
    {
        Server = server;
        Game = new GameBuilder().Api(server).Language(setLanguage).Seed(seed).Quiet().Build();
    }

    public FakeApi Server { get; }
    public TestGame Game { get; }

    /// <summary>The game (for the API side of a test: busy indicator, alert texts, the record).</summary>
    public TestGame Api => Game;
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public Game.App.UIManager UI => Api.UI;
    public LogInScreen Login => UI.logInScreen;
    public SignUpPanel SignUp => UI.signUpPanel;
    public OTPScrren Code => UI.otpScreen;

    public void Click(string path) => Host.Click(Content + path);

    public void Press(Key key, KeyModifiers mods = KeyModifiers.None) => Host.Press(key, mods);

    /// <summary>Waits for the n-th request (1-based) to reach the server and returns it.</summary>
    public FakeApi.Received Request(int n = 1)
    {
        Host.StepUntilReal(() => Server.Requests.Count >= n, TimeSpan.FromSeconds(10), $"request {n}");
        return Server.Requests[n - 1];
    }

    /// <summary>Waits for the first request of an action to reach the server and returns it.</summary>
    public FakeApi.Received RequestFor(string action)
    {
        Host.StepUntilReal(() => Server.Requests.Any(r => r.Field("EN") == action), TimeSpan.FromSeconds(10), action);
        return Server.Requests.First(r => r.Field("EN") == action);
    }

    /// <summary>Requests of one action the game has made, after a few more frames.</summary>
    public int RequestsAfterAWhile(string action)
    {
        RequestsAfterAWhile();
        return Server.Requests.Count(r => r.Field("EN") == action);
    }

    /// <summary>Steps until no request shows the busy indicator (the home screen fetches its content).</summary>
    public void UntilIdle() => Host.StepUntilReal(() => !Api.Busy, TimeSpan.FromSeconds(10), "the busy indicator to go");

    /// <summary>
    /// Runs a few frames, then tells how many requests the game has made. The fake API is the game's
    /// transport, so a post is recorded in the frame that makes it: no real time needs to pass.
    /// </summary>
    public int RequestsAfterAWhile()
    {
        if (Server.Transport == null) throw new InvalidOperationException("Counting the requests not made needs the in-memory fake API.");
        Host.Step(5);
        return Server.Requests.Count;
    }

    /// <summary>The form fields the screen sent, in order, without the routing fields.</summary>
    public static string Fields(FakeApi.Received r) =>
        string.Join("&", r.Fields.Where(f => f.Key is not ("EN" or "method")).Select(f => f.Key + "=" + f.Value));

    public string AlertTitle => UI.alert_panel.isAlert ? Api.AlertTitle : "";
    public string AlertMessage => UI.alert_panel.isAlert ? Api.AlertMessage : "";

    public void Dispose() => Game.Dispose();
}
