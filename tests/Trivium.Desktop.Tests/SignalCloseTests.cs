/*
 * Starts the built game as a child process, waits until it reports its first frame, sends it a
 * real POSIX signal and checks that it exits by itself with code 0. Output handlers collect both
 * streams into one queue, which the test searches for the automation line before the signal and
 * for the closing message after it. The executable, the host and the display check come from
 * WindowTests.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests;

/// <summary>
/// Ctrl+C and SIGTERM close a running window: the game process returns from Main (exit code 0) soon
/// after, also with the automation port open (its web host must not take the signal for itself).
/// </summary>
public sealed class SignalCloseTests(ITestOutputHelper output) : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private readonly string _data = Directory.CreateTempSubdirectory("trivium-signal-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Returns 0 when the signal was sent, which the test asserts before it waits for the exit.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    public void A_signal_closes_the_window_and_the_process_ends_normally(int signal, string name)
    {
        if (OperatingSystem.IsWindows() || !WindowTests.HasDisplay())
        {
            output.WriteLine("SKIPPED: needs a display and POSIX signals; run under xvfb-run -a.");
            return;
        }
        var psi = new ProcessStartInfo(WindowTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Makes the child print the line that the output handler below waits for.
        psi.Environment[StartupMarks.MarkVariable] = "1";
        // Nothing answers at this address: the window runs without a server, which this test does not need.
        foreach (var a in new[] { WindowTests.Executable(), "--data-dir", _data, "--size", "450x800",
                     "--api", "http://127.0.0.1:9/service_new", "--match", "ws://127.0.0.1:9/", "--automation", "0" })
            psi.ArgumentList.Add(a);
        // The handlers run on other threads while the test reads the lines, hence a concurrent
        // queue.
        var lines = new ConcurrentQueue<string>();
        using var shown = new ManualResetEventSlim();
        using var p = Process.Start(psi)!;
        try
        {
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream.
                if (e.Data == null) return;
                lines.Enqueue(e.Data);
                if (e.Data == StartupMarks.FirstFrameLine) shown.Set();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            // Both pipes are drained from the start; a full one would block the child.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Assert.True(shown.Wait(TimeSpan.FromSeconds(60)), "The window showed no first frame:\n" + string.Join("\n", lines));
            Assert.Contains(lines, l => l.StartsWith("Automation on ", StringComparison.Ordinal));

            Assert.Equal(0, kill(p.Id, signal));
            bool ended = p.WaitForExit(TimeSpan.FromSeconds(30));
            // Written before the assertion, so a hang still leaves the game's output in the test
            // log.
            foreach (var l in lines) output.WriteLine(l);
            Assert.True(ended, $"The game was still running 30 s after {name}");
            p.WaitForExit(); // the output readers finish
            Assert.Equal(0, p.ExitCode);
            Assert.Contains(lines, l => l.Contains(name + ": closing the window", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with a live process only when a check above failed; the window must not
            // outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
