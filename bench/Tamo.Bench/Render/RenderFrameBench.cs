using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.Render;

/// <summary>
/// The engine's side of one frame's drawing, headless: gathering a camera's 1,000 sprites (two textures) and
/// 100 meshes, culling, sorting and batching them into its draw list. Goal: no allocation per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        Display.SetSize(960, 540);
        var cam = new Node("camera") { LocalPosition = new Vector3(0, 0, -20) }.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        Texture[] textures = [new Texture(16, 16, name: "a"), new Texture(16, 16, name: "b")];
        var rng = new Random(3);
        for (int i = 0; i < 1000; i++)
        {
            var v = new Node("s" + i) { LocalPosition = new Vector3(rng.Next(-20, 20), rng.Next(-10, 10), rng.Next(0, 10)) }.AddComponent<SpriteView>();
            v.Sprite = Sprite.FromTexture(textures[i % 2], pixelsPerUnit: 16f);
        }
        var cube = MeshPrimitives.Cube();
        for (int i = 0; i < 100; i++)
            new Node("m" + i) { LocalPosition = new Vector3(rng.Next(-40, 40), rng.Next(-20, 20), rng.Next(-30, 30)) }.AddComponent<MeshView>().Mesh = cube;
        GameLoop.Step(0.016f);
        RenderFrame.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Build()
    {
        RenderFrame.Build();
        return RenderFrame.CameraLists[0].Batches.Count;
    }
}
