/*
 * Runs the server executable as a separate process and checks it from outside: it answers over
 * HTTP, it ends when its owner goes, and it reports a port that is taken. AnswersAsync posts one
 * API request, while UntilGoneAsync polls Running until the process has ended or a deadline
 * passes. The test that kills the pipe's writer finds its processes through ChildrenOf, which
 * reads /proc and so needs Linux.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;

namespace Trivium.Desktop.Tests;

/// <summary>The local server in a process of its own: the executable started with its server switch.</summary>
public sealed class LocalServerProcessTests : IDisposable
{
    /// <summary>
    /// Upper bound for each long wait. A passing run goes on as soon as its condition holds, so the
    /// full minute is spent only on a failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "trivium-server-process-" + Guid.NewGuid().ToString("N"));

    /// <summary>The game's executable, built beside the tests.</summary>
    private static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Trivium.exe" : "Trivium");

    public void Dispose()
    {
        // A folder that is missing or still held open must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static async Task AnswersAsync(string apiUrl)
    {
        using var http = new HttpClient { Timeout = Patience };
        using var answer = await http.PostAsync(apiUrl, new FormUrlEncodedContent([new("EN", "ADT")]));
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // Only the presence of "err" counts, not its value, so an API reply that reports an error
        // is an answer too. A body that is not JSON already throws in Parse.
        Assert.True(json.RootElement.TryGetProperty("err", out _), json.RootElement.ToString());
    }

    private static bool Running(int pid)
    {
        try
        {
            // GetProcessById throws ArgumentException when no process has this id; HasExited
            // covers one that has ended but can still be opened.
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static async Task UntilGoneAsync(int pid)
    {
        var until = DateTime.UtcNow + Patience;
        while (Running(pid) && DateTime.UtcNow < until) await Task.Delay(50);
        // The loop also stops at the deadline without throwing, so this last look decides the
        // result.
        Assert.False(Running(pid), $"process {pid} still runs");
    }

    [Fact]
    public async Task AWindowsServerRunsInAProcessOfItsOwnAndEndsWithTheWindow()
    {
        int port = Ports.Free();
        var o = new LocalServerOptions { ApiPort = port, MatchPort = 0, DataDir = _data, ServerExecutable = Executable, ProbeTimeout = TimeSpan.FromSeconds(10) };
        var window = await LocalServer.JoinOrStartAsync(o, NullLoggerFactory.Instance);
        int pid;
        try
        {
            var child = Assert.IsType<LocalServerProcess>(window.Started);
            pid = child.ProcessId;
            Assert.NotEqual(Environment.ProcessId, pid);
            Assert.Equal($"http://127.0.0.1:{port}/service_new", window.ApiUrl);
            Assert.Equal(Path.Combine(_data, "outbox"), window.OutboxDir);
            await AnswersAsync(window.ApiUrl);
            // It is the server of this data folder: a second window joins it.
            var probe = await LocalServer.ProbeAsync(port, _data, TimeSpan.FromSeconds(10), CancellationToken.None);
            Assert.True(probe.Verified);
        }
        finally
        {
            await window.DisposeAsync();
        }
        // The port is probed only after the process is gone, since a server still shutting down
        // could hold it.
        await UntilGoneAsync(pid);
        Assert.False((await LocalServer.ProbeAsync(port, _data, TimeSpan.FromMilliseconds(400), CancellationToken.None)).PortInUse);
    }

    [Fact]
    public async Task TheServerProcessEndsWhenTheProcessHoldingItsInputDies()
    {
        // The server's input comes from a pipe whose writer is a process killed outright, as a window
        // killed by the system would be: its end of the pipe closes with it.
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // With sh -c, the first argument after the script is $0 and the next $1, so both paths
        // reach the server whole, even with spaces. The sleep writes nothing; it only keeps the
        // pipe open.
        foreach (var a in new[] { "-c", "sleep 600 | \"$0\" --local-server 0 0 \"$1\"", Executable, _data }) psi.ArgumentList.Add(a);
        using var shell = Process.Start(psi)!;
        try
        {
            // Stays null if the output ends without the ready line, which fails the assertion
            // below; a server that stays silent is cut off by the token instead.
            string? ready = null;
            using (var wait = new CancellationTokenSource(Patience))
                while (await shell.StandardOutput.ReadLineAsync(wait.Token) is { } line)
                    if (line.StartsWith("local server ready ", StringComparison.Ordinal)) { ready = line; break; }
            Assert.NotNull(ready);
            var apiUrl = ready!["local server ready ".Length..].Split('\t')[0];
            await AnswersAsync(apiUrl);

            var children = ChildrenOf(shell.Id);
            var writer = Assert.Single(children, c => File.ReadAllText($"/proc/{c}/comm").Trim() == "sleep");
            // The server is found by elimination, so the shell must have exactly two children.
            var server = Assert.Single(children, c => c != writer);
            Process.Start("kill", ["-KILL", writer.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            await UntilGoneAsync(server);
            await shell.WaitForExitAsync(new CancellationTokenSource(Patience).Token);
        }
        finally
        {
            // The shell is still alive here only if a step above failed; killing the whole tree
            // takes the sleep and the server with it.
            if (!shell.HasExited) shell.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task AStartOnAPortInUseSaysSoAsTheWindowsRetryExpects()
    {
        // The system picks the port, and the listener keeps it until the test ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var e = await Assert.ThrowsAsync<IOException>(() =>
            LocalServerProcess.StartAsync(Executable, [], 0, port, _data, NullLoggerFactory.Instance, CancellationToken.None));
        Assert.Contains("address already in use", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Each thread's "children" file lists the processes that thread created, so the lists of all
    /// threads are joined. The ids are separated by spaces: "12 15 " gives 12 and 15.
    /// </summary>
    private static List<int> ChildrenOf(int pid) =>
        Directory.GetDirectories($"/proc/{pid}/task")
            .SelectMany(t => File.ReadAllText(Path.Combine(t, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(int.Parse).ToList();
}
