namespace Trivium.Server.Match;

/// <summary>Limits and timings of the match WebSocket endpoint (configuration section <c>Trivium:Match</c>).</summary>
public sealed class MatchOptions
{
    public const string SectionName = "Trivium:Match";

    /// <summary>Largest accepted client message in bytes; larger ones are read through and dropped.</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    /// <summary>Frames that may wait for one connection's writer; a peer that lets more pile up is cut off.</summary>
    public int SendQueueCapacity { get; set; } = 128;

    /// <summary>Interval between keep-alive pings.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>A peer that does not answer a ping within this time is dropped.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Score reports one connection may relay per second on average (a player sends one per question);
    /// reports beyond that are dropped, so a flooding opponent cannot swamp the other side's queue.
    /// 0 turns the limit off.
    /// </summary>
    public double RelaysPerSecond { get; set; } = 8;

    /// <summary>Score reports that may be relayed in a burst before <see cref="RelaysPerSecond"/> applies.</summary>
    public int RelayBurst { get; set; } = 16;

    /// <summary>Connections one player may hold at once; a new one beyond that closes the player's oldest.</summary>
    public int MaxConnectionsPerPlayer { get; set; } = 4;

    /// <summary>How long the closing handshake may take before the connection is aborted.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// On shutdown, how long running matches may go on before their connections are closed (each
    /// opponent then gets "CC"). No new pairings are made meanwhile. The wait ends early once this node
    /// has no running match. An embedded server (one that does not own the process's signals) uses 0
    /// unless configured. The host's shutdown timeout is raised to leave room for it.
    /// </summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>With Redis: how often a node renews its liveness key and looks for nodes that stopped renewing theirs.</summary>
    public TimeSpan NodeHeartbeat { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// With Redis: a node whose liveness key is this old is taken for dead; its waiters leave the queues
    /// and its players' opponents on other nodes get "CC".
    /// </summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(4);
}
