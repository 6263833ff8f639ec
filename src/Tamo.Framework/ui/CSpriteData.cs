using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>A named set of sprites kept with an asset; the name map is built on first lookup and the array dropped.</summary>
public class CSpriteData : Component
{
    [Stored] string _atlasName = "";
    [Stored] Sprite?[]? _arrSprites;
    Dictionary<string, Sprite>? _dicSprites;

    public string AtlasName { get => _atlasName; set => _atlasName = value ?? ""; }

    /// <summary>Replaces the sprites (before the first lookup builds the map, or to start over).</summary>
    public void SetSprites(Sprite?[] sprites)
    {
        _arrSprites = sprites;
        _dicSprites = null;
    }

    public Sprite? GetSprite(string strName)
    {
        if (_arrSprites != null && (_dicSprites == null || _dicSprites.Count == 0)) BuildMap();
        return strName != null && _dicSprites != null && _dicSprites.TryGetValue(strName, out var s) ? s : null;
    }

    void BuildMap()
    {
        _dicSprites ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in _arrSprites!)
        {
            if (sprite == null)
            {
                GameDebug.LogError?.Invoke(string.Format("have empty iamge {0}", _atlasName));
                continue;
            }
            if (!_dicSprites.TryAdd(sprite.Name, sprite))
                GameDebug.LogError?.Invoke("GetSprite same key " + sprite.Name);
        }
        _arrSprites = null;
    }

    /// <summary>The largest i from <paramref name="maxIndex"/> down to 0 with a sprite named prefix + i; −1 when none.</summary>
    public int GetMaxSpriteIndex(string prefix, int maxIndex)
    {
        for (int i = maxIndex; i >= 0; i--)
            if (GetSprite(prefix + i) != null) return i;
        return -1;
    }

    public Sprite? GetSpriteInArray(string strName)
    {
        if (_arrSprites != null)
            return Array.Find(_arrSprites, s => s != null && s.Name == strName);
        return strName != null && _dicSprites != null && _dicSprites.TryGetValue(strName, out var found) ? found : null;
    }
}
