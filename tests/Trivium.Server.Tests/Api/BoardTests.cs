/*
 * Checks the leaderboards and player ranks in three ways: through the API against totals kept in
 * memory, directly against the counting code in Boards, and across a server restart. The first
 * test reports scores as players, mirrors them in Model and turns that into expected boards with
 * Ranked, while Rows brings the JSON answers into the same shape. The second drives Boards on its
 * own in-memory database and compares with a plain count. The third strips the board tables from a
 * database file between two server runs and expects the second run to rebuild them.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Api;

/// <summary>The boards and ranks against totals the test keeps itself, as scores arrive.</summary>
public sealed class BoardTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Holds the expected state, keyed by position in the test's account list and not by database
    /// id. Quiz and category boards are worked out from Best, the global board and the ranks from
    /// Points.
    /// </summary>
    private sealed class Model
    {
        /// <summary>
        /// Highest score per player and quiz. A lower repeat leaves it alone: 40 and then 10 stays
        /// 40 here, while Points goes to 50.
        /// </summary>
        public readonly Dictionary<(int Player, string Quiz), long> Best = [];
        /// <summary>
        /// Sum of the reported scores, repeats included, capped at int.MaxValue. An entry appears
        /// with a player's first report, even a report of 0.
        /// </summary>
        public readonly Dictionary<int, long> Points = [];
        public readonly Dictionary<int, int> Played = [];
    }

    /// <summary>Rows best first, ties by player id, equal points sharing a rank (1, 2, 2, 4).</summary>
    private static List<(string Name, long Points, long Rank)> Ranked(IEnumerable<(int Player, long Points)> rows, IReadOnlyList<string> names)
    {
        // Player is a list position. It can stand in for the player id in the tie-break because
        // the accounts are created in list order.
        var sorted = rows.OrderByDescending(r => r.Points).ThenBy(r => r.Player).Take(100).ToList();
        var result = new List<(string, long, long)>();
        for (var i = 0; i < sorted.Count; i++)
        {
            // A row with the same points copies the rank above it, any other takes its own
            // position. Points 50, 50, 20 give 1, 1 and then 3, not 2.
            var rank = i == 0 || sorted[i].Points != sorted[i - 1].Points ? i + 1 : result[^1].Item3;
            result.Add((names[sorted[i].Player], sorted[i].Points, rank));
        }
        return result;
    }

    /// <summary>
    /// Keeps the order of the answer, so comparing the lists checks the sorting too.
    /// </summary>
    private static List<(string, long, long)> Rows(JsonElement board) =>
        board.EnumerateArray().Select(r => (r.Text("fullName"), r.Number("points"), r.Number("rank"))).ToList();

    [Fact]
    public async Task Boards_and_ranks_follow_every_score_with_shared_ranks_in_every_category()
    {
        const int players = 6;
        var names = Enumerable.Range(0, players).Select(i => "Board " + (char)('A' + i)).ToList();
        var accounts = new List<Account>();
        foreach (var name in names) accounts.Add(await f.SignUpAsync(name: name));
        // Sign-ups come in order, so player ids (the tie-break) follow the list.
        Assert.Equal(accounts.Select(a => long.Parse(a.UserId, CultureInfo.InvariantCulture)).Order(), accounts.Select(a => long.Parse(a.UserId, CultureInfo.InvariantCulture)));

        var categories = Api.Ok(await f.AsAsync(accounts[0], "GCL")).EnumerateArray().Select(c => c.Text("categoryId")).ToList();
        // A score report names just the quiz, so this map is what lets the model add up best
        // scores per category.
        var quizCategory = new Dictionary<string, string>();
        foreach (var category in categories)
            foreach (var quiz in Api.Ok(await f.AsAsync(accounts[0], "GQL", ("categoryId", category))).EnumerateArray())
                quizCategory[quiz.Text("quizId")] = category;
        var quizzes = quizCategory.Keys.Order(StringComparer.Ordinal).ToList();
        Assert.True(categories.Count >= 2 && quizzes.Count >= 3);

        var model = new Model();
        // Mostly small scores so ties come often, and some larger ones (totals cross the first bucket edges
        // at 255 and 256; the edges above and the cap are covered by the tally test below).
        long[] scores = [0, 10, 10, 20, 30, 40, 100, 110];
        // The fixed seed makes a failure repeat with the same players, quizzes and scores.
        var rng = new Random(7);
        for (var step = 1; step <= 48; step++)
        {
            // Steps 1 to 6 go to players 0, 0, 2, 3, 4 and 5; after that the player is drawn at
            // random.
            var player = step <= players ? step - 1 : rng.Next(players);
            if (step == 2) player = 0; // player 1 stays at no report for a while: off the boards, last rank
            var quiz = quizzes[rng.Next(quizzes.Count)];
            // Up to step 30 the pick is from the first six scores, 0 to 40; later 100 and 110 join
            // in.
            var score = step > 30 ? scores[rng.Next(scores.Length)] : scores[rng.Next(6)];
            f.Time.Advance(TimeSpan.FromSeconds(7)); // within the results a player may report per minute
            Api.Ok(await f.AsAsync(accounts[player], "UUQS", ("quizId", quiz), ("trueAnswer", "1"), ("totalQuestion", "10"), ("isWin", "0"), ("score", score.ToString(CultureInfo.InvariantCulture))));
            model.Best[(player, quiz)] = Math.Max(model.Best.GetValueOrDefault((player, quiz)), score);
            model.Points[player] = Math.Min(model.Points.GetValueOrDefault(player) + score, int.MaxValue);
            model.Played[player] = model.Played.GetValueOrDefault(player) + 1;
            // The full comparison runs after step 2, when player 0 alone has reported, and after
            // every sixth step.
            if (step % 6 != 0 && step != 2) continue;

            // A player whose reports sum to 0 is expected on the global board, unlike on the
            // category and quiz boards below, which leave out zero totals.
            var global = Ranked(model.Points.Where(p => p.Value > 0 || model.Played[p.Key] > 0).Select(p => (p.Key, p.Value)), names);
            Assert.Equal(global, Rows(Api.Ok(await f.AsAsync(accounts[0], "GLB"))));
            foreach (var category in categories)
            {
                // A category total adds the best score of each quiz in it: bests of 40 and 10 give
                // 50, however often either quiz was played.
                var totals = model.Best.Where(b => quizCategory[b.Key.Quiz] == category).GroupBy(b => b.Key.Player)
                    .Select(g => (g.Key, g.Sum(b => b.Value))).Where(t => t.Item2 > 0);
                Assert.Equal(Ranked(totals, names), Rows(Api.Ok(await f.AsAsync(accounts[0], "CLB", ("categoryId", category)))));
            }
            foreach (var q in quizzes)
            {
                var best = model.Best.Where(b => b.Key.Quiz == q && b.Value > 0).Select(b => (b.Key.Player, b.Value));
                Assert.Equal(Ranked(best, names), Rows(Api.Ok(await f.AsAsync(accounts[0], "QLB", ("categoryId", quizCategory[q]), ("quizId", q)))));
            }
            for (var p = 0; p < players; p++)
            {
                // A player without a report counts as 0, and so has a rank while missing from the
                // boards. The rank is one more than the number of players strictly ahead.
                var mine = model.Points.GetValueOrDefault(p);
                Assert.Equal(1 + model.Points.Values.Count(v => v > mine), Api.Ok(await f.AsAsync(accounts[p], "GUR")).Number("rank"));
            }
        }
    }

    [Fact]
    public async Task The_rank_count_is_exact_across_bucket_edges_as_totals_move()
    {
        // An in-memory SQLite database lasts as long as its connection is open. The test opens it
        // by hand and holds it throughout; if EF Core opened and closed it per operation, the
        // tables would vanish.
        await using var connection = new SqliteConnection("Data Source=:memory:");
        await connection.OpenAsync();
        await using var db = new TriviumDb(new DbContextOptionsBuilder<TriviumDb>().UseSqlite(connection).Options);
        await db.Database.EnsureCreatedAsync();
        // Totals on and beside 256, 512, 65,536 and 16,777,216, where a count that is off by one
        // would show, plus both ends of the range.
        long[] edges = [1, 2, 254, 255, 256, 257, 511, 512, 65_535, 65_536, 65_537, 16_777_215, 16_777_216, 16_777_217, int.MaxValue - 1, int.MaxValue];
        var rng = new Random(3);
        // The first 32 totals are the 16 edges twice over, so equal totals sit on an edge. The
        // other 268 come from a small, a middle or the full range; NextInt64 excludes its upper
        // bound, so int.MaxValue itself can be drawn.
        var totals = Enumerable.Range(0, 300).Select(i => i < edges.Length * 2 ? edges[i % edges.Length] : rng.Next(0, 3) switch
        {
            0 => rng.Next(0, 600),
            1 => rng.Next(0, 200_000),
            _ => rng.NextInt64(0, int.MaxValue + 1L),
        }).ToArray();
        async Task Move(int i, long to)
        {
            // Boards is told the old and the new total, so the call must come before the array is
            // updated. Player ids start at 1, hence i + 1.
            await Boards.ReportedAsync(db, i + 1, 1, totals[i], to, 0, 0, CancellationToken.None);
            totals[i] = to;
        }
        // A copy is needed because the loop sets totals[i] to 0 before the move, so that each
        // player enters the tallies from 0.
        var start = totals.ToArray();
        for (var i = 0; i < totals.Length; i++)
        {
            totals[i] = 0;
            await Move(i, start[i]);
        }
        // Totals only grow; some cross into the next bucket or level, some land on an edge, some stay.
        for (var i = 0; i < totals.Length; i += 3)
            await Move(i, Math.Min(int.MaxValue, totals[i] + (i % 2 == 0 ? 1 : rng.Next(0, 70_000))));

        // Edges are probed on themselves and one below, since only a strictly higher total is
        // ahead: a total of 256 is not counted for x = 256 but is for x = 255.
        long[] probes = [.. edges, .. edges.Select(e => e - 1), 0, .. totals.Take(60)];
        foreach (var x in probes)
            Assert.True(totals.Count(t => t > x) == await Boards.AheadAsync(db, x, CancellationToken.None), $"players ahead of {x}");
    }

    [Fact]
    public async Task A_database_without_the_kept_boards_has_them_built_at_start_from_its_scores_and_layout()
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-boards-" + Guid.NewGuid().ToString("N"));
        TestContent.Write(Path.Combine(root, "content"));
        // Both server runs share these options, so the second opens the database the first left
        // behind. Port 0 lets the system pick a free port, which is why Post takes the address
        // from the server it is given.
        var options = new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content") };
        var file = Path.Combine(root, "data", "trivium.db");
        using var http = new HttpClient();
        var tokens = new List<(string Id, string Token)>();
        async Task<JsonElement> Post(RunningTriviumServer s, int player, string action, params (string, string)[] fields)
        {
            // Tokens are issued once, during the first run, and must still be accepted by the
            // second.
            var (userId, token) = tokens[player];
            fields = [("userId", userId), .. fields];
            using var request = new HttpRequestMessage(HttpMethod.Post, s.ApiUrl)
            {
                Content = new FormUrlEncodedContent(fields.Append(("EN", action)).Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2))),
            };
            request.Headers.TryAddWithoutValidation("Authorization", token);
            using var response = await http.SendAsync(request);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        void Sql(string text)
        {
            // Without pooling the file is let go as soon as the connection is disposed, before the
            // next server start.
            using var c = new SqliteConnection($"Data Source={file};Pooling=False");
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = text;
            command.ExecuteNonQuery();
        }
        try
        {
            long geo, music, capitals, rivers, bands;
            await using (var first = await TriviumServer.StartAsync(options))
            {
                var dbs = (IDbContextFactory<TriviumDb>)first.Services.GetService(typeof(IDbContextFactory<TriviumDb>))!;
                var issuer = (Auth.TokenService)first.Services.GetService(typeof(Auth.TokenService))!;
                await using var db = await dbs.CreateDbContextAsync();
                var content = (Content.ContentCache)first.Services.GetService(typeof(Content.ContentCache))!;
                geo = content.Categories[0].Id;
                music = content.Categories[1].Id;
                (capitals, rivers) = (content.QuizzesByCategory[geo][0].Id, content.QuizzesByCategory[geo][1].Id);
                bands = content.QuizzesByCategory[music][0].Id;
                for (var i = 0; i < 4; i++)
                {
                    // Players are inserted directly instead of signed up. Saving comes before the
                    // token because the database assigns the id the token is issued for.
                    var player = new Player { Email = $"b{i}@example.com", FullName = "P" + i, PasswordHash = "x", CreatedAt = DateTime.UtcNow };
                    db.Players.Add(player);
                    await db.SaveChangesAsync();
                    tokens.Add((player.Id.ToString(CultureInfo.InvariantCulture), await issuer.IssueAsync(db, player.Id, CancellationToken.None)));
                }
                (int Player, long Quiz, int Score)[] reports = [(0, capitals, 40), (1, capitals, 40), (1, rivers, 30), (2, bands, 90), (3, rivers, 10), (0, bands, 5)];
                // Leaves totals of 45 for P0, 70 for P1, 90 for P2 and 10 for P3.
                foreach (var (p, quiz, score) in reports)
                    Api.Ok(await Post(first, p, "UUQS", ("quizId", quiz.ToString(CultureInfo.InvariantCulture)), ("trueAnswer", "1"), ("totalQuestion", "10"), ("isWin", "0"), ("score", score.ToString(CultureInfo.InvariantCulture))));
            }
            // The first server has stopped here, but pooled connections could still hold the file
            // while its tables are dropped.
            SqliteConnection.ClearAllPools();
            // An earlier version kept no boards (nor a migration history); and the quiz "rivers" has moved to the other category since.
            Sql("DROP TABLE __EFMigrationsHistory; DROP TABLE IF EXISTS __EFMigrationsLock; " +
                "DROP TABLE CategoryScores; DROP TABLE PointTallies; DROP TABLE BoardStates; " +
                "DROP INDEX IX_Players_Points_Id; CREATE INDEX IX_Players_Points ON Players (Points); " +
                $"UPDATE Quizzes SET CategoryId = {music} WHERE Id = {rivers}");

            await using (var second = await TriviumServer.StartAsync(options))
            {
                var id = (long n) => n.ToString(CultureInfo.InvariantCulture);
                // With rivers moved away, just the capitals scores count here: 40 each, so rank 1
                // is shared and the lower id comes first.
                Assert.Equal([("P0", 40L, 1L), ("P1", 40L, 1L)], Rows(Api.Ok(await Post(second, 0, "CLB", ("categoryId", id(geo))))));
                // Rivers brings P1 30 and P3 10, bands brings P2 90 and P0 5. Totals built from
                // the old layout would lack P1 and P3.
                Assert.Equal([("P2", 90L, 1L), ("P1", 30L, 2L), ("P3", 10L, 3L), ("P0", 5L, 4L)],
                    Rows(Api.Ok(await Post(second, 0, "CLB", ("categoryId", id(music))))));
                // Points 45, 70, 90, 10.
                long[] expected = [3, 2, 1, 4];
                for (var p = 0; p < 4; p++) Assert.Equal(expected[p], Api.Ok(await Post(second, p, "GUR")).Number("rank"));

                // Scores after the start keep moving the rebuilt boards.
                Api.Ok(await Post(second, 3, "UUQS", ("quizId", id(bands)), ("trueAnswer", "1"), ("totalQuestion", "10"), ("isWin", "0"), ("score", "100")));
                // P3 goes from 10 to 110 and passes P2 at 90.
                Assert.Equal(1, Api.Ok(await Post(second, 3, "GUR")).Number("rank"));
                Assert.Equal(("P3", 110L, 1L), Rows(Api.Ok(await Post(second, 0, "CLB", ("categoryId", id(music)))))[0]);
            }
            SqliteConnection.ClearAllPools();
            using var check = new SqliteConnection($"Data Source={file};Pooling=False");
            check.Open();
            using var query = check.CreateCommand();
            // Joins the names of the points indexes into one string; had the old IX_Players_Points
            // stayed, it would show up beside the new one.
            query.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'index' AND tbl_name = 'Players' AND name LIKE 'IX_Players_Points%' ORDER BY name)";
            Assert.Equal("IX_Players_Points_Id", (string?)await query.ExecuteScalarAsync());
        }
        finally
        {
            // Pooled connections would keep the file open and can block the delete. A failed
            // delete is ignored so that it does not hide the test's own result.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
