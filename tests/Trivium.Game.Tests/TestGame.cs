using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Json;
using Trivium.Engine.Net;
using Trivium.Engine.Platform;
using Trivium.Engine.Storage;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Match;
using Trivium.Game.Play;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests;

/// <summary>
/// Says how a test's game starts: its data folder and what is stored there, its servers, the
/// services its host registers, the frames it runs first. <see cref="Build"/> gives the
/// <see cref="TestGame"/>; every harness of the game tests is made here.
/// </summary>
public sealed class GameBuilder
{
    private readonly List<Action<Preferences>> _seeds = new();
    private readonly List<Action<HeadlessHost>> _services = new();

    internal string? DataDir;
    internal bool KeepData;
    internal string? AssetsDir;
    internal Config Config = new() { ApiUrl = "http://127.0.0.1:9/service_new", MatchUrl = "ws://127.0.0.1:9/" };
    internal FakeApi? Server = FakeApi.Unreachable();
    internal bool FirstStart;
    internal bool QuietStart;
    internal string? SystemLanguageTag;
    internal string? Credentials;

    /// <summary>A data folder of the test's choosing (for example one a previous game used); kept when <paramref name="keep"/>.</summary>
    public GameBuilder Folder(string? dataDir, bool keep = false)
    {
        DataDir = dataDir;
        KeepData = keep;
        return this;
    }

    /// <summary>Language tables and pictures from another assets folder.</summary>
    public GameBuilder Assets(string assetsDir)
    {
        AssetsDir = assetsDir;
        return this;
    }

    /// <summary>Stores preferences in the data folder before the game opens it.</summary>
    public GameBuilder Seed(Action<Preferences>? seed)
    {
        if (seed != null) _seeds.Add(seed);
        return this;
    }

    /// <summary>The system's language tag handed to the game (none by default).</summary>
    public GameBuilder SystemLanguage(string tag)
    {
        SystemLanguageTag = tag;
        return this;
    }

    /// <summary>The stored language index (0 Portuguese, 1 English, ...).</summary>
    public GameBuilder Language(int index) => Seed(p => p.SetInt("SetLanguage", index));

    /// <summary>A player signed in on an earlier start: the record in the preferences and the access token in the credential store.</summary>
    public GameBuilder StoredSignIn(string userId, string token, string fullName, int xp = 460, string picture = "2")
    {
        StoredToken(token);
        return Seed(p =>
        {
            p.SetInt("IsLogin", 1);
            p.SetString("userID", userId);
            p.SetString("user_fullName", fullName);
            p.SetString("user_email", "player" + userId + "@example.com");
            p.SetString("user_profilePicture", picture);
            p.SetInt("user_xp", xp);
            p.SetInt("user_diamond_coin", 500);
            p.SetInt("user_golden_coin", 100);
        });
    }

    /// <summary>An access token in the credential store, as a sign-in on an earlier start leaves it.</summary>
    public GameBuilder StoredToken(string token)
    {
        Credentials = token;
        return this;
    }

    /// <summary>The game starts as on a device's first start, with the intro pages over the sign-in screen.</summary>
    public GameBuilder AsFirstStart()
    {
        FirstStart = true;
        return this;
    }

    /// <summary>
    /// Posts go to this fake: in memory when it is one (<see cref="FakeApi.InMemory"/>), else over
    /// HTTP to its address. Without a call the game posts to an in-memory fake that drops every post.
    /// </summary>
    public GameBuilder Api(FakeApi server)
    {
        Server = server.Transport != null ? server : null;
        Config = Config with { ApiUrl = server.Url };
        return this;
    }

    /// <summary>Posts go over HTTP to this address (a real server).</summary>
    public GameBuilder ApiUrl(string url)
    {
        Server = null;
        Config = Config with { ApiUrl = url };
        return this;
    }

    /// <summary>The match server's address.</summary>
    public GameBuilder Match(string url)
    {
        Config = Config with { MatchUrl = url };
        return this;
    }

    /// <summary>Changes the rest of the configuration.</summary>
    public GameBuilder Configure(Func<Config, Config> change)
    {
        Config = change(Config);
        return this;
    }

    /// <summary>
    /// Leaves the game only the requests its test makes: the advert-settings request that the data
    /// manager sends one second after start is cancelled, and one more frame runs.
    /// </summary>
    public GameBuilder Quiet()
    {
        QuietStart = true;
        return this;
    }

    /// <summary>Registers a service in the host before the scene is built.</summary>
    public GameBuilder Service<T>(T service) where T : class => Services(h => h.Loop.Services.Set(service));

    /// <summary>Changes the host before the scene is built.</summary>
    public GameBuilder Services(Action<HeadlessHost>? change)
    {
        if (change != null) _services.Add(change);
        return this;
    }

    /// <summary>
    /// The game, its scene built and its first frames run; with <paramref name="start"/> false the scene
    /// is built on first use instead, so that <see cref="TestGame.Seed"/> and changes to the host still
    /// come before it.
    /// </summary>
    public TestGame Build(bool start = true)
    {
        var game = new TestGame(this, _seeds, _services);
        if (start) _ = game.Scene;
        return game;
    }
}

/// <summary>
/// The real game scene in the headless host, on a data folder of its own, made by
/// <see cref="GameBuilder"/>. Reaching it through any member makes it the current game of the calling
/// test (see <see cref="GameContext"/>), so a test may drive two of them.
/// </summary>
public sealed class TestGame : IDisposable
{
    /// <summary>An action code the game never sends, whose successful answers land in <see cref="Handled"/>.</summary>
    public const string TestAction = "XTEST";

    private readonly HeadlessHost _host;
    private readonly bool _keepData, _firstStart, _quiet;
    private readonly List<Action<HeadlessHost>> _services;
    private readonly string? _credentials;
    private readonly string? _systemLanguage;
    private TriviumScene? _scene;

    internal TestGame(GameBuilder b, List<Action<Preferences>> seeds, List<Action<HeadlessHost>> services)
    {
        AssetsDir = b.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "Assets");
        DataDir = b.DataDir ?? Path.Combine(Path.GetTempPath(), "trivium-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        _keepData = b.KeepData;
        _firstStart = b.FirstStart;
        _quiet = b.QuietStart;
        _credentials = b.Credentials;
        _systemLanguage = b.SystemLanguageTag;
        _services = services;
        Config = b.Config;
        Server = b.Server;
        _host = new HeadlessHost(Log);
        foreach (var seed in seeds) Seed(seed);
    }

    public Config Config { get; }
    public string DataDir { get; }
    public string AssetsDir { get; }
    public LogCapture Log { get; } = new();
    public ManualReachability Network { get; } = new(true);

    /// <summary>The in-memory fake API the game posts to, or null when it posts over HTTP.</summary>
    public FakeApi? Server { get; }

    public string PreferencesFile => Path.Combine(DataDir, "prefs.json");

    public HeadlessHost Host
    {
        get
        {
            _host.Context.MakeCurrent();
            return _host;
        }
    }

    /// <summary>Writes preferences into the data folder before the scene opens them.</summary>
    public void Seed(Action<Preferences> seed)
    {
        if (_scene != null) throw new InvalidOperationException("The scene is built already.");
        using var prefs = new Preferences(PreferencesFile, NullLogger.Instance);
        seed(prefs);
    }

    /// <summary>Builds the scene (once) and runs its first frames.</summary>
    public TriviumScene Scene
    {
        get
        {
            _host.Context.MakeCurrent();
            if (_scene == null)
            {
                if (_credentials is { } token)
                {
                    var folder = new DataFolder(DataDir);
                    new CredentialStore(folder.CredentialStoreFile, folder.CredentialKeyFile, NullLogger.Instance).Set("user_token", token);
                }
                if (Server?.Transport is { } transport) _host.Loop.Services.Set(transport);
                foreach (var change in _services) change(_host);
                _scene = TriviumApp.Build(_host.Loop, new GameOptions
                {
                    DataDir = DataDir,
                    Reachability = Network,
                    AssetsDir = AssetsDir,
                    Config = Config,
                    SystemLanguage = _systemLanguage,
                });
                var prefs = _scene.Preferences;
                if (!_firstStart && !prefs.HasKey(Game.Account.SplaceScreen.SeenKey)) prefs.SetInt(Game.Account.SplaceScreen.SeenKey, 1);
                // Frame 1 runs the start-up routing; frame 2 starts the widgets of the screen it showed.
                _host.Step(2);
                if (_quiet)
                {
                    _scene.Data.CancelInvoke(nameof(DataManager.GetAdsValue));
                    _host.Step();
                }
            }
            return _scene;
        }
    }

    public UIManager UI => Scene.UI;
    public DataManager Data => Scene.Data;
    public ApiManager Api => Scene.Api;
    public UserDetail Record => Data.user_detail;
    public PlayScreenPanel Play => UI.playScreenPanel;
    public EchoTest Echo => Scene.Loop.Context.Find<EchoTest>()!;
    public bool Busy => UI.preLoader.ActiveSelf;
    public string AlertTitle => UI.alert_panel.title_Text.Text;
    public string AlertMessage => UI.alert_panel.msg_Text.Text;

    public bool Shown(string screen) => Host.IsActive(Game.Scene.SceneBuilder.ContentPath + "/" + screen);

    /// <summary>Answers handed to the test action's handler.</summary>
    public List<JsonValue> Handled { get; } = new();

    public void CaptureTestAction() => Api.SetHandler(TestAction, Handled.Add);

    /// <summary>Starts a send on a screen (the sign-in or else the home screen, or the API manager while the home screen is quiet, unless told) and returns its routine.</summary>
    public Routine Send(string action, FormData form, bool busy = true, BaseView? on = null) =>
        (on ?? (UI.logInScreen.IsShown ? UI.logInScreen : UI.dashBoardPanel.IsActiveAndEnabled ? UI.dashBoardPanel : (Behaviour)Api))
            .StartRoutine(Api.DataSendToServer(action, "POST", form, busy));

    /// <summary>Steps until the routine has ended (the answer was handled or the send gave up).</summary>
    public void Finish(Routine routine, double seconds = 10) =>
        Host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(seconds), "the send to finish");

    /// <summary>Steps frames until the condition holds, waiting in real time for work of other threads.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10) =>
        Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds), what);

    public IEnumerable<string> Warnings(string containing) =>
        Log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal)).Select(l => l.Text);

    public IEnumerable<LogCapture.Line> Lines(string containing, LogLevel atLeast = LogLevel.Trace) =>
        Log.Lines.Where(l => l.Level >= atLeast && l.Text.Contains(containing, StringComparison.Ordinal));

    /// <summary>
    /// Keeps the home screen from sending its own requests (the daily gift check and the content lists
    /// it asks for when shown), for tests about the traffic of one request. The screen still shows.
    /// </summary>
    public void QuietHome() => UI.dashBoardPanel.Enabled = false;

    /// <summary>Fills the record as a signed-in player.</summary>
    public void SignedIn(string token = "tok-1", string id = "7")
    {
        Data.IsLogin = 1;
        Record.userID = id;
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

    public void Dispose()
    {
        _host.Dispose();
        if (_keepData) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
