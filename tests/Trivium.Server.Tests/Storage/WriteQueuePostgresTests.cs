using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Trivium.Server.Data;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Storage;

/// <summary>
/// The write queue on PostgreSQL, where the writes of a batch send their statements together: one
/// writer, held by a first write until every other write is queued, so those form one batch.
/// </summary>
public sealed class WriteQueuePostgresTests : IAsyncLifetime
{
    private PostgresDatabase _database = null!;
    private WriteQueue _queue = null!;
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ConcurrentDictionary<long, int> _runs = new();

    public async Task InitializeAsync()
    {
        _database = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync("writes");
        await using (var connection = new NpgsqlConnection(_database.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE TABLE parents (id bigint PRIMARY KEY); " +
                "CREATE TABLE counts (k bigint PRIMARY KEY, n bigint NOT NULL CHECK (n < 1000)); " +
                "CREATE TABLE marks (k bigint PRIMARY KEY CHECK (k <> 13), parent bigint REFERENCES parents (id) DEFERRABLE INITIALLY DEFERRED)", connection);
            await create.ExecuteNonQueryAsync();
        }
        _queue = new WriteQueue(TriviumServer.DatabaseOptions(_database.ConnectionString, Path.GetTempPath()),
            new WriteQueueSettings { Writers = 1 }, NullLogger<WriteQueue>.Instance);
    }

    public async Task DisposeAsync()
    {
        await _queue.DisposeAsync();
        await _database.DisposeAsync();
    }

    private const string Add = "INSERT INTO counts (k, n) VALUES (@k, @d) ON CONFLICT (k) DO UPDATE SET n = counts.n + @d RETURNING n";

    /// <summary>How a test write goes wrong, if it does.</summary>
    public enum Fault { None, StatementFails, CodeThrows, AnswersNoRows }

    /// <summary>Adds <paramref name="delta"/> to row k and answers the row's value right after (read, then changed, in one send).</summary>
    private Task<long> AddAsync(long k, long delta, Fault fault = Fault.None) => _queue.RunAsync(k, async (b, ct) =>
    {
        _runs.AddOrUpdate(k, 1, (_, n) => n + 1);
        _events.Enqueue($"send {k}");
        var rows = await b.SendAsync(ct,
            new Statement("SELECT n FROM counts WHERE k = @k FOR UPDATE", ("@k", k)),
            fault switch
            {
                // Breaks the row's check: PostgreSQL refuses the statement.
                Fault.StatementFails => new Statement(Add, ("@k", k), ("@d", 5000L)),
                Fault.AnswersNoRows => new Statement("UPDATE counts SET n = n + @d WHERE k = @k", ("@k", k), ("@d", delta)),
                _ => new Statement(Add, ("@k", k), ("@d", delta)),
            });
        _events.Enqueue($"answer {k}");
        if (fault == Fault.CodeThrows) throw new InvalidOperationException("write " + k + " fails");
        var before = rows[0].Count == 0 ? 0 : rows[0].Int64(0, 0);
        Assert.Equal(before + delta, rows[1].Int64(0, 0));
        return rows[1].Int64(0, 0);
    });

    /// <summary>Marks of one batch, written before its commit: row 13 breaks a check, a parent that does not exist breaks the commit.</summary>
    private sealed class Marks : IBatchPart
    {
        public readonly List<(long K, long? Parent)> Rows = [];

        public async Task FlushAsync(WriteBatch batch, CancellationToken ct)
        {
            foreach (var (k, parent) in Rows)
                await batch.WriteBeforeCommitAsync("INSERT INTO marks (k, parent) VALUES (@k, @p)", ct, ("@k", k), ("@p", parent));
        }
    }

    /// <summary><see cref="AddAsync"/> that also leaves a mark of row k, with the parent named, before the commit.</summary>
    private Task<long> MarkAsync(long k, long? parent = null) => _queue.RunAsync(k, async (b, ct) =>
    {
        _runs.AddOrUpdate(k, 1, (_, n) => n + 1);
        var rows = await b.SendAsync(ct, new Statement(Add, ("@k", k), ("@d", 1L)));
        b.Part<Marks>().Rows.Add((k, parent));
        return rows[0].Int64(0, 0);
    });

    private async Task<long> CountAsync(string table)
    {
        await using var connection = new NpgsqlConnection(_database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"SELECT count(*) FROM {table}", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private async Task<Task<long>> HoldAsync(TaskCompletionSource gate)
    {
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = _queue.RunAsync(0, async (b, ct) =>
        {
            running.TrySetResult();
            await gate.Task;
            return 0L;
        });
        await running.Task;
        return held;
    }

    private async Task<Dictionary<long, long>> StoredAsync()
    {
        await using var connection = new NpgsqlConnection(_database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT k, n FROM counts", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new Dictionary<long, long>();
        while (await reader.ReadAsync()) rows[reader.GetInt64(0)] = reader.GetInt64(1);
        return rows;
    }

    [PostgresFact]
    public async Task A_batch_sends_every_write_before_answering_any_and_each_answer_is_its_own()
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        // Row 1 three times: each answer is the value right after its own change, in the order queued.
        var writes = new (long K, long D)[] { (1, 1), (2, 10), (1, 2), (3, 100), (1, 4) }.Select(w => AddAsync(w.K, w.D)).ToArray();
        gate.SetResult();
        await held;

        Assert.Equal(new long[] { 1, 10, 3, 100, 7 }, await Task.WhenAll(writes));
        Assert.Equal(new Dictionary<long, long> { [1] = 7, [2] = 10, [3] = 100 }, await StoredAsync());
        // The first write of each row sent before any write was answered: one round trip for all three.
        var events = _events.ToList();
        var firstAnswer = events.FindIndex(e => e.StartsWith("answer", StringComparison.Ordinal));
        Assert.Equal(new[] { "send 1", "send 2", "send 3" }, events.Take(firstAnswer).Order());
        // A row's next write starts only once the one before it ended.
        var ones = events.Where(e => e.EndsWith(" 1", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "send 1", "answer 1", "send 1", "answer 1", "send 1", "answer 1" }, ones);
    }

    [PostgresTheory]
    [InlineData(Fault.StatementFails, typeof(PostgresException))]
    [InlineData(Fault.CodeThrows, typeof(InvalidOperationException))]
    [InlineData(Fault.AnswersNoRows, typeof(InvalidOperationException))]
    public async Task A_faulty_write_in_a_batch_fails_alone_and_every_other_write_commits_once(Fault fault, Type error)
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        var writes = Enumerable.Range(1, 12).Select(k => AddAsync(k, k, k == 7 ? fault : Fault.None)).ToArray();
        gate.SetResult();
        await held;

        for (var k = 1; k <= 12; k++)
        {
            if (k == 7) Assert.IsType(error, await Assert.ThrowsAnyAsync<Exception>(() => writes[k - 1]));
            else Assert.Equal(k, await writes[k - 1]);
        }
        Assert.True(_runs[7] >= 2, "the faulty write ran again alone");
        Assert.Equal(Enumerable.Range(1, 12).Where(k => k != 7).ToDictionary(k => (long)k, k => (long)k), await StoredAsync());
        // The queue goes on.
        Assert.Equal(20, await AddAsync(7, 20));
    }

    [PostgresFact]
    public async Task A_part_written_with_the_commit_that_fails_leaves_nothing_and_each_write_runs_again_alone()
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        var writes = new long[] { 11, 12, 13, 14 }.Select(k => MarkAsync(k)).ToArray();
        gate.SetResult();
        await held;

        Assert.Equal(new long[] { 1, 1 }, await Task.WhenAll(writes[0], writes[1]));
        await Assert.ThrowsAsync<PostgresException>(() => writes[2]);
        Assert.Equal(1, await writes[3]);
        Assert.All(new long[] { 11, 12, 13, 14 }, k => Assert.Equal(2, _runs[k]));
        Assert.Equal(new Dictionary<long, long> { [11] = 1, [12] = 1, [14] = 1 }, await StoredAsync());
        Assert.Equal(3, await CountAsync("marks"));
    }

    [PostgresFact]
    public async Task A_batch_whose_commit_fails_reports_no_write_as_done_and_runs_none_again()
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        // The last mark names a parent that does not exist: the check waits for the commit, which fails.
        var writes = new long[] { 21, 22, 23 }.Select(k => MarkAsync(k, k == 23 ? 99 : null)).ToArray();
        gate.SetResult();
        await held;

        foreach (var w in writes) await Assert.ThrowsAsync<PostgresException>(() => w);
        Assert.All(new long[] { 21, 22, 23 }, k => Assert.Equal(1, _runs[k]));
        Assert.Empty(await StoredAsync());
        Assert.Equal(0, await CountAsync("marks"));
        Assert.Equal(1, await MarkAsync(24));
    }
}
