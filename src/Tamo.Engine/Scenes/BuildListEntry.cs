namespace Tamo.Engine;

/// <summary>A scene of the build list: its index, its name and how its nodes are made.</summary>
internal sealed class BuildListEntry(int index, string name, Action build, Action? prepare = null)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    /// <summary>Does the slow part of a load ahead of activation (reading a file).</summary>
    public void Prepare() => prepare?.Invoke();

    /// <summary>Creates the scene's nodes; new roots go into the scene being loaded.</summary>
    public void Build() => build();
}
