/*
 * Drives a server in the same process with random writes, then audits its database against the
 * answers. SignUpAsync inserts the players, Game makes the request fields, and MeasureAsync posts
 * them and lets Apply add each successful answer to its Player. Those Player sums are never reset,
 * so they cover warm-up and all three runs together. CheckTotalsAsync must therefore come after
 * the last run, and before the server stops, because it reads through the server's services.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server;
using Trivium.Server.Api;
using Trivium.Server.Auth;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Bench.Api;

/// <summary>
/// Requests per second and latency of the writing actions AC (coins and diamonds) and UUQS (a score
/// report) on the real server, each request for a player picked at random among many signed-in
/// players (each with a token of their own). After the runs the database's totals are compared with
/// what the players were told: every player's balances and points must be the sum of the answered
/// changes, the last answered balance must be the stored one, and the ledger must hold one row per
/// answered balance change.
/// SQLite in a temporary folder, or PostgreSQL when TRIVIUM_BENCH_POSTGRES holds a connection string
/// without a database name (a fresh database is made and dropped).
/// Server settings come from environment variables too (Trivium__Writes__Writers=16).
/// Usage: Trivium.Bench write-load [connections=64] [seconds=5] [warmupSeconds=2] [players=5000]
/// </summary>
public static class WriteLoad
{
    public static async Task RunAsync(string[] args)
    {
        var connections = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 64;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var warmup = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 2;
        var playerCount = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5000;
        var root = Path.Combine(Path.GetTempPath(), "trivium-writebench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        // Without seed content next to the program, a generated set is written under the temporary
        // folder and goes away with it.
        if (!File.Exists(Path.Combine(content, "Seed", "categories.json")))
        {
            content = Path.Combine(root, "content");
            ApiLoad.WriteContent(content);
        }
        string? database = null;
        if (BoardSeed.Postgres is { } pg)
        {
            database = $"{pg};Database=trivium_writebench_{Guid.NewGuid():N}";
            // The name is new, so there is normally nothing to drop, but an unreachable PostgreSQL
            // already fails here, before any server is started.
            await DropAsync(pg, database);
        }
        Console.WriteLine($"database {(database is null ? "SQLite (WAL)" : "PostgreSQL")}, connections {connections}, {playerCount} players, {seconds} s measured after {warmup} s warm-up, {Environment.ProcessorCount} cores, client and server in one process");
        Console.WriteLine("load average at start: " + LoadAverage());

        try
        {
            using var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole());
            // Environment variables are added after the in-memory value and so win over it:
            // Trivium__Limits__ResultsPerMinute would replace the limit set here.
            var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                // Every player reports far more often than a person plays; the per-minute limit is not what is measured.
                ["Trivium:Limits:ResultsPerMinute"] = "100000000",
            }).AddEnvironmentVariables().Build();
            await using var server = await TriviumServer.StartAsync(new TriviumServerOptions
            {
                ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), Database = database, ContentDir = content,
                LoggerFactory = quiet, Configuration = settings,
            });
            var players = await SignUpAsync(server, playerCount);
            var game = Game.Of(server);
            var queue = server.Services.GetRequiredService<WriteQueue>();
            Console.WriteLine($"write queue: {queue.Writers} writers");

            // Each run is a function that makes the fields of one request for a given player; the
            // third tosses a coin per request between the other two.
            var runs = new (string Name, Func<Random, Player, (string, string)[]> Fields)[]
            {
                ("AC", game.Coins),
                ("UUQS", game.Score),
                ("AC + UUQS", (r, p) => r.Next(2) == 0 ? game.Coins(r, p) : game.Score(r, p)),
            };
            var results = new List<(string Name, Result R, string Load)>();
            foreach (var (name, fields) in runs)
            {
                // The queue's counters keep growing over the server's life, so each run is
                // measured as a difference. That difference includes the warm-up: 900 writes in
                // 100 batches give 9.0. The Max avoids dividing by zero when nothing was
                // committed.
                var (writes, batches) = (queue.Committed, queue.Batches);
                var r = await MeasureAsync(server.ApiUrl, players, fields, connections, warmup, seconds);
                var perBatch = (queue.Committed - writes) / (double)Math.Max(1, queue.Batches - batches);
                results.Add((name, r with { PerCommit = perBatch }, LoadAverage()));
            }
            Console.WriteLine();
            Console.WriteLine("| run | req/s | p50 ms | p99 ms | max ms | errors | writes per commit | load average after |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var (name, r, load) in results)
                Console.WriteLine(FormattableString.Invariant($"| {name} | {r.Rps:F0} | {r.P50:F2} | {r.P99:F2} | {r.Max:F1} | {r.Errors} | {r.PerCommit:F1} | {load} |"));
            foreach (var (name, r, _) in results)
                foreach (var e in r.FirstErrors) Console.WriteLine($"{name} error: {e}");

            var problems = await CheckTotalsAsync(server, players);
            Console.WriteLine();
            // The printed number counts answers, not amounts: Coins is the number of AC answers
            // and Reports the number of UUQS answers.
            Console.WriteLine(problems.Count == 0
                ? $"totals: the database holds exactly what the players were told ({players.Sum(p => p.Coins + p.Reports)} answered changes of {players.Length} players)"
                : $"totals: {problems.Count} differences between the database and the answers");
            foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
            await server.StopAsync();
        }
        finally
        {
            // Pooled connections keep the SQLite file open after use, which can block deleting the
            // folder, so the pools are emptied before the clean-up below.
            SqliteConnection.ClearAllPools();
            Npgsql.NpgsqlConnection.ClearAllPools();
            // A database name is only set when BoardSeed.Postgres had a value, which is why the
            // null-forgiving mark holds.
            if (database is not null) await DropAsync(BoardSeed.Postgres!, database);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages: "0.52 0.58 0.59 1/200 1234"
    /// becomes "0.52 0.58 0.59". Systems without that file report n/a.
    /// </summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    /// <summary>
    /// Connects to the postgres database because PostgreSQL refuses to drop the one a session is
    /// connected to.
    /// </summary>
    private static async Task DropAsync(string server, string database)
    {
        await using var admin = new Npgsql.NpgsqlConnection(server + ";Database=postgres");
        await admin.OpenAsync();
        var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database!;
        // A database name can't be a command parameter, so it is quoted into the text. FORCE ends
        // sessions that are still connected, which would otherwise make the drop fail.
        await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>A signed-in player and what the server answered them.</summary>
    internal sealed class Player(long id, string token)
    {
        public long Id { get; } = id;
        public string IdText { get; } = id.ToString(CultureInfo.InvariantCulture);
        public string Token { get; } = token;
        /// <summary>
        /// Several workers can draw the same player at once, so answers are added under this lock.
        /// The audit reads the fields without it, after the workers have ended.
        /// </summary>
        private readonly Lock _gate = new();
        /// <summary>
        /// Gold, Diamonds and Points are sums of amounts; Coins, Reports and Wins are counts of
        /// answers.
        /// </summary>
        public long Gold, Diamonds, Points, Coins, Reports, Wins;
        /// <summary>Every golden-coin balance an AC answer told this player.</summary>
        public readonly List<long> ToldGold = [];
        public readonly Dictionary<long, long> BestByQuiz = [];

        /// <summary>
        /// The first two arguments are the changes that were sent, the third is the balance the
        /// server answered with.
        /// </summary>
        public void Told(long gold, long diamonds, long toldGold)
        {
            lock (_gate)
            {
                Gold += gold;
                Diamonds += diamonds;
                Coins++;
                ToldGold.Add(toldGold);
            }
        }

        public void Reported(long quiz, long score, bool won)
        {
            lock (_gate)
            {
                Points += score;
                Reports++;
                if (won) Wins++;
                // Keeps the highest score per quiz: answers of 12, 9 and 15 leave 12, 12 and then
                // 15. A quiz not seen before counts as 0.
                BestByQuiz[quiz] = Math.Max(BestByQuiz.GetValueOrDefault(quiz), score);
            }
        }
    }

    /// <summary>The request fields of the measured actions, with amounts the server's limits allow.</summary>
    private sealed class Game(long[] quizzes, Dictionary<long, (int Questions, int PerAnswer)> quiz)
    {
        public static Game Of(RunningTriviumServer server)
        {
            var content = server.Services.GetRequiredService<ContentCache>();
            var settings = server.Services.GetRequiredService<TriviumSettings>();
            // Sorted so that the same random index means the same quiz in each run, whatever order
            // the dictionary yields.
            var ids = content.QuizzesById.Keys.OrderBy(k => k).ToArray();
            // Questions per report follow the setting, taken as at least 1, but never exceed what
            // the quiz has: a setting of 10 on a quiz of 6 gives 6. The second value caps the
            // points per right answer, so 15 seconds per question allow 16.
            var shape = ids.ToDictionary(id => id, id => (
                Math.Min(Math.Max(1, settings.QuestionsPerQuiz), content.QuestionsByQuiz[id].Length),
                content.QuizzesById[id].TimePerQuestion + 1));
            return new Game(ids, shape);
        }

        /// <summary>
        /// Gold is 1 to 49 and never 0, so each AC raises the balance; the audit's checks on told
        /// balances rest on that. Diamonds are 0 to 2, so a change may leave them as they are.
        /// </summary>
        public (string, string)[] Coins(Random r, Player p) =>
        [
            ("userId", p.IdText), ("goldCoin", r.Next(1, 50).ToString(CultureInfo.InvariantCulture)),
            ("diamondCoin", r.Next(0, 3).ToString(CultureInfo.InvariantCulture)), ("EN", "AC"), ("method", "POST"),
        ];

        public (string, string)[] Score(Random r, Player p)
        {
            var id = quizzes[r.Next(quizzes.Length)];
            var (questions, perAnswer) = quiz[id];
            var right = r.Next(0, questions + 1);
            // The score never exceeds what the right answers allow: 3 right at 16 points each draw
            // from 0 to 48, and none right forces 0. isWin is drawn on its own and need not fit
            // the score.
            var score = right == 0 ? 0 : r.Next(0, right * perAnswer + 1);
            return
            [
                ("userId", p.IdText), ("quizId", id.ToString(CultureInfo.InvariantCulture)),
                ("totalQuestion", questions.ToString(CultureInfo.InvariantCulture)), ("trueAnswer", right.ToString(CultureInfo.InvariantCulture)),
                ("isWin", r.Next(0, 2).ToString(CultureInfo.InvariantCulture)), ("score", score.ToString(CultureInfo.InvariantCulture)),
                ("EN", "UUQS"), ("method", "POST"),
            ];
        }
    }

    /// <summary>Players made straight in the database, each with a token issued by the server.</summary>
    private static async Task<Player[]> SignUpAsync(RunningTriviumServer server, int count)
    {
        var dbs = server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        var tokens = server.Services.GetRequiredService<TokenService>();
        await using var db = await dbs.CreateDbContextAsync();
        // ToList matters: the same objects must be saved and read again for their Ids. A lazy
        // sequence would build fresh rows without Ids on each pass.
        var rows = Enumerable.Range(0, count).Select(i => new Trivium.Server.Data.Player
        {
            Email = $"writer{i}@bench.example", FullName = $"Writer {i}", PasswordHash = "x", CreatedAt = DateTime.UtcNow,
        }).ToList();
        db.Players.AddRange(rows);
        await db.SaveChangesAsync();
        var players = new Player[count];
        // All tokens are issued in one transaction, sparing a commit per player when there are
        // thousands.
        await using var tx = await db.Database.BeginTransactionAsync();
        for (var i = 0; i < count; i++) players[i] = new Player(rows[i].Id, await tokens.IssueAsync(db, rows[i].Id, CancellationToken.None));
        await tx.CommitAsync();
        return players;
    }

    /// <summary>
    /// Latencies are in milliseconds. MeasureAsync leaves PerCommit at 0, and RunAsync fills it
    /// from the queue's counters.
    /// </summary>
    private sealed record Result(double Rps, double P50, double P99, double Max, long Errors, IReadOnlyList<string> FirstErrors)
    {
        /// <summary>Queued writes per transaction (a UUQS is two: its limit counter and the report).</summary>
        public double PerCommit { get; init; }
    }

    private static async Task<Result> MeasureAsync(string url, Player[] players, Func<Random, Player, (string, string)[]> make,
        int connections, double warmup, double seconds)
    {
        // Allows one connection per worker and never retires it by age, so reconnecting doesn't
        // disturb the measured latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var firstErrors = new ConcurrentQueue<string>();
        var r = await ClosedLoop.RunAsync(connections, warmup, seconds, w =>
        {
            // Random is not thread-safe, so each worker has its own. The fixed seeds (1 for worker
            // 0, 7920 for worker 1) make each run start from the same draws.
            var random = new Random(w * 7919 + 1);
            return async () =>
            {
                var player = players[random.Next(players.Length)];
                var fields = make(random, player);
                string? error;
                try
                {
                    error = Apply(player, fields, await PostAsync(http, url, player.Token, fields));
                }
                catch (HttpRequestException e) { error = e.Message; }
                // Only a handful of error texts is kept as a sample; the full count comes from the
                // false returned below.
                if (error is not null && firstErrors.Count < 5) firstErrors.Enqueue(error);
                return error is null;
            };
        }, onThreadPool: true);
        return new Result(r.PerSecond, r.Ms(0.50), r.Ms(0.99), r.Ms(1), r.Errors, firstErrors.ToArray());
    }

    /// <summary>Records what an answer told the player; the error text when it is not a success.</summary>
    private static string? Apply(Player player, (string Name, string Value)[] fields, string answer)
    {
        // Success is judged by the start of the body, so err must come first. Anything else is
        // returned as the error, cut to 200 characters, and leaves the player's sums untouched.
        if (!answer.StartsWith("{\"err\":\"0\"", StringComparison.Ordinal)) return answer[..Math.Min(200, answer.Length)];
        // Amounts are taken from the request that was sent; only the new gold balance comes from
        // the answer.
        string Field(string name) => fields.First(f => f.Name == name).Value;
        long Number(string name) => long.Parse(Field(name), CultureInfo.InvariantCulture);
        if (Field("EN") == "AC")
        {
            using var doc = JsonDocument.Parse(answer);
            var data = doc.RootElement.GetProperty("data");
            player.Told(Number("goldCoin"), Number("diamondCoin"), data.GetProperty("goldCoin").GetInt64());
        }
        else player.Reported(Number("quizId"), Number("score"), Number("isWin") == 1);
        return null;
    }

    /// <summary>
    /// Returns the body whatever the HTTP status, leaving Apply to tell success from refusal.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string url, string token, (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Every difference between the database and the sum of what the answers told.</summary>
    private static async Task<List<string>> CheckTotalsAsync(RunningTriviumServer server, Player[] players)
    {
        // Collects differences instead of throwing at the first, so one run shows how far the
        // damage spreads. The comparisons assume that players start with no gold, diamonds or
        // points.
        var problems = new List<string>();
        var dbs = server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await dbs.CreateDbContextAsync();
        // This and the queries below load whole tables once, keyed by player, so the loop over
        // thousands of players needs no further queries.
        var stored = await db.Players.AsNoTracking().Select(p => new { p.Id, p.GoldCoin, p.DiamondCoin, p.Points, p.MatchPlayed, p.TotalWin })
            .ToDictionaryAsync(p => p.Id);
        // A player without ledger rows is missing from this dictionary, which the null checks in
        // the loop read as 0 rows and 0 gold.
        var ledger = await db.Ledger.AsNoTracking().GroupBy(l => l.PlayerId)
            .Select(g => new { Id = g.Key, Rows = g.LongCount(), Gold = g.Sum(l => l.GoldCoin), Diamonds = g.Sum(l => l.DiamondCoin) })
            .ToDictionaryAsync(l => l.Id);
        var bests = await db.QuizScores.AsNoTracking().Select(s => new { s.PlayerId, s.QuizId, s.BestScore, s.Played }).ToListAsync();
        var bestOf = bests.ToLookup(s => s.PlayerId);
        var content = server.Services.GetRequiredService<ContentCache>();
        var categories = (await db.CategoryScores.AsNoTracking().ToListAsync()).ToLookup(c => c.PlayerId);
        foreach (var p in players)
        {
            var s = stored[p.Id];
            if (s.GoldCoin != p.Gold || s.DiamondCoin != p.Diamonds)
                problems.Add($"player {p.Id}: stored {s.GoldCoin} gold, {s.DiamondCoin} diamonds; told changes sum to {p.Gold}, {p.Diamonds}");
            // Answers may be recorded out of order, but gold only rises, so the highest balance
            // told is the last one. Changes of 5 and 7 tell 5 and 12, and 12 must be stored even
            // if it was recorded first.
            if (p.ToldGold.Count > 0 && p.ToldGold.Max() != s.GoldCoin)
                problems.Add($"player {p.Id}: last balance told {p.ToldGold.Max()}, stored {s.GoldCoin}");
            // With each change above 0, two equal balances betray a lost update: two changes of 7
            // that both started from 5 would both tell 12.
            if (p.ToldGold.Distinct().Count() != p.ToldGold.Count)
                problems.Add($"player {p.Id}: two AC answers told the same balance");
            var l = ledger.GetValueOrDefault(p.Id);
            if ((l?.Rows ?? 0) != p.Coins || (l?.Gold ?? 0) != p.Gold || (l?.Diamonds ?? 0) != p.Diamonds)
                problems.Add($"player {p.Id}: ledger has {l?.Rows ?? 0} rows ({l?.Gold ?? 0} gold), answers {p.Coins} ({p.Gold} gold)");
            if (s.Points != p.Points || s.MatchPlayed != p.Reports || s.TotalWin != p.Wins)
                problems.Add($"player {p.Id}: stored {s.Points} points, {s.MatchPlayed} played, {s.TotalWin} won; answered {p.Points}, {p.Reports}, {p.Wins}");
            var mine = bestOf[p.Id].ToList();
            // Each report counts as one play of one quiz, so the plays over all quizzes must add
            // up to the reports. This also exposes a missing quiz row, which the loop below can't
            // see because it visits stored rows only.
            if (mine.Sum(m => (long)m.Played) != p.Reports)
                problems.Add($"player {p.Id}: quiz scores count {mine.Sum(m => m.Played)} plays, answers {p.Reports}");
            foreach (var m in mine)
                if (m.BestScore != p.BestByQuiz.GetValueOrDefault(m.QuizId))
                    problems.Add($"player {p.Id}: best score of quiz {m.QuizId} stored {m.BestScore}, reported {p.BestByQuiz.GetValueOrDefault(m.QuizId)}");
            // A category total is the sum of best scores, not of all scores: bests of 12 and 20
            // give 32 however often the quizzes were played.
            var byCategory = mine.GroupBy(m => content.QuizzesById[m.QuizId].CategoryId).ToDictionary(g => g.Key, g => g.Sum(m => m.BestScore));
            // A stored category in which the player has no quiz score is compared with 0.
            foreach (var c in categories[p.Id])
                if (c.Points != byCategory.GetValueOrDefault(c.CategoryId))
                    problems.Add($"player {p.Id}: category {c.CategoryId} total {c.Points}, best scores sum to {byCategory.GetValueOrDefault(c.CategoryId)}");
        }
        // The tally at level 0 counts each player on the board once.
        var tallied = await db.PointTallies.AsNoTracking().Where(t => t.Level == 0).SumAsync(t => t.Count);
        // Players with 0 points are not on the board and must not be in the tally. All stored
        // players are counted here, as the tally is not kept per player.
        var onBoard = stored.Values.LongCount(s => s.Points > 0);
        if (tallied != onBoard) problems.Add($"point tally counts {tallied} players, {onBoard} have points");
        return problems;
    }
}
