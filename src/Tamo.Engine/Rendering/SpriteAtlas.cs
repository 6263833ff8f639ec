namespace Tamo.Engine;

/// <summary>Named sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>An atlas of the given sprites.</summary>
    public SpriteAtlas(string name = "", IEnumerable<Sprite>? sprites = null) : base(name)
    {
        if (sprites == null) return;
        foreach (var s in sprites) Add(s);
    }

    /// <summary>How many sprites the atlas holds.</summary>
    public int SpriteCount => _sprites.Count;

    /// <summary>The sprites.</summary>
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    /// <summary>Adds a sprite under its name; a later sprite of the same name replaces the earlier one.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[sprite.Name] = sprite;
    }

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Disposes the textures the sprites show.</summary>
    public override void Dispose()
    {
        foreach (var t in _sprites.Values.Select(s => s.Texture).Distinct()) t.Dispose();
        base.Dispose();
    }
}
