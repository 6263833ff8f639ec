/*
 * Checks ray casts, sphere casts and overlap queries against shapes whose answers can be worked
 * out by hand. Most tests place shapes and query at once, without a step, so they also rely on new
 * shapes being visible to queries immediately. Later tests cover when a disabled, destroyed or
 * moved shape changes the results, and how non-finite input is handled. Cell size and gravity
 * belong to the static PhysicsWorld, not to a single test object.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTest
{
    /// <summary>
    /// Off-centre rows follow from the circle equation: at y = 0.6 a unit sphere starts at x =
    /// -0.8, so a ray from -5 travels 4.2. The capsule at y = 1.6 is the same case, 0.6 above the
    /// centre of its round end. The turned box has an edge at x = -1.414, and at z = 0.3 its 45
    /// degree face lies 0.3 further in, giving 3.886.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Rays => new()
    {
        // shape at the origin, ray origin, direction → distance, normal
        { "sphere", new Vector3(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "sphere", new Vector3(-5, 0.6f, 0), Vector3.UnitX, 5 - MathF.Sqrt(1 - 0.36f), new Vector3(-0.8f, 0.6f, 0) },
        { "box", new Vector3(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "box", new Vector3(0.9f, 0, -3), Vector3.UnitZ, 2f, -Vector3.UnitZ },
        { "turned box", new Vector3(-5, 0, 0.3f), Vector3.UnitX, 5 - MathF.Sqrt(2) + 0.3f, Vector3.Normalize(new Vector3(-1, 0, 1)) },
        // capsule radius 1, segment y = -1..1: the side, then a round end
        { "capsule", new Vector3(-5, 0.5f, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "capsule", new Vector3(0, 10, 0), -Vector3.UnitY, 8f, Vector3.UnitY },
        { "capsule", new Vector3(-5, 1.6f, 0), Vector3.UnitX, 5 - 0.8f, new Vector3(-0.8f, 0.6f, 0) },
    };

    /// <summary>
    /// Each shape reaches 1 from its centre along x. The capsule's height counts its round ends: 4
    /// in all with radius 1 leaves a segment of 2 and a top at y = 2.
    /// </summary>
    private static BodyShape Make(string kind) => kind switch
    {
        "sphere" => Shape<SphereShape>(kind, Vector3.Zero, s => s.Radius = 1),
        "box" => Shape<BoxShape>(kind, Vector3.Zero, b => b.Size = new Vector3(2, 2, 2)),
        "turned box" => Shape<BoxShape>(kind, Vector3.Zero, b =>
        {
            b.Size = new Vector3(2, 2, 2);
            // Turned after the shape was attached, with no step before the query, so the query has
            // to see this first pose.
            b.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        }),
        _ => Shape<CapsuleShape>(kind, Vector3.Zero, c => { c.Radius = 1; c.Height = 4; }),
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_enters_each_shape_where_the_closed_form_says(string kind, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var shape = Make(kind);
        // The direction is deliberately not of unit length: the hit distance must come out in
        // world units, not in multiples of the vector passed in.
        Assert.True(PhysicsWorld.CastRay(origin, direction * 3, out var hit));
        Assert.Same(shape, hit.Shape);
        Assert.Same(shape.Node, hit.Node);
        Assert.Equal(distance, hit.Distance, 3);
        Near(normal, hit.Normal);
        Near(origin + direction * distance, hit.Point);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void A_ray_misses_a_shape_beside_it_behind_it_beyond_reach_or_around_its_start(string kind)
    {
        Make(kind);
        // Passes beside: y = 3.5 is above even the capsule, whose top is at 2.
        Assert.False(PhysicsWorld.CastRay(new Vector3(-5, 3.5f, 0), Vector3.UnitX, out _));
        Assert.False(PhysicsWorld.CastRay(new Vector3(-5, 0, 0), -Vector3.UnitX, out _));
        // The surface is 4 away, just past the reach of 3.5.
        Assert.False(PhysicsWorld.CastRay(new Vector3(-5, 0, 0), Vector3.UnitX, out _, maxDistance: 3.5f));
        // A ray that starts inside a shape doesn't report it, and a miss leaves Shape null in the
        // hit.
        Assert.False(PhysicsWorld.CastRay(Vector3.Zero, Vector3.UnitX, out var inside));
        Assert.Null(inside.Shape);
        // A zero direction has no line to follow and counts as a miss, not an error.
        Assert.False(PhysicsWorld.CastRay(new Vector3(-5, 0, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void A_ray_takes_the_nearest_shape_on_its_mask_across_many_cells_and_leaves_zones_unless_asked()
    {
        // Small cells make the ray cross dozens of them, so the search must neither stop early nor
        // return a farther shape first.
        PhysicsWorld.CellSize = 1;
        var near = Shape<BoxShape>("near", new Vector3(10, 0, 0), layer: 8);
        var far = Shape<BoxShape>("far", new Vector3(30, 0, 0), layer: 9);
        // Stands in front of both boxes, so it would be the first hit in each cast if zones
        // weren't skipped by default.
        var zone = Shape<SphereShape>("zone", new Vector3(5, 0, 0), s => s.IsZone = true);

        Assert.True(PhysicsWorld.CastRay(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(near, hit.Shape);
        Assert.Equal(9.5f, hit.Distance, 4);
        // The near box is on layer 8 and drops out, which leaves the face of the far one at 30 -
        // 0.5.
        Assert.True(PhysicsWorld.CastRay(Vector3.Zero, Vector3.UnitX, out hit, layerMask: Layers.MaskOf(9)));
        Assert.Same(far, hit.Shape);
        Assert.Equal(29.5f, hit.Distance, 4);
        Assert.True(PhysicsWorld.CastRay(Vector3.Zero, Vector3.UnitX, out hit, hitZones: true));
        Assert.Same(zone, hit.Shape);
        Assert.False(PhysicsWorld.CastRay(Vector3.Zero, Vector3.UnitX, out _, layerMask: Layers.MaskOf(3)));
    }

    [Fact]
    public void A_ray_straight_down_finds_a_large_floor_kept_outside_the_grid()
    {
        // Spans -200 to 200 on x and z, so the ray at (150, -120) is far from the centre yet still
        // over it. The hit is 10 down, within the reach of 12.
        var floor = Floor(size: 400);
        Assert.True(PhysicsWorld.CastRay(new Vector3(150, 10, -120), -Vector3.UnitY, out var hit, 12));
        Assert.Same(floor, hit.Shape);
        Assert.Equal(10f, hit.Distance, 4);
    }

    /// <summary>
    /// The surface is 4 from the start, and the ball's front is 0.5 ahead of its centre, so the
    /// centre travels 3.5.
    /// </summary>
    [Theory]
    [InlineData("sphere", 4f - 0.5f)]
    [InlineData("box", 4f - 0.5f)]
    [InlineData("capsule", 4f - 0.5f)]
    public void A_sphere_cast_stops_where_the_ball_first_touches(string kind, float expected)
    {
        var shape = Make(kind);
        Assert.True(PhysicsWorld.CastSphere(new Vector3(-5, 0, 0), 0.5f, Vector3.UnitX, out var hit));
        Assert.Same(shape, hit.Shape);
        Assert.Equal(expected, hit.Distance, 3);
        // Distance measures the way of the ball's centre, but Point lies on the surface of the
        // shape that was hit.
        Near(new Vector3(-1, 0, 0), hit.Point);
        Near(-Vector3.UnitX, hit.Normal);
        // At y = 1.6 the ball passes 0.1 above the sphere and the box. The capsule is taller and
        // would be met after about 3.6, so there the reach of 3 makes the miss.
        Assert.False(PhysicsWorld.CastSphere(new Vector3(-5, 1.6f, 0), 0.5f, Vector3.UnitX, out _, layerMask: Layers.MaskOf(0), maxDistance: 3));
    }

    [Fact]
    public void A_sphere_cast_off_centre_hits_where_the_balls_touch_and_one_passing_by_misses()
    {
        Make("sphere");
        // Centre line 1.4 from the ball's centre: the balls (radii 1 and 0.5) touch when x² + 1.4² = 1.5².
        Assert.True(PhysicsWorld.CastSphere(new Vector3(-5, 1.4f, 0), 0.5f, Vector3.UnitX, out var hit));
        // The root of 0.29 is about 0.539, so the centre travels about 4.461. At 1.6 the line is
        // farther out than both radii together, 1.5, and the cast misses.
        Assert.Equal(5 - MathF.Sqrt(1.5f * 1.5f - 1.4f * 1.4f), hit.Distance, 3);
        Assert.False(PhysicsWorld.CastSphere(new Vector3(-5, 1.6f, 0), 0.5f, Vector3.UnitX, out _));
    }

    [Fact]
    public void Overlaps_find_the_shapes_touching_a_sphere_a_box_or_a_capsule_on_the_mask()
    {
        var a = Shape<SphereShape>("a", new Vector3(0, 0, 0));
        var b = Shape<BoxShape>("b", new Vector3(3, 0, 0), layer: 8);
        Shape<CapsuleShape>("c", new Vector3(20, 0, 0));
        var results = new BodyShape[8];

        // The ball reaches from x = 0.49 to 2.51, just into a, which ends at 0.5, and b, which
        // starts at 2.5. With radius 0.9 it touches neither. The return value tells how many
        // entries of the array were filled.
        Assert.Equal(2, PhysicsWorld.OverlapSphere(new Vector3(1.5f, 0, 0), 1.01f, results));
        Assert.Equal([a, b], results[..2]);
        Assert.Equal(1, PhysicsWorld.OverlapSphere(new Vector3(1.5f, 0, 0), 1.01f, results, Layers.MaskOf(8)));
        Assert.Same(b, results[0]);
        Assert.Equal(0, PhysicsWorld.OverlapSphere(new Vector3(1.5f, 0, 0), 0.9f, results));
        // The size argument is half the box: from a centre at 0.95 it reaches down to 0.45, into
        // the ball a whose top is at 0.5. From 1.1 it stops at 0.6.
        Assert.Equal(1, PhysicsWorld.OverlapBox(new Vector3(0, 0.95f, 0), new Vector3(0.5f), Quaternion.Identity, results));
        Assert.Equal(0, PhysicsWorld.OverlapBox(new Vector3(0, 1.1f, 0), new Vector3(0.5f), Quaternion.Identity, results));
        // Runs upright beside c, 1.2 away on z; its radius of 0.8 brings its side to z = 0.4,
        // inside c.
        Assert.Equal(1, PhysicsWorld.OverlapCapsule(new Vector3(20, 5, 1.2f), new Vector3(20, -5, 1.2f), 0.8f, results));
        Assert.Equal([b], PhysicsWorld.FindInSphere(new Vector3(4, 0, 0), 0.6f));
        // Nothing but a is within 1 of the origin, so an array with a single slot holds the whole
        // answer.
        Assert.Equal(1, PhysicsWorld.OverlapSphere(Vector3.Zero, 1, new BodyShape[1]));
    }

    [Fact]
    public void A_disabled_or_destroyed_shape_leaves_the_queries_at_once()
    {
        var box = Shape<BoxShape>("box", Vector3.Zero);
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // No step or sync runs between these lines: switching a shape off and on must reach the
        // queries directly.
        box.Enabled = false;
        Assert.False(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        box.Enabled = true;
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // The immediate form is needed here; Node.Destroy waits for the end of a frame, and no
        // frame runs in this test.
        Node.DestroyImmediate(box.Node);
        Assert.False(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.Equal(0, PhysicsWorld.ShapeCount);
    }

    [Fact]
    public void Queries_see_a_moved_shape_after_a_physics_step_or_a_sync()
    {
        var box = Shape<BoxShape>("box", Vector3.Zero);
        Steps(1);
        box.Node.Position = new Vector3(10, 0, 0);
        // Setting the position alone doesn't move the shape for queries, so the ray still hits the
        // old place until the sync.
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        PhysicsWorld.SyncTransforms();
        Assert.False(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(PhysicsWorld.CastRay(new Vector3(10, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Non_finite_input_from_a_script_finds_nothing_and_a_shape_at_nan_keeps_the_rest_working()
    {
        var box = Shape<BoxShape>("box", Vector3.Zero);
        // A NaN position enters the world like any other. Its body makes it take part in the
        // steps, which must get through without spoiling the box's results.
        var lost = Shape<SphereShape>("lost", new Vector3(float.NaN, 0, 0));
        Body(lost, gravityScale: 0);
        var results = new BodyShape[4];

        Steps(2);

        // Queries answer bad numbers with no hit or a count of 0, whereas the world settings below
        // refuse them with an exception.
        Assert.False(PhysicsWorld.CastRay(new Vector3(float.NaN, 5, 0), -Vector3.UnitY, out _));
        Assert.False(PhysicsWorld.CastSphere(new Vector3(0, 5, 0), float.PositiveInfinity, -Vector3.UnitY, out _));
        Assert.Equal(0, PhysicsWorld.OverlapSphere(new Vector3(0, float.NaN, 0), 1, results));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.Gravity = new Vector3(0, float.NaN, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.CellSize = 0);
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Shape);
    }
}
