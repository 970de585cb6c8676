using Npgsql;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// The database a server fixture runs on. TRIVIUM_TEST_POSTGRES=1 runs the suite on a PostgreSQL
/// launched for the test process (a fresh database per fixture); any other value is a connection
/// string without a database name to an existing server (for example
/// "Host=127.0.0.1;Port=5432;Username=me"), where each fixture makes and drops its own database.
/// Unset, fixtures use SQLite in their data folder.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "TRIVIUM_TEST_POSTGRES";

    private readonly PostgresDatabase? _launched;

    private TestDatabase(string connectionString, PostgresDatabase? launched)
    {
        ConnectionString = connectionString;
        _launched = launched;
    }

    public string ConnectionString { get; }

    public static bool OnPostgres => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };

    /// <summary>A fresh PostgreSQL database when the suite runs on PostgreSQL, else null (SQLite).</summary>
    public static async Task<TestDatabase?> CreateAsync()
    {
        var setting = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(setting)) return null;
        if (setting == "1")
        {
            var database = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync("trivium_test");
            return new TestDatabase(database.ConnectionString, database);
        }
        var connection = new NpgsqlConnectionStringBuilder(setting) { Database = $"trivium_test_{Guid.NewGuid():N}" }.ConnectionString;
        return new TestDatabase(connection, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (_launched is not null)
        {
            await _launched.DisposeAsync();
            return;
        }
        // A server given by connection string: the server made the database, drop it again.
        using (var pooled = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(pooled);
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString);
        var name = builder.Database!;
        builder.Database = "postgres";
        await using var connection = new NpgsqlConnection(builder.ConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
