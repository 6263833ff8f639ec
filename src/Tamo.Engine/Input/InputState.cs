using System.Numerics;
using System.Text;

namespace Tamo.Engine;

/// <summary>
/// The input of the current frame. The backend (or a test) feeds raw state at any time with the Set/Add
/// operations; each frame latches it, so "down" and "up" hold for exactly one frame, also for a press and
/// release that both happened between two frames. A backend that sees every device event queues them
/// instead (the Queue operations): each frame then takes them in order, one change per key or button, so
/// nothing reported between two frames is lost. The left mouse button is touch 0.
/// </summary>
public static class InputState
{
    private const int KeyCount = (int)Key.Grave + 1;
    private const int ButtonCount = 3;

    private static readonly bool[] _keyLive = new bool[KeyCount];
    private static readonly bool[] _keyPressedSince = new bool[KeyCount];
    private static readonly bool[] _keyReleasedSince = new bool[KeyCount];
    private static readonly bool[] _keyHeld = new bool[KeyCount];
    private static readonly bool[] _keyDown = new bool[KeyCount];
    private static readonly bool[] _keyUp = new bool[KeyCount];

    private static readonly bool[] _buttonLive = new bool[ButtonCount];
    private static readonly bool[] _buttonPressedSince = new bool[ButtonCount];
    private static readonly bool[] _buttonReleasedSince = new bool[ButtonCount];
    private static readonly bool[] _buttonHeld = new bool[ButtonCount];
    private static readonly bool[] _buttonDown = new bool[ButtonCount];
    private static readonly bool[] _buttonUp = new bool[ButtonCount];

    private static readonly InputEdgeQueue _edges = new();
    private static readonly StringBuilder _typedSince = new();
    private static string _typed = "";
    private static Vector2 _pointerLive;
    private static Vector2 _pointer;
    private static Vector2 _pointerDelta;
    private static Vector2 _scrollSince;
    private static Vector2 _scroll;
    private static readonly TouchScreen _screen = new();
    private static bool _touchActive;
    private static Touch _touch;

    /// <summary>The platform identity; Desktop unless set.</summary>
    public static Platform Platform { get; set; }

    /// <summary>Whether <see cref="Platform"/> is a phone (Android or iPhone).</summary>
    public static bool IsMobilePlatform => Platform is Platform.Android or Platform.IPhone;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector2 PointerPosition => _pointer;

    /// <summary>How far the pointer moved this frame, in pixels.</summary>
    public static Vector2 PointerDelta => _pointerDelta;

    /// <summary>Scroll wheel movement this frame (Y is the usual wheel).</summary>
    public static Vector2 ScrollDelta => _scroll;

    /// <summary>Characters typed this frame, for text input.</summary>
    public static string TypedText => _typed;

    /// <summary>The touches of this frame: the fed fingers, or else the left mouse button as touch 0.</summary>
    public static int TouchCount => _screen.Count > 0 ? _screen.Count : _touchActive ? 1 : 0;

    /// <summary>Whether any key or mouse button is held this frame.</summary>
    public static bool AnyKeyHeld
    {
        get
        {
            foreach (bool held in _keyHeld) if (held) return true;
            foreach (bool held in _buttonHeld) if (held) return true;
            return false;
        }
    }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1) this frame.</summary>
    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch this frame");
        return _screen.Count > 0 ? _screen[index] : _touch;
    }

    /// <summary>Whether the key is held this frame.</summary>
    public static bool GetKey(Key key) => _keyHeld[Index(key)];

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => _keyDown[Index(key)];

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => _keyUp[Index(key)];

    /// <summary>Whether the mouse button is held this frame.</summary>
    public static bool GetMouseButton(MouseButton button) => _buttonHeld[(int)button];

    /// <summary>Whether the mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(MouseButton button) => _buttonDown[(int)button];

    /// <summary>Whether the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(MouseButton button) => _buttonUp[(int)button];

    /// <summary>
    /// A named axis: "Mouse X" / "Mouse Y" (pointer movement this frame in pixels), "Scroll",
    /// "Horizontal" / "Vertical" (-1, 0 or 1 from the arrow keys and WASD). Unknown names give 0.
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => _pointerDelta.X,
        "Mouse Y" => _pointerDelta.Y,
        "Scroll" => _scroll.Y,
        "Horizontal" => KeyAxis(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => KeyAxis(Key.Down, Key.S, Key.Up, Key.W),
        _ => 0f,
    };

    /// <summary>Feeds a key's live state; a press and release between two frames is still seen by the frames.</summary>
    public static void SetKey(Key key, bool down)
    {
        int i = Index(key);
        if (_keyLive[i] == down) return;
        _keyLive[i] = down;
        if (down) _keyPressedSince[i] = true;
        else _keyReleasedSince[i] = true;
    }

    /// <summary>Feeds a mouse button's live state; a press and release between two frames is still seen by the frames.</summary>
    public static void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if (_buttonLive[i] == down) return;
        _buttonLive[i] = down;
        if (down) _buttonPressedSince[i] = true;
        else _buttonReleasedSince[i] = true;
    }

    /// <summary>Feeds the pointer position (pixels, origin at the bottom left).</summary>
    public static void SetPointerPosition(Vector2 position) => _pointerLive = position;

    /// <summary>Feeds a finger of a touch screen (pixels, origin at the bottom left); while fingers are fed the mouse is not a touch.</summary>
    public static void SetFinger(int fingerId, Vector2 position, bool down) => _screen.SetFinger(fingerId, position, down);

    /// <summary>Feeds wheel movement; what is fed between two frames adds up.</summary>
    public static void AddScroll(Vector2 delta) => _scrollSince += delta;

    /// <summary>Feeds a typed character for this frame's <see cref="TypedText"/>.</summary>
    public static void AddTypedChar(char c) => _typedSince.Append(c);

    /// <summary>Queues a key going down or up, in the order the device reported it; false when the queue is full and the change was dropped.</summary>
    public static bool QueueKey(Key key, bool down) => _edges.Add(new InputEdge(InputEdgeKind.Key, Index(key), down));

    /// <summary>Queues a button going down or up, with where the pointer was then (screen pixels, origin at the bottom left) when known.</summary>
    public static bool QueueMouseButton(MouseButton button, bool down, Vector2? position = null)
    {
        if ((int)button is < 0 or >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "unknown button");
        return _edges.Add(new InputEdge(InputEdgeKind.Button, (int)button, down, position));
    }

    /// <summary>Queues a typed character behind the key changes queued before it.</summary>
    public static bool QueueTypedChar(char c) => _edges.Add(new InputEdge(InputEdgeKind.Char, c, true));

    /// <summary>The queued changes that later frames have still to take.</summary>
    public static int QueuedEdgeCount => _edges.Count;

    /// <summary>Clears everything, including the platform (back to Desktop).</summary>
    internal static void Reset()
    {
        Array.Clear(_keyLive); Array.Clear(_keyPressedSince); Array.Clear(_keyReleasedSince);
        Array.Clear(_keyHeld); Array.Clear(_keyDown); Array.Clear(_keyUp);
        Array.Clear(_buttonLive); Array.Clear(_buttonPressedSince); Array.Clear(_buttonReleasedSince);
        Array.Clear(_buttonHeld); Array.Clear(_buttonDown); Array.Clear(_buttonUp);
        _typedSince.Clear();
        _edges.Clear();
        _typed = "";
        _pointerLive = _pointer = _pointerDelta = _scrollSince = _scroll = Vector2.Zero;
        _touchActive = false;
        _touch = default;
        _screen.Reset();
        Platform = Platform.Desktop;
    }

    /// <summary>
    /// Turns the state fed since the last frame into this frame's input. A press and release that both came
    /// between two frames is down (and held) in this frame and up in the next.
    /// </summary>
    internal static void Latch()
    {
        TakeQueuedEdges();
        LatchButtons(_keyLive, _keyPressedSince, _keyReleasedSince, _keyHeld, _keyDown, _keyUp);
        LatchButtons(_buttonLive, _buttonPressedSince, _buttonReleasedSince, _buttonHeld, _buttonDown, _buttonUp);

        _pointerDelta = _pointerLive - _pointer;
        _pointer = _pointerLive;
        _scroll = _scrollSince;
        _scrollSince = Vector2.Zero;
        _typed = _typedSince.Length == 0 ? "" : _typedSince.ToString();
        _typedSince.Clear();

        LatchTouch();
        _screen.Latch();
    }

    private static void TakeQueuedEdges()
    {
        _edges.BeginFrame();
        while (_edges.TryTake(out var edge))
        {
            switch (edge.Kind)
            {
                case InputEdgeKind.Key:
                    SetKey((Key)edge.Code, edge.Down);
                    break;
                case InputEdgeKind.Button:
                    if (edge.Position is { } at) _pointerLive = at;
                    SetMouseButton((MouseButton)edge.Code, edge.Down);
                    break;
                case InputEdgeKind.Char:
                    _typedSince.Append((char)edge.Code);
                    break;
            }
        }
    }

    private static void LatchButtons(bool[] live, bool[] pressedSince, bool[] releasedSince, bool[] held, bool[] down, bool[] up)
    {
        for (int i = 0; i < live.Length; i++)
        {
            bool tapped = pressedSince[i] && !live[i];
            down[i] = pressedSince[i];
            up[i] = releasedSince[i] && !tapped;
            held[i] = live[i] || tapped;
            pressedSince[i] = false;
            releasedSince[i] = tapped;
        }
    }

    private static void LatchTouch()
    {
        TouchPhase phase;
        if (_buttonDown[0]) phase = TouchPhase.Began;
        else if (_buttonUp[0]) phase = TouchPhase.Ended;
        else if (_buttonHeld[0]) phase = _pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        else
        {
            _touchActive = false;
            _touch = default;
            return;
        }
        _touchActive = true;
        _touch = new Touch(0, _pointer, phase == TouchPhase.Began ? Vector2.Zero : _pointerDelta, phase);
    }

    private static float KeyAxis(Key negA, Key negB, Key posA, Key posB)
    {
        float v = 0;
        if (GetKey(negA) || GetKey(negB)) v -= 1;
        if (GetKey(posA) || GetKey(posB)) v += 1;
        return v;
    }

    private static int Index(Key key)
    {
        int i = (int)key;
        if (i is < 0 or >= KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "unknown key");
        return i;
    }
}
