/*
 * Measures GCL and GQ requests against a Trivium server started in this process and against a bare
 * endpoint that returns the same bytes, then prints one table. RunAsync starts the server, stores
 * a player with a token and sends each request once; those two answers become the baseline's fixed
 * bodies, so the baseline can only start after them. Timed runs go through MeasureAsync, which
 * hands ClosedLoop a sender built on PostAsync. Results are added in baseline, Trivium pairs, and
 * the printing loop depends on that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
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
/// Requests per second and latency of GCL and GQ on the real server (signed-in requests, SQLite
/// database, seeded content) beside a bare Kestrel endpoint in the same run that parses the same
/// form and writes a fixed answer of the same size.
/// Every endpoint is first driven once untimed; each measured run then has its own warm-up.
/// Usage: Trivium.Bench api-load [connections=64] [seconds=10] [warmupSeconds=3]
/// </summary>
public static class ApiLoad
{
    public static async Task RunAsync(string[] args)
    {
        // Arguments are positional, so a warm-up can be given only after the two before it.
        // Invariant parsing reads 2.5 alike under any system language, and text that does not
        // parse throws before anything is started.
        var connections = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 64;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var warmup = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        // A new folder for each run keeps databases of different runs apart; data and generated
        // content both go under it, so one delete at the end removes them.
        var root = Path.Combine(Path.GetTempPath(), "trivium-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Seed", "categories.json")))
        {
            content = Path.Combine(root, "content");
            WriteContent(content);
            Console.WriteLine("(repository content not found beside the bench; using a generated set of 8 x 3 quizzes x 12 questions)");
        }

        using var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole());
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = content, LoggerFactory = quiet,
        });
        var (userId, token, quizId) = await SignedInPlayerAsync(server);

        // EN names the request, and the baseline reads the same field to choose its answer. The
        // same arrays serve the probe, the untimed pass and the timed runs, so what is checked is
        // what is measured.
        var gclFields = new[] { ("userId", userId), ("EN", "GCL"), ("method", "POST") };
        var gqFields = new[] { ("userId", userId), ("quizId", quizId), ("EN", "GQ"), ("method", "POST") };

        using var probe = new HttpClient();
        var gclAnswer = await PostAsync(probe, server.ApiUrl, token, gclFields);
        var gqAnswer = await PostAsync(probe, server.ApiUrl, token, gqFields);
        // The test needs err to be the first property and its value the string "0". Math.Min keeps
        // the slice in range: a 50-character answer is shown whole.
        if (!gclAnswer.StartsWith("{\"err\":\"0\"", StringComparison.Ordinal) || !gqAnswer.StartsWith("{\"err\":\"0\"", StringComparison.Ordinal))
            throw new InvalidOperationException("The server refused the benchmark requests: " + gclAnswer[..Math.Min(200, gclAnswer.Length)]);

        // Passing the real answers gives both sides equal body sizes and lets the success test in
        // MeasureAsync hold for the baseline too.
        await using var baseline = await StartBaselineAsync(Encoding.UTF8.GetBytes(gclAnswer), Encoding.UTF8.GetBytes(gqAnswer));
        // Urls holds the port actually bound only once the application has started, so it is read
        // here and not before.
        var baselineUrl = baseline.Urls.First() + "/service_new";

        Console.WriteLine($"connections {connections}, {seconds} s measured after {warmup} s warm-up, {Environment.ProcessorCount} cores, client and servers in one process");
        Console.WriteLine($"answer sizes: GCL {Encoding.UTF8.GetByteCount(gclAnswer)} B, GQ {Encoding.UTF8.GetByteCount(gqAnswer)} B");
        var runs = new[] { ("GCL", gclFields), ("GQ", gqFields) };
        // One untimed pass over every endpoint first, so no run pays for the others' JIT warm-up.
        foreach (var (_, fields) in runs)
        {
            // The warm-up length is passed as the measured time and the result is dropped. With
            // the defaults the four passes take about 12 seconds.
            await MeasureAsync(baselineUrl, token, fields, connections, 0, warmup);
            await MeasureAsync(server.ApiUrl, token, fields, connections, 0, warmup);
        }
        var results = new List<(string Name, Result R)>();
        foreach (var (name, fields) in runs)
        {
            var b = await MeasureAsync(baselineUrl, token, fields, connections, warmup, seconds);
            var t = await MeasureAsync(server.ApiUrl, token, fields, connections, warmup, seconds);
            results.Add(($"{name} baseline", b));
            results.Add(($"{name} Trivium", t));
        }
        Console.WriteLine();
        Console.WriteLine("| run | req/s | p50 ms | p99 ms | errors | req/s vs baseline |");
        Console.WriteLine("|---|---|---|---|---|---|");
        for (var i = 0; i < results.Count; i++)
        {
            var (name, r) = results[i];
            // Odd rows are Trivium runs and the row before is their baseline: 15,000 against
            // 20,000 requests per second gives 75 percent. Baseline rows leave the column empty.
            var ratio = i % 2 == 1 ? (r.Rps / results[i - 1].R.Rps).ToString("P0", CultureInfo.InvariantCulture) : "";
            Console.WriteLine(FormattableString.Invariant($"| {name} | {r.Rps:F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} | {ratio} |"));
        }
        await server.StopAsync();
        // A file still in use makes the delete fail; the table is already printed by then, so the
        // run does not fail for a leftover temp folder.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Rps counts succeeded requests only. The latencies are in milliseconds and are NaN when no
    /// request succeeded.
    /// </summary>
    private sealed record Result(double Rps, double P50, double P99, long Errors);

    private static async Task<Result> MeasureAsync(string url, string token, (string, string)[] fields, int connections, double warmup, double seconds)
    {
        // Each worker has one request open at a time, so a limit equal to the worker count means
        // none waits for a connection. The infinite lifetime prevents reconnects during a run.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        // Success is judged by the body alone, not by the status code. An HttpRequestException
        // from PostAsync is caught in ClosedLoop and counted as an error.
        var r = await ClosedLoop.RunAsync(connections, warmup, seconds, _ => async () =>
            (await PostAsync(http, url, token, fields)).StartsWith("{\"err\":\"0\"", StringComparison.Ordinal));
        return new Result(r.PerSecond, r.Ms(0.50), r.Ms(0.99), r.Errors);
    }

    private static async Task<string> PostAsync(HttpClient http, string url, string token, (string Name, string Value)[] fields)
    {
        // HttpClient refuses to send the same message twice, so each call builds its own.
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Bare Kestrel: reads the same form and writes a fixed answer of the real answer's size.</summary>
    private static async Task<WebApplication> StartBaselineAsync(byte[] gcl, byte[] gq)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/service_new", async (HttpContext http) =>
        {
            // The form is read in full although only EN is used, so the baseline pays for the same
            // parsing.
            var form = await http.Request.ReadFormAsync();
            var body = form["EN"] == "GQ" ? gq : gcl;
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.Body.WriteAsync(body);
        });
        await app.StartAsync();
        return app;
    }

    private static async Task<(string UserId, string Token, string QuizId)> SignedInPlayerAsync(RunningTriviumServer server)
    {
        var dbs = server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await dbs.CreateDbContextAsync();
        var player = new Player { Email = "bench@example.com", FullName = "Bench Player", PasswordHash = "x", CreatedAt = DateTime.UtcNow };
        db.Players.Add(player);
        // The database assigns player.Id on save, and the token is issued for that id, so the save
        // must come first.
        await db.SaveChangesAsync();
        var token = await server.Services.GetRequiredService<TokenService>().IssueAsync(db, player.Id, CancellationToken.None);
        var content = server.Services.GetRequiredService<ContentCache>();
        // The quiz with the most questions is chosen for GQ. On a tie, as in the generated set
        // where each has 12, the first one enumerated wins.
        var quiz = content.QuizzesById.Values.OrderByDescending(q => content.QuestionsByQuiz[q.Id].Length).First();
        return (player.Id.ToString(CultureInfo.InvariantCulture), token, quiz.Id.ToString(CultureInfo.InvariantCulture));
    }

    internal static void WriteContent(string dir)
    {
        var seed = Path.Combine(dir, "Seed");
        Directory.CreateDirectory(seed);
        Directory.CreateDirectory(Path.Combine(dir, "Pictures"));
        // The content is the same on every call: 8 x 3 x 12 = 288 questions, with a picture path
        // on numbers 5 and 10 of each quiz. The last argument stays within 1 to 4: n = 3 gives 4,
        // n = 4 gives 1.
        var categories = new SeedCategories(Enumerable.Range(1, 8).Select(c => new SeedCategory(
            $"cat{c}", $"Category {c}", $"icons/cat{c}.png",
            Enumerable.Range(1, 3).Select(q => new SeedQuiz($"quiz{c}-{q}", $"Quiz {c}.{q}", 10, $"icons/quiz{c}-{q}.png",
                Enumerable.Range(1, 12).Select(n => new SeedQuestion(
                    $"Which of these answers belongs to question {n} of quiz {c}.{q}, the one with the longer text?",
                    n % 5 == 0 ? $"questions/q{c}-{q}-{n}.png" : null,
                    [$"First option {n}", $"Second option {n}", $"Third option {n}", $"Fourth option {n}"], (n % 4) + 1)).ToList())).ToList())).ToList());
        File.WriteAllText(Path.Combine(seed, "categories.json"), System.Text.Json.JsonSerializer.Serialize(categories));
    }
}
