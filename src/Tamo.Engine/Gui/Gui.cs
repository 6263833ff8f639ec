using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Immediate-mode debug drawing. Between <see cref="BeginFrame"/> and the end of the frame, calls record
/// commands the backend draws over everything else. Elements without a rectangle are stacked downwards
/// inside the current area or window. A button reports a click in the frame the pointer is released over
/// it, when it was also pressed over it.
/// </summary>
public static class Gui
{
    /// <summary>Height of one line of text, in pixels.</summary>
    public const float LineHeight = 18f;
    /// <summary>Size of the GUI's text, in pixels.</summary>
    public const float FontSize = 14f;
    /// <summary>Height of a window's title bar, in pixels.</summary>
    public const float TitleHeight = 20f;
    /// <summary>Height of a button when none is given.</summary>
    public const float DefaultButtonHeight = 24f;
    /// <summary>Space between stacked elements and around a window's content, in pixels.</summary>
    public const float Padding = 4f;

    private struct Area
    {
        public Rect Rect;
        public float CursorY;
    }

    private static readonly List<GuiCommand> _commands = [];
    private static readonly Stack<Area> _areas = new();
    private static GuiPointer _pointer;
    private static int _controlId;
    private static int _activeControl = -1;
    private static int _draggingWindow = -1;
    private static Vector2 _dragOffset;
    private static float _screenCursor;
    private static int _captureFrame = -1;
    private static bool _capturing;

    /// <summary>The colour of text and buttons drawn from now on.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The commands recorded this frame, in drawing order.</summary>
    public static IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>
    /// True while the left button's press began over what the GUI drew in the last frame, until it is let go:
    /// that press belongs to the GUI, and the game's pointer handling leaves it alone.
    /// </summary>
    public static bool CapturesPointer
    {
        get
        {
            if (_captureFrame != Clock.FrameCount)
            {
                _captureFrame = Clock.FrameCount;
                if (InputState.GetMouseButtonDown(MouseButton.Left))
                {
                    var p = InputState.PointerPosition;
                    _capturing = Covers(new Vector2(p.X, Display.Height - p.Y));
                }
                else if (!InputState.GetMouseButton(MouseButton.Left) && !InputState.GetMouseButtonUp(MouseButton.Left))
                    _capturing = false;
            }
            return _capturing;
        }
    }

    /// <summary>Whether a point (top-left origin) lies on something the GUI drew in the last frame.</summary>
    private static bool Covers(Vector2 point)
    {
        foreach (var c in _commands)
            if (c.Rect.Contains(point)) return true;
        return false;
    }

    /// <summary>Starts a frame's drawing with that frame's pointer; forgets the last frame's commands.</summary>
    public static void BeginFrame(GuiPointer pointer)
    {
        _pointer = pointer;
        _commands.Clear();
        _areas.Clear();
        _controlId = 0;
        _screenCursor = 0f;
        Color = Color.White;
        if (!pointer.Down && !pointer.ReleasedThisFrame) { _activeControl = -1; _draggingWindow = -1; }
    }

    /// <summary>Forgets all state, for tests and restarts of the loop.</summary>
    public static void Reset()
    {
        _commands.Clear();
        _areas.Clear();
        _pointer = default;
        _controlId = 0;
        _activeControl = -1;
        _draggingWindow = -1;
        _captureFrame = -1;
        _capturing = false;
        Color = Color.White;
    }

    /// <summary>Starts an area at <paramref name="rect"/> (relative to the enclosing one): elements without a rectangle stack inside it.</summary>
    public static void BeginArea(Rect rect)
    {
        var outer = CurrentRect;
        var r = new Rect(outer.X + rect.X, outer.Y + rect.Y, rect.Width, rect.Height);
        _areas.Push(new Area { Rect = r, CursorY = r.Y });
    }

    /// <summary>Ends the area of the last <see cref="BeginArea"/>.</summary>
    public static void EndArea()
    {
        if (_areas.Count == 0) throw new InvalidOperationException("Gui.EndArea without a matching BeginArea");
        _areas.Pop();
    }

    /// <summary>Leaves that many pixels free below the last element.</summary>
    public static void Space(float pixels)
    {
        if (_areas.Count == 0) { _screenCursor += pixels; return; }
        var a = _areas.Pop();
        a.CursorY += pixels;
        _areas.Push(a);
    }

    /// <summary>A button stacked below the previous element; true in the frame it was clicked.</summary>
    public static bool Button(string text, float width = 0f, float height = DefaultButtonHeight) =>
        Press(Next(width, height), text);

    /// <summary>A button at a rectangle relative to the current area.</summary>
    public static bool Button(Rect rect, string text) => Press(Offset(rect), text);

    /// <summary>A line of text stacked below the previous element.</summary>
    public static void Label(string text, float width = 0f) =>
        Add(GuiCommandKind.Label, Next(width, LineHeight * LineCount(text)), text);

    /// <summary>Text at a rectangle relative to the current area.</summary>
    public static void Label(Rect rect, string text) => Add(GuiCommandKind.Label, Offset(rect), text);

    /// <summary>A box of text, as high as its lines unless a height is given.</summary>
    public static void TextArea(string text, float width = 0f, float height = 0f) =>
        Add(GuiCommandKind.TextArea, Next(width, height > 0f ? height : LineHeight * LineCount(text) + 2 * Padding), text);

    /// <summary>A box of text at a rectangle relative to the current area.</summary>
    public static void TextArea(Rect rect, string text) => Add(GuiCommandKind.TextArea, Offset(rect), text);

    /// <summary>
    /// A window that can be dragged by its title bar. <paramref name="draw"/> lays out its content
    /// (relative to the window, below the title). Returns the rectangle after this frame's dragging.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> draw, string title)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var outer = CurrentRect;
        var screen = new Rect(outer.X + rect.X, outer.Y + rect.Y, rect.Width, rect.Height);
        var titleBar = new Rect(screen.X, screen.Y, screen.Width, TitleHeight);
        if (_pointer.PressedThisFrame && titleBar.Contains(_pointer.Position) && _activeControl < 0)
        {
            _draggingWindow = id;
            _dragOffset = _pointer.Position - screen.Position;
        }
        if (_draggingWindow == id && (_pointer.Down || _pointer.ReleasedThisFrame))
        {
            var p = _pointer.Position - _dragOffset;
            screen = screen with { X = p.X, Y = p.Y };
            if (_pointer.ReleasedThisFrame) _draggingWindow = -1;
        }
        Add(GuiCommandKind.Window, screen, title ?? "");
        _areas.Push(new Area
        {
            Rect = new Rect(screen.X + Padding, screen.Y + TitleHeight, screen.Width - 2 * Padding, screen.Height - TitleHeight - Padding),
            CursorY = screen.Y + TitleHeight,
        });
        int depth = _areas.Count;
        try { draw(id); }
        finally { while (_areas.Count >= depth) _areas.Pop(); }
        return new Rect(screen.X - outer.X, screen.Y - outer.Y, screen.Width, screen.Height);
    }

    private static Rect CurrentRect => _areas.Count > 0 ? _areas.Peek().Rect : new Rect(0, 0, Display.Width, Display.Height);

    private static Rect Offset(Rect r)
    {
        var o = CurrentRect;
        return new Rect(o.X + r.X, o.Y + r.Y, r.Width, r.Height);
    }

    // The next slot in the vertical layout: full width of the area unless a width is given.
    private static Rect Next(float width, float height)
    {
        if (_areas.Count == 0)
        {
            var s = new Rect(0, _screenCursor, width > 0 ? width : Display.Width, height);
            _screenCursor += height + Padding;
            return s;
        }
        var a = _areas.Pop();
        var r = new Rect(a.Rect.X, a.CursorY, width > 0 ? width : a.Rect.Width, height);
        a.CursorY += height + Padding;
        _areas.Push(a);
        return r;
    }

    private static bool Press(Rect rect, string text)
    {
        int id = _controlId++;
        var clip = CurrentRect;
        bool over = rect.Contains(_pointer.Position) && clip.Contains(_pointer.Position);
        if (_pointer.PressedThisFrame && over) _activeControl = id;
        bool clicked = _pointer.ReleasedThisFrame && over && _activeControl == id;
        if (_pointer.ReleasedThisFrame && _activeControl == id) _activeControl = -1;
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", Color, over, over && _pointer.Down, clip));
        return clicked;
    }

    private static void Add(GuiCommandKind kind, Rect rect, string text) =>
        _commands.Add(new GuiCommand(kind, rect, text ?? "", Color, false, false, kind == GuiCommandKind.Window ? rect : CurrentRect));

    private static int LineCount(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 1;
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }
}
