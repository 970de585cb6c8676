/*
 * Checks that a match connection does not let a client that has stopped reading hold up whoever
 * sends to it. A fake socket keeps its sends pending until it is aborted, so the connection's
 * writer gets stuck on the first frame and the queue behind it fills. The test then sends one
 * frame too many and watches the refusal, the abort and the end of the writer.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Server.Match;

namespace Trivium.Server.Tests.Match;

public sealed class MatchConnectionTests
{
    /// <summary>A socket whose sends never finish until it is aborted, like a client that stopped reading.</summary>
    private sealed class StalledSocket : WebSocket
    {
        /// <summary>
        /// Continuations run asynchronously so that Abort only signals; otherwise the stalled send
        /// would resume inside the Abort call, on the caller's thread.
        /// </summary>
        private readonly TaskCompletionSource _aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _sendsInFlight;
        public int SendsStarted;
        public int MaxConcurrentSends;
        public bool WasAborted => _aborted.Task.IsCompleted;

        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WasAborted ? WebSocketState.Aborted : WebSocketState.Open;
        public override string? SubProtocol => null;
        /// <summary>
        /// TrySetResult makes a repeated abort harmless, where SetResult would throw the second
        /// time.
        /// </summary>
        public override void Abort() => _aborted.TrySetResult();
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override void Dispose() { }
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken ct) => throw new NotSupportedException();
        /// <summary>
        /// Forwards to the memory overload, so a send is counted and stalled whichever overload is
        /// used.
        /// </summary>
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType type, bool end, CancellationToken ct) =>
            SendAsync(buffer.AsMemory(), type, end, ct).AsTask();

        public override async ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType type, bool end, CancellationToken ct)
        {
            var now = Interlocked.Increment(ref _sendsInFlight);
            MaxConcurrentSends = Math.Max(MaxConcurrentSends, now);
            Interlocked.Increment(ref SendsStarted);
            try
            {
                // The cancellation token is not observed here: only Abort releases a send, which
                // then fails as on a broken connection.
                await _aborted.Task;
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely);
            }
            finally
            {
                Interlocked.Decrement(ref _sendsInFlight);
            }
        }
    }

    [Fact]
    public async Task A_peer_that_stops_reading_is_cut_off_instead_of_blocking_the_sender()
    {
        var socket = new StalledSocket();
        var options = new MatchOptions { SendQueueCapacity = 4 };
        var connection = new MatchConnection("c1", "p1", socket, options, NullLogger.Instance);
        var writer = connection.RunWriterAsync();
        var frame = MatchMessages.Waiting();

        // The first frame is taken by the writer (and stalls); four more fill the queue.
        Assert.True(connection.TrySend(frame));
        // The writer must have taken the first frame before the queue is filled. Were it still
        // queued, only three more would fit and the loop's fourth would be refused.
        SpinWait.SpinUntil(() => socket.SendsStarted == 1, TimeSpan.FromSeconds(5));
        for (var i = 0; i < options.SendQueueCapacity; i++)
            Assert.True(connection.TrySend(frame));
        Assert.False(socket.WasAborted);

        // One frame is stalled and four are queued, so this sixth one finds no room. The abort has
        // to happen within TrySend itself, as the next line checks it without waiting.
        Assert.False(connection.TrySend(frame));
        Assert.True(socket.WasAborted);
        // The aborted send throws inside the writer, which must end without passing the failure
        // on; the time limit turns a hang into a failed test.
        await writer.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, socket.MaxConcurrentSends);
        Assert.False(connection.TrySend(frame));
    }
}
