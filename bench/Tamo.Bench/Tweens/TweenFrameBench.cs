/*
 * Times one game-loop step that moves the same 10,000 nodes in two ways, through engine tweens and
 * through a single component looping over an array. Both benchmark methods have the same body, so
 * what is measured depends on which setup ran before: each opens a headless host, creates the
 * nodes, installs its own kind of motion and warms up. Targets, durations and eases must stay
 * identical in the two setups for the ratio to mean anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Tweens;

/// <summary>
/// One frame of 10,000 running tweens (endless yoyo moves of 10,000 nodes, four eases in turn) against the strongest
/// hand-written form of the same work: one per-frame component walking an array of the same moves with the same eases.
/// Goal: hand-written time / tween time ≥ 0.5, and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    public const int Count = 10_000;
    private static readonly Ease[] Eases = [Ease.OutQuad, Ease.InOutSine, Ease.OutBack, Ease.OutBounce];

    private EngineHost? _host;

    private struct Move
    {
        public Node Node;
        public Vector3 Start, End;
        public float Duration, Elapsed;
        public Ease Ease;
    }

    private sealed class HandLoop : Component
    {
        public Move[] Moves = [];

        protected override void OnFrame()
        {
            float dt = Clock.DeltaTime;
            var moves = Moves;
            for (int i = 0; i < moves.Length; i++)
            {
                // By reference, because Move is a struct: a copy would lose the advanced Elapsed.
                ref var m = ref moves[i];
                m.Elapsed += dt;
                float span = 2f * m.Duration;
                // One subtraction is enough while a step is shorter than a round trip; here 1/60 s
                // against at least 2 s.
                if (m.Elapsed >= span) m.Elapsed -= span;
                // Rises 0 to 1, then falls back: with Duration 1.2, Elapsed 1.8 gives 2 - 1.5 =
                // 0.5. Easing this value makes the return mirror the way out.
                float p = m.Elapsed < m.Duration ? m.Elapsed / m.Duration : 2f - m.Elapsed / m.Duration;
                float e = Easing.Evaluate(m.Ease, p);
                m.Node.LocalPosition = m.Start + (m.End - m.Start) * e;
            }
        }
    }

    private Node[] Nodes()
    {
        var world = new Node("world");
        var nodes = new Node[Count];
        for (int i = 0; i < Count; i++) nodes[i] = new Node("n" + i, world);
        return nodes;
    }

    private void Open()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
    }

    [GlobalSetup(Target = nameof(Tweens10k))]
    public void SetupTweens()
    {
        Open();
        var nodes = Nodes();
        // Index 9 goes to (9, 5, 0) in 1.2 s with Eases[1]; the mask 3 works because Eases has
        // four entries.
        for (int i = 0; i < Count; i++)
            Tamo.Engine.Tweens.LocalMove(nodes[i], new Vector3(i % 100, 5, 0), 1f + i % 7 * 0.1f).SetEase(Eases[i & 3]).SetLoops(-1, LoopKind.Yoyo);
        Warm();
    }

    [GlobalSetup(Target = nameof(HandWritten10k))]
    public void SetupHand()
    {
        Open();
        var nodes = Nodes();
        var loop = new Node("loop").AddComponent<HandLoop>();
        loop.Moves = new Move[Count];
        for (int i = 0; i < Count; i++)
            loop.Moves[i] = new Move { Node = nodes[i], Start = Vector3.Zero, End = new Vector3(i % 100, 5, 0), Duration = 1f + i % 7 * 0.1f, Ease = Eases[i & 3] };
        Warm();
    }

    private static void Warm()
    {
        for (int i = 0; i < 3; i++) GameLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void HandWritten10k() => GameLoop.Step(1f / 60f);

    [Benchmark]
    public void Tweens10k() => GameLoop.Step(1f / 60f);
}
