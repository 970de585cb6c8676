/*
 * Drives WebSocketClient against a real WebSocket server in the same process, so that connecting,
 * sending, closing, time-outs and failures are seen over loopback TCP. LoopbackWebSocketServer
 * answers the upgrade by hand and returns a Peer for each accepted connection; the Peer is the
 * server's end, used to send frames, read what the client sent or cut the line. Tests that reach
 * the server start AcceptAsync without awaiting it, then connect the client, then await the peer.
 * That order matters, because a connect cannot succeed until the accept code has answered its
 * upgrade. Failed connects are read from client.Error and the ListLogger, not caught as
 * exceptions.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Net;
using Trivium.Engine.Tests.Storage;

namespace Trivium.Engine.Tests.Net;

public class WebSocketClientTests
{
    /// <summary>
    /// Holds the distinctive text "s3cret", which tests search for in the log and the error to show
    /// that the header value does not leak.
    /// </summary>
    private const string Token = "Bearer s3cret-token-value";
    /// <summary>
    /// Upper limit for a single wait. Waits end as soon as their condition holds, so a larger value
    /// costs time only when something fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Has no behaviour of its own; it is the component on which the connect routine is started.
    /// </summary>
    private sealed class Owner : Behaviour { }

    /// <summary>Runs <see cref="WebSocketClient.Connect"/> as a routine in a headless scene until it ends.</summary>
    private static void ConnectInRoutine(WebSocketClient client)
    {
        // The host is gone when this method returns, yet the client stays connected: the routine
        // covers the connecting alone, and messages arrive later without a running scene.
        using var host = new HeadlessHost();
        var owner = host.Root.Child("Owner").Add(new Owner());
        host.Step();
        var routine = owner.StartRoutine(client.Connect());
        host.StepUntilReal(() => routine.IsDone, Patience, "connect routine ends");
    }

    /// <summary>
    /// Polls state that changes on the client's own threads. It blocks the caller, so the condition
    /// must be able to come true without the calling thread. The condition is tested before the
    /// deadline, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException("Not reached in time: " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The default gives up after half a second on a peer that does not answer the close. Options
    /// passed by a test replace this whole object, so they must set CloseTimeout themselves if it
    /// matters.
    /// </summary>
    private static WebSocketClient Client(LoopbackWebSocketServer server, ListLogger log, WebSocketClientOptions? options = null) =>
        new(server.Url, log, options ?? new WebSocketClientOptions { CloseTimeout = TimeSpan.FromMilliseconds(500) });

    [Fact]
    public async Task Connect_sends_the_headers_and_text_messages_reach_the_callback_on_the_receive_thread()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        using var client = Client(server, log);
        client.SetRequestHeader("Authorization", Token);
        // The tuple is filled inside the callback, so it holds the thread and LastReceived as they
        // were during the call, not when the test looks at them.
        var received = new BlockingCollection<(string Text, int Thread, string Last)>();
        client.OnMessage = text => received.Add((text, Environment.CurrentManagedThreadId, client.LastReceived));

        Assert.Equal("", client.LastReceived);
        var accepting = server.AcceptAsync();
        ConnectInRoutine(client);
        await using var peer = await accepting;

        Assert.True(client.IsConnected);
        Assert.Equal("", client.Error);
        Assert.Equal("/match?room=1", peer.Target);
        Assert.Equal(Token, peer.Headers["Authorization"]);

        // One message in three frames arrives whole; the callback sees it already stored.
        const string json = "{\"msg\":{\"EN\":\"PC\",\"data\":{\"other\":\"ação\"}}}";
        // The text takes 45 bytes in UTF-8, so the peer sends three frames of 15 bytes and the
        // client has to join them before decoding.
        await peer.SendTextAsync(json, fragments: 3);
        Assert.True(received.TryTake(out var first, Patience));
        Assert.Equal(json, first.Text);
        Assert.Equal(json, first.Last);
        Assert.NotEqual(Environment.CurrentManagedThreadId, first.Thread);
        Assert.Equal(json, client.LastReceived);

        await peer.SendTextAsync("second");
        Assert.True(received.TryTake(out var second, Patience));
        Assert.Equal("second", second.Text);
        Assert.DoesNotContain("s3cret", log.AllText);
    }

    [Fact]
    public async Task Sends_are_binary_utf8_messages_serialized_across_threads_and_allowed_from_the_callback()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        using var client = Client(server, log);
        // Runs on the receive thread. Send must not wait for anything that this same thread would
        // have to read, or the reply would hang.
        client.OnMessage = text => client.Send("reply to " + text);
        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var peer = await accepting;

        Assert.True(client.Send("{\"command\":\"pending\",\"userId\":\"Zoë\"}"));
        var (type, bytes) = await peer.ReceiveAsync();
        // The message type is binary although the content is text. Comparing bytes also rules out
        // another encoding or a byte order mark.
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"command\":\"pending\",\"userId\":\"Zoë\"}"), bytes);

        await peer.SendTextAsync("RP");
        (type, bytes) = await peer.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal("reply to RP", Encoding.UTF8.GetString(bytes));

        // Four threads at once: every message arrives intact and each thread's own order is kept.
        const int threads = 4, each = 50;
        // Releases the four senders together so that their calls really overlap.
        var start = new Barrier(threads);
        var senders = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
                Assert.True(client.Send($"{t}:{i}:" + new string('x', 100 + i)));
        })).ToArray();
        // next[t] is the number expected from thread t. Threads may interleave, but each one's
        // numbers must run from 0 to 49 without a gap, and the length 100 + i shows that no
        // message was cut or mixed with another.
        var next = new int[threads];
        // Reads all 200 messages before awaiting the senders, so a sender held back by a full
        // connection can go on.
        for (var n = 0; n < threads * each; n++)
        {
            (type, bytes) = await peer.ReceiveAsync();
            Assert.Equal(WebSocketMessageType.Binary, type);
            var parts = Encoding.UTF8.GetString(bytes).Split(':');
            int t = int.Parse(parts[0]), i = int.Parse(parts[1]);
            Assert.Equal(next[t]++, i);
            Assert.Equal(new string('x', 100 + i), parts[2]);
        }
        // An assertion that failed inside a sender surfaces here, because each sender is its own
        // task.
        await Task.WhenAll(senders);
        Assert.Equal("", client.Error);
    }

    [Fact]
    public async Task A_second_connect_replaces_the_first_and_later_sends_use_the_new_one()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        using var client = Client(server, log);
        var received = new ConcurrentQueue<string>();
        client.OnMessage = received.Enqueue;

        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var first = await accepting;
        // This accept must be pending before the next line, since ConnectInRoutine blocks this
        // thread until the connect has ended.
        accepting = server.AcceptAsync();
        ConnectInRoutine(client);
        await using var second = await accepting;

        // The replaced connection ends with a proper close frame and status, not with a cut line.
        var (type, _) = await first.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, type);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, first.Socket.CloseStatus);

        Assert.True(client.IsConnected);
        Assert.True(client.Send("hello"));
        var (secondType, bytes) = await second.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Binary, secondType);
        Assert.Equal("hello", Encoding.UTF8.GetString(bytes));
        await second.SendTextAsync("from second");
        WaitFor(() => received.Contains("from second"), "message on the new connection");
        Assert.Equal("", client.Error); // closing the replaced connection is no failure

        // Close: flag drops at once, the server sees a normal close, sending afterwards sends nothing.
        client.Close();
        Assert.False(client.IsConnected);
        (secondType, _) = await second.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, secondType);
        Assert.False(client.Send("late"));
        Assert.StartsWith("Message not sent", client.Error);
        // Closing again, by either method, must neither throw nor hang.
        client.Close();
        await client.CloseAsync();
    }

    [Fact]
    public async Task A_connect_still_under_way_is_given_up_without_an_error_when_replaced_or_closed()
    {
        using var server = new LoopbackWebSocketServer(answer: false);
        var log = new ListLogger();
        using var client = Client(server, log);

        // Replaced while waiting for the upgrade answer.
        var accepting = server.AcceptAsync();
        var stuck = client.ConnectAsync();
        // Once the accept is done the request has been read, so the first connect is certainly
        // waiting for its answer when it gets replaced.
        await using var unanswered = await accepting;
        // The server reads Answer after the request has come in, so it may be switched on only
        // now; any earlier and the first connect could have been upgraded.
        server.Answer = true;
        accepting = server.AcceptAsync();
        var second = client.ConnectAsync();
        // The task of the abandoned connect must complete normally. WaitAsync turns a hang into a
        // TimeoutException.
        await stuck.WaitAsync(Patience);
        await second.WaitAsync(Patience);
        await using var peer = await accepting;
        Assert.True(client.IsConnected);
        Assert.True(client.Send("on the second"));
        Assert.Equal("on the second", Encoding.UTF8.GetString((await peer.ReceiveAsync()).Bytes));

        // Closed while waiting.
        server.Answer = false;
        accepting = server.AcceptAsync();
        var third = client.ConnectAsync();
        await using var alsoUnanswered = await accepting;
        await client.CloseAsync().WaitAsync(Patience);
        await third.WaitAsync(Patience);
        Assert.False(client.IsConnected);
        Assert.Equal("", client.Error);
    }

    [Fact]
    public async Task Close_gives_up_on_a_server_that_never_answers_the_handshake_and_aborts()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        // Declared without using, because disposing the client is the very step under test.
        var client = Client(server, log, new WebSocketClientOptions { CloseTimeout = TimeSpan.FromMilliseconds(200) });
        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var peer = await accepting;

        // The peer reads nothing, so the close frame is never answered.
        client.Dispose();
        Assert.False(client.IsConnected);
        await client.CloseAsync().WaitAsync(Patience);
        Assert.Equal("", client.Error);
        // ConnectAsync must throw from the call itself: Assert.Throws with a plain action would
        // not see an exception stored in the returned task. CloseAsync, in contrast, is still
        // allowed after Dispose.
        Assert.Throws<ObjectDisposedException>(() => { _ = client.ConnectAsync(); });

        // The connection is gone: after the client's close frame the peer reads the end of the stream.
        var (type, _) = await peer.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, type);
    }

    /// <summary>
    /// Three ways a connect can fail: nothing listens on the port, the server answers 401 instead
    /// of 101, or it accepts the TCP connection and then stays silent.
    /// </summary>
    public enum Refusal { ClosedPort, UpgradeRefused, NoAnswer }

    [Theory]
    [InlineData(Refusal.ClosedPort, "refused")]
    [InlineData(Refusal.UpgradeRefused, "401")]
    [InlineData(Refusal.NoAnswer, "timed out")]
    public async Task A_failed_connect_ends_the_routine_and_records_the_error(Refusal refusal, string expected)
    {
        using var server = new LoopbackWebSocketServer(refuseWith: refusal == Refusal.UpgradeRefused ? 401 : null, answer: refusal != Refusal.NoAnswer);
        var url = refusal == Refusal.ClosedPort ? ClosedPortUrl() : server.Url;
        // With a closed port the client is given another address, so an accept here would wait for
        // a connection that does not come and end in its own time-out.
        var accepting = refusal == Refusal.ClosedPort ? null : server.AcceptAsync();
        var log = new ListLogger();
        // Only the silent server is meant to run into the time-out (long enough for the request to reach it
        // on a loaded machine); the others answer, however loaded the machine.
        var timeout = refusal == Refusal.NoAnswer ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(20);
        using var client = new WebSocketClient(url, log, new WebSocketClientOptions { ConnectTimeout = timeout });
        client.SetRequestHeader("Authorization", Token);

        // Sending before the first connect fails through the result and Error, without an
        // exception. The failed connect below must then put its own cause into Error.
        Assert.False(client.Send("early"));
        Assert.StartsWith("Message not sent", client.Error);

        ConnectInRoutine(client);
        Assert.False(client.IsConnected);
        Assert.Contains(expected, client.Error, StringComparison.OrdinalIgnoreCase);
        // The warning must carry the same text as Error, so both name the same cause.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(client.Error, StringComparison.Ordinal));
        Assert.DoesNotContain("s3cret", log.AllText + client.Error);
        // The server did receive the token although the connect failed, so its absence from the
        // log and the error is not due to the header being left out.
        if (accepting is not null)
        {
            await using var peer = await accepting;
            Assert.Equal(Token, peer.Headers["Authorization"]);
        }
    }

    [Fact]
    public async Task A_new_connect_keeps_the_last_error()
    {
        using var server = new LoopbackWebSocketServer(refuseWith: 403);
        var log = new ListLogger();
        using var client = Client(server, log);
        var refused = server.AcceptAsync();
        await client.ConnectAsync();
        await (await refused).DisposeAsync();
        var error = client.Error;
        Assert.Contains("403", error);

        // RefuseWith is read for each accept, so the same server now grants the upgrade.
        server.RefuseWith = null;
        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var peer = await accepting;
        Assert.True(client.IsConnected);
        // Success does not clear Error, so an empty Error is no test for being connected;
        // IsConnected is.
        Assert.Equal(error, client.Error);
    }

    /// <summary>
    /// Dropped resets the TCP connection without a closing handshake; ClosedByServer sends a close
    /// frame whose status the client can report.
    /// </summary>
    public enum Ending { Dropped, ClosedByServer }

    [Theory]
    [InlineData(Ending.Dropped, "")]
    [InlineData(Ending.ClosedByServer, "EndpointUnavailable")]
    public async Task A_connection_ended_by_the_server_clears_the_flag_and_sets_the_error(Ending ending, string expected)
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        using var client = Client(server, log);
        var received = new ConcurrentQueue<string>();
        client.OnMessage = received.Enqueue;
        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        var peer = await accepting;
        await peer.SendTextAsync("before");
        // The message must have arrived before the connection is cut, because a reset can discard
        // data that is still buffered.
        WaitFor(() => received.Count == 1, "first message");

        if (ending == Ending.Dropped)
            peer.Drop();
        else
            await peer.Socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "shutting down", CancellationToken.None);

        // Waits for both, as the flag and the error are set on another thread and need not change
        // at the same moment.
        WaitFor(() => !client.IsConnected && client.Error.Length > 0, "connection end noticed");
        Assert.Contains(expected, client.Error);
        Assert.False(client.Send("after"));
        // Neither ending may hand the callback an extra message, such as an empty one.
        Assert.Equal(["before"], received);
        await peer.DisposeAsync();

        // The next connect works again.
        accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var again = await accepting;
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task Keep_alive_keeps_an_answering_server_and_drops_a_silent_one()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        var options = new WebSocketClientOptions
        {
            // Long enough for a loaded machine to answer each ping in time; the answering peer is
            // watched for more than twice the time-out.
            KeepAliveInterval = TimeSpan.FromMilliseconds(100),
            KeepAliveTimeout = TimeSpan.FromMilliseconds(500),
            CloseTimeout = TimeSpan.FromMilliseconds(200),
        };
        using var client = Client(server, log, options);

        // The peer answers pings only while it is receiving.
        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var answering = await accepting;
        // Left pending during the delay so that pings get answered. It has its own limit of 5 s,
        // which the delay of 1.2 s must stay below.
        var receiving = answering.ReceiveAsync();
        await Task.Delay(1200);
        Assert.True(client.IsConnected);
        Assert.True(client.Send("still here"));
        var (type, bytes) = await receiving;
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal("still here", Encoding.UTF8.GetString(bytes));
        Assert.Equal("", client.Error);

        accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var silent = await accepting;
        // Nothing receives on this peer, so pings stay unanswered. With a 100 ms interval and a
        // 500 ms time-out the drop is due after roughly 600 ms, well within Patience.
        WaitFor(() => !client.IsConnected, "silent server dropped");
        // The error must name the setting that ran out, which tells this case from a line cut by
        // the server.
        Assert.Contains("KeepAliveTimeout", client.Error);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(client.Error, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Oversized_binary_and_handler_failures_are_logged_and_later_messages_still_arrive()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        using var client = Client(server, log);
        var received = new ConcurrentQueue<string>();
        // The text is queued before the throw, so "boom" counts among the received messages.
        client.OnMessage = text =>
        {
            received.Enqueue(text);
            if (text == "boom")
                throw new InvalidOperationException("handler broke");
        };
        var accepting = server.AcceptAsync();
        await client.ConnectAsync();
        await using var peer = await accepting;

        var limit = client.Options.MaxMessageBytes;
        // Pins the default, because the log text checked below contains the number 65536.
        Assert.Equal(64 * 1024, limit);
        var atLimit = new string('a', limit);
        // The letters take one byte each, so this is one byte over the limit. It goes out as four
        // frames of 13108 bytes and one of 13105, each far below the limit, so the client has to
        // add up the sizes of a message's frames.
        await peer.SendTextAsync(new string('b', limit + 1), fragments: 5);
        await peer.SendTextAsync(atLimit, fragments: 2);
        // The content is valid JSON, so it is the message type that keeps it from the callback.
        await peer.SendAsync(Encoding.UTF8.GetBytes("{\"msg\":{}}"), WebSocketMessageType.Binary);
        await peer.SendTextAsync("boom");
        await peer.SendTextAsync("after");

        // Messages on one connection keep their order and "after" was sent last, so by then the
        // oversized, binary and failing ones have been dealt with.
        WaitFor(() => received.Count == 3, "three text messages");
        Assert.Equal([atLimit, "boom", "after"], received);
        Assert.Equal("after", client.LastReceived);
        Assert.True(client.IsConnected);
        var lines = log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("larger than 65536 bytes"));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("binary message"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("handler broke"));
    }

    /// <summary>
    /// "localhost:2000" parses as an absolute address with the scheme "localhost", so checking for
    /// an absolute address is not enough; the scheme itself has to be compared.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:2000/")]
    [InlineData("https://match.example.com/")]
    [InlineData("ftp://localhost/")]
    [InlineData("/match")]
    [InlineData("localhost:2000")]
    [InlineData("not a url")]
    public void Only_ws_and_wss_addresses_are_accepted(string url)
    {
        Assert.ThrowsAny<ArgumentException>(() => new WebSocketClient(url));
    }

    [Fact]
    public async Task Plain_ws_to_another_machine_is_refused_at_connect_without_touching_the_network()
    {
        var log = new ListLogger();
        // The constructor accepts this address, since its scheme is valid; the transport rule is
        // applied when connecting. The address lies in a block reserved for documentation.
        using var client = new WebSocketClient("ws://192.0.2.10:2000/", log);
        using var secure = new WebSocketClient("wss://match.example.com/", log);

        await client.ConnectAsync().WaitAsync(TimeSpan.FromMilliseconds(200));
        Assert.False(client.IsConnected);
        Assert.Contains("ws://192.0.2.10:2000", client.Error);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("refused"));
        // The encrypted client is built but not connected, which shows that a remote host is
        // acceptable with wss without needing the network.
        Assert.Equal("", secure.Error);
    }

    [Fact]
    public async Task Before_connect_may_wait_and_gives_the_address_opened_and_its_failure_is_the_connections()
    {
        using var server = new LoopbackWebSocketServer();
        var log = new ListLogger();
        // The client is made for a port where nothing listens; the hook sends it to the server, once released.
        var release = new TaskCompletionSource();
        var asked = new List<Uri>();
        var configured = ClosedPortUrl();
        using var client = new WebSocketClient(configured, log, new WebSocketClientOptions
        {
            ConnectTimeout = TimeSpan.FromSeconds(20),
            BeforeConnect = async (url, ct) =>
            {
                // The hook may run on a different thread from the test, hence the lock around the
                // plain list.
                lock (asked) asked.Add(url);
                await release.Task.WaitAsync(ct);
                return server.Url;
            },
        });
        var accepting = server.AcceptAsync();
        var connecting = client.ConnectAsync();
        // ConnectAsync returns while the hook is still waiting, so a slow hook does not block the
        // caller.
        Assert.False(connecting.IsCompleted);
        release.SetResult();
        await connecting.WaitAsync(Patience);
        await using var peer = await accepting;
        Assert.True(client.IsConnected);
        // The configured address has the path "/", so this target shows that the hook's address
        // replaced it whole.
        Assert.Equal("/match?room=1", peer.Target);
        Assert.Equal([configured], asked);

        // An exception from the hook is treated like any failed connect: the task completes and
        // the text ends up in Error.
        using var failing = new WebSocketClient(configured, log, new WebSocketClientOptions
        {
            BeforeConnect = (_, _) => Task.FromException<Uri>(new HttpRequestException("The local server did not start: disk full")),
        });
        await failing.ConnectAsync().WaitAsync(Patience);
        Assert.False(failing.IsConnected);
        Assert.Contains("disk full", failing.Error);

        // An address the hook gives is held to the same rule as a configured one.
        using var elsewhere = new WebSocketClient(configured, log, new WebSocketClientOptions
        {
            BeforeConnect = (_, _) => Task.FromResult(new Uri("ws://192.0.2.10:2000/")),
        });
        await elsewhere.ConnectAsync().WaitAsync(Patience);
        Assert.False(elsewhere.IsConnected);
        Assert.Contains("ws://192.0.2.10:2000", elsewhere.Error);
    }

    /// <summary>
    /// Lets the system pick a free port and releases it again, so that a connect there is refused.
    /// The port is read before Stop, while the socket is still bound.
    /// </summary>
    private static Uri ClosedPortUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"ws://127.0.0.1:{port}/");
    }
}

/// <summary>
/// A loopback WebSocket server for tests: a TCP listener on a free port that answers the upgrade by hand
/// (keeping the request line and headers) and frames messages with the runtime's server-side WebSocket.
/// </summary>
internal sealed class LoopbackWebSocketServer : IDisposable
{
    /// <summary>
    /// Fixed value that the WebSocket protocol joins to the client's key. With any other text the
    /// client rejects the upgrade.
    /// </summary>
    private const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Listening starts here, so Url has its port once the constructor returns, and a client that
    /// connects before AcceptAsync waits in the listener's queue.
    /// </summary>
    public LoopbackWebSocketServer(int? refuseWith = null, bool answer = true)
    {
        RefuseWith = refuseWith;
        Answer = answer;
        _listener.Start();
    }

    /// <summary>An HTTP status sent instead of the upgrade.</summary>
    public int? RefuseWith { get; set; }

    /// <summary>False leaves upgrade requests unanswered.</summary>
    public bool Answer { get; set; }

    public Uri Url => new($"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/match?room=1");

    /// <summary>Accepts the next connection and answers its upgrade (or refuses it, or stays silent).</summary>
    public async Task<Peer> AcceptAsync()
    {
        var tcp = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        var stream = tcp.GetStream();
        var request = await ReadHeadAsync(stream);
        var lines = request.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // HTTP header names ignore case, so lookups must too. A repeated header keeps its last
        // value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var target = lines[0].Split(' ')[1];

        // Both settings are read after the request has arrived, so a change also reaches an accept
        // that is already waiting. Silence wins over a refusal status. The peer returned here
        // keeps the TCP connection open, so the client goes on waiting; its Target and Headers can
        // be read, but Socket throws.
        if (!Answer)
            return new Peer(tcp, null, target, headers);
        if (RefuseWith is { } status)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Refused\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            return new Peer(tcp, null, target, headers);
        }

        // The client computes the same hash from the key it sent and accepts the upgrade only if
        // the two match.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(headers["Sec-WebSocket-Key"] + Guid)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"));
        // This side sends no pings of its own, so in the keep-alive test the client's settings
        // alone decide when a connection is dropped.
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
        return new Peer(tcp, socket, target, headers);
    }

    // The client sends nothing after its request until it has the answer, so reading byte by byte up to
    // the blank line never takes frame bytes.
    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The count is checked first, as looking back four places needs at least four bytes.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one).AsTask().WaitAsync(Patience) == 0)
                throw new IOException("Connection closed during the upgrade request");
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    /// <summary>
    /// Ends the listening only. Peers already handed out own their connections and must be disposed
    /// by the test.
    /// </summary>
    public void Dispose() => _listener.Stop();

    /// <summary>The server side of one accepted connection.</summary>
    internal sealed class Peer(TcpClient tcp, WebSocket? socket, string target, IReadOnlyDictionary<string, string> headers) : IAsyncDisposable
    {
        public string Target { get; } = target;
        public IReadOnlyDictionary<string, string> Headers { get; } = headers;
        public WebSocket Socket => socket ?? throw new InvalidOperationException("The upgrade was not accepted");

        public Task SendTextAsync(string text, int fragments = 1) =>
            SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, fragments);

        public async Task SendAsync(byte[] payload, WebSocketMessageType type, int fragments = 1)
        {
            // Rounds up so that the frames cover the payload: 10 bytes in 4 frames gives size 3
            // and frames of 3, 3, 3 and 1. With more frames than bytes, the Math.Min calls below
            // make the surplus frames empty instead of running past the end.
            var size = (payload.Length + fragments - 1) / fragments;
            for (var i = 0; i < fragments; i++)
            {
                var start = Math.Min(i * size, payload.Length);
                var end = Math.Min(start + size, payload.Length);
                // The end-of-message flag is set on the last frame alone, which makes the frames
                // one message.
                await Socket.SendAsync(payload.AsMemory(start, end - start), type, i == fragments - 1, CancellationToken.None);
            }
        }

        /// <summary>The next whole message; a close is answered and returned as its type with no bytes.</summary>
        public async Task<(WebSocketMessageType Type, byte[] Bytes)> ReceiveAsync()
        {
            // One limit for the whole message, not for each read.
            using var timeout = new CancellationTokenSource(Patience);
            var buffer = new byte[16 * 1024];
            var message = new MemoryStream();
            while (true)
            {
                var result = await Socket.ReceiveAsync(buffer.AsMemory(), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // In this state the client has closed and this side has not yet replied. If
                    // this side had closed first, the state would be Closed and a second close
                    // frame would be wrong.
                    if (Socket.State == WebSocketState.CloseReceived)
                        await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                    return (WebSocketMessageType.Close, []);
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                    return (result.MessageType, message.ToArray());
            }
        }

        /// <summary>Cuts the TCP connection with no closing handshake.</summary>
        public void Drop()
        {
            // Lingering for zero seconds makes Close send a reset instead of an orderly end, so
            // the client sees a broken connection.
            tcp.Client.LingerState = new LingerOption(true, 0);
            tcp.Close();
        }

        public ValueTask DisposeAsync()
        {
            // The socket is null when the upgrade was refused or left unanswered. This also runs
            // after Drop, where disposing the closed TcpClient again does nothing.
            socket?.Dispose();
            tcp.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
