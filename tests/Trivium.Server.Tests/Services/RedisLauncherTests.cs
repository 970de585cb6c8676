/*
 * Follows one Redis server of the test launcher from start through a kill and a restart to
 * disposal. The test starts its own server, since killing a shared one would disturb other tests.
 * The key written at the beginning is the probe: it must be missing on a second server and after
 * the restart.
 */
using System.Net.Sockets;
using StackExchange.Redis;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Services;

public class RedisLauncherTests
{
    [RedisFact]
    public async Task A_server_of_its_own_wants_its_password_survives_a_kill_as_an_empty_server_and_leaves_nothing_behind()
    {
        var server = await RedisServer.StartAsync();
        var folder = server.Folder;
        // Kept for the checks after the kill and after disposal, and to show that a restart comes
        // back on the same port.
        var port = server.Port;
        try
        {
            using (var redis = await ConnectionMultiplexer.ConnectAsync(server.ConnectionString))
            {
                var db = redis.GetDatabase();
                await db.StringSetAsync("only-here", "7");
                Assert.Equal("7", (string?)await db.StringGetAsync("only-here"));
            }
            // Started while the first server still runs, so the two must get different ports and
            // share no keys.
            using (var other = await RedisServer.StartAsync())
            using (var redis = await ConnectionMultiplexer.ConnectAsync(other.ConnectionString))
            {
                Assert.NotEqual(port, other.Port);
                Assert.False(await redis.GetDatabase().KeyExistsAsync("only-here"));
            }

            // The password is checked: the server is not open to anyone on the machine.
            var wrong = ConfigurationOptions.Parse($"127.0.0.1:{port},password=not-the-password");
            // Makes ConnectAsync throw when it cannot connect, instead of returning a multiplexer
            // that goes on trying in the background.
            wrong.AbortOnConnectFail = true;
            await Assert.ThrowsAnyAsync<RedisException>(() => ConnectionMultiplexer.ConnectAsync(wrong));

            server.Kill();
            Assert.False(server.Running);
            await AssertRefusedAsync(port);

            await server.RestartAsync();
            Assert.Equal(port, server.Port);
            // The key was set to "7" before the kill, so its absence shows that the restart loaded
            // no saved data.
            using (var redis = await ConnectionMultiplexer.ConnectAsync(server.ConnectionString))
                Assert.False(await redis.GetDatabase().KeyExistsAsync("only-here"));
            // Nothing is persisted: the folder holds the configuration, the pid file and the log only.
            Assert.Empty(Directory.GetFiles(folder).Select(Path.GetFileName).Except(["redis.conf", "redis.log", "redis.pid", "owner.pid"]));
        }
        finally
        {
            await server.DisposeAsync();
        }
        Assert.False(Directory.Exists(folder));
        await AssertRefusedAsync(port);
    }

    /// <summary>
    /// Passes only if connecting fails at socket level, which shows that nothing listens on the
    /// port any more.
    /// </summary>
    private static async Task AssertRefusedAsync(int port)
    {
        using var client = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
    }
}
