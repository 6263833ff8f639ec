using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.UI;

/// <summary>
/// One headless frame of a UI that nothing changes: 200 buttons with labels, a scroll view holding 500
/// images and a slider, with the pointer resting over a button (so every frame hit-tests the layer and the
/// selectables and the scroll view run their per-frame steps), then the submit to an overlay list.
/// The goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class UiIdleFrameBench
{
    private readonly DrawList _overlay = new();

    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        Display.SetSize(960, 720);
        new Node("Pointer").AddComponent<UiPointer>();
        var root = new Node("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<UiLayer>();
        root.AddComponent<UiRaycaster>();
        for (int i = 0; i < 200; i++)
        {
            var image = Place<UiImage>(root, i % 10 * 48, i / 10 * 20, 44, 18);
            image.Node.AddComponent<UiButton>();
            var label = Place<UiText>(image.Node, 0, 0, 44, 18);
            label.Text = $"B{i}";
            label.FontSize = 10;
            label.RaycastTarget = false;
        }
        var view = Place<UiImage>(root, 500, 0, 400, 400);
        view.Node.AddComponent<UiMask>();
        var content = Place<UiRect>(view.Node, 0, 0, 400, 2000);
        for (int i = 0; i < 500; i++) Place<UiImage>(content.Node, i % 10 * 40, i / 10 * 40, 36, 36);
        var scroll = view.Node.AddComponent<UiScrollView>();
        scroll.Content = content;
        var slider = Place<UiImage>(root, 500, 420, 300, 20).Node.AddComponent<UiSlider>();
        slider.Value = 0.5f;
        InputState.SetPointerPosition(new Vector2(20, 720 - 10));
        for (int i = 0; i < 5; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static T Place<T>(Node parent, float x, float y, float w, float h) where T : Component, new()
    {
        var node = new Node("e", parent);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
        return node.GetComponent<T>() ?? node.AddComponent<T>();
    }

    [Benchmark]
    public void Frame()
    {
        GameLoop.Step(1f / 60f);
        _overlay.Clear();
        UiSystem.Submit(_overlay);
    }
}
