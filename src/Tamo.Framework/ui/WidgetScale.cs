using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The show/hide steps every scale-hidden widget shares: hidden, a widget stays an active object with a
/// zero scale, so its per-frame work and layout keep running.</summary>
internal static class WidgetScale
{
    /// <summary>The plain form: activate the object when showing it, then show or hide it by scale.</summary>
    public static bool SetActive(Node node, bool active, Vector3 originScale)
    {
        if (active && !node.ActiveSelf) node.SetActive(true);
        return CUITool.SetScale(active, node, originScale);
    }

    /// <summary>The origin scale when shown, zero when hidden, whatever the scale was.</summary>
    public static void Apply(Node node, bool shown, Vector3 originScale) =>
        node.LocalScale = shown ? originScale : Vector3.Zero;
}
