namespace Trivium.Server.Match;

/// <summary>
/// One live match connection as the broker sees it: who it is and how to hand it a ready-made frame.
/// </summary>
public interface IMatchPeer
{
    /// <summary>The connection id sent to the client as <c>socketId</c> and used as a relay target.</summary>
    string ConnectionId { get; }

    /// <summary>The player id proven by the access token of the upgrade request.</summary>
    string PlayerId { get; }

    /// <summary>The sign-in the connection was opened with (the SHA-256 of its access token).</summary>
    string Session { get; }

    /// <summary>Ends the connection from the server's side (its sign-in ended, or it is one too many).</summary>
    void Close();

    /// <summary>
    /// Queues one UTF-8 JSON text frame for this connection without waiting. Returns false when the
    /// connection is closing or its queue is full (in which case the connection is cut off).
    /// </summary>
    bool TrySend(ReadOnlyMemory<byte> frame);
}

/// <summary>The score report one player relays to the paired opponent.</summary>
/// <param name="Msg">Free text passed through.</param>
/// <param name="Points">The sender's running total, a decimal integer.</param>
/// <param name="Next">"true" when the sender's last answer was right, otherwise "false".</param>
public readonly record struct MatchRelay(string Msg, string Points, string Next);

/// <summary>
/// Pairs players waiting for the same quiz and relays score reports between the two of a pair.
/// The in-process implementation serves one node; a shared one can pair and relay across nodes.
/// All replies and notifications reach the clients through <see cref="IMatchPeer.TrySend"/>.
/// </summary>
public interface IMatchBroker
{
    /// <summary>
    /// Makes a newly accepted connection known to the broker. A player who already holds
    /// <see cref="MatchOptions.MaxConnectionsPerPlayer"/> connections loses the oldest.
    /// </summary>
    ValueTask ConnectAsync(IMatchPeer peer, CancellationToken ct);

    /// <summary>Closes every connection opened with one of these sign-ins (they were signed out); returns how many.</summary>
    ValueTask<int> EndSessionsAsync(IReadOnlyCollection<string> sessions, CancellationToken ct);

    /// <summary>
    /// Queues the connection's player for a quiz and answers "WFP"; when another player already waits
    /// for that quiz, both get "PC". A connection already queued or paired leaves that state first.
    /// </summary>
    ValueTask QueueAsync(string connectionId, string categoryId, string quizId, CancellationToken ct);

    /// <summary>Takes the connection out of the queue (and out of any pairing) and answers "RP".</summary>
    ValueTask PlayRobotAsync(string connectionId, CancellationToken ct);

    /// <summary>
    /// Delivers a score report as "CWP" when <paramref name="targetConnectionId"/> is the sender's
    /// paired opponent. Returns false (and sends nothing) otherwise.
    /// </summary>
    ValueTask<bool> RelayAsync(string fromConnectionId, string targetConnectionId, MatchRelay relay, CancellationToken ct);

    /// <summary>Forgets a closed connection; its paired opponent gets "CC".</summary>
    ValueTask DisconnectAsync(string connectionId, CancellationToken ct);

    /// <summary>
    /// This node is shutting down: from now on it pairs none of its connections. A queue request
    /// answers "RP" (the client plays the robot) and connections waiting now leave the queue with "RP";
    /// pairs already made keep relaying.
    /// </summary>
    ValueTask DrainAsync(CancellationToken ct);

    /// <summary>Connections of this node that are paired with an opponent at the moment.</summary>
    int RunningMatches { get; }
}
