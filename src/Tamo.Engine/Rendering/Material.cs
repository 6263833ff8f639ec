namespace Tamo.Engine;

/// <summary>How a mesh or quad is shaded: a shader kind, a colour and an optional texture.</summary>
public sealed class Material : Asset
{
    private static Material? _default;

    public Material(ShaderKind shader = ShaderKind.Unlit, string name = "") : base(name) => Shader = shader;

    /// <summary>A copy of another material (a separate object: changing one leaves the other alone).</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
    }

    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }

    /// <summary>The shared white unlit material used when a mesh has none.</summary>
    public static Material Default => _default ??= new Material(ShaderKind.Unlit, "default");
}
