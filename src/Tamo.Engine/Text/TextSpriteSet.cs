namespace Tamo.Engine;

/// <summary>Named sprites that text draws inline with "&lt;sprite=name&gt;" (for example the face icons "&lt;sprite=05&gt;").</summary>
public sealed class TextSpriteSet
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public TextSpriteSet(string name) => Name = name ?? "";

    public string Name { get; }

    public int Count => _sprites.Count;

    /// <summary>Adds or replaces a sprite under <paramref name="name"/>.</summary>
    public void Add(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
    }

    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) =>
        _sprites.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out sprite!);
}
