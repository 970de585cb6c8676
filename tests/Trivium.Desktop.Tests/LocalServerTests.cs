using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Game.App;

namespace Trivium.Desktop.Tests;

/// <summary>The window's choice of server: join the one on the fixed port, start one, or none when an address is given.</summary>
public sealed class LocalServerTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "trivium-local-server-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = Ports.Free();

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LocalServerOptions Options => new() { ApiPort = _port, MatchPort = 0, DataDir = _data, ProbeTimeout = TimeSpan.FromMilliseconds(400) };

    [Fact]
    public async Task ASecondWindowJoinsTheFirstOnesServerAndThePortIsFreedWhenItStops()
    {
        var first = await LocalServer.JoinOrStartAsync(Options, NullLoggerFactory.Instance);
        LocalServer second;
        try
        {
            Assert.NotNull(first.Started);
            Assert.Equal($"http://127.0.0.1:{_port}/service_new", first.ApiUrl);
            Assert.Equal(Path.Combine(_data, "outbox"), first.OutboxDir);

            // A server that has just started may answer its first probe slowly on a loaded machine; the
            // short probe is for the tests of a listener that never answers.
            second = await LocalServer.JoinOrStartAsync(Options with { ProbeTimeout = TimeSpan.FromSeconds(10) }, NullLoggerFactory.Instance);
            Assert.Null(second.Started);
            Assert.Equal(first.ApiUrl, second.ApiUrl);
            Assert.Equal(first.MatchUrl, second.MatchUrl);
            Assert.Equal(first.OutboxDir, second.OutboxDir);
            await second.DisposeAsync(); // leaves the first one's server running

            // The joined address is a working API: an open action answers with the envelope.
            using var http = new HttpClient();
            using var answer = await http.PostAsync(second.ApiUrl, new FormUrlEncodedContent([new("EN", "ADT")]));
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Assert.True(json.RootElement.TryGetProperty("err", out _), json.RootElement.ToString());
        }
        finally
        {
            // A signal and the closing window may both stop the server: both wait for the one stop.
            await Task.WhenAll(first.DisposeAsync().AsTask(), Task.Run(first.Dispose));
        }
        var after = await LocalServer.ProbeAsync(_port, _data, TimeSpan.FromMilliseconds(400), CancellationToken.None);
        Assert.False(after.PortInUse);
    }

    [Fact]
    public async Task WhenTheWindowRunningTheServerGoesOneJoinedWindowRunsItOnTheSamePortsAndDataAndTheOthersKeepWorking()
    {
        var o = Options with { ProbeTimeout = TimeSpan.FromSeconds(10), WatchInterval = TimeSpan.FromMilliseconds(50) };
        var first = await LocalServer.JoinOrStartAsync(o, NullLoggerFactory.Instance);
        var windows = new List<LocalServer>();
        try
        {
            windows.Add(await LocalServer.JoinOrStartAsync(o, NullLoggerFactory.Instance));
            windows.Add(await LocalServer.JoinOrStartAsync(o, NullLoggerFactory.Instance));
            Assert.All(windows, w => Assert.Null(w.Started));
            // The window running the server holds the lock: another cannot start a second server on the data.
            Assert.Null(LocalServer.TryLock(_data));

            for (int round = 0; round < 2; round++)
            {
                var tookOver = new TaskCompletionSource<LocalServer>(TaskCreationOptions.RunContinuationsAsynchronously);
                foreach (var w in windows) w.TookOver += x => tookOver.TrySetResult(x);
                var leaving = round == 0 ? first : windows.Single(w => w.Started != null);
                var matchUrl = leaving.Started!.MatchUrl;
                await leaving.DisposeAsync();
                windows.Remove(leaving);

                var host = await tookOver.Task.WaitAsync(TimeSpan.FromSeconds(60));
                // Exactly one window took it over, on the same ports and the same data folder.
                Assert.Same(host, Assert.Single(windows, w => w.Started != null));
                Assert.Equal((_data, $"http://127.0.0.1:{_port}/service_new", matchUrl),
                    (host.Started!.DataDir, host.Started.ApiUrl, host.Started.MatchUrl));
                var probe = await LocalServer.ProbeAsync(_port, _data, TimeSpan.FromSeconds(10), CancellationToken.None);
                Assert.True(probe.Verified);
                // Every window's next request is answered, at the address it already had.
                using var http = new HttpClient();
                foreach (var w in windows)
                {
                    using var answer = await http.PostAsync(w.ApiUrl, new FormUrlEncodedContent([new("EN", "ADT")]));
                    using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                    Assert.True(json.RootElement.TryGetProperty("err", out _), json.RootElement.ToString());
                }
            }
        }
        finally
        {
            await first.DisposeAsync();
            foreach (var w in windows) await w.DisposeAsync();
        }
        // The last window gone, nobody runs the server: the port is free and the lock can be taken.
        Assert.False((await LocalServer.ProbeAsync(_port, _data, TimeSpan.FromMilliseconds(400), CancellationToken.None)).PortInUse);
        using var free = LocalServer.TryLock(_data);
        Assert.NotNull(free);
    }

    [Fact]
    public async Task APortHeldBySomethingElseMakesTheServerStartOnAFreePort()
    {
        // A listener that never answers: the probe connects, hears nothing and gives up.
        var squatter = new TcpListener(IPAddress.Loopback, _port);
        squatter.Start();
        try
        {
            await using var server = await LocalServer.JoinOrStartAsync(Options, NullLoggerFactory.Instance);
            Assert.NotNull(server.Started);
            var port = new Uri(server.ApiUrl).Port;
            Assert.NotEqual(_port, port);
            var probe = await LocalServer.ProbeAsync(port, _data, TimeSpan.FromSeconds(2), CancellationToken.None);
            Assert.Equal(server.MatchUrl, probe.Trusted?.Match);
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task ATriviumServerThatCannotProveItHoldsTheKeyIsNotJoined()
    {
        // Another user's server (or one with a data folder of its own) on the fixed port: its key is not ours.
        var otherData = _data + "-other";
        var other = await LocalServer.JoinOrStartAsync(Options with { DataDir = otherData }, NullLoggerFactory.Instance);
        try
        {
            await using var ours = await LocalServer.JoinOrStartAsync(Options, NullLoggerFactory.Instance);
            Assert.NotNull(ours.Started);
            Assert.NotEqual(other.ApiUrl, ours.ApiUrl);
            Assert.Equal(_data, ours.Started.DataDir);
            var probe = await LocalServer.ProbeAsync(_port, _data, TimeSpan.FromSeconds(2), CancellationToken.None);
            Assert.Equal((true, false), (probe.Server != null, probe.Verified));
        }
        finally
        {
            await other.DisposeAsync();
            Directory.Delete(otherData, recursive: true);
        }
    }

    [Theory]
    [InlineData("--api", "http://127.0.0.1:9/service_new", null)]
    [InlineData("--api=http://127.0.0.1:9/service_new", null, null)]
    [InlineData(null, null, "http://127.0.0.1:9/service_new")]
    public async Task AConfiguredApiStartsNoServer(string? arg, string? value, string? environmentApi)
    {
        string[] args = arg == null ? [] : value == null ? [arg] : [arg, value];
        string? Env(string name) => name == Config.ApiUrlVariable ? environmentApi : null;

        var server = await LocalServer.ForAsync(args, Env, Options, NullLoggerFactory.Instance);

        Assert.Null(server);
        Assert.False((await LocalServer.ProbeAsync(_port, _data, TimeSpan.FromMilliseconds(400), CancellationToken.None)).PortInUse);
        Assert.False(Directory.Exists(_data));
    }

    [Fact]
    public async Task TheGameIsPointedAtTheServerButAGivenMatchAddressStays()
    {
        await using var server = await LocalServer.ForAsync([], _ => null, Options, NullLoggerFactory.Instance);
        Assert.NotNull(server);
        string[] withMatch = ["--match", "ws://127.0.0.1:9/"];
        var plain = server.Apply(GameOptions.FromCommandLine(["--data-dir", _data]), [], _ => null);
        var matchGiven = server.Apply(GameOptions.FromCommandLine(withMatch), withMatch, _ => null);

        Assert.Equal((server.ApiUrl, server.MatchUrl), (plain.Config.ApiUrl, plain.Config.MatchUrl));
        Assert.Equal(_data, plain.DataDir);
        Assert.True(plain.Reachability?.IsReachable); // no network link needed to reach a server on this machine
        Assert.Equal((server.ApiUrl, "ws://127.0.0.1:9/"), (matchGiven.Config.ApiUrl, matchGiven.Config.MatchUrl));
        // The terms and rate pages are the server's own, and it serves them.
        var origin = new Uri(server.ApiUrl).GetLeftPart(UriPartial.Authority);
        Assert.Equal((origin + "/terms", origin + "/rate"), (plain.Config.TermsUrl, plain.Config.StoreUrl));
        using var http = new HttpClient();
        foreach (var page in new[] { plain.Config.TermsUrl, plain.Config.StoreUrl })
        {
            using var response = await http.GetAsync(page);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // The server the window starts sells through the sandbox, whatever the environment says.
        var store = (Trivium.Server.Store.StoreService)Assert.IsType<InProcessServerRun>(server.Started).Server.Services.GetService(typeof(Trivium.Server.Store.StoreService))!;
        Assert.True(store.Provider is { IsSandbox: true });
    }
}
