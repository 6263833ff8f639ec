namespace Tamo.Engine;

/// <summary>Makes the graphics of the UI layer on this object (and of layers nested in it) reachable by pointers.</summary>
public sealed class UiRaycaster : Component
{
    [Stored] bool _ignoreReversedGraphics = true;

    /// <summary>Whether graphics turned away from the viewer (mirrored by a negative scale or rotated past 90°) are skipped.</summary>
    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    /// <inheritdoc/>
    protected override void OnEnabled() => UiSystem.MarkOrderDirty();
    /// <inheritdoc/>
    protected override void OnDisabled() => UiSystem.MarkOrderDirty();
}
