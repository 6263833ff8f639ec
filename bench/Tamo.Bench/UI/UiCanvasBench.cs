using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Bench.Render;
using Raylib_cs;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.UI;

/// <summary>
/// One frame of a UI layer holding 2,000 images and 500 texts, none of which changes: drawn straight with
/// raylib from the same quads (the baseline: grouped by texture, which keeps this picture, see
/// <see cref="RawQuads"/>), drawn through the UI and the overlay draw list, and the UI's CPU side alone
/// (submitting into the overlay list). Goals: baseline time / UI frame time ≥ 0.8 and 0 bytes allocated per
/// frame. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
[FrameJob]
public class UiCanvasBench
{
    public const int Images = 2_000;
    public const int Texts = 500;

    private readonly DrawList _overlay = new();
    private DrawList[] _lists = [];
    private RawQuads _raw = null!;

    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        _host = EngineHost.Headless();
        RaylibWindow.Open(960, 720, "ui bench");
        RL.SetTargetFPS(0);
        Display.SetSize(960, 720);

        var sprites = new[] { Solid(200, 120, 40), Solid(40, 120, 200) };
        var layerNode = new Node("Canvas");
        layerNode.AddComponent<UiRect>();
        layerNode.AddComponent<UiLayer>();
        for (int i = 0; i < Images; i++)
        {
            var image = Place<UiImage>(layerNode, i % 50 * 19, i / 50 * 14, 16, 12);
            image.Sprite = sprites[i % 2];
        }
        for (int i = 0; i < Texts; i++)
        {
            var text = Place<UiText>(layerNode, i % 10 * 96, 560 + i / 10 * 3, 90, 16);
            text.FontSize = 12;
            text.Text = $"Label {i:000}";
        }

        // The baseline draws exactly the quads the UI produces, with the same GPU textures.
        _lists = [_overlay];
        Submit();
        RaylibRenderer.DrawFrame(_lists);
        _raw = new RawQuads(_overlay.Items.Select(i => i.Quad));
        Console.WriteLine($"// baseline {(_raw.Grouped ? "grouped by texture" : "in submission order")}: {_raw.Count} quads; the UI draws {_overlay.Batches.Count} batches");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RaylibWindow.Close();
        _host?.Dispose();
    }

    private static Sprite Solid(byte r, byte g, byte b)
    {
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return Sprite.FromTexture(new Texture(16, 16, pixels, "solid"));
    }

    private static T Place<T>(Node parent, float x, float y, float w, float h) where T : Component, new()
    {
        var node = new Node("e", parent);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
        return node.AddComponent<T>();
    }

    private void Submit()
    {
        _overlay.Clear();
        UiSystem.Submit(_overlay);
    }

    [Benchmark(Baseline = true)]
    public void Raylib() => _raw.DrawFrame();

    [Benchmark]
    public void UiFrame()
    {
        Submit();
        RaylibRenderer.DrawFrame(_lists);
    }

    [Benchmark]
    public void UiSubmitOnly() => Submit();
}
