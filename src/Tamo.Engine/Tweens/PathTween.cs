/*
 * Drives a node's position, and if asked its rotation, from a path sampled at eased progress.
 * Setup stores copies of the inputs, Startup builds the path from them, and Apply then places and
 * turns the node, so Apply needs both to have run. Local mode reads and writes positions in the
 * parent's space. Recycle clears the instance so it can be set up again.
 */
using System.Numerics;

namespace Tamo.Engine;

/// <summary>Moves a node along a <see cref="TweenPath"/>, optionally turning it to look ahead along the path or at a point or node.</summary>
internal sealed class PathTween : Tween
{
    private Node? _node;
    private TweenPath? _path;
    private Vector3[] _given = [];
    private Vector3[]? _handles;
    private PathKind _kind;
    private bool _closed, _local, _fromCurrent;
    private PathOrientation _orientation;
    private float _lookAhead = 0.01f;
    private Vector3 _lookAtPoint;
    private Node? _lookAtNode;

    public TweenPath? Path => _path;

    public void Setup(Node node, IReadOnlyList<Vector3> points, float duration, PathKind kind, bool closed, bool local, bool fromCurrent, IReadOnlyList<Vector3>? handles)
    {
        ArgumentNullException.ThrowIfNull(points);
        // A start from the current position supplies one point itself, so a single given point is
        // then enough.
        if (points.Count + (fromCurrent ? 1 : 0) < 2) throw new ArgumentException("a path needs at least two points", nameof(points));
        _node = node;
        Target = node;
        Watched = node;
        _given = [.. points];
        _handles = handles == null ? null : [.. handles];
        _kind = kind;
        _closed = closed;
        _local = local;
        _fromCurrent = fromCurrent;
        SetDuration(duration);
    }

    public void Orient(PathOrientation orientation, float lookAhead, Vector3 point, Node? node)
    {
        _orientation = orientation;
        _lookAhead = Math.Clamp(lookAhead, 0.0001f, 0.5f);
        _lookAtPoint = point;
        _lookAtNode = node;
    }

    /// <summary>
    /// The current position is read here, not in Setup, so the path starts where the node is when
    /// the tween starts.
    /// </summary>
    private protected override void Startup()
    {
        var points = new List<Vector3>(_given.Length + 1);
        List<Vector3>? handles = null;
        if (_fromCurrent) points.Add(_local ? _node!.LocalPosition : _node!.Position);
        points.AddRange(_given);
        if (_handles != null)
        {
            handles = new List<Vector3>(points.Count);
            // Keeps handles matched by index with the points after the extra first point; a zero
            // handle falls back to the neighbours.
            if (_fromCurrent) handles.Add(Vector3.Zero);
            handles.AddRange(_handles);
        }
        _path = new TweenPath(points, _kind, _closed, handles);
    }

    private protected override void Apply(int loop, float eased)
    {
        var path = _path!;
        var node = _node!;
        Vector3 p = path.Evaluate(eased);
        // Shifts an open path by its end-to-end offset per finished loop: with ends 4 apart on x,
        // loop 2 adds 8 on x.
        if (loop > 0 && LoopKind == LoopKind.Incremental && !_closed)
            p += (path.GetPoint(path.PointCount - 1) - path.GetPoint(0)) * loop;
        if (_local) node.LocalPosition = p;
        else node.Position = p;
        switch (_orientation)
        {
            case PathOrientation.AlongPath:
            {
                // Odd yoyo loops travel backwards, so ahead means lower progress: 0.4 with a
                // look-ahead of 0.01 samples 0.39.
                bool back = LoopKind == LoopKind.Yoyo && (loop & 1) == 1;
                float ahead = back ? eased - _lookAhead : eased + _lookAhead;
                Vector3 q = path.Evaluate(_closed ? ahead : Math.Clamp(ahead, 0f, 1f));
                // Near an open end the clamped sample closes in on p and would leave no direction
                // to face.
                if (!_closed && (ahead > 1f || ahead < 0f))
                {
                    // Past an open end: keep the direction of the last stretch.
                    Vector3 r = path.Evaluate(Math.Clamp(back ? eased + _lookAhead : eased - _lookAhead, 0f, 1f));
                    q = p + (p - r);
                }
                if (loop > 0 && LoopKind == LoopKind.Incremental && !_closed) q += (path.GetPoint(path.PointCount - 1) - path.GetPoint(0)) * loop;
                LookFrom(node, p, q);
                break;
            }
            case PathOrientation.LookAtPoint: LookFrom(node, p, _lookAtPoint); break;
            case PathOrientation.LookAtNode when _lookAtNode != null && !_lookAtNode.IsDestroyed: LookFrom(node, p, _local ? _lookAtNode.LocalPosition : _lookAtNode.Position); break;
        }
    }

    private void LookFrom(Node node, Vector3 from, Vector3 to)
    {
        // Points closer than about 0.000001 give no usable direction, so the rotation stays.
        if (Vector3.DistanceSquared(from, to) < 1e-12f) return;
        Vector3 world = _local && node.Parent != null ? node.Parent.TransformPoint(to) : to;
        node.LookAt(world, Vector3.UnitY);
    }

    /// <summary>
    /// Zero until Startup has built the path.
    /// </summary>
    private protected override float Distance() => _path?.Length ?? 0f;

    internal override void Recycle()
    {
        base.Recycle();
        _node = null;
        _path = null;
        _given = [];
        _handles = null;
        // Setup does not assign the orientation or look-ahead, so without this a reused tween
        // would keep turning its node the old way.
        _orientation = PathOrientation.None;
        _lookAhead = 0.01f;
        _lookAtNode = null;
    }
}
