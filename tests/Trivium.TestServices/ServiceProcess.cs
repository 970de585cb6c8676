using System.Diagnostics;
using System.Text;

namespace Trivium.TestServices;

/// <summary>Runs a service's command line tools, as another system user when asked.</summary>
public static class ServiceProcess
{
    public sealed record Result(int ExitCode, string Output)
    {
        public Result EnsureSuccess(string what) =>
            ExitCode == 0 ? this : throw new InvalidOperationException($"{what} failed with exit code {ExitCode}:\n{Output}");
    }

    /// <summary>
    /// Runs <paramref name="file"/> to its end and returns its exit code with standard output and
    /// error. With <paramref name="asUser"/> the command runs as that user through runuser (or
    /// setpriv), which only root may do.
    /// </summary>
    public static async Task<Result> RunAsync(string file, IEnumerable<string> arguments, string? asUser = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = CommandLine(file, arguments, asUser);
        start.FileName = command[0];
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        // A daemon started by the command (pg_ctl start) keeps our pipes open: read the output of
        // the command itself only until it exits.
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{file} did not finish within {timeout ?? TimeSpan.FromMinutes(2)}:\n{output}");
        }
        lock (output) return new Result(process.ExitCode, output.ToString());
    }

    /// <summary>The program and arguments that run <paramref name="file"/>, as <paramref name="asUser"/> when given.</summary>
    public static string[] CommandLine(string file, IEnumerable<string> arguments, string? asUser)
    {
        if (asUser is null) return [file, .. arguments];
        if (Which("runuser") is { } runuser) return [runuser, "-u", asUser, "--", file, .. arguments];
        if (Which("setpriv") is { } setpriv) return [setpriv, "--reuid=" + asUser, "--regid=" + asUser, "--init-groups", "--", file, .. arguments];
        throw new InvalidOperationException($"neither runuser nor setpriv is installed to run {file} as {asUser}");
    }

    /// <summary>
    /// Leaves a small shell behind, in a session of its own, that waits for this process to end and
    /// then runs <paramref name="stop"/> (when <paramref name="runningFile"/> still exists) and deletes
    /// <paramref name="folder"/>: a service started for the tests never outlives them, even when the
    /// test host is killed before its exit handlers finish.
    /// </summary>
    public static void CleanUpAfterExit(string folder, string runningFile, string[] stop)
    {
        const string script = """
            exec </dev/null >/dev/null 2>&1
            owner=$1; folder=$2; running=$3; shift 3
            while kill -0 "$owner"; do sleep 1; done
            if [ -e "$running" ]; then "$@"; fi
            rm -rf "$folder"
            """;
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var shell = Which("sh") ?? "/bin/sh";
        string[] command = Which("setsid") is { } setsid ? [setsid, shell] : [shell];
        start.FileName = command[0];
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-c", script, "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), folder, runningFile }.Concat(stop))
            start.ArgumentList.Add(a);
        using var watcher = Process.Start(start) ?? throw new InvalidOperationException("could not start the clean-up shell");
    }

    public static Result Run(string file, IEnumerable<string> arguments, string? asUser = null, TimeSpan? timeout = null) =>
        Task.Run(() => RunAsync(file, arguments, asUser, timeout)).GetAwaiter().GetResult();

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>A TCP port on 127.0.0.1 that was free a moment ago (a server that fails to bind it picks another).</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try { return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port; }
        finally { listener.Stop(); }
    }

    /// <summary>Whether a process with this id still runs.</summary>
    public static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
