using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Trivium.Server.Auth;
using Trivium.Server.Match;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Match;

/// <summary>One Redis for the tests of a class; channels are not per database, so classes do not share one.</summary>
public sealed class SharedRedis : IAsyncLifetime
{
    public RedisServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await RedisServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
    }
}

/// <summary>
/// Match nodes that share one Redis, each a real host with its own Redis connection, and real
/// WebSocket clients on either node.
/// </summary>
public sealed class TwoNodeMatchTests(SharedRedis redis) : IClassFixture<SharedRedis>, IAsyncLifetime
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    // A node is taken for dead once its liveness key is this much overdue. Only the test of a node
    // going silent uses the short one: elsewhere a test process stalled on a loaded machine for two
    // seconds would have its nodes forget each other's waiters and close their own connections.
    private static readonly TimeSpan ShortNodeTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LongNodeTimeout = TimeSpan.FromSeconds(60);
    private readonly List<IAsyncDisposable> _owned = [];

    private sealed class Node(MatchServerFixture host, ConnectionMultiplexer redis) : IAsyncDisposable
    {
        public MatchServerFixture Host { get; } = host;
        public ConnectionMultiplexer Redis { get; } = redis;
        public RedisMatchBroker Broker => (RedisMatchBroker)Host.Services.GetRequiredService<IMatchBroker>();

        public async ValueTask DisposeAsync()
        {
            // Stopped as a server process stops, so the node takes its connections out of Redis.
            await Host.StopAsync();
            await Host.DisposeAsync();
            await Redis.DisposeAsync();
        }
    }

    private async Task<Node> StartNodeAsync(Action<MatchOptions>? configure = null, RedisServer? own = null)
    {
        // Connected as a server node connects (commands fail at once while Redis is away).
        var connection = await ConnectionMultiplexer.ConnectAsync(
            Trivium.Server.Redis.RedisServices.Options((own ?? redis.Server).ConnectionString, new NodeIdentity("test")));
        var host = new MatchServerFixture(o =>
        {
            o.NodeHeartbeat = TimeSpan.FromMilliseconds(200);
            o.NodeTimeout = LongNodeTimeout;
            o.DrainTimeout = TimeSpan.Zero;
            configure?.Invoke(o);
        }, s => s.AddSingleton<IConnectionMultiplexer>(connection));
        var node = new Node(host, connection);
        _owned.Add(node);
        await host.InitializeAsync();
        return node;
    }

    private async Task<MatchClient> ConnectAsync(Node node, string player)
    {
        var client = await node.Host.ConnectGreetedAsync(player);
        _owned.Add(client);
        return client;
    }

    private static string NewQuiz() => Guid.NewGuid().ToString("N");

    /// <summary>A waits on node a, B joins on node b: both are told of the other.</summary>
    private async Task<(MatchClient A, MatchClient B)> PairAcrossAsync(Node a, Node b, string quiz, string playerA = "alice", string playerB = "bob")
    {
        var ca = await ConnectAsync(a, playerA);
        var cb = await ConnectAsync(b, playerB);
        await ca.PendingAsync(quiz);
        await ca.ExpectAsync("WFP");
        await cb.PendingAsync(quiz);
        await cb.ExpectAsync("WFP");
        var pcB = (await cb.ExpectAsync("PC")).GetProperty("data");
        var pcA = (await ca.ExpectAsync("PC")).GetProperty("data");
        Assert.Equal(playerA, pcB.GetProperty("otherUserId").GetString());
        Assert.Equal(ca.SocketId, pcB.GetProperty("other").GetString());
        Assert.Equal(playerB, pcA.GetProperty("otherUserId").GetString());
        Assert.Equal(cb.SocketId, pcA.GetProperty("other").GetString());
        return (ca, cb);
    }

    /// <summary>Reads until the server's close frame, answers it as a client does and returns its status.</summary>
    private static async Task<WebSocketCloseStatus?> ClosedAsync(MatchClient client)
    {
        using var cts = new CancellationTokenSource(Wait);
        var buffer = new byte[4096];
        while (true)
        {
            var result = await client.Socket.ReceiveAsync(buffer, cts.Token);
            if (result.MessageType != WebSocketMessageType.Close) continue;
            await client.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            return result.CloseStatus;
        }
    }

    [RedisFact]
    public async Task Players_on_two_nodes_are_paired_and_relay_both_ways_and_only_to_their_opponent()
    {
        var one = await StartNodeAsync();
        var two = await StartNodeAsync();
        var (a, b) = await PairAcrossAsync(one, two, NewQuiz());
        var (c, d) = await PairAcrossAsync(two, one, NewQuiz(), "carol", "dave");

        // To a player of another pair (on the other node), to oneself, to an unknown id: all dropped.
        await a.RelayAsync(c.SocketId, "11");
        await a.RelayAsync(a.SocketId, "12");
        await a.RelayAsync("ffffffffffffffffffffffffffffffff", "13");
        await a.RelayAsync(b.SocketId, "37", "true");
        var ab = (await b.ExpectAsync("CWP")).GetProperty("data");
        Assert.Equal(("37", "true"), (ab.GetProperty("points").GetString(), ab.GetProperty("next").GetString()));

        await b.SendAsync(new { command = "msg", target = a.SocketId, msg = "olá \"x\"", points = "40", next = "false" });
        var ba = (await a.ExpectAsync("CWP")).GetProperty("data");
        Assert.Equal(("40", "false", "olá \"x\""), (ba.GetProperty("points").GetString(), ba.GetProperty("next").GetString(), ba.GetProperty("msg").GetString()));

        // Carol got nothing of Alice's: her next message is her own opponent's relay.
        await d.RelayAsync(c.SocketId, "5");
        Assert.Equal("5", (await c.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
    }

    [RedisFact]
    public async Task Many_players_joining_one_quiz_at_once_on_two_nodes_are_paired_each_exactly_once()
    {
        var nodes = new[] { await StartNodeAsync(), await StartNodeAsync() };
        var quiz = NewQuiz();
        var clients = new List<MatchClient>();
        for (var i = 0; i < 24; i++)
            clients.Add(await ConnectAsync(nodes[i % 2], "p" + i));

        await Task.WhenAll(clients.Select(c => c.PendingAsync(quiz)));
        var opponents = new Dictionary<string, string>();
        await Task.WhenAll(clients.Select(async c =>
        {
            await c.ExpectAsync("WFP");
            var other = (await c.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString()!;
            lock (opponents) opponents.Add(c.SocketId, other);
        }));

        // Everyone was paired once, with someone who was paired with them: no waiter was lost or taken twice.
        Assert.Equal(24, opponents.Count);
        foreach (var (me, other) in opponents)
            Assert.Equal(me, opponents[other]);
    }

    [RedisFact]
    public async Task A_player_waiting_on_two_nodes_never_meets_itself_and_its_newer_entry_is_the_one_paired()
    {
        var one = await StartNodeAsync();
        var two = await StartNodeAsync();
        var quiz = NewQuiz();
        var older = await ConnectAsync(one, "alice");
        var newer = await ConnectAsync(two, "alice");
        await older.PendingAsync(quiz);
        await older.ExpectAsync("WFP");
        await newer.PendingAsync(quiz);
        await newer.ExpectAsync("WFP");

        var bob = await ConnectAsync(one, "bob");
        await bob.PendingAsync(quiz);
        await bob.ExpectAsync("WFP");
        Assert.Equal(newer.SocketId, (await bob.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
        Assert.Equal(bob.SocketId, (await newer.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
        // The older entry was dropped, not left waiting: the next player waits instead of meeting it.
        var carol = await ConnectAsync(two, "carol");
        await carol.PendingAsync(quiz);
        await carol.ExpectAsync("WFP");
        var dave = await ConnectAsync(one, "dave");
        await dave.PendingAsync(quiz);
        await dave.ExpectAsync("WFP");
        Assert.Equal(carol.SocketId, (await dave.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
    }

    [RedisFact]
    public async Task Closing_or_leaving_for_the_robot_on_one_node_sends_CC_to_the_opponent_on_the_other()
    {
        var one = await StartNodeAsync();
        var two = await StartNodeAsync();
        var (a, b) = await PairAcrossAsync(one, two, NewQuiz());
        await a.SendAsync(new { command = "robot" });
        await a.ExpectAsync("RP");
        Assert.Equal(a.SocketId, (await b.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());

        var (c, d) = await PairAcrossAsync(two, one, NewQuiz(), "carol", "dave");
        await d.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        Assert.Equal(d.SocketId, (await c.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());
        // Carol is free again: a new player on the other node meets her.
        var quiz = NewQuiz();
        await c.PendingAsync(quiz);
        await c.ExpectAsync("WFP");
        var e = await ConnectAsync(one, "erin");
        await e.PendingAsync(quiz);
        await e.ExpectAsync("WFP");
        Assert.Equal(c.SocketId, (await e.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
    }

    [RedisFact]
    public async Task A_node_that_loses_Redis_is_taken_for_dead_its_opponents_get_CC_and_its_waiters_leave_the_queue()
    {
        var doomed = await StartNodeAsync(o => o.NodeTimeout = ShortNodeTimeout);
        var alive = await StartNodeAsync();
        var (a, b) = await PairAcrossAsync(doomed, alive, NewQuiz());
        var quiz = NewQuiz();
        var waiter = await ConnectAsync(doomed, "walt");
        await waiter.PendingAsync(quiz);
        await waiter.ExpectAsync("WFP");

        // The node goes silent: no heartbeat, no clean-up of its own.
        await doomed.Redis.DisposeAsync();

        Assert.Equal(a.SocketId, (await b.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());
        // Walt no longer waits: the first newcomer waits, the second meets the first.
        var first = await ConnectAsync(alive, "fay");
        await first.PendingAsync(quiz);
        await first.ExpectAsync("WFP");
        var second = await ConnectAsync(alive, "gus");
        await second.PendingAsync(quiz);
        await second.ExpectAsync("WFP");
        Assert.Equal(first.SocketId, (await second.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
    }

    [RedisFact]
    public async Task While_Redis_is_away_a_match_request_plays_the_robot_and_an_emptied_Redis_makes_the_nodes_close_their_connections()
    {
        await using var own = await RedisServer.StartAsync();
        var one = await StartNodeAsync(own: own);
        var two = await StartNodeAsync(own: own);
        var (a, b) = await PairAcrossAsync(one, two, NewQuiz());
        var c = await ConnectAsync(one, "carol");

        own.Kill();
        await c.PendingAsync(NewQuiz());
        await c.ExpectAsync("RP");

        // Redis comes back without the state: each node finds it was forgotten and closes what it holds.
        await own.RestartAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(a));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(b));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(c));
        // New connections pair again once both nodes listen again and have announced themselves anew.
        await using (var probe = await ConnectionMultiplexer.ConnectAsync(
            Trivium.Server.Redis.RedisServices.Options(own.ConnectionString, new NodeIdentity("probe"))))
        {
            async Task<bool> BackAsync(Node n) => n.Broker.SubscriptionRestores > 0
                && await probe.GetDatabase().KeyExistsAsync(RedisMatchScripts.Prefix + "n:" + n.Broker.NodeId);
            using var cts = new CancellationTokenSource(Wait);
            while (!await BackAsync(one) || !await BackAsync(two))
                await Task.Delay(20, cts.Token);
        }
        var quiz = NewQuiz();
        var d = await ConnectAsync(two, "dave");
        await d.PendingAsync(quiz);
        await d.ExpectAsync("WFP");
        var e = await ConnectAsync(one, "erin");
        await e.PendingAsync(quiz);
        await e.ExpectAsync("WFP");
        Assert.Equal(d.SocketId, (await e.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
    }

    [RedisFact]
    public async Task A_node_started_while_Redis_is_down_starts_plays_the_robot_and_joins_once_Redis_answers()
    {
        await using var own = await RedisServer.StartAsync();
        own.Kill();
        var late = await StartNodeAsync(own: own);
        var early = await ConnectAsync(late, "alice");
        await early.PendingAsync(NewQuiz());
        await early.ExpectAsync("RP");

        await own.RestartAsync();
        var other = await StartNodeAsync(own: own);
        using (var cts = new CancellationTokenSource(Wait))
            while (!late.Broker.Joined)
                await Task.Delay(20, cts.Token);
        await PairAcrossAsync(late, other, NewQuiz(), "bob", "carol");
    }

    [RedisFact]
    public async Task A_node_whose_subscription_broke_closes_its_connections_since_notices_may_be_lost()
    {
        await using var own = await RedisServer.StartAsync();
        var one = await StartNodeAsync(own: own);
        var two = await StartNodeAsync(own: own);
        var (a, b) = await PairAcrossAsync(one, two, NewQuiz());

        var admin = Trivium.Server.Redis.RedisServices.Options(own.ConnectionString, new NodeIdentity("admin"));
        admin.AllowAdmin = true;
        await using (var killer = await ConnectionMultiplexer.ConnectAsync(admin))
            await killer.GetDatabase().ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(a));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(b));
    }

    [RedisFact]
    public async Task The_connection_cap_counts_a_players_connections_on_every_node_and_the_oldest_loses()
    {
        var one = await StartNodeAsync(o => o.MaxConnectionsPerPlayer = 2);
        var two = await StartNodeAsync(o => o.MaxConnectionsPerPlayer = 2);
        var oldest = await ConnectAsync(one, "alice");
        var middle = await ConnectAsync(two, "alice");
        var other = await ConnectAsync(two, "bob");
        var newest = await ConnectAsync(two, "alice");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(oldest));
        var newer = await ConnectAsync(one, "alice");
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(middle));

        // The two newest and another player's connection still work.
        var quiz = NewQuiz();
        await newest.PendingAsync(quiz);
        await newest.ExpectAsync("WFP");
        await other.PendingAsync(quiz);
        await other.ExpectAsync("WFP");
        Assert.Equal(newest.SocketId, (await other.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
        await newer.PendingAsync(NewQuiz());
        await newer.ExpectAsync("WFP");
    }

    [RedisFact]
    public async Task Ending_a_sign_in_on_one_node_closes_its_match_connections_on_every_node()
    {
        var one = await StartNodeAsync();
        var two = await StartNodeAsync();
        var (a, b) = await PairAcrossAsync(one, two, NewQuiz());
        var keep = await ConnectAsync(two, "carol");

        var ended = await one.Broker.EndSessionsAsync([TokenService.SessionOf("tok-bob")!], CancellationToken.None);

        Assert.Equal(1, ended);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedAsync(b));
        Assert.Equal(b.SocketId, (await a.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());
        await keep.PendingAsync(NewQuiz());
        await keep.ExpectAsync("WFP");
    }

    [RedisFact]
    public async Task A_draining_node_pairs_nobody_while_its_running_match_relays_until_it_ends()
    {
        var draining = await StartNodeAsync(o => o.DrainTimeout = TimeSpan.FromSeconds(30));
        var other = await StartNodeAsync();
        var (a, b) = await PairAcrossAsync(draining, other, NewQuiz());
        var quiz = NewQuiz();
        var waiter = await ConnectAsync(draining, "walt");
        await waiter.PendingAsync(quiz);
        await waiter.ExpectAsync("WFP");

        var stopping = draining.Host.StopAsync();

        // The waiter is told to play the robot, and so is a new request on the draining node.
        await waiter.ExpectAsync("RP");
        await waiter.PendingAsync(NewQuiz());
        await waiter.ExpectAsync("RP");
        // A newcomer on the other node does not meet the draining node's former waiter.
        var newcomer = await ConnectAsync(other, "nina");
        await newcomer.PendingAsync(quiz);
        await newcomer.ExpectAsync("WFP");

        // The running match still relays both ways.
        await a.RelayAsync(b.SocketId, "7");
        Assert.Equal("7", (await b.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
        await b.RelayAsync(a.SocketId, "9");
        Assert.Equal("9", (await a.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
        Assert.False(stopping.IsCompleted);

        // The match ends: the node has nothing left to wait for and closes the rest.
        await b.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await ClosedAsync(waiter));
        await stopping.WaitAsync(Wait);
    }

    [RedisFact]
    public async Task A_match_still_running_when_the_drain_period_ends_is_closed_and_the_opponent_gets_CC()
    {
        var draining = await StartNodeAsync(o => o.DrainTimeout = TimeSpan.FromMilliseconds(300));
        var other = await StartNodeAsync();
        var (a, b) = await PairAcrossAsync(draining, other, NewQuiz());

        var stopping = draining.Host.StopAsync();

        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await ClosedAsync(a));
        Assert.Equal(a.SocketId, (await b.ExpectAsync("CC")).GetProperty("data").GetProperty("other").GetString());
        await stopping.WaitAsync(Wait);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
            await _owned[i].DisposeAsync();
    }
}
