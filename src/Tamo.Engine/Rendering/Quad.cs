using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A textured, coloured four-cornered shape. Corners go top-left, top-right, bottom-right, bottom-left.
/// In the screen overlay they are pixels (origin top-left, y down, z ignored); in a camera's list they are
/// world positions. <see cref="Uv"/> is the texture region (u right, v down). <see cref="Clip"/>, in screen
/// pixels, cuts off what lies outside it. <see cref="Color"/> colours the whole quad unless <see cref="Corners"/>
/// gives each corner its own.
/// </summary>
public struct Quad
{
    /// <summary>The top-left corner.</summary>
    public Vector3 P0;
    /// <summary>The top-right corner.</summary>
    public Vector3 P1;
    /// <summary>The bottom-right corner.</summary>
    public Vector3 P2;
    /// <summary>The bottom-left corner.</summary>
    public Vector3 P3;
    /// <summary>The texture region, 0..1 (u right, v down).</summary>
    public Rect Uv;
    /// <summary>The quad's colour; it tints the texture.</summary>
    public Color Color;
    /// <summary>A colour per corner (a gradient), in corner order; none draws every corner in <see cref="Color"/>.</summary>
    public QuadColors? Corners;
    /// <summary>The texture, or none for plain colour.</summary>
    public Texture? Texture;
    /// <summary>The shading.</summary>
    public ShaderKind Shader;
    /// <summary>Screen pixels outside this rectangle are not drawn; none draws everything.</summary>
    public Rect? Clip;

    /// <summary>An axis-aligned screen rectangle in pixels.</summary>
    public static Quad Screen(Rect rect, Color color, Texture? texture = null, Rect? uv = null, Rect? clip = null, ShaderKind shader = ShaderKind.Sprite) => new()
    {
        P0 = new Vector3(rect.XMin, rect.YMin, 0f),
        P1 = new Vector3(rect.XMax, rect.YMin, 0f),
        P2 = new Vector3(rect.XMax, rect.YMax, 0f),
        P3 = new Vector3(rect.XMin, rect.YMax, 0f),
        Uv = uv ?? new Rect(0f, 0f, 1f, 1f),
        Color = color,
        Texture = texture,
        Shader = shader,
        Clip = clip,
    };
}
