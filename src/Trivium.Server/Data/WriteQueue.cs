using System.Data.Common;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Logging;
using Trivium.Server.Limits;

namespace Trivium.Server.Data;

/// <summary>The "Trivium:Writes" configuration section: how the write queue commits.</summary>
public sealed class WriteQueueSettings
{
    /// <summary>
    /// Writers, each with a connection of its own. 0: one for SQLite (which takes one writer at a time
    /// anyway), four for PostgreSQL.
    /// </summary>
    public int Writers { get; set; }
    /// <summary>Most writes one transaction commits.</summary>
    public int MaxBatch { get; set; } = 256;
    /// <summary>Writes that may wait for their writer; beyond that a write is answered "try again".</summary>
    public int MaxWaiting { get; set; } = 8192;
}

/// <summary>
/// A part of a transaction that the writes of one batch share and that is written once, just before
/// the commit (for example counts that many writes change: their sum goes in as one statement).
/// </summary>
public interface IBatchPart
{
    Task FlushAsync(WriteBatch batch, CancellationToken ct);
}

/// <summary>
/// The transaction a write runs in: the writer's context with its connection and transaction, and
/// plain commands on them. A write may run more than once (alone, after its batch failed): it reads
/// what it needs from the database inside the transaction and keeps no state of its own between runs.
/// </summary>
public sealed class WriteBatch
{
    private readonly Dictionary<Type, IBatchPart> _parts = [];
    private readonly Dictionary<string, DbCommand> _statements;

    internal WriteBatch(TriviumDb db, bool postgres, Dictionary<string, DbCommand> statements)
    {
        Db = db;
        IsPostgres = postgres;
        Connection = db.Database.GetDbConnection();
        Transaction = db.Database.CurrentTransaction!.GetDbTransaction();
        _statements = statements;
    }

    /// <summary>Statements a writer keeps prepared; texts beyond these (built from varying parts) are prepared each time.</summary>
    internal const int MaxStatements = 64;

    /// <summary>The writer's context; its current transaction is the batch's.</summary>
    public TriviumDb Db { get; }
    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public bool IsPostgres { get; }

    /// <summary>" FOR UPDATE" on PostgreSQL, where other nodes write the same rows; SQLite's writer holds the whole database.</summary>
    public string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    /// <summary>The batch's instance of a shared part, made on first use and flushed before the commit.</summary>
    public T Part<T>() where T : class, IBatchPart, new()
    {
        if (!_parts.TryGetValue(typeof(T), out var part)) _parts[typeof(T)] = part = new T();
        return (T)part;
    }

    internal async Task FlushPartsAsync(CancellationToken ct)
    {
        foreach (var part in _parts.Values) await part.FlushAsync(this, ct);
    }

    /// <summary>
    /// A command of the writer on the batch's transaction with these values. A text seen before reuses
    /// its prepared statement: the command belongs to the writer and is not disposed by the caller.
    /// </summary>
    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> values)
    {
        if (_statements.TryGetValue(sql, out var kept) && kept.Parameters.Count == values.Length)
        {
            kept.Transaction = Transaction;
            for (var i = 0; i < values.Length; i++)
            {
                var p = kept.Parameters[i];
                if (p.ParameterName != values[i].Name) throw new InvalidOperationException("A statement was given its values in another order");
                p.Value = values[i].Value ?? DBNull.Value;
            }
            return kept;
        }
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = Transaction;
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        if (_statements.Count < MaxStatements && !_statements.ContainsKey(sql)) _statements[sql] = command;
        return command;
    }

    /// <summary>
    /// Runs the rest of a command of several statements and lets their errors out. Disposing a reader
    /// also runs the statements left, but Microsoft.Data.Sqlite swallows their errors there.
    /// </summary>
    public static async Task FinishAsync(DbDataReader reader, CancellationToken ct)
    {
        while (await reader.NextResultAsync(ct))
            while (await reader.ReadAsync(ct)) { }
    }

    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        await Command(sql, values).ExecuteNonQueryAsync(ct);

    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] values)
    {
        var value = await Command(sql, values).ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }
}

/// <summary>
/// Group commit for the writes that many players make at once (balances, score reports, limit
/// counters): a request hands its write to the queue and waits; a writer takes every write waiting
/// (up to <see cref="WriteQueueSettings.MaxBatch"/>), runs them one after another in one transaction
/// and commits once, then answers each. So a thousand requests cost one commit (one sync to disk)
/// instead of a thousand, and SQLite never has writers waiting for each other's locks.
///
/// What the requests are told is always what was committed: an answer is handed out only after the
/// commit succeeded. A write that throws rolls its batch back, and then every write of that batch runs
/// again alone, in a transaction of its own, so one failing write never fails the others (and a write
/// that fails alone fails only its own request). A failed commit fails every write of its batch: the
/// database may or may not hold it (a connection lost during the commit), so none is run again and
/// none is reported as done.
///
/// Writes are spread over the writers by their key (a player's id), so one player's writes are
/// committed in the order they were queued; within a batch they run in key order, so writers of
/// several nodes sharing one PostgreSQL database take row locks in one order.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    /// <summary>How often SQLite's log is copied back into the database file, beside the writer.</summary>
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>How long stopping waits for the queued writes before it cancels them.</summary>
    public static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(10);

    private readonly DbContextOptions<TriviumDb> _options;
    private readonly bool _postgres;
    private readonly int _maxBatch;
    private readonly ILogger _log;
    private readonly Channel<Item>[] _queues;
    private readonly Task[] _writers;
    private readonly Task _checkpoints;
    private readonly CancellationTokenSource _stop = new();
    private long _committed, _batches;
    private int _disposed;

    public WriteQueue(DbContextOptions<TriviumDb> options, WriteQueueSettings settings, ILogger<WriteQueue> log)
    {
        _options = options;
        _postgres = options.Extensions.Any(e => e.GetType().Name.StartsWith("Npgsql", StringComparison.Ordinal));
        _maxBatch = Math.Max(1, settings.MaxBatch);
        _log = log;
        var writers = settings.Writers > 0 ? settings.Writers : _postgres ? 4 : 1;
        var waiting = Math.Max(1, settings.MaxWaiting / writers);
        _queues = new Channel<Item>[writers];
        _writers = new Task[writers];
        for (var i = 0; i < writers; i++)
        {
            _queues[i] = Channel.CreateBounded<Item>(new BoundedChannelOptions(waiting) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            var queue = _queues[i].Reader;
            _writers[i] = Task.Run(() => WriteLoopAsync(queue));
        }
        _checkpoints = _postgres ? Task.CompletedTask : Task.Run(CheckpointLoopAsync);
    }

    /// <summary>
    /// Runs <paramref name="write"/> in the next transaction of the writer of <paramref name="key"/> and
    /// answers its result once that transaction is committed.
    /// </summary>
    /// <exception cref="ServerBusyException">Too many writes are waiting, or the server is stopping.</exception>
    public Task<T> RunAsync<T>(long key, Func<WriteBatch, CancellationToken, Task<T>> write, CancellationToken ct = default)
    {
        var item = new Item<T>(key, write, ct);
        var queue = _queues[(int)((ulong)key % (ulong)_queues.Length)];
        if (!queue.Writer.TryWrite(item)) throw new ServerBusyException();
        return item.Answer.Task;
    }

    /// <summary>Writes committed since start.</summary>
    public long Committed => Interlocked.Read(ref _committed);
    /// <summary>Transactions committed since start (writes per transaction: <see cref="Committed"/> / this).</summary>
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>A key for writes named by text (limit counters): the same text always goes to the same writer.</summary>
    public static long KeyOf(string text)
    {
        // FNV-1a: stable across processes, unlike string.GetHashCode.
        var hash = 14695981039346656037UL;
        foreach (var ch in text) hash = (hash ^ ch) * 1099511628211UL;
        return (long)(hash >> 1);
    }

    /// <summary>A writer's context and the statements it keeps prepared on its connection.</summary>
    private sealed class Writer(TriviumDb db)
    {
        public TriviumDb Db { get; } = db;
        public Dictionary<string, DbCommand> Statements { get; } = new(StringComparer.Ordinal);
    }

    private async Task WriteLoopAsync(ChannelReader<Item> queue)
    {
        // The connection opens with the first batch: a writer that never writes holds none.
        var writer = new Writer(new TriviumDb(_options));
        var batch = new List<Item>(_maxBatch);
        while (await queue.WaitToReadAsync(CancellationToken.None))
        {
            while (batch.Count < _maxBatch && queue.TryRead(out var item))
            {
                if (item.Cancelled) item.Cancel();
                else batch.Add(item);
            }
            if (batch.Count == 0) continue;
            // Stable: one key's writes keep their order.
            var ordered = batch.OrderBy(i => i.Key).ToList();
            writer = await RunAsync(writer, ordered, alone: false);
            batch.Clear();
        }
        await CloseAsync(writer);
    }

    /// <summary>Runs the items in one transaction and answers them; returns the writer to go on with.</summary>
    private async Task<Writer> RunAsync(Writer writer, List<Item> items, bool alone)
    {
        var ct = _stop.Token;
        var db = writer.Db;
        var committing = false;
        try
        {
            if (db.Database.GetDbConnection().State != System.Data.ConnectionState.Open) await OpenConnectionAsync(db, ct);
            await using (var tx = await db.Database.BeginTransactionAsync(ct))
            {
                var batch = new WriteBatch(db, _postgres, writer.Statements);
                foreach (var item in items) await item.RunAsync(batch, ct);
                await batch.FlushPartsAsync(ct);
                committing = true;
                await tx.CommitAsync(ct);
            }
            db.ChangeTracker.Clear();
            Interlocked.Add(ref _committed, items.Count);
            Interlocked.Increment(ref _batches);
            foreach (var item in items) item.Complete();
            return writer;
        }
        catch (Exception e)
        {
            // The context may hold a broken connection or half-tracked entities: the next batch gets a new one.
            await CloseAsync(writer);
            writer = await OpenAsync();
            if (committing || alone || items.Count == 1)
            {
                if (committing) _log.LogError(e, "A batch of {Count} writes failed to commit; none of them is reported as done", items.Count);
                foreach (var item in items) item.Fail(e);
                return writer;
            }
            _log.LogWarning(e, "A write failed in a batch of {Count}; each of them runs again alone", items.Count);
            foreach (var item in items) writer = await RunAsync(writer, [item], alone: true);
            return writer;
        }
    }

    /// <summary>
    /// A new writer. Its connection opens when the next batch starts when it cannot open now.
    /// SQLite's log is checkpointed beside the writer (<see cref="CheckpointLoopAsync"/>), so no commit
    /// of the writer waits for a checkpoint.
    /// </summary>
    private async Task<Writer> OpenAsync()
    {
        var db = new TriviumDb(_options);
        try
        {
            await OpenConnectionAsync(db, _stop.Token);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or OperationCanceledException)
        {
            _log.LogWarning(e, "The write queue could not open a database connection; it tries again with the next write");
        }
        return new Writer(db);
    }

    private async Task OpenConnectionAsync(TriviumDb db, CancellationToken ct)
    {
        await db.Database.OpenConnectionAsync(ct);
        if (!_postgres) await db.Database.ExecuteSqlRawAsync("PRAGMA wal_autocheckpoint = 0", ct);
    }

    private static async Task CloseAsync(Writer writer)
    {
        foreach (var command in writer.Statements.Values) await command.DisposeAsync();
        writer.Statements.Clear();
        try
        {
            await writer.Db.DisposeAsync();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // A broken connection may fail to close; it is dropped either way.
        }
    }

    /// <summary>
    /// Copies SQLite's write-ahead log back into the database file now and then, on a connection of its
    /// own, while the writer goes on committing (a passive checkpoint never blocks a writer). Other
    /// connections still checkpoint as SQLite does by default, so the log stays bounded even when this
    /// loop cannot run.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        var done = 0L;
        TriviumDb? db = null;
        using var timer = new PeriodicTimer(CheckpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                var committed = Interlocked.Read(ref _committed);
                if (committed == done) continue;
                try
                {
                    if (db is null)
                    {
                        db = new TriviumDb(_options);
                        await db.Database.OpenConnectionAsync(_stop.Token);
                    }
                    await db.Database.ExecuteSqlRawAsync("PRAGMA wal_checkpoint(PASSIVE)", _stop.Token);
                    done = committed;
                }
                catch (Exception e) when (e is DbException or InvalidOperationException)
                {
                    _log.LogWarning(e, "A checkpoint of the database's log failed; it is tried again");
                    if (db is not null) await db.DisposeAsync();
                    db = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            if (db is not null) await db.DisposeAsync();
        }
    }

    /// <summary>Commits what is queued (for at most <see cref="DrainTime"/>), then stops the writers.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        foreach (var q in _queues) q.Writer.TryComplete();
        var all = Task.WhenAll(_writers);
        if (await Task.WhenAny(all, Task.Delay(DrainTime)) != all) await _stop.CancelAsync();
        try
        {
            await all;
        }
        catch (OperationCanceledException)
        {
        }
        await _stop.CancelAsync();
        await _checkpoints;
        _stop.Dispose();
    }

    private abstract class Item(long key, CancellationToken ct)
    {
        public long Key { get; } = key;
        public bool Cancelled => ct.IsCancellationRequested;
        public abstract Task RunAsync(WriteBatch batch, CancellationToken ct);
        public abstract void Complete();
        public abstract void Fail(Exception e);
        public abstract void Cancel();
        protected CancellationToken Ct => ct;
    }

    private sealed class Item<T>(long key, Func<WriteBatch, CancellationToken, Task<T>> write, CancellationToken ct) : Item(key, ct)
    {
        private T _result = default!;
        public TaskCompletionSource<T> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(WriteBatch batch, CancellationToken ct) => _result = await write(batch, ct);
        public override void Complete() => Answer.TrySetResult(_result);
        public override void Fail(Exception e) => Answer.TrySetException(e);
        public override void Cancel() => Answer.TrySetCanceled(Ct);
    }
}
