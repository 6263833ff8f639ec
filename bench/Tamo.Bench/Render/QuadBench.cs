using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.Render;

/// <summary>
/// One frame of 2,000 textured 16 x 16 quads in a grid, drawn straight with raylib (the baseline) and through
/// the engine's overlay draw list (built and executed every frame). With two textures the quads alternate
/// between them. The goal is Ratio (baseline time / draw-list time) of at least 0.8: the draw list may cost
/// at most a quarter more than drawing by hand. Needs a display (run under xvfb-run).
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15, invocationCount: 32)]
public class QuadBench
{
    public const int Quads = 2_000;
    private const int Columns = 50;

    private readonly DrawList _overlay = new();
    private Texture[] _textures = [];
    private Texture2D[] _native = [];

    [Params(1, 2)]
    public int Textures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        RaylibWindow.Open(960, 720, "quad bench");
        RL.SetTargetFPS(0);
        _textures = new Texture[Textures];
        for (int t = 0; t < Textures; t++)
        {
            var pixels = new byte[16 * 16 * 4];
            for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(t * 200), 120, (byte)(255 - t * 200), 255);
            _textures[t] = new Texture(16, 16, pixels, $"tex{t}");
        }
        // The same GPU textures serve both ways of drawing.
        DrawDrawList();
        _native = _textures.Select(t => NativeTexture.Get(t).Texture).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => RaylibWindow.Close();

    private static Rect Cell(int i) => new(i % Columns * 19, i / Columns * 18, 16, 16);

    [Benchmark(Baseline = true)]
    public void Raylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, 16, 16);
        for (int i = 0; i < Quads; i++)
        {
            var r = Cell(i);
            RL.DrawTexturePro(_native[i % _native.Length], src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
    }

    [Benchmark]
    public void DrawList() => DrawDrawList();

    private void DrawDrawList()
    {
        _overlay.Clear();
        for (int i = 0; i < Quads; i++) _overlay.AddQuad(Quad.Screen(Cell(i), Tamo.Engine.Color.White, _textures[i % _textures.Length]));
        RaylibRenderer.DrawFrame([_overlay]);
    }
}
