using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Net;
using Trivium.Game.App;
using Trivium.Server;
using Trivium.Server.Api;

namespace Trivium.Desktop;

/// <summary>Where the embedded server listens and keeps its data.</summary>
internal sealed record LocalServerOptions
{
    /// <summary>The API port every window tries first, so that a second window finds the first one's server.</summary>
    public const int DefaultApiPort = 5000;
    /// <summary>The match port the server takes when it is free.</summary>
    public const int DefaultMatchPort = 2000;

    public int ApiPort { get; init; } = DefaultApiPort;
    public int MatchPort { get; init; } = DefaultMatchPort;
    /// <summary>The server's data folder; null: the server's own default, shared by every window of this user.</summary>
    public string? DataDir { get; init; }
    /// <summary>How long a probe of the API port may take.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The server a window talks to when no address is configured: the one already answering on the fixed
/// loopback port (another window's), or one started in this process. Disposing stops a started server.
/// </summary>
internal sealed class LocalServer : IAsyncDisposable, IDisposable
{
    private readonly ILoggerFactory? _serverLoggers;

    private LocalServer(string apiUrl, string matchUrl, string? outboxDir, RunningTriviumServer? started, ILoggerFactory? serverLoggers)
    {
        ApiUrl = apiUrl;
        MatchUrl = matchUrl;
        OutboxDir = outboxDir;
        Started = started;
        _serverLoggers = serverLoggers;
    }

    public string ApiUrl { get; }
    public string MatchUrl { get; }
    /// <summary>Where the server writes its mails; null when it sends them over SMTP or does not say.</summary>
    public string? OutboxDir { get; }
    /// <summary>The server this process started; null when another process's server is used.</summary>
    public RunningTriviumServer? Started { get; }

    /// <summary>True when "--api" or TRIVIUM_API_URL names a server, so none is started here.</summary>
    public static bool ApiConfigured(IReadOnlyList<string> args, Func<string, string?> environment) =>
        Given(args, "--api") || !string.IsNullOrEmpty(environment(Config.ApiUrlVariable));

    private static bool Given(IReadOnlyList<string> args, string name) =>
        args.Any(a => a == name || a.StartsWith(name + "=", StringComparison.Ordinal));

    /// <summary>
    /// The server for a window started with <paramref name="args"/>: null when an API address is
    /// configured, otherwise a running one on this machine (joined or started).
    /// </summary>
    public static async Task<LocalServer?> ForAsync(IReadOnlyList<string> args, Func<string, string?> environment,
        LocalServerOptions options, ILoggerFactory loggers, CancellationToken ct = default)
    {
        if (ApiConfigured(args, environment)) return null;
        return await JoinOrStartAsync(options, loggers, ct);
    }

    /// <summary>
    /// The game's options pointed at this server (a match address given explicitly stays), with its own
    /// terms and rate pages. The server is
    /// on this machine, so it counts as reachable whatever the network interfaces say: a machine without a
    /// network still plays against it.
    /// </summary>
    public GameOptions Apply(GameOptions game, IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var matchGiven = Given(args, "--match") || !string.IsNullOrEmpty(environment(Config.MatchUrlVariable));
        // The server serves the terms page and the rate prompt's page itself: they lead somewhere real.
        var origin = new Uri(ApiUrl).GetLeftPart(UriPartial.Authority);
        var config = game.Config with
        {
            ApiUrl = ApiUrl,
            MatchUrl = matchGiven ? game.Config.MatchUrl : MatchUrl,
            TermsUrl = origin + TriviumServer.TermsPath,
            StoreUrl = origin + TriviumServer.RatePath,
        };
        return game with
        {
            Config = config,
            Reachability = game.Reachability ?? new ManualReachability(isReachable: true),
        };
    }

    /// <summary>Joins the server answering on the API port, or starts one (on a free port when the fixed one is taken by something else).</summary>
    public static async Task<LocalServer> JoinOrStartAsync(LocalServerOptions o, ILoggerFactory loggers, CancellationToken ct = default)
    {
        var log = loggers.CreateLogger("Trivium.Desktop.LocalServer");
        var keyDir = Path.GetFullPath(o.DataDir ?? ServerKey.DefaultDataDir());
        int apiPort = o.ApiPort;
        if (apiPort != 0)
        {
            var probe = await ProbeAsync(apiPort, keyDir, o.ProbeTimeout, ct);
            if (probe.Trusted is { } found) return Joined(found, apiPort, log);
            if (probe.PortInUse)
            {
                LogTaken(log, apiPort, probe, keyDir);
                apiPort = 0;
            }
        }

        var serverLoggers = ServerLoggers(loggers);
        int matchPort = o.MatchPort;
        if (matchPort != 0 && !PortFree(matchPort))
        {
            log.LogWarning("Match port {Port} on 127.0.0.1 is in use; the embedded match server takes a free port instead", matchPort);
            matchPort = 0;
        }
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var started = await TriviumServer.StartAsync(new TriviumServerOptions
                {
                    ApiPort = apiPort,
                    MatchPort = matchPort,
                    DataDir = o.DataDir,
                    LoggerFactory = serverLoggers,
                    // The server a window starts for its player sells through the sandbox: no money is charged.
                    StoreSandbox = true,
                }, ct);
                var outbox = started.Services.GetService(typeof(Trivium.Server.Mail.IMailer)) is Trivium.Server.Mail.OutboxMailer ? started.OutboxDir : null;
                log.LogInformation("Embedded server started: API at {ApiUrl}, match at {MatchUrl}, data in {DataDir}", started.ApiUrl, started.MatchUrl, started.DataDir);
                return new LocalServer(started.ApiUrl, started.MatchUrl, outbox, started, serverLoggers);
            }
            catch (IOException e) when (AddressInUse(e) && attempt < 3)
            {
                // Another window may have bound the API port a moment ago: join it. Otherwise the port
                // that could not be bound is given up for a free one.
                if (apiPort != 0)
                {
                    var again = await ProbeAsync(apiPort, keyDir, o.ProbeTimeout, ct);
                    if (again.Trusted is { } found)
                    {
                        serverLoggers.Dispose();
                        return Joined(found, apiPort, log);
                    }
                    if (again.PortInUse)
                    {
                        LogTaken(log, apiPort, again, keyDir);
                        apiPort = 0;
                        continue;
                    }
                }
                if (matchPort != 0)
                {
                    log.LogWarning("Match port {Port} on 127.0.0.1 is in use; the embedded match server takes a free port instead ({Reason})", matchPort, e.Message);
                    matchPort = 0;
                    continue;
                }
                serverLoggers.Dispose();
                throw;
            }
            catch
            {
                serverLoggers.Dispose();
                throw;
            }
        }
    }

    private static void LogTaken(ILogger log, int port, Probe probe, string keyDir)
    {
        if (probe.Server is not null)
            log.LogWarning("Port {Port} on 127.0.0.1 answers as a Trivium server but does not hold the key in {KeyDir} (another user's, or one with a data folder of its own); the embedded server takes a free port instead (other windows will not find it)", port, keyDir);
        else
            log.LogWarning("Port {Port} on 127.0.0.1 is in use by something that is not a Trivium server; the embedded server takes a free port instead (other windows will not find it)", port);
    }

    private static LocalServer Joined(HealthAnswer found, int apiPort, ILogger log)
    {
        var api = $"http://127.0.0.1:{apiPort.ToString(CultureInfo.InvariantCulture)}{TriviumServer.ApiPath}";
        log.LogInformation("Using the Trivium server already running on this machine: API at {ApiUrl}, match at {MatchUrl}", api, found.Match);
        return new LocalServer(api, found.Match, found.Outbox, null, null);
    }

    /// <summary>
    /// What answers on a loopback port: nothing, something else, or a Trivium server — proven to hold the
    /// key in the expected data folder (<see cref="Verified"/>) or not.
    /// </summary>
    internal readonly record struct Probe(bool PortInUse, HealthAnswer? Server, bool Verified)
    {
        public HealthAnswer? Trusted => Verified ? Server : null;
    }

    /// <summary>
    /// Asks GET /health on the port with a fresh nonce and checks the answer against the key in
    /// <paramref name="serverDataDir"/>. A Trivium server whose match server is not listening yet (it
    /// starts just after the API) is asked again for up to the timeout.
    /// </summary>
    internal static async Task<Probe> ProbeAsync(int port, string serverDataDir, TimeSpan timeout, CancellationToken ct)
    {
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timeout);
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var url = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}{HealthEndpoint.Path}?nonce={nonce}");
        while (true)
        {
            try
            {
                using var answer = await http.GetAsync(url, deadline.Token);
                if (!answer.IsSuccessStatusCode) return new Probe(true, null, false);
                HealthAnswer? health;
                try
                {
                    health = await answer.Content.ReadFromJsonAsync<HealthAnswer>(JsonSerializerOptions.Web, deadline.Token);
                }
                catch (JsonException)
                {
                    return new Probe(true, null, false);
                }
                if (health?.Server != HealthEndpoint.ServerName) return new Probe(true, null, false);
                if (!string.IsNullOrEmpty(health.Match)) return new Probe(true, health, Proven(health, serverDataDir, nonce));
                await Task.Delay(50, deadline.Token);
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
            {
                return new Probe(false, null, false);
            }
            catch (HttpRequestException)
            {
                // Something accepted the connection but does not speak HTTP as a Trivium server would.
                return new Probe(true, null, false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                // Connected but no answer in time: not a server this window can use.
                return new Probe(true, null, false);
            }
        }
    }

    private static bool Proven(HealthAnswer health, string serverDataDir, string nonce)
    {
        if (health.Proof is not { } proof || ServerKey.TryRead(serverDataDir) is not { } key) return false;
        return CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(HealthEndpoint.Proof(key, nonce)),
            System.Text.Encoding.ASCII.GetBytes(proof));
    }

    /// <summary>Whether a listener could bind the loopback port now (the server may still lose a race for it).</summary>
    private static bool PortFree(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool AddressInUse(IOException e) =>
        e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
        || e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
        || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The server logs into the game's log, with the framework's request and database chatter held to
    /// warnings, as the standalone server's settings do.
    /// </summary>
    private static ILoggerFactory ServerLoggers(ILoggerFactory game) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(LogLevel.Information);
        b.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        b.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        b.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        b.AddProvider(new ForwardingProvider(game));
    });

    /// <summary>Stops a started server (once; every caller waits for the same stop).</summary>
    public ValueTask DisposeAsync()
    {
        lock (_stopLock) _stop ??= StopAsync();
        return new ValueTask(_stop);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private readonly object _stopLock = new();
    private Task? _stop;

    private async Task StopAsync()
    {
        if (Started is { } server)
        {
            await server.DisposeAsync();
            _serverLoggers?.CreateLogger("Trivium.Desktop.LocalServer").LogInformation("Embedded server stopped");
        }
        _serverLoggers?.Dispose();
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the process without closing the window; these registrations stop a
    /// started server first, so its database and connections are closed properly.
    /// </summary>
    public IDisposable StopOnSignals()
    {
        if (Started is null) return new PosixSignalRegistrations([]);
        void Stop(PosixSignalContext _) => Dispose();
        return new PosixSignalRegistrations([
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
        ]);
    }

    private sealed class PosixSignalRegistrations(PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>Hands every logger request to the game's factory (which the game disposes itself).</summary>
    private sealed class ForwardingProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
