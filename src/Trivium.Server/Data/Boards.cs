using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Data;

/// <summary>
/// The kept boards: category totals (<see cref="CategoryScore"/>) and the tally of global points
/// (<see cref="PointTally"/>), both changed by every score report in its own transaction, so each
/// board and each rank is one indexed read whatever the number of players, and every server sharing
/// the database sees the same numbers.
///
/// The tally answers "how many players have more points than P" exactly: a total T lies in bucket
/// T >> (8 × L) at level L (levels 0 to 3 cover every total up to 2^32). A total above P differs from P
/// first at exactly one level, where both share the bucket one level up and T's bucket is the larger;
/// so the count is, for each level, the sum over the at most 255 buckets after P's under the same parent.
/// The quoted names are those of the EF model and read the same in SQLite and PostgreSQL.
/// </summary>
public static class Boards
{
    public const int Levels = 4;
    private const int Bits = 8;
    private const string TallyKey = "pointTallies";
    private const string CategoriesKey = "categoryScores";

    /// <summary>Players with more points than <paramref name="points"/>.</summary>
    public static async Task<long> AheadAsync(TriviumDb db, long points, CancellationToken ct)
    {
        var sql = new StringBuilder("SELECT COALESCE(SUM(t.n), 0) FROM (");
        for (var level = 0; level < Levels; level++)
        {
            if (level > 0) sql.Append(" UNION ALL ");
            sql.Append(CultureInfo.InvariantCulture, $"SELECT SUM(\"Count\") AS n FROM \"PointTallies\" WHERE \"Level\" = {level} AND \"Bucket\" > @b{level} AND \"Bucket\" <= @e{level}");
        }
        sql.Append(") AS t");
        var values = new List<(string, long)>();
        for (var level = 0; level < Levels; level++)
        {
            var bucket = points >> (Bits * level);
            values.Add(("@b" + level, bucket));
            values.Add(("@e" + level, (bucket | 0xFF)));
        }
        var value = await ScalarAsync(db, sql.ToString(), values, ct);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private const string CategoryUpsert =
        "INSERT INTO \"CategoryScores\" (\"PlayerId\", \"CategoryId\", \"Points\") VALUES (@p, @c, @d) " +
        "ON CONFLICT (\"PlayerId\", \"CategoryId\") DO UPDATE SET \"Points\" = \"CategoryScores\".\"Points\" + excluded.\"Points\"";

    /// <summary>
    /// Moves the player on the boards after a score report, in the report's transaction: the category
    /// total gains what the quiz's best score gained, and the tally moves the player from the old
    /// points' buckets to the new ones (a player at 0 points is in no bucket).
    /// </summary>
    public static async Task ReportedAsync(TriviumDb db, long playerId, long categoryId, long pointsBefore, long pointsAfter, long bestBefore, long bestAfter, CancellationToken ct)
    {
        if (bestAfter > bestBefore)
            await ExecuteAsync(db, CategoryUpsert, [("@p", playerId), ("@c", categoryId), ("@d", bestAfter - bestBefore)], ct);
        var moves = TallyMoves(pointsBefore, pointsAfter);
        if (moves.Count == 0) return;
        var (sql, values) = TallySql(moves);
        await ExecuteAsync(db, sql, values, ct);
    }

    /// <summary>
    /// One statement for tally changes in key order, so concurrent writers lock tally rows in the same order.
    /// </summary>
    private static (string Sql, List<(string, long)> Values) TallySql(IReadOnlyList<(int Level, long Bucket, long Delta)> moves)
    {
        var sql = new StringBuilder("INSERT INTO \"PointTallies\" (\"Level\", \"Bucket\", \"Count\") VALUES ");
        var values = new List<(string, long)>(moves.Count * 2);
        for (var i = 0; i < moves.Count; i++)
        {
            if (i > 0) sql.Append(", ");
            sql.Append(CultureInfo.InvariantCulture, $"({moves[i].Level}, @b{i}, @d{i})");
            values.Add(("@b" + i, moves[i].Bucket));
            values.Add(("@d" + i, moves[i].Delta));
        }
        sql.Append(" ON CONFLICT (\"Level\", \"Bucket\") DO UPDATE SET \"Count\" = \"PointTallies\".\"Count\" + excluded.\"Count\"");
        return (sql.ToString(), values);
    }

    /// <summary>
    /// A score report as a write of the write queue: the player's games, wins and points, the quiz's
    /// best score, plays and wins, the category total, in one round trip; the tally's changes join the
    /// batch's <see cref="TallyChanges"/>. The player's row is read first and locked (on SQLite the
    /// writer holds the whole database), so the statements after it see the standing that was read,
    /// and the category total gains what the best score gains before the best score is written.
    /// False when there is no such player (nothing is written then).
    /// </summary>
    public static async Task<bool> ReportAsync(WriteBatch b, long playerId, long quizId, long categoryId, long score, int win, DateTime now, CancellationToken ct)
    {
        // On PostgreSQL sent with the other writes of the batch, in one round trip.
        if (b.IsPostgres) return Reported(b, (await b.SendAsync(ct, ReportStatements(playerId, quizId, categoryId, score, win, now, null)))[0], score);
        var command = b.Command(ReportSqlSqlite, ("@p", playerId), ("@q", quizId), ("@c", categoryId), ("@s", score), ("@w", win), ("@t", now));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return false;
        var before = reader.GetInt64(0);
        await WriteBatch.FinishAsync(reader, ct);
        b.Part<TallyChanges>().Move(before, Math.Min(before + score, int.MaxValue));
        return true;
    }

    /// <summary>
    /// A score report's statements for <see cref="WriteBatch.SendAsync"/> (PostgreSQL): the player's
    /// standing, read locked, then the writes, each of which changes something only when
    /// <paramref name="condition"/> holds too (a limit's count within its most, counted in the same send).
    /// The first statement's rows go to <see cref="Reported"/>.
    /// </summary>
    public static Statement[] ReportStatements(long playerId, long quizId, long categoryId, long score, int win, DateTime now, Condition? condition)
    {
        var extra = condition is { } c ? " AND " + c.Sql : "";
        var values = condition?.Values ?? [];
        return
        [
            new Statement(ReportStanding + " FOR UPDATE OF p", ("@p", playerId)),
            new Statement(CategoryWrite(PlayerExists + extra) + " RETURNING 1", [("@p", playerId), ("@q", quizId), ("@c", categoryId), ("@s", score), .. values]),
            new Statement(QuizWrite(PlayerExists + extra) + " RETURNING 1", [("@p", playerId), ("@q", quizId), ("@s", score), ("@w", win), ("@t", now), .. values]),
            new Statement(PlayerWrite + extra + " RETURNING 1", [("@p", playerId), ("@s", score), ("@w", win), .. values]),
        ];
    }

    /// <summary>
    /// After <see cref="ReportStatements"/> were answered (and their condition held): moves the player
    /// on the tally; false when there is no such player.
    /// </summary>
    public static bool Reported(WriteBatch b, Rows standing, long score)
    {
        if (standing.Count == 0) return false;
        var before = standing.Int64(0, 0);
        b.Part<TallyChanges>().Move(before, Math.Min(before + score, int.MaxValue));
        return true;
    }

    /// <summary>A condition in SQL with its values, added to the writes of a statement list.</summary>
    public sealed record Condition(string Sql, params (string Name, object? Value)[] Values);

    private const string ReportStanding =
        "SELECT p.\"Points\" FROM \"Players\" p WHERE p.\"Id\" = @p";
    private const string BestNow = "COALESCE((SELECT \"BestScore\" FROM \"QuizScores\" WHERE \"PlayerId\" = @p AND \"QuizId\" = @q), 0)";
    private const string PlayerExists = "EXISTS (SELECT 1 FROM \"Players\" WHERE \"Id\" = @p)";
    private static readonly string ReportWrites = CategoryWrite(PlayerExists) + ";" + QuizWrite(PlayerExists) + ";" + PlayerWrite;
    private static readonly string ReportSqlSqlite = ReportStanding + ";" + ReportWrites;
    // Each insert's row is made only when the player exists (and the caller's condition holds).
    private static string CategoryWrite(string exists) =>
        "INSERT INTO \"CategoryScores\" (\"PlayerId\", \"CategoryId\", \"Points\") SELECT @p, @c, @s - " + BestNow +
        " WHERE @s > " + BestNow + " AND " + exists +
        " ON CONFLICT (\"PlayerId\", \"CategoryId\") DO UPDATE SET \"Points\" = \"CategoryScores\".\"Points\" + excluded.\"Points\"";
    private static string QuizWrite(string exists) =>
        "INSERT INTO \"QuizScores\" (\"PlayerId\", \"QuizId\", \"BestScore\", \"Played\", \"Won\", \"UpdatedAt\") SELECT @p, @q, @s, 1, @w, @t WHERE " + exists +
        " ON CONFLICT (\"PlayerId\", \"QuizId\") DO UPDATE SET " +
        "\"BestScore\" = CASE WHEN \"QuizScores\".\"BestScore\" < excluded.\"BestScore\" THEN excluded.\"BestScore\" ELSE \"QuizScores\".\"BestScore\" END, " +
        "\"Played\" = \"QuizScores\".\"Played\" + 1, \"Won\" = \"QuizScores\".\"Won\" + excluded.\"Won\", \"UpdatedAt\" = excluded.\"UpdatedAt\"";
    private const string PlayerWrite =
        "UPDATE \"Players\" SET \"MatchPlayed\" = \"MatchPlayed\" + 1, \"TotalWin\" = \"TotalWin\" + @w, " +
        "\"Points\" = CASE WHEN \"Points\" + @s > 2147483647 THEN 2147483647 ELSE \"Points\" + @s END WHERE \"Id\" = @p";

    /// <summary>
    /// The tally changes of one batch's score reports, summed per row and written as one statement in
    /// key order just before the commit: many reports share the same few tally rows.
    /// </summary>
    public sealed class TallyChanges : IBatchPart
    {
        private const int RowsPerStatement = 200;
        private readonly SortedDictionary<(int Level, long Bucket), long> _deltas = [];

        public void Move(long before, long after)
        {
            foreach (var (level, bucket, delta) in TallyMoves(before, after))
                _deltas[(level, bucket)] = _deltas.GetValueOrDefault((level, bucket)) + delta;
        }

        public async Task FlushAsync(WriteBatch batch, CancellationToken ct)
        {
            var moves = _deltas.Where(d => d.Value != 0).Select(d => (d.Key.Level, d.Key.Bucket, d.Value)).ToList();
            for (var start = 0; start < moves.Count; start += RowsPerStatement)
            {
                var (sql, values) = TallySql(moves.GetRange(start, Math.Min(RowsPerStatement, moves.Count - start)));
                await batch.WriteBeforeCommitAsync(sql, ct, [.. values.Select(v => (v.Item1, (object?)v.Item2))]);
            }
        }
    }

    /// <summary>The tally changes for a total going from <paramref name="before"/> to <paramref name="after"/>, in key order.</summary>
    public static List<(int Level, long Bucket, long Delta)> TallyMoves(long before, long after)
    {
        var moves = new List<(int Level, long Bucket, long Delta)>(2 * Levels);
        if (before == after) return moves;
        for (var level = 0; level < Levels; level++)
        {
            var from = before >> (Bits * level);
            var to = after >> (Bits * level);
            if (from == to && before > 0 && after > 0) continue;
            if (before > 0) moves.Add((level, from, -1));
            if (after > 0) moves.Add((level, to, +1));
        }
        moves.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Bucket.CompareTo(b.Bucket));
        return moves;
    }

    /// <summary>
    /// Builds what is missing at start: the tally from the players' points when it was never built
    /// (a database of an earlier version), and the category totals from the best scores when they were
    /// never built or the quizzes of some category changed since. Indexes the kept boards replaced go.
    /// </summary>
    public static async Task EnsureAsync(DbSession session, IEnumerable<Quiz> quizzes, ILogger log, CancellationToken ct)
    {
        await PlainSql.ExecuteAsync(session, "DROP INDEX IF EXISTS \"IX_Players_Points\"", ct);
        await PlainSql.ExecuteAsync(session, "DROP INDEX IF EXISTS \"IX_QuizScores_QuizId_BestScore\"", ct);
        var layout = CategoryLayout(quizzes);
        if (await StateAsync(session, TallyKey, ct) == "1" && await StateAsync(session, CategoriesKey, ct) == layout) return;
        var db = session.Db;

        // Building from a million players' scores can take longer than one command may normally run.
        var timeout = db.Database.GetCommandTimeout();
        db.Database.SetCommandTimeout(TimeSpan.FromMinutes(30));
        try
        {
            await BuildAsync(db, layout, log, ct);
        }
        finally
        {
            db.Database.SetCommandTimeout(timeout);
        }
    }

    private static async Task BuildAsync(TriviumDb db, string layout, ILogger log, CancellationToken ct)
    {
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (db.Database.IsPostgres())
            await db.Database.ExecuteSqlRawAsync("LOCK TABLE \"BoardStates\", \"PointTallies\", \"CategoryScores\" IN EXCLUSIVE MODE", ct);
        // Read again under the lock: another server may have built them meanwhile.
        if (await StateAsync(db, TallyKey, ct) != "1")
        {
            await db.Database.ExecuteSqlRawAsync("DELETE FROM \"PointTallies\"", ct);
            for (var level = 0; level < Levels; level++)
            {
                // Only numbers of this code go into the text.
                var divisor = (1L << (Bits * level)).ToString(CultureInfo.InvariantCulture);
                var fill = "INSERT INTO \"PointTallies\" (\"Level\", \"Bucket\", \"Count\") SELECT " + level.ToString(CultureInfo.InvariantCulture) +
                    ", \"Points\" / " + divisor + ", COUNT(*) FROM \"Players\" WHERE \"Points\" > 0 GROUP BY \"Points\" / " + divisor;
                await db.Database.ExecuteSqlRawAsync(fill, ct);
            }
            await SetStateAsync(db, TallyKey, "1", ct);
            log.LogInformation("Point tally built from the players' points");
        }
        if (await StateAsync(db, CategoriesKey, ct) != layout)
        {
            await db.Database.ExecuteSqlRawAsync("DELETE FROM \"CategoryScores\"", ct);
            await db.Database.ExecuteSqlRawAsync(
                "INSERT INTO \"CategoryScores\" (\"PlayerId\", \"CategoryId\", \"Points\") " +
                "SELECT s.\"PlayerId\", q.\"CategoryId\", SUM(s.\"BestScore\") FROM \"QuizScores\" s JOIN \"Quizzes\" q ON q.\"Id\" = s.\"QuizId\" " +
                "WHERE s.\"BestScore\" > 0 GROUP BY s.\"PlayerId\", q.\"CategoryId\"", ct);
            await SetStateAsync(db, CategoriesKey, layout, ct);
            log.LogInformation("Category totals built from the best scores");
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>A digest of which quiz belongs to which category.</summary>
    private static string CategoryLayout(IEnumerable<Quiz> quizzes)
    {
        var text = string.Join(";", quizzes.OrderBy(q => q.Id).Select(q => FormattableString.Invariant($"{q.Id}:{q.CategoryId}")));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    private static Task<string?> StateAsync(DbSession db, string key, CancellationToken ct) =>
        PlainSql.TextAsync(db, "SELECT \"Value\" FROM \"BoardStates\" WHERE \"Key\" = @key", ct, ("@key", key));

    private static async Task SetStateAsync(TriviumDb db, string key, string value, CancellationToken ct)
    {
        var updated = await db.BoardStates.Where(s => s.Key == key).ExecuteUpdateAsync(s => s.SetProperty(x => x.Value, value), ct);
        if (updated == 0)
        {
            db.BoardStates.Add(new BoardState { Key = key, Value = value });
            await db.SaveChangesAsync(ct);
        }
    }

    private static async Task<DbCommand> CommandAsync(TriviumDb db, string sql, IReadOnlyList<(string Name, long Value)> values, CancellationToken ct)
    {
        var connection = db.Database.GetDbConnection();
        if (connection.State != System.Data.ConnectionState.Open) await db.Database.OpenConnectionAsync(ct);
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }

    private static async Task<object?> ScalarAsync(TriviumDb db, string sql, IReadOnlyList<(string, long)> values, CancellationToken ct)
    {
        await using var command = await CommandAsync(db, sql, values, ct);
        return await command.ExecuteScalarAsync(ct);
    }

    private static async Task ExecuteAsync(TriviumDb db, string sql, IReadOnlyList<(string, long)> values, CancellationToken ct)
    {
        await using var command = await CommandAsync(db, sql, values, ct);
        await command.ExecuteNonQueryAsync(ct);
    }
}
