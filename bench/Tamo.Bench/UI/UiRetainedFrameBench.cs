using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.UI;

/// <summary>
/// One headless loop frame of a UI layer holding 20,000 images in two textures, with the frame's overlay built
/// and its batches read as the renderer reads them: nothing changed since the last frame, and one image's colour
/// changed. Goal: an unchanged frame costs at most 1 ms, 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class UiRetainedFrameBench
{
    public const int Images = 20_000;
    private EngineHost? _host;
    private UiImage _changing = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        Display.SetSize(1280, 720);
        Texture[] textures = [new Texture(8, 8, name: "a"), new Texture(8, 8, name: "b")];
        var root = new Node("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<UiLayer>();
        for (int i = 0; i < Images; i++)
        {
            var node = new Node("i", root);
            var rect = node.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(7, 4);
            rect.AnchoredPosition = new Vector2(i % 160 * 8, -(i / 160 * 5));
            var image = node.AddComponent<UiImage>();
            image.Sprite = Sprite.FromTexture(textures[i % 2]);
            if (i == Images / 2) _changing = image;
        }
        for (int i = 0; i < 3; i++) Unchanged();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int Unchanged()
    {
        _host!.Step(1f / 60f);
        return RenderFrame.Overlay.Batches.Count;
    }

    [Benchmark]
    public int OneImageChanged()
    {
        _changing.Color = (++_frame & 1) == 0 ? Color.White : new Color(1f, 0.5f, 0.5f, 1f);
        _host!.Step(1f / 60f);
        return RenderFrame.Overlay.Batches.Count;
    }
}
