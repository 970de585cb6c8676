using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Trivium.Server.Match;

/// <summary>
/// Pairing and relay shared by every node on one Redis. The queues, pairings, the players' connections
/// and the sign-ins they were opened with live in Redis and change only through the scripts of
/// <see cref="RedisMatchScripts"/>, one atomic step each. Every node subscribes to a channel of its own
/// and hands what arrives there to its local connections; a node that acts for a connection of another
/// node publishes a <see cref="NodeNotice"/> to that node's channel.
/// </summary>
/// <remarks>
/// Each node keeps a copy of its own connections' pairings, so a score report is checked and forwarded
/// without a Redis read: the sending node checks its side of the pairing, the receiving node checks the
/// other. Each node renews a liveness key with an expiry; the nodes look for keys that expired, forget
/// such a node's connections and send "CC" to the opponents it left alone.
/// </remarks>
public sealed partial class RedisMatchBroker : IMatchBroker, IMatchNode, IAsyncDisposable
{
    private sealed record Remote(string ConnectionId, string Node);

    private sealed class Local(IMatchPeer peer)
    {
        public IMatchPeer Peer { get; } = peer;
        public readonly Lock Gate = new();

        /// <summary>The opponent as last told; written under <see cref="Gate"/>, read without it.</summary>
        public volatile Remote? Opponent;

        /// <summary>The version of the shared state <see cref="Opponent"/> reflects. Guarded by <see cref="Gate"/>.</summary>
        public long Version;

        /// <summary>
        /// A queue request is under way and its "WFP" not sent yet. Guarded by <see cref="Gate"/>: a "PC"
        /// that comes first sends the "WFP" before itself, so the client sees them in that order.
        /// </summary>
        public bool WaitingOwed;

        public void PayWaiting()
        {
            if (!WaitingOwed) return;
            WaitingOwed = false;
            Peer.TrySend(MatchMessages.Waiting());
        }
    }

    private readonly IConnectionMultiplexer _redis;
    private readonly ILogger<RedisMatchBroker> _logger;
    private readonly MatchOptions _options;
    private readonly ConcurrentDictionary<string, Local> _local = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly RedisChannel _channel;
    private volatile ChannelMessageQueue? _subscription;
    private Task? _heartbeat;
    private readonly TimeSpan _heartbeatEvery;
    private readonly TimeSpan _liveFor;
    private volatile bool _draining;
    private volatile bool _beaten;
    private bool _beatFailing;

    /// <param name="node">The node's name (Trivium:NodeId); the broker adds a random part, so two
    /// processes given the same name, or one process started again, never share a channel or connections.</param>
    public RedisMatchBroker(IConnectionMultiplexer redis, IOptions<MatchOptions> options, ILogger<RedisMatchBroker> logger, string? node = null)
    {
        _redis = redis;
        _logger = logger;
        _options = options.Value;
        // A liveness key must outlive a few missed beats, or nodes would take each other for dead.
        _heartbeatEvery = _options.NodeHeartbeat > TimeSpan.FromMilliseconds(20) ? _options.NodeHeartbeat : TimeSpan.FromMilliseconds(20);
        _liveFor = _options.NodeTimeout > 2 * _heartbeatEvery ? _options.NodeTimeout : 2 * _heartbeatEvery;
        var name = string.IsNullOrWhiteSpace(node) ? "node" : new string([.. node.Trim().Select(c => char.IsControl(c) ? '_' : c)]);
        NodeId = name + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        _channel = ChannelOf(NodeId);
    }

    /// <summary>This node's id in the shared state: its name and a random part of this process's own.</summary>
    public string NodeId { get; }

    /// <summary>Connections of this node (for diagnostics and tests).</summary>
    public int ConnectionCount => _local.Count;

    public int RunningMatches
    {
        get
        {
            var n = 0;
            foreach (var s in _local.Values)
                if (s.Opponent is not null) n++;
            return n;
        }
    }

    private IDatabase Db => _redis.GetDatabase();

    private static RedisChannel ChannelOf(string node) => RedisChannel.Literal(RedisMatchScripts.Prefix + "node:" + node);

    private int _subscriptionRestores;

    /// <summary>How often the subscription came back after a break (for diagnostics and tests).</summary>
    public int SubscriptionRestores => Volatile.Read(ref _subscriptionRestores);

    /// <summary>Whether this node listens on its channel and has announced itself (for diagnostics and tests).</summary>
    public bool Joined => _subscription is not null && _beaten;

    /// <summary>
    /// Subscribes to this node's channel, announces the node and starts its heartbeat. A Redis that does
    /// not answer yet does not stop the start: the heartbeat keeps trying, and until then a match
    /// request plays the robot.
    /// </summary>
    public async Task StartAsync(CancellationToken ct)
    {
        _redis.ConnectionRestored += OnConnectionRestored;
        await TryJoinAsync();
        _heartbeat = Task.Run(HeartbeatLoopAsync, CancellationToken.None);
    }

    /// <summary>Subscribes when not subscribed yet, then renews the liveness key; false while Redis does not answer.</summary>
    private async Task<bool> TryJoinAsync()
    {
        try
        {
            if (_subscription is null)
            {
                var subscription = await _redis.GetSubscriber().SubscribeAsync(_channel);
                // One notice at a time, in the order they were published: a pairing before its relays and its end.
                subscription.OnMessage(message => OnNotice((byte[])message.Message!));
                _subscription = subscription;
                LogNodeStarted(_logger, NodeId);
            }
            await BeatAsync();
            if (_beatFailing)
            {
                _beatFailing = false;
                LogHeartbeatBack(_logger, NodeId);
            }
            return true;
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            // Said once per outage, not at every beat.
            if (!_beatFailing)
            {
                _beatFailing = true;
                LogRedisFailed(_logger, "heartbeat", e.Message);
            }
            return false;
        }
    }

    /// <summary>Stops the heartbeat and takes this node out of the shared state.</summary>
    public async Task StopAsync(CancellationToken ct)
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _redis.ConnectionRestored -= OnConnectionRestored;
        if (_heartbeat is not null)
        {
            try { await _heartbeat.WaitAsync(ct); }
            catch (OperationCanceledException) { }
        }
        try
        {
            var ended = await EvalAsync(RedisMatchScripts.Leaving, NodeId);
            await TellOpponentsAsync(ended);
            if (_subscription is not null) await _subscription.UnsubscribeAsync();
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "leave", e.Message);
        }
        LogNodeStopped(_logger, NodeId);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        // A stop whose wait timed out left the heartbeat running until it sees the cancellation; it
        // reads the token source, so that goes only once the loop has ended.
        if (_heartbeat is not null)
        {
            try { await _heartbeat; }
            catch (OperationCanceledException) { }
        }
        _stop.Dispose();
    }

    public async ValueTask ConnectAsync(IMatchPeer peer, CancellationToken ct)
    {
        if (!_local.TryAdd(peer.ConnectionId, new Local(peer)))
            throw new InvalidOperationException($"Connection id {peer.ConnectionId} is already registered.");
        RedisResult[] evicted;
        try
        {
            evicted = await EvalAsync(RedisMatchScripts.Connect, peer.ConnectionId, peer.PlayerId, peer.Session, NodeId,
                Math.Max(1, _options.MaxConnectionsPerPlayer));
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            // The connection stays up; without shared state it cannot be paired and plays the robot.
            LogRedisFailed(_logger, "connect", e.Message);
            return;
        }
        for (var i = 0; i + 1 < evicted.Length; i += 2)
        {
            var conn = (string)evicted[i]!;
            MatchBrokerLog.TooMany(_logger, conn, peer.PlayerId);
            await CloseAsync(conn, (string)evicted[i + 1]!, CloseReason.TooManyConnections);
        }
    }

    public async ValueTask<int> EndSessionsAsync(IReadOnlyCollection<string> sessions, CancellationToken ct)
    {
        if (sessions.Count == 0) return 0;
        var ended = 0;
        var closed = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var args = new RedisValue[sessions.Count + 1];
            args[0] = RedisMatchScripts.Prefix;
            var i = 1;
            foreach (var s in sessions) args[i++] = s;
            var found = (RedisResult[])(await Db.ScriptEvaluateAsync(RedisMatchScripts.Sessions, null, args))!;
            for (var j = 0; j + 1 < found.Length; j += 2)
            {
                var conn = (string)found[j]!;
                if (!closed.Add(conn)) continue;
                await CloseAsync(conn, (string)found[j + 1]!, CloseReason.SessionEnded);
                ended++;
            }
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "end sign-ins", e.Message);
        }
        // This node's own connections are closed whatever Redis answered.
        foreach (var s in _local.Values)
        {
            if (!sessions.Contains(s.Peer.Session) || !closed.Add(s.Peer.ConnectionId)) continue;
            MatchBrokerLog.SessionEnded(_logger, s.Peer.ConnectionId, s.Peer.PlayerId);
            s.Peer.Close();
            ended++;
        }
        return ended;
    }

    public async ValueTask QueueAsync(string connectionId, string categoryId, string quizId, CancellationToken ct)
    {
        if (!_local.TryGetValue(connectionId, out var session))
            return;
        var peer = session.Peer;
        if (_draining)
        {
            await RobotAsync(session, ct);
            MatchBrokerLog.RefusedDraining(_logger, connectionId, peer.PlayerId);
            return;
        }
        lock (session.Gate) session.WaitingOwed = true;
        RedisResult[] r;
        try
        {
            // Ids never hold control characters, so the line feed cannot be forged into a key.
            r = await EvalAsync(RedisMatchScripts.Queue, connectionId, peer.PlayerId, categoryId + "\n" + quizId, NodeId);
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "queue", e.Message);
            lock (session.Gate) session.WaitingOwed = false;
            peer.TrySend(MatchMessages.Robot());
            return;
        }
        var status = (string)r[0]!;
        var version = Number(r[1]);
        // "WFP" once the player is in the queue (or already paired), so a client that has it is queued.
        lock (session.Gate)
        {
            if (status is "paired" or "waiting")
                session.PayWaiting();
            session.WaitingOwed = false;
        }
        await TellLeftAloneAsync((string)r[2]!, (string)r[3]!, (string)r[4]!, connectionId);
        switch (status)
        {
            case "paired":
                var other = new Remote((string)r[5]!, (string)r[7]!);
                var otherPlayer = (string)r[6]!;
                var otherVersion = Number(r[8]);
                // Both sides learn of the pairing before either can relay.
                Apply(session, version, other, MatchMessages.Paired(otherPlayer, other.ConnectionId));
                await TellAsync(other.Node, other.ConnectionId,
                    NodeNotice.Paired(other.ConnectionId, otherVersion, connectionId, NodeId, MatchMessages.Paired(peer.PlayerId, connectionId)));
                MatchBrokerLog.Paired(_logger, quizId, other.ConnectionId, otherPlayer, connectionId, peer.PlayerId);
                break;
            case "waiting":
                Apply(session, version, null, default);
                MatchBrokerLog.Queued(_logger, connectionId, peer.PlayerId, categoryId, quizId);
                break;
            case "draining":
                Apply(session, version, null, default);
                peer.TrySend(MatchMessages.Robot());
                MatchBrokerLog.RefusedDraining(_logger, connectionId, peer.PlayerId);
                break;
            default:
                // Redis no longer knows this connection (this node was taken for dead): no pairing for it.
                lock (session.Gate) session.Opponent = null;
                peer.TrySend(MatchMessages.Robot());
                break;
        }
    }

    public async ValueTask PlayRobotAsync(string connectionId, CancellationToken ct)
    {
        if (_local.TryGetValue(connectionId, out var session))
            await RobotAsync(session, ct);
    }

    private async ValueTask RobotAsync(Local session, CancellationToken ct)
    {
        try
        {
            var r = await EvalAsync(RedisMatchScripts.Leave, session.Peer.ConnectionId);
            Apply(session, Number(r[0]), null, default);
            await TellLeftAloneAsync((string)r[1]!, (string)r[2]!, (string)r[3]!, session.Peer.ConnectionId);
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "robot", e.Message);
        }
        session.Peer.TrySend(MatchMessages.Robot());
    }

    public async ValueTask<bool> RelayAsync(string fromConnectionId, string targetConnectionId, MatchRelay relay, CancellationToken ct)
    {
        if (!_local.TryGetValue(fromConnectionId, out var session))
            return false;
        var opponent = session.Opponent;
        if (opponent is null || !string.Equals(opponent.ConnectionId, targetConnectionId, StringComparison.Ordinal))
            return false;
        var frame = MatchMessages.Relayed(relay);
        if (opponent.Node == NodeId)
            return DeliverRelay(targetConnectionId, fromConnectionId, frame);
        try
        {
            // The receiving node checks its side of the pairing before it hands the frame on.
            await Db.PublishAsync(ChannelOf(opponent.Node), NodeNotice.Relay(targetConnectionId, fromConnectionId, frame));
            return true;
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "relay", e.Message);
            return false;
        }
    }

    public async ValueTask DisconnectAsync(string connectionId, CancellationToken ct)
    {
        if (!_local.TryRemove(connectionId, out var session))
            return;
        lock (session.Gate)
        {
            session.Opponent = null;
            session.Version = long.MaxValue;
        }
        try
        {
            var r = await EvalAsync(RedisMatchScripts.Disconnect, connectionId);
            await TellLeftAloneAsync((string)r[0]!, (string)r[1]!, (string)r[2]!, connectionId);
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            // The connection stays in the shared state until this node is taken for dead or stops.
            LogRedisFailed(_logger, "disconnect", e.Message);
        }
    }

    public async ValueTask DrainAsync(CancellationToken ct)
    {
        _draining = true;
        try
        {
            // Marks this node as draining, so no other node pairs one of its waiters from now on.
            await BeatAsync();
            var waiting = await EvalAsync(RedisMatchScripts.Drain, NodeId);
            foreach (var w in waiting)
            {
                if (_local.TryGetValue((string)w!, out var session))
                {
                    session.Peer.TrySend(MatchMessages.Robot());
                    MatchBrokerLog.RefusedDraining(_logger, session.Peer.ConnectionId, session.Peer.PlayerId);
                }
            }
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "drain", e.Message);
        }
    }

    /// <summary>
    /// Takes a change of the shared state for one local connection, unless a later one was already
    /// taken; the frame that tells the client goes out under the same lock, so the client sees the
    /// changes in their order.
    /// </summary>
    private static bool Apply(Local session, long version, Remote? opponent, ReadOnlyMemory<byte> frame)
    {
        lock (session.Gate)
        {
            if (version <= session.Version)
                return false;
            session.Version = version;
            session.Opponent = opponent;
            if (opponent is not null)
                session.PayWaiting();
            if (!frame.IsEmpty)
                session.Peer.TrySend(frame);
            return true;
        }
    }

    private bool DeliverRelay(string target, string from, ReadOnlyMemory<byte> frame)
    {
        if (!_local.TryGetValue(target, out var session))
            return false;
        var opponent = session.Opponent;
        if (opponent is null || !string.Equals(opponent.ConnectionId, from, StringComparison.Ordinal))
            return false;
        return session.Peer.TrySend(frame);
    }

    /// <summary>Tells the opponent a pairing left alone that it ended.</summary>
    private async ValueTask TellLeftAloneAsync(string conn, string node, string version, string gone)
    {
        if (conn.Length == 0) return;
        MatchBrokerLog.PairEnded(_logger, conn, gone);
        await TellAsync(node, conn, NodeNotice.Closed(conn, long.Parse(version, System.Globalization.CultureInfo.InvariantCulture), gone,
            MatchMessages.OpponentClosed(gone)));
    }

    private async ValueTask TellOpponentsAsync(RedisResult[] ended)
    {
        for (var i = 0; i + 3 < ended.Length; i += 4)
            await TellLeftAloneAsync((string)ended[i]!, (string)ended[i + 1]!, (string)ended[i + 2]!, (string)ended[i + 3]!);
    }

    /// <summary>Hands a notice to the node holding <paramref name="conn"/>: at once when that is this node.</summary>
    private async ValueTask TellAsync(string node, string conn, byte[] notice)
    {
        if (node == NodeId)
        {
            OnNotice(notice);
            return;
        }
        try
        {
            await Db.PublishAsync(ChannelOf(node), notice);
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "notify connection " + conn, e.Message);
        }
    }

    private async ValueTask CloseAsync(string conn, string node, CloseReason reason)
    {
        if (node == NodeId)
        {
            CloseLocal(conn, reason);
            return;
        }
        try
        {
            await Db.PublishAsync(ChannelOf(node), NodeNotice.Close(conn, reason));
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "close connection " + conn, e.Message);
        }
    }

    private void CloseLocal(string conn, CloseReason reason)
    {
        if (!_local.TryGetValue(conn, out var session)) return;
        if (reason == CloseReason.SessionEnded)
            MatchBrokerLog.SessionEnded(_logger, conn, session.Peer.PlayerId);
        session.Peer.Close();
    }

    private void OnNotice(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            Handle(bytes);
        }
        catch (Exception e)
        {
            // The subscription must keep delivering whatever one notice did.
            LogNoticeFailed(_logger, e);
        }
    }

    private void Handle(ReadOnlyMemory<byte> bytes)
    {
        if (NodeNotice.Read(bytes) is not { } n)
        {
            LogBadNotice(_logger);
            return;
        }
        _local.TryGetValue(n.Target, out var session);
        switch (n.Kind)
        {
            case NodeNoticeKind.Relay:
                DeliverRelay(n.Target, n.Other, n.Frame);
                break;
            case NodeNoticeKind.Paired:
                if (session is not null)
                    Apply(session, n.Version, new Remote(n.Other, n.OtherNode), n.Frame);
                else
                    // Paired with a connection this node already forgot: undo it, so the other side hears "CC".
                    _ = ForgetAsync(n.Target);
                break;
            case NodeNoticeKind.Closed:
                if (session is not null)
                    Apply(session, n.Version, null, n.Frame);
                break;
            case NodeNoticeKind.Close:
                CloseLocal(n.Target, (CloseReason)n.Version);
                break;
        }
    }

    /// <summary>
    /// The subscription came back after a break: notices published meanwhile are lost (a pairing, the
    /// end of one, a close asked by a sign-out), so this node's connections may no longer match the
    /// shared state. They are closed; each opponent gets "CC" and the clients connect again.
    /// </summary>
    private void OnConnectionRestored(object? sender, ConnectionFailedEventArgs e)
    {
        if (e.ConnectionType != ConnectionType.Subscription || _subscription is null || _stop.IsCancellationRequested)
            return;
        if (!_local.IsEmpty)
        {
            LogSubscriptionBroken(_logger, NodeId, _local.Count);
            foreach (var s in _local.Values) s.Peer.Close();
        }
        Interlocked.Increment(ref _subscriptionRestores);
    }

    private async Task ForgetAsync(string conn)
    {
        try
        {
            var r = await EvalAsync(RedisMatchScripts.Disconnect, conn);
            await TellLeftAloneAsync((string)r[0]!, (string)r[1]!, (string)r[2]!, conn);
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            LogRedisFailed(_logger, "forget", e.Message);
        }
    }

    private async Task HeartbeatLoopAsync()
    {
        using var timer = new PeriodicTimer(_heartbeatEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                if (!await TryJoinAsync())
                    continue;
                try
                {
                    await TellOpponentsAsync(await EvalAsync(RedisMatchScripts.Sweep, NodeId));
                }
                catch (Exception e) when (IsRedisFailure(e))
                {
                    LogRedisFailed(_logger, "sweep", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task BeatAsync()
    {
        var had = (long)await Db.ScriptEvaluateAsync(RedisMatchScripts.Heartbeat, null,
            [RedisMatchScripts.Prefix, NodeId, (long)_liveFor.TotalMilliseconds, _draining ? "1" : "0"]);
        if (had == 0 && _beaten && !_local.IsEmpty)
        {
            // The other nodes took this one for dead and may have forgotten its connections and told
            // their opponents; the clients start again with a connection of their own.
            LogPresumedDead(_logger, NodeId, _local.Count);
            foreach (var s in _local.Values) s.Peer.Close();
        }
        _beaten = true;
    }

    private async Task<RedisResult[]> EvalAsync(string script, params RedisValue[] args)
    {
        var values = new RedisValue[args.Length + 1];
        values[0] = RedisMatchScripts.Prefix;
        args.CopyTo(values, 1);
        return (RedisResult[])(await Db.ScriptEvaluateAsync(script, null, values))!;
    }

    private static long Number(RedisResult r) => long.Parse((string)r!, System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsRedisFailure(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;

    [LoggerMessage(Level = LogLevel.Information, Message = "Match node {Node} joined the shared match state")]
    private static partial void LogNodeStarted(ILogger logger, string node);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match node {Node} heard nothing from Redis for a while; closing its {Count} connections, whose notices may be lost")]
    private static partial void LogSubscriptionBroken(ILogger logger, string node, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Match node {Node} reaches Redis again")]
    private static partial void LogHeartbeatBack(ILogger logger, string node);

    [LoggerMessage(Level = LogLevel.Information, Message = "Match node {Node} left the shared match state")]
    private static partial void LogNodeStopped(ILogger logger, string node);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match node {Node} was taken for dead by the others; closing its {Count} connections")]
    private static partial void LogPresumedDead(ILogger logger, string node, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis failed during {Step}: {Reason}")]
    private static partial void LogRedisFailed(ILogger logger, string step, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "A notice for a match connection failed")]
    private static partial void LogNoticeFailed(ILogger logger, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A notice from another match node could not be read")]
    private static partial void LogBadNotice(ILogger logger);

}

/// <summary>A broker with work of its own to start with the host and to finish when it stops.</summary>
public interface IMatchNode
{
    Task StartAsync(CancellationToken ct);
    Task StopAsync(CancellationToken ct);
}
