using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse, keys, wheel and typed characters into <see cref="InputState"/>; run it before each frame.
/// Key presses and characters come from the window library's queues and buttons from the X input events of
/// the window, so every press and release reaches the game in order, even several between two frames.
/// Where the display has no X input 2, the pointer is read from the polled state instead.
/// </summary>
public static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyOfNative = KeyMap.ToDictionary(k => k.Native, k => k.Key);
    // Whether the last change queued for each key was a press.
    private static readonly bool[] _keyQueuedDown = new bool[(int)Key.Grave + 1];
    private static XInputButtons? _buttons;

    /// <summary>Where button presses come from: "X input events" or why the polled state is used instead.</summary>
    public static string ButtonSource { get; private set; } = "the window is not open";

    /// <summary>Starts reading the window's button events; the window calls this once it is open.</summary>
    internal static void Attach(string title)
    {
        Array.Clear(_keyQueuedDown);
        _buttons = XInputButtons.Open(title, out string? reason);
        ButtonSource = _buttons != null ? "X input events" : "the polled button state (" + reason + ")";
        if (_buttons == null) EngineLog.Warn("pointer buttons: quick clicks may be missed: " + ButtonSource);
    }

    /// <summary>Stops reading; the window calls this when it closes.</summary>
    internal static void Detach()
    {
        _buttons?.Dispose();
        _buttons = null;
        ButtonSource = "the window is not open";
    }

    /// <summary>Feeds this frame's mouse, keys, wheel and typed characters into <see cref="InputState"/>; the left button is touch 0.</summary>
    public static void Poll()
    {
        if (!RaylibWindow.IsOpen) return;
        RaylibWindow.TrackSize();
        var m = RL.GetMousePosition();
        // Touches count from the bottom-left of the screen.
        var pointer = new Vector2(m.X, Display.Height - m.Y);
        if (_buttons != null)
        {
            _buttons.Poll(Display.Height);
            pointer = _buttons.Position ?? pointer;
        }
        else PollButtonState();
        InputState.SetPointerPosition(pointer);
        PollKeys();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            foreach (char ch in char.ConvertFromUtf32(c)) InputState.QueueTypedChar(ch);
    }

    private static void PollButtonState()
    {
        InputState.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        InputState.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        InputState.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputState.AddScroll(wheel);
    }

    // The press queue holds every press since the last poll, also of keys already let go; a release is a
    // key no longer down whose last queued change was a press.
    private static void PollKeys()
    {
        for (var native = (KeyboardKey)RL.GetKeyPressed(); native != KeyboardKey.Null; native = (KeyboardKey)RL.GetKeyPressed())
        {
            if (!KeyOfNative.TryGetValue(native, out Key key)) continue;
            if (_keyQueuedDown[(int)key]) InputState.QueueKey(key, false);
            InputState.QueueKey(key, true);
            _keyQueuedDown[(int)key] = true;
        }
        foreach (var (key, native) in KeyMap)
        {
            bool down = RL.IsKeyDown(native);
            if (down == _keyQueuedDown[(int)key]) continue;
            // A press the queue had no room for still counts once it is seen held.
            InputState.QueueKey(key, down);
            _keyQueuedDown[(int)key] = down;
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
