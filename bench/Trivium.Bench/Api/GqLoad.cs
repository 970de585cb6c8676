using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server;
using Trivium.Server.Auth;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Bench.Api;

/// <summary>
/// GQ (a quiz's questions) asked by many distinct signed-in players, against a bare endpoint on the
/// same host: the bare endpoint is mapped by this benchmark only, shares the server's listener and
/// middleware, reads the same form and writes a fixed answer of GQ's size without any other work.
/// Every request of a run carries the token of the next player in turn, so the token cache holds
/// thousands of entries and each token comes back to the database once its recheck interval is up;
/// the tokens' last-use times are spread over the last minute, so last-use writes happen at the rate
/// of a steady state. Rounds alternate bare and GQ runs; the medians of the rounds are the result.
/// Usage: Trivium.Bench gq-load [players=5000] [connections=64] [seconds=4] [warmupSeconds=1] [rounds=3]
/// </summary>
public static class GqLoad
{
    private const string BarePath = "/bench/bare";

    public static async Task RunAsync(string[] args)
    {
        double Arg(int i, double fallback) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var players = (int)Arg(0, 5000);
        var connections = (int)Arg(1, 64);
        var seconds = Arg(2, 4);
        var warmup = Arg(3, 1);
        var rounds = (int)Arg(4, 3);

        var root = Path.Combine(Path.GetTempPath(), "trivium-gqbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await RunAsync(root, players, connections, seconds, warmup, rounds);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static async Task RunAsync(string root, int players, int connections, double seconds, double warmup, int rounds)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Seed", "categories.json")))
        {
            content = Path.Combine(root, "content");
            ApiLoad.WriteContent(content);
            Console.WriteLine("(repository content not found beside the bench; using a generated set)");
        }

        byte[] bare = [];
        using var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole());
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = content, LoggerFactory = quiet,
            MapHostEndpoints = endpoints => endpoints.MapPost(BarePath, async (HttpContext http) =>
            {
                await http.Request.ReadFormAsync(http.RequestAborted);
                http.Response.ContentType = "application/json; charset=utf-8";
                await http.Response.Body.WriteAsync(Volatile.Read(ref bare), http.RequestAborted);
            }),
        });
        var bareUrl = server.ApiUrl[..server.ApiUrl.LastIndexOf('/')] + BarePath;

        var contentCache = server.Services.GetRequiredService<ContentCache>();
        var quizId = contentCache.QuizzesById.Values.OrderByDescending(q => contentCache.QuestionsByQuiz[q.Id].Length).First().Id
            .ToString(CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        var signedIn = await SignedInPlayersAsync(server, players);
        Console.WriteLine($"{players} signed-in players stored in {clock.Elapsed.TotalSeconds:F1} s");

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var probe = await PostAsync(http, server.ApiUrl, signedIn[0], quizId);
        if (!probe.StartsWith("{\"err\":\"0\"", StringComparison.Ordinal))
            throw new InvalidOperationException("The server refused the benchmark's GQ: " + probe[..Math.Min(200, probe.Length)]);
        Volatile.Write(ref bare, Encoding.UTF8.GetBytes(probe));

        Console.WriteLine($"players {players}, connections {connections}, {rounds} rounds of {seconds} s per endpoint after {warmup} s warm-up, " +
                          $"{Environment.ProcessorCount} cores, client and server in one process, GQ answer {bare.Length} B");
        Console.WriteLine($"load average before: {LoadAverage()}");
        // One untimed pass of each first, so no run pays for JIT warm-up or the first lookup of every token.
        await MeasureAsync(http, bareUrl, signedIn, quizId, connections, 0, Math.Max(warmup, 1));
        await MeasureAsync(http, server.ApiUrl, signedIn, quizId, connections, 0, Math.Max(warmup, 2));

        var bareRuns = new List<Result>();
        var gqRuns = new List<Result>();
        Console.WriteLine();
        Console.WriteLine("| round | bare req/s | bare p50 ms | bare p99 ms | GQ req/s | GQ p50 ms | GQ p99 ms | GQ errors | GQ/bare req/s | GQ/bare p99 | load average |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        for (var round = 1; round <= rounds; round++)
        {
            // Alternate which endpoint goes first, so a drift of the machine's load hits both alike.
            Result b, g;
            if (round % 2 == 1)
            {
                b = await MeasureAsync(http, bareUrl, signedIn, quizId, connections, warmup, seconds);
                g = await MeasureAsync(http, server.ApiUrl, signedIn, quizId, connections, warmup, seconds);
            }
            else
            {
                g = await MeasureAsync(http, server.ApiUrl, signedIn, quizId, connections, warmup, seconds);
                b = await MeasureAsync(http, bareUrl, signedIn, quizId, connections, warmup, seconds);
            }
            bareRuns.Add(b);
            gqRuns.Add(g);
            Console.WriteLine(FormattableString.Invariant(
                $"| {round} | {b.Rps:F0} | {b.P50:F2} | {b.P99:F2} | {g.Rps:F0} | {g.P50:F2} | {g.P99:F2} | {g.Errors + b.Errors} | {g.Rps / b.Rps:P0} | {g.P99 / b.P99:F2}x | {LoadAverage()} |"));
        }
        double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        var bareMedian = FormattableString.Invariant(
            $"| median | {Median(bareRuns.Select(r => r.Rps)):F0} | {Median(bareRuns.Select(r => r.P50)):F2} | {Median(bareRuns.Select(r => r.P99)):F2} | ");
        var gqMedian = FormattableString.Invariant(
            $"{Median(gqRuns.Select(r => r.Rps)):F0} | {Median(gqRuns.Select(r => r.P50)):F2} | {Median(gqRuns.Select(r => r.P99)):F2} | {gqRuns.Sum(r => r.Errors)} | ");
        var ratios = FormattableString.Invariant(
            $"{Median(gqRuns.Zip(bareRuns, (g, b) => g.Rps / b.Rps)):P0} | {Median(gqRuns.Zip(bareRuns, (g, b) => g.P99 / b.P99)):F2}x | |");
        Console.WriteLine(bareMedian + gqMedian + ratios);
        await server.StopAsync();
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "n/a";
        }
    }

    private sealed record SignedIn(string UserId, string Token);

    private sealed record Result(double Rps, double P50, double P99, long Errors);

    /// <summary>Players with one token each, written straight into the database (as a sign-in stores them).</summary>
    private static async Task<SignedIn[]> SignedInPlayersAsync(RunningTriviumServer server, int count)
    {
        var dbs = server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await dbs.CreateDbContextAsync();
        var now = DateTime.UtcNow;
        var players = Enumerable.Range(0, count).Select(i => new Player
        {
            Email = $"bench{i}@example.com", FullName = $"Bench Player {i}", PasswordHash = "x", CreatedAt = now,
        }).ToList();
        db.Players.AddRange(players);
        await db.SaveChangesAsync();
        var tokens = players.Select(_ => Secrets.NewToken()).ToArray();
        for (var i = 0; i < count; i++)
        {
            // Last uses spread over the last minute: a steady state where every token is in use.
            var lastUsed = now - TimeSpan.FromSeconds(60.0 * i / count);
            db.AccessTokens.Add(new AccessToken { Hash = Secrets.Sha256Hex(tokens[i]), PlayerId = players[i].Id, CreatedAt = lastUsed, LastUsedAt = lastUsed });
        }
        await db.SaveChangesAsync();
        return players.Select((p, i) => new SignedIn(p.Id.ToString(CultureInfo.InvariantCulture), tokens[i])).ToArray();
    }

    private static async Task<Result> MeasureAsync(HttpClient http, string url, SignedIn[] players, string quizId, int connections, double warmup, double seconds)
    {
        long next = Random.Shared.Next(players.Length);
        var r = await ClosedLoop.RunAsync(connections, warmup, seconds, _ => async () =>
        {
            var player = players[(int)(Interlocked.Increment(ref next) % players.Length)];
            return (await PostAsync(http, url, player, quizId)).StartsWith("{\"err\":\"0\"", StringComparison.Ordinal);
        });
        return new Result(r.PerSecond, r.Ms(0.50), r.Ms(0.99), r.Errors);
    }

    private static async Task<string> PostAsync(HttpClient http, string url, SignedIn player, string quizId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent([new("userId", player.UserId), new("quizId", quizId), new("EN", "GQ"), new("method", "POST")]),
        };
        request.Headers.TryAddWithoutValidation("Authorization", player.Token);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }
}
