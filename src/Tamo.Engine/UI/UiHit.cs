using System.Numerics;

namespace Tamo.Engine;

/// <summary>A graphic under a pointer; <see cref="Order"/> grows with draw order, so the highest is nearest.</summary>
public readonly record struct UiHit(UiGraphic Graphic, UiLayer Layer, int Order, Vector2 ScreenPosition)
{
    /// <summary>The object of the graphic hit.</summary>
    public Node Node => Graphic.Node;
}
