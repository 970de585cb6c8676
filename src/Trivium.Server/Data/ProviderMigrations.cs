using System.Reflection;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Storage;

namespace Trivium.Server.Data;

/// <summary>
/// The context <c>dotnet ef</c> adds SQLite migrations for (<c>Data/Migrations/Sqlite</c>). The
/// server itself always runs <see cref="TriviumDb"/>; this type only names the SQLite migration set.
/// </summary>
public sealed class TriviumSqliteDb(DbContextOptions<TriviumDb> options) : TriviumDb(options);

/// <summary>The context <c>dotnet ef</c> adds PostgreSQL migrations for (<c>Data/Migrations/Postgres</c>).</summary>
public sealed class TriviumPostgresDb(DbContextOptions<TriviumDb> options) : TriviumDb(options);

/// <summary>
/// The two database providers by name. Asking a context's provider name, rather than the provider's
/// own <c>IsNpgsql()</c>, leaves the PostgreSQL provider's library unloaded on SQLite.
/// </summary>
public static class DatabaseProviders
{
    public const string Sqlite = "Microsoft.EntityFrameworkCore.Sqlite";
    public const string Postgres = "Npgsql.EntityFrameworkCore.PostgreSQL";

    public static bool IsPostgres(this Microsoft.EntityFrameworkCore.Infrastructure.DatabaseFacade database) =>
        database.ProviderName == Postgres;
}

/// <summary>
/// The migrations of the database in use. SQLite and PostgreSQL keep separate migration sets (their
/// column types differ), both in this assembly: each set belongs to its provider's context type
/// (<see cref="TriviumSqliteDb"/>, <see cref="TriviumPostgresDb"/>), whatever context runs them.
/// </summary>
public sealed class ProviderMigrationsAssembly : IMigrationsAssembly
{
    private readonly Type _setOwner;
    private readonly IMigrationsIdGenerator _ids;
    private IReadOnlyDictionary<string, TypeInfo>? _migrations;
    private ModelSnapshot? _snapshot;
    private bool _snapshotRead;

    public ProviderMigrationsAssembly(IDatabaseProvider provider, IMigrationsIdGenerator ids)
    {
        _setOwner = SetOwner(provider.Name);
        _ids = ids;
    }

    /// <summary>The context type whose migrations an EF Core provider runs.</summary>
    public static Type SetOwner(string provider) => provider switch
    {
        DatabaseProviders.Sqlite => typeof(TriviumSqliteDb),
        DatabaseProviders.Postgres => typeof(TriviumPostgresDb),
        _ => throw new NotSupportedException($"No migrations for the database provider {provider}"),
    };

    public Assembly Assembly => typeof(ProviderMigrationsAssembly).Assembly;

    /// <summary>
    /// Every migration and model snapshot of both sets. Listed rather than found among the assembly's
    /// types: walking those loads every type of the server and the libraries they name (Redis among
    /// them) into a process that needs few of them. A test checks that the list holds every one.
    /// </summary>
    internal static readonly Type[] MigrationTypes =
    [
        typeof(Migrations.Sqlite.Initial), typeof(Migrations.Sqlite.TriviumSqliteDbModelSnapshot),
        typeof(Migrations.Postgres.Initial), typeof(Migrations.Postgres.TriviumPostgresDbModelSnapshot),
    ];

    private IEnumerable<TypeInfo> Ours => Of(_setOwner);

    private static IEnumerable<TypeInfo> Of(Type setOwner) => MigrationTypes.Select(t => t.GetTypeInfo()).Where(t =>
        !t.IsAbstract && t.GetCustomAttribute<DbContextAttribute>()?.ContextType == setOwner);

    public IReadOnlyDictionary<string, TypeInfo> Migrations => _migrations ??= MigrationsOf(_setOwner);

    /// <summary>The migrations an EF Core provider runs, by id, oldest first.</summary>
    public static IReadOnlyDictionary<string, TypeInfo> MigrationsOf(string provider) => MigrationsOf(SetOwner(provider));

    private static IReadOnlyDictionary<string, TypeInfo> MigrationsOf(Type setOwner) => Of(setOwner)
        .Where(t => t.IsSubclassOf(typeof(Migration)) && t.GetCustomAttribute<MigrationAttribute>() is not null)
        .Select(t => (Id: t.GetCustomAttribute<MigrationAttribute>()!.Id, Type: t))
        .OrderBy(m => m.Id, StringComparer.Ordinal)
        .ToDictionary(m => m.Id, m => m.Type);

    public ModelSnapshot? ModelSnapshot
    {
        get
        {
            if (!_snapshotRead)
            {
                _snapshot = Ours.Where(t => t.IsSubclassOf(typeof(ModelSnapshot)))
                    .Select(t => (ModelSnapshot)Activator.CreateInstance(t.AsType())!).FirstOrDefault();
                _snapshotRead = true;
            }
            return _snapshot;
        }
    }

    public Migration CreateMigration(TypeInfo migrationClass, string activeProvider)
    {
        var migration = (Migration)Activator.CreateInstance(migrationClass.AsType())!;
        migration.ActiveProvider = activeProvider;
        return migration;
    }

    public string? FindMigrationId(string nameOrId) => Migrations.Keys
        .Where(_ids.IsValidId(nameOrId) ? id => string.Equals(id, nameOrId, StringComparison.OrdinalIgnoreCase)
            : id => string.Equals(_ids.GetName(id), nameOrId, StringComparison.OrdinalIgnoreCase))
        .FirstOrDefault();
}

/// <summary><c>dotnet ef ... --context TriviumSqliteDb</c>; no database is opened to add a migration.</summary>
public sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<TriviumSqliteDb>
{
    public TriviumSqliteDb CreateDbContext(string[] args) =>
        new(TriviumServer.DatabaseOptions("Data Source=" + Path.Combine(Path.GetTempPath(), "trivium-design.db"), Path.GetTempPath()));
}

/// <summary><c>dotnet ef ... --context TriviumPostgresDb</c>; no database is opened to add a migration.</summary>
public sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<TriviumPostgresDb>
{
    public TriviumPostgresDb CreateDbContext(string[] args) =>
        new(TriviumServer.DatabaseOptions("Host=localhost;Database=trivium_design", Path.GetTempPath()));
}
