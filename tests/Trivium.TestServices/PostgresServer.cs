using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Npgsql;

namespace Trivium.TestServices;

/// <summary>
/// A PostgreSQL server of the machine's own binaries, made for tests: initdb into a temporary
/// folder, postgres listening on 127.0.0.1 at a free port (and on a socket in that folder), a
/// random password, and a fresh database per caller. Disposing stops it and deletes the folder.
/// As root the server runs as the <c>postgres</c> system user, which owns the folder.
/// </summary>
public sealed partial class PostgresServer : IAsyncDisposable, IDisposable
{
    public const string UserName = "trivium";
    private const string FolderPrefix = "trivium-pg-";
    private const string ServiceUser = "postgres";

    private static readonly Lazy<Task<PostgresServer>> SharedServer = new(StartSharedAsync);
    private readonly string? _runAs;
    private int _stopped;

    private PostgresServer(string folder, string binaries, string? runAs, string password)
    {
        Folder = folder;
        Binaries = binaries;
        _runAs = runAs;
        Password = password;
    }

    /// <summary>The temporary folder holding the data directory, the socket and the log.</summary>
    public string Folder { get; }
    public string Binaries { get; }
    public int Port { get; private set; }
    public string Password { get; }
    private string DataDir => Path.Combine(Folder, "data");
    private string LogFile => Path.Combine(Folder, "postgres.log");

    /// <summary>A connection string to the server's maintenance database <c>postgres</c>.</summary>
    public string ConnectionString => Connection("postgres");

    /// <summary>A connection string without a database name.</summary>
    public string ServerConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = UserName,
        Password = Password,
        IncludeErrorDetail = true,
    }.ConnectionString;

    public string Connection(string database) =>
        new NpgsqlConnectionStringBuilder(ServerConnectionString) { Database = database }.ConnectionString;

    /// <summary>
    /// Why PostgreSQL cannot be launched here (its binaries are missing), or null when it can.
    /// </summary>
    public static string? Missing => FindBinaries() is null
        ? "PostgreSQL is not installed: no initdb, pg_ctl and postgres in TRIVIUM_PG_BIN, /usr/lib/postgresql/*/bin or on PATH"
        : null;

    /// <summary>
    /// The folder holding initdb, pg_ctl and postgres: TRIVIUM_PG_BIN when set, else the newest
    /// /usr/lib/postgresql/N/bin, else the folder of initdb on PATH.
    /// </summary>
    public static string? FindBinaries()
    {
        static bool Complete(string dir) => new[] { "initdb", "pg_ctl", "postgres" }.All(f => File.Exists(Path.Combine(dir, f)));
        if (Environment.GetEnvironmentVariable("TRIVIUM_PG_BIN") is { Length: > 0 } configured)
            return Complete(configured) ? configured : null;
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var newest = Directory.GetDirectories(debian)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: double.TryParse(Path.GetFileName(d), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0))
                .Where(d => Complete(d.Dir))
                .OrderByDescending(d => d.Version)
                .FirstOrDefault();
            if (newest.Dir is not null) return newest.Dir;
        }
        if (ServiceProcess.Which("initdb") is { } initdb)
        {
            var dir = Path.GetDirectoryName(new FileInfo(initdb).ResolveLinkTarget(true)?.FullName ?? initdb)!;
            if (Complete(dir)) return dir;
        }
        return null;
    }

    /// <summary>
    /// One server for the whole test process, started on first use and stopped when the process
    /// exits. Tests take their own database from it with <see cref="CreateDatabaseAsync"/>.
    /// </summary>
    public static Task<PostgresServer> SharedAsync() => SharedServer.Value;

    private static async Task<PostgresServer> StartSharedAsync()
    {
        var server = await StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    }

    /// <summary>
    /// Starts a server of its own. <paramref name="durable"/> keeps fsync and synchronous commits
    /// (for measurements); tests run faster without them. <paramref name="settings"/> are added to
    /// postgresql.conf (for example max_connections).
    /// </summary>
    public static async Task<PostgresServer> StartAsync(bool durable = false, IReadOnlyDictionary<string, string>? settings = null)
    {
        var binaries = FindBinaries() ?? throw new InvalidOperationException(Missing);
        CleanAbandoned();
        var runAs = ServiceEnvironment.IsRoot ? ServiceUser : null;
        // The folder name is short: the socket path inside it must stay under 107 characters.
        var parent = runAs is null ? Path.GetTempPath() : "/tmp";
        var folder = Path.Combine(parent, FolderPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var server = new PostgresServer(folder, binaries, runAs, password);
        try
        {
            if (runAs is not null)
                (await ServiceProcess.RunAsync("chown", ["-R", $"{runAs}:", folder])).EnsureSuccess($"giving {folder} to {runAs}");
            (await server.ToolAsync("initdb", ["-D", server.DataDir, "-U", UserName, "--auth=scram-sha-256", "--pwfile=" + passwordFile,
                "-E", "UTF8", "--locale=C.UTF-8", "--no-sync", "--no-instructions"])).EnsureSuccess("initdb");
            File.Delete(passwordFile);
            var conf = new Dictionary<string, string>
            {
                ["listen_addresses"] = "'127.0.0.1'",
                ["unix_socket_directories"] = $"'{folder}'",
                ["max_connections"] = "300",
                ["shared_buffers"] = "'32MB'",
                ["logging_collector"] = "off",
            };
            if (!durable)
            {
                conf["fsync"] = "off";
                conf["synchronous_commit"] = "off";
                conf["full_page_writes"] = "off";
            }
            foreach (var (k, v) in settings ?? new Dictionary<string, string>()) conf[k] = v;
            return await server.StartOnFreePortAsync(conf);
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private async Task<PostgresServer> StartOnFreePortAsync(Dictionary<string, string> conf)
    {
        var confFile = Path.Combine(DataDir, "postgresql.conf");
        var baseConf = await File.ReadAllTextAsync(confFile);
        for (var attempt = 1; ; attempt++)
        {
            var port = ServiceProcess.FreePort();
            conf["port"] = port.ToString(CultureInfo.InvariantCulture);
            await File.WriteAllTextAsync(confFile, baseConf + "\n" + string.Concat(conf.Select(c => $"{c.Key} = {c.Value}\n")));
            var started = await ToolAsync("pg_ctl", ["-D", DataDir, "-l", LogFile, "-w", "-t", "60", "start"]);
            if (started.ExitCode == 0)
            {
                Port = port;
                ServiceProcess.CleanUpAfterExit(Folder, Path.Combine(DataDir, "postmaster.pid"),
                    ServiceProcess.CommandLine(Path.Combine(Binaries, "pg_ctl"), ["-D", DataDir, "-m", "immediate", "-w", "-t", "30", "stop"], _runAs));
                return this;
            }
            var log = File.Exists(LogFile) ? await File.ReadAllTextAsync(LogFile) : "";
            if (attempt >= 5 || !log.Contains("could not bind", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"PostgreSQL did not start: {started.Output}\n{log}");
        }
    }

    private Task<ServiceProcess.Result> ToolAsync(string tool, IEnumerable<string> arguments) =>
        ServiceProcess.RunAsync(Path.Combine(Binaries, tool), arguments, _runAs);

    /// <summary>Creates an empty database and returns it; disposing it drops it.</summary>
    public async Task<PostgresDatabase> CreateDatabaseAsync(string prefix = "test")
    {
        if (!SafeName().IsMatch(prefix)) throw new ArgumentException("a database prefix is lower-case letters, digits and _", nameof(prefix));
        var name = $"{prefix}_{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}";
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new PostgresDatabase(this, name, Connection(name));
    }

    internal async Task DropDatabaseAsync(string name, string connectionString)
    {
        if (Volatile.Read(ref _stopped) != 0) return;
        using (var pooled = new NpgsqlConnection(connectionString)) NpgsqlConnection.ClearPool(pooled);
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    [GeneratedRegex("^[a-z][a-z0-9_]{0,30}$")]
    private static partial Regex SafeName();

    /// <summary>Stops the server at once (its data is thrown away) and deletes the folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        Stop(Folder, Binaries, _runAs);
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private static void Stop(string folder, string binaries, string? runAs)
    {
        var data = Path.Combine(folder, "data");
        if (File.Exists(Path.Combine(data, "postmaster.pid")))
            ServiceProcess.Run(Path.Combine(binaries, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "-t", "30", "stop"], runAs);
        DeleteFolder(folder);
    }

    /// <summary>
    /// Deletes the data first and the owner file last, trying again for a while: the server's last
    /// processes may still be writing as they exit. A folder that stays is cleaned by a later launch.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                var data = Path.Combine(folder, "data");
                if (Directory.Exists(data)) Directory.Delete(data, true);
                Directory.Delete(folder, true);
                return;
            }
            catch (DirectoryNotFoundException) { return; }
            catch (IOException) { Thread.Sleep(100); }
            catch (UnauthorizedAccessException) { return; }
        }
    }

    /// <summary>
    /// Stops and deletes the servers of test processes that ended without stopping theirs (a
    /// killed test run), found by the owner.pid file in their folder.
    /// </summary>
    private static void CleanAbandoned()
    {
        if (FindBinaries() is not { } binaries) return;
        foreach (var parent in new[] { Path.GetTempPath(), "/tmp" }.Distinct())
        {
            if (!Directory.Exists(parent)) continue;
            foreach (var folder in Directory.GetDirectories(parent, FolderPrefix + "*"))
            {
                try
                {
                    var ownerFile = Path.Combine(folder, "owner.pid");
                    if (!File.Exists(ownerFile))
                    {
                        // Left half deleted: no server runs in it once its pid file is gone.
                        var stale = Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddMinutes(-10);
                        if (stale && !File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) DeleteFolder(folder);
                        continue;
                    }
                    if (File.GetLastWriteTimeUtc(ownerFile) > DateTime.UtcNow.AddMinutes(-1)) continue;
                    if (!int.TryParse(File.ReadAllText(ownerFile), out var owner) || ServiceProcess.IsAlive(owner)) continue;
                    Stop(folder, binaries, ServiceEnvironment.IsRoot ? ServiceUser : null);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}

/// <summary>A database of a <see cref="PostgresServer"/>, dropped when disposed.</summary>
public sealed class PostgresDatabase(PostgresServer server, string name, string connectionString) : IAsyncDisposable
{
    public PostgresServer Server { get; } = server;
    public string Name { get; } = name;
    public string ConnectionString { get; } = connectionString;

    public ValueTask DisposeAsync() => new(Server.DropDatabaseAsync(Name, ConnectionString));
}
