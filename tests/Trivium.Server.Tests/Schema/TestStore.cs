/*
 * Gives a test a throwaway database on SQLite or PostgreSQL and hides the differences between
 * them. CreateAsync makes a temporary folder with data and content, plus a database on the shared
 * server for PostgreSQL, and Options points a Trivium server at them. Raw SQL goes through
 * ExecuteAsync and ColumnAsync, which open a connection for each call, so no session state carries
 * over between calls. SchemaAsync turns a schema into comparable lines. Servers running on a store
 * should be disposed before it, since disposal deletes the folder they use.
 */
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Schema;

/// <summary>
/// Chooses the connection type, the earlier schema script and the catalog queries used by a
/// TestStore.
/// </summary>
public enum Provider { Sqlite, Postgres }

/// <summary>An empty database of one provider with a data folder beside it, deleted when disposed.</summary>
public sealed partial class TestStore : IAsyncDisposable
{
    /// <summary>
    /// Null for SQLite, whose database is a file under Root and goes with the folder. Otherwise the
    /// store owns this database and disposes it.
    /// </summary>
    private readonly PostgresDatabase? _postgres;

    private TestStore(Provider provider, string root, string connectionString, PostgresDatabase? postgres)
    {
        Provider = provider;
        Root = root;
        ConnectionString = connectionString;
        _postgres = postgres;
    }

    public Provider Provider { get; }
    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ContentDir => Path.Combine(Root, "content");
    /// <summary>What Trivium:Database is set to.</summary>
    public string ConnectionString { get; }

    /// <summary>
    /// The random folder name lets stores exist side by side. For SQLite no file is made yet: it
    /// appears when the database is first opened for writing.
    /// </summary>
    public static async Task<TestStore> CreateAsync(Provider provider)
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-store-" + Guid.NewGuid().ToString("N"));
        // SQLite creates a missing file but not a missing folder, so the data folder must be there
        // before the first open.
        Directory.CreateDirectory(Path.Combine(root, "data"));
        Api.TestContent.Write(Path.Combine(root, "content"));
        if (provider == Provider.Sqlite)
            return new TestStore(provider, root, $"Data Source={Path.Combine(root, "data", "trivium.db")}", null);
        // The PostgreSQL server is shared between tests; only the database on it belongs to this
        // store.
        var database = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync("migration");
        return new TestStore(provider, root, database.ConnectionString, database);
    }

    /// <summary>Server options on this database, ports picked by the system.</summary>
    public TriviumServerOptions Options(params (string Key, string Value)[] settings) => new()
    {
        ApiPort = 0,
        MatchPort = 0,
        DataDir = DataDir,
        ContentDir = ContentDir,
        Database = ConnectionString,
        Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("Trivium:" + s.Key, s.Value))).Build(),
    };

    /// <summary>
    /// The caller owns the open connection and must dispose it. Pooling is off for SQLite so that
    /// disposing really closes the file, which could otherwise block deleting the folder.
    /// </summary>
    public async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = Provider == Provider.Sqlite
            ? new SqliteConnection(ConnectionString + ";Pooling=False")
            : new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Runs a statement or a whole script and drops the affected row count. Names are passed with
    /// their "@", as they stand in the SQL.
    /// </summary>
    public async Task ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads only the first column, in the order the query gives, as culture-independent text: the
    /// number 25 becomes "25" and NULL an empty string. Without ORDER BY the order is up to the
    /// database.
    /// </summary>
    public async Task<List<string>> ColumnAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var values = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) values.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return values;
    }

    /// <summary>Makes the schema of a server from before migrations (the file kept for that in Schema/Earlier).</summary>
    public Task CreateEarlierSchemaAsync() =>
        ExecuteAsync(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Schema", "Earlier", Provider == Provider.Sqlite ? "sqlite.sql" : "postgres.sql")));

    /// <summary>
    /// Removes the clause, so that a CREATE statement written with it equals one written without
    /// it.
    /// </summary>
    [GeneratedRegex(@"IF NOT EXISTS\s+", RegexOptions.IgnoreCase)]
    private static partial Regex IfNotExists();

    /// <summary>
    /// Folds line breaks and indentation into one space, so that only the layout of two statements
    /// may differ.
    /// </summary>
    [GeneratedRegex(@"\s+")]
    private static partial Regex Space();

    /// <summary>
    /// Every table, column, key and index of the database but the migration history, one sorted line
    /// each, so two databases of the same schema give the same list.
    /// </summary>
    public async Task<List<string>> SchemaAsync()
    {
        // SQLite keeps the CREATE text, which is normalised here; PostgreSQL is described from its
        // catalogs. The underscores are escaped because a bare one matches any character in LIKE;
        // SQLite needs the ESCAPE clause for that, while backslash is PostgreSQL's default. CHECK
        // constraints are not listed for PostgreSQL, but a column's NOT NULL shows as nullable=NO.
        var lines = Provider == Provider.Sqlite
            ? (await ColumnAsync("SELECT type || ' ' || name || ': ' || sql FROM sqlite_master WHERE sql IS NOT NULL AND name NOT LIKE 'sqlite%' AND name NOT LIKE '\\_\\_EFMigrations%' ESCAPE '\\'"))
                .Select(l => Space().Replace(IfNotExists().Replace(l, ""), " ")).ToList()
            : await ColumnAsync("""
                SELECT table_name || '.' || column_name || ' ' || data_type || coalesce('(' || character_maximum_length || ')', '') || ' nullable=' || is_nullable
                       || ' default=' || coalesce(column_default, '') || ' identity=' || is_identity || coalesce(' ' || identity_generation, '')
                FROM information_schema.columns WHERE table_schema = 'public' AND table_name NOT LIKE '\_\_EFMigrations%'
                UNION ALL
                SELECT indexdef FROM pg_indexes WHERE schemaname = 'public' AND tablename NOT LIKE '\_\_EFMigrations%'
                UNION ALL
                SELECT table_name || ' ' || constraint_type || ' ' || constraint_name FROM information_schema.table_constraints
                WHERE table_schema = 'public' AND constraint_type IN ('PRIMARY KEY', 'UNIQUE', 'FOREIGN KEY') AND table_name NOT LIKE '\_\_EFMigrations%'
                """);
        // The catalogs promise no order, and objects may have been created in a different one, so
        // the lines are sorted independently of culture.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    public async ValueTask DisposeAsync()
    {
        // Connections pooled by a server in this process can still hold the SQLite file open, so
        // they are closed before the folder is deleted. This clears the pools of the whole
        // process. A folder that still cannot be deleted because of an IOException does not fail
        // the test.
        SqliteConnection.ClearAllPools();
        if (_postgres is not null) await _postgres.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
