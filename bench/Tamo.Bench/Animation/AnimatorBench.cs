using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Animation;

/// <summary>
/// The animator update of 200 characters per frame. Each character is a rigid-part figure of 10 nodes whose
/// graph has idle and run states (16 curves each, a footstep event in run) joined by cross-fading transitions on a
/// float; every frame one character in sixty changes its speed, so about a fifth of them are cross-fading at any time. <see cref="Animators"/>
/// advances every character's animator by a frame; <see cref="HandWritten"/> is the baseline: the same curves of
/// each character's current clip sampled and written to the same nodes by plain code, without states, fades,
/// events or layers. The goal for allocated bytes per frame is 0.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    public const int Characters = 200;
    static readonly string[] Parts = ["hip", "hip/torso", "hip/torso/head", "hip/torso/arm_l", "hip/torso/arm_r",
        "hip/torso/arm_l/hand", "hip/torso/arm_r/hand", "hip/leg_l", "hip/leg_r", "hip/leg_l/foot"];

    EngineHost? _host;
    readonly List<MotionPlayer> _players = [];
    readonly List<Node[]> _nodes = [];
    MotionClip _idle = null!, _run = null!;
    int _frame;
    int _footsteps;

    static MotionClip Clip(string name, float length, float swing, MotionEvent[] events)
    {
        var curves = new List<MotionCurve>();
        foreach (var part in Parts)
            curves.Add(new MotionCurve(part, "rotation.z", [0, length / 2, length], [-swing, swing, -swing]));
        foreach (var part in Parts.Take(6))
            curves.Add(new MotionCurve(part, "position.y", [0, length / 4, length / 2, length], [0, 0.05f, 0, 0]));
        return new MotionClip(name, length, true, curves, events);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        _idle = Clip("idle", 2, 3, []);
        _run = Clip("run", 0.6f, 30, [new MotionEvent(0.1f, "footstep", "l"), new MotionEvent(0.4f, "footstep", "r")]);
        var graph = new MotionGraph("hero", [new MotionParam("speed", MotionParamKind.Float)],
        [
            new MotionLayer
            {
                Name = "base",
                States = [new MotionState { Name = "idle", Clip = _idle }, new MotionState { Name = "run", Clip = _run }],
                Transitions =
                [
                    new MotionTransition { From = "idle", To = "run", Duration = 0.2f, Conditions = [new MotionCondition("speed", MotionTest.Greater, 0.1f)] },
                    new MotionTransition { From = "run", To = "idle", Duration = 0.2f, Conditions = [new MotionCondition("speed", MotionTest.Less, 0.1f)] },
                ],
            },
        ]);
        for (int c = 0; c < Characters; c++)
        {
            var root = new Node("hero" + c);
            var nodes = new Node[Parts.Length];
            for (int p = 0; p < Parts.Length; p++)
            {
                string path = Parts[p];
                int slash = path.LastIndexOf('/');
                var parent = slash < 0 ? root : root.Find(path[..slash])!;
                nodes[p] = new Node(path[(slash + 1)..], parent);
            }
            var player = root.AddComponent<MotionPlayer>();
            player.Graph = graph;
            player.EventHandler = (_, _) => _footsteps++;
            player.Enabled = false; // the benchmark advances them itself, so the frame loop's own cost stays out
            _players.Add(player);
            _nodes.Add(nodes);
        }
        // Bind every clip's channels and settle the first fades before measuring.
        for (int i = 0; i < 60; i++) Animators();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Animators()
    {
        int turn = _frame++ % 60;
        for (int c = 0; c < _players.Count; c++)
        {
            var p = _players[c];
            if (c % 60 == turn) p.SetFloat("speed", p.GetFloat("speed") > 0 ? 0 : 1);
            p.Advance(1f / 60f);
        }
    }

    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        float time = ++_frame / 60f;
        for (int c = 0; c < _nodes.Count; c++)
        {
            var clip = c % 2 == 0 ? _run : _idle;
            float t = clip.ClipTime(time);
            var nodes = _nodes[c];
            var curves = clip.Curves;
            for (int i = 0; i < Parts.Length; i++)
                nodes[i].LocalEulerAngles = new Vector3(0, 0, curves[i].Evaluate(t));
            for (int i = 0; i < 6; i++)
            {
                var p = nodes[i].LocalPosition;
                nodes[i].LocalPosition = p with { Y = curves[Parts.Length + i].Evaluate(t) };
            }
        }
    }
}
