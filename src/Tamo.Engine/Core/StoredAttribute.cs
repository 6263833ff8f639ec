namespace Tamo.Engine;

/// <summary>Marks a private field of a component (or of a nested data class) to be saved with a node tree file.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
