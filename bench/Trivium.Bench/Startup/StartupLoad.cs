using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using MimeKit;
using Trivium.Engine.Automation;
using Trivium.Engine.Storage;
using Trivium.Server;

namespace Trivium.Bench.Startup;

/// <summary>
/// How fast the built game shows its first frame and how much memory it holds on the home screen,
/// beside a plain raylib program (bench/Trivium.StartupAnchor) opening a window of the same size.
/// Each run launches the executable afresh with TRIVIUM_FIRST_FRAME_MARK set and times process start to
/// the line it prints right after the first frame is presented; after the settle time it reads VmRSS
/// from /proc. The game runs as a player would start it: no server address, so it starts its embedded
/// server (data under a temporary XDG_DATA_HOME, content seeded before the first run), with a player
/// who signed in on an earlier start, so it opens on the home screen. A last start with the automation
/// port checks that the home screen is what those runs showed.
/// Needs a display: run under xvfb-run. Build first:
/// dotnet build -c Release src/Trivium.Desktop; dotnet build -c Release bench/Trivium.StartupAnchor
/// Usage: Trivium.Bench startup [runs=7] [settleSeconds=6] [--game EXECUTABLE] [--anchor EXECUTABLE] [--size WxH]
///   [--env NAME=VALUE ...] (set for the game's measured starts only) [--no-anchor]
///   [--keep DIR] (the player and server folders in DIR, kept and reused: the sign-in is done once)
///   [--external] (the game is pointed at a server this process runs, as a window joining another's: no embedded server)
///   [--smaps] (after the runs, where the last game start's resident memory sat: kilobytes per mapping, largest first)
/// </summary>
public static class StartupLoad
{
    private const string MarkVariable = "TRIVIUM_FIRST_FRAME_MARK";
    private const string FirstFrameLine = "first frame shown";

    public static async Task RunAsync(string[] args)
    {
        var positional = new List<string>();
        string? game = null, anchor = null, size = "461x819";
        var gameEnvironment = new Dictionary<string, string>();
        bool withAnchor = true;
        string? keep = null;
        bool external = false;
        bool smaps = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": game = args[++i]; break;
                case "--anchor": anchor = args[++i]; break;
                case "--size": size = args[++i]; break;
                case "--no-anchor": withAnchor = false; break;
                case "--keep": keep = Path.GetFullPath(args[++i]); break;
                case "--external": external = true; break;
                case "--smaps": smaps = true; break;
                case "--env":
                    var pair = args[++i].Split('=', 2);
                    gameEnvironment[pair[0]] = pair.Length > 1 ? pair[1] : "";
                    break;
                default: positional.Add(args[i]); break;
            }
        }
        int runs = positional.Count > 0 ? int.Parse(positional[0], CultureInfo.InvariantCulture) : 7;
        double settle = positional.Count > 1 ? double.Parse(positional[1], CultureInfo.InvariantCulture) : 6;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no DISPLAY; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return;
        }
        var repo = RepositoryRoot();
        game = Path.GetFullPath(game ?? Path.Combine(repo, "src", "Trivium.Desktop", "bin", "Release", "net10.0", "Trivium"));
        anchor = Path.GetFullPath(anchor ?? Path.Combine(repo, "bench", "Trivium.StartupAnchor", "bin", "Release", "net10.0", "Trivium.StartupAnchor"));
        foreach (var exe in new[] { game, anchor })
            if (!File.Exists(exe))
            {
                Console.Error.WriteLine($"startup: {exe} is not built (dotnet build -c Release src/Trivium.Desktop; dotnet build -c Release bench/Trivium.StartupAnchor)");
                return;
            }

        var root = keep ?? Directory.CreateTempSubdirectory("trivium-startup-").FullName;
        try
        {
            var xdg = Path.Combine(root, "xdg");
            var player = Path.Combine(root, "player");
            Directory.CreateDirectory(player);
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg };
            var measured = new Dictionary<string, string>(environment);
            foreach (var (k, v) in gameEnvironment) measured[k] = v;
            Console.WriteLine($"startup: {runs} runs each, {settle:F1} s settle, window {size}, {Environment.ProcessorCount} cpus, load average {LoadAverage()}");
            Console.WriteLine($"game:   {game}");
            Console.WriteLine($"anchor: {(withAnchor ? anchor : "(not run)")}");
            if (gameEnvironment.Count > 0) Console.WriteLine($"game environment: {string.Join(' ', gameEnvironment.Select(e => e.Key + "=" + e.Value))}");

            // The server's data where the game's embedded server looks for it, seeded and with one player.
            var ready = Path.Combine(root, "signed-in");
            if (!File.Exists(ready))
            {
                var (email, password) = await SignUpAsync(Path.Combine(xdg, "Trivium", "server"));
                using (var prefs = new Preferences(Path.Combine(player, "prefs.json"), NullLogger.Instance))
                    prefs.SetInt(Trivium.Game.Account.SplaceScreen.SeenKey, 1);
                await SignInThroughWindowAsync(game, player, size, environment, email, password);
                await File.WriteAllTextAsync(ready, email);
            }

            // With --external the game is given the address of a server this process runs on the same
            // data (as a window that joins another's server), so it starts none of its own.
            await using var server = external
                ? await TriviumServer.StartAsync(new TriviumServerOptions
                {
                    ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(xdg, "Trivium", "server"), LoggerFactory = NullLoggerFactory.Instance,
                    ContentDir = Path.Combine(AppContext.BaseDirectory, "Content"), StoreSandbox = true,
                })
                : null;
            string[] gameArgs = server == null
                ? ["--data-dir", player, "--size", size]
                : ["--data-dir", player, "--size", size, "--api", server.ApiUrl, "--match", server.MatchUrl];
            Console.WriteLine(server == null ? "server: the game's own (embedded)" : $"server: this process's, at {server.ApiUrl}");
            var anchorRuns = new List<(double Ms, double RssMb)>();
            var gameRuns = new List<(double Ms, double RssMb)>();
            var serverMb = new List<double>();
            var lastMap = new List<(string Mapping, long Kb)>();
            // Interleaved, so a change in the machine's load reaches both alike.
            for (int i = 0; i < runs; i++)
            {
                if (withAnchor)
                {
                    var (ams, amb, _) = await LaunchAsync(anchor, ["--size", size], environment, settle);
                    anchorRuns.Add((ams, amb));
                }
                var (ms, windowMb, childMb) = await LaunchAsync(game, gameArgs, measured, settle, smaps && i == runs - 1 ? lastMap : null);
                gameRuns.Add((ms, windowMb + childMb));
                serverMb.Add(childMb);
                var a = withAnchor ? $"anchor {anchorRuns[^1].Ms,6:F0} ms {anchorRuns[^1].RssMb,6:F1} MB   " : "";
                var split = childMb > 0 ? $" (window {windowMb:F1} + server process {childMb:F1})" : "";
                Console.WriteLine($"run {i + 1}: {a}game {gameRuns[^1].Ms,6:F0} ms {gameRuns[^1].RssMb,6:F1} MB{split}   ({LastMilestones(player)})");
            }
            var screen = await HomeCheckAsync(game, gameArgs, player, measured, settle);

            Console.WriteLine();
            Console.WriteLine("                 first frame (ms)          resident on screen (MB)");
            Console.WriteLine("                 median   min    max       median   min    max");
            if (withAnchor) Print("anchor", anchorRuns);
            Print("game", gameRuns);
            if (serverMb.Any(m => m > 0))
            {
                Print("  its window", gameRuns.Zip(serverMb, (g, s) => (g.Ms, g.RssMb - s)).ToList());
                Print("  its server", gameRuns.Zip(serverMb, (g, s) => (g.Ms, s)).ToList());
            }
            if (withAnchor)
            {
                double gameMs = Median(gameRuns.Select(r => r.Ms)), anchorMs = Median(anchorRuns.Select(r => r.Ms));
                double gameMb = Median(gameRuns.Select(r => r.RssMb)), anchorMb = Median(anchorRuns.Select(r => r.RssMb));
                Console.WriteLine($"game/anchor: first frame {gameMs / anchorMs:F2}x, resident {gameMb / anchorMb:F2}x");
            }
            Console.WriteLine($"the game's screen after the settle time: {screen}; load average {LoadAverage()}");
            if (smaps)
            {
                Console.WriteLine();
                Console.WriteLine($"resident memory of the last game start by mapping (kB, {lastMap.Sum(m => m.Kb)} in all):");
                foreach (var (mapping, kb) in lastMap.Take(40)) Console.WriteLine($"{kb,9} {mapping}");
            }
        }
        finally
        {
            try { if (keep == null) Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void Print(string name, List<(double Ms, double RssMb)> runs)
    {
        var ms = runs.Select(r => r.Ms).ToList();
        var mb = runs.Select(r => r.RssMb).ToList();
        Console.WriteLine($"{name,-16} {Median(ms),6:F0} {ms.Min(),6:F0} {ms.Max(),6:F0}      {Median(mb),6:F1} {mb.Min(),6:F1} {mb.Max(),6:F1}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Starts <paramref name="exe"/>, times start to the first-frame line, waits, reads its resident memory
    /// and that of the processes it started (a local server in a process of its own) and stops it.
    /// </summary>
    private static async Task<(double Ms, double RssMb, double ChildrenMb)> LaunchAsync(string exe, string[] args, Dictionary<string, string> environment, double settle,
        List<(string Mapping, long Kb)>? map = null)
    {
        var psi = StartInfo(exe, args, environment);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { shown.TrySetException(new InvalidOperationException($"{Path.GetFileName(exe)} ended before its first frame:\n{string.Join('\n', output)}")); return; }
            lock (output) output.Add(e.Data);
            if (e.Data == FirstFrameLine) shown.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var ms = await shown.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await Task.Delay(TimeSpan.FromSeconds(settle));
            if (p.HasExited) throw new InvalidOperationException($"{Path.GetFileName(exe)} ended after its first frame:\n{string.Join('\n', output)}");
            if (map != null) map.AddRange(ResidentByMapping(p.Id));
            return (ms, ResidentMb(p.Id), ChildrenOf(p.Id).Sum(ChildResidentMb));
        }
        finally
        {
            await StopAsync(p);
        }
    }

    private static ProcessStartInfo StartInfo(string exe, IEnumerable<string> args, Dictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment[MarkVariable] = "1";
        return psi;
    }

    /// <summary>SIGTERM (the game stops its embedded server on it), then a kill if it lingers.</summary>
    private static async Task StopAsync(Process p)
    {
        if (p.HasExited) return;
        if (!OperatingSystem.IsWindows()) Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
        else p.Kill(entireProcessTree: true);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try { await p.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }

    /// <summary>The processes <paramref name="pid"/> started that still run.</summary>
    private static List<int> ChildrenOf(int pid)
    {
        var children = new List<int>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                foreach (var c in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    children.Add(int.Parse(c, CultureInfo.InvariantCulture));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return children;
    }

    /// <summary>A child's resident memory; 0 once it has ended.</summary>
    private static double ChildResidentMb(int pid)
    {
        try { return ResidentMb(pid); }
        catch (IOException) { return 0; }
    }

    /// <summary>
    /// Resident kilobytes per mapping from /proc/PID/smaps, largest first: files by name, anonymous memory
    /// as [anon] (or its name), the heap as [heap], thread stacks as [stack].
    /// </summary>
    private static List<(string Mapping, long Kb)> ResidentByMapping(int pid)
    {
        var sums = new Dictionary<string, long>();
        string current = "[anon]";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length >= 6 ? parts[5].Trim() : "[anon]";
                if (current.StartsWith('/')) current = Path.GetFileName(current);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                sums[current] = sums.GetValueOrDefault(current) + kb;
            }
        }
        return sums.Where(s => s.Value > 0).OrderByDescending(s => s.Value).Select(s => (s.Key, s.Value)).ToList();
    }

    private static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException("no VmRSS in /proc/status");
    }

    /// <summary>The milestones the game's last start logged in its data folder.</summary>
    private static string LastMilestones(string player)
    {
        const string marker = "milliseconds since the process started: ";
        var logs = Path.Combine(player, "logs");
        if (!Directory.Exists(logs)) return "no log";
        var line = Directory.GetFiles(logs).Order().SelectMany(File.ReadLines).LastOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
        return line == null ? "no milestones logged" : line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Seeds a server data folder with the shipped content and one signed-up player.</summary>
    private static async Task<(string Email, string Password)> SignUpAsync(string dataDir)
    {
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0, MatchPort = 0, DataDir = dataDir, LoggerFactory = NullLoggerFactory.Instance,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "Content"),
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        const string email = "startup@example.com", password = "pass-word-1";
        async Task Send(params (string, string)[] fields)
        {
            using var response = await http.PostAsync(server.ApiUrl, new FormUrlEncodedContent(
                fields.Append(("method", "POST")).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            response.EnsureSuccessStatusCode();
        }
        (string, string)[] su = [("EN", "SU"), ("emailId", email), ("loginType", "normal"), ("fullName", "Ada Reis"), ("password", password), ("deviceId", "1")];
        await Send(su);
        var mail = Directory.GetFiles(server.OutboxDir, "*.eml").Select(f => MimeMessage.Load(f)).Last();
        var code = Regex.Match(mail.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
        await Send(("EN", "OV"), ("emailId", email), ("loginType", "normal"), ("otp", code));
        await Send(su);
        return (email, password);
    }

    /// <summary>Starts the game with the automation port and signs the player in through the form, as a player would once.</summary>
    private static async Task SignInThroughWindowAsync(string game, string player, string size, Dictionary<string, string> environment, string email, string password)
    {
        await using var window = await AutomatedWindow.StartAsync(game, ["--data-dir", player, "--size", size], player, environment);
        await window.UntilScreenAsync("LogInScreen");
        await window.PostAsync("/click", new { path = "BannerPanel/LogInScreen/Card/Email" });
        await window.PostAsync("/type", new { text = email });
        await window.PostAsync("/key", new { key = "Tab" });
        await window.PostAsync("/type", new { text = password });
        await window.PostAsync("/key", new { key = "Enter" });
        await window.UntilScreenAsync("DashBoardPanel", async screen =>
        {
            if (screen == "DailyBonusScript") await window.PostAsync("/key", new { key = "Enter" });
            else if (screen == "AdScreen") await window.PostAsync("/key", new { key = "Escape" });
        });
    }

    /// <summary>The screen a start with the stored sign-in shows after the settle time (the runs' screen).</summary>
    private static async Task<string> HomeCheckAsync(string game, string[] gameArgs, string player, Dictionary<string, string> environment, double settle)
    {
        await using var window = await AutomatedWindow.StartAsync(game, gameArgs, player, environment);
        await Task.Delay(TimeSpan.FromSeconds(settle));
        return await window.ScreenAsync();
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trivium.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>The game started with its automation port on a free port.</summary>
    private sealed class AutomatedWindow : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
        private readonly string _base;

        private AutomatedWindow(Process process, string address, string key)
        {
            _process = process;
            _base = address;
            _http.DefaultRequestHeaders.Add(AutomationEndpoint.KeyHeader, key);
        }

        public static async Task<AutomatedWindow> StartAsync(string game, string[] gameArgs, string player, Dictionary<string, string> environment)
        {
            var p = Process.Start(StartInfo(game, [.. gameArgs, "--automation", "0"], environment))!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                var line = await p.StandardOutput.ReadLineAsync();
                if (line == null) break;
                if (line.StartsWith("Automation on ", StringComparison.Ordinal))
                {
                    _ = p.StandardOutput.ReadToEndAsync();
                    var key = await File.ReadAllTextAsync(Path.Combine(player, AutomationKey.FileName));
                    return new AutomatedWindow(p, line["Automation on ".Length..].Trim(), key);
                }
            }
            await StopAsync(p);
            p.Dispose();
            throw new InvalidOperationException("The game did not print its automation address.");
        }

        public async Task PostAsync(string path, object body)
        {
            using var answer = await _http.PostAsJsonAsync(_base + path, body);
            answer.EnsureSuccessStatusCode();
        }

        public async Task<string> ScreenAsync()
        {
            var state = JsonDocument.Parse(await _http.GetStringAsync(_base + "/state")).RootElement;
            return state.GetProperty("screen").GetString() ?? "";
        }

        public async Task UntilScreenAsync(string screen, Func<string?, Task>? meanwhile = null)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                var state = JsonDocument.Parse(await _http.GetStringAsync(_base + "/state")).RootElement;
                var now = state.GetProperty("screen").GetString();
                bool busy = state.GetProperty("busy").GetBoolean();
                if (now == screen && !busy) return;
                if (meanwhile != null && !busy) await meanwhile(now);
                await Task.Delay(100);
            }
            throw new InvalidOperationException($"The game did not reach {screen} within 60 s");
        }

        public async ValueTask DisposeAsync()
        {
            _http.Dispose();
            await StopAsync(_process);
            _process.Dispose();
        }
    }
}
