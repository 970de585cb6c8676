using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Match;

/// <summary>
/// Pairing and relay for the connections of this process. Queue and pairing changes happen under one
/// lock (they are rare and short); relaying reads the sender's current opponent without locking, so
/// score reports between many pairs never contend. Frames are handed to the peers' own send queues,
/// which never block the caller.
/// </summary>
public sealed class InProcessMatchBroker(ILogger<InProcessMatchBroker> logger, Microsoft.Extensions.Options.IOptions<MatchOptions> options) : IMatchBroker
{
    private sealed class Session(IMatchPeer peer)
    {
        public IMatchPeer Peer { get; } = peer;
        public string ConnectionId => Peer.ConnectionId;
        public string PlayerId => Peer.PlayerId;

        /// <summary>The category and quiz key this session waits for, or null. Guarded by the broker's lock.</summary>
        public string? WaitingFor;

        /// <summary>The paired opponent, or null. Written under the broker's lock, read without it.</summary>
        public volatile Session? Opponent;
    }

    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    // Guarded by _gate. One waiting session per category and quiz: a second player for the same quiz is paired at once.
    private readonly Dictionary<string, Session> _waitingByQuiz = new(StringComparer.Ordinal);
    // Guarded by _gate. A player waits in one place only, whatever connection it announced from.
    private readonly Dictionary<string, Session> _waitingByPlayer = new(StringComparer.Ordinal);

    /// <summary>Connections currently known (for diagnostics and tests).</summary>
    public int ConnectionCount => _sessions.Count;

    // Guarded by _gate: once set, nothing is paired any more.
    private bool _draining;

    public int RunningMatches
    {
        get
        {
            var n = 0;
            foreach (var s in _sessions.Values)
                if (s.Opponent is not null) n++;
            return n;
        }
    }

    // Guarded by _byPlayer. Each player's connections, oldest first.
    private readonly Dictionary<string, List<IMatchPeer>> _byPlayer = new(StringComparer.Ordinal);

    public ValueTask ConnectAsync(IMatchPeer peer, CancellationToken ct)
    {
        if (!_sessions.TryAdd(peer.ConnectionId, new Session(peer)))
            throw new InvalidOperationException($"Connection id {peer.ConnectionId} is already registered.");
        List<IMatchPeer> tooMany = [];
        lock (_byPlayer)
        {
            if (!_byPlayer.TryGetValue(peer.PlayerId, out var list)) _byPlayer[peer.PlayerId] = list = [];
            list.Add(peer);
            var max = Math.Max(1, options.Value.MaxConnectionsPerPlayer);
            while (list.Count > max)
            {
                tooMany.Add(list[0]);
                list.RemoveAt(0);
            }
        }
        foreach (var old in tooMany)
        {
            MatchBrokerLog.TooMany(logger, old.ConnectionId, old.PlayerId);
            old.Close();
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<int> EndSessionsAsync(IReadOnlyCollection<string> sessions, CancellationToken ct)
    {
        var ended = 0;
        foreach (var s in _sessions.Values)
        {
            if (!sessions.Contains(s.Peer.Session)) continue;
            MatchBrokerLog.SessionEnded(logger, s.ConnectionId, s.PlayerId);
            s.Peer.Close();
            ended++;
        }
        return ValueTask.FromResult(ended);
    }

    public ValueTask QueueAsync(string connectionId, string categoryId, string quizId, CancellationToken ct)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
            return ValueTask.CompletedTask;

        // Ids never hold control characters, so the line feed cannot be forged into a key.
        var key = categoryId + "\n" + quizId;
        Session? opponent = null;
        Session? leftAlone;
        lock (_gate)
        {
            leftAlone = Unpair(session);
            RemoveFromQueue(session);

            if (_draining)
            {
                // Shutting down: nobody is paired here any more, so the client is told to play the robot.
                session.Peer.TrySend(MatchMessages.Robot());
                if (leftAlone is not null)
                    MatchBrokerLog.PairEnded(logger, leftAlone.ConnectionId, connectionId);
                MatchBrokerLog.RefusedDraining(logger, connectionId, session.PlayerId);
                return ValueTask.CompletedTask;
            }

            // The same player announcing again from another connection replaces its older entry,
            // so a player is never paired with itself.
            if (_waitingByPlayer.Remove(session.PlayerId, out var older))
            {
                _waitingByQuiz.Remove(older.WaitingFor!);
                older.WaitingFor = null;
            }

            session.Peer.TrySend(MatchMessages.Waiting());

            if (_waitingByQuiz.Remove(key, out var waiting))
            {
                _waitingByPlayer.Remove(waiting.PlayerId);
                waiting.WaitingFor = null;
                waiting.Opponent = session;
                session.Opponent = waiting;
                opponent = waiting;
                // Both frames are queued under the lock, so neither side can see a later "CC" first.
                waiting.Peer.TrySend(MatchMessages.Paired(session.PlayerId, session.ConnectionId));
                session.Peer.TrySend(MatchMessages.Paired(waiting.PlayerId, waiting.ConnectionId));
            }
            else
            {
                session.WaitingFor = key;
                _waitingByQuiz[key] = session;
                _waitingByPlayer[session.PlayerId] = session;
            }
        }

        if (leftAlone is not null)
            MatchBrokerLog.PairEnded(logger, leftAlone.ConnectionId, connectionId);
        if (opponent is not null)
            MatchBrokerLog.Paired(logger, quizId, opponent.ConnectionId, opponent.PlayerId, connectionId, session.PlayerId);
        else
            MatchBrokerLog.Queued(logger, connectionId, session.PlayerId, categoryId, quizId);
        return ValueTask.CompletedTask;
    }

    public ValueTask PlayRobotAsync(string connectionId, CancellationToken ct)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
            return ValueTask.CompletedTask;
        Session? leftAlone;
        lock (_gate)
        {
            RemoveFromQueue(session);
            leftAlone = Unpair(session);
            session.Peer.TrySend(MatchMessages.Robot());
        }
        if (leftAlone is not null)
            MatchBrokerLog.PairEnded(logger, leftAlone.ConnectionId, connectionId);
        return ValueTask.CompletedTask;
    }

    public ValueTask<bool> RelayAsync(string fromConnectionId, string targetConnectionId, MatchRelay relay, CancellationToken ct)
    {
        if (!_sessions.TryGetValue(fromConnectionId, out var session))
            return ValueTask.FromResult(false);
        var opponent = session.Opponent;
        if (opponent is null
            || !string.Equals(opponent.ConnectionId, targetConnectionId, StringComparison.Ordinal)
            || opponent.Opponent != session)
            return ValueTask.FromResult(false);
        return ValueTask.FromResult(opponent.Peer.TrySend(MatchMessages.Relayed(relay)));
    }

    public ValueTask DisconnectAsync(string connectionId, CancellationToken ct)
    {
        if (!_sessions.TryRemove(connectionId, out var session))
            return ValueTask.CompletedTask;
        lock (_byPlayer)
        {
            if (_byPlayer.TryGetValue(session.PlayerId, out var list))
            {
                list.Remove(session.Peer);
                if (list.Count == 0) _byPlayer.Remove(session.PlayerId);
            }
        }
        Session? leftAlone;
        lock (_gate)
        {
            RemoveFromQueue(session);
            leftAlone = Unpair(session);
        }
        if (leftAlone is not null)
            MatchBrokerLog.PairEnded(logger, leftAlone.ConnectionId, connectionId);
        return ValueTask.CompletedTask;
    }

    public ValueTask DrainAsync(CancellationToken ct)
    {
        List<Session> waiting;
        lock (_gate)
        {
            _draining = true;
            waiting = [.. _waitingByQuiz.Values];
            foreach (var w in waiting)
            {
                RemoveFromQueue(w);
                w.Peer.TrySend(MatchMessages.Robot());
            }
        }
        foreach (var w in waiting)
            MatchBrokerLog.RefusedDraining(logger, w.ConnectionId, w.PlayerId);
        return ValueTask.CompletedTask;
    }

    /// <summary>Dissolves the session's pairing; the opponent is told with "CC". Call under the lock.</summary>
    private static Session? Unpair(Session session)
    {
        var opponent = session.Opponent;
        if (opponent is null)
            return null;
        session.Opponent = null;
        if (opponent.Opponent == session)
        {
            opponent.Opponent = null;
            opponent.Peer.TrySend(MatchMessages.OpponentClosed(session.ConnectionId));
        }
        return opponent;
    }

    /// <summary>Call under the lock.</summary>
    private void RemoveFromQueue(Session session)
    {
        if (session.WaitingFor is not { } quiz)
            return;
        if (_waitingByQuiz.TryGetValue(quiz, out var w) && w == session)
            _waitingByQuiz.Remove(quiz);
        if (_waitingByPlayer.TryGetValue(session.PlayerId, out var p) && p == session)
            _waitingByPlayer.Remove(session.PlayerId);
        session.WaitingFor = null;
    }
}
