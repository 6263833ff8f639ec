namespace Tamo.Engine;

/// <summary>A rectangle that takes pointer hits and draws nothing.</summary>
public sealed class UiInvisibleGraphic : UiGraphic
{
    public override bool Draws => false;

    protected override void OnPopulateMesh(List<UiVertex> vertices) { }
}
