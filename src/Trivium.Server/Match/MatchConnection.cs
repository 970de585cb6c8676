using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Match;

/// <summary>
/// One accepted match WebSocket. Frames for the client go through a bounded queue drained by a single
/// writer task, so at most one send is in flight and callers never wait on a slow client: when the
/// queue is full the connection is aborted instead.
/// </summary>
internal sealed partial class MatchConnection : IMatchPeer
{
    private readonly WebSocket _socket;
    private readonly Channel<ReadOnlyMemory<byte>> _outbox;
    private readonly ILogger _logger;
    private readonly TimeSpan _closeTimeout;
    private readonly double _relaysPerSecond;
    private readonly double _relayBurst;
    private double _relayAllowance;
    private long _relayCheckedAt;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private int _closing;

    private readonly CancellationTokenSource _ended = new();

    public MatchConnection(string connectionId, string playerId, WebSocket socket, MatchOptions options, ILogger logger, string session = "")
    {
        ConnectionId = connectionId;
        PlayerId = playerId;
        Session = session;
        _socket = socket;
        _logger = logger;
        _closeTimeout = options.CloseTimeout;
        _relaysPerSecond = options.RelaysPerSecond;
        _relayBurst = Math.Max(1, options.RelayBurst);
        _relayAllowance = _relayBurst;
        _relayCheckedAt = Stopwatch.GetTimestamp();
        _outbox = Channel.CreateBounded<ReadOnlyMemory<byte>>(new BoundedChannelOptions(Math.Max(1, options.SendQueueCapacity))
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
            // An idle writer resumes inside TrySend: the frame goes straight into the transport's
            // buffer instead of waiting for a thread-pool hop. The send itself never blocks.
            AllowSynchronousContinuations = true,
        });
    }

    public string ConnectionId { get; }
    public string PlayerId { get; }
    public string Session { get; }

    /// <summary>Cancelled once a server-side close has had its close timeout; the receive loop stops then.</summary>
    public CancellationToken Ended => _ended.Token;

    public void Close()
    {
        BeginClose(WebSocketCloseStatus.PolicyViolation);
        try { _ended.CancelAfter(_closeTimeout); }
        catch (ObjectDisposedException) { }
    }

    public bool TrySend(ReadOnlyMemory<byte> frame)
    {
        if (_outbox.Writer.TryWrite(frame))
            return true;
        if (Volatile.Read(ref _closing) == 0)
        {
            LogSlowPeer(_logger, ConnectionId);
            _socket.Abort();
        }
        return false;
    }

    /// <summary>
    /// Takes one score report from the connection's allowance (a token bucket refilled at
    /// <see cref="MatchOptions.RelaysPerSecond"/>). Called from the receive loop only.
    /// </summary>
    public bool TryTakeRelayAllowance()
    {
        if (_relaysPerSecond <= 0)
            return true;
        var now = Stopwatch.GetTimestamp();
        _relayAllowance = Math.Min(_relayBurst, _relayAllowance + Stopwatch.GetElapsedTime(_relayCheckedAt, now).TotalSeconds * _relaysPerSecond);
        _relayCheckedAt = now;
        if (_relayAllowance < 1)
            return false;
        _relayAllowance -= 1;
        return true;
    }

    /// <summary>
    /// Stops taking frames; the writer sends what is queued, then the close frame with
    /// <paramref name="status"/>. Later calls change nothing.
    /// </summary>
    public void BeginClose(WebSocketCloseStatus status)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        _closeStatus = status;
        _outbox.Writer.TryComplete();
    }

    /// <summary>Sends queued frames one at a time until <see cref="BeginClose"/>, then closes the output side.</summary>
    public async Task RunWriterAsync()
    {
        var reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(_closeTimeout);
                await _socket.CloseOutputAsync(_closeStatus, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or was aborted; the receive side notices and cleans up.
            LogWriterStopped(_logger, ConnectionId, ex.Message);
            _socket.Abort();
        }
        finally
        {
            Interlocked.Exchange(ref _closing, 1);
            _outbox.Writer.TryComplete();
            // Drop whatever could not be sent so the frames are not kept alive.
            while (reader.TryRead(out _)) { }
        }
    }

    public void Abort() => _socket.Abort();

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} does not keep up with its messages; dropping it")]
    private static partial void LogSlowPeer(ILogger logger, string connectionId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId}: sending stopped ({Reason})")]
    private static partial void LogWriterStopped(ILogger logger, string connectionId, string reason);
}
