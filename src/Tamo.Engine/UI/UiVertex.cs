using System.Numerics;

namespace Tamo.Engine;

/// <summary>One corner of a UI quad: position in the element's local space (y up), texture coordinate (v down), colour.</summary>
public struct UiVertex
{
    /// <summary>Position in the element's local space, y up.</summary>
    public Vector3 Position;
    /// <summary>Texture coordinate, v down.</summary>
    public Vector2 Uv;
    /// <summary>Colour.</summary>
    public Color Color;

    /// <summary>A vertex of that position, texture coordinate and colour.</summary>
    public UiVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
