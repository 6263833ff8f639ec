namespace Tamo.Engine;

/// <summary>
/// Named values for shading ("_Ratio", "_Color", "_MainTex", ...): floats, colours and textures. A material has
/// its own; a renderer has one too, whose values override its shared material's for that renderer alone.
/// </summary>
public sealed class MaterialProperties
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>Bumped by every change, so a renderer knows to rebuild what it draws with.</summary>
    public int Version { get; private set; }

    /// <summary>Whether nothing is set.</summary>
    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0 && _textures.Count == 0;

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) { _floats[Checked(name)] = value; Version++; }

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) { _colors[Checked(name)] = value; Version++; }

    /// <summary>Sets a texture; none is a set value too (it clears the material's texture for this holder).</summary>
    public void SetTexture(string name, Texture? value) { _textures[Checked(name)] = value; Version++; }

    /// <summary>The float, or 0 when not set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(Checked(name));

    /// <summary>The colour, or clear when not set.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(Checked(name), Color.Clear);

    /// <summary>The texture, or none when not set.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(Checked(name));

    /// <summary>Whether a float is set under the name.</summary>
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(Checked(name), out value);

    /// <summary>Whether a colour is set under the name.</summary>
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(Checked(name), out value);

    /// <summary>Whether a texture (possibly none) is set under the name.</summary>
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(Checked(name), out value);

    /// <summary>Whether any value is set under the name.</summary>
    public bool Has(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
        Version++;
    }

    /// <summary>Sets every value of <paramref name="other"/> here, over what is set.</summary>
    public void SetAll(MaterialProperties other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        Version++;
    }

    private static string Checked(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a material property needs a name") : name;
}
