/*
 * Checks the launcher behind the PostgreSQL tests: the rule for skipping when the service is
 * missing, and the life of a server from start to disposal. The long test starts a server of its
 * own instead of taking the shared one, because it disposes it and then expects its folder and
 * port to be gone. Execute and Scalar open a connection for each call, so every statement logs in
 * with exactly the connection string it is given.
 */
using System.Net.Sockets;
using Npgsql;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Services;

public class PostgresLauncherTests
{
    /// <summary>
    /// A null reason means that the test runs. Only a missing service that is not required gives a
    /// reason, made of the missing text and a hint on how to require it.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData(null, true, null)]
    [InlineData("PostgreSQL is not installed", true, null)]
    [InlineData("PostgreSQL is not installed", false, "PostgreSQL is not installed (set TRIVIUM_REQUIRE_SERVICES=1 to fail instead of skipping)")]
    public void A_missing_service_skips_only_when_services_are_not_required(string? missing, bool required, string? reason) =>
        Assert.Equal(reason, ServiceEnvironment.SkipReason(missing, required));

    [PostgresFact]
    public async Task Each_database_is_its_own_and_the_server_leaves_nothing_behind()
    {
        var server = await PostgresServer.StartAsync();
        // Folder and port are noted now because they are checked after the server is disposed.
        var folder = server.Folder;
        var port = server.Port;
        try
        {
            Assert.True(Directory.Exists(folder));
            // Both calls pass the same name, so the launcher itself has to make the database names
            // differ.
            await using var first = await server.CreateDatabaseAsync("launcher");
            await using var second = await server.CreateDatabaseAsync("launcher");
            Assert.NotEqual(first.Name, second.Name);

            await Execute(first.ConnectionString, "CREATE TABLE only_here (id int); INSERT INTO only_here VALUES (7)");
            Assert.Equal(7, await Scalar<int>(first.ConnectionString, "SELECT id FROM only_here"));
            // The query that just gave 7 must fail here, and with the code for an unknown table,
            // so that a failed connection does not count as proof of separation.
            var elsewhere = await Assert.ThrowsAsync<PostgresException>(() => Scalar<int>(second.ConnectionString, "SELECT id FROM only_here"));
            Assert.Equal(PostgresErrorCodes.UndefinedTable, elsewhere.SqlState);

            // The password is checked: the server is not open to anyone on the machine.
            var wrong = new NpgsqlConnectionStringBuilder(first.ConnectionString) { Password = "not-the-password" }.ConnectionString;
            // SELECT 1 needs no table, so the login is the only thing left to be refused.
            var refused = await Assert.ThrowsAsync<PostgresException>(() => Scalar<int>(wrong, "SELECT 1"));
            Assert.Equal(PostgresErrorCodes.InvalidPassword, refused.SqlState);

            // Disposed early to see the database vanish while the second one stays. Leaving the
            // block disposes it again, so a second DisposeAsync must do no harm.
            await first.DisposeAsync();
            Assert.Equal(0L, await Scalar<long>(server.ConnectionString, $"SELECT count(*) FROM pg_database WHERE datname = '{first.Name}'"));
            Assert.Equal(1L, await Scalar<long>(server.ConnectionString, $"SELECT count(*) FROM pg_database WHERE datname = '{second.Name}'"));
        }
        finally
        {
            // Runs after a failed assertion too, so no server process outlives the test.
            await server.DisposeAsync();
        }
        Assert.False(Directory.Exists(folder));
        using var client = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
    }

    private static async Task Execute(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The cast unboxes, so T must be the exact type PostgreSQL returns: int for an int column,
    /// long for count(*). A query without rows gives null and throws for these types.
    /// </summary>
    private static async Task<T> Scalar<T>(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return (T)(await command.ExecuteScalarAsync())!;
    }
}
