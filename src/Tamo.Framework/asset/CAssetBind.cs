using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Holds scene objects in a saved tree only so that the content tool packs what they use with it; the list
/// is dropped as soon as the component is created in the running game.
/// </summary>
public class CAssetBind : Component
{
    [Stored] private List<Node>? _lstBind = [];

    public List<Node>? LstBind
    {
        get => _lstBind;
        set => _lstBind = value;
    }

    protected override void OnCreated()
    {
        _lstBind?.Clear();
        _lstBind = null;
    }
}
