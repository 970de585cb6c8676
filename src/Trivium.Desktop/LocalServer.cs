using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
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
    /// <summary>How often a window that joined another's server checks that it still listens.</summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>How long a window waits for another that is starting the server on the API port.</summary>
    public TimeSpan StartWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The executable (and the arguments before its own) that runs the server in a process of its own
    /// (<see cref="LocalServerProcess"/>); null: the server runs in this process.
    /// </summary>
    public string? ServerExecutable { get; init; }
    public IReadOnlyList<string> ServerExecutablePrefix { get; init; } = [];

    /// <summary>Set to 1, a window runs the server it starts in a process of its own (see <see cref="LocalServerProcess"/>).</summary>
    public const string ServerProcessVariable = "TRIVIUM_LOCAL_SERVER_PROCESS";

    /// <summary>
    /// A window's options: the server in this process, or, with <see cref="ServerProcessVariable"/> set to 1,
    /// in a process of its own started from this executable. In one process the two share one runtime
    /// (about 240 MB on the home screen against some 193 MB for the window and 133 MB for the server apart).
    /// </summary>
    public static LocalServerOptions ForWindow(Func<string, string?> environment) =>
        environment(ServerProcessVariable) == "1" && LocalServerProcess.OwnCommand() is { } own
            ? new() { ServerExecutable = own.File, ServerExecutablePrefix = own.Prefix }
            : new();
}

/// <summary>
/// The server a window talks to when no address is configured: the one already answering on the fixed
/// loopback port (another window's), or one started in this process. The window running the server on
/// that port holds the lock file <see cref="LockFileName"/> in the server's data folder for as long as
/// the server runs. A window that joined watches the port; when the server has gone (its window closed)
/// it takes the lock and starts the server itself, on the same data folder and ports, so the windows
/// left keep playing; the lock makes sure only one of them does. Disposing stops a started server.
/// </summary>
internal sealed class LocalServer : IAsyncDisposable, IDisposable
{
    /// <summary>The lock file, in the server's data folder, of the window running the server on the API port.</summary>
    public const string LockFileName = "server.lock";

    private readonly object _gate = new();
    private readonly CancellationTokenSource _watchStop = new();
    private ILocalServerRun? _started;
    private IDisposable? _hostLock;
    private Task _watch = Task.CompletedTask;

    private LocalServer(string apiUrl, string matchUrl, string? outboxDir, ILocalServerRun? started, IDisposable? hostLock = null)
    {
        ApiUrl = apiUrl;
        MatchUrl = matchUrl;
        OutboxDir = outboxDir;
        _started = started;
        _hostLock = hostLock;
    }

    /// <summary>A server at these addresses that this window neither started nor watches (tests).</summary>
    internal static LocalServer At(string apiUrl, string matchUrl) => new(apiUrl, matchUrl, null, null);

    public string ApiUrl { get; }
    public string MatchUrl { get; }
    /// <summary>Where the server writes its mails; null when it sends them over SMTP or does not say.</summary>
    public string? OutboxDir { get; }
    /// <summary>The server this window runs (started, or taken over; in its own process or this one); null while another window's server is used.</summary>
    public ILocalServerRun? Started
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>Raised (on a pool thread) when this window has started the server in place of one that went away.</summary>
    public event Action<LocalServer>? TookOver;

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
    public GameOptions Apply(GameOptions game, IReadOnlyList<string> args, Func<string, string?> environment) =>
        Apply(game, ApiUrl, MatchUrl, args, environment);

    /// <summary>The game's options pointed at the local server at <paramref name="apiUrl"/> and <paramref name="matchUrl"/> (see the instance method).</summary>
    public static GameOptions Apply(GameOptions game, string apiUrl, string matchUrl, IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var matchGiven = Given(args, "--match") || !string.IsNullOrEmpty(environment(Config.MatchUrlVariable));
        // The server serves the terms page and the rate prompt's page itself: they lead somewhere real.
        var origin = new Uri(apiUrl).GetLeftPart(UriPartial.Authority);
        var config = game.Config with
        {
            ApiUrl = apiUrl,
            MatchUrl = matchGiven ? game.Config.MatchUrl : matchUrl,
            TermsUrl = origin + TriviumServer.TermsPath,
            StoreUrl = origin + TriviumServer.RatePath,
        };
        return game with
        {
            Config = config,
            Reachability = game.Reachability ?? new ManualReachability(isReachable: true),
        };
    }

    /// <summary>
    /// Joins the server answering on the API port, or starts one (holding the lock file while it runs on
    /// that port; on a free port when the fixed one is taken by something else).
    /// </summary>
    /// <param name="addressesKnown">
    /// Called once, as soon as the addresses the game should use are known: with the joined server's, or
    /// before a start with the ports it is about to bind (a free port is picked here in place of "any").
    /// A start that then has to take other ports reports them in the returned server.
    /// </param>
    public static async Task<LocalServer> JoinOrStartAsync(LocalServerOptions o, ILoggerFactory loggers, CancellationToken ct = default,
        Action<string, string>? addressesKnown = null)
    {
        var log = loggers.CreateLogger("Trivium.Desktop.LocalServer");
        LocalServer Announced(LocalServer joined)
        {
            addressesKnown?.Invoke(joined.ApiUrl, joined.MatchUrl);
            addressesKnown = null;
            return joined;
        }
        var keyDir = Path.GetFullPath(o.DataDir ?? ServerKey.DefaultDataDir());
        int apiPort = o.ApiPort;
        IDisposable? hostLock = null;
        if (apiPort != 0)
        {
            var waitUntil = DateTime.UtcNow + o.StartWait;
            while (true)
            {
                var probe = await ProbeAsync(apiPort, keyDir, o.ProbeTimeout, ct);
                if (probe.Trusted is { } found) return Announced(Joined(found, apiPort, keyDir, o, loggers, log));
                if (probe.PortInUse)
                {
                    LogTaken(log, apiPort, probe, keyDir);
                    apiPort = 0;
                    break;
                }
                if ((hostLock = TryLock(keyDir)) != null) break;
                // Another window holds the lock: it is starting the server on this port. Join it once it answers.
                if (DateTime.UtcNow > waitUntil)
                {
                    log.LogWarning("Another window holds {Lock} but no server answers on port {Port}; the embedded server takes a free port instead (other windows will not find it)",
                        Path.Combine(keyDir, LockFileName), apiPort);
                    apiPort = 0;
                    break;
                }
                await Task.Delay(100, ct);
            }
        }

        int matchPort = o.MatchPort;
        if (matchPort != 0 && !PortFree(matchPort))
        {
            log.LogWarning("Match port {Port} on 127.0.0.1 is in use; the embedded match server takes a free port instead", matchPort);
            matchPort = 0;
        }
        if (addressesKnown != null)
        {
            if (apiPort == 0) apiPort = FreePort();
            if (matchPort == 0) matchPort = FreePort(except: apiPort);
            addressesKnown(ApiUrlAt(apiPort), $"ws://127.0.0.1:{matchPort.ToString(CultureInfo.InvariantCulture)}/");
            addressesKnown = null;
        }
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var started = await StartServerAsync(apiPort, matchPort, o, loggers, ct);
                log.LogInformation("Embedded server started: API at {ApiUrl}, match at {MatchUrl}, data in {DataDir}", started.ApiUrl, started.MatchUrl, started.DataDir);
                return new LocalServer(started.ApiUrl, started.MatchUrl, started.OutboxDir, started, hostLock);
            }
            catch (IOException e) when (AddressInUse(e) && attempt < 3)
            {
                // Something else bound the API port a moment ago (a server no window started): join it.
                // Otherwise the port that could not be bound is given up for a free one.
                if (apiPort != 0)
                {
                    var again = await ProbeAsync(apiPort, keyDir, o.ProbeTimeout, ct);
                    if (again.Trusted is { } found)
                    {
                        hostLock?.Dispose();
                        return Announced(Joined(found, apiPort, keyDir, o, loggers, log));
                    }
                    if (again.PortInUse)
                    {
                        LogTaken(log, apiPort, again, keyDir);
                        hostLock?.Dispose();
                        hostLock = null;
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
                hostLock?.Dispose();
                throw;
            }
            catch
            {
                hostLock?.Dispose();
                throw;
            }
        }
    }

    private static async Task<ILocalServerRun> StartServerAsync(int apiPort, int matchPort,
        LocalServerOptions o, ILoggerFactory loggers, CancellationToken ct)
    {
        if (o.ServerExecutable is { } exe)
            return await LocalServerProcess.StartAsync(exe, o.ServerExecutablePrefix, apiPort, matchPort, o.DataDir, loggers, ct);
        var serverLoggers = ServerLoggers(loggers);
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
            return new InProcessServerRun(started, serverLoggers);
        }
        catch
        {
            serverLoggers.Dispose();
            throw;
        }
    }

    /// <summary>The lock of the window running the server on the API port; null while another window holds it.</summary>
    internal static IDisposable? TryLock(string serverDataDir)
    {
        Trivium.Server.Data.OwnerOnly.CreateDirectory(serverDataDir);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new FileStream(Path.Combine(serverDataDir, LockFileName), options);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Watches the joined server's API port; when nothing listens there any more, takes the lock and
    /// starts the server on the same ports and data folder. A window that cannot take the lock leaves it
    /// to the one that did and joins it again by simply talking to the same port.
    /// </summary>
    private async Task WatchAsync(int apiPort, int matchPort, LocalServerOptions o, ILoggerFactory loggers, CancellationToken ct)
    {
        var log = loggers.CreateLogger("Trivium.Desktop.LocalServer");
        var keyDir = Path.GetFullPath(o.DataDir ?? ServerKey.DefaultDataDir());
        try
        {
            using var timer = new PeriodicTimer(o.WatchInterval);
            while (await timer.WaitForNextTickAsync(ct))
            {
                if (await ListensAsync(apiPort, ct)) continue;
                if (TryLock(keyDir) is not { } held) continue;
                try
                {
                    if ((await ProbeAsync(apiPort, keyDir, o.ProbeTimeout, ct)).PortInUse)
                    {
                        held.Dispose();
                        continue;
                    }
                    int match = matchPort != 0 && PortFree(matchPort) ? matchPort : 0;
                    if (match != matchPort)
                        log.LogWarning("Match port {Port} is in use; this window's server takes a free one, which the windows already open do not know", matchPort);
                    var started = await StartServerAsync(apiPort, match, o, loggers, ct);
                    lock (_gate)
                    {
                        // A stop waits for this watch to end before it looks at the server, so it stops this one.
                        _started = started;
                        _hostLock = held;
                    }
                    log.LogInformation("The server this window used has gone; this window runs it now: API at {ApiUrl}, match at {MatchUrl}, data in {DataDir}",
                        started.ApiUrl, started.MatchUrl, started.DataDir);
                    TookOver?.Invoke(this);
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    held.Dispose();
                    log.LogWarning("The server this window used has gone and could not be started here: {Reason}", e.Message);
                }
                catch
                {
                    held.Dispose();
                    throw;
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    /// <summary>Whether something accepts connections on the loopback port (refused: nothing does).</summary>
    private static async Task<bool> ListensAsync(int port, CancellationToken ct)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), deadline.Token);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // Accepted nothing in time but did not refuse: a busy listener, not a missing one.
            return true;
        }
    }

    private static void LogTaken(ILogger log, int port, Probe probe, string keyDir)
    {
        if (probe.Server is not null)
            log.LogWarning("Port {Port} on 127.0.0.1 answers as a Trivium server but does not hold the key in {KeyDir} (another user's, or one with a data folder of its own); the embedded server takes a free port instead (other windows will not find it)", port, keyDir);
        else
            log.LogWarning("Port {Port} on 127.0.0.1 is in use by something that is not a Trivium server; the embedded server takes a free port instead (other windows will not find it)", port);
    }

    private static string ApiUrlAt(int port) => $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}{TriviumServer.ApiPath}";

    /// <summary>A loopback port nothing listens on now (other than <paramref name="except"/>); the server binds it a moment later.</summary>
    private static int FreePort(int except = -1)
    {
        while (true)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            if (port != except) return port;
        }
    }

    private static LocalServer Joined(HealthAnswer found, int apiPort, string keyDir, LocalServerOptions o, ILoggerFactory loggers, ILogger log)
    {
        var api = ApiUrlAt(apiPort);
        log.LogInformation("Using the Trivium server already running on this machine: API at {ApiUrl}, match at {MatchUrl}", api, found.Match);
        var joined = new LocalServer(api, found.Match, found.Outbox, null);
        int matchPort = Uri.TryCreate(found.Match, UriKind.Absolute, out var match) && match.IsLoopback ? match.Port : 0;
        var watching = o with { DataDir = keyDir };
        joined._watch = Task.Run(() => joined.WatchAsync(apiPort, matchPort, watching, loggers, joined._watchStop.Token));
        return joined;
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
        _watchStop.Cancel();
        await _watch;
        ILocalServerRun? server;
        IDisposable? hostLock;
        lock (_gate)
        {
            (server, hostLock) = (_started, _hostLock);
        }
        try
        {
            if (server != null) await server.DisposeAsync();
        }
        finally
        {
            // Released only once the ports are free, so the window that takes over can bind them.
            hostLock?.Dispose();
            _watchStop.Dispose();
        }
    }

    /// <summary>Hands every logger request to the game's factory (which the game disposes itself).</summary>
    private sealed class ForwardingProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
