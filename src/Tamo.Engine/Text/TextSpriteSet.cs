namespace Tamo.Engine;

/// <summary>Named sprites that text draws inline with "&lt;sprite=name&gt;" (for example the face icons "&lt;sprite=05&gt;").</summary>
public sealed class TextSpriteSet : Asset
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>An empty set named <paramref name="name"/>.</summary>
    public TextSpriteSet(string name) : base(name) { }

    /// <summary>How many sprites the set holds.</summary>
    public int Count => _sprites.Count;

    /// <summary>Adds or replaces a sprite under <paramref name="name"/>.</summary>
    public void Add(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
    }

    /// <summary>The sprite named <paramref name="name"/>, when the set has one.</summary>
    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) =>
        _sprites.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out sprite!);
}
