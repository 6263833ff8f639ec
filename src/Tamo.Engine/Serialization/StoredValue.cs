using System.Collections;

namespace Tamo.Engine;

/// <summary>A field value read from a tree file, made into a live value for each build (fresh arrays and data objects every time).</summary>
internal abstract class StoredValue
{
    public abstract object? Make(TreeBuildContext context);
}

internal sealed class PlainValue(object? value) : StoredValue
{
    public override object? Make(TreeBuildContext context) => value;
}

/// <summary>A reference to a node or component of the same file, by local id.</summary>
internal sealed class LocalRefValue(int id, Type expected) : StoredValue
{
    public override object? Make(TreeBuildContext context) => context.ResolveRef(id, expected);
}

internal sealed class AssetRefValue(string name, Type expected) : StoredValue
{
    public override object? Make(TreeBuildContext context) => context.ResolveAsset(name, expected);
}

internal sealed class CollectionValue(Type collectionType, Type elementType, StoredValue[] items) : StoredValue
{
    public override object? Make(TreeBuildContext context)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(context), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
        foreach (var item in items) list.Add(item.Make(context));
        return list;
    }
}

internal sealed class NestedValue(Type type, (StoredField Field, StoredValue Value)[] fields) : StoredValue
{
    public override object? Make(TreeBuildContext context)
    {
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (field, value) in fields) field.Field.SetValue(obj, value.Make(context));
        return obj;
    }
}
