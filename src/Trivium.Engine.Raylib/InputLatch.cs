using System.Numerics;
using Raylib_cs;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using RL = Raylib_cs.Raylib;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>
/// Turns raylib's polled input state into the game's events. raylib keeps only the state seen at each
/// poll, so this is called after every poll (about once a millisecond between frames) and enqueues each
/// change it observes: pointer moves, presses and releases with their positions, wheel steps, key
/// presses (from raylib's press queue, so a tap shorter than a poll still counts), repeats, releases and
/// typed characters, and files dropped on the window. Where the X server's raw button events can be read (<see cref="X11ButtonWatch"/>),
/// a press and release that raylib never showed (both inside one poll) are added as a click once raylib
/// has polled twice more without reporting them.
/// </summary>
public sealed class InputLatch(InputState input, X11ButtonWatch? watch = null)
{
    private static readonly (KeyboardKey Native, Key Key)[] Map = BuildMap();
    private static readonly Dictionary<int, Key> ByNative = Map.ToDictionary(m => (int)m.Native, m => m.Key);

    private readonly List<int> _held = new();
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _mouseDown;
    private readonly ButtonReconciler _reconciler = new();

    /// <summary>Set when F11 was pressed; the host toggles full screen before its next frame.</summary>
    public bool ToggleFullscreenRequested { get; set; }

    public void Latch(Letterbox letterbox)
    {
        var mouse = RL.GetMousePosition();
        var p = letterbox.ToDesign(mouse);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            input.Enqueue(InputEvent.Move(p));
        }
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (watch != null)
        {
            long p0 = watch.Presses, r0 = watch.Releases;
            watch.Drain();
            // Raw events are for the whole screen: ours while the pointer is over the window (or dragging from it).
            _reconciler.Poll(watch.Presses - p0, watch.Releases - r0, RL.IsCursorOnScreen() || down || _mouseDown);
        }
        if (down != _mouseDown)
        {
            _mouseDown = down;
            Button(down, p);
        }
        else if (!down && RL.IsMouseButtonReleased(MouseButton.Left))
        {
            // Pressed and released within one poll, where raylib keeps the release edge.
            Button(true, p);
            Button(false, p);
        }
        else if (down && RL.IsMouseButtonPressed(MouseButton.Left))
        {
            Button(false, p);
            Button(true, p);
        }
        if (watch != null)
        {
            for (int n = _reconciler.Missing(); n > 0; n--)
            {
                Enqueue(!down, p);
                Enqueue(down, p);
            }
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.Enqueue(InputEvent.Scroll(p, wheel));
        if (RL.IsFileDropped()) LatchDroppedFiles();

        var mods = Modifiers();
        // Raylib keeps typed characters and key presses in two separate queues. Each character is put
        // back right after the key press that typed it, so "m" then Tab within one poll still types the
        // "m" into the field that had the focus before the Tab moved it.
        int cp;
        while ((cp = RL.GetCharPressed()) != 0) _chars.Enqueue(cp);
        bool typing = (mods & (KeyModifiers.Control | KeyModifiers.Alt)) == 0;
        int native;
        while ((native = RL.GetKeyPressed()) != 0)
        {
            if (ByNative.TryGetValue(native, out var key))
            {
                if (key == Key.F11) ToggleFullscreenRequested = true;
                else
                {
                    input.Enqueue(InputEvent.KeyPress(key, mods));
                    if (!_held.Contains(native)) _held.Add(native);
                }
            }
            if (typing && TypesText(native) && _chars.Count > 0) input.Enqueue(InputEvent.Char(_chars.Dequeue()));
        }
        while (_chars.Count > 0) input.Enqueue(InputEvent.Char(_chars.Dequeue()));
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var k = (KeyboardKey)_held[i];
            var key = ByNative[_held[i]];
            if (RL.IsKeyPressedRepeat(k)) input.Enqueue(InputEvent.KeyPress(key, mods, repeat: true));
            if (!RL.IsKeyDown(k))
            {
                input.Enqueue(InputEvent.KeyRelease(key));
                _held.RemoveAt(i);
            }
        }
    }

    private readonly Queue<int> _chars = new();

    /// <summary>Files dragged onto the window: their local paths, in one event, the list handed back to raylib.</summary>
    private unsafe void LatchDroppedFiles()
    {
        var list = RL.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
            if (paths.Count > 0) input.Enqueue(InputEvent.Dropped(paths));
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }

    /// <summary>Raylib key codes that type a character: space to grave accent, and the keypad's digits and operators.</summary>
    internal static bool TypesText(int native) =>
        native is >= 32 and <= 96 or >= 320 and <= 334 or 336;

    private void Button(bool down, Vector2 p)
    {
        _reconciler.Sent(down);
        Enqueue(down, p);
    }

    private void Enqueue(bool down, Vector2 p) => input.Enqueue(down ? InputEvent.Down(p) : InputEvent.Up(p));

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>The game's keys by raylib key code: same names, except the digit rows and the keypad.</summary>
    public static (KeyboardKey, Key)[] BuildMap()
    {
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        var list = new List<(KeyboardKey, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            if (key is >= Key.D0 and <= Key.D9) name = digits[key - Key.D0];
            else if (key is >= Key.Keypad0 and <= Key.Keypad9) name = "Kp" + (key - Key.Keypad0);
            else if (key == Key.KeypadEnter) name = "KpEnter";
            if (!Enum.TryParse<KeyboardKey>(name, out var native))
                throw new InvalidOperationException($"No raylib key for {key}");
            list.Add((native, key));
        }
        return list.ToArray();
    }
}
