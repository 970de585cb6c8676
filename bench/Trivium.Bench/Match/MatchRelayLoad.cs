using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server.Auth;
using Trivium.Server.Match;

namespace Trivium.Bench.Match;

/// <summary>
/// Relay latency of the match server under load, beside a bare WebSocket echo in the same run.
/// Relay: N players in N/2 pairs; every pair keeps two score reports bouncing (one started by each
/// player), so N messages are in flight; each hop is player -> server -> opponent.
/// Echo: N clients, one message each in flight; each hop is client -> server -> the same client.
/// Both carry the same payload and measure the same thing: the time from a send to its arrival.
/// Each run is made twice: saturated (every arrival is answered at once, so latency includes the
/// queueing of a busy server) and paced (each client waits <c>1/rate</c> seconds before answering).
/// Echo and relay alternate for a number of rounds so that changes in the machine's load hit both.
/// With <c>--redis</c> the relay runs across two match nodes sharing a Redis launched for the run
/// (every pair has one player on each node, so every hop goes through Redis).
/// Usage: Trivium.Bench match-relay [players=1000] [seconds=5] [warmupSeconds=2] [pacedRatePerClient=10] [rounds=3] [--redis]
/// </summary>
public static class MatchRelayLoad
{
    private sealed class TokenIsPlayer : IAccessTokenValidator
    {
        public ValueTask<string?> ValidateAsync(string? authorization, CancellationToken ct) =>
            ValueTask.FromResult(string.IsNullOrEmpty(authorization) ? null : authorization);
    }

    /// <summary>Shared switches of one measured phase.</summary>
    private sealed class Phase
    {
        public volatile bool Recording;
        public volatile bool Stopping;
        public TimeSpan Interval;
    }

    /// <summary>One client socket with its latency samples (microseconds).</summary>
    private sealed class Client(ClientWebSocket socket)
    {
        public ClientWebSocket Socket { get; } = socket;
        public string SocketId = "";
        public string Target = "";
        public List<double> Samples { get; } = new(4096);

        /// <summary>Serialises sends: a relay player answers two bouncing messages.</summary>
        public SemaphoreSlim SendLock { get; } = new(1, 1);

        public async Task SendPayloadAsync(TimeSpan delay)
        {
            if (delay > TimeSpan.Zero)
                await Task.Delay(delay);
            await SendLock.WaitAsync();
            try
            {
                await SendAsync(Socket, Payload(Target));
            }
            catch (WebSocketException)
            {
                // The run is stopping and the socket is closing.
            }
            finally
            {
                SendLock.Release();
            }
        }
    }

    public static async Task RunAsync(string[] args)
    {
        var acrossNodes = args.Contains("--redis");
        args = [.. args.Where(a => a != "--redis")];
        var players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var warmup = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 2;
        var rate = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        var rounds = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
        if (players < 2 || players % 2 != 0)
            throw new ArgumentException("players must be an even number of at least 2");
        ThreadPool.GetMinThreads(out var workers, out var io);
        Console.WriteLine($"match-relay: {players} players, {rounds} rounds of {seconds}s measured after {warmup}s warm-up, " +
                          $"{Environment.ProcessorCount} cpus, server GC {System.Runtime.GCSettings.IsServerGC}, min threads {workers}/{io}");

        await using var redis = acrossNodes ? await Trivium.TestServices.RedisServer.StartAsync() : null;
        Task<Host> StartMatchAsync() => StartAsync(app => app.MapTriviumMatch("/"), services =>
        {
            services.AddSingleton<IAccessTokenValidator, TokenIsPlayer>();
            if (redis is not null)
                services.AddSingleton<StackExchange.Redis.IConnectionMultiplexer>(_ => StackExchange.Redis.ConnectionMultiplexer.Connect(redis.ConnectionString));
            services.AddTriviumMatch();
            // The per-connection relay limit guards against floods; here it would only cap the load.
            services.Configure<MatchOptions>(o => o.RelaysPerSecond = 0);
        });
        await using var match = await StartMatchAsync();
        // The second node of a run across nodes; otherwise both players of a pair use the one node.
        await using var second = acrossNodes ? await StartMatchAsync() : null;
        if (acrossNodes)
            Console.WriteLine("  relay across two nodes through Redis");
        await using var echo = await StartAsync(app =>
        {
            app.UseWebSockets();
            app.Map("/", EchoAsync);
        }, _ => { });

        var results = new List<(string Name, double[] Echo, double[] Relay)>();
        foreach (var (name, interval) in new[] { ("saturated", TimeSpan.Zero), ($"paced {rate:0.#}/s per client", TimeSpan.FromSeconds(1 / rate)) })
        {
            var echoRounds = new List<double[]>();
            var relayRounds = new List<double[]>();
            for (var round = 1; round <= rounds; round++)
            {
                var e = await RunEchoAsync(echo.Url, players, seconds, warmup, interval);
                var r = await RunRelayAsync(match.Url, (second ?? match).Url, players, seconds, warmup, interval);
                Console.WriteLine(FormattableString.Invariant(
                    $"  {name}, round {round}: p50 {Pct(e, 0.5):F0}/{Pct(r, 0.5):F0} us, p99 {Pct(e, 0.99):F0}/{Pct(r, 0.99):F0} us (echo/relay), p99 ratio {Pct(r, 0.99) / Pct(e, 0.99):F2}x"));
                echoRounds.Add(e);
                relayRounds.Add(r);
            }
            results.Add((name, Pool(echoRounds), Pool(relayRounds)));
        }
        seconds *= rounds;

        Console.WriteLine();
        Console.WriteLine("| load | run | messages | msg/s | p50 us | p90 us | p99 us | p99.9 us | max us |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, echoResult, relayResult) in results)
        {
            Print(name, "bare echo", echoResult, seconds);
            Print(name, "match relay", relayResult, seconds);
        }
        Console.WriteLine();
        foreach (var (name, echoResult, relayResult) in results)
        {
            var p50 = Pct(relayResult, 0.50) / Pct(echoResult, 0.50);
            var p99 = Pct(relayResult, 0.99) / Pct(echoResult, 0.99);
            var throughput = (double)relayResult.Length / echoResult.Length;
            Console.WriteLine(FormattableString.Invariant($"{name}, all rounds pooled: relay/echo p50 {p50:F2}x, p99 {p99:F2}x, messages {throughput:F2}x"));
        }
    }

    private static void Print(string load, string name, double[] sorted, double seconds) =>
        Console.WriteLine(FormattableString.Invariant(
            $"| {load} | {name} | {sorted.Length} | {sorted.Length / seconds:F0} | {Pct(sorted, 0.5):F0} | {Pct(sorted, 0.9):F0} | {Pct(sorted, 0.99):F0} | {Pct(sorted, 0.999):F0} | {sorted[^1]:F0} |"));

    private static double[] Pool(List<double[]> runs)
    {
        var all = runs.SelectMany(r => r).ToArray();
        Array.Sort(all);
        return all;
    }

    private static double Pct(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task EchoAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    return;
                }
                await socket.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Text, r.EndOfMessage, CancellationToken.None);
            }
        }
        catch (WebSocketException)
        {
        }
    }

    private static async Task<double[]> RunEchoAsync(Uri url, int count, double seconds, double warmup, TimeSpan interval)
    {
        var clients = await ConnectAllAsync(_ => url, count, i => null);
        foreach (var c in clients)
            c.Target = c.SocketId = "0123456789abcdef0123456789abcdef";
        return await MeasureAsync("echo", clients, seconds, warmup, interval);
    }

    private static async Task<double[]> RunRelayAsync(Uri url, Uri other, int count, double seconds, double warmup, TimeSpan interval)
    {
        // The first player of each pair on one node, the second on the other (the same one when there is one).
        var clients = await ConnectAllAsync(i => i % 2 == 0 ? url : other, count, i => "bench-player-" + i.ToString(CultureInfo.InvariantCulture));
        // Greeting with the connection id.
        foreach (var c in clients)
            c.SocketId = ExtractString(await ReceiveTextAsync(c.Socket), "socketId");
        var pairs = count / 2;
        await Parallel.ForAsync(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (p, _) =>
        {
            var a = clients[2 * p];
            var b = clients[2 * p + 1];
            var quiz = "bench-quiz-" + p.ToString(CultureInfo.InvariantCulture);
            await SendAsync(a.Socket, Encoding.UTF8.GetBytes($$"""{"command":"pending","userId":"","categoryId":"1","quizId":"{{quiz}}"}"""));
            await Expect(a.Socket, "WFP");
            await SendAsync(b.Socket, Encoding.UTF8.GetBytes($$"""{"command":"pending","userId":"","categoryId":"1","quizId":"{{quiz}}"}"""));
            await Expect(b.Socket, "WFP");
            b.Target = ExtractString(await Expect(b.Socket, "PC"), "other");
            a.Target = ExtractString(await Expect(a.Socket, "PC"), "other");
            if (a.Target != b.SocketId || b.Target != a.SocketId)
                throw new InvalidOperationException("pairing mismatch");
        });
        return await MeasureAsync("relay", clients, seconds, warmup, interval);
    }

    private static async Task<double[]> MeasureAsync(string name, Client[] clients, double seconds, double warmup, TimeSpan interval)
    {
        var phase = new Phase { Interval = interval };
        // Every client puts one message on the road, then answers each arrival with a new one.
        foreach (var c in clients)
            await SendAsync(c.Socket, Payload(c.Target));
        var loops = clients.Select(c => Task.Run(() => BounceAsync(c, phase))).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(warmup));
        phase.Recording = true;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        phase.Recording = false;
        phase.Stopping = true;

        foreach (var c in clients)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException) { }
        }
        await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(30));
        foreach (var c in clients)
            c.Socket.Dispose();

        var all = clients.SelectMany(c => c.Samples).ToArray();
        Array.Sort(all);
        return all;
    }

    private static async Task BounceAsync(Client client, Phase phase)
    {
        var buffer = new byte[4096];
        var tickToUs = 1_000_000.0 / Stopwatch.Frequency;
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await client.Socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                var now = Stopwatch.GetTimestamp();
                var sent = ExtractTimestamp(buffer.AsSpan(0, count));
                if (sent < 0 && phase.Stopping)
                    continue; // "CC" from an opponent that closed first
                if (sent < 0)
                    throw new InvalidOperationException("message without timestamp: " + Encoding.UTF8.GetString(buffer, 0, count));
                if (phase.Recording)
                    client.Samples.Add((now - sent) * tickToUs);
                if (phase.Stopping)
                    continue;
                if (phase.Interval == TimeSpan.Zero)
                {
                    await client.SendPayloadAsync(TimeSpan.Zero);
                    continue;
                }
                // Answered later, off the receive loop, so arrivals are read while a send waits; the
                // delay is jittered so the clients do not drift into bursts that arrive all at once.
                _ = client.SendPayloadAsync(phase.Interval * (0.5 + Random.Shared.NextDouble()));
            }
        }
        catch (WebSocketException) when (phase.Stopping)
        {
        }
        catch (InvalidOperationException) when (phase.Stopping && client.Socket.State != WebSocketState.Open)
        {
        }
    }

    /// <summary>The relay message with the send time in <c>msg</c>; the echo run sends the very same bytes.</summary>
    private static byte[] Payload(string target) =>
        Encoding.UTF8.GetBytes($$"""{"command":"msg","target":"{{target}}","msg":"{{Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)}}","points":"1234","next":"true"}""");

    /// <summary>The digits after the last <c>"msg":"</c> (the relayed data member, or the echoed request's).</summary>
    private static long ExtractTimestamp(ReadOnlySpan<byte> message)
    {
        var at = message.LastIndexOf("\"msg\":\""u8);
        if (at < 0)
            return -1;
        return Utf8Parser.TryParse(message[(at + 7)..], out long value, out _) ? value : -1;
    }

    private static string ExtractString(string json, string member)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var inner = doc.RootElement.GetProperty("msg");
        if (inner.TryGetProperty(member, out var v))
            return v.GetString()!;
        return inner.GetProperty("data").GetProperty(member).GetString()!;
    }

    private static async Task<string> Expect(ClientWebSocket socket, string code)
    {
        var text = await ReceiveTextAsync(socket);
        if (!text.Contains($"\"EN\":\"{code}\"", StringComparison.Ordinal))
            throw new InvalidOperationException($"expected {code}, got {text}");
        return text;
    }

    private static async Task<string> ReceiveTextAsync(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        var count = 0;
        ValueWebSocketReceiveResult r;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(count), cts.Token);
            count += r.Count;
        }
        while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, count);
    }

    private static ValueTask SendAsync(ClientWebSocket socket, byte[] payload) =>
        socket.SendAsync(payload.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);

    private static async Task<Client[]> ConnectAllAsync(Func<int, Uri> url, int count, Func<int, string?> token)
    {
        var clients = new Client[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            var socket = new ClientWebSocket();
            if (token(i) is { } t)
                socket.Options.SetRequestHeader("Authorization", t);
            socket.Options.KeepAliveInterval = Timeout.InfiniteTimeSpan;
            await socket.ConnectAsync(url(i), ct);
            clients[i] = new Client(socket);
        });
        return clients;
    }

    private sealed class Host(WebApplication app, Uri url) : IAsyncDisposable
    {
        public Uri Url { get; } = url;
        public ValueTask DisposeAsync() => app.DisposeAsync();
    }

    private static async Task<Host> StartAsync(Action<WebApplication> map, Action<IServiceCollection> services)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        services(builder.Services);
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Host(app, new Uri(address.Replace("http://", "ws://") + "/"));
    }
}
