using System.Collections.Concurrent;
using Microsoft.EntityFrameworkCore;

namespace Trivium.Server.Data;

/// <summary>
/// Database contexts for request handling. With SQLite each context keeps its connection open
/// between requests: opening a SQLite connection through EF Core (which registers its SQL functions
/// on every open) costs far more than a simple query. Other databases use the pooled factory.
/// </summary>
public sealed class TriviumDbPool(IDbContextFactory<TriviumDb> factory, DbContextOptions<TriviumDb> options) : IDisposable
{
    private const int MaxIdle = 128;
    // A queue, not a ConcurrentBag: requests resume on any thread, and a bag then takes most contexts by
    // stealing from another thread's list under a lock.
    private readonly ConcurrentQueue<TriviumDb> _idle = new();
    private readonly bool _keepOpen = options.Extensions.Any(e => e.GetType().Name.StartsWith("Sqlite", StringComparison.Ordinal));
    private int _idleCount;
    private bool _disposed;

    public async ValueTask<Lease> RentAsync(CancellationToken ct)
    {
        if (!_keepOpen) return new Lease(this, await factory.CreateDbContextAsync(ct), pooled: false);
        if (_idle.TryDequeue(out var db))
        {
            Interlocked.Decrement(ref _idleCount);
            return new Lease(this, db, pooled: true);
        }
        db = new TriviumDb(options);
        await db.Database.OpenConnectionAsync(ct);
        return new Lease(this, db, pooled: true);
    }

    private void Return(TriviumDb db)
    {
        if (_disposed || db.Database.CurrentTransaction is not null || Interlocked.Increment(ref _idleCount) > MaxIdle)
        {
            if (!_disposed && db.Database.CurrentTransaction is null) Interlocked.Decrement(ref _idleCount);
            db.Dispose();
            return;
        }
        db.ChangeTracker.Clear();
        _idle.Enqueue(db);
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryDequeue(out var db)) db.Dispose();
    }

    /// <summary>One context for one request; disposing gives it back.</summary>
    public readonly struct Lease(TriviumDbPool pool, TriviumDb db, bool pooled) : IAsyncDisposable
    {
        public TriviumDb Db => db;

        public async ValueTask DisposeAsync()
        {
            if (pooled) pool.Return(db);
            else await db.DisposeAsync();
        }
    }
}
