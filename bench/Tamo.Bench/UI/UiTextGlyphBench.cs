using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;
using Tamo.Bench.Render;
using Tamo.Engine.Raylib;
using Tamo.Framework;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.UI;

/// <summary>
/// One frame of 2,000 glyphs of the kit's text (40 texts of 50 characters, the font loaded by name through the
/// UI context's loader, a character spacing so the text lays its glyphs out itself), none of which changes: drawn
/// through the UI and the overlay draw list, against raylib drawing the same glyph quads straight, one call each,
/// grouped by texture as the glyphs allow (they all come from the font's one atlas). Goal: baseline time / UI
/// time ≥ 0.8. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15, invocationCount: 32)]
public class UiTextGlyphBench
{
    public const int Texts = 40;
    public const int CharactersPerText = 50;

    private readonly DrawList _overlay = new();
    private DrawList[] _lists = [];
    private RawQuads _raw = null!;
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
        _raw = new RawQuads(_overlay.Items.Select(i => i.Quad));
        Console.WriteLine($"// baseline {(_raw.Grouped ? "grouped by texture" : "in submission order")}: {_raw.Count} quads; the UI draws {_overlay.Batches.Count} batches");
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
    public void Raylib() => _raw.DrawFrame();

    [Benchmark]
    public void UiFrame()
    {
        Submit();
        RaylibRenderer.DrawFrame(_lists);
    }

    /// <summary>The UI's CPU side alone: walking the layer and copying the texts' cached glyph quads into the overlay.</summary>
    [Benchmark]
    public void UiSubmitOnly() => Submit();
}
