using System.Numerics;
using Tamo.Engine;

namespace Tamo.Window.Tests.UI;

/// <summary>Small textures and UI nodes for the UI window tests.</summary>
public static class UiPictures
{
    public static Texture Solid(Color c, int w = 4, int h = 4)
    {
        var tex = new Texture(w, h, name: "solid");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, c);
        tex.Apply();
        return tex;
    }

    /// <summary>A 12 × 12 nine-slice sprite: a 4-pixel frame of one colour around a middle of another.</summary>
    public static Sprite Frame(Color border, Color middle)
    {
        var tex = new Texture(12, 12, name: "frame") { Filter = TextureFilter.Point };
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
                tex.SetPixel(x, y, x < 4 || y < 4 || x >= 8 || y >= 8 ? border : middle);
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4), "frame");
    }

    public static UiLayer Layer(string name = "Canvas")
    {
        var node = new Node(name);
        node.AddComponent<UiRect>();
        var layer = node.AddComponent<UiLayer>();
        node.AddComponent<UiRaycaster>();
        return layer;
    }

    /// <summary>A node whose rectangle spans (x, y) to (x + w, y + h) from its parent's top-left corner, y down.</summary>
    public static Node At(Node parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name, parent);
        var r = node.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        return node;
    }

    public static UiImage Image(Node node, Color color, Sprite? sprite = null)
    {
        var image = node.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static void Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }
}
