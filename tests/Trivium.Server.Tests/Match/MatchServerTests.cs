/*
 * Drives the match endpoint over real web sockets, from the greeting through pairing and relaying
 * to the closing of connections. Most tests use one host from the class fixture and keep apart by
 * announcing fresh quiz ids; those that change options or stop the host start their own.
 * ExpectAsync reads exactly the next message, so an unwanted earlier message shows up as a wrong
 * code. That is also how absence is tested: after something that must be dropped, a test triggers
 * a message it can predict and expects that one next.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Trivium.Server.Tests.Match;

/// <summary>
/// xUnit creates this class anew for each test but passes in the same fixture, so what one test
/// leaves queued in the host is still there for the next.
/// </summary>
public sealed class MatchServerTests(MatchServerFixture server) : IClassFixture<MatchServerFixture>
{
    /// <summary>
    /// A unique id keeps a player still waiting from an earlier test from being paired with this
    /// test's players.
    /// </summary>
    private static string NewQuiz() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Returns two greeted clients that have read everything up to and including their "PC", so the
    /// next message either one reads belongs to the test. Waiting for the first "WFP" before the
    /// second player announces makes certain who was queued first. The caller must dispose both
    /// clients.
    /// </summary>
    private async Task<(MatchClient A, MatchClient B)> PairAsync(string quiz, string playerA = "alice", string playerB = "bob")
    {
        var a = await server.ConnectGreetedAsync(playerA);
        var b = await server.ConnectGreetedAsync(playerB);
        await a.PendingAsync(quiz);
        await a.ExpectAsync("WFP");
        await b.PendingAsync(quiz);
        await b.ExpectAsync("WFP");
        await a.ExpectAsync("PC");
        await b.ExpectAsync("PC");
        return (a, b);
    }

    /// <summary>
    /// Both connections belong to the same player, so differing ids show that an id stands for the
    /// connection and not for the player.
    /// </summary>
    [Fact]
    public async Task Greeting_carries_a_distinct_socket_id_per_connection()
    {
        await using var a = await server.ConnectGreetedAsync("alice");
        await using var b = await server.ConnectGreetedAsync("alice");
        Assert.Matches("^[0-9a-f]{32}$", a.SocketId);
        Assert.NotEqual(a.SocketId, b.SocketId);
    }

    [Fact]
    public async Task Two_players_of_one_quiz_are_paired_with_each_others_token_ids_and_connections()
    {
        var quiz = NewQuiz();
        await using var a = await server.ConnectGreetedAsync("alice");
        await using var b = await server.ConnectGreetedAsync("bob");

        // The announced userId is not trusted: the token's player is the one the opponent sees.
        await a.PendingAsync(quiz, userId: "mallory");
        var wfp = await a.ExpectAsync("WFP");
        Assert.Equal("0", wfp.GetProperty("err").GetString());

        await b.PendingAsync(quiz, userId: "bob");
        await b.ExpectAsync("WFP");
        var pcA = (await a.ExpectAsync("PC")).GetProperty("data");
        var pcB = (await b.ExpectAsync("PC")).GetProperty("data");

        // Each side is told about the other. The fake validator turns "tok-alice" into "alice", so
        // "mallory" would turn up in Bob's data if the announced id were used.
        Assert.Equal("bob", pcA.GetProperty("otherUserId").GetString());
        Assert.Equal(b.SocketId, pcA.GetProperty("other").GetString());
        Assert.Equal("alice", pcB.GetProperty("otherUserId").GetString());
        Assert.Equal(a.SocketId, pcB.GetProperty("other").GetString());
    }

    [Fact]
    public async Task Players_of_other_quizzes_or_the_same_player_twice_are_not_paired()
    {
        var quiz = NewQuiz();
        await using var other = await server.ConnectGreetedAsync("carol");
        await using var first = await server.ConnectGreetedAsync("alice");
        await using var second = await server.ConnectGreetedAsync("alice");
        await using var bob = await server.ConnectGreetedAsync("bob");

        await other.PendingAsync(NewQuiz());
        await other.ExpectAsync("WFP");
        await first.PendingAsync(quiz);
        await first.ExpectAsync("WFP");
        // Alice again from a second window: she must not meet herself; her newer entry replaces the older.
        await second.PendingAsync(quiz);
        // Reading this answer before Bob announces ensures that the replacement has already
        // happened when he looks for an opponent.
        await second.ExpectAsync("WFP");

        await bob.PendingAsync(quiz);
        await bob.ExpectAsync("WFP");
        var pc = (await bob.ExpectAsync("PC")).GetProperty("data");
        // The player name is the same for both of Alice's windows, so only the socket id tells
        // which entry was matched.
        Assert.Equal(second.SocketId, pc.GetProperty("other").GetString());
        Assert.Equal("alice", pc.GetProperty("otherUserId").GetString());
        await second.ExpectAsync("PC");

        // Neither the first window nor the other quiz's player got a pairing: their next message is "RP".
        foreach (var c in new[] { first, other })
        {
            // A "robot" command is answered with "RP" even when the sender is no longer waiting,
            // as the first window is here. A pairing sent by mistake would be read before it and
            // fail the check.
            await c.SendAsync(new { command = "robot" });
            await c.ExpectAsync("RP");
        }
    }

    [Fact]
    public async Task Relay_reaches_the_opponent_only_and_other_targets_are_dropped()
    {
        var (a, b) = await PairAsync(NewQuiz());
        var (c, d) = await PairAsync(NewQuiz(), "carol", "dave");
        // A deconstructed tuple cannot be declared with await using, so these extra variables
        // exist only to have the clients disposed at the end.
        await using var _a = a; await using var _b = b; await using var _c = c; await using var _d = d;

        // Addressed to a player of another pair, to oneself, to an unknown id: all dropped.
        await a.RelayAsync(c.SocketId, "11");
        await a.RelayAsync(a.SocketId, "12");
        await a.RelayAsync("ffffffffffffffffffffffffffffffff", "13");
        // Points as a JSON number read the same as the text.
        await a.SendAsync(new { command = "msg", target = b.SocketId, msg = "", points = 37, next = "true" });

        // The three misaddressed relays went out earlier on the same connection. Had one been
        // passed to Bob, he would read 11, 12 or 13 here instead of 37.
        var cwp = await b.ExpectAsync("CWP");
        var data = cwp.GetProperty("data");
        Assert.Equal("37", data.GetProperty("points").GetString());
        Assert.Equal("true", data.GetProperty("next").GetString());
        Assert.Equal("", data.GetProperty("msg").GetString());

        // Text passes through as raw UTF-8; only the quote and backslash are escaped.
        const string text = """ol\u00e1 \"\u65e5\u672c\" \\ \ud83d\ude00""";
        await b.SendRawAsync(Encoding.UTF8.GetBytes(
            $$"""{"command":"msg","target":"{{a.SocketId}}","msg":"{{text}}","points":"40","next":"false"}"""));
        var back = (await a.ExpectAsync("CWP")).GetProperty("data");
        Assert.Equal("40", back.GetProperty("points").GetString());
        Assert.Equal("false", back.GetProperty("next").GetString());
        Assert.Equal("olá \"日本\" \\ 😀", back.GetProperty("msg").GetString());
        // Looks at the raw text, because parsing gives the same string whether the letters arrived
        // escaped or not.
        Assert.Contains("\"msg\":\"olá \\\"日本\\\" \\\\ 😀\"", a.LastText);

        // Carol got nothing addressed to her by Alice: her next message is her own pair's relay.
        await d.RelayAsync(c.SocketId, "5");
        // Reading 5 here, and not 11, shows that Alice's first relay never crossed into this pair.
        Assert.Equal("5", (await c.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
    }

    /// <summary>
    /// The cases are a missing target, points that are no number, points beyond the 32-bit maximum
    /// of 2147483647, a "next" that is neither true nor false, and points given as an object.
    /// TARGET stands for the opponent's socket id, which is known only once the pair exists.
    /// </summary>
    [Theory]
    [InlineData("""{"command":"msg","msg":"","points":"1","next":"true"}""")]
    [InlineData("""{"command":"msg","target":"TARGET","msg":"","points":"lots","next":"true"}""")]
    [InlineData("""{"command":"msg","target":"TARGET","msg":"","points":"99999999999","next":"true"}""")]
    [InlineData("""{"command":"msg","target":"TARGET","msg":"","points":"1","next":"maybe"}""")]
    [InlineData("""{"command":"msg","target":"TARGET","msg":"","points":{"x":1},"next":"true"}""")]
    public async Task Malformed_relays_are_dropped(string template)
    {
        var (a, b) = await PairAsync(NewQuiz());
        await using var _a = a; await using var _b = b;
        await a.SendRawAsync(Encoding.UTF8.GetBytes(template.Replace("TARGET", b.SocketId)));
        // A well-formed relay follows the bad one on the same connection. Reading 8 first proves
        // that the bad one was dropped and that the pairing survived it.
        await a.RelayAsync(b.SocketId, "8");
        Assert.Equal("8", (await b.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
    }

    [Fact]
    public async Task Relays_beyond_the_rate_limit_are_dropped()
    {
        // Allows three relays at once and then one per 1000 seconds, so no allowance comes back
        // while the test runs.
        var own = new MatchServerFixture(o => { o.RelayBurst = 3; o.RelaysPerSecond = 0.001; });
        // xUnit manages only the class fixture, so a host made inside a test must be started here
        // and disposed in the finally block. The clients live inside the try and are therefore
        // disposed before their host.
        await own.InitializeAsync();
        try
        {
            var quiz = NewQuiz();
            await using var a = await own.ConnectGreetedAsync("alice");
            await using var b = await own.ConnectGreetedAsync("bob");
            await a.PendingAsync(quiz);
            await a.ExpectAsync("WFP");
            await b.PendingAsync(quiz);
            await b.ExpectAsync("WFP");
            await a.ExpectAsync("PC");
            await b.ExpectAsync("PC");

            for (var i = 1; i <= 6; i++)
                await a.RelayAsync(b.SocketId, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Leaving the pairing makes the server send "CC" to Bob. Since it comes straight after
            // relays 1 to 3, it shows that 4 to 6 were dropped and are not merely late. It also
            // shows that the used-up relay limit does not hold back this command.
            await a.SendAsync(new { command = "robot" });
            for (var i = 1; i <= 3; i++)
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), (await b.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
            await b.ExpectAsync("CC");
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    [Fact]
    public async Task Robot_takes_the_player_out_of_the_queue()
    {
        var quiz = NewQuiz();
        await using var a = await server.ConnectGreetedAsync("alice");
        await using var b = await server.ConnectGreetedAsync("bob");
        await using var c = await server.ConnectGreetedAsync("carol");

        await a.PendingAsync(quiz);
        await a.ExpectAsync("WFP");
        await a.SendAsync(new { command = "robot" });
        var rp = await a.ExpectAsync("RP");
        Assert.Equal("0", rp.GetProperty("err").GetString());

        // Same quiz as Alice's: were she still queued, Bob would be matched with her at once and
        // his "PC" would name her socket.
        await b.PendingAsync(quiz);
        await b.ExpectAsync("WFP");
        await c.PendingAsync(quiz);
        await c.ExpectAsync("WFP");
        // Bob waited alone and is paired with Carol, not with Alice who chose the robot.
        Assert.Equal(c.SocketId, (await b.ExpectAsync("PC")).GetProperty("data").GetProperty("other").GetString());
        // Alice's next message is again "RP", so no pairing reached her while Bob and Carol were
        // matched.
        await a.SendAsync(new { command = "robot" });
        await a.ExpectAsync("RP");
    }

    [Theory]
    [InlineData("robot")]
    [InlineData("pending")]
    public async Task Leaving_a_pairing_by_robot_or_a_new_announce_tells_the_opponent(string command)
    {
        var (a, b) = await PairAsync(NewQuiz());
        await using var _a = a; await using var _b = b;
        if (command == "robot")
        {
            await a.SendAsync(new { command = "robot" });
            await a.ExpectAsync("RP");
        }
        else
        {
            // Announcing another quiz gives up the current opponent, yet Alice herself is told
            // only that she is waiting again.
            await a.PendingAsync(NewQuiz());
            await a.ExpectAsync("WFP");
        }
        await b.ExpectAsync("CC");
        // The old pairing no longer relays in either direction.
        await a.RelayAsync(b.SocketId, "1");
        await b.RelayAsync(a.SocketId, "2");
        await b.SendAsync(new { command = "robot" });
        // A relay from Alice that still got through before this answer would be read as "CWP" and
        // fail here.
        await b.ExpectAsync("RP");
    }

    /// <summary>
    /// The fake validator refuses null and the empty text for their length, and "bogus", which is
    /// long enough, for lacking the "tok-" prefix. With null no header is sent at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("bogus")]
    public async Task Upgrade_without_a_valid_token_is_refused_with_401(string? authorization)
    {
        using var client = new ClientWebSocket();
        // Without this option the client does not keep the response status, and HttpStatusCode
        // below would stay 0.
        client.Options.CollectHttpResponseDetails = true;
        if (authorization is not null)
            client.Options.SetRequestHeader("Authorization", authorization);
        await Assert.ThrowsAsync<WebSocketException>(() => client.ConnectAsync(server.Url, CancellationToken.None));
        Assert.Equal(HttpStatusCode.Unauthorized, client.HttpStatusCode);
    }

    [Fact]
    public async Task Stopping_the_server_closes_connections_with_1001()
    {
        var own = new MatchServerFixture();
        await own.InitializeAsync();
        try
        {
            await using var a = await own.ConnectGreetedAsync("alice");
            // Not awaited yet, because the client has to read the server's close and answer it
            // while the stop is under way.
            var stopping = own.StopAsync();
            var buffer = new byte[256];
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var result = await a.Socket.ReceiveAsync(buffer, cts.Token);
            Assert.Equal(WebSocketMessageType.Close, result.MessageType);
            // EndpointUnavailable is the name .NET gives to close code 1001.
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, result.CloseStatus);
            await a.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            await stopping.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    /// <summary>
    /// Clients that leave while the server stops (sockets cut, closes sent, closes answered) never make
    /// the stop throw. The close a stop asks for can race the handler's own close and finish the
    /// handler on the stopping thread; many rounds of many connections make that interleaving likely.
    /// </summary>
    [Fact]
    public async Task Stopping_while_clients_leave_never_throws()
    {
        // Failures are collected rather than thrown, so the remaining rounds still run and the
        // final assertion lists each one with its round.
        var failures = new List<string>();
        for (var round = 0; round < 40; round++)
        {
            var own = new MatchServerFixture(o => o.DrainTimeout = TimeSpan.Zero);
            await own.InitializeAsync();
            var clients = new List<MatchClient>();
            try
            {
                for (var i = 0; i < 12; i++)
                    clients.Add(await own.ConnectGreetedAsync("p" + i));
                // The twelve connections split into four for each way of leaving, and the round
                // shifts who does what: connection 0 aborts in round 0, sends a close in round 1
                // and waits for the server's close in round 2. Task.Run lets them leave in
                // parallel with the stop.
                var leaving = clients.Select((c, i) => Task.Run(() => LeaveAsync(c.Socket, (i + round) % 3))).ToList();
                try
                {
                    await own.StopAsync();
                }
                catch (Exception ex)
                {
                    failures.Add($"round {round}: {ex.GetBaseException().GetType().Name}: {ex.GetBaseException().Message}");
                }
                // The leavers must be done before the sockets are disposed, or they would be using
                // disposed objects.
                await Task.WhenAll(leaving).WaitAsync(TimeSpan.FromSeconds(60));
            }
            finally
            {
                await own.DisposeAsync();
                // Disposes the raw sockets, since the client's own DisposeAsync would first try a
                // closing handshake on a socket that still looks open.
                foreach (var c in clients) c.Socket.Dispose();
            }
        }
        Assert.Empty(failures);

        static async Task LeaveAsync(ClientWebSocket socket, int how)
        {
            try
            {
                if (how == 0)
                {
                    // Cuts the connection without sending a close frame.
                    socket.Abort();
                }
                else if (how == 1)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                }
                else
                {
                    var buffer = new byte[256];
                    // Reads past whatever else arrives, such as late messages, until the server
                    // asks to close.
                    while ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                }
            }
            catch (WebSocketException) { }
        }
    }

    /// <summary>
    /// With 30 seconds the match is ended by a player leaving, well within the period; with 200
    /// milliseconds the period runs out while the match is still on. The checks against 1000 below
    /// choose between these two courses.
    /// </summary>
    [Theory]
    [InlineData(30_000)]
    [InlineData(200)]
    public async Task Stopping_drains_no_new_pairings_while_a_running_match_relays_until_it_ends_or_the_period_is_over(int drainMs)
    {
        var own = new MatchServerFixture(o => o.DrainTimeout = TimeSpan.FromMilliseconds(drainMs));
        await own.InitializeAsync();
        try
        {
            var quiz = NewQuiz();
            await using var a = await own.ConnectGreetedAsync("alice");
            await using var b = await own.ConnectGreetedAsync("bob");
            await using var w = await own.ConnectGreetedAsync("walt");
            await a.PendingAsync(quiz);
            await a.ExpectAsync("WFP");
            await b.PendingAsync(quiz);
            await b.ExpectAsync("WFP");
            await a.ExpectAsync("PC");
            await b.ExpectAsync("PC");
            // Walt gets a quiz of his own so that he is still waiting, unpaired, when the stop
            // begins.
            var later = NewQuiz();
            await w.PendingAsync(later);
            await w.ExpectAsync("WFP");

            var stopping = own.StopAsync();

            // The waiter is sent to the robot, and so is anyone who asks for a match from now on.
            await w.ExpectAsync("RP");
            if (drainMs > 1000)
            {
                // A new announce during the drain gets "RP" instead of the usual "WFP", so nobody
                // is queued any more.
                await w.PendingAsync(later);
                await w.ExpectAsync("RP");
                // The running match goes on until one of the two leaves.
                await a.RelayAsync(b.SocketId, "7");
                Assert.Equal("7", (await b.ExpectAsync("CWP")).GetProperty("data").GetProperty("points").GetString());
                // The relay has just worked and the stop is still pending, so it is the running
                // match that the host is waiting for.
                Assert.False(stopping.IsCompleted);
                // Alice completes her closing handshake here, which is why the loop below leaves
                // her out in the long case.
                await a.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                await b.ExpectAsync("CC");
            }
            // Then (or once the period is over) every connection is asked to close.
            foreach (var c in drainMs > 1000 ? new[] { b, w } : [a, b, w])
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                var buffer = new byte[1024];
                ValueWebSocketReceiveResult result;
                // Skips messages that may come before the close. Their content is not needed, so
                // each read may overwrite the same buffer.
                do result = await c.Socket.ReceiveAsync(buffer.AsMemory(), cts.Token);
                while (result.MessageType != WebSocketMessageType.Close);
                Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, c.Socket.CloseStatus);
                // Answers the server's close, so that the handshake completes and the stop can
                // finish.
                await c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            await stopping.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    [Fact]
    public async Task Plain_http_request_is_answered_400()
    {
        using var http = new HttpClient();
        // The fixture's address has the ws scheme, so it is changed to http to send an ordinary
        // GET without upgrade headers.
        var response = await http.GetAsync(new Uri(server.Url.ToString().Replace("ws://", "http://")));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// True performs the full closing handshake and false drops the connection without a close
    /// frame; the opponent must be told in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Opponent_gets_CC_when_a_paired_connection_closes_or_drops(bool cleanClose)
    {
        var (a, b) = await PairAsync(NewQuiz());
        // Only Bob is disposed automatically, as the test ends Alice's connection itself and
        // disposes her socket on the last line.
        await using var _b = b;
        if (cleanClose)
        {
            await a.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
            Assert.Equal(WebSocketCloseStatus.NormalClosure, a.Socket.CloseStatus);
        }
        else
        {
            a.Socket.Abort();
        }
        var cc = await b.ExpectAsync("CC");
        // The message names the connection that left, by the same socket id that the pairing
        // announced.
        Assert.Equal(a.SocketId, cc.GetProperty("data").GetProperty("other").GetString());

        // The pairing is gone: relaying to the closed opponent is dropped and Bob can queue again.
        await b.RelayAsync(a.SocketId, "3");
        // "WFP" must be Bob's very next message, so the relay to the closed connection brought no
        // answer and his old pairing does not stop him from queuing.
        await b.PendingAsync(NewQuiz());
        await b.ExpectAsync("WFP");
        a.Socket.Dispose();
    }

    [Fact]
    public async Task Garbage_and_oversized_messages_are_dropped_and_the_connection_stays_usable()
    {
        var quiz = NewQuiz();
        await using var a = await server.ConnectGreetedAsync("alice");

        // Measures the message with an empty pad and fills the difference with x. All of it is
        // ASCII, so characters and bytes count the same. A size below the bare message would make
        // the pad length negative and throw.
        byte[] Pending(int size)
        {
            // A valid announce padded to exactly `size` bytes through an ignored member.
            var bare = Encoding.UTF8.GetBytes($$"""{"command":"pending","userId":"","categoryId":"1","quizId":"{{quiz}}","pad":""}""");
            var pad = new string('x', size - bare.Length);
            return Encoding.UTF8.GetBytes($$"""{"command":"pending","userId":"","categoryId":"1","quizId":"{{quiz}}","pad":"{{pad}}"}""");
        }

        await a.SendRawAsync(Encoding.UTF8.GetBytes("not json at all"));
        // The byte 0xff occurs nowhere in valid UTF-8, so this fails before any JSON can be read
        // from it.
        await a.SendRawAsync([0xff, 0xfe, 0x00, 0x7b]);
        await a.SendRawAsync(Encoding.UTF8.GetBytes("""["pending"]"""));
        await a.SendRawAsync(Encoding.UTF8.GetBytes("""{"command":"pending","quizId":"1"} trailing"""));
        await a.SendRawAsync(Encoding.UTF8.GetBytes("""{"command":"dance"}"""), WebSocketMessageType.Text);
        // One byte over the limit, in an otherwise valid announce, so only its size can be the
        // reason to drop it.
        await a.SendRawAsync(Pending(4097));
        await a.SendRawAsync(Pending(64 * 1024));
        // Sent in three frames, 4096 bytes in all: at the limit, so accepted.
        var exact = Pending(4096);
        // The frames hold 1000, 3000 and 96 bytes. The limit therefore has to be applied to the
        // whole message, and the parts must be joined before parsing.
        await a.Socket.SendAsync(exact.AsMemory(0, 1000), WebSocketMessageType.Text, false, CancellationToken.None);
        await a.Socket.SendAsync(exact.AsMemory(1000, 3000), WebSocketMessageType.Text, false, CancellationToken.None);
        await a.Socket.SendAsync(exact.AsMemory(4000), WebSocketMessageType.Text, true, CancellationToken.None);

        var first = await a.ExpectAsync("WFP");
        Assert.Equal("0", first.GetProperty("err").GetString());
        // Had an oversized announce been accepted too, a second "WFP" would be waiting here ahead
        // of "RP".
        await a.SendAsync(new { command = "robot" });
        await a.ExpectAsync("RP");
        Assert.Equal(WebSocketState.Open, a.Socket.State);
    }
}
