namespace Tamo.Engine;

/// <summary>The first UI layer, group, mask and graphic of a node, as the UI's draw and hit walks need them.</summary>
internal sealed class UiParts(Node node)
{
    public readonly UiLayer? Layer = node.GetComponent<UiLayer>();
    public readonly UiGroup? Group = node.GetComponent<UiGroup>();
    public readonly UiMask? Mask = node.GetComponent<UiMask>();
    public readonly UiGraphic? Graphic = node.GetComponent<UiGraphic>();
}
