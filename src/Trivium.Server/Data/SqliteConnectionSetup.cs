using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Trivium.Server.Data;

/// <summary>
/// What every SQLite connection of the server is set to when it opens (the database itself is in WAL
/// mode, set at start):
/// <list type="bullet">
/// <item>busy_timeout: SQLite itself waits for another connection's write lock, retrying within
/// milliseconds. Without it Microsoft.Data.Sqlite answers a busy database by sleeping 150 ms before
/// each retry, which turned every short wait for the writer into a stall of a request thread.</item>
/// <item>synchronous=NORMAL: a commit is not synced to disk on its own; the log is synced when it is
/// copied back into the database file, which <see cref="WriteQueue"/> does every quarter of a second
/// while writes arrive. A commit survives the server process dying at any moment; an operating system
/// crash or a power cut can lose the commits of that last quarter second, never corrupt the file, and
/// a purchase's grant is lost only together with its mark as granted, so the game delivers it again.
/// PostgreSQL keeps its own (full) durability.</item>
/// </list>
/// </summary>
public sealed class SqliteConnectionSetup : DbConnectionInterceptor
{
    public static readonly SqliteConnectionSetup Instance = new();

    private const string Pragmas = SqlitePragmas.Text;

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Pragmas;
        command.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = Pragmas;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}

/// <summary>
/// The settings of <see cref="SqliteConnectionSetup"/> for a connection opened without EF Core; apart
/// from the interceptor, so that setting such a connection loads no EF Core library.
/// </summary>
public static class SqlitePragmas
{
    public const string Text = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL;";

    /// <summary>Sets a connection opened without EF Core as EF Core's are set.</summary>
    public static async Task ApplyAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = Text;
        await command.ExecuteNonQueryAsync(ct);
    }
}
