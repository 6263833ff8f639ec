using System.Numerics;

namespace Tamo.Engine;

/// <summary>What handlers learn about one pointer (a touch, or the mouse as touch 0). Positions are screen pixels, y up.</summary>
public sealed class UiPointerEvent
{
    public UiPointerEvent(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The nearest graphic under the pointer this frame, if any.</summary>
    public UiHit? CurrentRaycast { get; internal set; }
    public UiHit? PressRaycast { get; internal set; }
    /// <summary>The object the pointer is over (the nearest hit).</summary>
    public Node? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (a down or click handler).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>What was hit at the press, handler or not.</summary>
    public Node? RawPointerPress { get; internal set; }
    public Node? PointerDrag { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Cleared once the pointer moved too far for the press to count as a click.</summary>
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
}
