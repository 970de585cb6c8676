using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Trivium.Engine.Audio;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using RL = Raylib_cs.Raylib;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "Trivium";

    /// <summary>Folder with the shipped TTF faces (the game's Assets/Fonts).</summary>
    public required string FontsFolder { get; init; }

    /// <summary>A PNG for the window icon; ignored when missing.</summary>
    public string? IconPath { get; init; }

    /// <summary>Window size in screen units; null picks one that fits the monitor.</summary>
    public (int Width, int Height)? Size { get; init; }

    public int FramesPerSecond { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>
    /// 4x multisampling of the window when it is drawn directly (<see cref="PartialRedraw"/> off); shapes
    /// smooth their own edges, so they stay smooth without it.
    /// </summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Log frame rate and processor use every few seconds.</summary>
    public bool LogPerformance { get; init; }

    /// <summary>
    /// Keep the picture in a texture of the window's pixels and redraw only the part of it that changed
    /// (then copy it to the window), so a small animation costs the pixels it moves.
    /// </summary>
    public bool PartialRedraw { get; init; } = true;
}

/// <summary>What <see cref="WindowHost.Run"/> stops at.</summary>
public sealed record RunOptions
{
    /// <summary>Stop after this many drawn frames (0: run until the window is closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>With <see cref="MaxFrames"/>: the PNG written from the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called once, on the window's thread, right after the first frame is presented.</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>Ends the run as closing the window would, from any thread (a signal, for one); seen within a few milliseconds, idle or not.</summary>
    public CancellationToken Stop { get; init; }
}

/// <summary>
/// The desktop window: a portrait, resizable raylib window showing the design space letterboxed, with
/// audio and the clipboard. The frame loop paces itself: after each frame it polls input
/// about every millisecond until the next frame is due, latching every change it sees, so a press and
/// release shorter than a frame still reach the game as a click. Minimised, it draws nothing and wakes
/// ten times a second to keep game time and network work going.
/// A frame whose draw calls equal those of the picture on screen is not drawn again (<see cref="FramePacer"/>;
/// the scene is walked once more for that check, so behaviours' OnDraw must only draw). When nothing has
/// changed or happened for a quarter of a second, the loop goes idle: it polls input every few
/// milliseconds, runs a frame only ten times a second, at the next scheduled call or timed wait, or at
/// once when input, posted work or a finished task arrives, and draws only frames whose picture changed.
/// </summary>
public sealed class WindowHost : IDisposable, Trivium.Engine.Automation.IAutomationHost
{
    /// <summary>Smallest window, in screen units.</summary>
    public static readonly (int W, int H) MinimumSize = (270, 480);

    private readonly WindowHostOptions _options;
    private readonly ILogger _log;
    private readonly StopwatchClock _clock = new();
    private readonly RaylibFonts _fonts;
    private readonly RaylibTextureFactory _textures;
    private readonly DrawContext _drawContext;
    private readonly FramePacer _pacer;
    private Vector2 _shownSize;
    private long _shownExposures;
    private bool _shownFocused;
    private double _lastDrawn = double.NegativeInfinity;
    private readonly InputLatch _input;
    private readonly X11ButtonWatch? _buttons;
    private string? _screenshotRequest;
    /// <summary>Automation requests for the picture on screen; touched on the loop's thread only.</summary>
    private readonly List<TaskCompletionSource<byte[]?>> _frameRequests = new();
    private Vector2 _lastSize;
    private double _lastResize = double.NegativeInfinity;
    private bool _disposed;

    public WindowHost(WindowHostOptions options, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggers);
        _options = options;
        _log = loggers.CreateLogger<WindowHost>();

        // Fail before a window appears when the faces cannot be read.
        _fonts = new RaylibFonts(FontFiles.In(options.FontsFolder), loggers.CreateLogger<RaylibFonts>());

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // AlwaysRun: raylib would otherwise block in its event poll while minimised; this loop sleeps itself
        // there and keeps game time, timers and streams going.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // The canvas of partial redraws has one sample a pixel (shapes smooth their own edges), so the window needs no more.
        if (options.Msaa && !options.PartialRedraw) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(405, 720, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0); // paced here, see Run
        PlaceWindow();
        SetIcon();
        RL.SetWindowMinSize(MinimumSize.W, MinimumSize.H);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);

        Loop = new GameLoop(_clock, loggers);
        Renderer = new RaylibRenderer(_fonts);
        Renderer.Init();
        _drawContext = new DrawContext(Renderer, new RectF(0, 0, GameLoop.DesignSize.X, GameLoop.DesignSize.Y));
        _pacer = new FramePacer(Loop, _fonts, IdlePeriod);
        _textures = new RaylibTextureFactory(Loop.MainThread) { LargestScale = LargestScale() };
        Audio = new RaylibAudioDevice(loggers.CreateLogger<RaylibAudioDevice>());
        _buttons = X11ButtonWatch.TryOpen();
        _buttons?.WatchExposure();
        _input = new InputLatch(Loop.Input, _buttons);

        Loop.TextMeasurer = _fonts;
        Loop.Services.Set<ITextureFactory>(_textures);
        Loop.Services.Set<IAudioDevice>(Audio);
        Clipboard = new RaylibClipboard();
        Loop.Services.Set<IClipboard>(Clipboard);
        _lastSize = WindowSize();
        _log.LogInformation("Window opened; audio {Audio}, raw button events {Raw}, exposure events {Expose}", Audio.IsAvailable ? "on" : "off", _buttons != null ? "on" : "off",
            _buttons?.WatchesExposure == true ? "on" : "off");
    }

    public GameLoop Loop { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibAudioDevice Audio { get; }

    /// <summary>The system clipboard, through the window.</summary>
    public RaylibClipboard Clipboard { get; }

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Frames drawn so far (frames whose picture equals the one shown are not drawn again).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Where the window's Expose events cannot be read, an unchanged picture is still redrawn this often
    /// (seconds), for what another window may have uncovered.
    /// </summary>
    public const double RefreshAtLeastEvery = 2;

    /// <summary>While idle, a frame runs at least this often (seconds).</summary>
    public const double IdlePeriod = 0.1;

    /// <summary>While idle, input is polled this often (milliseconds).</summary>
    public const int IdlePollMilliseconds = 8;

    /// <summary>Whether the loop is idle (nothing changed or happened for a while; frames run rarely).</summary>
    public bool IsIdle => _pacer.IsIdle;

    /// <summary>Called on the loop's thread in every drawn frame just before the buffer swap (measuring runs).</summary>
    public Action? BeforeSwap { get; set; }

    private bool _forceDraw;

    /// <summary>
    /// Runs one frame and draws it even when its picture is unchanged, as <see cref="Run"/> would draw a
    /// changing frame (for measuring runs that drive the window themselves).
    /// </summary>
    public void StepFrameDrawn()
    {
        using var current = Loop.Context.Enter();
        Loop.RunFrame();
        Audio.Update();
        _forceDraw = true;
        DrawFrame(out _);
        FramesRun++;
        FramesDrawn++;
    }

    /// <summary>Asks for the next drawn frame to be written as a PNG to <paramref name="path"/> (made absolute here).</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshotRequest = Path.GetFullPath(path);
    }

    /// <summary>Runs frames until the window is closed (or <see cref="RunOptions.MaxFrames"/> frames are drawn).</summary>
    public void Run(RunOptions? run = null)
    {
        run ??= new RunOptions();
        // The window's thread runs this game for the whole run: its polls, frames and drawing, and no
        // switch of the current context every frame.
        using var current = Loop.Context.Enter();
        double period = 1.0 / Math.Max(1, _options.FramesPerSecond);
        double next = _clock.Now;
        var perf = new PerfCounter(_clock.Now);
        double nextPerfLog = _clock.Now + 5;
        double lastMinimisedFrame = double.NegativeInfinity;

        _closeRequested = false;
        _stop = run.Stop;
        while (!CloseRequested())
        {
            if (_options.LogPerformance && _clock.Now >= nextPerfLog)
            {
                nextPerfLog = _clock.Now + 5;
                var (fps, drawnFps, cpu, thread, update, draw, swap) = perf.Take(_clock.Now);
                _log.LogInformation("{Fps:F1} frames a second, {Drawn:F1} drawn; CPU {Cpu:F1} % of one core (loop thread {Thread:F1} %); per frame: update {Update:F2} ms, draw {Draw:F2} ms; per drawn frame: buffer swap {Swap:F2} ms{Minimised}",
                    fps, drawnFps, cpu, thread, update, draw, swap, RL.IsWindowMinimized() ? " (minimised)" : "");
            }
            if (RL.IsWindowMinimized() && run.MaxFrames == 0)
            {
                // No drawing; keep streams fed and game time, timers and network work moving at 10 Hz.
                Thread.Sleep(20);
                Poll();
                Audio.Update();
                if (_clock.Now - lastMinimisedFrame >= 0.1)
                {
                    lastMinimisedFrame = _clock.Now;
                    Loop.RunFrame();
                    perf.Skipped(_clock.Now - lastMinimisedFrame, 0);
                }
                next = _clock.Now;
                _pacer.Invalidate(); // repaint at once when restored
                continue;
            }

            double frameStart = _clock.Now;
            if (_input.ToggleFullscreenRequested)
            {
                _input.ToggleFullscreenRequested = false;
                RL.ToggleBorderlessWindowed();
            }
            Loop.RunFrame();
            Audio.Update();
            double updated = _clock.Now;
            bool last = run.MaxFrames > 0 && FramesRun + 1 >= run.MaxFrames;
            if (last && run.ScreenshotPath != null) SaveScreenshot(run.ScreenshotPath);

            double? drawn = DrawFrame(out var decision);
            _closeRequested |= RL.WindowShouldClose(); // the buffer swap polls events too
            double swapEnd = _clock.Now;
            if (drawn is { } swapStart)
            {
                _input.Latch(CurrentLetterbox());
                FramesDrawn++;
                if (FramesDrawn == 1) run.FirstFrameShown?.Invoke();
                perf.Frame(updated - frameStart, swapStart - updated, swapEnd - swapStart);
            }
            else perf.Skipped(updated - frameStart, swapEnd - updated);
            FramesRun++;
            if (FramesRun == 1)
            {
                var dpi = RL.GetWindowScaleDPI();
                _log.LogInformation("Window {W}x{H}, {PW}x{PH} pixels, scale {Dpi}", RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetRenderWidth(), RL.GetRenderHeight(), dpi.X);
            }
            if (last) break;

            if (decision.Idle && run.MaxFrames == 0)
            {
                WaitIdle(decision.WakeAt);
                next = _clock.Now;
                continue;
            }
            // Fixed-rate deadlines; with vsync the swap itself also waits for the display.
            next += period;
            if (swapEnd - next > period) next = swapEnd; // far behind: do not try to catch up
            PollUntil(next);
        }
    }

    /// <summary>
    /// Sleeps in short steps, polling input, until <paramref name="wakeAt"/> or until the game has work
    /// (input, posted work, a finished task), the window changes size or focus, or it is to close.
    /// </summary>
    private void WaitIdle(double wakeAt)
    {
        double lastAudio = _clock.Now;
        while (_clock.Now < wakeAt)
        {
            Thread.Sleep(IdlePollMilliseconds);
            Poll();
            if (_clock.Now - lastAudio >= 0.02)
            {
                lastAudio = _clock.Now;
                Audio.Update();
            }
            if (_closeRequested || _stop.IsCancellationRequested || Loop.HasWorkWaiting || _input.ToggleFullscreenRequested) return;
            if (WindowSize() != _shownSize || RL.IsWindowFocused() != _shownFocused || RL.IsWindowMinimized()) return;
            if (_buttons != null && _buttons.Exposures != _shownExposures) return;
        }
    }

    /// <summary>Polls input about every millisecond until <paramref name="deadline"/>.</summary>
    private void PollUntil(double deadline)
    {
        while (deadline - _clock.Now > 0.0008)
        {
            Thread.Sleep(1);
            Poll();
        }
    }

    private bool _closeRequested;
    private CancellationToken _stop;

    /// <summary>
    /// Polls events and latches input. Raylib reports a close request only until the next poll, and we
    /// poll many times a frame, so the request is remembered here.
    /// </summary>
    private void Poll()
    {
        RL.PollInputEvents();
        _closeRequested |= RL.WindowShouldClose();
        _input.Latch(CurrentLetterbox());
    }

    private bool CloseRequested() => _closeRequested || _stop.IsCancellationRequested || RL.WindowShouldClose();

    /// <summary>
    /// Draws the scene unless it would draw exactly the picture already shown; returns the clock time at
    /// which the buffer swap started (null when the frame was not drawn).
    /// </summary>
    private double? DrawFrame(out FrameDecision decision)
    {
        double now = _clock.Now;
        var size = WindowSize();
        if (size != _lastSize)
        {
            _lastSize = size;
            _lastResize = now;
        }
        bool focused = RL.IsWindowFocused();
        // What another window uncovered is drawn again: at its Expose events, or now and then where they cannot be read.
        long exposures = _buttons?.Exposures ?? 0;
        bool uncovered = _buttons?.WatchesExposure == true ? exposures != _shownExposures : now - _lastDrawn >= RefreshAtLeastEvery;
        bool force = _forceDraw || _shownSize != size || focused != _shownFocused || _screenshotRequest != null || _frameRequests.Count > 0 || uncovered;
        decision = _pacer.Decide(now, force);
        if (!decision.Draw) return null;
        _forceDraw = false;
        _pacer.Shown();
        _shownExposures = exposures;
        _shownSize = size;
        _shownFocused = focused;
        _lastDrawn = now;

        _fonts.Settling = now - _lastResize < 0.3;
        var lb = CurrentLetterbox();
        if (_options.PartialRedraw && EnsureCanvas(out bool fresh))
        {
            RectF? only = !fresh && decision.Damage is { } damage ? WholePixels(lb.ToWindow(damage), lb.Density) : null;
            RL.BeginTextureMode(_canvas);
            // The canvas is in pixels; the renderer draws in window units.
            if (lb.Density != 1f) Rlgl.Scalef(lb.Density, lb.Density, 1f);
            Renderer.BeginFrame(lb, _clock.Now, only, intoTexture: true);
            Loop.Draw(_drawContext);
            Renderer.EndFrame();
            RL.EndTextureMode();
            RL.BeginDrawing();
            CopyCanvas();
        }
        else
        {
            RL.BeginDrawing();
            Renderer.BeginFrame(lb, _clock.Now);
            Loop.Draw(_drawContext);
            Renderer.EndFrame();
        }
        if (_screenshotRequest is { } path)
        {
            _screenshotRequest = null;
            Capture(path);
        }
        if (_frameRequests.Count > 0) AnswerFrameRequests();
        BeforeSwap?.Invoke();
        double swapStart = _clock.Now;
        RL.EndDrawing();
        return swapStart;
    }

    private RenderTexture2D _canvas;
    private bool _hasCanvas;

    /// <summary>The canvas at the window's pixel size (made again when that changed: <paramref name="fresh"/>); false when none can be made.</summary>
    private bool EnsureCanvas(out bool fresh)
    {
        fresh = false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w <= 0 || h <= 0) return false;
        if (_hasCanvas && _canvas.Texture.Width == w && _canvas.Texture.Height == h) return true;
        if (_hasCanvas) RL.UnloadRenderTexture(_canvas);
        _canvas = LoadCanvas(w, h);
        _hasCanvas = _canvas.Id != 0 && _canvas.Texture.Id != 0;
        if (!_hasCanvas) _log.LogWarning("No render texture of {W}x{H}: every frame is drawn whole", w, h);
        fresh = true;
        return _hasCanvas;
    }

    /// <summary>
    /// A render texture with a colour buffer only: 2D drawing tests no depth, and raylib's own render
    /// textures carry a depth buffer of the same size that every clear would fill (a software driver
    /// keeps it in memory). A zero id when the framebuffer cannot be made.
    /// </summary>
    private static unsafe RenderTexture2D LoadCanvas(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        target.Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (colour != 0) Rlgl.FramebufferAttach(target.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        if (colour != 0) Rlgl.UnloadTexture(colour);
        Rlgl.UnloadFramebuffer(target.Id);
        return default;
    }

    /// <summary>Copies the canvas to the window's buffer pixel for pixel (a framebuffer blit: no shading, no blending).</summary>
    private void CopyCanvas()
    {
        const int readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, framebuffer = 0x8D40, colourBit = 0x4000;
        Rlgl.DrawRenderBatchActive();
        int w = _canvas.Texture.Width, h = _canvas.Texture.Height;
        Rlgl.BindFramebuffer(readFramebuffer, _canvas.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, colourBit);
        Rlgl.BindFramebuffer(framebuffer, 0);
    }

    // Raylib-cs declares rlBlitFramebuffer without its parameters; raylib's own takes the two rectangles and the buffers.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The rectangle grown to whole pixels (window units of <paramref name="density"/> pixels).</summary>
    private static RectF WholePixels(RectF r, float density)
    {
        float x0 = MathF.Floor(r.X * density) / density, y0 = MathF.Floor(r.Y * density) / density;
        float x1 = MathF.Ceiling(r.Right * density) / density, y1 = MathF.Ceiling(r.Bottom * density) / density;
        return RectF.FromEdges(x0, y0, x1, y1);
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(image, path)) _log.LogError("Screenshot could not be written to {Path}", path);
            else _log.LogInformation("Screenshot {W}x{H} written to {Path}", image.Width, image.Height, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The next drawn frame (drawn at once, even when unchanged) as a PNG at window resolution.</summary>
    public Task<byte[]?> CaptureFrameAsync(CancellationToken ct)
    {
        var done = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var cancelled = ct.Register(() => done.TrySetCanceled(ct));
        // The registration would otherwise live as long as the caller's token.
        done.Task.ContinueWith(static (_, r) => ((CancellationTokenRegistration)r!).Dispose(), cancelled,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Loop.MainThread.Post(() => _frameRequests.Add(done));
        return done.Task;
    }

    /// <summary>F11 goes to the window's full-screen switch, as the key itself does; other keys go to the game.</summary>
    public bool TakeHostKey(Key key, KeyModifiers modifiers)
    {
        if (key != Key.F11) return false;
        _input.ToggleFullscreenRequested = true;
        return true;
    }

    private unsafe void AnswerFrameRequests()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        byte[]? png = null;
        try
        {
            int size = 0;
            var ext = ".png"u8.ToArray().Append((byte)0).ToArray();
            fixed (byte* e = ext)
            {
                var data = RL.ExportImageToMemory(image, (sbyte*)e, &size);
                if (data != null)
                {
                    png = new ReadOnlySpan<byte>(data, size).ToArray();
                    RL.MemFree(data);
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        foreach (var r in _frameRequests) r.TrySetResult(png);
        _frameRequests.Clear();
    }

    private static Vector2 WindowSize() => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    private static float Density()
    {
        int sw = RL.GetScreenWidth();
        return sw > 0 ? Math.Max(1f, RL.GetRenderWidth() / (float)sw) : 1f;
    }

    /// <summary>Pixels per design unit in the largest window this host can get: its largest monitor, or the window when that is larger.</summary>
    private static float LargestScale()
    {
        var sizes = new List<Vector2> { WindowSize() };
        for (int i = 0, n = RL.GetMonitorCount(); i < n; i++) sizes.Add(new Vector2(RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        return Letterbox.LargestScale(GameLoop.DesignSize, sizes, Density());
    }

    private static Letterbox CurrentLetterbox() => Letterbox.Fit(GameLoop.DesignSize, WindowSize(), Density());

    /// <summary>A size that fits the monitor with room for a taskbar and title bar, centred.</summary>
    private void PlaceWindow()
    {
        int w, h;
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (_options.Size is { } s) (w, h) = (s.Width, s.Height);
        else (w, h) = FitMonitor(mw, mh);
        RL.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
        }
    }

    /// <summary>
    /// The opening size for a monitor of <paramref name="mw"/> x <paramref name="mh"/>: 80 % of its height
    /// (a 1366x768 laptop gets 614 high, whole with its taskbar), at most 900, portrait 9:16.
    /// </summary>
    public static (int W, int H) FitMonitor(int mw, int mh)
    {
        int h = mh > 0 ? Math.Clamp((int)(mh * 0.8), MinimumSize.H, 900) : 720;
        int w = (int)MathF.Round(h * GameLoop.DesignSize.X / GameLoop.DesignSize.Y);
        if (mw > 0 && w > mw * 0.9f)
        {
            w = (int)(mw * 0.9f);
            h = (int)MathF.Round(w * GameLoop.DesignSize.Y / GameLoop.DesignSize.X);
        }
        return (w, h);
    }

    private void SetIcon()
    {
        if (_options.IconPath is not { } icon || !File.Exists(icon)) return;
        var image = RL.LoadImage(icon);
        if (image.Width <= 0) return;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The scene first: its behaviours release textures and sources while the context still exists.
        Loop.Dispose();
        Loop.MainThread.Drain(e => _log.LogError(e, "Work posted during shutdown failed"));
        foreach (var r in _frameRequests) r.TrySetResult(null);
        _frameRequests.Clear();
        _fonts.Dispose();
        Renderer.Dispose();
        if (_hasCanvas) RL.UnloadRenderTexture(_canvas);
        _hasCanvas = false;
        _textures.Closed = true;
        Audio.Dispose();
        _buttons?.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Processor time of the calling thread in seconds (Linux; NaN elsewhere).</summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return double.NaN;
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of stat (user and system time in clock ticks, 100 a second); 3 is the first after the name.
            return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }

    /// <summary>Processor use and frame rate over a period.</summary>
    private sealed class PerfCounter(double start)
    {
        private double _since = start;
        private TimeSpan _cpu = Environment.CpuUsage.TotalTime;
        private double _threadCpu = ThreadCpuSeconds();
        private int _frames;
        private double _update, _draw, _swap;

        private int _skipped;

        public void Skipped(double update, double check)
        {
            _skipped++;
            _update += update;
            _draw += check;
        }

        public void Frame(double update, double draw, double swap)
        {
            _frames++;
            _update += update;
            _draw += draw;
            _swap += swap;
        }

        public (double Fps, double DrawnFps, double Cpu, double ThreadCpu, double UpdateMs, double DrawMs, double SwapMs) Take(double now)
        {
            var cpu = Environment.CpuUsage.TotalTime;
            double thread = ThreadCpuSeconds();
            double wall = Math.Max(now - _since, 1e-6);
            int all = Math.Max(_frames + _skipped, 1);
            var r = ((_frames + _skipped) / wall, _frames / wall, (cpu - _cpu).TotalSeconds / wall * 100, (thread - _threadCpu) / wall * 100,
                _update / all * 1000, _draw / all * 1000, _swap / Math.Max(_frames, 1) * 1000);
            _since = now;
            _cpu = cpu;
            _threadCpu = thread;
            _frames = _skipped = 0;
            _update = _draw = _swap = 0;
            return r;
        }
    }
}
