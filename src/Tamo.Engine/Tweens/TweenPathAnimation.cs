using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// An authored path tween: the node moves from where it is through <see cref="wps"/>, with the timing of
/// <see cref="TweenPlayer"/>.
/// </summary>
public class TweenPathAnimation : TweenPlayer
{
    /// <summary>The points the path goes through (after the node's position when the tween starts).</summary>
    public List<Vector3> wps = [];
    /// <summary>One handle per point (its outgoing control point's offset), used when <see cref="handlesType"/> is manual.</summary>
    public List<Vector3> handles = [];
    /// <summary>Straight or smooth.</summary>
    public PathKind pathType = PathKind.Smooth;
    /// <summary>Where the smooth path's tangents come from.</summary>
    public PathHandles handlesType;
    /// <summary>Whether the path comes back to where it started.</summary>
    public bool isClosedPath;
    /// <summary>Which way the node faces.</summary>
    public PathOrientation orientType;
    /// <summary>Fraction of the path looked ahead when facing along it.</summary>
    public float lookAhead = 0.01f;
    /// <summary>The point looked at for <see cref="PathOrientation.LookAtPoint"/>.</summary>
    public Vector3 lookAtPosition;
    /// <summary>The node looked at for <see cref="PathOrientation.LookAtNode"/>.</summary>
    public Node? lookAtTransform;
    /// <summary>Whether the points are local positions.</summary>
    public bool isLocal;

    /// <summary>The path of the running tween (known once it started).</summary>
    public TweenPath? Path => Tween != null ? Tweens.PathOf(Tween) : null;

    /// <inheritdoc/>
    protected override Tween? BuildTween()
    {
        if (wps.Count == 0)
        {
            EngineLog.Warn($"{Node.Path} ({GetType().Name}): no tween made: the path has no points");
            return null;
        }
        Vector3[] points = [.. wps];
        if (isRelative)
        {
            Vector3 origin = isLocal ? Node.LocalPosition : Node.Position;
            for (int i = 0; i < points.Length; i++) points[i] += origin;
        }
        Vector3[]? h = handlesType == PathHandles.Manual && handles.Count > 0 ? [.. handles] : null;
        return Tweens.FollowPath(Node, points, duration, pathType, isClosedPath, orientType, lookAhead, isLocal, lookAtPosition, lookAtTransform, h);
    }

    /// <inheritdoc/>
    protected override void Configure(Tween t)
    {
        bool relative = isRelative;
        isRelative = false; // the points were made absolute already
        try { base.Configure(t); }
        finally { isRelative = relative; }
    }
}
