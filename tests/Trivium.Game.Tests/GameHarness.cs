using Trivium.Engine.Hosting;
using Trivium.Engine.Net;
using Trivium.Engine.Storage;
using Trivium.Game.App;

namespace Trivium.Game.Tests;

/// <summary>
/// The real game scene in the headless host, on a fresh data folder of its own. Preferences can be
/// seeded before the scene is built; the scene is built on first use.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private TriviumScene? _scene;

    public GameHarness(string? dataDir = null, string? assetsDir = null)
    {
        AssetsDir = assetsDir ?? Path.Combine(AppContext.BaseDirectory, "Assets");
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "trivium-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        _host = new HeadlessHost(Log);
    }

    private readonly HeadlessHost _host;

    /// <summary>
    /// The game's configuration. By default both servers are addresses where nothing listens, so the
    /// requests the screens send by themselves (the home screen's daily check and content lists) never
    /// reach a server that happens to run on this machine's default ports.
    /// </summary>
    public Game.App.Config Config { get; init; } = new()
    {
        ApiUrl = "http://127.0.0.1:9/service_new",
        MatchUrl = "ws://127.0.0.1:9/",
    };

    /// <summary>
    /// The fake API the game posts to in memory; by default one that drops every post, as an unreachable
    /// server, at once and in game time. Null: the game posts over HTTP to <see cref="Config"/>'s address.
    /// </summary>
    public Tests.Api.FakeApi? Server { get; init; } = Tests.Api.FakeApi.Unreachable();

    public string DataDir { get; }
    public string AssetsDir { get; }
    public LogCapture Log { get; } = new();
    public ManualReachability Network { get; } = new(true);
    /// <summary>The host; reaching it makes this game the current one of the calling test (see <see cref="Engine.Core.GameContext"/>).</summary>
    public HeadlessHost Host
    {
        get
        {
            _host.Context.MakeCurrent();
            return _host;
        }
    }

    public string PreferencesFile => Path.Combine(DataDir, "prefs.json");

    /// <summary>
    /// Build the scene as on a device's first start, with the intro pages over the sign-in screen. Off by
    /// default: the data folder is seeded as one whose intro pages were seen.
    /// </summary>
    public bool FirstStart { get; set; }

    /// <summary>Writes preferences into the data folder before the scene opens them.</summary>
    public void Seed(Action<Preferences> seed)
    {
        if (_scene != null) throw new InvalidOperationException("The scene is built already.");
        using var prefs = new Preferences(PreferencesFile, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        seed(prefs);
    }

    /// <summary>Builds the scene (once) and runs its first two frames.</summary>
    public TriviumScene Scene
    {
        get
        {
            _host.Context.MakeCurrent();
            if (_scene == null)
            {
                if (Server?.Transport is { } transport) _host.Loop.Services.Set(transport);
                _scene = TriviumApp.Build(Host.Loop, new GameOptions
                {
                    DataDir = DataDir,
                    Reachability = Network,
                    AssetsDir = AssetsDir,
                    Config = Config,
                });
                var prefs = _scene.Preferences;
                if (!FirstStart && !prefs.HasKey(Game.Account.SplaceScreen.SeenKey)) prefs.SetInt(Game.Account.SplaceScreen.SeenKey, 1);
                // Frame 1 runs the start-up routing; frame 2 starts the widgets of the screen it showed.
                Host.Step(2);
            }
            return _scene;
        }
    }

    public UIManager UI => Scene.UI;

    public bool Shown(string screen) => Host.IsActive(Game.Scene.SceneBuilder.ContentPath + "/" + screen);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
