/*
 * Checks the contact and zone events that physics steps deliver, and the layer matrix that decides
 * which shapes can meet. A test places shapes with Shape, gives some of them a body with Body, and
 * attaches a ContactLog before the first step so that the enter event is recorded. Steps then runs
 * whole frames, and Summary turns the recorded events into one string to compare. Positions are
 * chosen so that touch, overlap and separation follow from simple sums of half sizes and gaps.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Physics;

public sealed class ContactTests : PhysicsTest
{
    /// <summary>
    /// Each kind must reach exactly 0.5 from its centre along x, because Gaps measures from there.
    /// The box relies on its default size for this, and the capsule lies along z so that its side
    /// faces the neighbour, not a round end.
    /// </summary>
    private static BodyShape Make(string kind, Vector3 position) => kind switch
    {
        "sphere" => Shape<SphereShape>(kind, position, s => s.Radius = 0.5f),
        "box" => Shape<BoxShape>(kind, position),
        _ => Shape<CapsuleShape>(kind, position, c => { c.Radius = 0.5f; c.Height = 3; c.Axis = CapsuleAxis.Z; }),
    };

    // Every pair of kinds, side by side along x with a gap between their surfaces (all are 0.5 from centre to side).
    public static TheoryData<string, string, float, bool> Gaps()
    {
        var data = new TheoryData<string, string, float, bool>();
        string[] kinds = ["sphere", "box", "capsule"];
        // Ordered pairs, so each kind is tried both as the moving and as the still shape: 3 x 3
        // pairs with 3 gaps give 27 rows.
        foreach (var a in kinds)
        foreach (var b in kinds)
        {
            data.Add(a, b, 0.01f, true);   // touching, within the contact offset
            data.Add(a, b, -0.05f, true);  // overlapping
            data.Add(a, b, 0.1f, false);   // separated
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Gaps))]
    public void Shapes_touch_when_their_gap_is_within_the_contact_offset(string moving, string still, float gap, bool touch)
    {
        var a = Make(moving, new Vector3(0, 0, 0));
        // One side needs a body that isn't static, since two static shapes never pair. Kinematic
        // with no velocity keeps it where it was placed, so the gap is still exact after the step.
        Body(a, BodyMotion.Kinematic);
        var log = a.Node.AddComponent<ContactLog>();
        // Centres 1 + gap apart, less 0.5 for each shape, leave exactly the gap between the
        // surfaces.
        var b = Make(still, new Vector3(1 + gap, 0, 0));
        var otherLog = b.Node.AddComponent<ContactLog>();

        Steps(1);

        Assert.Equal(touch ? $"enter {still}" : "", log.Summary());
        Assert.Equal(touch ? $"enter {moving}" : "", otherLog.Summary());
        // A separated pair has recorded no contact, so reading Contacts[0] below would throw.
        if (!touch) return;
        var c = log.Contacts[0];
        Assert.Same(a, c.Shape);
        Assert.Same(b, c.Other);
        // The normal points from the other shape towards the listener's own: b lies at +x, so a
        // gets -x, and b's log gets the opposite.
        Near(-Vector3.UnitX, c.Normal);
        // Separation is signed: 0.01 for a small gap, -0.05 for an overlap.
        Assert.Equal(gap, c.Separation, 3);
        // The point lies on the surface of the still shape: its centre at 1 + gap less 0.5, which
        // is 0.45 for the overlapping row.
        Assert.Equal(0.5f + gap, c.Point.X, 2);
        Near(Vector3.UnitX, otherLog.Contacts[0].Normal);
    }

    [Fact]
    public void A_ball_passing_through_a_zone_hears_enter_stay_and_exit_in_order()
    {
        // Size 2 around x = 5 spans 4 to 6; the ball's radius of 0.5 widens that to 3.5 to 6.5 for
        // its centre.
        var zone = Shape<BoxShape>("zone", new Vector3(5, 0, 0), b => { b.IsZone = true; b.Size = new Vector3(2, 2, 2); });
        var zoneLog = zone.Node.AddComponent<ContactLog>();
        var ball = Shape<SphereShape>("ball", Vector3.Zero, s => s.Radius = 0.5f);
        var body = Body(ball, BodyMotion.Kinematic);
        body.Velocity = new Vector3(10, 0, 0); // 0.2 per step
        var ballLog = ball.Node.AddComponent<ContactLog>();

        Steps(50);

        // Overlap while the centre is within 3.5 < x < 6.5 (a gap of 0 still counts): x = 3.6 .. 6.4, 15 steps.
        Assert.Equal("zone-enter ball, zone-stay ball x14, zone-exit ball", zoneLog.Summary());
        // Of the 15 overlapping steps the first is the enter and 14 are stays; the exit comes on
        // the step that reaches x = 6.6.
        Assert.Equal("zone-enter zone, zone-stay zone x14, zone-exit zone", ballLog.Summary());
        // 50 steps of 0.2 give 10, so the zone has neither stopped nor slowed the ball.
        Assert.Equal(10f, ball.Node.Position.X, 3);
        // The prefix doesn't match "zone-enter", so this proves that a zone raises no plain
        // contact.
        Assert.False(zone.Node.GetComponent<ContactLog>()!.Events.Exists(e => e.StartsWith("enter")));
    }

    [Fact]
    public void A_destroyed_shape_ends_its_touches_for_the_side_that_stays()
    {
        var zone = Shape<SphereShape>("zone", Vector3.Zero, s => { s.IsZone = true; s.Radius = 2; });
        var zoneLog = zone.Node.AddComponent<ContactLog>();
        var ball = Shape<SphereShape>("ball", Vector3.Zero);
        Body(ball, BodyMotion.Kinematic);
        var ballLog = ball.Node.AddComponent<ContactLog>();
        // The first step gives the enter, the second the first stay.
        Steps(2);
        // Destroyed at the end of the next frame, whose step still sees it.
        Node.Destroy(ball.Node);
        // The first of these steps gives the second stay, the next gives the zone its exit, and
        // the last adds nothing.
        Steps(3);

        Assert.Equal("zone-enter ball, zone-stay ball x2, zone-exit ball", zoneLog.Summary());
        // The destroyed side hears no exit. Its log can still be read because the list outlives
        // the node.
        Assert.Equal("zone-enter zone, zone-stay zone x2", ballLog.Summary());
    }

    [Fact]
    public void Handlers_on_a_body_hear_the_touches_of_its_child_shapes_and_a_failing_handler_is_logged()
    {
        // The body and the handlers sit on the root and the shape on a child, so events must
        // travel from the shape to its body's node.
        var root = new Node("hero");
        var body = root.AddComponent<PhysicsBody>();
        body.Motion = BodyMotion.Kinematic;
        var log = root.AddComponent<ContactLog>();
        root.AddComponent<Throwing>();
        var part = new Node("foot", root);
        part.AddComponent<SphereShape>();
        // The foot's ball has its bottom at y = -0.5, so this floor overlaps it by 0.01 and the
        // first step reports a touch.
        Floor(top: -0.49f);

        Steps(1);

        Assert.Equal("enter floor", log.Summary());
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("handler broke"));
    }

    public sealed class Throwing : Component, IContactHandler
    {
        /// <summary>
        /// Thrown while the step hands out events; the engine must catch it and write it to Logs,
        /// or Steps itself would fail.
        /// </summary>
        public void OnContactEnter(in Contact contact) => throw new InvalidOperationException("handler broke");
        public void OnContactStay(in Contact contact) { }
        public void OnContactExit(in Contact contact) { }
    }

    [Fact]
    public void Static_shapes_never_pair_and_shapes_of_one_body_do_not_touch_each_other()
    {
        var a = Shape<BoxShape>("a", Vector3.Zero);
        var log = a.Node.AddComponent<ContactLog>();
        Shape<BoxShape>("b", new Vector3(0.5f, 0, 0));
        // Added after the shape already exists; from here on, box a belongs to a body that can
        // pair with the bodyless b.
        var body = a.Node.AddComponent<PhysicsBody>();
        body.Motion = BodyMotion.Kinematic;
        // Overlaps its own body's box, and is too far from b to touch it.
        new Node("part", a.Node) { LocalPosition = new Vector3(-0.6f, 0, 0) }.AddComponent<SphereShape>();
        Steps(1);
        Assert.Equal("enter b", log.Summary());

        // Nothing moves here: a still overlaps b, so the exit comes purely from both sides now
        // being static.
        body.Motion = BodyMotion.Static;
        Steps(1);
        Assert.Equal("enter b, exit b", log.Summary());
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_meet_both_ways()
    {
        Assert.True(PhysicsLayers.Meets(8, 9));
        // Set in one order and read back in the other, which shows that a single call changes both
        // directions.
        PhysicsLayers.SetMeets(8, 9, false);
        Assert.False(PhysicsLayers.Meets(9, 8));
        Assert.True(PhysicsLayers.Meets(8, 8));
        Assert.Equal(~(1 << 9), PhysicsLayers.MaskOf(8));
        // Reading a layer that doesn't exist answers false, while writing one throws.
        Assert.False(PhysicsLayers.Meets(8, 40));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.SetMeets(-1, 3, true));

        var ghost = Shape<SphereShape>("ghost", new Vector3(0, 2, 0), layer: 8);
        Body(ghost);
        var ghostLog = ghost.Node.AddComponent<ContactLog>();
        // The top is at y = 0.5, so a ball of radius 0.5 rests with its centre at 1.0. Layer 10
        // keeps its default and still meets layer 9.
        var wall = Shape<BoxShape>("wall", Vector3.Zero, b => b.Size = new Vector3(10, 1, 10), layer: 9);
        var ball = Shape<SphereShape>("ball", new Vector3(3, 2, 0), layer: 10);
        Body(ball);

        // 100 steps are 2 seconds, long enough for the ghost to drop past -5 and for the ball to
        // settle.
        Steps(100);

        Assert.Empty(ghostLog.Events);
        Assert.True(ghost.Node.Position.Y < -5, "layer 8 falls through layer 9");
        Assert.Equal(1.0f, ball.Node.Position.Y, 1);
        // Queries go by their own mask, not by the matrix.
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, layerMask: Layers.MaskOf(9)));
        Assert.Same(wall, hit.Shape);
    }
}
