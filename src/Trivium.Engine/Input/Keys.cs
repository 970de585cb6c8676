namespace Trivium.Engine.Input;

/// <summary>Keys the game reacts to. Hosts map their native key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Enter, KeypadEnter, Escape, Tab, Backspace, Delete, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

public static class KeyExtensions
{
    /// <summary>The digit 0..9 a key types (top row or keypad), or -1.</summary>
    public static int Digit(this Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => key - Key.D0,
        >= Key.Keypad0 and <= Key.Keypad9 => key - Key.Keypad0,
        _ => -1,
    };

    public static bool IsEnter(this Key key) => key is Key.Enter or Key.KeypadEnter;
}
