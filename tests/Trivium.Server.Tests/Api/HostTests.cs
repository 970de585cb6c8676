/*
 * Checks whole servers from the outside: the API and match listeners, the health addresses, and
 * what starting does to a data folder. The first tests probe the fixture's server. The others
 * write content into a temporary folder of their own, start servers on it and delete it in a
 * finally block. Where a folder is started twice, the first server is disposed before the second
 * starts, so that the second has just the files to go by. Ports are given as 0 and picked at
 * start, which is why addresses are read from the running server.
 */
using System.Net.WebSockets;
using System.Text;

namespace Trivium.Server.Tests.Api;

public sealed class HostTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Addresses_are_loopback_and_the_match_endpoint_takes_the_apis_tokens()
    {
        // The port is the one part that may vary; both listeners must be bound to the loopback
        // address.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/service_new$", f.Server.ApiUrl);
        Assert.Matches(@"^ws://127\.0\.0\.1:\d+/$", f.Server.MatchUrl);
        var a = await f.SignUpAsync();

        // Without an Authorization header the handshake itself is refused, which the client
        // reports as a WebSocketException. A ClientWebSocket can connect just once, so each
        // attempt takes a new one.
        using var refused = new ClientWebSocket();
        await Assert.ThrowsAnyAsync<WebSocketException>(() => refused.ConnectAsync(new Uri(f.Server.MatchUrl), CancellationToken.None));

        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", a.Token);
        await ws.ConnectAsync(new Uri(f.Server.MatchUrl), CancellationToken.None);
        var buffer = new byte[4096];
        // Turns a greeting that does not come into a failed test after five seconds instead of a
        // hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var got = await ws.ReceiveAsync(buffer, timeout.Token);
        Assert.Contains("socketId", Encoding.UTF8.GetString(buffer, 0, got.Count));
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);

        // After sign-out the token no longer opens a match connection.
        Api.Ok(await f.AsAsync(a, "LO"));
        using var afterLogout = new ClientWebSocket();
        afterLogout.Options.SetRequestHeader("Authorization", a.Token);
        await Assert.ThrowsAnyAsync<WebSocketException>(() => afterLogout.ConnectAsync(new Uri(f.Server.MatchUrl), CancellationToken.None));
    }

    [Fact]
    public async Task Both_listeners_resolve_from_one_container_and_each_serves_only_its_own_side()
    {
        var a = await f.SignUpAsync();
        // The cast to the concrete broker checks which implementation is registered and gives
        // access to its connection count.
        var broker = Assert.IsType<Trivium.Server.Match.InProcessMatchBroker>(
            f.Server.Services.GetService(typeof(Trivium.Server.Match.IMatchBroker)));
        // The server is shared with the other tests of the class, so the count is compared with
        // its earlier value and not with a fixed number.
        var before = broker.ConnectionCount;

        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", a.Token);
        await ws.ConnectAsync(new Uri(f.Server.MatchUrl), CancellationToken.None);
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // ConnectAsync may return before the server has finished taking in the connection. Waiting
        // for the first message makes sure the count below is not read too early.
        await ws.ReceiveAsync(buffer, timeout.Token);
        // The broker of the container the API resolves from holds the match connection.
        Assert.Equal(before + 1, broker.ConnectionCount);
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);

        // The same path that serves the API on its own port must be unknown on the match port,
        // hence the 404.
        var matchHttp = new Uri(f.Server.MatchUrl.Replace("ws://", "http://"));
        var apiOnMatchPort = await f.Http.PostAsync(new Uri(matchHttp, "/service_new"), new FormUrlEncodedContent([new("EN", "ADT")]));
        Assert.Equal(404, (int)apiOnMatchPort.StatusCode);
        using var matchOnApiPort = new ClientWebSocket();
        matchOnApiPort.Options.SetRequestHeader("Authorization", a.Token);
        // The reverse case: the address becomes the root of the API port, where a valid token must
        // not open a match connection either.
        var apiRoot = new Uri(new Uri(f.Server.ApiUrl.Replace("http://", "ws://")), "/");
        await Assert.ThrowsAnyAsync<WebSocketException>(() => matchOnApiPort.ConnectAsync(apiRoot, CancellationToken.None));
    }

    [Fact]
    public async Task A_load_balancer_sees_the_node_live_and_ready_while_its_database_answers()
    {
        var origin = f.Server.ApiUrl[..f.Server.ApiUrl.LastIndexOf('/')];
        using var live = await f.Http.GetAsync(origin + "/live");
        using var ready = await f.Http.GetAsync(origin + "/ready");
        Assert.Equal((200, 200), ((int)live.StatusCode, (int)ready.StatusCode));
        Assert.Contains("\"ready\":true", await ready.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_node_whose_database_is_gone_is_not_ready()
    {
        // A random name keeps parallel or repeated runs out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "trivium-ready-" + Guid.NewGuid().ToString("N"));
        TestContent.Write(Path.Combine(root, "content"));
        var file = Path.Combine(root, "data", "trivium.db");
        try
        {
            var options = new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content") };
            // One start and stop creates the database file, which the read-write mode below needs
            // because it does not create a missing one.
            await (await TriviumServer.StartAsync(options)).DisposeAsync();
            // Now opened as a database that must exist: once it is gone it is not made again.
            await using var server = await TriviumServer.StartAsync(options with { Database = $"Data Source={file};Mode=ReadWrite" });
            var origin = server.ApiUrl[..server.ApiUrl.LastIndexOf('/')];
            using var http = new HttpClient();
            // Pooled connections hold the file open. Windows would refuse to delete it, and
            // elsewhere an open handle would go on answering from the deleted file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(file);
            // SQLite keeps companion files such as trivium.db-wal beside the database; they have
            // to go with it.
            foreach (var extra in Directory.GetFiles(Path.Combine(root, "data"), "trivium.db-*")) File.Delete(extra);

            using var ready = await http.GetAsync(origin + "/ready");

            // The process itself still answers: being not ready is told by status 503 and a
            // reason, not by a failed connection.
            Assert.Equal(503, (int)ready.StatusCode);
            Assert.Contains("database unreachable", await ready.Content.ReadAsStringAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Cleaning up is a best effort, so a file still in use does not hide the result of the
            // test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_second_start_on_the_same_data_keeps_accounts_and_does_not_seed_twice()
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-restart-" + Guid.NewGuid().ToString("N"));
        TestContent.Write(Path.Combine(root, "content"));
        var options = new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content") };
        try
        {
            string categoryIds;
            // The block ends the first server before the second one opens the same database.
            await using (var first = await TriviumServer.StartAsync(options))
            {
                using var http = new HttpClient();
                var answer = await http.PostAsync(first.ApiUrl, new FormUrlEncodedContent([new("EN", "ADT")]));
                Assert.Contains("\"err\":\"0\"", await answer.Content.ReadAsStringAsync());
                categoryIds = await CategoryIdsAsync(first);
            }
            await using var second = await TriviumServer.StartAsync(options);
            // Ids and keys are compared together, so categories seeded a second time would make
            // the text longer and fail here.
            Assert.Equal(categoryIds, await CategoryIdsAsync(second));
            Assert.True(File.Exists(Path.Combine(root, "data", "trivium.db-wal")) || File.Exists(Path.Combine(root, "data", "trivium.db")));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_database_of_an_earlier_version_gains_the_tables_it_lacks_and_keeps_its_rows()
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-upgrade-" + Guid.NewGuid().ToString("N"));
        TestContent.Write(Path.Combine(root, "content"));
        var options = new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content") };
        var file = Path.Combine(root, "data", "trivium.db");
        try
        {
            string categoryIds;
            await using (var first = await TriviumServer.StartAsync(options))
                categoryIds = await CategoryIdsAsync(first);
            // An earlier version had no booster table (nor its index, nor a migration history).
            await using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
            {
                // Pooling is off for this connection, so disposing it really closes the file
                // before the next server opens it.
                await old.OpenAsync();
                await using var drop = old.CreateCommand();
                // Dropping the table takes its index along. Without the history table the database
                // has all its other tables but no record of any migration, so the start cannot
                // rely on that record.
                drop.CommandText = "DROP TABLE Boosters; DROP TABLE __EFMigrationsHistory; DROP TABLE IF EXISTS __EFMigrationsLock";
                await drop.ExecuteNonQueryAsync();
            }

            await using var second = await TriviumServer.StartAsync(options);

            // The existing categories must come through the upgrade with the same ids, not be
            // seeded anew.
            Assert.Equal(categoryIds, await CategoryIdsAsync(second));
            await using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            await check.OpenAsync();
            await using var query = check.CreateCommand();
            // sqlite_master lists an index under the name of its table, so one query finds both. A
            // table made without its index would give just "Boosters".
            query.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE tbl_name = 'Boosters' ORDER BY name)";
            Assert.Equal("Boosters,IX_Boosters_PlayerId", (string?)await query.ExecuteScalarAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Broken_content_stops_the_start_with_a_message_naming_the_quiz()
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-broken-" + Guid.NewGuid().ToString("N"));
        var seed = Path.Combine(root, "content", "Seed");
        Directory.CreateDirectory(seed);
        // The text is valid JSON, so it is the content that gets refused. The message must name
        // the quiz by its category key and its own key, here c/q.
        File.WriteAllText(Path.Combine(seed, "categories.json"),
            """{"categories":[{"key":"c","name":"C","icon":"","quizzes":[{"key":"q","name":"Q","timePerQuestion":10,"icon":"","questions":[{"text":"T","image":null,"options":["a","b","c"],"correct":1}]}]}]}""");
        try
        {
            // The exception reaches the caller of StartAsync, so no server is handed back that
            // would need disposing.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => TriviumServer.StartAsync(new TriviumServerOptions
            {
                ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content"),
            }));
            Assert.Contains("quiz c/q", e.Message);

            // Nothing of the broken file was kept: the fixed file seeds in full at the next start.
            TestContent.Write(Path.Combine(root, "content"));
            await using var fixedServer = await TriviumServer.StartAsync(new TriviumServerOptions
            {
                ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content"),
            });
            // A category left from the broken file would appear in this list or push the ids up.
            Assert.Equal("1:geo,2:music", await CategoryIdsAsync(fixedServer));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Lists the categories as id:key pairs in the order of their ids, as in "1:geo,2:music". It
    /// reads through the server's own context factory, and so from the database that server uses.
    /// </summary>
    private static async Task<string> CategoryIdsAsync(RunningTriviumServer server)
    {
        await using var db = await ((Microsoft.EntityFrameworkCore.IDbContextFactory<Data.TriviumDb>)server.Services.GetService(typeof(Microsoft.EntityFrameworkCore.IDbContextFactory<Data.TriviumDb>))!).CreateDbContextAsync();
        return string.Join(",", db.Categories.OrderBy(c => c.Id).Select(c => c.Id + ":" + c.Key));
    }
}
