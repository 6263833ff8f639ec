namespace Tamo.Engine;

/// <summary>How a stored value is kept: as plain data, as a reference, as a collection, or as a nested data object.</summary>
internal enum StoredKind
{
    /// <summary>Not storable: the field is left out.</summary>
    None,
    Value,
    NodeRef,
    ComponentRef,
    AssetRef,
    Array,
    List,
    Nested,
}
