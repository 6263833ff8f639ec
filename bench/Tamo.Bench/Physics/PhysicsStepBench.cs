using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Physics;

/// <summary>
/// One physics step (one frame of the fixed step) with 500 and with 2,000 moving capsules among static boxes,
/// at the same density. Divide the mean by <see cref="Capsules"/> for the cost per body: the goal is that it
/// stays within 2× between the two sizes, with 0 bytes allocated per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private EngineHost? _host;

    [Params(500, 2000)]
    public int Capsules { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        PhysicsArena.Build(Capsules);
        // Settle: contacts found, arrays grown, pair tables filled.
        for (int i = 0; i < 100; i++) GameLoop.Step(Clock.FixedDeltaTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Step() => GameLoop.Step(0.02f);
}
