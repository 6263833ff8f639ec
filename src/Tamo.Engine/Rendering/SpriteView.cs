using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Draws a sprite in the scene, in its node's x-y plane, sized by the sprite's pixels per unit and placed by its
/// pivot. Sprites draw by <see cref="SortingOrder"/>, and farther ones first within one order.
/// </summary>
public sealed class SpriteView : Component
{
    private static readonly List<SpriteView> _enabledViews = [];
    private static readonly List<(float Distance, SpriteView View)> Scratch = [];

    // Public fields are what scene files store.
    /// <summary>The sprite to draw; none draws nothing.</summary>
    public Sprite? Sprite;
    /// <summary>Tints the sprite.</summary>
    public Color Color = Color.White;
    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX;
    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY;
    /// <summary>Sprites draw by this order; farther ones first within one order.</summary>
    public int SortingOrder;

    /// <summary>The four corners in world space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Quad ToQuad()
    {
        var s = Sprite ?? throw new InvalidOperationException($"{Node.Name}: no sprite");
        var size = s.WorldSize;
        float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X, y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
        var m = Node.LocalToWorldMatrix;
        var uv = s.UvRect;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        return new Quad
        {
            P0 = Vector3.Transform(new Vector3(x0, y1, 0f), m),
            P1 = Vector3.Transform(new Vector3(x1, y1, 0f), m),
            P2 = Vector3.Transform(new Vector3(x1, y0, 0f), m),
            P3 = Vector3.Transform(new Vector3(x0, y0, 0f), m),
            Uv = uv,
            Color = Color,
            Texture = s.Texture,
            Shader = ShaderKind.Sprite,
        };
    }

    internal static void AddVisible(DrawList list, int cullingMask, Vector3 cameraPosition, Vector3 cameraForward)
    {
        Scratch.Clear();
        foreach (var v in _enabledViews)
        {
            if (v.Sprite is not { IsDisposed: false } || (cullingMask & (1 << v.Node.Layer)) == 0) continue;
            Scratch.Add((Vector3.Dot(v.Node.Position - cameraPosition, cameraForward), v));
        }
        // Farther first; the draw list keeps this order within one sorting order.
        Scratch.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, v) in Scratch) list.AddQuad(v.ToQuad(), v.SortingOrder);
        Scratch.Clear();
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => _enabledViews.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => _enabledViews.Remove(this);
}
