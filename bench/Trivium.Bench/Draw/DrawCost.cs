using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Media;
using Trivium.Engine.Net;
using Trivium.Engine.Raylib;
using Trivium.Engine.Rendering;
using Trivium.Game.Api;
using Trivium.Game.App;
using RL = Raylib_cs.Raylib;

namespace Trivium.Bench.Draw;

/// <summary>
/// The cost of a drawn frame on the window's thread, beside a plain raylib anchor, in one window.
/// The game: the real home screen with 30 categories of 10 quizzes (icons from a loopback server) in the
/// real window host, while the pointer drags the category list up and down, every frame drawn: update,
/// layout, the host's unchanged-picture check and drawing through the renderer, up to the buffer swap.
/// The anchor: the draw calls the game's renderer was given in those same frames (recorded in window
/// units), replayed straight to raylib as a plain program would issue them: rounded rectangles, circles
/// and rings from raylib's shapes, the same textures with DrawTexturePro, text runs with DrawTextEx from
/// fonts of the same files at the same pixel sizes, clips as scissor rectangles. Both count the thread's
/// processor time up to the swap, with raylib's batch flushed inside; rounds alternate, the swap and the
/// display's wait are left out of both.
/// </summary>
public static class DrawCost
{
    public static void Run(string[] args)
    {
        int w = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 450;
        int h = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 800;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 240;
        bool msaa = !args.Contains("--no-msaa");
        // With TRIVIUM_DRAW_SHOTS=DIR the last round's final frame is written there, drawn by the game and by the anchor.
        var shots = Environment.GetEnvironmentVariable("TRIVIUM_DRAW_SHOTS");

        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var dataDir = Path.Combine(Path.GetTempPath(), "trivium-draw-bench", Guid.NewGuid().ToString("N"));
        var (pictures, icon) = HomeBench.StartIconServer();
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                FontsFolder = Path.Combine(assets, "Fonts"),
                Size = (w, h),
                VSync = false,
                Msaa = msaa,
            }, NullLoggerFactory.Instance);
            // --tessellated: rounded shapes as outlines of many vertices (the renderer's way without its shape shader).
            if (args.Contains("--tessellated")) host.Renderer.ShapeShader = false;
            var home = HomeScreen.Open(host, dataDir, assets, icon);
            home.Shots = shots;
            var anchor = new Anchor(FontFiles.In(Path.Combine(assets, "Fonts")));
            try
            {
                Console.WriteLine($"Window {w}x{h}, multisampling {(msaa ? "asked for (given only without the partial-redraw canvas)" : "off")}, shape shader {(host.Renderer.ShapeShader ? "on" : "off")}, {rounds} rounds of {frames} frames; load average {LoadAverage()}");
                var game = new List<double>();
                var plain = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    double p0 = ProcessMs();
                    var (g, update, check, recorded) = home.Drag(frames);
                    double p1 = ProcessMs();
                    // --game-only: no anchor rounds (for a profiler).
                    var a = args.Contains("--game-only") ? double.NaN : anchor.Replay(recorded, host.Renderer.BandColor, r == rounds - 1 ? shots : null);
                    double p2 = ProcessMs();
                    game.Add(g);
                    plain.Add(a);
                    var calls = recorded.Count == 0 ? 0 : recorded.Sum(f => f.Count) / recorded.Count;
                    Console.WriteLine($"round {r + 1}: game {g:F3} ms a frame (update and layout {update:F3}, unchanged-picture check {check:F3}, drawing {g - update - check:F3} of which final flush {home.Flush / frames:F3}), anchor {a:F3} ms a frame (final flush {anchor.Flush:F3}), ratio {g / a:F2} ({calls} draw calls a frame); all threads with the swap and rasterising: game {(p1 - p0) / frames:F1} ms, anchor {(p2 - p1) / frames:F1} ms a frame");
                }
                game.Sort();
                plain.Sort();
                double gm = game[game.Count / 2], am = plain[plain.Count / 2];
                Console.WriteLine($"median: game {gm:F3} ms, anchor {am:F3} ms, ratio {gm / am:F2}; load average {LoadAverage()}");
                Console.WriteLine("last frame's calls: " + Recorder.Describe(home.LastFrame));
            }
            finally
            {
                anchor.Dispose();
            }
        }
        finally
        {
            pictures.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Processor time of the whole process in milliseconds.</summary>
    private static double ProcessMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>Processor time of the calling thread in milliseconds (Linux; wall time elsewhere).</summary>
    internal static double ThreadMs()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0)
            return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out Timespec ts);

    /// <summary>The home screen in the window, signed in, its lists filled; drags the category list.</summary>
    private sealed class HomeScreen
    {
        private readonly WindowHost _host;
        private readonly Recorder _recorder;
        private readonly DrawContext _recordContext;
        private int _frame;
        private bool _pressed;

        private HomeScreen(WindowHost host)
        {
            _host = host;
            _recorder = new Recorder(host.Renderer);
            _recordContext = new DrawContext(_recorder, new RectF(0, 0, GameLoop.DesignSize.X, GameLoop.DesignSize.Y));
        }

        public List<Recorder.Call> LastFrame { get; private set; } = new();

        public string? Shots { get; set; }

        /// <summary>Of the last <see cref="Drag"/>, processor ms in all spent in the final batch flush.</summary>
        public double Flush { get; private set; }

        public static HomeScreen Open(WindowHost host, string dataDir, string assets, string icon)
        {
            var loop = host.Loop;
            loop.Context.MakeCurrent();
            loop.Services.Set<IApiTransport>(new RefusingTransport());
            var scene = TriviumApp.Build(loop, new GameOptions
            {
                DataDir = dataDir,
                Reachability = new ManualReachability(true),
                AssetsDir = assets,
            });
            for (int i = 0; i < 2; i++) host.StepFrameDrawn();
            ApiManager.instance!.serviceURL = "http://127.0.0.1:9/service_new";
            scene.Data.IsLogin = 1;
            scene.Data.user_detail.userID = "7";
            scene.Data.user_detail.user_fullName = "Ana Lima";
            scene.UI.logInScreen.HideView();
            // A first start shows the intro pages; a signed-in player on the home screen has seen them.
            HideIntro(loop.Root);
            scene.UI.dashBoardPanel.ShowView();
            host.StepFrameDrawn();

            var load = loop.Services.Get<PictureLoader>().LoadAsync(icon);
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!load.IsCompleted && DateTime.UtcNow < until)
            {
                host.StepFrameDrawn();
                Thread.Sleep(5);
            }
            if (load.Result.Picture is null) throw new InvalidOperationException("The icon did not load: " + load.Result.Error);

            var categories = HomeBench.Answer(Enumerable.Range(1, HomeBench.Categories).Select(c =>
                $"{{\"categoryId\":\"{c}\",\"categoryName\":\"Category {c}\",\"icon\":\"{icon}\"}}"));
            var api = ApiManager.instance!;
            using (loop.Context.Enter())
            {
                api.OnDataSplit(Engine.Json.JsonValue.Parse(categories), ApiAction.GCL);
                for (int c = 1; c <= HomeBench.Categories; c++)
                {
                    var quizzes = HomeBench.Answer(Enumerable.Range(1, HomeBench.QuizzesPerCategory).Select(q =>
                        $"{{\"quizId\":\"{c * 100 + q}\",\"categoryId\":\"{c}\",\"quizName\":\"Quiz number {q}\",\"quizTime\":\"15\",\"icon\":\"{icon}\"}}"));
                    api.OnDataSplit(Engine.Json.JsonValue.Parse(quizzes), ApiAction.GQL);
                }
                foreach (var c in scene.UI.dashBoardPanel.category_list) c.isCall = false;
            }
            var screen = new HomeScreen(host);
            // Let the icons apply and the atlases of every text size load.
            for (int i = 0; i < 120; i++)
            {
                host.StepFrameDrawn();
                Thread.Sleep(2);
            }
            return screen;
        }

        private static void HideIntro(Node node)
        {
            node.Get<Trivium.Game.Account.SplaceScreen>()?.HideView();
            foreach (var c in node.Children) HideIntro(c);
        }

        /// <summary>
        /// Drags for <paramref name="frames"/> drawn frames: the processor ms a frame in all, of it in the
        /// loop's frame (update, layout) and in the unchanged-picture check (timed apart, on the same frames),
        /// and each frame's draw calls.
        /// </summary>
        public (double MsPerFrame, double UpdateMs, double CheckMs, List<List<Recorder.Call>> Frames) Drag(int frames)
        {
            var input = _host.Loop.Input;
            var recorded = new List<List<Recorder.Call>>(frames);
            double total = 0, start = 0, update = 0, check = 0;
            void Updated() => update += ThreadMs() - start;
            _host.Loop.FrameEnded += Updated;
            _host.BeforeSwap = () =>
            {
                double f0 = ThreadMs();
                Rlgl.DrawRenderBatchActive();
                double end = ThreadMs();
                Flush += end - f0;
                total += end - start;
            };
            Flush = 0;
            var fingerprint = new FrameFingerprint(_host.Loop.TextMeasurer);
            var fingerprintContext = new DrawContext(fingerprint, new RectF(0, 0, GameLoop.DesignSize.X, GameLoop.DesignSize.Y));
            for (int i = 0; i < frames; i++)
            {
                if (!_pressed)
                {
                    input.Enqueue(InputEvent.Move(new Vector2(360, 1100)));
                    input.Enqueue(InputEvent.Down(new Vector2(360, 1100)));
                    _pressed = true;
                }
                // Up and down by 800 units, over and over: rows keep entering and leaving the list.
                _frame++;
                float y = 1100 - 800 * MathF.Abs(MathF.Sin(_frame * 0.02f));
                input.Enqueue(InputEvent.Move(new Vector2(360, y)));
                if (i == frames - 1 && Shots != null) _host.SaveScreenshot(Path.Combine(Shots, "game.png"));
                start = ThreadMs();
                _host.StepFrameDrawn();
                // The check's walk alone, and the same frame's calls, recorded after it (not counted in the total).
                double c0 = ThreadMs();
                fingerprint.Reset();
                _host.Loop.Draw(fingerprintContext);
                check += ThreadMs() - c0;
                _recorder.Begin();
                _host.Loop.Draw(_recordContext);
                recorded.Add(_recorder.Take());
            }
            _host.BeforeSwap = null;
            _host.Loop.FrameEnded -= Updated;
            LastFrame = recorded[^1];
            return (total / frames, update / frames, check / frames, recorded);
        }
    }
}
