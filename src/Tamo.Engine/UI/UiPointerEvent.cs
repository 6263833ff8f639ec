using System.Numerics;

namespace Tamo.Engine;

/// <summary>What handlers learn about one pointer (a touch, or the mouse as touch 0). Positions are screen pixels, y up.</summary>
public sealed class UiPointerEvent
{
    /// <summary>The event of pointer <paramref name="pointerId"/>.</summary>
    public UiPointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>Which touch this is (0 for the mouse).</summary>
    public int PointerId { get; }
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The nearest graphic under the pointer this frame, if any.</summary>
    public UiHit? CurrentRaycast { get; internal set; }
    /// <summary>The nearest graphic under the pointer when it was pressed.</summary>
    public UiHit? PressRaycast { get; internal set; }
    /// <summary>The object the pointer is over (the nearest hit).</summary>
    public Node? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (a down or click handler).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>What was hit at the press, handler or not.</summary>
    public Node? RawPointerPress { get; internal set; }
    /// <summary>The object being dragged, if any.</summary>
    public Node? PointerDrag { get; internal set; }
    /// <summary>Whether the pointer is pressed.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>Whether the press turned into a drag.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Cleared once the pointer moved too far for the press to count as a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Presses in a row on the same object, each within 0.3 s of the last (a double click is 2).</summary>
    public int ClickCount { get; internal set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }
}
