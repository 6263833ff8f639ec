using BenchmarkDotNet.Attributes;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.Render;

/// <summary>
/// One frame of 9,000 textured quads in four textures, neighbours in different textures, in three layouts: a grid
/// whose 9 x 8 tiles touch, a grid with a pixel between tiles, and 16 x 16 quads at random places (they overlap).
/// The baseline draws them straight with raylib, grouped by texture in the grids and in submission order in the
/// random layout (see <see cref="RawQuads"/>); the engine refills its overlay draw list with the same quads every
/// frame and draws it. Goal: baseline time / engine time ≥ 0.8 in every layout. Needs a display (xvfb-run).
/// </summary>
[FrameJob]
public class QuadBench
{
    public const int Quads = 9_000;
    private const int Columns = 100;

    public enum Layouts { Touching, Gapped, Random }

    private readonly DrawList _overlay = new();
    private Quad[] _quads = [];
    private RawQuads _raw = null!;

    [Params(Layouts.Touching, Layouts.Gapped, Layouts.Random)]
    public Layouts Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        RaylibWindow.Open(960, 720, "quad bench");
        RL.SetTargetFPS(0);
        var textures = new Texture[4];
        for (int t = 0; t < textures.Length; t++)
        {
            var pixels = new byte[16 * 16 * 4];
            for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(t * 60), 120, (byte)(255 - t * 60), 255);
            textures[t] = new Texture(16, 16, pixels, $"tex{t}");
        }
        var rng = new Random(5);
        _quads = [.. Enumerable.Range(0, Quads).Select(i =>
        {
            int col = i % Columns, row = i / Columns;
            var rect = Layout switch
            {
                Layouts.Touching => new Rect(col * 9, row * 8, 9, 8),
                Layouts.Gapped => new Rect(col * 9, row * 8, 8, 7),
                _ => new Rect(rng.Next(0, 944), rng.Next(0, 704), 16, 16),
            };
            return Quad.Screen(rect, Tamo.Engine.Color.White, textures[(col + row) % textures.Length]);
        })];
        // The same GPU textures serve both ways of drawing.
        DrawList();
        _raw = new RawQuads(_quads);
        Console.WriteLine($"// {Layout}: baseline {(_raw.Grouped ? "grouped by texture" : "in submission order")}; the engine draws {_overlay.Batches.Count} batches");
    }

    [GlobalCleanup]
    public void Cleanup() => RaylibWindow.Close();

    [Benchmark(Baseline = true)]
    public void Raylib() => _raw.DrawFrame();

    [Benchmark]
    public void DrawList()
    {
        _overlay.Clear();
        foreach (ref readonly var q in _quads.AsSpan()) _overlay.AddQuad(q);
        RaylibRenderer.DrawFrame([_overlay]);
    }
}
