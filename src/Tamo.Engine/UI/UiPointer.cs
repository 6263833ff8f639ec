using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The pointer system: each frame it reads the pointer from <see cref="InputState"/> (the mouse, or
/// the touch, as pointer 0), hit-tests the UI layers and sends enter, exit, down, up, click, drag and
/// scroll events to the objects concerned. It also keeps the selected object (the focused input field).
/// The first enabled one is <see cref="Current"/>; others stay idle.
/// </summary>
public sealed class UiPointer : Component
{
    static readonly List<UiPointer> _all = new();
    static readonly List<UiHit> _probe = new();
    readonly List<UiHit> _hits = new();
    readonly List<Node> _chain = new();
    readonly UiPointerEvent _pointer = new(0);
    bool _hadPointer;
    Node? _selected;

    [Stored] float _dragThreshold = 10f;

    /// <summary>The pointer system that runs: the first one enabled.</summary>
    public static UiPointer? Current => _all.Count > 0 ? _all[0] : null;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get => _dragThreshold; set => _dragThreshold = Math.Max(0, value); }

    /// <summary>The state of pointer 0 as of this frame.</summary>
    public UiPointerEvent Pointer => _pointer;

    /// <summary>The selected object (an input field being edited), if any.</summary>
    public Node? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Selects an object, deselecting the one before (a selected input field loses focus).</summary>
    public void SetSelected(Node? node, UiPointerEvent? e = null)
    {
        if (ReferenceEquals(node, Selected)) return;
        var old = Selected;
        _selected = node;
        UiEvents.Execute(old, e, UiEvents.Deselect);
        UiEvents.Execute(node, e, UiEvents.Select);
    }

    /// <summary>The graphics under a screen point (pixels, y up), nearest first.</summary>
    public static void RaycastAll(Vector2 screen, List<UiHit> results) => UiSystem.Raycast(screen, results);

    /// <summary>Whether pointer 0 (or a given screen point) is over a graphic that takes hits.</summary>
    public static bool IsPointerOverUi(Vector2? screen = null)
    {
        var p = Current;
        if (screen == null && p != null) return p._pointer.CurrentRaycast != null;
        UiSystem.Raycast(screen ?? InputState.PointerPosition, _probe);
        bool any = _probe.Count > 0;
        _probe.Clear();
        return any;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        _all.Remove(this);
        ReleaseAll();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Current != this) return;
        Process();
    }

    /// <summary>Reads the pointer and sends this frame's events.</summary>
    internal void Process()
    {
        // A press on the debug GUI is the GUI's, not a touch of the game's UI under it.
        bool touching = InputState.TouchCount > 0 && !Gui.CapturesPointer;
        Touch touch = touching ? InputState.GetTouch(0) : default;
        // Touch screens have no hover: without a touch there is no pointer to track.
        bool hovering = !InputState.IsMobilePlatform;
        if (!touching && !hovering)
        {
            if (_hadPointer) ReleaseAll();
            return;
        }
        var e = _pointer;
        var pos = touching ? touch.Position : InputState.PointerPosition;
        e.Delta = _hadPointer ? pos - e.Position : Vector2.Zero;
        e.Position = pos;
        _hadPointer = true;

        UiSystem.Raycast(pos, _hits);
        e.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        var hitNode = e.CurrentRaycast?.Node;

        bool pressed = touching && touch.Phase == TouchPhase.Began;
        bool released = touching && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

        if (pressed) Press(e, hitNode);
        EnterExit(e, hitNode);

        if (e.IsPressed) Move(e);
        if (released) Release(e, hitNode);
        if (released && !hovering) EnterExit(e, null);

        var scroll = InputState.ScrollDelta;
        if (scroll != Vector2.Zero)
        {
            e.ScrollDelta = scroll;
            UiEvents.ExecuteHierarchy(hitNode, e, UiEvents.Scroll);
        }
        else e.ScrollDelta = Vector2.Zero;
    }

    void Press(UiPointerEvent e, Node? hit)
    {
        e.IsPressed = true;
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.PressRaycast = e.CurrentRaycast;
        EnterExit(e, hit);
        var press = UiEvents.ExecuteHierarchy(hit, e, UiEvents.PointerDown) ?? UiEvents.GetHandler<IUiPointerClick>(hit);
        float now = Clock.UnscaledTime;
        if (press != null && ReferenceEquals(press, e.PointerPress) && now - e.ClickTime < 0.3f) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = press;
        e.RawPointerPress = hit;
        e.PointerDrag = UiEvents.GetHandler<IUiDrag>(hit);
        // Pressing elsewhere takes the focus from a selected input field.
        if (Selected != null && (hit == null || !hit.IsChildOf(Selected)))
            SetSelected(null, e);
    }

    void Move(UiPointerEvent e)
    {
        if (e.PointerDrag == null) return;
        if (!e.Dragging && (e.Position - e.PressPosition).Length() >= _dragThreshold)
        {
            UiEvents.Execute(e.PointerDrag, e, UiEvents.BeginDrag);
            e.Dragging = true;
            // A drag is no click: the pressed object hears its release now.
            if (e.PointerPress != null && !ReferenceEquals(e.PointerPress, e.PointerDrag))
            {
                UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUp);
                e.PointerPress = null;
            }
            e.EligibleForClick = false;
        }
        if (e.Dragging && e.Delta != Vector2.Zero)
            UiEvents.Execute(e.PointerDrag, e, UiEvents.Drag);
    }

    void Release(UiPointerEvent e, Node? hit)
    {
        UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUp);
        var clickHandler = UiEvents.GetHandler<IUiPointerClick>(hit);
        if (e.PointerPress != null && ReferenceEquals(e.PointerPress, clickHandler) && e.EligibleForClick)
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerClick);
        if (e.Dragging)
            UiEvents.Execute(e.PointerDrag, e, UiEvents.EndDrag);
        e.IsPressed = false;
        e.Dragging = false;
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
    }

    // Exit goes to the objects left (from the old one up to the common ancestor), enter to those entered.
    void EnterExit(UiPointerEvent e, Node? now)
    {
        var old = e.PointerEnter;
        if (old is { IsDestroyed: true }) old = null;
        if (ReferenceEquals(old, now)) return;
        Node? common = null;
        if (old != null && now != null)
            for (var n = now; n != null && common == null; n = n.Parent)
                if (old == n || old.IsChildOf(n)) common = n;
        for (var n = old; n != null && !ReferenceEquals(n, common); n = n.Parent)
            UiEvents.Execute(n, e, UiEvents.PointerExit);
        e.PointerEnter = now;
        _chain.Clear();
        for (var n = now; n != null && !ReferenceEquals(n, common); n = n.Parent)
            _chain.Add(n);
        for (int i = _chain.Count - 1; i >= 0; i--)
            UiEvents.Execute(_chain[i], e, UiEvents.PointerEnter);
        _chain.Clear();
    }

    void ReleaseAll()
    {
        var e = _pointer;
        if (e.IsPressed) Release(e, null);
        EnterExit(e, null);
        e.CurrentRaycast = null;
        _hadPointer = false;
    }

    /// <summary>Forgets every pointer system (between tests).</summary>
    internal static void ResetAll() => _all.Clear();
}
