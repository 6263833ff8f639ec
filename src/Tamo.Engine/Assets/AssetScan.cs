/*
 * Walks the node trees of the loaded scenes and adds to the caller's set the assets held by
 * components' stored fields, directly, in arrays or lists, or inside nested data objects. An asset
 * found is added but not searched itself, so assets it refers to are not reached through it.
 */
using System.Collections;

namespace Tamo.Engine;

/// <summary>Finds the assets that the stored fields of live components refer to.</summary>
internal static class AssetScan
{
    public static void CollectFromScenes(HashSet<Asset> used)
    {
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene._roots) Collect(root, used);
    }

    private static void Collect(Node node, HashSet<Asset> used)
    {
        for (int i = 0; i < node.ComponentCount; i++) CollectFields(node.GetComponentAt(i), used, 0);
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), used);
    }

    /// <summary>
    /// Components start at depth 0 and each nested object adds one, so an object at depth 16 is
    /// still read and one at 17 is not.
    /// </summary>
    private static void CollectFields(object owner, HashSet<Asset> used, int depth)
    {
        // Data objects may point at each other in cycles; a depth bound keeps the scan finite.
        if (depth > 16) return;
        foreach (var f in StoredFields.For(owner.GetType()))
        {
            var value = f.Field.GetValue(owner);
            switch (f.Kind)
            {
                // A null reference matches no case and is skipped.
                case StoredKind.AssetRef when value is Asset a:
                    used.Add(a);
                    break;
                case StoredKind.Array or StoredKind.List when value is IEnumerable items:
                    foreach (var item in items)
                    {
                        if (item is Asset ia) used.Add(ia);
                        else if (item != null && f.ElementKind == StoredKind.Nested) CollectFields(item, used, depth + 1);
                    }
                    break;
                case StoredKind.Nested when value != null:
                    CollectFields(value, used, depth + 1);
                    break;
            }
        }
    }
}
