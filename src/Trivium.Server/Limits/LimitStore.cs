using System.Data.Common;
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Limits;

/// <summary>
/// Counters with an expiry, changed atomically: the one place where limits keep their state. The
/// state must survive a restart and be seen by every node, so the implementation lives beside the data
/// (the database here; a deployment of several nodes may register a faster shared store instead).
/// </summary>
public interface ILimitStore
{
    /// <summary>
    /// Adds <paramref name="delta"/> to the counter and returns the new value. A counter that does not
    /// exist or has expired starts from zero and expires <paramref name="window"/> from now.
    /// </summary>
    ValueTask<long> AddAsync(string key, long delta, TimeSpan window, CancellationToken ct);

    /// <summary>The counter's value, 0 when it does not exist or has expired.</summary>
    ValueTask<long> GetAsync(string key, CancellationToken ct);

    /// <summary>
    /// Takes the gate: succeeds, and closes the gate for <paramref name="hold"/>, only when it is open
    /// (never taken, or its last hold has run out). Of several callers at once, one succeeds.
    /// </summary>
    ValueTask<bool> TryTakeAsync(string key, TimeSpan hold, CancellationToken ct);

    /// <summary>When the gate opens again; null when it is open.</summary>
    ValueTask<DateTimeOffset?> ClosedUntilAsync(string key, CancellationToken ct);

    ValueTask RemoveAsync(string key, CancellationToken ct);
}

/// <summary>
/// <see cref="ILimitStore"/> in the server's database: one table (made by the first migration), every change a single statement
/// (an upsert), so concurrent requests, on this node or another one using the same database, never
/// lose a count. Changes go through the <see cref="WriteQueue"/>, which commits many at once; reads
/// go straight to the database. Expired rows are deleted now and then, never live ones.
/// </summary>
public sealed class DatabaseLimitStore(TriviumDbPool dbs, WriteQueue writes, TimeProvider time) : ILimitStore
{
    private const int CleanEvery = 4096;
    private int _writes;

    private const string AddSql = """
            INSERT INTO "Limits" ("Key", "Value", "ExpiresAt") VALUES (@k, @d, @e)
            ON CONFLICT ("Key") DO UPDATE SET
              "Value" = CASE WHEN "Limits"."ExpiresAt" <= @n THEN @d ELSE "Limits"."Value" + @d END,
              "ExpiresAt" = CASE WHEN "Limits"."ExpiresAt" <= @n THEN @e ELSE "Limits"."ExpiresAt" END
            RETURNING "Value"
            """;

    public async ValueTask<long> AddAsync(string key, long delta, TimeSpan window, CancellationToken ct)
    {
        var now = Now;
        var value = await WriteAsync(key, AddSql, ct, ("@k", key), ("@d", delta), ("@e", now + window.Ticks), ("@n", now));
        return Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// <see cref="AddAsync(string, long, TimeSpan, CancellationToken)"/> inside a write of the write queue,
    /// so the count commits together with what it counts.
    /// </summary>
    public async Task<long> AddAsync(WriteBatch b, string key, long delta, TimeSpan window, CancellationToken ct)
    {
        // Sent with the other writes of the batch on PostgreSQL.
        var rows = await b.SendAsync(ct, AddStatement(key, delta, window));
        return rows[0].Int64(0, 0);
    }

    /// <summary>
    /// Counting one more in a counter of at most <paramref name="most"/> together with the write it
    /// counts, in one send (PostgreSQL): <see cref="Count"/> is sent first (it answers the new value),
    /// the write's own statements follow, changing something only under <see cref="Within"/>, and
    /// <see cref="TakeBack"/> last takes the count back when it went beyond the most; so the write holds
    /// exactly when the count's answer is at most <paramref name="most"/>, as when the count is added
    /// first, checked, and taken back with its own statement.
    /// </summary>
    public sealed class Counted(DatabaseLimitStore store, string key, long most, TimeSpan window)
    {
        public Statement Count { get; } = store.AddStatement(key, 1, window);
        public Boards.Condition Within { get; } = new("(SELECT \"Value\" FROM \"Limits\" WHERE \"Key\" = @lk) <= @lm", ("@lk", key), ("@lm", most));
        public Statement TakeBack { get; } = new("UPDATE \"Limits\" SET \"Value\" = \"Value\" - 1 WHERE \"Key\" = @lk AND \"Value\" > @lm RETURNING \"Value\"",
            ("@lk", key), ("@lm", most));

        /// <summary>Whether the count's answer (the rows of <see cref="Count"/>) stayed within the most.</summary>
        public bool Held(Rows counted) => counted.Int64(0, 0) <= most;
    }

    private Statement AddStatement(string key, long delta, TimeSpan window)
    {
        var now = Now;
        return new Statement(AddSql, ("@k", key), ("@d", delta), ("@e", now + window.Ticks), ("@n", now));
    }

    public async ValueTask<long> GetAsync(string key, CancellationToken ct)
    {
        var value = await ScalarAsync("SELECT \"Value\" FROM \"Limits\" WHERE \"Key\" = @k AND \"ExpiresAt\" > @n", ct, ("@k", key), ("@n", Now));
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public async ValueTask<bool> TryTakeAsync(string key, TimeSpan hold, CancellationToken ct)
    {
        var now = Now;
        // The update part runs only when the gate is open, so RETURNING yields a row for one caller.
        var value = await WriteAsync(key, """
            INSERT INTO "Limits" ("Key", "Value", "ExpiresAt") VALUES (@k, 1, @e)
            ON CONFLICT ("Key") DO UPDATE SET "Value" = 1, "ExpiresAt" = @e WHERE "Limits"."ExpiresAt" <= @n
            RETURNING "Value"
            """, ct, ("@k", key), ("@e", now + hold.Ticks), ("@n", now));
        return value is not null and not DBNull;
    }

    public async ValueTask<DateTimeOffset?> ClosedUntilAsync(string key, CancellationToken ct)
    {
        var value = await ScalarAsync("SELECT \"ExpiresAt\" FROM \"Limits\" WHERE \"Key\" = @k AND \"ExpiresAt\" > @n", ct, ("@k", key), ("@n", Now));
        return value is null or DBNull ? null : new DateTimeOffset(Convert.ToInt64(value, CultureInfo.InvariantCulture), TimeSpan.Zero);
    }

    public async ValueTask RemoveAsync(string key, CancellationToken ct) =>
        await WriteAsync(key, "DELETE FROM \"Limits\" WHERE \"Key\" = @k", ct, ("@k", key));

    private long Now => time.GetUtcNow().UtcTicks;

    /// <summary>A change of one key's row, committed by the write queue.</summary>
    private Task<object?> WriteAsync(string key, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var clean = Interlocked.Increment(ref _writes) % CleanEvery == 0;
        var now = Now;
        return writes.RunAsync(WriteQueue.KeyOf(key), async (b, token) =>
        {
            if (clean) await b.ExecuteAsync("DELETE FROM \"Limits\" WHERE \"ExpiresAt\" <= @n", token, ("@n", now));
            return await b.ScalarAsync(sql, token, parameters);
        }, ct);
    }

    private async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var lease = await dbs.RentAsync(ct);
        return await PlainSql.ScalarAsync(lease.Session, sql, ct, [.. parameters.Select(p => (p.Name, (object?)p.Value))]);
    }
}
