/*
 * Carries raw input from a host to InputState: a factory method fills the fields its kind needs,
 * Enqueue queues the event, and BeginFrame replays the queue in order. Other fields keep their
 * defaults, so check Kind before reading them.
 */
using System.Numerics;

namespace Trivium.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    /// <summary>
    /// BeginFrame keeps no state for this kind; readers find it in InputState.Events.
    /// </summary>
    Text,
    /// <summary>Files were dropped on the window (<see cref="InputEvent.Paths"/>).</summary>
    FilesDropped,
}

/// <summary>One raw input event as a host latched it between frames, in design units.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    float Wheel = 0,
    Key Key = Key.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    bool Repeat = false,
    int Codepoint = 0,
    IReadOnlyList<string>? Paths = null)
{
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    /// <summary>
    /// Amounts add up within a frame: 1 then -1 leaves 0.
    /// </summary>
    public static InputEvent Scroll(Vector2 p, float amount) => new(InputEventKind.Wheel, p, amount);
    /// <summary>
    /// A repeat keeps the key held but does not count as pressed.
    /// </summary>
    public static InputEvent KeyPress(Key k, KeyModifiers m = KeyModifiers.None, bool repeat = false) => new(InputEventKind.KeyDown, Key: k, Modifiers: m, Repeat: repeat);
    public static InputEvent KeyRelease(Key k) => new(InputEventKind.KeyUp, Key: k);
    public static InputEvent Char(int codepoint) => new(InputEventKind.Text, Codepoint: codepoint);
    /// <summary>
    /// Keeps the caller's list itself, so it must not change after queuing.
    /// </summary>
    public static InputEvent Dropped(IReadOnlyList<string> paths) => new(InputEventKind.FilesDropped, Paths: paths);
}
