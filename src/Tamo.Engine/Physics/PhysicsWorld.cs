using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The running host's 3D physics: the shapes and bodies of live components, stepped once per physics step of
/// the frame loop (<see cref="Clock.FixedDeltaTime"/>), and the queries (rays, sphere casts, overlaps).
/// A step moves dynamic and kinematic bodies by their velocities, places every shape with its node, finds
/// pairs through a uniform grid, pushes dynamic bodies out of what they hit and then tells the handlers
/// which touches and overlaps began, went on or ended. Everything runs in the order shapes were enabled,
/// so the same inputs on the fake clock give the same results.
/// </summary>
public static partial class PhysicsWorld
{
    private static BodyShape[] _shapes = new BodyShape[64];
    private static int _shapeCount;
    private static PhysicsBody[] _bodies = new PhysicsBody[32];
    private static int _bodyCount;
    private static readonly ShapeGrid _grid = new();
    private static bool _stale = true;
    private static bool _relink;
    private static int _step;
    private static int _stamp;

    /// <summary>Acceleration of dynamic bodies, units per second squared (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Finite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "gravity is a finite vector");
            _gravity = value;
        }
    }

    private static Vector3 _gravity = DefaultGravity;

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The broad phase's cell edge in world units (default 4): about the size of a typical body, or a few.</summary>
    public static float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0.01f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the cell size is a positive number of units");
            _cellSize = value;
            _stale = true;
        }
    }

    /// <summary>Solid shapes at most this far apart (units, default 0.02) count as touching.</summary>
    public static float ContactOffset
    {
        get => _contactOffset;
        set
        {
            if (!(value >= 0) || value > 1) throw new ArgumentOutOfRangeException(nameof(value), value, "the contact offset is 0..1 units");
            _contactOffset = value;
        }
    }

    /// <summary>How many shapes are in the world.</summary>
    public static int ShapeCount => _shapeCount;

    /// <summary>How many physics steps ran in this host.</summary>
    public static int StepCount => _step;

    private static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    private static float _cellSize = 4;
    private static float _contactOffset = 0.02f;

    /// <summary>Places every shape where its node is now; queries otherwise see shapes where the last physics step left them.</summary>
    public static void SyncTransforms()
    {
        if (_relink) Relink();
        for (int i = 0; i < _shapeCount; i++) _shapes[i]._pose = _shapes[i].Place();
        _grid.Build(_shapes, _shapeCount, _cellSize, _contactOffset);
        _stale = false;
    }

    internal static void Install() => GameLoop.PhysicsStep += () => Step(Clock.FixedDeltaTime);

    internal static void Reset()
    {
        Array.Clear(_shapes);
        Array.Clear(_bodies);
        _shapeCount = 0;
        _bodyCount = 0;
        _pairs.Clear();
        ClearPairs();
        _stale = true;
        _relink = false;
        _step = 0;
        _gravity = DefaultGravity;
        _cellSize = 4;
        _contactOffset = 0.02f;
        PhysicsLayers.Reset();
    }

    internal static void AddShape(BodyShape shape)
    {
        if (shape._index >= 0) return;
        if (_shapeCount == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        shape._index = _shapeCount;
        _shapes[_shapeCount++] = shape;
        shape._body = shape.Node.GetComponentInParent<PhysicsBody>();
        shape._pose = shape.Place();
        _stale = true;
    }

    internal static void RemoveShape(BodyShape shape)
    {
        int i = shape._index;
        if (i < 0) return;
        // Shift rather than swap, so the order of the rest (and with it every result) does not depend on who left.
        Array.Copy(_shapes, i + 1, _shapes, i, _shapeCount - i - 1);
        _shapes[--_shapeCount] = null!;
        for (int k = i; k < _shapeCount; k++) _shapes[k]._index = k;
        shape._index = -1;
        _stale = true;
    }

    internal static void AddBody(PhysicsBody body)
    {
        if (body._index >= 0) return;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        body._index = _bodyCount;
        _bodies[_bodyCount++] = body;
        _relink = true;
    }

    internal static void RemoveBody(PhysicsBody body)
    {
        int i = body._index;
        if (i < 0) return;
        Array.Copy(_bodies, i + 1, _bodies, i, _bodyCount - i - 1);
        _bodies[--_bodyCount] = null!;
        for (int k = i; k < _bodyCount; k++) _bodies[k]._index = k;
        body._index = -1;
        _relink = true;
    }

    private static void Relink()
    {
        for (int i = 0; i < _shapeCount; i++)
        {
            var body = _shapes[i].Node.GetComponentInParent<PhysicsBody>();
            _shapes[i]._body = body != null && body._index >= 0 ? body : null;
        }
        _relink = false;
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds; the loop's physics-step hook runs it.</summary>
    internal static void Step(float dt)
    {
        _step++;
        if (_relink) Relink();
        for (int i = 0; i < _bodyCount; i++)
        {
            var body = _bodies[i];
            if (body.Motion == BodyMotion.Static) continue;
            if (body.Motion == BodyMotion.Dynamic)
            {
                body.Velocity += Gravity * (body.GravityScale * dt);
                if (body.Damping > 0) body.Velocity *= MathF.Max(0, 1 - body.Damping * dt);
            }
            if (body.Velocity != Vector3.Zero) body.Node.Position += body.Velocity * dt;
        }
        SyncTransforms();
        FindPairs();
        EndMissingPairs();
        Dispatch();
    }
}
