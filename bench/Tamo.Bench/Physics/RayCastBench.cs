using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Physics;

/// <summary>
/// Ray casts against the 2,000-capsule arena of <see cref="PhysicsStepBench"/>: 1,000 level rays of up to 30 units from
/// random points in random directions per operation group. The mean is per ray; rays per second = 1e9 / ns.
/// </summary>
[MemoryDiagnoser]
public class RayCastBench
{
    private const int Rays = 1000;
    private EngineHost? _host;
    private readonly Vector3[] _origins = new Vector3[Rays];
    private readonly Vector3[] _directions = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        float half = PhysicsArena.Build(2000);
        for (int i = 0; i < 20; i++) GameLoop.Step(Clock.FixedDeltaTime);
        var random = new Random(3);
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3((float)(random.NextDouble() * 2 - 1) * half, 0.7f, (float)(random.NextDouble() * 2 - 1) * half);
            double a = random.NextDouble() * Math.PI * 2;
            _directions[i] = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = Rays)]
    public int CastRay()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (PhysicsWorld.CastRay(_origins[i], _directions[i], out _, 30)) hits++;
        return hits;
    }
}
