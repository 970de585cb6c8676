using Microsoft.Extensions.Logging;
using Trivium.Engine.Hosting;
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Economy;

/// <summary>A UTC clock the test moves by hand.</summary>
public sealed class ManualUtc(DateTime start) : TimeProvider
{
    private long _ticks = start.Ticks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Set(DateTime utc) => Interlocked.Exchange(ref _ticks, utc.Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// Notes the action code of every request the game posts, in the order the posts are started (the
/// requests themselves may reach the server in another order, as they travel side by side).
/// </summary>
public sealed class PostOrder : DelegatingHandler
{
    private readonly List<string?> _started = new();

    public PostOrder() : base(new SocketsHttpHandler()) { }

    public IReadOnlyList<string> Started
    {
        get
        {
            lock (_started) return _started.Select(a => a ?? "?").ToList();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        int index;
        lock (_started)
        {
            index = _started.Count;
            _started.Add(null);
        }
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var action = body.Split('&').Select(p => p.Split('=')).FirstOrDefault(p => p.Length == 2 && p[0] == "EN")?[1];
        lock (_started) _started[index] = action;
        return await base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// The game scene with its API client pointed at an endpoint and its posts noted in order, a signed-in
/// player record, and a hand-moved UTC clock for the boosters.
/// </summary>
public class ScoredGame : IDisposable
{
    /// <param name="server">An in-memory fake API to post to; without one the posts go over HTTP to <paramref name="serviceUrl"/>.</param>
    public ScoredGame(string serviceUrl, int language = 1, string? matchUrl = null, FakeApi? server = null)
    {
        _server = server?.Transport != null ? server : null;
        Directory.CreateDirectory(DataDir);
        using (var prefs = new Engine.Storage.Preferences(Path.Combine(DataDir, "prefs.json"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
        {
            prefs.SetInt("SetLanguage", language);
            prefs.SetInt(Game.Account.SplaceScreen.SeenKey, 1);
        }
        _host = new HeadlessHost(Log);
        if (_server != null) Host.Loop.Services.Set(_server.Transport!);
        else Host.Loop.Services.Set(new HttpClient(Posts));
        Host.Loop.Services.Set<TimeProvider>(Clock);
        var config = new Game.App.Config { ApiUrl = serviceUrl };
        if (matchUrl != null) config = config with { MatchUrl = matchUrl };
        _scene = Game.App.TriviumApp.Build(Host.Loop, new Game.App.GameOptions
        {
            DataDir = DataDir,
            Reachability = new Engine.Net.ManualReachability(true),
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Config = config,
        });
        Host.Step(3);
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "trivium-economy-tests", Guid.NewGuid().ToString("N"));
    public LogCapture Log { get; } = new();
    private readonly HeadlessHost _host;
    private readonly Game.App.TriviumScene _scene;

    /// <summary>The scene; reaching it (or the host) makes this game the current one of the calling test.</summary>
    public Game.App.TriviumScene Scene
    {
        get
        {
            _host.Context.MakeCurrent();
            return _scene;
        }
    }
    public PostOrder Posts { get; } = new();
    public ManualUtc Clock { get; } = new(new DateTime(2027, 1, 31, 12, 0, 0, DateTimeKind.Utc));
    public HeadlessHost Host
    {
        get
        {
            _host.Context.MakeCurrent();
            return _host;
        }
    }
    public Game.App.UIManager UI => Scene.UI;
    public DataManager Data => Scene.Data;
    public UserDetail Record => Data.user_detail;
    public bool Busy => UI.preLoader.ActiveSelf;
    public string AlertTitle => UI.alert_panel.title_Text.Text;
    public string AlertMessage => UI.alert_panel.msg_Text.Text;

    /// <summary>The action codes posted, in the order the posts started (in memory: the order they were made), leaving out the advert settings request of the start.</summary>
    public IReadOnlyList<string> Started => (_server?.Actions ?? Posts.Started).Where(a => a != ApiAction.ADT).ToList();

    private readonly FakeApi? _server;

    public int LogCount(string containing) => Log.Lines.Count(l => l.Text.Contains(containing, StringComparison.Ordinal));

    public int Warnings(string containing) =>
        Log.Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal));

    /// <summary>Steps until the routine has ended.</summary>
    public void Finish(Engine.Core.Routine routine, double seconds = 10) =>
        Host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(seconds), "the send to finish");

    /// <summary>Sends a request from the data holder and steps until its answer has been handled.</summary>
    public void Exchange(string action, params (string, string)[] fields)
    {
        var form = new FormData();
        foreach (var (n, v) in fields) form.AddField(n, v);
        Finish(Data.SendToServer(action, form, true)!);
    }

    /// <summary>Fills the record as a signed-in player.</summary>
    public void SignedIn(string id = "7", string token = "tok-1")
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

    public static DataManager.GetBoosterType Booster(string id, string type, string value, string time, string length = "4") =>
        new() { boosterId = id, type = type, value = value, boosterTime = time, length = length };

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>The signed-in game against a fake API that answers by action code (a plain success unless told).</summary>
public sealed class EconomyGame : ScoredGame, IAsyncDisposable
{
    private readonly Dictionary<string, string> _answers = new(StringComparer.Ordinal);

    private EconomyGame(FakeApi api, int language) : base(api.Url, language, server: api)
    {
        Fake = api;
        Fake.Answer = (r, _) =>
        {
            string? body;
            lock (_answers) _answers.TryGetValue(r.Field("EN") ?? "", out body);
            return Task.FromResult(FakeApi.Reply.Json(body ?? """{"err":"0","msg":"","data":""}"""));
        };
        SignedIn();
    }

    public static Task<EconomyGame> StartAsync(int language = 1) => Task.FromResult(new EconomyGame(FakeApi.InMemory(), language));

    public FakeApi Fake { get; }

    /// <summary>What the fake answers to an action from now on.</summary>
    public void Answer(string action, string body)
    {
        lock (_answers) _answers[action] = body;
    }

    /// <summary>The requests of one action the fake received.</summary>
    public IReadOnlyList<FakeApi.Received> Sent(string action) => Fake.Requests.Where(r => r.Field("EN") == action).ToList();

    /// <summary>The fields of a request without the routing fields, as name=value texts in order.</summary>
    public static string[] Fields(FakeApi.Received r) =>
        r.Fields.Where(f => f.Key is not ("EN" or "method")).Select(f => f.Key + "=" + f.Value).ToArray();

    /// <summary>Steps until the fake has received <paramref name="count"/> requests of the action.</summary>
    public void WaitFor(string action, int count = 1) =>
        Host.StepUntilReal(() => Sent(action).Count >= count, TimeSpan.FromSeconds(10), count + " " + action + " request(s)");

    public async ValueTask DisposeAsync()
    {
        Dispose();
        await Fake.DisposeAsync();
    }
}
