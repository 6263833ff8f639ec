using System.Numerics;

namespace Tamo.Engine;

/// <summary>One corner of a UI quad: position in the element's local space (y up), texture coordinate (v down), colour.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
