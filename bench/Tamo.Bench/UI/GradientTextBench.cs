using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.UI;

/// <summary>
/// One frame of 2,000 glyphs of gradient text (50 texts of 40 characters, every glyph coloured from its top to its
/// bottom), none of which changes: drawn straight with raylib from the same quads (the baseline: one texture bind and
/// one batch of quads with a colour per vertex, which is the only raylib way to blend corner colours), and through
/// the UI and the overlay draw list. Goal: baseline time / UI frame time ≥ 0.8. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
[FrameJob]
public class GradientTextBench
{
    public const int TextCount = 50;
    public const int Characters = 40;

    private readonly DrawList _overlay = new();
    private DrawList[] _lists = [];
    private Quad[] _quads = [];
    private Texture2D _atlas;
    private EngineHost? _host;

    /// <summary>Colours every glyph's top corners gold and its bottom corners red, as a text gradient does.</summary>
    public sealed class Gradient : Component, IUiMeshModifier
    {
        private static readonly Tamo.Engine.Color Top = Tamo.Engine.Color.FromBytes(255, 220, 60), Bottom = Tamo.Engine.Color.FromBytes(220, 40, 40);

        public void ModifyMesh(List<UiVertex> vertices)
        {
            for (int i = 0; i < vertices.Count; i++)
                vertices[i] = vertices[i] with { Color = i % 4 < 2 ? Top : Bottom };
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        _host = EngineHost.Headless();
        RaylibWindow.Open(960, 720, "gradient text bench");
        RL.SetTargetFPS(0);
        Display.SetSize(960, 720);

        var layerNode = new Node("Canvas");
        layerNode.AddComponent<UiRect>();
        layerNode.AddComponent<UiLayer>();
        string line = new string([.. Enumerable.Range(0, Characters).Select(i => (char)('A' + i % 26))]);
        for (int i = 0; i < TextCount; i++)
        {
            var node = new Node("text", layerNode);
            var rect = node.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(900, 14);
            rect.AnchoredPosition = new Vector2(10, -10 - i * 14);
            var text = node.AddComponent<UiText>();
            text.FontSize = 12;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Text = line;
            node.AddComponent<Gradient>();
        }

        _lists = [_overlay];
        Submit();
        RaylibRenderer.DrawFrame(_lists);
        _quads = [.. _overlay.Items.Select(i => i.Quad)];
        var textures = _quads.Select(q => q.Texture).Distinct().ToList();
        if (textures.Count != 1 || _quads.Any(q => q.Corners == null))
            throw new InvalidOperationException($"expected one glyph atlas and gradient quads, got {textures.Count} textures");
        _atlas = NativeTexture.Get(textures[0]!).Texture;
        Console.WriteLine($"// {_quads.Length} gradient glyph quads; the UI draws {_overlay.Batches.Count} batches");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RaylibWindow.Close();
        _host?.Dispose();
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
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        var quads = _quads.AsSpan();
        for (int i = 0; i < quads.Length; i++)
        {
            // Room for a chunk of quads at a time: each call into raylib costs about as much as a vertex.
            if (i % Chunk == 0) Rlgl.CheckRenderBatchLimit(4 * Math.Min(Chunk, quads.Length - i));
            ref readonly var q = ref quads[i];
            var c = q.Corners!.Value;
            Corner(c.C0, q.Uv.XMin, q.Uv.YMin, q.P0);
            Corner(c.C3, q.Uv.XMin, q.Uv.YMax, q.P3);
            Corner(c.C2, q.Uv.XMax, q.Uv.YMax, q.P2);
            Corner(c.C1, q.Uv.XMax, q.Uv.YMin, q.P1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndDrawing();
    }

    private const int Chunk = 256;

    private static void Corner(Tamo.Engine.Color color, float u, float v, Vector3 p)
    {
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    [Benchmark]
    public void UiFrame()
    {
        Submit();
        RaylibRenderer.DrawFrame(_lists);
    }
}
