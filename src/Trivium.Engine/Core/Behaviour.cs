using System.Collections;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Core;

/// <summary>
/// Logic attached to a node. Lifecycle: <see cref="Awake"/> once when it joins a running scene,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> each time it becomes active in the hierarchy or
/// stops being so, <see cref="Start"/> once before its first <see cref="Update"/>, <see cref="Update"/>
/// every frame while active, <see cref="OnDestroy"/> when its node is destroyed.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;

    internal bool Awoken, Started, Destroyed, IsEnabledInLoop;

    /// <summary>The loop running this behaviour's scene. Valid from <see cref="Awake"/> on.</summary>
    public GameLoop Loop => Node.Loop ?? throw new InvalidOperationException($"{GetType().Name} is not part of a running scene.");

    public FrameTime Time => Loop.Time;

    public InputState Input => Loop.Input;

    public ILogger Log => Loop.LoggerFor(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var loop = Node?.Loop;
            if (loop == null || !Node!.ActiveInHierarchy) return;
            if (value) loop.Enable(this);
            else loop.Disable(this);
        }
    }

    /// <summary>Whether the behaviour (or its node) was destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    public bool IsActiveAndEnabled => _enabled && Node != null && Node.ActiveInHierarchy && !Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called in the layout pass after this node's rectangle is known and before its children are placed.</summary>
    protected internal virtual void OnLayout() { }

    /// <summary>Draws this node's own content; children are drawn afterwards, on top.</summary>
    protected internal virtual void OnDraw(DrawContext ctx) { }

    /// <summary>Draws over this node's children (focus rings, overlays).</summary>
    protected internal virtual void OnDrawAfterChildren(DrawContext ctx) { }

    // ---- routines ------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first yield and is then
    /// resumed by the loop; it ends when this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            Node?.Loop?.LoggerFor(GetType()).LogWarning("Routine not started: {Behaviour} on {Node} is inactive", GetType().Name, Node.Path);
            return Routine.Finished;
        }
        return Loop.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Node?.Loop?.Routines.StopAll(this);

    // ---- scheduled calls ----------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now. Use nameof(Method) for the name.</summary>
    public void Invoke(string name, Action action, double delay) => Loop.Scheduler.Schedule(this, name, action, delay, 0);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, double delay, double interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval));
        Loop.Scheduler.Schedule(this, name, action, delay, interval);
    }

    public void CancelInvoke(string name) => Node?.Loop?.Scheduler.Cancel(this, name);

    public void CancelInvoke() => Node?.Loop?.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => Node?.Loop?.Scheduler.IsScheduled(this, name) ?? false;

    public override string ToString() => $"{GetType().Name} on {Node?.Path}";
}
