using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The debug overlay: a draggable frame-rate window with a few debug buttons and, on demand, the text of
/// the errors, warnings and exceptions logged since it was opened. Nothing is drawn while it is not active;
/// presses on what it draws do not reach the game.
/// </summary>
public class DebugConsole : Component
{
    public enum BoardState
    {
        NORMAL = 0,
    }

    public enum LogMsgType
    {
        NORMAL = 0,
        ERROR = 1,
        WARN = 2,
    }

    private const float ButtonWidth = 100f;
    private const float ButtonHeight = 80f;
    private const float InfoHeight = 40f;
    private const string EmptyText = "\n\n\n\n";

    public static DebugConsole? Instance;
    /// <summary>True while the full console is shown instead of the frame-rate window.</summary>
    public static bool IsHide;
    public static BoardState boardState = BoardState.NORMAL;
    public static LogMsgType logMsgType = LogMsgType.ERROR;
    public static int maxMsgLenght = 1000;

    private readonly object _textLock = new();
    private string _msgException = EmptyText;
    private bool _active;
    private FPSViewer? _fps;
    // The window's texts and its content callback are kept between frames and remade only when a value
    // changes, so a shown window allocates nothing per frame.
    private Action<int>? _drawWindowContent;
    private string? _titleText;
    private int _shownFps;
    private string? _sceneSizeText;
    private System.Numerics.Vector2 _shownSceneSize;
    private string? _monsterCountText;
    private int _shownMonsterCount;

    public Rect rectWinConsole = new(1, 1, 120, 40);
    /// <summary>Written by Lua and shown in the window.</summary>
    public int MonsterCount;
    /// <summary>The scene size the window shows; handed in by start-up, which owns the root.</summary>
    internal BaseFunc<System.Numerics.Vector2>? GetSceneSize;
    /// <summary>What the "debug ui" button does; start-up makes it the net event "EVENT_SHOW_DEBUG".</summary>
    internal BaseAction? ShowDebugUI;

    public bool IsActive
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>The text of errors, warnings and exceptions the full console shows.</summary>
    public string ExceptionText => _msgException;

    /// <summary>Appends an exception (an error entry); past the length limit the oldest half of the limit is dropped first.</summary>
    public void AddException(string text) => AddEntry(LogMsgType.ERROR, text);

    /// <summary>Appends an error or a warning while the console is open; past the length limit the oldest half of the limit is dropped first.</summary>
    public void AddEntry(LogMsgType type, string text)
    {
        var entry = (type == LogMsgType.WARN ? "Warning: " : "Error: ") + text + "\n";
        // Exceptions are logged from the socket and HTTP threads too.
        lock (_textLock)
        {
            var current = _msgException;
            if (current.Length > maxMsgLenght)
                current = current[(maxMsgLenght / 2)..];
            _msgException = current + entry;
        }
    }

    protected override void OnCreated()
    {
        Instance = this;
        _fps = GetComponent<FPSViewer>() ?? Node.AddComponent<FPSViewer>();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnDrawGui()
    {
        if (!_active)
            return;
        if (IsHide && boardState == BoardState.NORMAL)
            DrawFullConsole();
        else if (EngineObject.IsAlive(_fps))
            DrawWindow();
    }

    private void DrawFullConsole()
    {
        float width = Display.Width, height = Display.Height;
        // The full console lies over the whole game: an empty label as large as the screen makes every press
        // on it the GUI's (Gui.CapturesPointer), also between its buttons and its text.
        Gui.Label(new Rect(0, 0, width, height), "");
        Gui.BeginArea(new Rect(0, 0, width * 0.2f, height));
        if (Gui.Button("Close Console", 0f, 50f))
            IsHide = false;
        Gui.Space(16f);
        if (Gui.Button("Clear Log", 0f, 50f))
            _msgException = EmptyText;
        Gui.EndArea();

        Gui.BeginArea(new Rect(width * 0.42f, 0, width * 0.67f, height));
        if (logMsgType == LogMsgType.ERROR)
        {
            Gui.Color = Color.Red;
            try
            {
                Gui.TextArea(_msgException, 0f, height);
            }
            catch (Exception e)
            {
                _msgException = e.StackTrace ?? e.Message;
            }
        }
        Gui.Color = Color.White;
        Gui.EndArea();
    }

    private void DrawWindow()
    {
        // The window grows to hold its buttons, as a laid-out window does; a drag keeps the new position.
        var sceneSize = GetSceneSize?.Invoke() ?? System.Numerics.Vector2.Zero;
        if (_sceneSizeText == null || sceneSize != _shownSceneSize)
        {
            _shownSceneSize = sceneSize;
            _sceneSizeText = sceneSize.ToString();
        }
        var fps = _fps!.InstantFps;
        if (_titleText == null || fps != _shownFps)
        {
            _shownFps = fps;
            _titleText = "FPS: " + fps.ToString(CultureInfo.InvariantCulture);
        }
        var fit = rectWinConsole with
        {
            Width = MathF.Max(rectWinConsole.Width, ButtonWidth + 2 * Gui.Padding),
            Height = MathF.Max(rectWinConsole.Height,
                Gui.TitleHeight + 3 * (ButtonHeight + Gui.Padding) + 2 * (InfoHeight + Gui.Padding) + Gui.Padding),
        };
        rectWinConsole = Gui.Window(1, fit, _drawWindowContent ??= DrawWindowContent, _titleText);
    }

    private void DrawWindowContent(int windowId)
    {
        if (Gui.Button("Console", ButtonWidth, ButtonHeight))
            IsHide = !IsHide;
        if (Gui.Button("debug ui", ButtonWidth, ButtonHeight))
            ShowDebugUI?.Invoke();
        if (Gui.Button("TestGC", ButtonWidth, ButtonHeight))
            GameDebug.Log?.Invoke("Test");
        if (_monsterCountText == null || MonsterCount != _shownMonsterCount)
        {
            _shownMonsterCount = MonsterCount;
            _monsterCountText = MonsterCount.ToString(CultureInfo.InvariantCulture);
        }
        Gui.TextArea(_monsterCountText, ButtonWidth, InfoHeight);
        Gui.TextArea(_sceneSizeText!, ButtonWidth, InfoHeight);
    }
}
