using System.Collections;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Trivium.Engine.Net;

/// <summary>
/// A WebSocket connection to one server address, reopened on demand.
/// <para>
/// Every <see cref="Connect"/> opens a new underlying connection and closes the one before it; sending and
/// closing act on the newest. Text messages from the server are reassembled, remembered in
/// <see cref="LastReceived"/> and handed to <see cref="OnMessage"/> on the receive thread (not the main
/// thread). <see cref="Send"/> queues one binary message of UTF-8 text and may be called from any thread,
/// the receive callback included; a single writer per connection sends the queue in order. Failures never
/// throw: they clear <see cref="IsConnected"/> and leave their text in <see cref="Error"/>.
/// </para>
/// <para>Request header values (the access token) are never written to the log.</para>
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ILogger _logger;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Connection? _current;
    private volatile string _error = string.Empty;
    private volatile string _lastReceived = string.Empty;
    private bool _disposed;

    /// <param name="url">A ws:// or wss:// address; plain ws:// is only used towards this machine.</param>
    /// <exception cref="ArgumentException">The address is not absolute or its scheme is not ws or wss.</exception>
    public WebSocketClient(string url, ILogger? logger = null, WebSocketClientOptions? options = null)
        : this(ParseUrl(url), logger, options)
    {
    }

    /// <inheritdoc cref="WebSocketClient(string, ILogger?, WebSocketClientOptions?)"/>
    public WebSocketClient(Uri url, ILogger? logger = null, WebSocketClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != "ws" && url.Scheme != "wss"))
            throw new ArgumentException("A WebSocket address must start with ws:// or wss://", nameof(url));
        Url = url;
        Options = options ?? new WebSocketClientOptions();
        if (Options.MaxMessageBytes < 1 || Options.SendQueueCapacity < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "Message size and send queue limits must be positive");
        _logger = logger ?? NullLogger.Instance;
        Endpoint = url.Scheme + "://" + url.Authority;
    }

    public Uri Url { get; }

    public WebSocketClientOptions Options { get; }

    /// <summary>
    /// Called for every complete text message, on the receive thread, after <see cref="LastReceived"/>
    /// is set. An exception it throws is logged and receiving goes on.
    /// </summary>
    public Action<string>? OnMessage { get; set; }

    /// <summary>True while the newest connection is open.</summary>
    public bool IsConnected => Volatile.Read(ref _current)?.IsOpen == true;

    /// <summary>The text of the last failure; empty until the first one. A new connect does not clear it.</summary>
    public string Error => _error;

    /// <summary>The last text message received; empty until the first one.</summary>
    public string LastReceived => _lastReceived;

    /// <summary>Scheme, host and port: what log lines name (the path and query may carry identifiers).</summary>
    internal string Endpoint { get; }

    /// <summary>
    /// Sets a header of the upgrade request, used from the next connect on; null removes it. Values are
    /// never logged.
    /// </summary>
    public void SetRequestHeader(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            if (value is null)
                _headers.Remove(name);
            else
                _headers[name] = value;
        }
    }

    /// <summary>
    /// A routine step sequence that opens a new connection (closing the previous one) and ends when it is
    /// open or has failed.
    /// </summary>
    public IEnumerator Connect()
    {
        yield return ConnectAsync();
    }

    /// <summary>
    /// Opens a new connection in place of the previous one, which is closed. The task completes when the
    /// connection is open or has failed; it never faults (see <see cref="Error"/>).
    /// </summary>
    public Task ConnectAsync()
    {
        Connection next;
        Connection? previous;
        KeyValuePair<string, string>[] headers;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            headers = [.. _headers];
            next = new Connection(this);
            previous = _current;
            Volatile.Write(ref _current, next);
        }
        previous?.CloseAsync();

        if (!TransportPolicy.IsAllowed(Url))
        {
            var refused = "Refusing an unencrypted connection to " + Endpoint + "; plain ws:// is for this machine only";
            _logger.LogWarning("WebSocket connect refused: {Reason}", refused);
            _error = refused;
            next.CloseAsync();
            return Task.CompletedTask;
        }
        return next.OpenAsync(headers);
    }

    /// <summary>
    /// Queues <paramref name="text"/> as one binary message of its UTF-8 bytes on the newest connection.
    /// When that connection is not open nothing is sent and <see cref="Error"/> says so. Returns whether the
    /// message was queued.
    /// </summary>
    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var connection = Volatile.Read(ref _current);
        if (connection is null || !connection.IsOpen)
        {
            RecordSendFailure("not connected");
            return false;
        }
        if (!connection.TrySend(Encoding.UTF8.GetBytes(text)))
        {
            RecordSendFailure(connection.IsOpen ? "too many messages waiting to be sent" : "not connected");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Closes the newest connection: queued messages go out, then the closing handshake, aborted after
    /// <see cref="WebSocketClientOptions.CloseTimeout"/>. Harmless when nothing is open. Does not wait.
    /// </summary>
    public void Close() => _ = CloseAsync();

    /// <summary><see cref="Close"/>, completing when the connection is closed or aborted.</summary>
    public Task CloseAsync() => Volatile.Read(ref _current)?.CloseAsync() ?? Task.CompletedTask;

    /// <summary>Closes the connection (as <see cref="Close"/>) and refuses further connects.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
        }
        Close();
    }

    private void RecordSendFailure(string reason)
    {
        _error = "Message not sent: " + reason;
        _logger.LogInformation("WebSocket send to {Endpoint} skipped: {Reason}", Endpoint, reason);
    }

    private static Uri ParseUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("Not an absolute WebSocket address", nameof(url));
        return uri;
    }

    /// <summary>An exception's message followed by those of its causes, without repeats.</summary>
    private static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = Cause(e); inner is not null; inner = Cause(inner))
        {
            if (inner is not AggregateException && !text.ToString().Contains(inner.Message, StringComparison.Ordinal))
                text.Append(": ").Append(inner.Message);
        }
        return text.ToString();

        // An aggregate's own message only lists its parts; its first part is the cause.
        static Exception? Cause(Exception e) => e is AggregateException { InnerExceptions.Count: > 0 } a ? a.InnerExceptions[0] : e.InnerException;
    }

    /// <summary>One underlying connection: its socket, send queue, writer and receive loop.</summary>
    private sealed class Connection
    {
        private readonly WebSocketClient _owner;
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _connectCancel = new();
        private readonly Channel<byte[]> _outbox;
        private readonly Lock _lock = new();
        private Task _opening = Task.CompletedTask;
        private Task _running = Task.CompletedTask;
        private Task? _closing;
        private volatile bool _open;

        public Connection(WebSocketClient owner)
        {
            _owner = owner;
            _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(owner.Options.SendQueueCapacity)
            {
                SingleReader = true,
                SingleWriter = false,
                FullMode = BoundedChannelFullMode.Wait, // TryWrite fails when full
            });
        }

        public bool IsOpen => _open;

        private bool IsCurrent => ReferenceEquals(Volatile.Read(ref _owner._current), this);

        private bool IsClosing => Volatile.Read(ref _closing) is not null;

        private ILogger Log => _owner._logger;

        public Task OpenAsync(KeyValuePair<string, string>[] headers)
        {
            lock (_lock)
            {
                if (IsClosing)
                    return Task.CompletedTask; // replaced before it started
                return _opening = OpenCoreAsync(headers);
            }
        }

        public bool TrySend(byte[] payload) => _open && _outbox.Writer.TryWrite(payload);

        public Task CloseAsync()
        {
            lock (_lock)
            {
                if (_closing is null)
                {
                    _open = false;
                    _outbox.Writer.TryComplete();
                    _connectCancel.Cancel();
                    Volatile.Write(ref _closing, CloseCoreAsync());
                }
                return _closing;
            }
        }

        private async Task OpenCoreAsync(KeyValuePair<string, string>[] headers)
        {
            var options = _owner.Options;
            try
            {
                _socket.Options.KeepAliveInterval = options.KeepAliveInterval;
                _socket.Options.KeepAliveTimeout = options.KeepAliveTimeout;
            }
            catch (ArgumentOutOfRangeException e)
            {
                _socket.Dispose();
                Fail("Invalid keep-alive setting: " + e.Message);
                return;
            }
            foreach (var (name, value) in headers)
            {
                try
                {
                    _socket.Options.SetRequestHeader(name, value);
                }
                catch (ArgumentException)
                {
                    // The exception text may quote the value; only the name is reported.
                    _socket.Dispose();
                    Fail("Invalid request header '" + name + "'");
                    return;
                }
            }

            var url = _owner.Url;
            if (options.BeforeConnect is { } before)
            {
                // Waiting for a server that is still starting is not part of the connect timeout.
                try
                {
                    url = await before(url, _connectCancel.Token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _socket.Dispose();
                    if (!_connectCancel.IsCancellationRequested) Fail(Describe(e));
                    return;
                }
                if (!TransportPolicy.IsAllowed(url))
                {
                    _socket.Dispose();
                    Fail("Refusing an unencrypted connection to " + url.Scheme + "://" + url.Authority + "; plain ws:// is for this machine only");
                    return;
                }
            }

            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_connectCancel.Token);
            timeout.CancelAfter(options.ConnectTimeout);
            try
            {
                await _socket.ConnectAsync(url, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _socket.Abort();
                _socket.Dispose();
                if (_connectCancel.IsCancellationRequested)
                    return; // replaced or closed while connecting: not a failure
                Fail(e is OperationCanceledException
                    ? "Connection timed out after " + options.ConnectTimeout.TotalSeconds + " s"
                    : Describe(e));
                return;
            }

            lock (_lock)
            {
                if (IsClosing)
                {
                    _socket.Abort();
                    _socket.Dispose();
                    return;
                }
                _open = true;
                _running = Task.Run(RunAsync);
            }
            Log.LogInformation("WebSocket connected to {Endpoint}", _owner.Endpoint);
        }

        /// <summary>Records a failure of this connection unless it was closed on purpose or replaced.</summary>
        private void Fail(string text)
        {
            _open = false;
            if (IsClosing || !IsCurrent)
                return;
            _owner._error = text;
            Log.LogWarning("WebSocket connection to {Endpoint} failed: {Error}", _owner.Endpoint, text);
        }

        /// <summary>Runs the writer and the receive loop until the connection ends, then releases the socket.</summary>
        private async Task RunAsync()
        {
            var writer = WriteAsync();
            try
            {
                await ReceiveAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Dropped, aborted by a keep-alive timeout, or aborted after a slow close.
                Fail(Describe(e));
            }
            finally
            {
                _open = false;
                _outbox.Writer.TryComplete();
            }

            // The writer sends the closing handshake (or finds the socket gone); it gets the close timeout.
            if (!writer.IsCompleted)
            {
                try
                {
                    await writer.WaitAsync(_owner.Options.CloseTimeout).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    _socket.Abort();
                    await writer.ConfigureAwait(false);
                }
            }
            _socket.Dispose();
        }

        private async Task ReceiveAsync()
        {
            var max = _owner.Options.MaxMessageBytes;
            var buffer = new byte[Math.Min(max + 1, 4096)];
            while (true)
            {
                var count = 0;
                var tooLarge = false;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (!tooLarge && count == buffer.Length && buffer.Length <= max)
                        Array.Resize(ref buffer, Math.Min(buffer.Length * 2, max + 1));
                    // Past the limit the rest of the message is read into the same buffer and forgotten.
                    var space = tooLarge ? buffer.AsMemory() : buffer.AsMemory(count);
                    result = await _socket.ReceiveAsync(space, CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        if (!IsClosing)
                        {
                            var status = _socket.CloseStatus?.ToString() ?? "no status";
                            var description = string.IsNullOrEmpty(_socket.CloseStatusDescription) ? "" : " " + _socket.CloseStatusDescription;
                            Fail("The server closed the connection (" + status + description + ")");
                        }
                        return;
                    }
                    if (!tooLarge)
                    {
                        count += result.Count;
                        tooLarge = count > max;
                    }
                }
                while (!result.EndOfMessage);

                if (!IsCurrent || IsClosing)
                    continue; // a replaced connection hands nothing on
                if (tooLarge)
                {
                    Log.LogWarning("WebSocket message from {Endpoint} dropped: larger than {Max} bytes", _owner.Endpoint, max);
                    continue;
                }
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    Log.LogWarning("WebSocket binary message from {Endpoint} ignored ({Count} bytes)", _owner.Endpoint, count);
                    continue;
                }

                string text;
                try
                {
                    text = StrictUtf8.GetString(buffer, 0, count);
                }
                catch (DecoderFallbackException)
                {
                    Log.LogWarning("WebSocket message from {Endpoint} dropped: not UTF-8 text", _owner.Endpoint);
                    continue;
                }
                _owner._lastReceived = text;
                try
                {
                    _owner.OnMessage?.Invoke(text);
                }
                catch (Exception e)
                {
                    Log.LogError(e, "WebSocket message handler failed");
                }
            }
        }

        /// <summary>The single writer: sends queued messages in order, then the close frame once the queue is completed.</summary>
        private async Task WriteAsync()
        {
            var reader = _outbox.Reader;
            try
            {
                while (await reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (reader.TryRead(out var payload))
                        await _socket.SendAsync(payload, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
                }
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var timeout = new CancellationTokenSource(_owner.Options.CloseTimeout);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                Fail(Describe(e));
                _socket.Abort();
            }
            finally
            {
                _outbox.Writer.TryComplete();
                while (reader.TryRead(out _)) { }
            }
        }

        private async Task CloseCoreAsync()
        {
            // Let a connect in progress finish its cancellation (it aborts the socket itself).
            Task opening;
            lock (_lock)
                opening = _opening;
            await opening.ConfigureAwait(false);

            Task running;
            lock (_lock)
                running = _running;
            try
            {
                // The writer sends the close frame; the receive loop ends on the server's answer.
                await running.WaitAsync(_owner.Options.CloseTimeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _socket.Abort();
                await running.ConfigureAwait(false);
            }
            _socket.Dispose();
        }
    }
}
