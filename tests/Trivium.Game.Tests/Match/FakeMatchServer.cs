/*
 * Runs a WebSocket server inside the test process, so a test can play the match server's side by
 * hand. Each connection is served by its own HandleAsync loop, which queues whole messages in
 * _received, while the test thread polls that queue through the Wait methods and pushes text with
 * SendAsync. Connections are numbered from 1, and that number links a received message to its
 * socket. StartAsync has to finish before Url is usable.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Trivium.Game.Tests.Match;

/// <summary>
/// A loopback WebSocket server that records every connection (its Authorization header) and every
/// message the client sends (with its frame type), and sends text frames on the newest connection.
/// </summary>
public sealed class FakeMatchServer : IAsyncDisposable
{
    public sealed record Received(int Connection, WebSocketMessageType Type, string Text);

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Received> _received = new();
    private readonly ConcurrentQueue<string?> _authorizations = new();
    /// <summary>
    /// Entries stay after a connection ends, so IsOpen can still look up an old number and answer
    /// from the state of its socket.
    /// </summary>
    private readonly ConcurrentDictionary<int, WebSocket> _sockets = new();
    private int _connections;

    private FakeMatchServer(WebApplication app) => _app = app;

    public string Url { get; private set; } = "";

    /// <summary>The Authorization header of each upgrade, in connection order (null when absent).</summary>
    public IReadOnlyList<string?> Authorizations => _authorizations.ToArray();

    public IReadOnlyList<Received> Messages => _received.ToArray();

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Whether connection n (1-based) is still open on the server side.</summary>
    public bool IsOpen(int connection) => _sockets.TryGetValue(connection, out var s) && s.State == WebSocketState.Open;

    /// <summary>Sends a greeting with a connection id first, as the real server does, when <paramref name="greet"/> is set.</summary>
    public static async Task<FakeMatchServer> StartAsync(bool greet = true)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new FakeMatchServer(app);
        app.UseWebSockets();
        // Every path leads to the same handler, so the client may connect at any address below
        // Url.
        app.Run(context => server.HandleAsync(context, greet));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = address.Replace("http://", "ws://") + "/";
        return server;
    }

    private async Task HandleAsync(HttpContext context, bool greet)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        var auth = context.Request.Headers.Authorization;
        // Queued before the upgrade is accepted, so the header is already recorded when the
        // client's connect completes.
        _authorizations.Enqueue(auth.Count == 0 ? null : auth.ToString());
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        int id = Interlocked.Increment(ref _connections);
        _sockets[id] = socket;
        // The greeting carries the connection number, conn1 for the first and conn2 after a
        // reconnect, so each connection gets a different socketId.
        if (greet) await SendAsync(socket, "{\"msg\":{\"socketId\":\"conn" + id + "\",\"err\":\"0\",\"msg\":\"Connected\",\"data\":{}}}");
        // The buffer is reused for each message of this connection, and a whole message has to fit
        // in its 65536 bytes.
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                int count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Each part is written behind the ones before it: parts of 100 and 40 bytes
                    // give a count of 140.
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        // Answers the client's close and returns without waiting for anything
                        // further from it.
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                        return;
                    }
                    count += result.Count;
                }
                while (!result.EndOfMessage);
                // Decoding waits for the last part, because a character of several bytes may be
                // split between two parts.
                _received.Enqueue(new Received(id, result.MessageType, Encoding.UTF8.GetString(buffer, 0, count)));
            }
        }
        catch (WebSocketException)
        {
        }
    }

    /// <summary>Sends one text frame on the newest connection.</summary>
    public Task SendAsync(string text)
    {
        // The count of connections is also the newest number. At least one client must have
        // connected, otherwise the lookup throws.
        var socket = _sockets[Connections];
        return SendAsync(socket, text);
    }

    /// <summary>
    /// A WebSocket allows one send at a time, and a greeting may overlap a send from the test. The
    /// gate is static, so sends of all instances take turns.
    /// </summary>
    private static readonly SemaphoreSlim SendGate = new(1, 1);

    private static async Task SendAsync(WebSocket socket, string text)
    {
        await SendGate.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            SendGate.Release();
        }
    }

    /// <summary>Waits (in real time) until at least <paramref name="count"/> messages have arrived.</summary>
    public IReadOnlyList<Received> WaitForMessages(int count, double seconds = 5)
    {
        // The limit is real time and the wait blocks the calling thread without stepping the game,
        // so the message must already be on its way.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (_received.Count < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"expected {count} match messages, got {_received.Count}: " + string.Join(" | ", _received.Select(r => r.Text)));
            Thread.Sleep(5);
        }
        return Messages;
    }

    /// <summary>Waits (in real time) until a message that <paramref name="match"/> accepts has arrived.</summary>
    public Received WaitForMessage(Func<Received, bool> match, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // The search starts at the oldest message and removes nothing, so one that arrived
            // before the call also counts.
            var found = _received.FirstOrDefault(match);
            if (found != null) return found;
            if (DateTime.UtcNow > until) throw new TimeoutException("the awaited match message did not arrive: " + string.Join(" | ", _received.Select(r => r.Text)));
            Thread.Sleep(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Aborting ends the receives that handlers are still waiting in, so open connections do
        // not hold up the shutdown.
        foreach (var s in _sockets.Values) s.Abort();
        await _app.DisposeAsync();
    }
}
