namespace Tamo.Engine;

/// <summary>How a mesh or quad is shaded: a shader kind, a colour and an optional texture.</summary>
public sealed class Material : Asset
{
    private static Material? _default;

    /// <summary>A material of the shader kind, white and untextured.</summary>
    public Material(ShaderKind shader = ShaderKind.Unlit, string name = "") : base(name) => Shader = shader;

    /// <summary>A copy of another material (a separate object: changing one leaves the other alone).</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
    }

    /// <summary>The shading.</summary>
    public ShaderKind Shader { get; set; }
    /// <summary>Tints what is drawn.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The texture, or none for plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>The shared white unlit material used when a mesh has none.</summary>
    public static Material Default => _default ??= new Material(ShaderKind.Unlit, "default");
}
