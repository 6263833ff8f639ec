using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Engine;

/// <summary>
/// One frame of the loop over 10,000 nodes, each with one component that has a per-frame step.
/// Divide the mean by <see cref="Nodes"/> for the cost per component per frame; the goal for
/// allocated bytes per frame is 0.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    public const int Nodes = 10_000;

    private sealed class Spinner : Component
    {
        public float Angle;

        protected override void OnFrame() => Angle += Clock.DeltaTime;
    }

    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        var parent = new Node("world");
        for (int i = 0; i < Nodes; i++) new Node("n" + i, parent).AddComponent<Spinner>();
        // Let every component start, so the measured frames are steady state.
        for (int i = 0; i < 3; i++) GameLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => GameLoop.Step(1f / 60f);
}
