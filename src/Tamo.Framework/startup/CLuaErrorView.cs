using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Shown instead of the start screen when the Lua entry module fails to load or run: the error with its
/// script, line and traceback over the whole window, so the author sees why nothing comes up. An exit alert
/// (content that could not be brought up to date, say) goes first; the error stays in the log and the terminal.
/// </summary>
public class CLuaErrorView : Component
{
    private const float CharWidth = Gui.FontSize * 0.6f;
    private string _text = "";
    private string? _shown;
    private float _shownWidth;

    /// <summary>The error as logged.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _shown = null;
        }
    }

    /// <summary>While this is showing, the view draws nothing: an exit alert is what the player must act on, and
    /// a window-wide error drawn over it would take the presses meant for its button.</summary>
    internal CAlert? Alert;

    protected override void OnDrawGui()
    {
        if (Alert != null && Alert.Node.ActiveInHierarchy)
            return;
        float width = Display.Width;
        if (_shown == null || width != _shownWidth)
        {
            _shownWidth = width;
            _shown = Wrap("The Lua entry module did not run:\n\n" + _text, Math.Max(20, (int)((width - 4 * Gui.Padding) / CharWidth)));
        }
        Gui.Color = Color.Red;
        Gui.TextArea(new Rect(0, 0, width, Display.Height), _shown);
        Gui.Color = Color.White;
    }

    // The GUI draws lines as they are; long ones are broken so the end of a message stays on screen.
    internal static string Wrap(string text, int columns)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\t", "    ").Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            while (line.Length > columns)
            {
                lines.Add(line[..columns]);
                line = "  " + line[columns..];
            }
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }
}
