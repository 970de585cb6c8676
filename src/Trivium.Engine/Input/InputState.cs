using System.Numerics;

namespace Trivium.Engine.Input;

/// <summary>
/// The input of the current frame. Hosts enqueue raw events as they arrive (from any thread); at the
/// start of each frame the loop takes them all, in order, so a press and release that both happen
/// between two frames still make a click.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private List<InputEvent> _incoming = new(64);
    private List<InputEvent> _frame = new(64);
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float WheelThisFrame { get; private set; }
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>The local paths of the files dropped on the window in this frame, in the order dropped.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    private readonly List<string> _dropped = new();

    /// <summary>The events of this frame, in arrival order.</summary>
    public IReadOnlyList<InputEvent> Events => _frame;

    public void Enqueue(in InputEvent e)
    {
        lock (_gate) _incoming.Add(e);
    }

    /// <summary>Whether events arrived that the next frame will take.</summary>
    public bool HasPending
    {
        get
        {
            lock (_gate) return _incoming.Count > 0;
        }
    }

    /// <summary>A key went down in this frame (key repeats do not count).</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    public bool IsHeld(Key key) => _held.Contains(key);

    internal void BeginFrame()
    {
        lock (_gate)
        {
            (_incoming, _frame) = (_frame, _incoming);
            _incoming.Clear();
        }
        _pressed.Clear();
        _released.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        WheelThisFrame = 0;
        _dropped.Clear();
        foreach (var e in _frame)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    PointerHeld = true;
                    PointerPressedThisFrame = true;
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    PointerHeld = false;
                    PointerReleasedThisFrame = true;
                    break;
                case InputEventKind.Wheel:
                    WheelThisFrame += e.Wheel;
                    break;
                case InputEventKind.KeyDown:
                    Modifiers = e.Modifiers;
                    if (!e.Repeat) _pressed.Add(e.Key);
                    _held.Add(e.Key);
                    break;
                case InputEventKind.FilesDropped:
                    if (e.Paths != null) _dropped.AddRange(e.Paths);
                    break;
                case InputEventKind.KeyUp:
                    _held.Remove(e.Key);
                    _released.Add(e.Key);
                    break;
            }
        }
    }
}
