using Tamo.Engine;

namespace Tamo.Framework;

// Collecting a registry's widgets: every bindable component under its object, the object itself and inactive
// children included, a parent before its children; each is told the short name of its class.
internal static class WidgetCollector
{
    public static List<Component> Collect(Node root)
    {
        var found = new List<Component>();
        Walk(root, found);
        return found;
    }

    private static void Walk(Node node, List<Component> found)
    {
        for (int i = 0; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is not IUpdateControl control || string.IsNullOrEmpty(control.refreshEvent)) continue;
            control.className = c.GetType().Name;
            found.Add(c);
        }
        for (int i = 0; i < node.ChildCount; i++)
            Walk(node.GetChild(i), found);
    }
}
