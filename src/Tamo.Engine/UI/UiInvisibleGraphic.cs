namespace Tamo.Engine;

/// <summary>A rectangle that takes pointer hits and draws nothing.</summary>
public class UiInvisibleGraphic : UiGraphic
{
    /// <inheritdoc/>
    public override bool Draws => false;

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UiVertex> vertices) { }
}
