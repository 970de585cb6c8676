/*
 * Checks the EF Core migrations of both providers: that they cover the model, that the first one
 * rebuilds the schema a server had before migrations, and that such a database is upgraded with
 * its rows kept. The upgrade tests fill a TestStore with the earlier schema and rows through raw
 * SQL, run a server or the migrate switch on it, and read the outcome back with SQL or through the
 * API. Rows must go in before the server starts, because the start is what migrates them. Schemas
 * are compared as the sorted lines of TestStore.SchemaAsync, and checks made for both providers
 * share one private method that takes the provider.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Trivium.Server.Auth;
using Trivium.Server.Data;
using Trivium.Server.Tests.Api;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Schema;

public class MigrationTests
{
    /// <summary>
    /// DatabaseOptions is given no provider, so the form of the connection string picks it: "Data
    /// Source=" for SQLite, "Host=" for PostgreSQL.
    /// </summary>
    [Theory]
    [InlineData("Data Source=model-check.db")]
    [InlineData("Host=127.0.0.1;Database=model_check")]
    public void Every_change_of_the_model_has_a_migration_of_each_provider(string connection)
    {
        // Neither database is opened: the model is compared with the provider's last migration.
        using var db = new TriviumDb(TriviumServer.DatabaseOptions(connection, Path.GetTempPath()));
        // Checked first, so that a provider whose migrations are not found at all fails here and
        // not with a misleading message about model changes.
        Assert.NotEmpty(db.GetService<IMigrationsAssembly>().Migrations);
        Assert.False(db.Database.HasPendingModelChanges(),
            $"The model has changes without a migration for {db.Database.ProviderName}: add one for each provider (see the README's server section)");
    }

    [Fact]
    public void The_migration_list_holds_every_migration_and_snapshot_of_the_server()
    {
        // Reflection finds what the assembly really holds. Both sides are sorted by full name, so
        // the order of the hand-kept list is free, but a missing, extra or doubled entry fails the
        // comparison.
        var found = typeof(TriviumDb).Assembly.DefinedTypes
            .Where(t => !t.IsAbstract && (t.IsSubclassOf(typeof(Migration)) || t.IsSubclassOf(typeof(ModelSnapshot))))
            .Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
        // Two providers with one migration and one snapshot each make 4. The floor keeps two empty
        // lists from passing as equal.
        Assert.True(found.Count >= 4, "both providers' first migration and snapshot");
        // A new migration goes into ProviderMigrationsAssembly.MigrationTypes too.
        Assert.Equal(found, ProviderMigrationsAssembly.MigrationTypes.Select(t => t.FullName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public Task Sqlite_first_migration_makes_the_schema_of_the_earlier_version() => FirstMigrationMakesEarlierSchema(Provider.Sqlite);

    [PostgresFact]
    public Task Postgres_first_migration_makes_the_schema_of_the_earlier_version() => FirstMigrationMakesEarlierSchema(Provider.Postgres);

    /// <summary>
    /// Builds one database from the kept SQL script and another by migration, then compares their
    /// schema lines. A difference means that databases adopted from the earlier version and new
    /// ones would part ways from the first migration on.
    /// </summary>
    private static async Task FirstMigrationMakesEarlierSchema(Provider provider)
    {
        await using var earlier = await TestStore.CreateAsync(provider);
        await earlier.CreateEarlierSchemaAsync();
        await using var migrated = await TestStore.CreateAsync(provider);
        await using (var db = new TriviumDb(TriviumServer.DatabaseOptions(migrated.ConnectionString, migrated.DataDir)))
        {
            // The keys are migration ids in ascending order, so the first is the oldest. Migrating
            // only that far lets later migrations change the schema without breaking this
            // comparison.
            var first = db.GetService<IMigrationsAssembly>().Migrations.Keys.First();
            await db.GetService<IMigrator>().MigrateAsync(first);
        }
        var expected = await earlier.SchemaAsync();
        // Two empty schemas would also be equal, so the script must have made at least 31 lines
        // before the comparison means anything.
        Assert.True(expected.Count > 30, "the earlier schema was not made");
        Assert.Equal(expected, await migrated.SchemaAsync());
    }

    [Fact]
    public Task Sqlite_database_of_the_earlier_version_is_upgraded_in_place_keeping_its_rows() => EarlierDatabaseUpgrades(Provider.Sqlite);

    [PostgresFact]
    public Task Postgres_database_of_the_earlier_version_is_upgraded_in_place_keeping_its_rows() => EarlierDatabaseUpgrades(Provider.Postgres);

    /// <summary>
    /// Upgrades a filled earlier database by starting a server on it, then checks the rows, the
    /// migration history and the final schema.
    /// </summary>
    private static async Task EarlierDatabaseUpgrades(Provider provider)
    {
        await using var store = await TestStore.CreateAsync(provider);
        await store.CreateEarlierSchemaAsync();
        var token = Secrets.NewToken();
        var now = DateTime.UtcNow;
        // With 120 and 50 points, players 41 and 42 must come out at ranks 1 and 2 on the board
        // asked for below.
        await InsertPlayerAsync(store, 41, "Ada Early", 120, now);
        await InsertPlayerAsync(store, 42, "Bob Early", 50, now);
        // The table holds only the hash, while the plain token is sent with the requests below. An
        // accepted request therefore also shows that this row outlived the upgrade.
        await store.ExecuteAsync("""INSERT INTO "AccessTokens" ("Hash", "PlayerId", "CreatedAt", "LastUsedAt") VALUES (@h, 41, @t, @t)""",
            ("@h", Secrets.Sha256Hex(token)), ("@t", now));
        await store.ExecuteAsync("""INSERT INTO "Ledger" ("PlayerId", "Action", "GoldCoin", "DiamondCoin", "Source", "At") VALUES (41, 'AC', 25, 0, 'client', @t)""", ("@t", now));
        // The expiry is stored as ticks; the largest value keeps the row from expiring before it
        // is read back.
        await store.ExecuteAsync("""INSERT INTO "Limits" ("Key", "Value", "ExpiresAt") VALUES ('kept', 3, @e)""", ("@e", DateTime.MaxValue.Ticks));

        await using (var server = await TriviumServer.StartAsync(store.Options()))
        {
            // The boards were never built in the earlier database: they are, from the kept players.
            var board = Api.Api.Ok(await PostAsync(server, 41, token, "GLB"));
            Assert.Equal(["Ada Early 120 1", "Bob Early 50 2"],
                board.EnumerateArray().Select(r => $"{r.Text("fullName")} {r.Number("points")} {r.Number("rank")}").ToArray());
            Assert.Equal(1, Api.Api.Ok(await PostAsync(server, 41, token, "GUR")).Number("rank"));
        }

        // The server is disposed by now, so these reads see what it left in the database.
        // ColumnAsync answers text, hence "2" and not 2.
        Assert.Equal(["2"], await store.ColumnAsync("""SELECT COUNT(*) FROM "Players" """));
        Assert.Equal(["25"], await store.ColumnAsync("""SELECT "GoldCoin" FROM "Ledger" WHERE "PlayerId" = 41"""));
        Assert.Equal(["3"], await store.ColumnAsync("""SELECT "Value" FROM "Limits" WHERE "Key" = 'kept'"""));
        await using (var db = new TriviumDb(TriviumServer.DatabaseOptions(store.ConnectionString, store.DataDir)))
        {
            // The applied ids must equal the provider's whole list in order, including the first
            // migration, whose tables were already there when the server started.
            Assert.Equal(db.GetService<IMigrationsAssembly>().Migrations.Keys, await db.Database.GetAppliedMigrationsAsync());
            Assert.Empty(await db.Database.GetPendingMigrationsAsync());
        }

        // The upgraded database has the schema of one made new.
        await using var fresh = await TestStore.CreateAsync(provider);
        // This store is empty, so every migration builds it from nothing, while the other began
        // with the tables of the script. Both ways must end in the same schema.
        await TriviumServer.MigrateAsync(fresh.Options());
        Assert.Equal(await fresh.SchemaAsync(), await store.SchemaAsync());
    }

    [PostgresFact]
    public async Task Two_servers_starting_together_on_an_earlier_database_upgrade_and_fill_it_once()
    {
        await using var store = await TestStore.CreateAsync(Provider.Postgres);
        await store.CreateEarlierSchemaAsync();
        await InsertPlayerAsync(store, 41, "Ada Early", 120, DateTime.UtcNow);
        // Both starts are called before either is awaited, so their migrating and filling can
        // overlap. WhenAll throws if one of them fails, so losing the race must not stop a server
        // from starting.
        var both = await Task.WhenAll(TriviumServer.StartAsync(store.Options()), TriviumServer.StartAsync(store.Options()));
        foreach (var server in both) await server.DisposeAsync();
        await using var db = new TriviumDb(TriviumServer.DatabaseOptions(store.ConnectionString, store.DataDir));
        Assert.Equal(db.GetService<IMigrationsAssembly>().Migrations.Keys, await store.ColumnAsync("""SELECT "MigrationId" FROM "__EFMigrationsHistory" ORDER BY 1"""));
        Assert.Equal(["Ada Early"], await store.ColumnAsync("""SELECT "FullName" FROM "Players" """));
        // The content was stored once, not by both.
        Assert.Equal(["0"], await store.ColumnAsync("""SELECT COUNT(*) - COUNT(DISTINCT "Key") FROM "Quizzes" """));
        // The difference above is also 0 for an empty table, so this shows that there was content
        // to count. Ten keys stored twice would give 20 - 10 = 10 above.
        Assert.NotEqual(["0"], await store.ColumnAsync("""SELECT COUNT(*) FROM "Quizzes" """));
    }

    /// <summary>
    /// Goes through the refusal, the migration by command line and a second start with the very
    /// same options, so only the state of the database can explain the different outcome.
    /// </summary>
    [Fact]
    public async Task A_server_that_does_not_migrate_on_start_refuses_an_older_database_until_it_is_migrated()
    {
        await using var store = await TestStore.CreateAsync(Provider.Sqlite);
        await store.CreateEarlierSchemaAsync();
        var options = store.Options(("MigrateOnStart", "false"));

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TriviumServer.StartAsync(options));
        Assert.Contains("--migrate", refused.Message);
        // The refused start must not have touched the database: even the history table is absent.
        Assert.Empty(await store.ColumnAsync("SELECT name FROM sqlite_master WHERE name = '__EFMigrationsHistory'"));

        // Main runs inside the test process and its result is the exit code. The settings carry
        // the same "Trivium:" prefix that TestStore.Options puts before its keys.
        Assert.Equal(0, await Program.Main(["--migrate", "--Trivium:DataDir=" + store.DataDir, "--Trivium:Database=" + store.ConnectionString]));
        await using var server = await TriviumServer.StartAsync(options);
        Assert.NotEmpty(await store.ColumnAsync("""SELECT "MigrationId" FROM "__EFMigrationsHistory" """));
    }

    [Fact]
    public async Task Migrate_switch_exits_with_one_when_the_database_cannot_be_migrated()
    {
        // The test only makes up this path and does not create it, so the folder of the database
        // file below is missing too.
        var root = Path.Combine(Path.GetTempPath(), "trivium-nomigrate-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A folder that does not exist: SQLite cannot make the file.
            var database = "Data Source=" + Path.Combine(root, "missing", "trivium.db");
            Assert.Equal(1, await Program.Main(["--migrate", "--Trivium:DataDir=" + Path.Combine(root, "data"), "--Trivium:Database=" + database]));
        }
        finally
        {
            // If the run created nothing, Delete throws DirectoryNotFoundException, which is an
            // IOException and so is ignored here.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Guards against state of one provider being shared across the process, which would send one
    /// server's queries to the other's database.
    /// </summary>
    [PostgresFact]
    public async Task Servers_on_sqlite_and_on_postgres_run_side_by_side_in_one_process()
    {
        await using var sqlite = await TestStore.CreateAsync(Provider.Sqlite);
        await using var postgres = await TestStore.CreateAsync(Provider.Postgres);
        await using var b = await TriviumServer.StartAsync(postgres.Options());
        await using var a = await TriviumServer.StartAsync(sqlite.Options());
        // Player 7 exists only in the SQLite database and player 8 only in the PostgreSQL one, so
        // an answer from the wrong database cannot pass.
        var (tokenA, tokenB) = (await IssueAsync(a, sqlite, 7), await IssueAsync(b, postgres, 8));
        // Each server checks tokens in its own database, whichever ran first.
        foreach (var (server, id, token) in new[] { (b, 8L, tokenB), (a, 7L, tokenA), (b, 8L, tokenB), (a, 7L, tokenA) })
        {
            // The servers take turns, b, a, b, a, so each also answers after the other has been
            // used. A database has one player, who must be the first row of its board.
            var answer = await PostAsync(server, id, token, "GLB");
            Assert.Equal($"Player {id}", Api.Api.Ok(answer)[0].Text("fullName"));
        }
        // Server a has neither player 8 nor the token, which was issued in the other database, so
        // it must refuse the pair that b accepts.
        Api.Api.Fails(await PostAsync(a, 8, tokenB, "GLB"), "10", TokenService.NotFound);
    }

    /// <summary>
    /// Inserts the player, then lets the server's own TokenService issue the token on a context
    /// from that server's factory, so the token lands in the database this server reads. Returns
    /// the token to send with requests.
    /// </summary>
    private static async Task<string> IssueAsync(RunningTriviumServer server, TestStore store, long id)
    {
        await InsertPlayerAsync(store, id, $"Player {id}", 10, DateTime.UtcNow);
        var tokens = (TokenService)server.Services.GetService(typeof(TokenService))!;
        var dbs = (IDbContextFactory<TriviumDb>)server.Services.GetService(typeof(IDbContextFactory<TriviumDb>))!;
        await using var db = await dbs.CreateDbContextAsync();
        return await tokens.IssueAsync(db, id, CancellationToken.None);
    }

    /// <summary>
    /// Used on the earlier schema and on the migrated one, so the named columns must exist in both,
    /// and a column added later needs a default or must allow null. The boolean goes in as a
    /// parameter because the providers store it differently. The email is built from the id, which
    /// keeps it distinct for each player.
    /// </summary>
    private static Task InsertPlayerAsync(TestStore store, long id, string name, long points, DateTime at) =>
        store.ExecuteAsync("""
            INSERT INTO "Players" ("Id", "Email", "FullName", "LoginType", "Pp", "DeviceId", "Xp", "GoldCoin", "DiamondCoin", "Points",
              "MatchPlayed", "TotalWin", "HasAdRemove", "WinDay", "WinAtSameDay", "SpentTotalCoinAtStore", "LastBonusDay", "BonusStreak", "CreatedAt")
            VALUES (@id, @email, @name, 'normal', '', '', 0, 100, 0, @points, 1, 0, @no, '', 0, 0, '', 0, @at)
            """, ("@id", id), ("@email", $"player{id}@example.com"), ("@name", name), ("@points", points), ("@no", false), ("@at", at));

    /// <summary>
    /// Posts one action as a form and returns the body as JSON. The HTTP status is not looked at,
    /// so callers judge the outcome from the body, and a body that is not JSON throws here.
    /// </summary>
    private static async Task<JsonElement> PostAsync(RunningTriviumServer server, long userId, string token, string action)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiUrl)
        {
            Content = new FormUrlEncodedContent([new("EN", action), new("userId", userId.ToString(CultureInfo.InvariantCulture))]),
        };
        // The token is the whole header value, without a scheme before it, so it is added without
        // the header's format check.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        // Clone gives an element that no longer depends on the parsed document, so it can outlive
        // this method.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
