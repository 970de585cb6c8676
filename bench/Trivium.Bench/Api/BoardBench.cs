/*
 * Times four form posts (GLB, CLB, QLB and GUR) against a real server whose database holds a
 * chosen number of seeded players. Setup gets a template from BoardSeed.TemplateAsync, starts a
 * server on it, issues a token for the middle player and checks the answers before timing begins.
 * A template is built once, between two server starts: the first makes the tables, rows are then
 * written directly, and the second lets the server prepare what it keeps. The SQLite and
 * PostgreSQL seeders must draw random numbers in the same order to produce the same players and
 * scores.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server;
using Trivium.Server.Auth;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Bench.Api;

/// <summary>
/// One signed-in request for each board (GLB, CLB, QLB) and for the player's rank (GUR) on the real
/// server over loopback, with a SQLite database of 10 to 1,000,000 players. The database is seeded
/// once per player count straight into the tables (a template kept under the temp folder for this
/// build of the server) and copied for each case; the signed-in player sits in the middle of the
/// global board. Nine players in ten are on the boards: points from 1 to 100,000 (so ties are common
/// at a million), best scores in three random quizzes each.
/// </summary>
[MedianColumn]
public class BoardBench
{
    /// <summary>
    /// BenchmarkDotNet runs the setup for each pair of player count and benchmark method, sixteen
    /// in all; the cached template keeps that from meaning sixteen seedings.
    /// </summary>
    [Params(10, 1_000, 100_000, 1_000_000)]
    public int Players;

    /// <summary>
    /// Folder of this case only, deleted in Cleanup. The template lives under BoardSeed.CacheRoot
    /// and outlasts it.
    /// </summary>
    private string _root = "";
    private RunningTriviumServer _server = null!;
    private HttpClient _http = null!;
    private string _token = "";
    /// <summary>
    /// Built once in setup so that the timed calls do not pay for it. The checks in setup also tell
    /// the requests apart by comparing these array references.
    /// </summary>
    private (string, string)[] _glb = [], _clb = [], _qlb = [], _gur = [];

    /// <summary>
    /// Blocks until the server is up and checked, and GetResult rethrows a setup failure as itself
    /// instead of wrapped in an AggregateException.
    /// </summary>
    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        var template = await BoardSeed.TemplateAsync(Players);
        _root = Path.Combine(Path.GetTempPath(), "trivium-boardbench-run-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // SQLite: a copy of the template file. PostgreSQL: the template database itself (the cases only read it).
        if (template.Database is null) File.Copy(Path.Combine(template.DataDir, "trivium.db"), Path.Combine(data, "trivium.db"));
        using var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole());
        _server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0, MatchPort = 0, DataDir = data, Database = template.Database, ContentDir = template.ContentDir, LoggerFactory = quiet,
        });
        await using (var db = await _server.Services.GetRequiredService<Microsoft.EntityFrameworkCore.IDbContextFactory<TriviumDb>>().CreateDbContextAsync())
            _token = await _server.Services.GetRequiredService<TokenService>().IssueAsync(db, template.MiddlePlayerId, CancellationToken.None);
        var content = _server.Services.GetRequiredService<ContentCache>();
        // The category is taken from the template's quiz, so CLB and QLB ask for a category and
        // quiz that belong together.
        var quiz = content.QuizzesById[template.QuizId];
        var id = template.MiddlePlayerId.ToString(CultureInfo.InvariantCulture);
        var category = quiz.CategoryId.ToString(CultureInfo.InvariantCulture);
        var quizId = quiz.Id.ToString(CultureInfo.InvariantCulture);
        _glb = [("userId", id), ("EN", "GLB"), ("method", "POST")];
        _clb = [("userId", id), ("categoryId", category), ("EN", "CLB"), ("method", "POST")];
        _qlb = [("userId", id), ("categoryId", category), ("quizId", quizId), ("EN", "QLB"), ("method", "POST")];
        _gur = [("userId", id), ("EN", "GUR"), ("method", "POST")];
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        foreach (var fields in new[] { _glb, _clb, _qlb, _gur })
        {
            var answer = await PostAsync(fields);
            if (!answer.StartsWith("{\"err\":\"0\"", StringComparison.Ordinal))
                throw new InvalidOperationException("The server refused a board request: " + answer[..Math.Min(300, answer.Length)]);
            var body = System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("data");
            // One player in ten has no points, and the check expects at most 100 rows: 10 players
            // give 9, while 1,000 give 900, cut to 100.
            var expected = Math.Min(100, Players - Players / 10);
            // GUR is compared by rank and GLB by row count; for CLB and QLB the condition is
            // false. In the message, fields[^2] is the EN pair, because method is last in each
            // array.
            if (fields == _gur ? body.GetProperty("rank").GetInt64() != template.MiddleRank : fields == _glb && body.GetArrayLength() != expected)
                throw new InvalidOperationException($"Wrong answer for {fields[^2].Item2}: {answer[..Math.Min(300, answer.Length)]}");
            // How many players score in this category depends on the random draws, so no exact
            // count is expected, only that there are some.
            if (fields == _clb && body.GetArrayLength() == 0) throw new InvalidOperationException("The category board is empty");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Pooled connections keep database files open after use, which can stop the folder from
        // being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Npgsql.NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returning the task lets BenchmarkDotNet await it, so the measured time runs until the answer
    /// has been read.
    /// </summary>
    [Benchmark] public Task<string> GlobalBoard() => PostAsync(_glb);
    [Benchmark] public Task<string> CategoryBoard() => PostAsync(_clb);
    [Benchmark] public Task<string> QuizBoard() => PostAsync(_qlb);
    [Benchmark] public Task<string> Rank() => PostAsync(_gur);

    /// <summary>
    /// The measured time covers encoding the form, the loopback round trip and reading the body.
    /// The answer is not checked here, since setup has already done so and a check would add to the
    /// time.
    /// </summary>
    private async Task<string> PostAsync((string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.ApiUrl)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.TryAddWithoutValidation("Authorization", _token);
        using var response = await _http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }
}

/// <summary>Seeded board databases, made once per player count and build of the server.</summary>
public static class BoardSeed
{
    /// <summary>A seeded data folder; <see cref="MiddleRank"/> is the signed-in player's rank counted straight from the table.</summary>
    public sealed record Template(string DataDir, string ContentDir, long MiddlePlayerId, long QuizId, long MiddleRank, string? Database = null);

    /// <summary>
    /// A PostgreSQL connection string without a database name (for example
    /// "Host=127.0.0.1;Port=5432;Username=me") runs the cases on PostgreSQL instead of SQLite.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("TRIVIUM_BENCH_POSTGRES") is { Length: > 0 } pg ? pg : null;

    /// <summary>
    /// The module version id identifies the compiled server, so a changed build gets a new folder
    /// and does not reuse a template made by other code. The range takes the first 12 hex digits,
    /// which TemplateAsync reads back from the end of the name.
    /// </summary>
    public static string CacheRoot => Path.Combine(Path.GetTempPath(), "trivium-boardbench-" + typeof(TriviumServer).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]);

    /// <summary>
    /// Returns the finished template if there is one, otherwise builds it from nothing: clear
    /// leftovers, start the server for the tables, seed, start it again, then write the marker.
    /// </summary>
    public static async Task<Template> TemplateAsync(int players)
    {
        var dir = Path.Combine(CacheRoot, (Postgres is null ? "sqlite-" : "pg-") + players.ToString(CultureInfo.InvariantCulture));
        // The name carries the player count and the 12 build digits, so templates do not collide.
        // At a million players it has 39 characters, within PostgreSQL's usual limit of 63 bytes
        // for a name.
        var database = Postgres is { } pg ? $"{pg};Database=trivium_boardbench_{players}_{Path.GetFileName(CacheRoot)[^12..]}" : null;
        var data = Path.Combine(dir, "data");
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Seed", "categories.json")))
        {
            // Generated content is shared by the templates of all player counts, so it sits beside
            // their folders and is written only when missing.
            content = Path.Combine(CacheRoot, "content");
            if (!Directory.Exists(content)) ApiLoad.WriteContent(content);
        }
        var done = Path.Combine(dir, "seeded.txt");
        if (File.Exists(done))
        {
            // The marker holds the middle player's id, the quiz id and the expected rank,
            // separated by spaces, in the order in which they are written at the end of this
            // method.
            var parts = File.ReadAllText(done).Split(' ');
            return new Template(data, content, long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), database);
        }
        // A folder without the marker comes from a build that did not finish, so none of it is
        // kept.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(data);
        if (database is not null)
        {
            // A template left half made by an interrupted run starts again from nothing.
            await using var admin = new Npgsql.NpgsqlConnection(Postgres + ";Database=postgres");
            // PostgreSQL cannot drop the database a session is connected to, hence the connection
            // to the postgres database.
            await admin.OpenAsync();
            var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database!;
            // A database name cannot be sent as a parameter, so it is quoted into the text. FORCE
            // ends sessions still connected, which would otherwise make the drop fail.
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }

        // The server makes the schema and the content; the players go in straight after.
        using (var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning)))
        await using (var server = await TriviumServer.StartAsync(new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = data, Database = database, ContentDir = content, LoggerFactory = quiet }))
            await server.StopAsync();
        // Releases the connections pooled by the stopped server before the seeder opens the same
        // file.
        SqliteConnection.ClearAllPools();

        var (middle, quiz, rank) = database is null ? Seed(Path.Combine(data, "trivium.db"), players) : await SeedPostgresAsync(database, players);
        SqliteConnection.ClearAllPools();
        // A server that keeps its boards builds them at its next start, as for a database of an earlier
        // version; that start belongs to the template, not to the measured cases.
        using (var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning)))
        await using (var server = await TriviumServer.StartAsync(new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = data, Database = database, ContentDir = content, LoggerFactory = quiet }))
            await server.StopAsync();
        // With the pooled connections closed, SQLite has let go of the file before setup copies
        // trivium.db.
        SqliteConnection.ClearAllPools();
        Npgsql.NpgsqlConnection.ClearAllPools();
        // Written last, after seeding and both starts have succeeded, because the presence of this
        // file alone makes the next call skip all of them.
        File.WriteAllText(done, FormattableString.Invariant($"{middle} {quiz} {rank}"));
        return new Template(data, content, middle, quiz, rank, database);
    }

    /// <summary>
    /// Fills Players and QuizScores through two prepared statements in one transaction, then
    /// returns the middle player's id, the lowest quiz id and that player's rank as counted by SQL.
    /// </summary>
    private static (long Middle, long Quiz, long Rank) Seed(string file, int players)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        // Skips waiting for the disk. A crash may ruin the file, but then the marker is missing
        // and the template is built again. SQLite does not allow this change inside a transaction,
        // so it comes before one begins.
        Exec(connection, "PRAGMA synchronous=OFF");
        var quizzes = new List<long>();
        using (var q = connection.CreateCommand())
        {
            q.CommandText = "SELECT \"Id\" FROM \"Quizzes\" ORDER BY \"Id\"";
            using var r = q.ExecuteReader();
            while (r.Read()) quizzes.Add(r.GetInt64(0));
        }
        // The fixed seed repeats the same draws on each build. SeedPostgresAsync uses the same
        // seed, so a draw added, removed or moved here must be changed there as well.
        var rng = new Random(21);
        var now = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Without a shared transaction each insert would commit by itself: a million players with
        // three scores for 900,000 of them make 3.7 million commits.
        using var tx = connection.BeginTransaction();
        var insertPlayer = Insert(connection, tx, "Players", new Dictionary<string, string>
        {
            ["Id"] = "$id", ["Email"] = "$email", ["FullName"] = "$name", ["Points"] = "$points", ["MatchPlayed"] = "$played",
            ["Xp"] = "$xp", ["CreatedAt"] = "$now", ["LoginType"] = "'normal'",
        });
        var insertScore = Insert(connection, tx, "QuizScores", new Dictionary<string, string>
        {
            ["PlayerId"] = "$id", ["QuizId"] = "$quiz", ["BestScore"] = "$best", ["Played"] = "1", ["UpdatedAt"] = "$now",
        });
        var picked = new HashSet<long>();
        for (var i = 1; i <= players; i++)
        {
            // Players 10, 20, 30 and so on get no points and no scores.
            var onBoard = i % 10 != 0;
            var p = insertPlayer.Parameters;
            p["$id"].Value = i;
            p["$email"].Value = $"player{i}@bench.example";
            p["$name"].Value = $"Player {i}";
            // The upper bound of Next is exclusive, so points run from 1 to 100,000. Players off
            // the boards use no draw here.
            p["$points"].Value = onBoard ? rng.Next(1, 100_001) : 0;
            p["$played"].Value = onBoard ? rng.Next(1, 200) : 0;
            // Drawn for players off the boards too, which matters for keeping the sequence equal
            // to the PostgreSQL one.
            p["$xp"].Value = rng.Next(0, 50_000);
            p["$now"].Value = now;
            insertPlayer.ExecuteNonQuery();
            if (!onBoard) continue;
            // The set ignores repeats, so the loop draws until it has three different quizzes.
            // Math.Min lets it end when fewer exist: with two quizzes it stops at two.
            picked.Clear();
            while (picked.Count < Math.Min(3, quizzes.Count)) picked.Add(quizzes[rng.Next(quizzes.Count)]);
            foreach (var quiz in picked)
            {
                var s = insertScore.Parameters;
                s["$id"].Value = i;
                s["$quiz"].Value = quiz;
                s["$best"].Value = rng.Next(1, 2001);
                s["$now"].Value = now;
                insertScore.ExecuteNonQuery();
            }
        }
        tx.Commit();
        // Kept boards, where the schema has them, are built again by the next start.
        using (var has = connection.CreateCommand())
        {
            // Deleting from a missing table is an error in SQLite, so the schema is asked first.
            has.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'BoardStates'";
            if ((long)has.ExecuteScalar()! == 1) Exec(connection, "DELETE FROM \"BoardStates\"");
        }
        // Gathers statistics for the query planner; it runs after the commit so that they describe
        // the full tables.
        Exec(connection, "ANALYZE");
        // The middle is by id, not by points. Subtracting 1 avoids the players without points:
        // 1,000 / 2 = 500 is a multiple of ten, while 499 is on the board. Ten players give id 4.
        var middle = Math.Max(1, players / 2 - 1);
        using var count = connection.CreateCommand();
        // Rank is one more than the number of players with strictly more points, so ties share it:
        // with 90, 80, 80 and 70 points, both players at 80 have rank 2.
        count.CommandText = $"SELECT 1 + count(*) FROM \"Players\" WHERE \"Points\" > (SELECT \"Points\" FROM \"Players\" WHERE \"Id\" = {middle})";
        return (middle, quizzes[0], (long)count.ExecuteScalar()!);
    }

    /// <summary>The same players and scores as <see cref="Seed"/>, written with COPY.</summary>
    private static async Task<(long Middle, long Quiz, long Rank)> SeedPostgresAsync(string database, int players)
    {
        await using var connection = new Npgsql.NpgsqlConnection(database);
        await connection.OpenAsync();
        var quizzes = new List<long>();
        await using (var q = new Npgsql.NpgsqlCommand("SELECT \"Id\" FROM \"Quizzes\" ORDER BY \"Id\"", connection))
        await using (var r = await q.ExecuteReaderAsync())
            while (await r.ReadAsync()) quizzes.Add(r.GetInt64(0));
        // Required columns the seed does not set get zero, empty text, false or the seed's time.
        async Task<List<(string Name, string Type)>> OthersAsync(string table, string[] given)
        {
            var list = new List<(string, string)>();
            // Finds the columns that an insert must fill: not nullable and without a default.
            // Those in the given list are left out by the reader loop.
            await using var c = new Npgsql.NpgsqlCommand(
                "SELECT column_name, data_type FROM information_schema.columns WHERE table_name = @t AND is_nullable = 'NO' AND column_default IS NULL ORDER BY ordinal_position", connection);
            c.Parameters.AddWithValue("t", table);
            await using var r = await c.ExecuteReaderAsync();
            while (await r.ReadAsync()) if (!given.Contains(r.GetString(0))) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }
        // Binary COPY does not convert values, so the .NET type must fit the column: 0L for
        // bigint, 0 for integer. An unlisted type throws instead of sending bytes of the wrong
        // shape.
        object Default(string type, DateTime now) => type switch
        {
            "text" or "character varying" => "",
            "boolean" => false,
            "integer" => 0,
            "bigint" => 0L,
            "real" => 0f,
            "double precision" => 0d,
            "numeric" => 0m,
            _ when type.StartsWith("timestamp", StringComparison.Ordinal) => now,
            _ => throw new InvalidOperationException("No seed value for a column of type " + type),
        };
        // The values of each row are written by position, so the WriteAsync calls below must
        // follow these two lists exactly.
        string[] playerColumns = ["Id", "Email", "FullName", "Points", "MatchPlayed", "Xp", "CreatedAt", "LoginType"];
        string[] scoreColumns = ["PlayerId", "QuizId", "BestScore", "Played", "UpdatedAt"];
        // Looked up before the import starts, because the connection cannot run another command
        // while a COPY is open.
        var playerOthers = await OthersAsync("Players", playerColumns);
        var scoreOthers = await OthersAsync("QuizScores", scoreColumns);
        var rng = new Random(21);
        var now = DateTime.UtcNow;
        // Indexed by player id, so slot 0 is unused. Keeping the points allows the rank to be
        // counted without a query.
        var points = new int[players + 1];
        // Scores wait in memory until the players are written, since the connection handles one
        // COPY at a time.
        var scores = new List<(int Player, long Quiz, int Best)>();
        var picked = new HashSet<long>();
        await using (var copy = await connection.BeginBinaryImportAsync(
            $"COPY \"Players\" ({string.Join(", ", playerColumns.Concat(playerOthers.Select(o => o.Name)).Select(c => $"\"{c}\""))}) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 1; i <= players; i++)
            {
                var onBoard = i % 10 != 0;
                // Points, played, xp, quizzes and best scores are drawn in the same order as in
                // Seed; changing it would give the two databases different players.
                points[i] = onBoard ? rng.Next(1, 100_001) : 0;
                var played = onBoard ? rng.Next(1, 200) : 0;
                var xp = rng.Next(0, 50_000);
                await copy.StartRowAsync();
                await copy.WriteAsync((long)i);
                await copy.WriteAsync($"player{i}@bench.example");
                await copy.WriteAsync($"Player {i}");
                await copy.WriteAsync((long)points[i]);
                await copy.WriteAsync(played);
                await copy.WriteAsync((long)xp);
                await copy.WriteAsync(now, NpgsqlTypes.NpgsqlDbType.TimestampTz);
                await copy.WriteAsync("normal");
                // These follow the listed columns in the same order in which their names were
                // appended to the COPY statement.
                foreach (var (_, type) in playerOthers) await copy.WriteAsync(Default(type, now));
                if (!onBoard) continue;
                picked.Clear();
                while (picked.Count < Math.Min(3, quizzes.Count)) picked.Add(quizzes[rng.Next(quizzes.Count)]);
                foreach (var quiz in picked) scores.Add((i, quiz, rng.Next(1, 2001)));
            }
            // Without this call, disposing the importer cancels the COPY and no rows are kept.
            await copy.CompleteAsync();
        }
        await using (var copy = await connection.BeginBinaryImportAsync(
            $"COPY \"QuizScores\" ({string.Join(", ", scoreColumns.Concat(scoreOthers.Select(o => o.Name)).Select(c => $"\"{c}\""))}) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (player, quiz, best) in scores)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync((long)player);
                await copy.WriteAsync(quiz);
                await copy.WriteAsync((long)best);
                await copy.WriteAsync(1);
                await copy.WriteAsync(now, NpgsqlTypes.NpgsqlDbType.TimestampTz);
                foreach (var (_, type) in scoreOthers) await copy.WriteAsync(Default(type, now));
            }
            await copy.CompleteAsync();
        }
        // COPY with explicit ids does not advance the id sequence, so setval moves it past them:
        // after 1,000 players it is set to 1,001 and the next id is 1,002. ANALYZE comes last,
        // when the rows are in place.
        foreach (var sql in new[]
        {
            $"SELECT setval(pg_get_serial_sequence('\"Players\"', 'Id'), {players + 1})",
            "DELETE FROM \"BoardStates\"",
            "ANALYZE",
        })
        {
            await using var c = new Npgsql.NpgsqlCommand(sql, connection);
            await c.ExecuteNonQueryAsync();
        }
        var middle = Math.Max(1, players / 2 - 1);
        // Same rule as the SQL count in Seed: one plus the players with strictly more points.
        return (middle, quizzes[0], 1 + points.Skip(1).Count(p => p > points[middle]));
    }

    /// <summary>An INSERT for every column of the table: the given values, and zero or empty text for other required columns.</summary>
    private static SqliteCommand Insert(SqliteConnection connection, SqliteTransaction tx, string table, Dictionary<string, string> values)
    {
        var columns = new List<string>();
        var exprs = new List<string>();
        using (var info = connection.CreateCommand())
        {
            // The columns are read from the table itself, so a new required column without a
            // default is filled without a change here. Nullable columns and those with a default
            // are left out unless a value is given.
            info.CommandText = $"SELECT name, type, \"notnull\", dflt_value FROM pragma_table_info('{table}')";
            using var r = info.ExecuteReader();
            while (r.Read())
            {
                var name = r.GetString(0);
                var type = r.GetString(1).ToUpperInvariant();
                if (values.TryGetValue(name, out var v)) { columns.Add(name); exprs.Add(v); }
                else if (r.GetInt64(2) == 1 && r.IsDBNull(3)) { columns.Add(name); exprs.Add(type.Contains("TEXT") ? "''" : "0"); }
            }
        }
        var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command outside the connection's open
        // transaction, so it must be set explicitly.
        command.Transaction = tx;
        command.CommandText = $"INSERT INTO \"{table}\" ({string.Join(", ", columns.Select(c => $"\"{c}\""))}) VALUES ({string.Join(", ", exprs)})";
        // Only texts starting with $ become parameters; others, such as 'normal' or 1, stand in
        // the SQL as literals. The values are null until the caller sets them for each row.
        foreach (var name in values.Values.Where(v => v.StartsWith('$')).Distinct()) command.Parameters.Add(new SqliteParameter(name, null));
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Sets no transaction on the command, so it may only be called while none is open; Seed calls
    /// it before the transaction begins and after the commit.
    /// </summary>
    private static void Exec(SqliteConnection connection, string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }
}
