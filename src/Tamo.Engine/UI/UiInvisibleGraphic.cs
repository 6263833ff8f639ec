namespace Tamo.Engine;

/// <summary>A rectangle that takes pointer hits and draws nothing.</summary>
public class UiInvisibleGraphic : UiGraphic
{
    public override bool Draws => false;

    protected override void OnPopulateMesh(List<UiVertex> vertices) { }
}
