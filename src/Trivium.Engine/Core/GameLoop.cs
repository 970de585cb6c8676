using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Core;

/// <summary>
/// Runs one scene. Each frame: drain posted work, take input and deliver it to widgets, start
/// pending behaviours, update active behaviours, resume routines, run due scheduled calls, lay out.
/// Drawing is a separate call so that headless tests can skip it.
/// </summary>
public sealed class GameLoop : IDisposable
{
    /// <summary>The design space every layout is written in.</summary>
    public static readonly Vector2 DesignSize = new(720, 1280);

    /// <summary>Longest frame the behaviours are told about; a stall (window drag, debugger) does not become one huge step.</summary>
    public const float MaxDeltaTime = 0.25f;

    private readonly IClock _clock;
    private readonly ILoggerFactory _loggers;
    private readonly Dictionary<Type, ILogger> _loggerCache = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startScratch = new();
    private double _lastNow;
    private bool _disposed;
    private readonly Action<Exception> _postedWorkFailed;

    public GameLoop(IClock clock, ILoggerFactory? loggers = null)
    {
        _clock = clock;
        _loggers = loggers ?? NullLoggerFactory.Instance;
        Log = _loggers.CreateLogger("Trivium.Engine");
        _postedWorkFailed = e => Log.LogError(e, "Posted work failed"); // one delegate, not one per frame
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Events = new EventSystem(this);
        _lastNow = clock.Now;
        Time.Now = 0;
        Root = new Node("Root");
        Root.SetRect(0, 0, DesignSize.X, DesignSize.Y);
        Root.AttachAsRoot(this);
    }

    public Node Root { get; }
    public FrameTime Time { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public EventSystem Events { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    /// <summary>This game's single instances and services; current while the loop runs a frame.</summary>
    public GameContext Context { get; } = new();
    public ServiceRegistry Services => Context.Services;
    public ILoggerFactory LoggerFactory => _loggers;
    public ILogger Log { get; }

    /// <summary>The measurer used for text layout (the host's fonts; an estimate headless).</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>
    /// The clock reading that game time counts from: the reading when the loop was made, fixed by the first
    /// <see cref="RunFrame"/> (NaN until then) and never moved afterwards.
    /// </summary>
    private double _startClock = double.NaN;

    public ILogger LoggerFor(Type type)
    {
        if (!_loggerCache.TryGetValue(type, out var l))
            _loggerCache[type] = l = _loggers.CreateLogger(type.FullName ?? type.Name);
        return l;
    }

    public Node? Find(string path) => Root.Find(path);

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MainThread.ClaimLoopThread();
        using var current = Context.Enter();
        double now = _clock.Now;
        if (double.IsNaN(_startClock)) _startClock = _lastNow;
        Time.DeltaTime = (float)Math.Clamp(now - _lastNow, 0, MaxDeltaTime);
        _lastNow = now;
        Time.Now = now - _startClock;
        Time.FrameCount++;

        bool busy = _frameRequested;
        _frameRequested = false;
        busy |= MainThread.Drain(_postedWorkFailed) > 0;

        Input.BeginFrame();
        busy |= Input.Events.Count > 0;
        try { Events.Process(Input.Events); }
        catch (Exception e) { Log.LogError(e, "Input handling failed"); }

        busy |= StartPending();
        UpdateTree(Root);
        Routines.ResumeAll();
        busy |= Scheduler.RunDue();
        Layout();
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.LogError(e, "End-of-frame work failed"); }
        FrameWasBusy = busy || _frameRequested || Routines.AnyResumesNextFrame;
    }

    private bool _frameRequested;

    /// <summary>
    /// Asks for the next frame to follow at the host's full rate: an animation in progress calls it every
    /// frame (the tweens do). A host that slows down while nothing happens keeps its full rate for it.
    /// </summary>
    public void RequestFrame() => _frameRequested = true;

    /// <summary>
    /// Whether the frame just run did something whose effects the next frames must follow closely: it ran
    /// posted work, input, a behaviour's first start or a scheduled call, a routine resumes on the next
    /// frame, or <see cref="RequestFrame"/> was called. A host may slow down when it is false and the
    /// picture did not change.
    /// </summary>
    public bool FrameWasBusy { get; private set; }

    /// <summary>
    /// Whether a frame run now would have work at once: posted work, input events, a routine whose task or
    /// routine has finished. Hosts check it while they wait for the next frame. Loop thread only.
    /// </summary>
    public bool HasWorkWaiting => !MainThread.IsEmpty || Input.HasPending || Routines.AnyWaitIsOver;

    /// <summary>
    /// The clock reading at which the earliest scheduled call or timed routine wait falls due (infinity when
    /// none is). A host that sleeps between frames wakes for it.
    /// </summary>
    public double NextDueClock
    {
        get
        {
            double due = Math.Min(Scheduler.NextDue, Routines.NextWaitEnd);
            if (double.IsPositiveInfinity(due)) return due;
            double start = double.IsNaN(_startClock) ? _lastNow : _startClock;
            return due + start;
        }
    }

    /// <summary>Raised at the end of every frame, after layout (for example to flush preferences written during the frame).</summary>
    public event Action? FrameEnded;

    /// <summary>Places every active node. Runs at the end of each frame; call it directly when rectangles are needed sooner.</summary>
    public void Layout()
    {
        using var current = Context.Enter();
        Root.Rect = new RectF(0, 0, DesignSize.X, DesignSize.Y);
        Root.LayoutSize = DesignSize;
        Root.WorldScale = Root.Scale;
        Root.WorldAlpha = Root.Alpha;
        LayoutChildren(Root, new RectF(0, 0, DesignSize.X, DesignSize.Y));
    }

    private void LayoutChildren(Node node, RectF clip)
    {
        CallLayout(node);
        var childClip = node.ClipChildren ? clip.Intersect(node.Rect) : clip;
        var parent = node.Rect;
        var children = node.ChildArray;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            float x0 = parent.X + parent.Width * c.AnchorMin.X + c.OffsetMin.X * node.WorldScale;
            float y0 = parent.Y + parent.Height * c.AnchorMin.Y + c.OffsetMin.Y * node.WorldScale;
            float x1 = parent.X + parent.Width * c.AnchorMax.X + c.OffsetMax.X * node.WorldScale;
            float y1 = parent.Y + parent.Height * c.AnchorMax.Y + c.OffsetMax.Y * node.WorldScale;
            var r = RectF.FromEdges(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
            c.LayoutSize = r.Size / MathF.Max(node.WorldScale, 1e-6f);
            c.Rect = r.ScaleAboutCenter(c.Scale);
            c.WorldScale = node.WorldScale * c.Scale;
            c.WorldAlpha = node.WorldAlpha * c.Alpha;
            if (node.CullChildren && !c.Rect.Intersects(childClip)) continue;
            LayoutChildren(c, childClip);
        }
    }

    private void CallLayout(Node node)
    {
        var bs = node.BehaviourArray;
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (!b.IsEnabledInLoop) continue;
            try { b.OnLayout(); }
            catch (Exception e) { LogFailure(e, b, nameof(Behaviour.OnLayout)); }
        }
    }

    /// <summary>Draws the active tree.</summary>
    public void Draw(IRenderer renderer)
    {
        var ctx = new DrawContext(renderer, new RectF(0, 0, DesignSize.X, DesignSize.Y));
        Draw(ctx);
    }

    /// <summary>Draws the active tree into a reusable context (no allocation per frame).</summary>
    public void Draw(DrawContext ctx)
    {
        using var current = Context.Enter();
        DrawNode(Root, ctx, false);
    }

    private void DrawNode(Node node, DrawContext ctx, bool cull)
    {
        if (!node.ActiveInHierarchy || node.WorldAlpha <= 0.001f) return;
        if (cull && !node.Rect.Intersects(ctx.Clip)) return;
        ctx.Alpha = node.WorldAlpha;
        ctx.Scale = node.WorldScale;
        var bs = node.BehaviourArray;
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (!b.IsEnabledInLoop) continue;
            try { b.OnDraw(ctx); }
            catch (Exception e) { LogFailure(e, b, nameof(Behaviour.OnDraw)); }
        }
        var children = node.ChildArray;
        if (children.Length > 0)
        {
            if (node.ClipChildren) ctx.PushClip(node.Rect);
            for (int i = 0; i < children.Length; i++) DrawNode(children[i], ctx, node.CullChildren);
            if (node.ClipChildren) ctx.PopClip();
            ctx.Alpha = node.WorldAlpha;
            ctx.Scale = node.WorldScale;
        }
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (!b.IsEnabledInLoop) continue;
            try { b.OnDrawAfterChildren(ctx); }
            catch (Exception e) { LogFailure(e, b, nameof(Behaviour.OnDrawAfterChildren)); }
        }
    }

    /// <summary>Starts the behaviours enabled since the last frame; true when there were any.</summary>
    private bool StartPending()
    {
        if (_pendingStart.Count == 0) return false;
        _startScratch.Clear();
        _startScratch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startScratch)
        {
            if (b.Started || b.Destroyed) continue;
            if (!b.IsEnabledInLoop) continue; // started when it is enabled again
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { LogFailure(e, b, nameof(Behaviour.Start)); }
        }
        _startScratch.Clear();
        return true;
    }

    private void UpdateTree(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        var bs = node.BehaviourArray;
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (!b.Started || !b.IsEnabledInLoop) continue;
            try { b.Update(); }
            catch (Exception e) { LogFailure(e, b, nameof(Behaviour.Update)); }
        }
        var children = node.ChildArray;
        for (int i = 0; i < children.Length; i++) UpdateTree(children[i]);
    }

    internal void Awaken(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        using var current = Context.Enter();
        try { b.Awake(); }
        catch (Exception e) { LogFailure(e, b, nameof(Behaviour.Awake)); }
    }

    internal void Enable(Behaviour b)
    {
        if (b.IsEnabledInLoop || b.Destroyed) return;
        b.IsEnabledInLoop = true;
        using var current = Context.Enter();
        if (!b.Started) _pendingStart.Add(b);
        try { b.OnEnable(); }
        catch (Exception e) { LogFailure(e, b, nameof(Behaviour.OnEnable)); }
    }

    internal void Disable(Behaviour b)
    {
        if (!b.IsEnabledInLoop) return;
        b.IsEnabledInLoop = false;
        using var current = Context.Enter();
        Routines.StopAll(b);
        try { b.OnDisable(); }
        catch (Exception e) { LogFailure(e, b, nameof(Behaviour.OnDisable)); }
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b.Destroyed) return;
        using var current = Context.Enter();
        Disable(b);
        b.Destroyed = true;
        Scheduler.CancelAll(b);
        try { b.OnDestroy(); }
        catch (Exception e) { LogFailure(e, b, nameof(Behaviour.OnDestroy)); }
    }

    private void LogFailure(Exception e, Behaviour b, string phase) =>
        LoggerFor(b.GetType()).LogError(e, "{Phase} of {Behaviour} on {Node} failed", phase, b.GetType().Name, b.Node?.Path);

    /// <summary>Tears the scene down: every behaviour gets OnDisable and OnDestroy.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        using var current = Context.Enter();
        foreach (var c in Root.Children.ToArray()) c.Destroy();
        foreach (var b in Root.Behaviours.ToArray()) DestroyBehaviour(b);
        Events.Reset();
        _disposed = true;
    }
}

/// <summary>A text measurer for hosts without fonts: average glyph widths of the body faces.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size)
    {
        float per = face == FontFace.Display ? 0.6f : face == FontFace.BodyBold ? 0.56f : 0.52f;
        return text.Length * size * per;
    }
}
