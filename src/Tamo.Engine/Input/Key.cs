namespace Tamo.Engine;

/// <summary>
/// Keyboard keys, each member the key its name says (letters, digits of the main row, function keys,
/// arrows and the US-layout punctuation keys). <see cref="Escape"/> also stands for the Android back key.
/// </summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    // A summary per key would only repeat its name.
#pragma warning disable CS1591
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
#pragma warning restore CS1591
}
