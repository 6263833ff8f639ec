using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle by anchors, pivot, anchored
/// position and size delta. The node's local position is the pivot's place: the anchored position
/// is read from it, so code that moves the node moves the rectangle. When the parent's rectangle
/// changes, the children keep their anchored positions and size deltas and follow their anchors.
/// </summary>
public sealed class UiRect : Component
{
    [Stored] Vector2 _anchorMin = new(0.5f, 0.5f);
    [Stored] Vector2 _anchorMax = new(0.5f, 0.5f);
    [Stored] Vector2 _pivot = new(0.5f, 0.5f);
    [Stored] Vector2 _sizeDelta = new(100, 100);

    Vector2 _size;
    Vector2 _reference;
    bool _placed;
    Node? _placedParent;
    UiRect? _parentRect;

    /// <summary>Raised after the rectangle's width or height changed.</summary>
    public event Action<UiRect>? SizeChanged;

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Relayout(); } } }
    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Relayout(); } } }
    /// <summary>The size minus the anchors' span.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Relayout(); } } }

    /// <summary>Moving the pivot keeps the rectangle where it is on screen (the node moves).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            EnsurePlaced();
            var shift = (value - _pivot) * _size;
            _pivot = value;
            var lp = Node.LocalPosition;
            Node.LocalPosition = lp + new Vector3(shift, 0);
            Relayout();
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsurePlaced();
            var lp = Node.LocalPosition;
            return new Vector2(lp.X, lp.Y) - _reference;
        }
        set
        {
            EnsurePlaced();
            var z = Node.LocalPosition.Z;
            Node.LocalPosition = new Vector3(_reference + value, z);
        }
    }

    /// <summary><see cref="AnchoredPosition"/> with the node's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a, Node.LocalPosition.Z); }
        set
        {
            EnsurePlaced();
            Node.LocalPosition = new Vector3(_reference + new Vector2(value.X, value.Y), value.Z);
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size { get { EnsurePlaced(); return _size; } }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        var pos = min + _sizeDelta * _pivot;
        Relayout();
        AnchoredPosition = pos;
    }

    /// <summary>Sets one axis to <paramref name="size"/> under the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(UiAxis axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == UiAxis.Horizontal) d.X = UiAnchorMath.SizeDeltaFor(size, parent.X, _anchorMin.X, _anchorMax.X);
        else d.Y = UiAnchorMath.SizeDeltaFor(size, parent.Y, _anchorMin.Y, _anchorMax.Y);
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Node.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Whether a world point, seen straight down the z axis, lies inside the rectangle.
    /// A rectangle squashed flat along its x or y axis covers no area and is never hit.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!TryPlanePoint(world, out var local)) return false;
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point in this rectangle's local space (x, y); the origin when the rectangle is squashed flat.</summary>
    public Vector2 WorldToLocal(Vector2 world) => TryPlanePoint(world, out var local) ? local : Vector2.Zero;

    // A UI rectangle lives in its own x-y plane, so a point maps into it through the x and y axes alone:
    // a zero z scale (set on visible widgets) leaves it hit normally, while the full 3D inverse would not exist.
    bool TryPlanePoint(Vector2 world, out Vector2 local)
    {
        var m = Node.LocalToWorldMatrix;
        float ax = m.M11, ay = m.M12, bx = m.M21, by = m.M22;
        float det = ax * by - bx * ay;
        if (MathF.Abs(det) < 1e-12f || !float.IsFinite(det))
        {
            local = default;
            return false;
        }
        float dx = world.X - m.M41, dy = world.Y - m.M42;
        local = new Vector2((dx * by - bx * dy) / det, (ax * dy - dx * ay) / det);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        EnsurePlaced();
        // Children made before this rectangle had no UI parent; they are laid out in it now.
        RelayoutChildren(Node);
    }

    /// <summary>Sets the size outright, for rectangles with no UI parent (a layer's root sized to the screen).</summary>
    internal void SetRootSize(Vector2 size)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        SizeDelta = size;
    }

    Vector2 ParentSize()
    {
        var parent = ParentRect();
        return parent?.Size ?? Vector2.Zero;
    }

    UiRect? ParentRect()
    {
        var p = Node.Parent;
        if (!ReferenceEquals(p, _placedParent) || _parentRect == null || _parentRect.IsDestroyed)
            _parentRect = p?.GetComponent<UiRect>();
        return _parentRect;
    }

    void EnsurePlaced()
    {
        if (!_placed || !ReferenceEquals(Node.Parent, _placedParent))
            Relayout();
    }

    /// <summary>Recomputes the size and reference point from the parent; children follow when the size changed.</summary>
    internal void Relayout()
    {
        var parentRect = ParentRect();
        var parent = parentRect?.Size ?? Vector2.Zero;
        var parentPivot = parentRect?._pivot ?? new Vector2(0.5f, 0.5f);
        bool reparented = _placed && !ReferenceEquals(Node.Parent, _placedParent);
        var (reference, size) = UiAnchorMath.Place(parent, parentPivot, _anchorMin, _anchorMax, _pivot, Vector2.Zero, _sizeDelta);
        if (_placed && !reparented && reference != _reference)
        {
            // Keep the anchored position: the node moves with its anchors.
            var lp = Node.LocalPosition;
            Node.LocalPosition = lp + new Vector3(reference - _reference, 0);
        }
        _reference = reference;
        _placed = true;
        _placedParent = Node.Parent;
        if (size == _size)
            return;
        _size = size;
        UiChanges.Mark();
        RelayoutChildren(Node);
        UiGraphic.MarkGeometryDirty(Node);
        SizeChanged?.Invoke(this);
    }

    static void RelayoutChildren(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
            node.GetChild(i).GetComponent<UiRect>()?.Relayout();
    }
}
