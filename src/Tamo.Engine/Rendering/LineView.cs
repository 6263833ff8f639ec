using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Draws a strip through its positions, each segment a band turned to face the camera. The width goes from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> and the colour from <see cref="StartColor"/> to
/// <see cref="EndColor"/> along the length (one colour per segment, taken at its middle). Positions are in
/// world space, or in the node's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineView : Component
{
    private static readonly List<LineView> _enabledViews = [];

    // Public fields are what scene files store.
    /// <summary>The points the line goes through.</summary>
    public Vector3[] Positions = [];
    /// <summary>Whether <see cref="Positions"/> are world positions rather than positions in the node's space.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth = 0.1f;
    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth = 0.1f;
    /// <summary>Colour at the first point.</summary>
    public Color StartColor = Color.White;
    /// <summary>Colour at the last point.</summary>
    public Color EndColor = Color.White;

    /// <summary>Its texture and colour apply to the whole strip; none draws plain.</summary>
    public Material? Material;
    /// <summary>Blended lines draw by this order, as sprites.</summary>
    public int SortingOrder;

    /// <summary>How many points the line has.</summary>
    public int PositionCount => Positions.Length;

    /// <summary>Replaces the points; none is no points.</summary>
    public void SetPositions(Vector3[] positions) => Positions = positions ?? [];

    /// <summary>The point at <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>Adds the strip's quads as seen by a camera (orthographic ones look along their forward axis everywhere).</summary>
    internal void AddQuads(DrawList list, Vector3 cameraPosition, Vector3 cameraForward, bool orthographic)
    {
        int n = Positions.Length;
        if (n < 2) return;
        var m = Node.LocalToWorldMatrix;
        Span<Vector3> p = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = UseWorldSpace ? Positions[i] : Vector3.Transform(Positions[i], m);
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(p[i - 1], p[i]);
        if (total <= 0f) return;
        var tint = Material?.Color ?? Color.White;
        float along = 0f;
        for (int i = 1; i < n; i++)
        {
            var a = p[i - 1];
            var b = p[i];
            float length = Vector3.Distance(a, b);
            if (length <= 0f) continue;
            float t0 = along / total, t1 = (along + length) / total;
            along += length;
            var dir = (b - a) / length;
            var side = Vector3.Cross(dir, orthographic ? -cameraForward : cameraPosition - (a + b) * 0.5f);
            // Seen end-on the band has no side; any perpendicular will do.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side);
            var wa = side * (StartWidth + (EndWidth - StartWidth) * t0) * 0.5f;
            var wb = side * (StartWidth + (EndWidth - StartWidth) * t1) * 0.5f;
            list.AddQuad(new Quad
            {
                P0 = a + wa, P1 = b + wb, P2 = b - wb, P3 = a - wa,
                Uv = new Rect(0f, 0f, 1f, 1f),
                Color = Color.Lerp(StartColor, EndColor, (t0 + t1) * 0.5f) * tint,
                Texture = Material?.MainTexture,
                Shader = ShaderKind.Sprite,
            }, SortingOrder);
        }
    }

    internal static void AddVisible(DrawList list, int cullingMask, Vector3 cameraPosition, Vector3 cameraForward, bool orthographic)
    {
        foreach (var v in _enabledViews)
            if ((cullingMask & (1 << v.Node.Layer)) != 0) v.AddQuads(list, cameraPosition, cameraForward, orthographic);
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => _enabledViews.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => _enabledViews.Remove(this);
}
