using System.Net;
using Microsoft.Extensions.Configuration;
using Trivium.Server.Tests.Api;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Redis;

/// <summary>
/// Two server nodes in this process sharing one launched Redis and one database (a SQLite file, or a
/// PostgreSQL database when the suite runs on PostgreSQL) and one manual clock. Each node keeps its own
/// data folder (outbox, uploads). Clients are told through X-Forwarded-For, as behind a balancer.
/// </summary>
public class TwoNodeFixture : IAsyncLifetime
{
    private readonly (string Key, string Value)[] _settings;
    private TestDatabase? _database;

    public TwoNodeFixture() : this([]) { }

    protected TwoNodeFixture(params (string Key, string Value)[] settings) => _settings = settings;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "trivium-nodes-" + Guid.NewGuid().ToString("N"));
    public RedisServer Redis { get; private set; } = null!;
    public ServerFixture A { get; private set; } = null!;
    public ServerFixture B { get; private set; } = null!;
    /// <summary>The clock of both nodes.</summary>
    public ManualTime Time => A.Time;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        Redis = await RedisServer.StartAsync();
        _database = await TestDatabase.CreateAsync();
        var database = _database?.ConnectionString ?? $"Data Source={Path.Combine(Root, "shared.db")}";
        A = Node("node-a", database, null);
        // One node at a time: the first makes the schema and stores the content.
        await A.InitializeAsync();
        B = Node("node-b", database, A.Time);
        await B.InitializeAsync();
    }

    private ServerFixture Node(string id, string database, ManualTime? time)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Trivium:Redis"] = Redis.ConnectionString,
            ["Trivium:NodeId"] = id,
            ["Trivium:Limits:TrustedProxies:0"] = "127.0.0.1",
        };
        foreach (var (key, value) in _settings) settings["Trivium:" + key] = value;
        var node = new ServerFixture();
        node.Configure = o => o with
        {
            Database = database,
            TimeProvider = time ?? o.TimeProvider,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build(),
        };
        return node;
    }

    private int _emails;

    /// <summary>An address no node has used (each node's own counter starts at 1).</summary>
    public string NewEmail(string name = "player") => $"{name}{Interlocked.Increment(ref _emails)}@nodes.example.com";

    /// <summary>The whole sign-up on one node, from a client address of its own (so it uses up no test's mail limit).</summary>
    public async Task<Account> SignUpAsync(ServerFixture node)
    {
        var email = NewEmail();
        var client = $"10.200.{_emails / 250}.{_emails % 250}";
        (string, string)[] fields = [("emailId", email), ("loginType", "normal"), ("fullName", "Node Player"), ("password", "secret-pass")];
        Api.Api.Ok(await node.PostFromAsync(client, "SU", fields));
        Api.Api.Ok(await node.PostFromAsync(client, "OV", ("emailId", email), ("loginType", "normal"), ("otp", node.LatestCode(email))));
        var second = await node.PostFromAsync(client, "SU", fields);
        Api.Api.Ok(second);
        return new Account(second.GetProperty("data").GetProperty("userId").GetString()!, second.GetProperty("access_token").GetString()!, email, "secret-pass");
    }

    /// <summary>GET of a path beside the API on a node: status and body.</summary>
    public static async Task<(HttpStatusCode Status, string Body)> GetAsync(ServerFixture node, string path)
    {
        using var response = await node.Http.GetAsync(new Uri(node.Server.ApiUrl).GetLeftPart(UriPartial.Authority) + path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Waits (up to 30 s) until both nodes' /ready answer <paramref name="status"/>.</summary>
    public async Task WaitUntilReadyIsAsync(HttpStatusCode status)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((await GetAsync(A, "/ready")).Status != status || (await GetAsync(B, "/ready")).Status != status)
        {
            Assert.True(DateTime.UtcNow < deadline, $"/ready did not answer {status} within 30 s");
            await Task.Delay(50);
        }
    }

    public async Task DisposeAsync()
    {
        if (B is not null) await B.DisposeAsync();
        if (A is not null) await A.DisposeAsync();
        if (_database is not null) await _database.DisposeAsync();
        if (Redis is not null) await Redis.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
