namespace Tamo.Engine;

/// <summary>
/// How a mesh or quad is shaded: a shader kind, a colour, an optional texture and named properties. "_Color"
/// and "_MainTex" are the colour and texture under their property names.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The property name of <see cref="Color"/>.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The property name of <see cref="MainTexture"/>.</summary>
    public const string MainTextureProperty = "_MainTex";

    private static Material? _default;

    /// <summary>A white material with the given shader.</summary>
    public Material(ShaderKind shader = ShaderKind.Unlit, string name = "") : base(name) => Shader = shader;

    /// <summary>A copy of another material (a separate object: changing one leaves the other alone).</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Properties.SetAll(source.Properties);
    }

    /// <summary>How it shades.</summary>
    public ShaderKind Shader { get; set; }

    /// <summary>The shader's name (see <see cref="ShaderNames"/>); setting an unknown name throws and changes nothing.</summary>
    public string ShaderName
    {
        get => ShaderNames.NameOf(Shader);
        set => Shader = ShaderNames.Find(value) ?? throw new ArgumentException($"no shader is named '{value}'");
    }

    /// <summary>Multiplies the texture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture (white without one).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Named values other than colour and texture (and those, when set by name, too).</summary>
    public MaterialProperties Properties { get; } = new();

    /// <summary>Sets a named float.</summary>
    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    /// <summary>A named float, 0 when not set.</summary>
    public float GetFloat(string name) => Properties.GetFloat(name);

    /// <summary>Sets a named colour; "_Color" is <see cref="Color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) Color = value;
        else Properties.SetColor(name, value);
    }

    /// <summary>A named colour; "_Color" is <see cref="Color"/>.</summary>
    public Color GetColor(string name) => name == ColorProperty ? Color : Properties.GetColor(name);

    /// <summary>Sets a named texture; "_MainTex" is <see cref="MainTexture"/>.</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (name == MainTextureProperty) MainTexture = value;
        else Properties.SetTexture(name, value);
    }

    /// <summary>A named texture; "_MainTex" is <see cref="MainTexture"/>.</summary>
    public Texture? GetTexture(string name) => name == MainTextureProperty ? MainTexture : Properties.GetTexture(name);

    /// <summary>Whether the material has the named value.</summary>
    public bool HasProperty(string name) => name is ColorProperty or MainTextureProperty || Properties.Has(name);

    /// <summary>Copies this material's values into <paramref name="target"/> with <paramref name="overrides"/> on top.</summary>
    internal void CopyInto(Material target, MaterialProperties overrides)
    {
        target.Shader = Shader;
        target.Color = overrides.TryGetColor(ColorProperty, out var c) ? c : Color;
        target.MainTexture = overrides.TryGetTexture(MainTextureProperty, out var t) ? t : MainTexture;
        target.Properties.Clear();
        target.Properties.SetAll(Properties);
        target.Properties.SetAll(overrides);
    }

    /// <summary>The shared white unlit material used when a mesh has none.</summary>
    public static Material Default => _default ??= new Material(ShaderKind.Unlit, "default");
}
