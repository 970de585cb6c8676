using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Trivium.Game.Tests.MatchEndToEnd;

/// <summary>
/// The second player of an end-to-end match: a raw WebSocket client speaking the match protocol as the
/// game does (binary frames of UTF-8 JSON out, text frames in). The game's managers are single
/// instances, so a second game scene cannot run in the same process; this peer stands in for it.
/// </summary>
public sealed class ScriptedPeer : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<JsonElement> _inbox = Channel.CreateUnbounded<JsonElement>();
    private Task _receiving = Task.CompletedTask;

    public string SocketId { get; private set; } = "";

    public static async Task<ScriptedPeer> ConnectAsync(string url, string token)
    {
        var peer = new ScriptedPeer();
        peer._socket.Options.SetRequestHeader("Authorization", token);
        using var cts = new CancellationTokenSource(Timeout);
        await peer._socket.ConnectAsync(new Uri(url), cts.Token);
        peer._receiving = peer.ReceiveLoopAsync();
        var greeting = await peer.NextAsync();
        peer.SocketId = greeting.GetProperty("socketId").GetString()!;
        return peer;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                int count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    count += result.Count;
                }
                while (!result.EndOfMessage);
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, count));
                _inbox.Writer.TryWrite(doc.RootElement.GetProperty("msg").Clone());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Dropped or aborted: the inbox ends.
        }
        finally
        {
            _inbox.Writer.TryComplete();
        }
    }

    /// <summary>The next inner message.</summary>
    public async Task<JsonElement> NextAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        return await _inbox.Reader.ReadAsync(cts.Token);
    }

    /// <summary>The next inner message with this code; others before it are skipped.</summary>
    public async Task<JsonElement> NextAsync(string code)
    {
        while (true)
        {
            var inner = await NextAsync();
            if (inner.TryGetProperty("EN", out var en) && en.GetString() == code) return inner;
        }
    }

    public Task AnnounceAsync(string userId, string categoryId, string quizId) =>
        SendAsync(new { command = "pending", userId, categoryId, quizId });

    public Task RelayAsync(string target, int points, bool right) =>
        SendAsync(new { command = "msg", target, msg = "", points = points.ToString(System.Globalization.CultureInfo.InvariantCulture), next = right ? "true" : "false" });

    private async Task SendAsync(object message)
    {
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(message));
        await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    /// <summary>Drops the connection without a closing handshake, as a crashed client or a lost network does.</summary>
    public void Drop() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        _socket.Abort();
        _socket.Dispose();
        await _receiving;
    }
}
