/*
 * Takes the desktop game from its command line to its exit code. Main either runs as the local
 * server process or reads the options, claims the data folder, opens the window, builds the game
 * on the window's loop and runs it. Logging and the local server start in the background
 * meanwhile, and the game gets the server's addresses before it is built. The using declarations
 * set the order of shutdown, which is the reverse of their order in Main: automation, window,
 * server, signals, logging, and last the claim on the folder. DesktopOptions picks its own
 * switches out of the arguments and passes over the others, because GameOptions reads the same
 * list.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Logging;
using Trivium.Engine.Platform;
using Trivium.Desktop.Platform;
using Trivium.Engine.Raylib;
using Trivium.Game.App;

namespace Trivium.Desktop;

/// <summary>The desktop executable: opens the window and runs the game in it.</summary>
internal static class Program
{
    /// <summary>What a second game started on a folder in use says before it stops.</summary>
    internal static string AlreadyRunning(string folder) =>
        $"Trivium is already running with the data folder {folder}. Use that window, or start a second player with --data-dir DIR.";

    /// <summary>The automation port, with its key in the data folder; the address goes to the console and the log.</summary>
    private static Automation.AutomationServer StartAutomation(int port, DataFolder folder, WindowHost host, ILogger log)
    {
        var key = Trivium.Engine.Automation.AutomationKey.LoadOrCreate(folder.Root);
        var endpoint = new Trivium.Engine.Automation.AutomationEndpoint(host.Loop, key, host);
        Automation.AutomationServer server;
        try
        {
            // Blocks until the port is open, so that a failure stops the start before the game
            // loop runs.
            server = Automation.AutomationServer.StartAsync(port, endpoint).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // There is no server to return on this path, so the endpoint is released here. The
            // IOException carries the port number and is one of the types Main turns into exit
            // code 1.
            endpoint.Dispose();
            throw new IOException($"The automation port {port} could not be opened: {e.Message}", e);
        }
        log.LogInformation("Automation on {Address}", server.Address);
        Console.WriteLine($"Automation on {server.Address}");
        return server;
    }

    /// <summary>Says where the started server writes its mails, or why it could not start.</summary>
    private static void ServerReady(Task<LocalServer> start, StartupMarks marks, ILogger log)
    {
        // Runs as a continuation of the finished start, so reading Result further down does not
        // block. A task wraps its failure in an AggregateException; the first inner exception is
        // the one worth logging. The failure is only reported here, and the window is left open.
        if (start.Exception is { } e)
        {
            var reason = e.InnerExceptions[0];
            log.LogCritical(reason, "The local server could not start: {Reason}", reason.Message);
            return;
        }
        log.LogInformation("Local server answering {Ms:F0} ms after the process started", marks.Now);
        if (start.Result.OutboxDir is { } outbox)
        {
            log.LogInformation("Mail outbox: {Outbox}", outbox);
            Console.WriteLine($"Mail outbox: {outbox}");
        }
    }

    /// <summary>
    /// Returns 0 after a normal run or --help, 1 when starting or running failed, 2 for a malformed
    /// option and 3 when the data folder is in use. As a local server process it returns that
    /// command's own code.
    /// </summary>
    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        // Started by a window as its local server: no window here.
        if (LocalServerProcess.IsCommand(args)) return LocalServerProcess.Run(args);
        var marks = new StartupMarks();
        DesktopOptions desktop;
        GameOptions game;
        try
        {
            // Both parsers see the same arguments, and an ArgumentException from either ends in
            // the message, the usage text and code 2. Logging does not exist yet, so the console
            // is the only place to report it.
            desktop = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
            game = GameOptions.FromCommandLine(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Answered before the data folder is claimed, so --help also works while another game is
        // using that folder.
        if (desktop.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var folder = new DataFolder(game.DataDir);
        // One data folder belongs to one running game: two on the same preferences and token would
        // overwrite each other's sign-in.
        using var claim = folder.TryClaim();
        // Null means that the folder is taken. Otherwise the claim is held until Main returns,
        // outlasting the window, the server and the logging.
        if (claim == null)
        {
            Console.Error.WriteLine(AlreadyRunning(folder.Root));
            return 3;
        }
        // The logging is set up on the thread pool while the window opens (it takes about as long as a
        // tenth of the start); whatever logs before it is ready waits for it.
        var logFolder = folder.LogsFolder;
        using var loggers = new PendingLoggerFactory(Task.Run(() => GameLog.Create(logFolder)));
        var log = loggers.CreateLogger("Trivium.Desktop");
        // Ctrl+C and SIGTERM close the window; the server this window runs stops as the usings below end.
        using var signals = new CloseOnSignals(log);
        try
        {
            // The local server is joined or started on the thread pool while the window opens and the game
            // is built; the game's requests to it wait until it answers.
            using var server = LocalServerStart.Begin(args, Environment.GetEnvironmentVariable, LocalServerOptions.ForWindow(Environment.GetEnvironmentVariable), loggers);
            // The server is null when none is joined or started for this window, so each later use
            // allows for that. The report runs on the thread pool and does not delay the window.
            server?.Ready.ContinueWith(t => ServerReady(t, marks, log), TaskScheduler.Default);
            using var host = new WindowHost(new WindowHostOptions
            {
                FontsFolder = Path.Combine(game.AssetsDir, "Fonts"),
                IconPath = Path.Combine(game.AssetsDir, "Images", "icon.png"),
                Size = desktop.Size,
                LogPerformance = desktop.LogPerformance,
                Msaa = !desktop.NoMsaa,
                PartialRedraw = !desktop.DrawWhole,
                VSync = !desktop.NoVSync,
            }, loggers);
            marks.Mark("window");
            if (server != null)
            {
                // Only the addresses are waited for here, not the server's readiness. They go into
                // the game options, and the two network services into the loop, before the game is
                // built from them.
                var (api, match) = server.WaitForAddresses();
                game = LocalServer.Apply(game, api, match, args, Environment.GetEnvironmentVariable);
                host.Loop.Services.Set(Trivium.Engine.Net.HttpClientFactory.Create(outer: server.CreateHandler()));
                host.Loop.Services.Set(new Trivium.Engine.Net.WebSocketClientOptions { BeforeConnect = server.ResolveAsync });
            }
            // Comes after the window, whose clipboard and loop it needs, and after the server's
            // addresses were applied, so that it reads the final configuration.
            game = game with { Platform = DesktopPlatform.Create(folder, host.Clipboard, loggers, host.Loop, game.Config) };
            TriviumApp.Build(host.Loop, game);
            marks.Mark("scene");
            // The pattern tests for null and not for zero, so port 0 still starts automation, on a
            // port the system picks.
            using var automation = desktop.AutomationPort is { } port ? StartAutomation(port, folder, host, log) : null;
            bool printMark = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(StartupMarks.MarkVariable));
            // The start's garbage in the C heap goes back to the system once the home screen has been
            // shown and the local server answers.
            var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Without a local server a completed task takes its place, and the first frame alone
            // decides the moment.
            NativeHeap.ReleaseFreedAfter(Task.WhenAll(firstFrame.Task, server?.Ready ?? Task.CompletedTask));
            // Holds the main thread until the run ends by itself, by the frame limit or through
            // the signal token.
            host.Run(new RunOptions
            {
                MaxFrames = desktop.Frames,
                ScreenshotPath = desktop.ScreenshotPath,
                Stop = signals.Token,
                FirstFrameShown = () =>
                {
                    // Marked before Describe is called, so that the logged line includes the first
                    // frame.
                    marks.Mark("first frame");
                    firstFrame.TrySetResult();
                    log.LogInformation("Started; milliseconds since the process started: {Marks}", marks.Describe());
                    if (printMark)
                    {
                        Console.Out.WriteLine(StartupMarks.FirstFrameLine);
                        // Flushed so that a program reading this output gets the line while the
                        // game is still running.
                        Console.Out.Flush();
                    }
                },
            });
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The usings inside the try have already ended when this runs, but the log was opened
            // outside it and still takes the message. Other exception types are not caught and end
            // the process.
            log.LogCritical(e, "Trivium could not run: {Reason}", e.Message);
            return 1;
        }
    }
}

/// <summary>Options of the desktop executable itself (the game reads its own from the same arguments).</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Also lists options that Parse skips, such as --data-dir and --api, which belong to the
    /// game's own parser.
    /// </summary>
    public const string Usage = """
        Usage: Trivium [options]
          --data-dir DIR        keep this player's preferences, credentials and logs in DIR
          --api URL             the API endpoint (or TRIVIUM_API_URL)
          --match URL           the match server (or TRIVIUM_MATCH_URL)
          --google-client-id ID       Google sign-in client id (or TRIVIUM_GOOGLE_CLIENT_ID)
          --facebook-app-id ID        Facebook app id (or TRIVIUM_FACEBOOK_APP_ID)
          --facebook-client-token T   Facebook client token (or TRIVIUM_FACEBOOK_CLIENT_TOKEN)
          --size WxH            open the window at this size
          --frames N            quit after N frames
          --screenshot PATH     with --frames: write the last frame as a PNG
          --perf                log frame rate and processor use every 5 s
          --draw-whole          draw every changed frame whole, straight into the window (by default only
                                the part that changed is drawn again, in a copy kept of the picture)
          --no-msaa             with --draw-whole: no multisampling (for slow software OpenGL)
          --no-vsync            do not wait for the display's refresh (frames still paced at 60 a second)
          --automation PORT     answer automation requests on 127.0.0.1:PORT (or TRIVIUM_AUTOMATION_PORT; 0 picks a port)
        """;

    /// <summary>
    /// Null when no size was given; a size set by Parse has passed the limits in ParseSize.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>
    /// Zero means that no count was given, since Parse refuses an explicit 0.
    /// </summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool LogPerformance { get; init; }
    /// <summary>
    /// The drawing switches are stored as negatives, so that the default false means the normal
    /// picture; Main inverts them for the window.
    /// </summary>
    public bool NoMsaa { get; init; }
    public bool DrawWhole { get; init; }
    public bool NoVSync { get; init; }
    public bool Help { get; init; }
    /// <summary>The automation port; null: off.</summary>
    public int? AutomationPort { get; init; }

    /// <summary>
    /// Read only when --automation is absent.
    /// </summary>
    public const string AutomationPortVariable = "TRIVIUM_AUTOMATION_PORT";

    /// <exception cref="ArgumentException">An option of ours is malformed.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var o = new DesktopOptions();
        // A name that matches no case is skipped without an error, because it may be one of the
        // game's options. When a switch is repeated, the last one wins.
        for (int i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            // Takes the value after "=" if there is one, otherwise the next argument, moving the
            // loop's own index past it. "--size=800x600" and "--size 800x600" therefore give the
            // same value, while "--size --perf" fails because the next argument is itself an
            // option.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--size":
                    o = o with { Size = ParseSize(Value()) };
                    break;
                case "--frames":
                    var v = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused, as
                    // is a number too large for an int. The second test remains for 0.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames: '{v}' is not a positive number");
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    // Made absolute now, so a later change of the current folder does not move the
                    // file.
                    o = o with { ScreenshotPath = Path.GetFullPath(Value()) };
                    break;
                case "--perf":
                    o = o with { LogPerformance = true };
                    break;
                case "--no-msaa":
                    o = o with { NoMsaa = true };
                    break;
                case "--draw-whole":
                    o = o with { DrawWhole = true };
                    break;
                case "--no-vsync":
                    o = o with { NoVSync = true };
                    break;
                case "--automation":
                    o = o with { AutomationPort = ParsePort("--automation", Value()) };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
            }
        }
        // A screenshot shows the last frame, so the run needs an end: "--screenshot a.png" alone
        // stops after 30 frames. This waits until all arguments are read, because --frames may
        // come after --screenshot.
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = 30 };
        // The command line takes precedence, even with port 0, and an empty variable counts as
        // unset. A malformed value raises the same exception as the option, but names the
        // variable.
        if (o.AutomationPort == null && environment?.Invoke(AutomationPortVariable) is { Length: > 0 } fromEnvironment)
            o = o with { AutomationPort = ParsePort(AutomationPortVariable, fromEnvironment) };
        return o;
    }

    private static (string Name, string? Inline) Split(string arg)
    {
        int eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    /// <summary>
    /// A sign is not accepted, so only the upper bound needs a test: 0 and 65535 pass, while 65536
    /// and "-1" throw.
    /// </summary>
    private static int ParsePort(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new ArgumentException($"{name}: '{v}' is not a port number (0 to 65535)");

    private static (int, int) ParseSize(string s)
    {
        // Either case of the letter separates the numbers. "1280x720" gives two parts, and
        // "1280x720x2" gives three and is refused. Each side must reach the window's minimum and
        // may not exceed 16384.
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= WindowHost.MinimumSize.W && h >= WindowHost.MinimumSize.H && w <= 16384 && h <= 16384)
            return (w, h);
        throw new ArgumentException($"--size: '{s}' is not WIDTHxHEIGHT of at least {WindowHost.MinimumSize.W}x{WindowHost.MinimumSize.H}");
    }
}
