using System.Numerics;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.UI;

/// <summary>Base of UI tests: a fresh host on the fake clock, a 960 × 540 screen and helpers that build UI trees.</summary>
public abstract class UiTest : EngineTest
{
    protected const float ScreenW = 960, ScreenH = 540;

    protected UiTest()
    {
        Display.SetSize((int)ScreenW, (int)ScreenH);
    }

    protected static UiLayer Layer(string name = "Canvas", int sortingOrder = 0, Node? parent = null, bool raycaster = true)
    {
        var node = new Node(name, parent);
        node.AddComponent<UiRect>();
        var layer = node.AddComponent<UiLayer>();
        layer.SortingOrder = sortingOrder;
        if (raycaster) node.AddComponent<UiRaycaster>();
        return layer;
    }

    /// <summary>A child rectangle anchored at its parent's centre, at <paramref name="pos"/> with <paramref name="size"/>.</summary>
    protected static Node Child(Node parent, string name, Vector2 pos, Vector2 size)
    {
        var node = new Node(name, parent);
        var r = node.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return node;
    }

    protected static T Add<T>(Node parent, string name, Vector2 pos, Vector2 size) where T : Component, new() =>
        Child(parent, name, pos, size).AddComponent<T>();

    protected static UiImage Image(Node parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var image = Add<UiImage>(parent, name, pos, size);
        image.Color = color;
        return image;
    }

    /// <summary>Screen point (pixels, y up) of a position relative to the screen's centre.</summary>
    protected static Vector2 Screen(Vector2 fromCentre) => new Vector2(ScreenW / 2, ScreenH / 2) + fromCentre;

    protected static DrawList Draw()
    {
        var list = new DrawList();
        UiSystem.Submit(list);
        return list;
    }

    /// <summary>Colours of the drawn quads in draw order.</summary>
    protected static List<Color> DrawnColors(DrawList list) =>
        list.DrawOrder.Select(i => list.Items[i].Quad.Color).ToList();

    // The mouse is touch 0: move, press and release it over frames.
    protected static void PointerTo(Vector2 screen, int frames = 1)
    {
        InputState.SetPointerPosition(screen);
        Frames(frames, 1f / 60);
    }

    protected static void PointerDown() { InputState.SetMouseButton(MouseButton.Left, true); Frames(1, 1f / 60); }
    protected static void PointerUp() { InputState.SetMouseButton(MouseButton.Left, false); Frames(1, 1f / 60); }

    protected static void Tap(Vector2 screen)
    {
        PointerTo(screen);
        PointerDown();
        PointerUp();
    }

    protected static UiPointer PointerSystem() => new Node("Pointer").AddComponent<UiPointer>();
}
