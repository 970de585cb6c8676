using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Trivium.TestServices;

/// <summary>
/// A Redis server of the machine's own redis-server, made for tests: its own temporary folder,
/// 127.0.0.1 at a free port, a random password, no persistence (nothing is ever written but its log).
/// <see cref="Kill"/> stops it at once, as a crash would, and <see cref="RestartAsync"/> brings an empty
/// one back on the same port; disposing stops it and deletes the folder. A fresh server per test class
/// keeps classes apart (channels are not per database in Redis).
/// </summary>
public sealed class RedisServer : IAsyncDisposable, IDisposable
{
    private const string FolderPrefix = "trivium-redis-";
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<RedisServer, byte> Live = new();

    static RedisServer() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var server in Live.Keys) server.Dispose();
    };

    private readonly string _binary;
    private Process? _process;
    private int _disposed;

    private RedisServer(string folder, string binary, string password)
    {
        Folder = folder;
        _binary = binary;
        Password = password;
    }

    /// <summary>The temporary folder holding the configuration, the pid file and the log.</summary>
    public string Folder { get; }
    public int Port { get; private set; }
    public string Password { get; }
    private string ConfigFile => Path.Combine(Folder, "redis.conf");
    private string LogFile => Path.Combine(Folder, "redis.log");

    /// <summary>The server as a StackExchange.Redis configuration string (what Trivium:Redis holds).</summary>
    public string ConnectionString => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)},password={Password}";

    /// <summary>Whether the server process runs.</summary>
    public bool Running => _process is { HasExited: false };

    /// <summary>Why Redis cannot be launched here (redis-server is missing), or null when it can.</summary>
    public static string? Missing => FindServer() is null
        ? "Redis is not installed: no redis-server in TRIVIUM_REDIS_SERVER or on PATH"
        : null;

    /// <summary>TRIVIUM_REDIS_SERVER when set, else redis-server on PATH.</summary>
    public static string? FindServer()
    {
        if (Environment.GetEnvironmentVariable("TRIVIUM_REDIS_SERVER") is { Length: > 0 } configured)
            return File.Exists(configured) ? configured : null;
        return ServiceProcess.Which("redis-server");
    }

    /// <summary>Starts a server of its own.</summary>
    public static async Task<RedisServer> StartAsync()
    {
        var binary = FindServer() ?? throw new InvalidOperationException(Missing);
        CleanAbandoned();
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var server = new RedisServer(folder, binary, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        Live[server] = 0;
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                if (await server.TryStartAsync(ServiceProcess.FreePort())) return server;
                if (attempt >= 5) throw new InvalidOperationException("Redis did not start:\n" + server.ReadLog());
            }
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Stops the server at once (SIGKILL), as a crash or a lost machine would.</summary>
    public void Kill()
    {
        if (_process is not { } p) return;
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
        _process = null;
    }

    /// <summary>An empty server again on the same port and password (after <see cref="Kill"/>).</summary>
    public async Task RestartAsync()
    {
        Kill();
        var deadline = DateTime.UtcNow + StartWait;
        // The port was ours a moment ago; a few tries cover a socket the kernel still holds.
        while (!await TryStartAsync(Port))
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"Redis did not start again on port {Port}:\n{ReadLog()}");
    }

    private async Task<bool> TryStartAsync(int port)
    {
        File.WriteAllText(ConfigFile, string.Join('\n',
            "bind 127.0.0.1",
            "protected-mode yes",
            $"port {port.ToString(CultureInfo.InvariantCulture)}",
            $"requirepass {Password}",
            $"dir {Folder}",
            $"logfile {LogFile}",
            $"pidfile {Path.Combine(Folder, "redis.pid")}",
            "save \"\"",
            "appendonly no",
            "daemonize no",
            "databases 4",
            ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ConfigFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var logStart = File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0;
        var start = new ProcessStartInfo(_binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ConfigFile);
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        var deadline = DateTime.UtcNow + StartWait;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                _process = null;
                process.Dispose();
                return false; // for example the port was taken: the caller tries again
            }
            if (await AnswersAsync(port))
            {
                Port = port;
                return true;
            }
            await Task.Delay(20);
        }
        Kill();
        throw new InvalidOperationException($"Redis did not answer within {StartWait}:\n{ReadLog(logStart)}");
    }

    /// <summary>Whether a Redis with our password answers PING on the port.</summary>
    private async Task<bool> AnswersAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await client.ConnectAsync("127.0.0.1", port, timeout.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"AUTH {Password}\r\nPING\r\n"), timeout.Token);
            var expected = "+OK\r\n+PONG\r\n";
            var buffer = new byte[64];
            var read = 0;
            while (read < expected.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(read), timeout.Token);
                if (n == 0) break;
                read += n;
            }
            return Encoding.ASCII.GetString(buffer, 0, read) == expected;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    private string ReadLog(long from = 0)
    {
        try
        {
            var text = File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";
            return from < text.Length ? text[(int)from..] : text;
        }
        catch (IOException) { return ""; }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Live.TryRemove(this, out _);
        Kill();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Stops and deletes the servers of test processes that ended without stopping theirs (a killed
    /// test run), found by the owner.pid file in their folder.
    /// </summary>
    private static void CleanAbandoned()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                var ownerFile = Path.Combine(folder, "owner.pid");
                if (!File.Exists(ownerFile) || File.GetLastWriteTimeUtc(ownerFile) > DateTime.UtcNow.AddMinutes(-1)) continue;
                if (!int.TryParse(File.ReadAllText(ownerFile), out var owner) || ServiceProcess.IsAlive(owner)) continue;
                if (File.Exists(Path.Combine(folder, "redis.pid")) &&
                    int.TryParse(File.ReadAllText(Path.Combine(folder, "redis.pid")).Trim(), out var pid))
                {
                    try
                    {
                        using var p = Process.GetProcessById(pid);
                        if (p.ProcessName.StartsWith("redis-server", StringComparison.Ordinal)) p.Kill();
                    }
                    catch (ArgumentException) { }
                    catch (InvalidOperationException) { }
                }
                Directory.Delete(folder, true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
