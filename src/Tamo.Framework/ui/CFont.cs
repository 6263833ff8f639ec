using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>A list of fonts kept with an asset.</summary>
public class CFont : Component
{
    public List<Font> LstFont = new();
}
