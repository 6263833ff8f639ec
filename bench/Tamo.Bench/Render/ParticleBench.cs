using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.Render;

/// <summary>
/// One frame of 10,000 live particles with one 16 x 16 texture, drawn among the UI (screen quads): the engine
/// steps its particle system (ageing, moving, re-emitting at 5,000 a second with a two-second life), builds the
/// frame's lists and draws them. The baseline is a raw raylib loop doing the same work by hand: the same
/// number of particles in plain arrays, moved and re-emitted the same way, each drawn with one textured-rectangle
/// call of the same texture. Goals: baseline time / engine time ≥ 0.8, and 0 bytes allocated per frame.
/// Needs a display (xvfb-run).
/// </summary>
[FrameJob]
[MemoryDiagnoser]
public class ParticleBench
{
    public const int Particles = 10_000;
    private const float Dt = 1f / 60f;
    private const float Life = 2f;

    private EngineHost? _host;
    private ParticleSystem _system = null!;
    private Texture2D _rawTexture;
    private readonly Vector2[] _pos = new Vector2[Particles];
    private readonly Vector2[] _vel = new Vector2[Particles];
    private readonly float[] _age = new float[Particles];
    private Random _rng = new(9);

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        RaylibWindow.Open(960, 540, "particle bench");
        RL.SetTargetFPS(0);
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (255, 200, 80, 255);
        var texture = new Texture(16, 16, pixels, "spark");

        var node = new Node("fx") { LocalPosition = new Vector3(480, 270, 0) };
        node.SetActive(false);
        _system = node.AddComponent<ParticleSystem>();
        _system.DrawInUi = true;
        _system.MaxParticles = Particles;
        _system.Texture = texture;
        _system.Duration = Life;
        _system.Prewarm = true;
        _system.RateOverTime = ParticleValue.Constant(Particles / Life);
        _system.StartLifetime = ParticleValue.Constant(Life);
        _system.StartSpeed = ParticleValue.Range(20f, 120f);
        _system.StartSize = ParticleValue.Constant(8f);
        _system.Shape.Kind = ParticleShapeKind.Circle;
        _system.Shape.Radius = 10f;
        _system.Seed = 1;
        node.SetActive(true);
        _host.Step(Dt);

        _rawTexture = NativeTexture.Get(texture).Texture;
        for (int i = 0; i < Particles; i++) Respawn(i, _rng.NextSingle() * Life);
        Console.WriteLine($"// engine: {_system.ParticleCount} particles, {RenderFrame.Overlay.Batches.Count} batch(es)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RaylibWindow.Close();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Raylib()
    {
        var source = new Rectangle(0, 0, 16, 16);
        var tint = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < Particles; i++)
        {
            _age[i] += Dt;
            if (_age[i] >= Life) Respawn(i, 0f);
            _pos[i] += _vel[i] * Dt;
        }
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < Particles; i++)
            RL.DrawTexturePro(_rawTexture, source, new Rectangle(_pos[i].X - 4, _pos[i].Y - 4, 8, 8), Vector2.Zero, 0f, tint);
        RL.EndDrawing();
    }

    [Benchmark]
    public void Engine()
    {
        _host!.Step(Dt);
        RaylibRenderer.DrawFrame(RenderFrame.AllLists);
    }

    private void Respawn(int i, float age)
    {
        float a = _rng.NextSingle() * MathF.Tau, speed = 20f + 100f * _rng.NextSingle();
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        _pos[i] = new Vector2(480, 270) + dir * (10f * MathF.Sqrt(_rng.NextSingle()));
        _vel[i] = dir * speed;
        _age[i] = age;
    }
}
