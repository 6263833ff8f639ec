using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>Draws the debug GUI's recorded commands over the frame.</summary>
public static class RaylibGuiPainter
{
    private static Raylib_cs.Font? _font;
    private static string? _fontPath;

    /// <summary>A TrueType font for the debug GUI; when none is set or it can't be read, raylib's built-in font is used.</summary>
    public static void SetFont(string? ttfPath)
    {
        ReleaseFont();
        _fontPath = ttfPath;
    }

    /// <summary>Frees the loaded font; it is loaded again on next use.</summary>
    internal static void ReleaseFont()
    {
        if (_font is { } old && RaylibWindow.IsOpen && old.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(old);
        _font = null;
    }

    private static Raylib_cs.Font CurrentFont()
    {
        if (_font is { } f) return f;
        Raylib_cs.Font font = RL.GetFontDefault();
        if (_fontPath != null && File.Exists(_fontPath))
        {
            // Latin-1 is enough for the debug console's texts.
            var codepoints = Enumerable.Range(32, 224).ToArray();
            var loaded = RL.LoadFontEx(_fontPath, (int)(Gui.FontSize * 2), codepoints, codepoints.Length);
            if (loaded.Texture.Id != 0)
            {
                RL.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
                font = loaded;
            }
        }
        _font = font;
        return font;
    }

    public static void Draw(IReadOnlyList<GuiCommand> commands)
    {
        var font = CurrentFont();
        foreach (var c in commands)
        {
            var clip = c.Kind == GuiCommandKind.Window ? c.Rect : c.Clip.Intersect(c.Rect);
            if (clip.IsEmpty) continue;
            RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            var text = c.Color.ToRaylib();
            switch (c.Kind)
            {
                case GuiCommandKind.Window:
                    RL.DrawRectangleRec(r, new Raylib_cs.Color(30, 30, 30, 220));
                    RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, Gui.TitleHeight), new Raylib_cs.Color(60, 60, 60, 240));
                    RL.DrawRectangleLinesEx(r, 1f, new Raylib_cs.Color(120, 120, 120, 255));
                    DrawCentered(font, c.Text, new Rect(c.Rect.X, c.Rect.Y, c.Rect.Width, Gui.TitleHeight), Raylib_cs.Color.White);
                    break;
                case GuiCommandKind.Button:
                    byte shade = c.Pressed ? (byte)40 : c.Hover ? (byte)90 : (byte)65;
                    RL.DrawRectangleRec(r, new Raylib_cs.Color(shade, shade, shade, (byte)230));
                    RL.DrawRectangleLinesEx(r, 1f, new Raylib_cs.Color(140, 140, 140, 255));
                    DrawCentered(font, c.Text, c.Rect, text);
                    break;
                case GuiCommandKind.TextArea:
                    RL.DrawRectangleRec(r, new Raylib_cs.Color(20, 20, 20, 200));
                    DrawLines(font, c.Text, new Vector2(c.Rect.X + Gui.Padding, c.Rect.Y + Gui.Padding), text);
                    break;
                default:
                    DrawLines(font, c.Text, new Vector2(c.Rect.X, c.Rect.Y + (Gui.LineHeight - Gui.FontSize) / 2f), text);
                    break;
            }
            RL.EndScissorMode();
        }
    }

    private static void DrawCentered(Raylib_cs.Font font, string text, Rect rect, Raylib_cs.Color color)
    {
        var size = RL.MeasureTextEx(font, text, Gui.FontSize, 1f);
        RL.DrawTextEx(font, text, new Vector2(rect.X + (rect.Width - size.X) / 2f, rect.Y + (rect.Height - size.Y) / 2f), Gui.FontSize, 1f, color);
    }

    private static void DrawLines(Raylib_cs.Font font, string text, Vector2 at, Raylib_cs.Color color)
    {
        foreach (var line in text.Split('\n'))
        {
            RL.DrawTextEx(font, line, at, Gui.FontSize, 1f, color);
            at.Y += Gui.LineHeight;
        }
    }
}
