using System.Net.WebSockets;
using Microsoft.Extensions.Configuration;
using Trivium.Server.Tests.Api;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Match;

/// <summary>
/// Two whole servers as a deployment runs them: one database (the suite's PostgreSQL when it runs on
/// one, else a PostgreSQL of the machine's own, else one SQLite file) and one Redis, players signed up on either node and match clients on both.
/// </summary>
public sealed class ServerNodes : IAsyncLifetime
{
    private TestDatabase? _suiteDatabase;
    private PostgresDatabase? _launched;
    private string? _sqliteFolder;
    public RedisServer Redis { get; private set; } = null!;
    public string Database { get; private set; } = "";
    public ServerFixture One { get; private set; } = null!;
    public ServerFixture Two { get; private set; } = null!;
    private readonly List<ServerFixture> _nodes = [];

    public async Task InitializeAsync()
    {
        Redis = await RedisServer.StartAsync();
        _suiteDatabase = await TestDatabase.CreateAsync();
        if (_suiteDatabase is not null)
        {
            Database = _suiteDatabase.ConnectionString;
        }
        else if (PostgresServer.Missing is null)
        {
            _launched = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync("trivium_nodes");
            Database = _launched.ConnectionString;
        }
        else
        {
            _sqliteFolder = Path.Combine(Path.GetTempPath(), "trivium-nodes-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_sqliteFolder);
            Database = $"Data Source={Path.Combine(_sqliteFolder, "shared.db")}";
        }
        // One after the other: the first prepares the database, the second finds it ready.
        One = await StartNodeAsync("one");
        Two = await StartNodeAsync("two");
    }

    /// <summary>Starts another node on the same database and Redis.</summary>
    public async Task<ServerFixture> StartNodeAsync(string name, TimeSpan? drain = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Trivium:Redis"] = Redis.ConnectionString,
            ["Trivium:NodeId"] = name,
            ["Trivium:Match:NodeHeartbeat"] = "00:00:00.200",
            // No test here is about a node going silent: a long timeout keeps a test process stalled
            // on a loaded machine from having its nodes take each other for dead.
            ["Trivium:Match:NodeTimeout"] = "00:01:00",
            ["Trivium:Match:DrainTimeout"] = (drain ?? TimeSpan.Zero).ToString("c"),
        };
        var node = new ServerFixture();
        node.Configure = o => o with
        {
            Database = Database,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build(),
        };
        _nodes.Add(node);
        await node.InitializeAsync();
        return node;
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes) await node.DisposeAsync();
        if (_suiteDatabase is not null) await _suiteDatabase.DisposeAsync();
        if (_launched is not null) await _launched.DisposeAsync();
        if (Redis is not null) await Redis.DisposeAsync();
        if (_sqliteFolder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_sqliteFolder, true); } catch (IOException) { }
        }
    }
}

public sealed class TwoServerNodeTests(ServerNodes nodes) : IClassFixture<ServerNodes>
{
    private static Uri MatchOf(ServerFixture node) => new(node.Server.MatchUrl);

    private static async Task<MatchClient> ConnectAsync(ServerFixture node, Account account)
    {
        var client = new MatchClient();
        await client.ConnectAsync(MatchOf(node), account.Token);
        client.SocketId = (await client.ReceiveInnerAsync()).GetProperty("socketId").GetString()!;
        return client;
    }

    private static async Task PairAsync(MatchClient first, MatchClient second)
    {
        var quiz = Guid.NewGuid().ToString("N");
        await first.PendingAsync(quiz);
        await first.ExpectAsync("WFP");
        await second.PendingAsync(quiz);
        await second.ExpectAsync("WFP");
        Assert.Equal(first.SocketId, (await second.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
        Assert.Equal(second.SocketId, (await first.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
    }

    private static async Task<WebSocketCloseStatus?> ClosedAsync(MatchClient client)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[4096];
        while (true)
        {
            var result = await client.Socket.ReceiveAsync(buffer, cts.Token);
            if (result.MessageType != WebSocketMessageType.Close) continue;
            await client.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            return result.CloseStatus;
        }
    }

    private static string Origin(ServerFixture node) => node.Server.ApiUrl[..node.Server.ApiUrl.LastIndexOf('/')];

    [RedisFact]
    public async Task Signing_out_on_one_node_closes_the_match_connection_held_on_the_other()
    {
        // Signed up on node one; the match connection goes to node two, the opponent to node one.
        var alice = await nodes.One.SignUpAsync(Guid.NewGuid().ToString("N") + "@example.com");
        var bob = await nodes.Two.SignUpAsync(Guid.NewGuid().ToString("N") + "@example.com");
        await using var a = await ConnectAsync(nodes.Two, alice);
        await using var b = await ConnectAsync(nodes.One, bob);
        await PairAsync(a, b);

        Trivium.Server.Tests.Api.Api.Ok(await nodes.One.AsAsync(alice, "LO"));

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(a));
        Assert.Equal(a.SocketId, (await b.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());
    }

    [RedisFact]
    public async Task A_node_stopped_mid_match_drains_then_its_opponents_on_the_other_node_get_CC()
    {
        var leaving = await nodes.StartNodeAsync("leaving", drain: TimeSpan.FromSeconds(5));
        var alice = await nodes.One.SignUpAsync(Guid.NewGuid().ToString("N") + "@example.com");
        var bob = await nodes.One.SignUpAsync(Guid.NewGuid().ToString("N") + "@example.com");
        var carol = await nodes.One.SignUpAsync(Guid.NewGuid().ToString("N") + "@example.com");
        await using var a = await ConnectAsync(leaving, alice);
        await using var b = await ConnectAsync(nodes.Two, bob);
        await using var c = await ConnectAsync(leaving, carol);
        await PairAsync(b, a);
        using var http = new HttpClient();
        Assert.Equal(200, (int)(await http.GetAsync(Origin(leaving) + "/ready")).StatusCode);

        var stopping = leaving.Server.StopAsync();

        // Out of the balancer's rotation at once, no new match, while the running one still relays.
        using var ready = await http.GetAsync(Origin(leaving) + "/ready");
        Assert.Equal(503, (int)ready.StatusCode);
        Assert.Contains("shutting down", await ready.Content.ReadAsStringAsync());
        await c.PendingAsync(Guid.NewGuid().ToString("N"));
        await c.ExpectAsync("RP");
        await b.RelayAsync(a.SocketId, "12");
        Assert.Equal("12", (await a.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
        await a.RelayAsync(b.SocketId, "15");
        Assert.Equal("15", (await b.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());

        // The drain period ends: the node closes its connections and the opponent hears of it.
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await ClosedAsync(a));
        Assert.Equal(a.SocketId, (await b.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());
        await stopping.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
