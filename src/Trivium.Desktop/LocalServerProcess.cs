using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Server;

namespace Trivium.Desktop;

/// <summary>A server a window runs for the players of this machine: in a process of its own, or in this one.</summary>
internal interface ILocalServerRun : IAsyncDisposable
{
    string ApiUrl { get; }
    string MatchUrl { get; }
    string DataDir { get; }
    /// <summary>Where it writes its mails; null when it sends them over SMTP.</summary>
    string? OutboxDir { get; }
}

/// <summary>The server run in this process (tests, and windows given no executable to start).</summary>
internal sealed class InProcessServerRun(RunningTriviumServer server, ILoggerFactory loggers) : ILocalServerRun
{
    public RunningTriviumServer Server => server;

    public string ApiUrl => server.ApiUrl;
    public string MatchUrl => server.MatchUrl;
    public string DataDir => server.DataDir;
    public string? OutboxDir { get; } =
        server.Services.GetService(typeof(Trivium.Server.Mail.IMailer)) is Trivium.Server.Mail.OutboxMailer ? server.OutboxDir : null;

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        loggers.CreateLogger("Trivium.Desktop.LocalServer").LogInformation("Embedded server stopped");
        loggers.Dispose();
    }
}

/// <summary>
/// The local server in a process of its own: the same executable started with <see cref="Switch"/>. The
/// child says on its standard output when it answers (or why it could not start), writes its log lines on
/// its standard error (the window logs them), and stops when its standard input ends: when the window
/// closes it, and also when the window's process dies, since the system closes the pipe then. The window
/// keeps its own memory to the game: the server's runtime, database and web host live in the child.
/// </summary>
internal sealed class LocalServerProcess : ILocalServerRun
{
    /// <summary>The first argument that makes the executable a local server: --local-server API_PORT MATCH_PORT [DATA_DIR].</summary>
    public const string Switch = "--local-server";

    private const string ReadyPrefix = "local server ready ";
    private const string FailedPrefix = "local server failed ";
    private const string InUse = "in-use ";

    /// <summary>How long the child may take to stop once its input ended before it is killed.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly Task _logging;

    private LocalServerProcess(Process process, Task logging, string api, string match, string dataDir, string? outbox)
    {
        _process = process;
        _logging = logging;
        ApiUrl = api;
        MatchUrl = match;
        DataDir = dataDir;
        OutboxDir = outbox;
    }

    public string ApiUrl { get; }
    public string MatchUrl { get; }
    public string DataDir { get; }
    public string? OutboxDir { get; }

    /// <summary>The child's process id.</summary>
    public int ProcessId => _process.Id;

    public static bool IsCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] == Switch;

    /// <summary>
    /// The command that starts this executable as a local server: the executable itself, or, when it runs
    /// under the dotnet host, the host with this assembly.
    /// </summary>
    public static (string File, string[] Prefix)? OwnCommand()
    {
        if (Environment.ProcessPath is not { } exe) return null;
        if (!string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase)) return (exe, []);
        var assembly = typeof(LocalServerProcess).Assembly.Location;
        return string.IsNullOrEmpty(assembly) ? null : (exe, [assembly]);
    }

    /// <summary>
    /// Starts <paramref name="file"/> as a local server on the ports (0: any free one) and waits until it
    /// answers. A port in use fails with an <see cref="IOException"/> saying "address already in use".
    /// </summary>
    public static async Task<LocalServerProcess> StartAsync(string file, IReadOnlyList<string> prefix, int apiPort, int matchPort,
        string? dataDir, ILoggerFactory loggers, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Switch);
        psi.ArgumentList.Add(apiPort.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(matchPort.ToString(CultureInfo.InvariantCulture));
        if (dataDir is not null) psi.ArgumentList.Add(dataDir);
        var process = Process.Start(psi) ?? throw new IOException($"The local server {file} did not start");
        var log = loggers.CreateLogger("Trivium.Desktop.LocalServer");
        var logging = Task.Run(() => ForwardLogAsync(process.StandardError, loggers, log));
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
            deadline.CancelAfter(TimeSpan.FromSeconds(120));
            while (true)
            {
                string? line;
                try
                {
                    line = await process.StandardOutput.ReadLineAsync(deadline.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    throw new IOException("The local server did not answer within two minutes");
                }
                if (line is null) throw new IOException($"The local server ended before it answered (exit code {ExitCode(process)})");
                if (line.StartsWith(FailedPrefix, StringComparison.Ordinal))
                {
                    var reason = line[FailedPrefix.Length..];
                    throw reason.StartsWith(InUse, StringComparison.Ordinal)
                        ? new IOException("The local server's address already in use: " + reason[InUse.Length..])
                        : new IOException("The local server could not start: " + reason);
                }
                if (!line.StartsWith(ReadyPrefix, StringComparison.Ordinal)) continue;
                var parts = line[ReadyPrefix.Length..].Split('\t');
                if (parts.Length != 4) throw new IOException("The local server answered in a form this window does not read: " + line);
                var stopped = new LocalServerProcess(process, logging, parts[0], parts[1], parts[2], parts[3].Length == 0 ? null : parts[3]);
                log.LogInformation("Local server process {Pid} started: API at {ApiUrl}, match at {MatchUrl}, data in {DataDir}",
                    process.Id, stopped.ApiUrl, stopped.MatchUrl, stopped.DataDir);
                return stopped;
            }
        }
        catch
        {
            await EndAsync(process);
            process.Dispose();
            throw;
        }
    }

    private static string ExitCode(Process p)
    {
        try { return p.WaitForExit(2000) ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "none yet"; }
        catch (InvalidOperationException) { return "unknown"; }
    }

    /// <summary>The child's log lines: a level digit, a tab, the category, a tab, the message (newlines as \n).</summary>
    private static async Task ForwardLogAsync(StreamReader lines, ILoggerFactory loggers, ILogger log)
    {
        var byCategory = new Dictionary<string, ILogger>(StringComparer.Ordinal);
        try
        {
            while (await lines.ReadLineAsync() is { } line)
            {
                var parts = line.Split('\t', 3);
                if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level is >= 0 and <= 5)
                {
                    if (!byCategory.TryGetValue(parts[1], out var target)) byCategory[parts[1]] = target = loggers.CreateLogger(parts[1]);
                    target.Log((LogLevel)level, "{Message}", parts[2].Replace("\\n", "\n", StringComparison.Ordinal));
                }
                else if (line.Length > 0)
                    log.LogInformation("{Line}", line);
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Ends the child's input (it stops the server and exits), waits for it, kills it if it lingers.</summary>
    private static async Task EndAsync(Process p)
    {
        try { p.StandardInput.Close(); }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        using var wait = new CancellationTokenSource(StopWait);
        try
        {
            await p.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
        }
        catch (InvalidOperationException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await EndAsync(_process);
        try { await _logging.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { }
        _process.Dispose();
    }

    // ---- the child ----

    /// <summary>Runs this process as the local server (arguments after <see cref="Switch"/>); returns its exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count is < 3 or > 4
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var apiPort) || apiPort > 65535
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var matchPort) || matchPort > 65535)
        {
            Console.Error.WriteLine($"Usage: Trivium {Switch} API_PORT MATCH_PORT [DATA_DIR]");
            return 2;
        }
        var output = Console.Out;
        using var loggers = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            b.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
            b.AddFilter("Microsoft.Hosting", LogLevel.Warning);
            b.AddProvider(new LineLoggerProvider(Console.Error));
        });
        RunningTriviumServer server;
        try
        {
            server = TriviumServer.StartAsync(new TriviumServerOptions
            {
                ApiPort = apiPort,
                MatchPort = matchPort,
                DataDir = args.Count > 3 ? args[3] : null,
                LoggerFactory = loggers,
                // The server a window starts for its player sells through the sandbox: no money is charged.
                StoreSandbox = true,
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            var inUse = e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
                        || e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
                        || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase);
            output.WriteLine(FailedPrefix + (inUse ? InUse : "") + e.Message.ReplaceLineEndings(" "));
            output.Flush();
            return 1;
        }
        var outbox = server.Services.GetService(typeof(Trivium.Server.Mail.IMailer)) is Trivium.Server.Mail.OutboxMailer ? server.OutboxDir : "";
        output.WriteLine(ReadyPrefix + string.Join('\t', server.ApiUrl, server.MatchUrl, server.DataDir, outbox));
        output.Flush();
        // Until the window closes the pipe or its process ends (the system closes the pipe then).
        try
        {
            var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (input.Read(buffer, 0, buffer.Length) > 0) { }
        }
        catch (IOException) { }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>Writes each log line as the window reads it (see <see cref="ForwardLogAsync"/>).</summary>
    private sealed class LineLoggerProvider(TextWriter writer) : ILoggerProvider
    {
        private readonly object _gate = new();

        public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

        public void Dispose() { }

        private void Write(LogLevel level, string category, string message)
        {
            lock (_gate)
            {
                writer.WriteLine($"{(int)level}\t{category}\t{message.ReplaceLineEndings("\\n")}");
                writer.Flush();
            }
        }

        private sealed class LineLogger(LineLoggerProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var text = formatter(state, exception);
                if (exception is not null) text += " " + exception;
                owner.Write(logLevel, category, text);
            }
        }
    }
}
