/*
 * Runs a server inside the bench process and times ordinary traffic twice, alone and next to a
 * stream of failing sign-ins. RunAsync seeds players with tokens, pairs up match sockets, then
 * calls MeasureAsync three times: a discarded warm-up, the quiet phase and the flooded phase. The
 * relay loops run without pause from RelayPairsAsync until StopAsync, so each measurement empties
 * their shared sample list at its start and copies it at its end. The flooding tasks share one
 * tally dictionary, which is locked for each update. Flood and relays are stopped before the
 * results are printed, and the server goes down last.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server;
using Trivium.Server.Auth;
using Trivium.Server.Data;

namespace Trivium.Bench.Api;

/// <summary>
/// What a flood of failed sign-ins does to everyone else, on one real server (both listeners):
/// the category list (GCL, a few signed-in clients in a closed loop) and score relays between paired
/// players on the match listener (one report per pair every 50 ms), measured quiet and then while
/// flooding clients post SI with wrong passwords for unknown addresses as fast as the server answers.
/// The flood comes from several loopback source addresses (127.0.1.x), as a spread-out attacker's
/// would. Prints both phases and the flood/quiet ratios.
/// Usage: Trivium.Bench signin-flood [seconds=5] [floodClients=64] [floodAddresses=32] [pairs=8] [gclClients=4]
/// Everything runs on loopback and stops by itself after warm-up plus two measured phases.
/// </summary>
public static class SignInFlood
{
    public static async Task RunAsync(string[] args)
    {
        // Arguments are positional, so setting a later one means giving those before it. Counts
        // are parsed as doubles and cut by the cast, so "64.9" gives 64; text that is no number
        // throws before the server starts.
        double Arg(int i, double d) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : d;
        var seconds = Arg(0, 5);
        var floodClients = (int)Arg(1, 64);
        // The count becomes the last octet of 127.0.1.x and the divisor in FloodAsync, so it must
        // be at least 1 and must fit an octet.
        var floodAddresses = Math.Clamp((int)Arg(2, 32), 1, 250);
        var pairs = (int)Arg(3, 8);
        var gclClients = (int)Arg(4, 4);
        var root = Path.Combine(Path.GetTempPath(), "trivium-flood-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        using var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Error).AddConsole());
        // Port 0 asks for a free port, which is why the real addresses are read back from
        // server.ApiUrl and server.MatchUrl.
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = content, LoggerFactory = quiet,
        });
        try
        {
            // One token serves all GCL clients and each pair needs two: 8 pairs make 17 tokens,
            // the first for GCL and the other 16 for the sockets.
            var tokens = await TokensAsync(server, 2 * pairs + 1);
            var (gclUser, gclToken) = tokens[0];
            var gclFields = new[] { ("userId", gclUser), ("EN", "GCL") };
            Console.WriteLine($"signin-flood: {seconds}s per phase, {floodClients} flooding clients from {floodAddresses} addresses, " +
                              $"{gclClients} GCL clients, {pairs} match pairs, {Environment.ProcessorCount} cpus");

            // Relays start flowing here and go on through the warm-up and both phases, so both
            // phases see the same relay load.
            var relay = await RelayPairsAsync(new Uri(server.MatchUrl), tokens.Skip(1).Select(t => t.Token).ToArray());
            // Shared by all three measurements, so connections opened in the warm-up can be reused
            // in the measured phases.
            using var gclHttp = new HttpClient();
            // Warm-up: JIT and connection set-up, not measured.
            await MeasureAsync(server.ApiUrl, gclHttp, gclToken, gclFields, gclClients, relay, 1.5);
            var calm = await MeasureAsync(server.ApiUrl, gclHttp, gclToken, gclFields, gclClients, relay, seconds);

            using var stopFlood = new CancellationTokenSource();
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            // ToArray is what starts the clients. Left lazy, the sequence would first be walked by
            // Task.WhenAll below, after the cancellation, and no flood would run during the
            // measurement.
            var flood = Enumerable.Range(0, floodClients).Select(i => FloodAsync(server.ApiUrl, i, floodAddresses, counts, stopFlood.Token)).ToArray();
            // Gives the flooding clients time to connect and reach their pace, so that the
            // measured phase does not begin with a quiet stretch.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var flooded = await MeasureAsync(server.ApiUrl, gclHttp, gclToken, gclFields, gclClients, relay, seconds);
            await stopFlood.CancelAsync();
            // Waits until no client can touch the tally any more; an unexpected exception from a
            // flooding client also surfaces here, after the phase has been measured.
            await Task.WhenAll(flood);
            await relay.StopAsync();

            Console.WriteLine();
            Console.WriteLine("| phase | GCL answers | GCL p50 ms | GCL p99 ms | relays | relay p50 ms | relay p99 ms |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            Print("quiet", calm);
            Print("sign-in flood", flooded);
            // These are floating-point divisions, so a phase without samples prints NaN instead of
            // throwing.
            Console.WriteLine(FormattableString.Invariant(
                $"flood/quiet: GCL p50 {flooded.GclP50 / calm.GclP50:F1}x, GCL p99 {flooded.GclP99 / calm.GclP99:F1}x, relay p99 {flooded.RelayP99 / calm.RelayP99:F1}x"));
            lock (counts)
                Console.WriteLine("flood answers: " + string.Join(", ", counts.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Value} x \"{kv.Key}\"")));
        }
        finally
        {
            // The server stops before its data folder is deleted, since it works in that folder. A
            // folder that still can't be removed is left behind without failing the run.
            await server.StopAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed record Phase(int GclCount, double GclP50, double GclP99, int RelayCount, double RelayP50, double RelayP99);

    private static void Print(string name, Phase p) => Console.WriteLine(FormattableString.Invariant(
        $"| {name} | {p.GclCount} | {p.GclP50:F2} | {p.GclP99:F2} | {p.RelayCount} | {p.RelayP50:F2} | {p.RelayP99:F2} |"));

    /// <summary>
    /// Picks by rank without interpolating, so the list must be in ascending order. With 250
    /// samples, q 0.99 gives 247.5, cut to index 247; the Min keeps q = 1 on the last element. An
    /// empty list gives NaN.
    /// </summary>
    private static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>
    /// Closed loop: a client sends its next request only after the last answer, so slower answers
    /// also mean fewer samples. A request begun just before the deadline is still finished and
    /// counted, so a phase can run slightly over.
    /// </summary>
    private static async Task<Phase> MeasureAsync(string url, HttpClient http, string token, (string, string)[] fields, int clients, RelayPairs relay, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        relay.Reset();
        var samples = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            // Each client writes only to its own list and its own slot of the array, so no lock is
            // needed; the lists are merged after all clients have ended.
            var mine = samples[i] = new List<double>();
            while (Stopwatch.GetTimestamp() < until)
            {
                var start = Stopwatch.GetTimestamp();
                // Built anew in each round because an HttpRequestMessage can't be sent twice.
                using var request = new HttpRequestMessage(HttpMethod.Post, url)
                {
                    Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
                };
                request.Headers.TryAddWithoutValidation("Authorization", token);
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                // A refusal may come back faster than a real answer and would flatter the
                // latencies, so it ends the run instead of being counted. The check needs err to
                // be the first property of the answer.
                if (!text.StartsWith("{\"err\":\"0\"", StringComparison.Ordinal)) throw new InvalidOperationException("GCL refused: " + text);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }));
        var gcl = samples.SelectMany(s => s).Order().ToList();
        var relays = relay.Take().Order().ToList();
        return new Phase(gcl.Count, Pct(gcl, 0.5), Pct(gcl, 0.99), relays.Count, Pct(relays, 0.5), Pct(relays, 0.99));
    }

    private static async Task FloodAsync(string url, int client, int addresses, Dictionary<string, int> counts, CancellationToken stop)
    {
        var local = IPAddress.Parse("127.0.1." + (1 + client % addresses).ToString(CultureInfo.InvariantCulture));
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // leaves the source port to the system.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, ctx.DnsEndPoint.Port, ct);
                    // From here the stream owns the socket and closes it when the connection is
                    // dropped; the catch covers only failures before this hand-over.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
        var n = 0;
        while (!stop.IsCancellationRequested)
        {
            // Client number and counter together make each address new, so no two attempts name
            // the same account.
            var form = new FormUrlEncodedContent([
                new("EN", "SI"), new("emailId", $"flood{client}-{n++}@example.invalid"), new("password", "not-the-password")]);
            string msg;
            try
            {
                using var response = await http.PostAsync(url, form, stop);
                var text = await response.Content.ReadAsStringAsync(stop);
                var at = text.IndexOf("\"msg\":\"", StringComparison.Ordinal);
                // 7 is the length of the searched text, so the slice runs from the first character
                // of the message to the next quote. An answer without a msg is tallied whole.
                msg = at < 0 ? text : text[(at + 7)..text.IndexOf('"', at + 7)];
            }
            catch (OperationCanceledException) { break; }
            catch (HttpRequestException e) { msg = "(" + e.Message + ")"; }
            lock (counts) counts[msg] = counts.GetValueOrDefault(msg) + 1;
        }
    }

    private static async Task<List<(string UserId, string Token)>> TokensAsync(RunningTriviumServer server, int count)
    {
        var dbs = server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await dbs.CreateDbContextAsync();
        var issued = new List<(string, string)>();
        for (var i = 0; i < count; i++)
        {
            var player = new Player { Email = $"bench{i}@example.com", FullName = $"Bench {i}", PasswordHash = "x", CreatedAt = DateTime.UtcNow };
            db.Players.Add(player);
            // Saved inside the loop because the token needs the player's Id, which is only known
            // after the insert.
            await db.SaveChangesAsync();
            issued.Add((player.Id.ToString(CultureInfo.InvariantCulture),
                await server.Services.GetRequiredService<TokenService>().IssueAsync(db, player.Id, CancellationToken.None)));
        }
        return issued;
    }

    /// <summary>Paired players; the first of each pair reports every 50 ms, the second records the one-way time.</summary>
    private sealed class RelayPairs(List<(ClientWebSocket A, ClientWebSocket B, string TargetOfA)> pairs)
    {
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Written by all receive loops and read by the measuring code, so each access locks the
        /// list itself.
        /// </summary>
        private readonly List<double> _samples = [];
        private Task[] _loops = [];

        /// <summary>
        /// Call it once: a second call would put two receive loops on each B socket, and
        /// ClientWebSocket allows only one outstanding receive.
        /// </summary>
        public void Start()
        {
            _loops = pairs.SelectMany(p => new[] { SendLoopAsync(p.A, p.TargetOfA), ReceiveLoopAsync(p.B) }).ToArray();
        }

        public void Reset() { lock (_samples) _samples.Clear(); }

        /// <summary>
        /// Hands out a copy, so the caller can sort it while the receive loops go on adding.
        /// </summary>
        public List<double> Take() { lock (_samples) return [.. _samples]; }

        /// <summary>
        /// Cancels first so that the loops see the stop, then aborts the sockets to break pending
        /// calls. Only the exceptions this provokes are swallowed; others reach the caller.
        /// </summary>
        public async Task StopAsync()
        {
            await _stop.CancelAsync();
            foreach (var (a, b, _) in pairs) { a.Abort(); b.Abort(); }
            try { await Task.WhenAll(_loops); } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }

        private async Task SendLoopAsync(ClientWebSocket socket, string target)
        {
            while (!_stop.IsCancellationRequested)
            {
                // The send time travels as the message text. Sender and receiver live in one
                // process, so the receiver can subtract this Stopwatch value directly, with no
                // clocks to align.
                var payload = Encoding.UTF8.GetBytes($$"""{"command":"msg","target":"{{target}}","msg":"{{Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)}}","points":"1","next":"true"}""");
                try { await socket.SendAsync(payload, WebSocketMessageType.Text, true, _stop.Token); }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { return; }
                try { await Task.Delay(50, _stop.Token); } catch (OperationCanceledException) { return; }
            }
        }

        private async Task ReceiveLoopAsync(ClientWebSocket socket)
        {
            var buffer = new byte[4096];
            while (!_stop.IsCancellationRequested)
            {
                int count;
                try { count = await ReceiveAsync(socket, buffer, _stop.Token); }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { return; }
                // Takes the last msg in case the relay wraps the text in an outer one. The parser
                // stops at the first non-digit, so 123456" gives 123456; a message whose msg is no
                // number is skipped and adds no sample.
                var at = buffer.AsSpan(0, count).LastIndexOf("\"msg\":\""u8);
                if (at >= 0 && Utf8Parser.TryParse(buffer.AsSpan(at + 7, count - at - 7), out long sent, out _))
                {
                    var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                    lock (_samples) _samples.Add(ms);
                }
            }
        }
    }

    private static async Task<RelayPairs> RelayPairsAsync(Uri url, string[] tokens)
    {
        var pairs = new List<(ClientWebSocket, ClientWebSocket, string)>();
        // Takes tokens two at a time and ignores an odd one at the end. Each pair gets a quiz id
        // of its own (1000, 1002, 1004), which keeps players of different pairs from being
        // matched.
        for (var p = 0; p + 1 < tokens.Length; p += 2)
        {
            var a = await ConnectAsync(url, tokens[p]);
            var b = await ConnectAsync(url, tokens[p + 1]);
            var quiz = (1000 + p).ToString(CultureInfo.InvariantCulture);
            await SendTextAsync(a, $$"""{"command":"pending","userId":"","categoryId":"1","quizId":"{{quiz}}"}""");
            // Each step waits for its reply, so the first player is already waiting when the
            // second asks.
            await ExpectAsync(a, "WFP");
            await SendTextAsync(b, $$"""{"command":"pending","userId":"","categoryId":"1","quizId":"{{quiz}}"}""");
            await ExpectAsync(b, "WFP");
            var pc = await ExpectAsync(a, "PC");
            await ExpectAsync(b, "PC");
            using var doc = System.Text.Json.JsonDocument.Parse(pc);
            var inner = doc.RootElement.GetProperty("msg");
            // The relay target is read from the first player's PC message, where other may stand
            // directly in msg or one level down in data.
            var other = inner.TryGetProperty("other", out var o) ? o.GetString()! : inner.GetProperty("data").GetProperty("other").GetString()!;
            pairs.Add((a, b, other));
        }
        var relay = new RelayPairs(pairs);
        relay.Start();
        return relay;
    }

    private static async Task<ClientWebSocket> ConnectAsync(Uri url, string token)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", token);
        await socket.ConnectAsync(url, CancellationToken.None);
        var buffer = new byte[4096];
        // The greeting must be consumed here, or the first ExpectAsync would read it in place of
        // the reply.
        await ReceiveAsync(socket, buffer, CancellationToken.None); // greeting
        return socket;
    }

    private static Task SendTextAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Looks only at the next message and skips none, so callers must expect messages in the order
    /// they arrive. Ten seconds of silence cancel the receive and throw.
    /// </summary>
    private static async Task<string> ExpectAsync(ClientWebSocket socket, string code)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = Encoding.UTF8.GetString(buffer, 0, await ReceiveAsync(socket, buffer, timeout.Token));
        if (!text.Contains($"\"EN\":\"{code}\"", StringComparison.Ordinal)) throw new InvalidOperationException($"expected {code}, got {text}");
        return text;
    }

    /// <summary>
    /// Joins the fragments of one message from the start of the buffer: pieces of 3000 and 500
    /// bytes return 3500. The whole message must fit, as the buffer does not grow. A close frame
    /// becomes a WebSocketException, which the relay loops take as their end.
    /// </summary>
    private static async Task<int> ReceiveAsync(ClientWebSocket socket, byte[] buffer, CancellationToken ct)
    {
        var count = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(count), ct);
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
            count += r.Count;
        }
        while (!r.EndOfMessage);
        return count;
    }
}
