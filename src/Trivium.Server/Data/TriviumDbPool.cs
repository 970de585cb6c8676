using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;

namespace Trivium.Server.Data;

/// <summary>
/// Database sessions for request handling. With SQLite each session keeps an open connection of its
/// own between requests (opening a SQLite connection through EF Core, which registers its SQL
/// functions on every open, costs far more than a simple query), and makes its EF Core context on that
/// connection only when a request first asks for one: requests that run plain commands only
/// (<see cref="KeptCommand"/>, <see cref="PlainSql"/>) never make one. Other databases use the pooled
/// factory's contexts; the factory is asked for only then (on SQLite, resolving it would set up EF
/// Core's context pool, and compile its activator, for nothing). A session builds its context's
/// options with the context, so a SQLite start that makes none builds no EF Core options at all.
/// </summary>
public sealed class TriviumDbPool : IDisposable
{
    /// <summary>A pool on <paramref name="options"/>' database: sessions keep connections of their own when it is SQLite.</summary>
    public TriviumDbPool(Func<IDbContextFactory<TriviumDb>> factoryOf, DbContextOptions<TriviumDb> options)
        : this(factoryOf, IsSqlite(options), IsSqlite(options) ? RelationalOptionsExtension.Extract(options).ConnectionString : null) { }

    public TriviumDbPool(IDbContextFactory<TriviumDb> factory, DbContextOptions<TriviumDb> options) : this(() => factory, options) { }

    /// <summary>
    /// A pool on the SQLite database of <paramref name="sqliteConnection"/>, or, when it is null, on the
    /// factory's database. No EF Core options are built here: a session builds its context's when it
    /// first makes one.
    /// </summary>
    public TriviumDbPool(Func<IDbContextFactory<TriviumDb>> factoryOf, string? sqliteConnection)
        : this(factoryOf, sqliteConnection is not null, sqliteConnection) { }

    private TriviumDbPool(Func<IDbContextFactory<TriviumDb>> factoryOf, bool keepOpen, string? connection)
    {
        _factoryOf = factoryOf;
        _keepOpen = keepOpen;
        _connection = connection;
    }

    private static bool IsSqlite(DbContextOptions<TriviumDb> options) =>
        options.Extensions.Any(e => e.GetType().Name.StartsWith("Sqlite", StringComparison.Ordinal));

    private readonly Func<IDbContextFactory<TriviumDb>> _factoryOf;
    private IDbContextFactory<TriviumDb>? _factory;

    private const int MaxIdle = 128;
    // A queue, not a ConcurrentBag: requests resume on any thread, and a bag then takes most sessions by
    // stealing from another thread's list under a lock.
    private readonly ConcurrentQueue<DbSession> _idle = new();
    private readonly bool _keepOpen;
    // The SQLite connection string of the sessions' own connections.
    private readonly string? _connection;
    private int _idleCount;
    private bool _disposed;

    /// <summary>Whether sessions hold SQLite connections of their own.</summary>
    public bool KeepsConnections => _keepOpen;

    /// <summary>Whether sessions hold SQLite connections to a database file that exists already.</summary>
    public bool SqliteFileExists
    {
        get
        {
            if (!_keepOpen) return false;
            var b = new SqliteConnectionStringBuilder(_connection);
            return b.Mode != SqliteOpenMode.Memory && !string.Equals(b.DataSource, ":memory:", StringComparison.OrdinalIgnoreCase)
                && b.DataSource.Length > 0 && File.Exists(b.DataSource);
        }
    }

    public async ValueTask<Lease> RentAsync(CancellationToken ct)
    {
        if (!_keepOpen) return await RentContextAsync(ct);
        if (_idle.TryDequeue(out var session))
        {
            Interlocked.Decrement(ref _idleCount);
            return new Lease(this, session, pooled: true);
        }
        var connection = new SqliteConnection(_connection);
        try
        {
            await connection.OpenAsync(ct);
            await SqlitePragmas.ApplyAsync(connection, ct);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return new Lease(this, new DbSession(connection), pooled: true);
    }

    // Apart, so that a SQLite rent does not compile EF Core's calls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private async ValueTask<Lease> RentContextAsync(CancellationToken ct) =>
        new(this, new DbSession(await (_factory ??= _factoryOf()).CreateDbContextAsync(ct)), pooled: false);

    private async ValueTask ReturnAsync(DbSession session)
    {
        if (_disposed || session.InTransaction || Interlocked.Increment(ref _idleCount) > MaxIdle)
        {
            if (!_disposed && !session.InTransaction) Interlocked.Decrement(ref _idleCount);
            await session.DisposeAsync();
            return;
        }
        session.Clear();
        _idle.Enqueue(session);
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryDequeue(out var session)) session.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>One session for one request; disposing gives it back.</summary>
    public readonly struct Lease(TriviumDbPool pool, DbSession session, bool pooled) : IAsyncDisposable
    {
        public DbSession Session => session;

        /// <summary>The session's EF Core context (made when first asked for).</summary>
        public TriviumDb Db => session.Db;

        public async ValueTask DisposeAsync()
        {
            if (pooled) await pool.ReturnAsync(session);
            else await session.DisposeAsync();
        }
    }
}

/// <summary>
/// A database connection for one piece of work: either an open SQLite connection of its own with an
/// EF Core context made on it when first asked for, or an EF Core context (a PostgreSQL request's, or
/// any context of the server's, see the implicit conversion). Plain commands run on
/// <see cref="Connection"/> in <see cref="Transaction"/>, so they join a transaction begun on the
/// context.
/// </summary>
public sealed class DbSession : IAsyncDisposable
{
    private readonly DbConnection? _own;
    private TriviumDb? _db;
    private DbTransaction? _ownTransaction;

    /// <summary>A session on an open SQLite connection; its context's options are built with the context.</summary>
    internal DbSession(DbConnection own) => _own = own;

    public DbSession(TriviumDb db) => _db = db;

    public static implicit operator DbSession(TriviumDb db) => new(db);

    /// <summary>The EF Core context, made on the session's connection when first asked for.</summary>
    public TriviumDb Db => _db ??= MakeDb();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private TriviumDb MakeDb() => new(TriviumServer.DatabaseOptions(_own!));

    /// <summary>Whether the session runs on PostgreSQL.</summary>
    public bool IsPostgres => _own is null && Db.Database.IsPostgres();

    /// <summary>The session's own open connection, or null when the connection is the context's.</summary>
    internal DbConnection? OwnConnection => _own;

    /// <summary>The transaction begun on the session or its context, if any.</summary>
    public DbTransaction? Transaction => _ownTransaction ?? _db?.Database.CurrentTransaction?.GetDbTransaction();

    internal bool InTransaction => _ownTransaction is not null || _db?.Database.CurrentTransaction is not null;

    /// <summary>
    /// Begins a transaction for plain commands: on the session's own connection (no context is made),
    /// else on the context.
    /// </summary>
    public async Task<Tx> BeginTransactionAsync(CancellationToken ct)
    {
        if (_own is null) return new Tx(this, await Db.Database.BeginTransactionAsync(ct), null);
        if (InTransaction) throw new InvalidOperationException("The session is in a transaction already");
        _ownTransaction = await _own.BeginTransactionAsync(ct);
        return new Tx(this, null, _ownTransaction);
    }

    /// <summary>A transaction of <see cref="BeginTransactionAsync"/>; disposing it uncommitted rolls it back.</summary>
    public sealed class Tx(DbSession session, IDbContextTransaction? context, DbTransaction? own) : IAsyncDisposable
    {
        public Task CommitAsync(CancellationToken ct) => context?.CommitAsync(ct) ?? own!.CommitAsync(ct);

        public async ValueTask DisposeAsync()
        {
            if (context is not null)
            {
                await context.DisposeAsync();
                return;
            }
            session._ownTransaction = null;
            await own!.DisposeAsync();
        }
    }

    /// <summary>Forgets what the context tracked (a session given back to the pool).</summary>
    internal void Clear() => _db?.ChangeTracker.Clear();

    public async ValueTask DisposeAsync()
    {
        if (_db is not null) await _db.DisposeAsync();
        if (_own is not null) await _own.DisposeAsync();
    }
}
