using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>A test that needs a window and the system CJK font: skipped, with the reason, where either is missing.</summary>
public sealed class CjkDisplayFactAttribute : FactAttribute
{
    public CjkDisplayFactAttribute()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) Skip = reason;
        else if (!File.Exists(CjkFallbackFont.SystemPaths[0]))
            Skip = $"{CjkFallbackFont.SystemPaths[0]} is missing: install {CjkFallbackFont.SystemPackage}";
    }
}

/// <summary>Chinese text in the default UI font, drawn through the CJK fallback, in the UI and in the debug GUI.</summary>
[Collection(WindowCollection.Name)]
public sealed class CjkTextDrawingTests : IDisposable
{
    const string Exit = "退出游戏";
    static readonly Color Back = Color.FromBytes(20, 30, 60);
    readonly WindowFixture _window;

    public CjkTextDrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose() => UiWindowState.End();

    /// <summary>The pixels of a box that differ from a plain colour, as a row-major mask.</summary>
    static bool[] Ink(Screenshot shot, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> lit)
    {
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                mask[y * w + x] = lit(shot[x0 + x, y0 + y]);
        return mask;
    }

    static void AssertFourDifferentGlyphs(bool[][] cells, string where)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            int ink = cells[i].Count(b => b);
            Assert.True(ink > cells[i].Length / 10, $"{where}: character {i} '{Exit[i]}' drew {ink} of {cells[i].Length} pixels");
        }
        // Missing glyphs would all be the same box.
        for (int i = 1; i < cells.Length; i++)
            Assert.False(cells[0].SequenceEqual(cells[i]), $"{where}: characters 0 and {i} drew the same shape");
    }

    [CjkDisplayFact]
    public void Chinese_ui_text_draws_its_glyphs_from_the_fallback()
    {
        CjkFallbackFont.Install();
        var root = Layer().Node;
        Stretch(Image(At(root, "Background", 0, 0, 0, 0), Back).Rect);
        var text = At(root, "Exit", 10, 10, 300, 60).AddComponent<UiText>();
        text.FontSize = 32;
        text.Text = Exit;
        GameLoop.Step(1f / 60);
        var shot = _window.Draw([.. RenderFrame.AllLists]);

        var v = text.Generator.Vertices;
        var cells = new bool[Exit.Length][];
        for (int i = 0; i < Exit.Length; i++)
        {
            // The text's rectangle has its pivot at the top-left, at (10, 10) on the screen, y up in the quads.
            int x0 = 10 + (int)MathF.Floor(v[i * 4].Position.X), x1 = 10 + (int)MathF.Ceiling(v[i * 4 + 2].Position.X);
            int y0 = 10 - (int)MathF.Ceiling(v[i * 4].Position.Y), y1 = 10 - (int)MathF.Floor(v[i * 4 + 2].Position.Y);
            Assert.True(x1 - x0 > 20 && y1 - y0 > 20, $"character {i} has a {x1 - x0}x{y1 - y0} box");
            cells[i] = Ink(shot, x0, y0, x1 - x0, y1 - y0, p => Math.Abs(p.R - 20) + Math.Abs(p.G - 30) + Math.Abs(p.B - 60) > 90);
        }
        AssertFourDifferentGlyphs(cells, "UI text");
        shot.AssertPixel(300, 200, Back, "below the text");
    }

    [CjkDisplayFact]
    public void The_debug_gui_draws_chinese_log_lines()
    {
        CjkFallbackFont.Install();
        Gui.BeginFrame(default);
        Gui.BeginArea(new Rect(0, 0, 200, 100));
        Gui.Label(Exit);
        Gui.EndArea();
        var shot = _window.Draw([], Gui.Commands);

        // Each CJK character is one font size wide; the label's line is one GUI line high.
        int size = (int)Gui.FontSize, line = (int)Gui.LineHeight;
        var cells = new bool[Exit.Length][];
        for (int i = 0; i < Exit.Length; i++)
            cells[i] = Ink(shot, i * size, 0, size, line, p => p.R > 120);
        AssertFourDifferentGlyphs(cells, "debug GUI");
        shot.AssertPixel(150, 10, Color.Black, "after the label");
    }
}
