using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Tests.Api;

/// <summary>The game scene with its API manager pointed at a given endpoint.</summary>
public sealed class ApiGame : IDisposable
{
    /// <param name="adsRequest">
    /// Keep the advert-settings request (ADT) that the data manager sends one second after start; off by
    /// default so that tests see only the requests they make.
    /// </param>
    /// <param name="server">An in-memory fake API to post to; without one the game posts over HTTP to <paramref name="serviceUrl"/>.</param>
    public ApiGame(string serviceUrl, Action<Engine.Storage.Preferences>? seed = null, bool adsRequest = false, FakeApi? server = null)
    {
        Game = new GameHarness { Server = server?.Transport != null ? server : null };
        if (seed != null) Game.Seed(seed);
        _ = Game.Scene;
        _api = ApiManager.instance ?? Game.Host.Root.Child(nameof(ApiManager)).Add(new ApiManager());
        Api.serviceURL = serviceUrl;
        if (!adsRequest) Data.CancelInvoke(nameof(DataManager.GetAdsValue));
        Game.Host.Step();
    }

    /// <summary>The game posting to an in-memory fake API.</summary>
    public ApiGame(FakeApi server, Action<Engine.Storage.Preferences>? seed = null, bool adsRequest = false)
        : this(server.Url, seed, adsRequest, server)
    {
    }

    public GameHarness Game { get; }
    private readonly ApiManager _api;

    /// <summary>The game's API manager; reaching it makes this game the current one of the calling test.</summary>
    public ApiManager Api
    {
        get
        {
            _ = Game.Host;
            return _api;
        }
    }
    public UIManager UI => Game.UI;
    public DataManager Data => Game.Scene.Data;
    public UserDetail Record => Data.user_detail;
    public bool Busy => UI.preLoader.ActiveSelf;

    /// <summary>Answers handed to the test action's handler.</summary>
    public List<JsonValue> Handled { get; } = new();

    /// <summary>An action code the game never sends, whose successful answers land in <see cref="Handled"/>.</summary>
    public const string TestAction = "XTEST";

    public void CaptureTestAction() => Api.SetHandler(TestAction, Handled.Add);

    /// <summary>Starts a send on a screen (the sign-in or else the home screen, or the API manager while the home screen is quiet, unless told) and returns its routine.</summary>
    public Engine.Core.Routine Send(string action, FormData form, bool busy = true, BaseView? on = null) =>
        (on ?? (UI.logInScreen.IsShown ? UI.logInScreen : UI.dashBoardPanel.IsActiveAndEnabled ? UI.dashBoardPanel : (Engine.Core.Behaviour)Api))
            .StartRoutine(Api.DataSendToServer(action, "POST", form, busy));

    /// <summary>Steps until the routine has ended (the answer was handled or the send gave up).</summary>
    public void Finish(Engine.Core.Routine routine, double seconds = 10) =>
        Game.Host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(seconds), "the send to finish");

    public IEnumerable<string> Warnings(string containing) =>
        Game.Log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal)).Select(l => l.Text);

    public string AlertTitle => UI.alert_panel.title_Text.Text;
    public string AlertMessage => UI.alert_panel.msg_Text.Text;

    /// <summary>
    /// Keeps the home screen from sending its own requests (the daily gift check and the content lists
    /// it asks for when shown), for tests about the traffic of one request. The screen still shows.
    /// </summary>
    public void QuietHome() => UI.dashBoardPanel.Enabled = false;

    /// <summary>Fills the record as a signed-in player.</summary>
    public void SignedIn(string token = "tok-1")
    {
        Data.IsLogin = 1;
        Record.userID = "7";
        Record.user_email = "ana@example.com";
        Record.user_fullName = "Ana Lima";
        Record.user_loginType = "normal";
        Record.user_profilePicture = "3";
        Record.user_token = token;
        Record.user_golden_coin = 120;
        Record.user_diamond_coin = 9;
        Record.user_xp = 460;
        Record.user_points = 77;
    }

    public void Dispose() => Game.Dispose();
}
