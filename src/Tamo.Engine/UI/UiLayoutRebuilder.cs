namespace Tamo.Engine;

/// <summary>
/// Rectangles marked for a layout rebuild are laid out once, before the next draw or hit test,
/// however often they were marked: a size fitter applies its preferred size then.
/// </summary>
public static class UiLayoutRebuilder
{
    static readonly List<UiRect> _pending = new();
    static readonly List<UiRect> _running = new();

    /// <summary>Marks <paramref name="rect"/> to be laid out once before the next draw or hit test.</summary>
    public static void MarkForRebuild(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!_pending.Contains(rect)) _pending.Add(rect);
    }

    /// <summary>Whether <paramref name="rect"/> is marked and not yet laid out.</summary>
    public static bool IsPending(UiRect rect) => _pending.Contains(rect);

    /// <summary>The rectangles marked and not yet laid out (a diagnostic view of the layout queue).</summary>
    public static IReadOnlyList<UiRect> Pending => _pending;

    /// <summary>Lays out the marked rectangles now.</summary>
    public static void ForceRebuild(UiRect rect)
    {
        _pending.Remove(rect);
        Rebuild(rect);
    }

    internal static void RunPending()
    {
        // A rebuild may mark others (a fitter growing its parent); those run in the same pass, bounded.
        for (int round = 0; round < 8 && _pending.Count > 0; round++)
        {
            _running.Clear();
            _running.AddRange(_pending);
            _pending.Clear();
            foreach (var r in _running)
                if (!r.IsDestroyed) Rebuild(r);
        }
        _running.Clear();
    }

    static void Rebuild(UiRect rect)
    {
        if (rect.Node.GetComponent<UiContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
            fitter.Apply();
    }

    internal static void Reset()
    {
        _pending.Clear();
        _running.Clear();
    }
}
