using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;
using Trivium.Server.Limits;

namespace Trivium.Server.Data;

/// <summary>The "Trivium:Writes" configuration section: how the write queue commits.</summary>
public sealed class WriteQueueSettings
{
    /// <summary>
    /// Writers, each with a connection of its own. 0: one for SQLite (which takes one writer at a time
    /// anyway), eight for PostgreSQL (where writers commit side by side).
    /// </summary>
    public int Writers { get; set; }
    /// <summary>Most writes one transaction commits.</summary>
    public int MaxBatch { get; set; } = 256;
    /// <summary>Writes that may wait for their writer; beyond that a write is answered "try again".</summary>
    public int MaxWaiting { get; set; } = 8192;
    /// <summary>
    /// SQLite: frames (pages) of the log past which the writer copies the rest of the log into the
    /// database itself between two batches, so the log starts over instead of growing while writes go
    /// on without a pause. 131072 frames of 4 KB pages are 512 MB; under writes without pause this
    /// happens every few seconds, and its pause (copying what the last checkpoint left, two syncs: 10 to
    /// 45 ms on a busy machine) delays well under 1 % of the writes.
    /// </summary>
    public long LogRestartFrames { get; set; } = 131072;
}

/// <summary>
/// A part of a transaction that the writes of one batch share and that is written once, just before
/// the commit (for example counts that many writes change: their sum goes in as one statement), with
/// <see cref="WriteBatch.WriteBeforeCommitAsync"/>: on PostgreSQL in the commit's round trip.
/// </summary>
public interface IBatchPart
{
    Task FlushAsync(WriteBatch batch, CancellationToken ct);
}

/// <summary>
/// A statement of a write sent with <see cref="WriteBatch.SendAsync"/>: one statement that answers
/// rows, a query or a change ending in RETURNING (even when it answers no row, it answers its columns).
/// </summary>
public sealed class Statement(string sql, params (string Name, object? Value)[] values)
{
    public string Sql { get; } = sql;
    public (string Name, object? Value)[] Values { get; } = values;
}

/// <summary>The rows one statement answered; each row's values in column order, NULL as null.</summary>
public sealed class Rows(List<object?[]> rows)
{
    public int Count => rows.Count;
    public object? this[int row, int column] => rows[row][column];
    public long Int64(int row, int column) => Convert.ToInt64(rows[row][column], CultureInfo.InvariantCulture);

    internal static Rows Read(DbDataReader reader)
    {
        if (reader.FieldCount == 0) throw new InvalidOperationException(WriteBatch.NoRows);
        var list = new List<object?[]>();
        while (reader.Read()) list.Add(Row(reader));
        return new Rows(list);
    }

    internal static async Task<Rows> ReadAsync(DbDataReader reader, CancellationToken ct)
    {
        if (reader.FieldCount == 0) throw new InvalidOperationException(WriteBatch.NoRows);
        var list = new List<object?[]>();
        while (await reader.ReadAsync(ct)) list.Add(Row(reader));
        return new Rows(list);
    }

    /// <summary>The reader's current row, database nulls as null.</summary>
    private static object?[] Row(DbDataReader reader)
    {
        var row = new object?[reader.FieldCount];
        reader.GetValues(row!);
        for (var i = 0; i < row.Length; i++)
            if (row[i] is DBNull) row[i] = null;
        return row;
    }
}

/// <summary>
/// The transaction a write runs in: the writer's context with its connection and transaction, and
/// plain commands on them. A write may run more than once (alone, after its batch failed): it reads
/// what it needs from the database inside the transaction and keeps no state of its own between runs.
/// </summary>
public sealed class WriteBatch
{
    private readonly Dictionary<Type, IBatchPart> _parts = [];
    private readonly KeptStatements _statements;

    internal WriteBatch(TriviumDb db, bool postgres, KeptStatements statements)
    {
        Db = db;
        IsPostgres = postgres;
        Connection = db.Database.GetDbConnection();
        Transaction = db.Database.CurrentTransaction!.GetDbTransaction();
        _statements = statements;
    }

    /// <summary>Statements a writer keeps prepared; beyond these, the one used longest ago is dropped.</summary>
    internal const int MaxStatements = 64;

    /// <summary>The writer's context; its current transaction is the batch's.</summary>
    public TriviumDb Db { get; }
    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public bool IsPostgres { get; }

    internal const string NoRows = "A statement sent by a write answered no rows: each must be a query or end in RETURNING";

    /// <summary>
    /// Whether the writes of the batch run side by side, each sending its statements with the others'
    /// (PostgreSQL, where every round trip waits for the network); otherwise one after another.
    /// </summary>
    internal bool Together { get; init; }
    /// <summary>The write that runs now, while <see cref="Together"/>: what it sends is sent for it.</summary>
    internal QueuedWrite? Running { get; set; }
    private List<Sending> _round = [];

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
        _flushing = true;
        try
        {
            foreach (var part in _parts.Values) await part.FlushAsync(this, ct);
        }
        finally
        {
            _flushing = false;
        }
    }

    private bool _flushing;
    private readonly List<Statement> _withCommit = [];

    /// <summary>
    /// A part's statement whose answer nobody reads, written just before the commit (only from
    /// <see cref="IBatchPart.FlushAsync"/>). On PostgreSQL it goes to the server in the commit's own
    /// round trip; elsewhere it runs at once.
    /// </summary>
    public async Task WriteBeforeCommitAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] values)
    {
        if (!_flushing) throw new InvalidOperationException("Only a batch part writes before the commit, while it is flushed");
        if (Together) _withCommit.Add(new Statement(sql, values));
        else await Command(sql, values).ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Commits on PostgreSQL, the parts' statements and the commit in one round trip, waiting on the
    /// writer's own thread. A statement of a part that fails leaves the transaction uncommitted
    /// (<see cref="PartFailedException"/>: the commit is not run); any other failure is the commit's
    /// own or the connection's, and fails the batch as a failed commit does.
    /// </summary>
    internal void CommitTogether(IDbContextTransaction tx)
    {
        if (_withCommit.Count == 0)
        {
            tx.Commit();
            return;
        }
        using var batch = new NpgsqlBatch((NpgsqlConnection)Connection, (NpgsqlTransaction)Transaction);
        foreach (var statement in _withCommit)
        {
            var command = new NpgsqlBatchCommand(statement.Sql);
            foreach (var (name, value) in statement.Values) command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            batch.BatchCommands.Add(command);
        }
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        try
        {
            batch.ExecuteNonQuery();
        }
        // A part's statement (each changes rows, so a statement that ran tells how many) that did not
        // run to its end failed, and the server skipped the rest and the commit: nothing was committed.
        catch (PostgresException e) when (Enumerable.Range(0, _withCommit.Count).Any(i => batch.BatchCommands[i].RecordsAffected < 0))
        {
            throw new PartFailedException(e);
        }
    }

    /// <summary>
    /// A command of the writer on the batch's transaction with these values. A text seen before reuses
    /// its prepared statement: the command belongs to the writer and is not disposed by the caller; it
    /// stays usable until the writer's next <see cref="MaxStatements"/> other texts.
    /// </summary>
    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> values)
    {
        if (_statements.TryGet(sql, out var kept) && kept.Parameters.Count == values.Length)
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
        _statements.Keep(sql, command);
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

    /// <summary>
    /// Runs the statements in order and answers the rows of each. On PostgreSQL the statements of all
    /// the writes of the batch that send at the same time go to the server together, in one round trip:
    /// the answer comes once every other write of the batch has sent too, or finished. A write sends one
    /// set at a time (it awaits each answer before it sends again). Each statement must answer rows (a
    /// query, or a change ending in RETURNING), so the answers can be told apart; one that answers none
    /// fails its batch.
    /// </summary>
    public Task<Rows[]> SendAsync(CancellationToken ct, params Statement[] statements)
    {
        if (statements.Length == 0) return Task.FromResult(Array.Empty<Rows>());
        if (!Together) return RunNowAsync(statements, ct);
        var write = Running ?? throw new InvalidOperationException("Statements are sent only by a write of the write queue while it runs");
        var sending = new Sending(write, statements);
        write.Send(sending);
        _round.Add(sending);
        return sending.Answer.Task;
    }

    private async Task<Rows[]> RunNowAsync(Statement[] statements, CancellationToken ct)
    {
        var answers = new Rows[statements.Length];
        for (var i = 0; i < statements.Length; i++)
        {
            await using var reader = await Command(statements[i].Sql, statements[i].Values).ExecuteReaderAsync(ct);
            answers[i] = await Rows.ReadAsync(reader, ct);
        }
        return answers;
    }

    /// <summary>What the writes sent since the last round, in the order sent; the next round starts empty.</summary>
    internal List<Sending> TakeRound()
    {
        var round = _round;
        _round = [];
        return round;
    }

    /// <summary>
    /// Sends a round's statements in one round trip and answers each write its own rows. A statement
    /// that fails is its write's fault (<see cref="WriteFailedException"/>): the statements before it
    /// answered, so it is the first without an answer. The writer waits for the round trip on its own
    /// thread (see <see cref="WriterThread"/>); stopping does not cut it short (it ends with its answer
    /// or the command's timeout).
    /// </summary>
    internal Rows[][] SendRound(List<Sending> round)
    {
        var owners = new List<int>();
        using var batch = new NpgsqlBatch((NpgsqlConnection)Connection, (NpgsqlTransaction)Transaction);
        for (var i = 0; i < round.Count; i++)
            foreach (var statement in round[i].Statements)
            {
                var command = new NpgsqlBatchCommand(statement.Sql);
                foreach (var (name, value) in statement.Values) command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
                batch.BatchCommands.Add(command);
                owners.Add(i);
            }
        var rows = new List<Rows>(owners.Count);
        try
        {
            using var reader = batch.ExecuteReader();
            do
            {
                if (rows.Count == owners.Count) throw new InvalidOperationException(NoRows);
                rows.Add(Rows.Read(reader));
            }
            while (reader.NextResult());
        }
        catch (PostgresException e) when (rows.Count < owners.Count)
        {
            throw new WriteFailedException(round[owners[rows.Count]].Write, e);
        }
        // Fewer answers than statements: one of them answered no rows, and which one cannot be told.
        if (rows.Count != owners.Count) throw new InvalidOperationException(NoRows);
        var answers = new Rows[round.Count][];
        var next = 0;
        for (var i = 0; i < round.Count; i++)
        {
            answers[i] = rows.GetRange(next, round[i].Statements.Length).ToArray();
            next += answers[i].Length;
        }
        return answers;
    }

    /// <remarks>On PostgreSQL the writer waits for the round trip on its own thread (see <see cref="WriterThread"/>).</remarks>
    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        Together ? Command(sql, values).ExecuteNonQuery() : await Command(sql, values).ExecuteNonQueryAsync(ct);

    /// <remarks>On PostgreSQL the writer waits for the round trip on its own thread (see <see cref="WriterThread"/>).</remarks>
    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] values)
    {
        var value = Together ? Command(sql, values).ExecuteScalar() : await Command(sql, values).ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }
}

/// <summary>
/// Group commit for the writes that many players make at once (balances, score reports, limit
/// counters): a request hands its write to the queue and waits; a writer takes every write waiting
/// (up to <see cref="WriteQueueSettings.MaxBatch"/>), runs them in one transaction and commits once,
/// then answers each. So a thousand requests cost one commit (one sync to disk) instead of a thousand,
/// and SQLite never has writers waiting for each other's locks. On SQLite the writes run one after
/// another; on PostgreSQL they run side by side and what they send with <see cref="WriteBatch.SendAsync"/>
/// goes to the server together, one round trip for the whole batch (see <see cref="RunTogetherAsync"/>).
///
/// What the requests are told is always what was committed: an answer is handed out only after the
/// commit succeeded. A write that throws (or whose statement fails) rolls its batch back; the other
/// writes run again as a batch without it and then it runs alone, in a transaction of its own, so one
/// failing write never fails the others (and a write that fails alone fails only its own request).
/// When the fault cannot be put on one write, every write of the batch runs again alone. A failed
/// commit fails every write of its batch: the database may or may not hold it (a connection lost
/// during the commit), so none is run again and none is reported as done.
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

    // Built when the first context is made (a server that writes nothing builds none).
    private readonly Lazy<DbContextOptions<TriviumDb>> _options;
    private readonly bool _postgres;
    private readonly string? _connection;
    private readonly int _maxBatch;
    private readonly ILogger _log;
    private readonly Channel<Item>[] _queues;
    private readonly Task[] _writers;
    private readonly Task _checkpoints;
    private readonly CancellationTokenSource _stop = new();
    private long _committed, _batches;
    private readonly long _restartFrames;
    private volatile bool _restartDue;
    private int _disposed;

    public WriteQueue(DbContextOptions<TriviumDb> options, WriteQueueSettings settings, ILogger<WriteQueue> log)
        : this(() => options, options.Extensions.Any(e => e.GetType().Name.StartsWith("Npgsql", StringComparison.Ordinal)), settings, log)
    {
    }

    /// <summary>
    /// A queue whose contexts take the options <paramref name="options"/> builds, asked for once, when
    /// the first context is made (on PostgreSQL at once, for the writers' connection string).
    /// </summary>
    public WriteQueue(Func<DbContextOptions<TriviumDb>> options, bool postgres, WriteQueueSettings settings, ILogger<WriteQueue> log)
    {
        _options = new Lazy<DbContextOptions<TriviumDb>>(options, LazyThreadSafetyMode.ExecutionAndPublication);
        _postgres = postgres;
        _connection = _postgres ? WriterConnection(_options.Value) : null;
        _maxBatch = Math.Max(1, settings.MaxBatch);
        _restartFrames = Math.Max(1, settings.LogRestartFrames);
        _log = log;
        var writers = settings.Writers > 0 ? settings.Writers : _postgres ? DefaultPostgresWriters : 1;
        var waiting = Math.Max(1, settings.MaxWaiting / writers);
        _queues = new Channel<Item>[writers];
        _writers = new Task[writers];
        for (var i = 0; i < writers; i++)
        {
            _queues[i] = Channel.CreateBounded<Item>(new BoundedChannelOptions(waiting) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            var queue = _queues[i].Reader;
            _writers[i] = WriterThread.Run(() => WriteLoopAsync(queue), "Trivium writer " + i.ToString(CultureInfo.InvariantCulture));
        }
        _checkpoints = _postgres ? Task.CompletedTask : Task.Run(CheckpointLoopAsync);
    }

    /// <summary>
    /// The writers' connection string on PostgreSQL: the server's, with Npgsql's automatic preparation
    /// of the statements used most (Max Auto Prepare) unless the connection string sets it. Writers send
    /// the same few statements all the time; prepared, the server no longer plans each one.
    /// </summary>
    internal static string? WriterConnection(DbContextOptions options)
    {
        var relational = options.Extensions.OfType<Microsoft.EntityFrameworkCore.Infrastructure.RelationalOptionsExtension>().FirstOrDefault();
        if (relational?.ConnectionString is not { } connection) return null;
        var builder = new NpgsqlConnectionStringBuilder(connection);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = WriteBatch.MaxStatements;
        return builder.ConnectionString;
    }

    private TriviumDb NewDb()
    {
        var db = new TriviumDb(_options.Value);
        if (_connection is not null) db.Database.SetConnectionString(_connection);
        return db;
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

    /// <summary>
    /// Writers on PostgreSQL unless set: at 64 connections 8 measured at least as many writes a second
    /// as 4 (more UUQS), and 16 as many AC as 8 but fewer UUQS.
    /// </summary>
    public const int DefaultPostgresWriters = 8;

    /// <summary>Writers, each committing batches of its own.</summary>
    public int Writers => _queues.Length;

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

    /// <summary>
    /// A writer's context (made when its first batch comes: a server that writes nothing makes none)
    /// and the statements it keeps prepared on its connection.
    /// </summary>
    private sealed class Writer(Func<TriviumDb> make)
    {
        private TriviumDb? _db;

        public Writer(TriviumDb db) : this(() => db) => _db = db;

        public TriviumDb Db => _db ??= make();
        /// <summary>The context, if it was made.</summary>
        public TriviumDb? Made => _db;
        public KeptStatements Statements { get; } = new(WriteBatch.MaxStatements);
    }

    private async Task WriteLoopAsync(ChannelReader<Item> queue)
    {
        // The context is made and its connection opened with the first batch: a writer that never writes holds neither.
        var writer = new Writer(NewDb);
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
            if (_restartDue) await RestartLogAsync(writer.Db);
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
                var batch = new WriteBatch(db, _postgres, writer.Statements) { Together = _postgres };
                if (batch.Together) await RunTogetherAsync(batch, items, ct);
                else foreach (var item in items) await RunOneAsync(batch, item, ct);
                await batch.FlushPartsAsync(ct);
                committing = true;
                if (batch.Together) batch.CommitTogether(tx);
                else await tx.CommitAsync(ct);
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
            // A part that failed before the commit ran left nothing committed.
            if (e is PartFailedException) committing = false;
            var faulty = (e as WriteFailedException)?.Write as Item;
            var error = e switch
            {
                WriteFailedException failed => failed.Error,
                PartFailedException part => part.InnerException!,
                _ => e,
            };
            if (committing || alone || items.Count == 1)
            {
                if (committing) _log.LogError(e, "A batch of {Count} writes failed to commit; none of them is reported as done", items.Count);
                foreach (var item in items) item.Fail(error);
                return writer;
            }
            if (faulty is not null && items.Count(i => i.Key == faulty.Key) == 1)
            {
                // The others run again as a batch, the faulty one after them alone (the only write of its
                // key, so no write of that key changes its place).
                _log.LogWarning(error, "A write failed in a batch of {Count}; the others run again without it, then it runs alone", items.Count);
                writer = await RunAsync(writer, items.Where(i => i != faulty).ToList(), alone: false);
                return await RunAsync(writer, [faulty], alone: true);
            }
            _log.LogWarning(error, "A write failed in a batch of {Count}; each of them runs again alone", items.Count);
            foreach (var item in items) writer = await RunAsync(writer, [item], alone: true);
            return writer;
        }
    }

    /// <summary>Runs one write of a batch that runs its writes one after another.</summary>
    private static async Task RunOneAsync(WriteBatch batch, Item item, CancellationToken ct)
    {
        try
        {
            await item.RunAsync(batch, ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            throw new WriteFailedException(item, e);
        }
    }

    /// <summary>
    /// Runs the writes of a batch side by side, in rounds: every write runs until it sends statements
    /// (<see cref="WriteBatch.SendAsync"/>) or ends; then all that was sent goes to the database in one
    /// round trip, each write is answered in turn and runs on to its next send or its end, and so on.
    /// Only one write runs at any moment, so they share the connection. Writes of one key (one player)
    /// run one after another, each starting when the one before has ended; writes of different keys
    /// change different rows, so their statements may be sent in any order. Shared parts
    /// (<see cref="IBatchPart"/>) add up what every write contributes, whatever the order.
    /// </summary>
    private static async Task RunTogetherAsync(WriteBatch batch, List<Item> items, CancellationToken ct)
    {
        var later = new Dictionary<long, Queue<Item>>();
        var first = new List<Item>();
        foreach (var item in items)
        {
            if (later.TryGetValue(item.Key, out var queue)) queue.Enqueue(item);
            else
            {
                later[item.Key] = new Queue<Item>();
                first.Add(item);
            }
        }

        // Runs the write until it has sent or ended; once it ended, the next write of its key starts.
        async Task AdvanceAsync(Item item, Sending? answered, Rows[]? rows)
        {
            batch.Running = item;
            if (answered is null) item.Begin(batch, ct);
            else item.Resume(answered, rows!);
            await item.SettledAsync();
            batch.Running = null;
            if (!item.Ended) return;
            try
            {
                await item.Task;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                throw new WriteFailedException(item, e);
            }
            if (later[item.Key].TryDequeue(out var next)) await AdvanceAsync(next, null, null);
        }

        foreach (var item in first) await AdvanceAsync(item, null, null);
        while (batch.TakeRound() is { Count: > 0 } round)
        {
            var answers = batch.SendRound(round);
            for (var i = 0; i < round.Count; i++) await AdvanceAsync((Item)round[i].Write, round[i], answers[i]);
        }
    }

    /// <summary>
    /// A new writer. Its connection opens when the next batch starts when it cannot open now.
    /// SQLite's log is checkpointed beside the writer (<see cref="CheckpointLoopAsync"/>), so no commit
    /// of the writer waits for a checkpoint.
    /// </summary>
    private async Task<Writer> OpenAsync()
    {
        var db = NewDb();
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

    /// <summary>
    /// A passive checkpoint on <paramref name="db"/>'s connection; answers the frames in the log, or -1
    /// when another connection was checkpointing.
    /// </summary>
    private static async Task<long> CheckpointAsync(TriviumDb db, CancellationToken ct)
    {
        await using var command = db.Database.GetDbConnection().CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) && reader.GetInt64(0) == 0 ? reader.GetInt64(1) : -1;
    }

    /// <summary>
    /// Lets SQLite start its log over once it has grown past <see cref="WriteQueueSettings.LogRestartFrames"/>. The log starts
    /// over only when a write begins with every frame already copied into the database; while the writer
    /// commits batch after batch, the checkpoints beside it never catch up, and the log would grow by the
    /// gigabyte. So the writer, between two batches, copies what the last checkpoint left (the frames
    /// written while it ran) itself; its next batch then writes the log from its start again (when no
    /// reader still reads the frames before; otherwise the next time).
    /// </summary>
    private async Task RestartLogAsync(TriviumDb db)
    {
        _restartDue = false;
        if (db.Database.GetDbConnection().State != System.Data.ConnectionState.Open) return;
        try
        {
            await CheckpointAsync(db, _stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            _log.LogWarning(e, "The writer's checkpoint of the database's log failed; it is tried again when the log is long");
        }
    }

    private static async Task CloseAsync(Writer writer)
    {
        foreach (var command in writer.Statements.Commands) await command.DisposeAsync();
        writer.Statements.Clear();
        try
        {
            if (writer.Made is { } db) await db.DisposeAsync();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // A broken connection may fail to close; it is dropped either way.
        }
    }

    /// <summary>
    /// Copies SQLite's write-ahead log back into the database file now and then, on a connection of its
    /// own, while the writer goes on committing (a passive checkpoint never blocks a writer). When the
    /// log has grown long, the writer finishes the copy itself (<see cref="RestartLogAsync"/>).
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        var done = 0L;
        var restartAt = _restartFrames;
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
                        db = new TriviumDb(_options.Value);
                        await db.Database.OpenConnectionAsync(_stop.Token);
                    }
                    var frames = await CheckpointAsync(db, _stop.Token);
                    // A log shorter than when the writer last finished a copy has started over. One that
                    // did not (readers still reading its frames) is finished again only once it has grown
                    // by as much again, so a log that cannot start over does not pause the writer often.
                    if (frames >= 0 && frames < restartAt - _restartFrames) restartAt = _restartFrames;
                    if (frames >= restartAt)
                    {
                        restartAt = frames + _restartFrames;
                        _restartDue = true;
                    }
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

    private abstract class Item(long key, CancellationToken ct) : QueuedWrite(key)
    {
        public bool Cancelled => ct.IsCancellationRequested;
        public abstract Task RunAsync(WriteBatch batch, CancellationToken ct);
        public abstract void Complete();
        public abstract void Fail(Exception e);
        public abstract void Cancel();
        protected CancellationToken Ct => ct;

        public void Begin(WriteBatch batch, CancellationToken ct)
        {
            Restart();
            Task = RunAsync(batch, ct);
        }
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

/// <summary>A write while its batch runs: how far it got when its batch runs writes side by side.</summary>
internal abstract class QueuedWrite(long key)
{
    private Sending? _sent;
    private TaskCompletionSource? _waiter;

    public long Key { get; } = key;
    /// <summary>The write's run in the current batch.</summary>
    public Task Task { get; protected set; } = Task.CompletedTask;
    public bool Ended => Task.IsCompleted;

    protected void Restart() => Volatile.Write(ref _sent, null);

    /// <summary>Answers what the write sent; it runs on (mostly at once, on this thread) to its next send or its end.</summary>
    public void Resume(Sending answered, Rows[] rows)
    {
        Volatile.Write(ref _sent, null);
        answered.Answer.TrySetResult(rows);
    }

    /// <summary>Called by the write's own code when it sends: the writer goes on with the other writes.</summary>
    public void Send(Sending sending)
    {
        if (Interlocked.CompareExchange(ref _sent, sending, null) is not null)
            throw new InvalidOperationException("A write sends its next statements only once the last ones were answered");
        Interlocked.Exchange(ref _waiter, null)?.TrySetResult();
    }

    /// <summary>Waits until the write has sent statements or ended (it may await other things before either).</summary>
    public async ValueTask SettledAsync()
    {
        while (!Task.IsCompleted && Volatile.Read(ref _sent) is null)
        {
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Exchange(ref _waiter, waiter);
            // Read again after the waiter is in place: a send in between has found it, or is seen here.
            if (Task.IsCompleted || Interlocked.CompareExchange(ref _sent, null, null) is not null) return;
            await System.Threading.Tasks.Task.WhenAny(Task, waiter.Task);
        }
    }
}

/// <summary>Statements one write sent, waiting for their round trip.</summary>
internal sealed class Sending(QueuedWrite write, Statement[] statements)
{
    public QueuedWrite Write { get; } = write;
    public Statement[] Statements { get; } = statements;
    /// <summary>Continues the write on the thread that answers it, so the writer knows where it stopped once this returns.</summary>
    public TaskCompletionSource<Rows[]> Answer { get; } = new();
}

/// <summary>A part's statement sent with the commit failed, so the commit did not run.</summary>
internal sealed class PartFailedException(Exception error) : Exception(error.Message, error);

/// <summary>A write of a batch failed (its own code, or a statement it sent): it alone is to blame.</summary>
internal sealed class WriteFailedException(QueuedWrite write, Exception error) : Exception(error.Message, error)
{
    public QueuedWrite Write { get; } = write;
    public Exception Error { get; } = error;
}

/// <summary>
/// A thread of its own for a writer: what the writer awaits carries on on this thread, and the
/// writer's round trips to PostgreSQL wait on it without a thread of the pool (an awaited round trip
/// would wait for a thread of the pool to go on, behind the requests the server is answering).
/// </summary>
internal sealed class WriterThread : SynchronizationContext
{
    private readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback Work, object? State)> _work = [];

    /// <summary>Runs <paramref name="loop"/> on a new thread until it ends; the task ends with it.</summary>
    public static Task Run(Func<Task> loop, string name)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            var context = new WriterThread();
            SetSynchronizationContext(context);
            Task task;
            try
            {
                task = loop();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
                return;
            }
            task.ContinueWith(_ => context._work.CompleteAdding(), TaskScheduler.Default);
            foreach (var (work, state) in context._work.GetConsumingEnumerable()) work(state);
            if (task.Exception is { } error) done.TrySetException(error.InnerExceptions);
            else if (task.IsCanceled) done.TrySetCanceled();
            else done.TrySetResult();
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return done.Task;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        // Once the loop has ended, what still comes in runs on the pool.
        try
        {
            if (_work.TryAdd((d, state))) return;
        }
        catch (InvalidOperationException)
        {
        }
        ThreadPool.QueueUserWorkItem(s => d(s), state);
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("A writer's thread takes work only by Post");

    public override SynchronizationContext CreateCopy() => this;
}
