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
    /// <param name="dataDir">The data folder of a game that quit (a restart); a new one when null.</param>
    public ScoredGame(string serviceUrl, int language = 1, string? matchUrl = null, FakeApi? server = null, string? dataDir = null)
    {
        _server = server?.Transport != null ? server : null;
        var builder = new GameBuilder().Folder(dataDir).Language(language).Service<TimeProvider>(Clock);
        builder = _server != null ? builder.Api(_server) : builder.ApiUrl(serviceUrl).Service(new HttpClient(Posts));
        if (matchUrl != null) builder.Match(matchUrl);
        Game = builder.Build();
        _ = Game.Scene;
        Host.Step();
    }

    /// <summary>The game; reaching it through any member makes it the current game of the calling test.</summary>
    public TestGame Game { get; }

    public string DataDir => Game.DataDir;

    /// <summary>Ends the game and keeps its data folder, as quitting does: a game started on <see cref="DataDir"/> next is a restart.</summary>
    public void Quit() => Game.Host.Dispose();
    public LogCapture Log => Game.Log;
    public Game.App.TriviumScene Scene => Game.Scene;
    public PostOrder Posts { get; } = new();
    public ManualUtc Clock { get; } = new(new DateTime(2027, 1, 31, 12, 0, 0, DateTimeKind.Utc));
    public HeadlessHost Host => Game.Host;
    public Game.App.UIManager UI => Game.UI;
    public DataManager Data => Game.Data;
    public UserDetail Record => Game.Record;
    public bool Busy => Game.Busy;
    public string AlertTitle => Game.AlertTitle;
    public string AlertMessage => Game.AlertMessage;

    /// <summary>The action codes posted, in the order the posts started (in memory: the order they were made), leaving out the advert settings request of the start.</summary>
    public IReadOnlyList<string> Started => (_server?.Actions ?? Posts.Started).Where(a => a != ApiAction.ADT).ToList();

    private readonly FakeApi? _server;

    public int LogCount(string containing) => Log.Lines.Count(l => l.Text.Contains(containing, StringComparison.Ordinal));

    public int Warnings(string containing) =>
        Log.Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal));

    /// <summary>Steps until the routine has ended.</summary>
    public void Finish(Engine.Core.Routine routine, double seconds = 10) => Game.Finish(routine, seconds);

    /// <summary>Sends a request from the data holder and steps until its answer has been handled.</summary>
    public void Exchange(string action, params (string, string)[] fields)
    {
        var form = new FormData();
        foreach (var (n, v) in fields) form.AddField(n, v);
        Finish(Data.SendToServer(action, form, true)!);
    }

    /// <summary>Fills the record as a signed-in player.</summary>
    public void SignedIn(string id = "7", string token = "tok-1") => Game.SignedIn(token, id);

    public static DataManager.GetBoosterType Booster(string id, string type, string value, string time, string length = "4") =>
        new() { boosterId = id, type = type, value = value, boosterTime = time, length = length };

    public virtual void Dispose()
    {
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The signed-in game against a fake API that answers by action code (a plain success unless told).</summary>
public sealed class EconomyGame : ScoredGame, IAsyncDisposable
{
    private readonly Dictionary<string, string> _answers = new(StringComparer.Ordinal);

    private EconomyGame(FakeApi api, int language, string? dataDir = null) : base(api.Url, language, server: api, dataDir: dataDir)
    {
        Fake = api;
        Fake.Answer = (r, _) =>
        {
            string? body;
            lock (_answers) _answers.TryGetValue(r.Field("EN") ?? "", out body);
            return Task.FromResult(FakeApi.Reply.Json(body ?? """{"err":"0","msg":"","data":""}"""));
        };
        if (dataDir == null) SignedIn();
    }

    public static Task<EconomyGame> StartAsync(int language = 1) => Task.FromResult(new EconomyGame(FakeApi.InMemory(), language));

    /// <summary>A restart: a new game on the data folder of one that quit, still signed in as it was.</summary>
    public static Task<EconomyGame> RestartAsync(string dataDir, int language = 1) => Task.FromResult(new EconomyGame(FakeApi.InMemory(), language, dataDir));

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
