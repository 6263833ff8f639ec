using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>
/// Draws the debug GUI's recorded commands over the frame. Its text goes through the engine's own font and
/// glyph atlas, so every character the UI can draw (Chinese log lines through the fallback fonts included)
/// shows here too, each rasterised once.
/// </summary>
public static class RaylibGuiPainter
{
    private const int Quads = 0x0007;
    private static readonly int PixelSize = (int)Gui.FontSize;

    /// <summary>The font of the debug GUI; none (or a distance-field font, which has no pixel sizes) uses the default UI font.</summary>
    public static Font? Font { get; set; }

    /// <summary>Draws the frame's debug GUI commands over the finished frame.</summary>
    public static void Draw(IReadOnlyList<GuiCommand> commands)
    {
        var font = Font is { IsDisposed: false, IsSdf: false } f ? f : UiFonts.Default;
        if (font != null)
        {
            // Every glyph goes into the atlas before anything is drawn: a growing atlas replaces its texture,
            // and the quads queued so far (the UI's too) are flushed while the old one still exists.
            foreach (var c in commands) Rasterise(font, c.Text);
            Rlgl.DrawRenderBatchActive();
        }
        foreach (var c in commands)
        {
            var clip = c.Kind == GuiCommandKind.Window ? c.Rect : c.Clip.Intersect(c.Rect);
            if (clip.IsEmpty) continue;
            RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case GuiCommandKind.Window:
                    RL.DrawRectangleRec(r, new Raylib_cs.Color(30, 30, 30, 220));
                    RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, Gui.TitleHeight), new Raylib_cs.Color(60, 60, 60, 240));
                    RL.DrawRectangleLinesEx(r, 1f, new Raylib_cs.Color(120, 120, 120, 255));
                    DrawCentered(font, c.Text, new Rect(c.Rect.X, c.Rect.Y, c.Rect.Width, Gui.TitleHeight), Color.White);
                    break;
                case GuiCommandKind.Button:
                    byte shade = c.Pressed ? (byte)40 : c.Hover ? (byte)90 : (byte)65;
                    RL.DrawRectangleRec(r, new Raylib_cs.Color(shade, shade, shade, (byte)230));
                    RL.DrawRectangleLinesEx(r, 1f, new Raylib_cs.Color(140, 140, 140, 255));
                    DrawCentered(font, c.Text, c.Rect, c.Color);
                    break;
                case GuiCommandKind.TextArea:
                    RL.DrawRectangleRec(r, new Raylib_cs.Color(20, 20, 20, 200));
                    DrawLines(font, c.Text, new Vector2(c.Rect.X + Gui.Padding, c.Rect.Y + Gui.Padding), c.Color);
                    break;
                default:
                    DrawLines(font, c.Text, new Vector2(c.Rect.X, c.Rect.Y + (Gui.LineHeight - Gui.FontSize) / 2f), c.Color);
                    break;
            }
            RL.EndScissorMode();
        }
    }

    private static void Rasterise(Font font, string text)
    {
        for (int i = 0; i < text.Length; i++)
            font.GetGlyph(Codepoint(text, ref i), PixelSize);
    }

    /// <summary>The character at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    private static int Codepoint(string text, ref int i)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(ch, text[++i]);
        return ch;
    }

    private static float LineWidth(Font font, string text, int start, int end)
    {
        float width = 0;
        int prev = 0;
        for (int i = start; i < end; i++)
        {
            int cp = Codepoint(text, ref i);
            width += font.GetGlyph(cp, PixelSize).Advance + font.Kerning(prev, cp, PixelSize);
            prev = cp;
        }
        return width;
    }

    private static void DrawCentered(Font? font, string text, Rect rect, Color color)
    {
        if (font == null) return;
        int end = text.IndexOf('\n');
        if (end < 0) end = text.Length;
        float width = LineWidth(font, text, 0, end);
        DrawLine(font, text, 0, end, new Vector2(rect.X + (rect.Width - width) / 2f, rect.Y + (rect.Height - Gui.FontSize) / 2f), color);
    }

    private static void DrawLines(Font? font, string text, Vector2 at, Color color)
    {
        if (font == null) return;
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            DrawLine(font, text, start, end, at, color);
            at.Y += Gui.LineHeight;
            start = end + 1;
        }
    }

    /// <summary>One line with its top-left at <paramref name="at"/>, glyphs on whole pixels so they stay sharp.</summary>
    private static void DrawLine(Font font, string text, int start, int end, Vector2 at, Color color)
    {
        if (end <= start) return;
        var atlas = font.Atlas;
        var tex = NativeTexture.Get(atlas.Texture);
        float pen = MathF.Round(at.X);
        float baseline = MathF.Round(at.Y + font.AscentPerSize * Gui.FontSize);
        var (r, g, b, a) = color.ToBytes();
        Rlgl.SetTexture(tex.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(r, g, b, a);
        int prev = 0;
        for (int i = start; i < end; i++)
        {
            int cp = Codepoint(text, ref i);
            pen += font.Kerning(prev, cp, PixelSize);
            prev = cp;
            var glyph = font.GetGlyph(cp, PixelSize);
            if (glyph.Width > 0 && cp > ' ')
            {
                Rlgl.CheckRenderBatchLimit(4);
                float x0 = MathF.Round(pen) + glyph.OffsetX, y0 = baseline + glyph.OffsetY;
                float x1 = x0 + glyph.Width, y1 = y0 + glyph.Height;
                float u0 = (float)glyph.AtlasX / atlas.Width, u1 = (float)(glyph.AtlasX + glyph.Width) / atlas.Width;
                float v0 = (float)glyph.AtlasY / atlas.Height, v1 = (float)(glyph.AtlasY + glyph.Height) / atlas.Height;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            pen += glyph.Advance;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
