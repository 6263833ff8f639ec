using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Render;

/// <summary>
/// The CPU cost of filling and ordering a 2,000-quad overlay list (what the frame pays for batching), with
/// textures alternating quad by quad; no window needed. <see cref="Moving"/>: every frame each quad moves by a
/// pixel, so the order and batches are built again; otherwise the refill is unchanged and the list keeps them.
/// Goal: well under a millisecond and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class DrawListBuildBench
{
    private readonly DrawList _list = new();
    private readonly Texture[] _textures = [new Texture(16, 16, name: "a"), new Texture(16, 16, name: "b")];
    private int _frame;

    [Params(false, true)]
    public bool Overlapping { get; set; }

    [Params(false, true)]
    public bool Moving { get; set; }

    [Benchmark]
    public int Build()
    {
        _list.Clear();
        // Overlapping: each quad covers half of the one before, so batching must keep them apart.
        float step = Overlapping ? 8f : 19f;
        float shift = Moving ? ++_frame & 1 : 0;
        for (int i = 0; i < 2_000; i++)
            _list.AddQuad(Quad.Screen(new Rect(i % 50 * step + shift, i / 50 * 18f, 16, 16), Color.White, _textures[i % 2]));
        return _list.Batches.Count;
    }
}
