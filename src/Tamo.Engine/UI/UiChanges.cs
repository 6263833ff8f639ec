namespace Tamo.Engine;

/// <summary>
/// Counts the changes to anything a UI layer draws from: the tree and its activity, the components on it, the
/// transforms of UI nodes, and the graphics, groups, masks and layers themselves. A layer whose count is the
/// same as at its last walk draws what it drew then without walking its tree again.
/// </summary>
internal static class UiChanges
{
    static int _stamp;

    public static int Stamp => Volatile.Read(ref _stamp);

    public static void Mark() => Interlocked.Increment(ref _stamp);
}
