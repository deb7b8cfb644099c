/*
 * Gives each key a number that doubles as its index in the sampled key states. Bindings are stored
 * by member name, so renaming a key makes stored texts that use it unreadable.
 */
namespace Dashway.Engine.Input;

/// <summary>Keyboard keys (numbered as the window system numbers them).</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// The digits must stay consecutive: KeyNames labels them by their distance from D0.
    /// </summary>
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock = 280, ScrollLock, NumLock, PrintScreen, Pause,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper, Menu,
}

internal static class Keys
{
    /// <summary>
    /// Array length, not how many keys exist: Menu is 348, so 349. Menu must stay the highest
    /// value, or SetKey ignores keys above it.
    /// </summary>
    public const int Count = (int)Key.Menu + 1;

    /// <summary>Every named key, for sources that poll them one by one.</summary>
    public static readonly Key[] All = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
}
