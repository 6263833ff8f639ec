/*
 * Decides by reflection which fields of a type are stored and in what form. For walks a type's
 * inheritance chain, filters the declared fields and asks KindOf about each field type; KindOf
 * classifies a type through Classify, which comes back to KindOf for the elements of arrays and
 * lists. Both results are cached for the life of the process, each under its own lock.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tamo.Engine;

/// <summary>
/// The fields a component (or a nested data object) stores: public instance fields and private ones marked
/// [Stored], not readonly, not [NonSerialized], whose type is storable. Instantiate copies exactly these and
/// a tree file saves exactly these.
/// </summary>
internal static class StoredFields
{
    /// <summary>
    /// For holds this lock while KindOf takes the one on _kinds. Nothing under the _kinds lock may
    /// call For, or two threads could take the locks in opposite order and deadlock.
    /// </summary>
    private static readonly Dictionary<Type, StoredField[]> _fields = new();
    private static readonly Dictionary<Type, StoredKind> _kinds = new();

    public static StoredField[] For(Type type)
    {
        lock (_fields)
        {
            // The cached array itself is handed out, so callers must not change it.
            if (_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<StoredField>();
            var chain = new List<Type>();
            // Each level is visited on its own because reflection on a derived type does not
            // return the private fields of its bases, which may be marked [Stored]. The walk stops
            // before Component, so the engine's own base fields are not stored.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                chain.Add(t);
            chain.Reverse(); // base class fields first, as they are declared
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(flags))
                {
                    // The CompilerGenerated test drops the backing fields of auto-properties, even
                    // if one is marked [Stored].
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(StoredAttribute))) continue;
                    var kind = KindOf(f.FieldType);
                    if (kind == StoredKind.None) continue;
                    list.Add(new StoredField(f, kind, ElementKind(f.FieldType, kind)));
                }
            }
            var result = list.ToArray();
            _fields[type] = result;
            return result;
        }
    }

    public static StoredKind KindOf(Type type)
    {
        lock (_kinds)
        {
            if (_kinds.TryGetValue(type, out var kind)) return kind;
            _kinds[type] = StoredKind.None; // a data class that contains itself stays storable below
            // Classify may re-enter KindOf for an element type; the lock allows this because the
            // same thread already holds it.
            kind = Classify(type);
            _kinds[type] = kind;
            return kind;
        }
    }

    /// <summary>
    /// Expects an array or a List&lt;T&gt;, as KindOf has accepted; a type without generic
    /// arguments would fail on the index.
    /// </summary>
    public static Type ElementType(Type collectionType) =>
        collectionType.IsArray ? collectionType.GetElementType()! : collectionType.GetGenericArguments()[0];

    public static bool IsPlainValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        t == typeof(Color) || t == typeof(Rect);

    private static StoredKind Classify(Type t)
    {
        // This must come first: the runtime counts both pointer types as primitive, so
        // IsPlainValue would accept them.
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return StoredKind.None;
        if (IsPlainValue(t)) return StoredKind.Value;
        if (t == typeof(Node)) return StoredKind.NodeRef;
        if (typeof(Component).IsAssignableFrom(t)) return StoredKind.ComponentRef;
        if (typeof(Asset).IsAssignableFrom(t)) return StoredKind.AssetRef;
        if (t.IsArray && t.GetArrayRank() == 1 && IsStorableElement(t.GetElementType()!)) return StoredKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsStorableElement(t.GetGenericArguments()[0]))
            return StoredKind.List;
        // The fields of a data type are not examined here, so a class Item with a List<Item> field
        // is Nested and that field is a List. Types in namespaces starting with "System" are
        // refused, which leaves out int? and Dictionary.
        if (IsDataType(t)) return StoredKind.Nested;
        return StoredKind.None;
    }

    /// <summary>
    /// Collections may not hold collections directly: int[][] and List&lt;int[]&gt; give None. A
    /// list of data objects that each have an int[] field is accepted.
    /// </summary>
    private static bool IsStorableElement(Type t)
    {
        var k = KindOf(t);
        return k is not (StoredKind.None or StoredKind.Array or StoredKind.List);
    }

    /// <summary>A [Serializable] class with a parameterless constructor, or a [Serializable] struct.</summary>
    private static bool IsDataType(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && !t.IsGenericTypeDefinition && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null) &&
        t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static StoredKind ElementKind(Type fieldType, StoredKind kind) =>
        kind is StoredKind.Array or StoredKind.List ? KindOf(ElementType(fieldType)) : StoredKind.None;
}

/// <summary>One stored field and how its value is kept.</summary>
internal sealed record StoredField(FieldInfo Field, StoredKind Kind, StoredKind ElementKind)
{
    public string Name => Field.Name;

    public Type Type => Field.FieldType;
}
