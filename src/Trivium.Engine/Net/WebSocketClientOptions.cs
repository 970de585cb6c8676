namespace Trivium.Engine.Net;

/// <summary>Limits and timings of a <see cref="WebSocketClient"/>.</summary>
public sealed record WebSocketClientOptions
{
    /// <summary>Interval between keep-alive pings.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A server that does not answer a ping within this time is taken as gone and the connection is
    /// dropped; <see cref="Timeout.InfiniteTimeSpan"/> sends pings without waiting for answers.
    /// </summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long opening a connection (TCP, TLS and the upgrade) may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the closing handshake may take before the connection is aborted.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Largest text message handed on, in bytes; larger ones are read through and dropped.</summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024;

    /// <summary>Messages that may wait to be sent on one connection; a send beyond that is refused.</summary>
    public int SendQueueCapacity { get; init; } = 256;

    /// <summary>
    /// Called before each connection is opened, with the client's address: it may wait (for a server on
    /// this machine that is still starting, say) and gives the address to open. A failure it throws is
    /// the connection's failure. The wait does not count towards <see cref="ConnectTimeout"/>.
    /// </summary>
    public Func<Uri, CancellationToken, Task<Uri>>? BeforeConnect { get; init; }
}
