using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Storage;

/// <summary>
/// The write queue on a SQLite file: writes held back behind a first write that waits on a gate
/// are all queued before the writer goes on, so they form one batch.
/// </summary>
public sealed class WriteQueueTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trivium-writes-" + Guid.NewGuid().ToString("N"));
    private DbContextOptions<TriviumDb> _options = null!;
    private WriteQueue _queue = null!;
    private readonly ConcurrentDictionary<int, int> _runs = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _options = TriviumServer.DatabaseOptions(null, _root);
        await using (var db = new TriviumDb(_options))
        {
            await db.Database.OpenConnectionAsync();
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL");
            await db.Database.ExecuteSqlRawAsync("CREATE TABLE Parents (Id INTEGER PRIMARY KEY)");
            await db.Database.ExecuteSqlRawAsync("CREATE TABLE Counts (K INTEGER PRIMARY KEY, N INTEGER NOT NULL, " +
                "Parent INTEGER REFERENCES Parents (Id) DEFERRABLE INITIALLY DEFERRED)");
        }
        _queue = new WriteQueue(_options, new WriteQueueSettings(), NullLogger<WriteQueue>.Instance);
    }

    public async Task DisposeAsync()
    {
        await _queue.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Counts row <paramref name="k"/> up by one and answers k; the run is counted.</summary>
    private Task<int> CountAsync(int k, bool fails = false, long? parent = null) => _queue.RunAsync(k, async (b, ct) =>
    {
        _runs.AddOrUpdate(k, 1, (_, n) => n + 1);
        await b.ExecuteAsync("INSERT INTO Counts (K, N, Parent) VALUES (@k, 1, @p) ON CONFLICT (K) DO UPDATE SET N = N + 1", ct, ("@k", k), ("@p", parent));
        if (fails) throw new InvalidOperationException("write " + k + " fails");
        return k;
    });

    /// <summary>
    /// A write that holds the writer until the gate opens, so the writes queued meanwhile form one batch;
    /// answers once the writer runs it.
    /// </summary>
    private async Task<Task<int>> HoldAsync(TaskCompletionSource gate)
    {
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = _queue.RunAsync(0, async (b, ct) =>
        {
            running.TrySetResult();
            await gate.Task;
            return 0;
        });
        await running.Task;
        return held;
    }

    private async Task<Dictionary<long, long>> StoredAsync()
    {
        await using var db = new TriviumDb(_options);
        await db.Database.OpenConnectionAsync();
        var command = db.Database.GetDbConnection().CreateCommand();
        command.CommandText = "SELECT K, N FROM Counts";
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new Dictionary<long, long>();
        while (await reader.ReadAsync()) rows[reader.GetInt64(0)] = reader.GetInt64(1);
        return rows;
    }

    [Fact]
    public async Task A_write_that_fails_in_a_batch_fails_alone_and_every_other_write_commits_once()
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        var writes = Enumerable.Range(1, 20).Select(k => CountAsync(k, fails: k == 7)).ToArray();
        gate.SetResult();
        await held;

        for (var k = 1; k <= 20; k++)
        {
            if (k == 7) await Assert.ThrowsAsync<InvalidOperationException>(() => writes[k - 1]);
            else Assert.Equal(k, await writes[k - 1]);
        }
        // The batch ran up to the failing write and was rolled back; then each write ran alone, and only
        // the failing one left nothing.
        Assert.All(Enumerable.Range(1, 20), k => Assert.Equal(k <= 7 ? 2 : 1, _runs[k]));
        var stored = await StoredAsync();
        Assert.Equal(Enumerable.Range(1, 20).Where(k => k != 7).ToDictionary(k => (long)k, _ => 1L), stored);
    }

    [Fact]
    public async Task A_batch_whose_commit_fails_reports_no_write_as_done_and_keeps_none()
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        // The last write names a parent that does not exist: the check is deferred, so the commit fails.
        var writes = Enumerable.Range(1, 5).Select(k => CountAsync(k, parent: k == 5 ? 99 : null)).ToArray();
        gate.SetResult();
        await held;

        foreach (var w in writes) await Assert.ThrowsAsync<SqliteException>(() => w);
        Assert.All(Enumerable.Range(1, 5), k => Assert.Equal(1, _runs[k]));
        Assert.Empty(await StoredAsync());
        // The queue goes on with the next writes.
        Assert.Equal(6, await CountAsync(6));
        Assert.Equal(new Dictionary<long, long> { [6] = 1 }, await StoredAsync());
    }

    [Fact]
    public async Task A_write_whose_request_ended_before_its_batch_is_not_run_and_queued_writes_commit_when_the_queue_stops()
    {
        var gate = new TaskCompletionSource();
        var held = await HoldAsync(gate);
        using var ended = new CancellationTokenSource();
        var dropped = _queue.RunAsync(1, (b, ct) => b.ExecuteAsync("INSERT INTO Counts (K, N) VALUES (1, 1)", ct), ended.Token);
        var kept = Enumerable.Range(2, 3).Select(k => CountAsync(k)).ToArray();
        await ended.CancelAsync();
        var stopping = _queue.DisposeAsync().AsTask();
        gate.SetResult();
        await stopping;

        await held;
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => dropped);
        Assert.Equal(new[] { 2, 3, 4 }, await Task.WhenAll(kept));
        Assert.Equal(new Dictionary<long, long> { [2] = 1, [3] = 1, [4] = 1 }, await StoredAsync());
        Assert.Throws<Limits.ServerBusyException>(() => { _ = CountAsync(5); });
    }

    [Fact]
    public async Task A_statement_every_write_runs_stays_prepared_after_more_other_texts_than_a_writer_keeps()
    {
        // Texts built from varying parts (here one per number) go through the writer first.
        await _queue.RunAsync(1, async (b, ct) =>
        {
            for (var i = 0; i < WriteBatch.MaxStatements + 10; i++)
                Assert.Equal((long)i + 1, await b.ScalarAsync("SELECT @k + " + i, ct, ("@k", 1L)));
            return 0;
        });
        const string every = "INSERT INTO Counts (K, N) VALUES (@k, 1) ON CONFLICT (K) DO UPDATE SET N = N + 1";
        var used = new List<System.Data.Common.DbCommand>();
        for (var k = 1; k <= 3; k++)
        {
            var key = k;
            await _queue.RunAsync(key, async (b, ct) =>
            {
                var command = b.Command(every, ("@k", (long)key));
                used.Add(command);
                await command.ExecuteNonQueryAsync(ct);
                // Another new text each write: the one every write runs is used more recently.
                await b.ScalarAsync("SELECT @k * " + key, ct, ("@k", 2L));
                return key;
            });
        }
        Assert.All(used, c => Assert.Same(used[0], c));
        Assert.Equal(new Dictionary<long, long> { [1] = 1, [2] = 1, [3] = 1 }, await StoredAsync());
    }

    /// <summary>The log's checkpoint sequence: SQLite counts it up each time the log starts over.</summary>
    private int LogRestarts()
    {
        using var wal = new FileStream(Path.Combine(_root, "trivium.db-wal"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[16];
        wal.ReadExactly(header);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(12));
    }

    [Fact]
    public async Task The_log_starts_over_while_writes_go_on_without_a_pause()
    {
        await using var queue = new WriteQueue(_options, new WriteQueueSettings { LogRestartFrames = 8 }, NullLogger<WriteQueue>.Instance);
        await queue.RunAsync(0, (b, ct) => b.ExecuteAsync("INSERT INTO Counts (K, N) VALUES (0, 0)", ct));
        var before = LogRestarts();
        // Writers that always have a write waiting keep the queue's writer busy: the checkpoints beside
        // it never find the whole log copied when a batch begins.
        var restarted = false;
        var written = 0;
        async Task WriteAsync(int k)
        {
            for (var i = 0; i < 5000 && !Volatile.Read(ref restarted); i++)
            {
                await queue.RunAsync(k, (b, ct) => b.ExecuteAsync(
                    "INSERT INTO Counts (K, N) VALUES (@k, 1) ON CONFLICT (K) DO UPDATE SET N = N + 1", ct, ("@k", k)));
                Interlocked.Increment(ref written);
                if (LogRestarts() != before) Volatile.Write(ref restarted, true);
            }
        }
        await Task.WhenAll(Enumerable.Range(1, 32).Select(k => Task.Run(() => WriteAsync(k))));

        Assert.True(restarted, $"the log never started over in {written} writes");
        Assert.Equal(written, (await StoredAsync()).Where(r => r.Key > 0).Sum(r => r.Value));
    }
}
