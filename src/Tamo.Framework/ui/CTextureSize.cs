/*
 * Keeps names and sizes in two parallel lists that grow and empty together, so the index of a name
 * also finds its size.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The sizes of the textures of one package, by name.</summary>
public class CTextureSize : Component
{
    [Stored] List<string> _lstNames = new();
    [Stored] List<Vector2> _lstSizes = new();

    public void AddTexture(string strTextureName, Vector2 size)
    {
        // The first size wins; a repeated name is logged and dropped.
        if (_lstNames.Contains(strTextureName))
        {
            GameDebug.LogError?.Invoke(string.Format("Multiple texture ({0}) in same package!", strTextureName));
            return;
        }
        _lstNames.Add(strTextureName);
        _lstSizes.Add(size);
    }

    public Vector2 GetTextureSize(string strTextureName)
    {
        int i = _lstNames.IndexOf(strTextureName);
        // An unknown name gives a zero size.
        return i >= 0 && i < _lstSizes.Count ? _lstSizes[i] : Vector2.Zero;
    }

    public void Clear()
    {
        _lstNames.Clear();
        _lstSizes.Clear();
    }
}
