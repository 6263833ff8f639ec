namespace Tamo.Engine;

/// <summary>
/// A graph with some of its clips swapped: the states, transitions and parameters of <see cref="Graph"/>, playing
/// another clip wherever a state plays one named in the swap list. A character kind reuses a shared graph this way.
/// Read from bundles (".animator" entries with an "overrides" base) or made by code and changed at run time.
/// </summary>
public sealed class MotionOverride : Asset
{
    readonly Dictionary<string, MotionClip> _swaps = new(StringComparer.Ordinal);

    /// <summary>A swap list over <paramref name="graph"/>, swapping nothing yet.</summary>
    public MotionOverride(string name, MotionGraph graph) : base(name) => Graph = graph;

    /// <summary>The graph whose clips are swapped.</summary>
    public MotionGraph Graph { get; }

    /// <summary>How many clips are swapped.</summary>
    public int Count => _swaps.Count;

    /// <summary>Raised when a swap changes, so animators playing it re-bind.</summary>
    internal int Version { get; private set; }

    /// <summary>Plays <paramref name="clip"/> where the graph plays the clip named <paramref name="originalName"/>; null undoes the swap.</summary>
    public void Set(string originalName, MotionClip? clip)
    {
        if (clip == null) _swaps.Remove(originalName);
        else _swaps[originalName] = clip;
        Version++;
    }

    /// <summary>The clip swapped in for the named one, or null.</summary>
    public MotionClip? Get(string originalName) => _swaps.GetValueOrDefault(originalName);

    /// <summary>The clip a state plays with the swaps applied.</summary>
    public MotionClip? Resolve(MotionClip? original) =>
        original != null && _swaps.TryGetValue(original.Name, out var swapped) ? swapped : original;
}
