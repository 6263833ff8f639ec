using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Engine;

/// <summary>
/// World transforms of a 10,000-node tree (a root, 100 groups, 99 leaves each): moving the root and reading every
/// world position recomputes each matrix once; reading again without a change costs only the cached reads.
/// </summary>
[MemoryDiagnoser]
public class TransformBench
{
    private readonly List<Node> _nodes = [];
    private Node _root = null!;
    private float _x;

    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        _root = new Node("root");
        for (int g = 0; g < 100; g++)
        {
            var group = new Node("g" + g, _root) { LocalPosition = new(g, 0, 0), LocalEulerAngles = new(0, g, 0) };
            _nodes.Add(group);
            for (int i = 0; i < 99; i++) _nodes.Add(new Node("n" + i, group) { LocalPosition = new(0, i, 1), LocalScale = new(2, 2, 2) });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public Vector3 MoveRootAndReadAll()
    {
        _root.Position = new Vector3(_x += 0.01f, 0, 0);
        var sum = Vector3.Zero;
        foreach (var n in _nodes) sum += n.Position;
        return sum;
    }

    [Benchmark]
    public Vector3 ReadAllUnchanged()
    {
        var sum = Vector3.Zero;
        foreach (var n in _nodes) sum += n.Position;
        return sum;
    }
}
