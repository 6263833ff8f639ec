using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.UI;

/// <summary>
/// One frame of 2,000 glyphs of the kit's text (40 texts of 50 characters, the font loaded by name through the
/// UI context's loader, a character spacing so the text lays its glyphs out itself), none of which changes: drawn
/// through the UI and the overlay draw list, against raylib drawing the same glyph quads straight, all from the
/// font's one atlas texture in a single batch (the strongest form the glyphs allow). Goal: baseline time / UI
/// time ≥ 0.8. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15, invocationCount: 32)]
public class UiTextGlyphBench
{
    public const int Texts = 40;
    public const int CharactersPerText = 50;

    private readonly DrawList _overlay = new();
    private DrawList[] _lists = [];
    private readonly List<(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 Uv0, Vector2 Uv1, Raylib_cs.Color Color)> _raw = [];
    private uint _atlasId;
    private Tamo.Engine.Font? _font;
    private EngineHost? _host;

    /// <summary>The font under its asset path, for the texts' load by name.</summary>
    private sealed class FontShelf(Tamo.Engine.Font font) : ILoadAsset
    {
        public bool CheckSource(string strSourceName) => true;
        public object? GetAssetSync(string strSourceName) => font;
        public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) { }
        public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) { }
        public void UnuseSource(object target, string strPath) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        _host = EngineHost.Headless();
        RaylibWindow.Open(960, 720, "ui text bench");
        RL.SetTargetFPS(0);
        Display.SetSize(960, 720);
        _font = Tamo.Engine.Font.FromBytes("DejaVuSans", File.ReadAllBytes(UiFonts.DefaultPath));
        CUIGlobal.GetInstance().ILoadAsset = new FontShelf(_font);

        var layerNode = new Node("Canvas");
        layerNode.AddComponent<UiRect>();
        layerNode.AddComponent<UiLayer>();
        string line = string.Concat(Enumerable.Range(0, CharactersPerText).Select(i => (char)('A' + i % 26)));
        for (int i = 0; i < Texts; i++)
        {
            var node = new Node("text", layerNode);
            var rect = node.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(940, 16);
            rect.AnchoredPosition = new Vector2(10, -10 - i * 17);
            var text = node.AddComponent<CText>();
            text.FontSize = 14;
            text.FltCharSpace = 1;
            text.Text = line;
        }
        GameLoop.Step(1f / 60);

        // The baseline draws exactly the glyph quads the UI produces, from the same GPU texture.
        _lists = [_overlay];
        Submit();
        RaylibRenderer.DrawFrame(_lists);
        if (_overlay.Items.Count != Texts * CharactersPerText)
            throw new InvalidOperationException($"expected {Texts * CharactersPerText} glyph quads, got {_overlay.Items.Count}");
        _atlasId = NativeTexture.Get(_font.Atlas.Texture).Texture.Id;
        foreach (var item in _overlay.Items)
        {
            var q = item.Quad;
            var (r, g, b, a) = q.Color.ToBytes();
            _raw.Add((new(q.P0.X, q.P0.Y), new(q.P1.X, q.P1.Y), new(q.P2.X, q.P2.Y), new(q.P3.X, q.P3.Y),
                new(q.Uv.X, q.Uv.Y), new(q.Uv.X + q.Uv.Width, q.Uv.Y + q.Uv.Height), new Raylib_cs.Color(r, g, b, a)));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RaylibWindow.Close();
        CUIGlobal.FreeInstance();
        _host?.Dispose();
        _font?.Dispose();
    }

    private void Submit()
    {
        _overlay.Clear();
        UiSystem.Submit(_overlay);
    }

    [Benchmark(Baseline = true)]
    public void Raylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.SetTexture(_atlasId);
        Rlgl.Begin(DrawMode.Quads);
        uint last = 0;
        for (int i = 0; i < _raw.Count; i++)
        {
            var (p0, p1, p2, p3, uv0, uv1, color) = _raw[i];
            // Room for the batch is made once per 256 quads, and the colour is set only when it changes.
            if (i % 256 == 0) Rlgl.CheckRenderBatchLimit(4 * Math.Min(256, _raw.Count - i));
            uint packed = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
            if (i == 0 || packed != last) { Rlgl.Color4ub(color.R, color.G, color.B, color.A); last = packed; }
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(p3.X, p3.Y);
            Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndDrawing();
    }

    [Benchmark]
    public void UiFrame()
    {
        Submit();
        RaylibRenderer.DrawFrame(_lists);
    }
}
