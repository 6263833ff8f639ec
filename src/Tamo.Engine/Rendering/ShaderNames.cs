namespace Tamo.Engine;

/// <summary>
/// Shaders chosen by name. The built-in kinds answer to "Tamo/Unlit", "Tamo/Lit", "Tamo/Sprite", "Tamo/SdfText"
/// and "Tamo/SpriteAdditive", and "Unlit/Color" names the unlit shader; content may add names of its own.
/// </summary>
public static class ShaderNames
{
    private static readonly Dictionary<string, ShaderKind> BuiltIn = new(StringComparer.Ordinal)
    {
        ["Tamo/Unlit"] = ShaderKind.Unlit,
        ["Unlit/Color"] = ShaderKind.Unlit,
        ["Tamo/Lit"] = ShaderKind.Lit,
        ["Tamo/Sprite"] = ShaderKind.Sprite,
        ["Tamo/SdfText"] = ShaderKind.SdfText,
        ["Tamo/SpriteAdditive"] = ShaderKind.SpriteAdditive,
    };
    private static readonly Dictionary<string, ShaderKind> _names = new(BuiltIn, StringComparer.Ordinal);

    /// <summary>The shader under that name, or none.</summary>
    public static ShaderKind? Find(string? name) => name != null && _names.TryGetValue(name, out var kind) ? kind : null;

    /// <summary>The built-in name of a kind.</summary>
    public static string NameOf(ShaderKind kind) => "Tamo/" + kind;

    /// <summary>Lets <paramref name="name"/> find a built-in kind (content naming shaders its own way).</summary>
    public static void Register(string name, ShaderKind kind)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name");
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a shader kind");
        _names[name] = kind;
    }

    /// <summary>Back to the built-in names; part of the host's reset.</summary>
    internal static void Reset()
    {
        _names.Clear();
        foreach (var (k, v) in BuiltIn) _names[k] = v;
    }
}
