using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Data;

/// <summary>
/// The database's schema, kept by EF Core migrations (one set per provider, see
/// <see cref="ProviderMigrationsAssembly"/>). A database made before there were migrations (tables,
/// no history) is recognised, given what the first migration makes and lacks (tables and indexes
/// only; what exists keeps its rows), and marked as having the first migration, so the migrations
/// after it apply as to any other database.
/// </summary>
public static partial class DatabaseSchema
{
    /// <summary>Where a database stands against the migrations of this build.</summary>
    /// <param name="Pending">Migrations this build has and the database lacks, oldest first.</param>
    /// <param name="Unknown">Migrations the database has and this build does not know (made by a newer server).</param>
    /// <param name="Unversioned">Tables without a migration history: made by a version before migrations.</param>
    public sealed record Status(IReadOnlyList<string> Pending, IReadOnlyList<string> Unknown, bool Unversioned, bool Exists);

    [GeneratedRegex(@"^\s*CREATE\s+(UNIQUE\s+)?(TABLE|INDEX)\s+(?!IF\s+NOT\s+EXISTS)", RegexOptions.IgnoreCase)]
    private static partial Regex CreateStatement();

    /// <summary>
    /// Brings the database to this build's schema: creates it when missing, marks an unversioned one
    /// (after completing its first-migration schema) and applies every pending migration. With
    /// PostgreSQL, servers starting at once on one database take turns.
    /// </summary>
    public static async Task MigrateAsync(TriviumDb db, ILogger log, CancellationToken ct)
    {
        if (!await db.GetService<IRelationalDatabaseCreator>().ExistsAsync(ct)) await CreateDatabaseAsync(db, log, ct);
        await using var turn = await TakeTurnAsync(db, create: true, log, ct);
        var status = await StatusAsync(db, ct);
        WarnUnknown(status, log);
        if (status.Unversioned)
        {
            await BaselineAsync(db, log, ct);
            status = await StatusAsync(db, ct);
        }
        if (status.Pending.Count == 0)
        {
            log.LogDebug("The database's schema is current");
            return;
        }
        log.LogInformation("Applying migrations {Migrations}", string.Join(", ", status.Pending));
        // Made first: the PostgreSQL provider would otherwise read the history before it exists,
        // which fails (and is logged as an error) before it carries on.
        await db.Database.ExecuteSqlRawAsync(db.GetService<IHistoryRepository>().GetCreateIfNotExistsScript(), ct);
        await db.Database.MigrateAsync(ct);
    }

    /// <summary>
    /// For a server that does not migrate on start: fails when the database lacks a migration of this
    /// build (it has to be migrated first, with --migrate); a database of a newer server is used with a warning.
    /// </summary>
    public static async Task RequireCurrentAsync(TriviumDb db, ILogger log, CancellationToken ct)
    {
        var status = await StatusAsync(db, ct);
        if (status.Pending.Count > 0)
            throw new InvalidOperationException(
                $"The database is older than this server: {(status.Exists ? "" : "it does not exist; ")}migrations {string.Join(", ", status.Pending)} " +
                "are not applied. Migrate it first (run the server once with --migrate), or let the server migrate on start (Trivium:MigrateOnStart=true).");
        WarnUnknown(status, log);
    }

    /// <summary>
    /// For a SQLite session on a database file that exists: true when the database has every
    /// migration of this build (warning of ones it does not know), asked in plain SQL only; false when
    /// anything is to be done or checked, which <see cref="MigrateAsync"/> or
    /// <see cref="RequireCurrentAsync"/> then does on the context.
    /// </summary>
    public static async Task<bool> IsCurrentAsync(DbSession session, ILogger log, CancellationToken ct)
    {
        if (!await PlainSql.AnyAsync(session, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = '" + HistoryRepository.DefaultTableName + "'", ct))
            return false;
        var applied = (await PlainSql.ListAsync(session, "SELECT \"MigrationId\" FROM \"" + HistoryRepository.DefaultTableName + "\"", r => r.GetString(0), ct))
            .ToHashSet(StringComparer.Ordinal);
        var all = ProviderMigrationsAssembly.MigrationsOf(DatabaseProviders.Sqlite).Keys.ToList();
        if (all.Any(m => !applied.Contains(m))) return false;
        WarnUnknown(new Status([], applied.Where(m => !all.Contains(m)).Order(StringComparer.Ordinal).ToList(), false, true), log);
        log.LogDebug("The database's schema is current");
        return true;
    }

    public static async Task<Status> StatusAsync(TriviumDb db, CancellationToken ct)
    {
        var all = db.GetService<IMigrationsAssembly>().Migrations.Keys.ToList();
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (!await creator.ExistsAsync(ct)) return new Status(all, [], false, false);
        if (!await HistoryExistsAsync(db, ct))
            return new Status(all, [], await creator.HasTablesAsync(ct), true);
        // Read in plain SQL: the history service builds a model of its own table from the conventions
        // on first use, which a start on a current database has no other need for.
        var applied = (await PlainSql.ListAsync(db, "SELECT \"MigrationId\" FROM \"" + HistoryRepository.DefaultTableName + "\"", r => r.GetString(0), ct))
            .ToHashSet(StringComparer.Ordinal);
        return new Status(all.Where(m => !applied.Contains(m)).ToList(), applied.Where(m => !all.Contains(m)).Order(StringComparer.Ordinal).ToList(), false, true);
    }

    /// <summary>
    /// Whether the migration history table exists, asked of the database itself (the PostgreSQL
    /// provider's history service answers yes before the table is there).
    /// </summary>
    private static async Task<bool> HistoryExistsAsync(TriviumDb db, CancellationToken ct)
    {
        var sql = db.Database.IsPostgres()
            ? "SELECT COUNT(*) FROM pg_catalog.pg_tables WHERE schemaname = current_schema() AND tablename = '" + HistoryRepository.DefaultTableName + "'"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = '" + HistoryRepository.DefaultTableName + "'";
        var connection = db.Database.GetDbConnection();
        var opened = connection.State != System.Data.ConnectionState.Open;
        if (opened) await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
            return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0;
        }
        finally
        {
            if (opened) await db.Database.CloseConnectionAsync();
        }
    }

    private static void WarnUnknown(Status status, ILogger log)
    {
        if (status.Unknown.Count > 0)
            log.LogWarning("The database has migrations this server does not know ({Migrations}): it was migrated by a newer server", string.Join(", ", status.Unknown));
    }

    /// <summary>
    /// Completes an unversioned database to the first migration's schema (its CREATE TABLE and
    /// CREATE INDEX statements made conditional) and records the first migration as applied.
    /// </summary>
    private static async Task BaselineAsync(TriviumDb db, ILogger log, CancellationToken ct)
    {
        var migrations = db.GetService<IMigrationsAssembly>();
        var (id, type) = migrations.Migrations.First();
        var first = migrations.CreateMigration(type, db.Database.ProviderName!);
        IModel? model = first.TargetModel;
        if (model is IMutableModel mutable) model = mutable.FinalizeModel();
        if (model is not null) model = db.GetService<IModelRuntimeInitializer>().Initialize(model, designTime: true, validationLogger: null);
        var commands = db.GetService<IMigrationsSqlGenerator>().Generate(first.UpOperations, model);
        var history = db.GetService<IHistoryRepository>();

        await using var tx = await db.Database.BeginTransactionAsync(ct);
        foreach (var command in commands)
            await db.Database.ExecuteSqlRawAsync(CreateStatement().Replace(command.CommandText, m => $"CREATE {m.Groups[1].Value}{m.Groups[2].Value} IF NOT EXISTS "), ct);
        await db.Database.ExecuteSqlRawAsync(history.GetCreateIfNotExistsScript(), ct);
        await db.Database.ExecuteSqlRawAsync(history.GetInsertScript(new HistoryRow(id, ProductInfo.GetVersion())), ct);
        await tx.CommitAsync(ct);
        log.LogInformation("Database of a version before migrations: completed to and marked with migration {Migration}", id);
    }

    /// <summary>
    /// On PostgreSQL a session lock on the context's connection, held while a server prepares the
    /// database (schema, content, boards), so servers starting together on one database take turns
    /// instead of both marking, migrating or seeding it; nothing on SQLite. With <paramref name="create"/>
    /// a missing database is made first (a lock needs one). Turns may be taken again inside a turn.
    /// </summary>
    public static async Task<IAsyncDisposable> TakeTurnAsync(TriviumDb db, bool create, ILogger log, CancellationToken ct)
    {
        if (!db.Database.IsPostgres()) return new Turn(null);
        if (!await db.GetService<IRelationalDatabaseCreator>().ExistsAsync(ct))
        {
            if (!create) return new Turn(null);
            await CreateDatabaseAsync(db, log, ct);
        }
        await db.Database.OpenConnectionAsync(ct);
        await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_lock(" + LockKey + ")", ct);
        return new Turn(db);
    }

    private static async Task CreateDatabaseAsync(TriviumDb db, ILogger log, CancellationToken ct)
    {
        log.LogInformation("Creating the database");
        try
        {
            await db.GetService<IRelationalDatabaseCreator>().CreateAsync(ct);
        }
        catch (Npgsql.PostgresException e) when (e.SqlState is Npgsql.PostgresErrorCodes.DuplicateDatabase or Npgsql.PostgresErrorCodes.UniqueViolation)
        {
            log.LogInformation("The database was made by another server meanwhile");
        }
    }

    /// <summary>Any fixed number, the same for every server of this game ("trivium" in ASCII).</summary>
    private const string LockKey = "32765399765677421";

    private sealed class Turn(TriviumDb? db) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            if (db is null) return;
            try
            {
                await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_unlock(" + LockKey + ")");
            }
            catch (System.Data.Common.DbException)
            {
                // A connection that broke took the lock with it; what broke it is the error to report.
            }
            await db.Database.CloseConnectionAsync();
        }
    }
}
