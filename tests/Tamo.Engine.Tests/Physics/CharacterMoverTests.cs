/*
 * Checks how a CharacterMover slides along walls, stands on slopes, climbs ledges, stops at
 * ceilings and reports contacts. Some tests call Move directly and read its flags and the
 * resulting position, with no physics step in between. The slope tests instead attach Walker,
 * which calls Walk once per frame while the simulation is stepped. Contact reports need steps
 * after a move, because they are delivered while stepping.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Physics;

public sealed class CharacterMoverTests : PhysicsTest
{
    /// <summary>
    /// The gap the mover keeps from whatever stops it. Expected resting positions include it, so
    /// changing the mover's own gap means changing this too.
    /// </summary>
    private const float Skin = 0.01f;

    // Radius 0.5, 2 high, its node at its centre: standing on ground at y, the node is at y + 1 + skin.
    private static CharacterMover Mover(Vector3 position) => Shape<CharacterMover>("hero", position);

    private static BoxShape Wall() =>
        Shape<BoxShape>("wall", new Vector3(2, 2, 0), b => b.Size = new Vector3(1, 4, 40)); // its face at x = 1.5

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(80f)]
    public void Walking_into_a_wall_stops_at_it_and_keeps_the_part_of_the_move_along_it(float degrees)
    {
        Floor();
        Wall();
        var mover = Mover(new Vector3(0, 1 + Skin, 0));
        float a = degrees * MathF.PI / 180, d = 0.1f;
        var step = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * d;

        // The part of the move into the wall is lost and the part along it is kept. At 45 degrees
        // x stops at 1.5 - 0.5 - 0.01 = 0.99, while z goes on to 100 × 0.1 × sin 45° ≈ 7.07. Even
        // at 80 degrees x would reach 1.74 unhindered, so the wall is met in each case.
        for (int i = 0; i < 100; i++) mover.Move(step);

        Assert.Equal(1.5f - 0.5f - Skin, mover.Node.Position.X, 3);
        Assert.Equal(100 * d * MathF.Sin(a), mover.Node.Position.Z, 3);
        Assert.Equal(1 + Skin, mover.Node.Position.Y, 3);
        Assert.Equal(MoveFlags.Sides | MoveFlags.Below, mover.Flags);
        Assert.True(mover.IsGrounded);
        Near(-Vector3.UnitX, mover.WallNormal);
    }

    /// <summary>
    /// A slab tilted about Z through the origin, climbing towards +X, wide and long enough for the
    /// mover to stay on it.
    /// </summary>
    private static BoxShape Ramp(float degrees) =>
        Shape<BoxShape>("ramp", Vector3.Zero, b =>
        {
            b.Size = new Vector3(30, 1, 6);
            b.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        });

    /// <summary>
    /// Calls Walk every frame and keeps each answer, so a test can check grounding over a whole run
    /// and not just at the end. Velocity stays zero in these tests, so any fall or slide comes from
    /// Walk itself.
    /// </summary>
    public sealed class Walker : Component
    {
        public Vector3 Velocity;
        public readonly List<bool> Grounded = [];

        protected override void OnFrame() => Grounded.Add(Node.GetComponent<CharacterMover>()!.Walk(Velocity));
    }

    [Fact]
    public void A_mover_stands_still_and_grounded_on_a_walkable_slope()
    {
        Ramp(30);
        var mover = Mover(new Vector3(0, 2.5f, 0));
        var walker = mover.Node.AddComponent<Walker>();

        // The first 60 steps let the mover drop from 2.5 to its rest height of about 1.67; the
        // second 60 are the ones checked for grounding and drift.
        Steps(60);
        var rest = mover.Node.Position;
        Steps(60);

        Assert.True(mover.IsGrounded);
        Assert.True(walker.Grounded.Skip(60).All(g => g));
        Near(rest, mover.Node.Position, 1e-4f);
        // Standing on the slope: the capsule's lower ball touches the ramp's top face, whose distance from the centre line is 0.5.
        float top = 0.5f / MathF.Cos(MathF.PI / 6);
        Assert.Equal(top + (0.5f + Skin) / MathF.Cos(MathF.PI / 6) + 0.5f, mover.Node.Position.Y, 2);
    }

    [Fact]
    public void A_mover_on_a_slope_too_steep_is_not_grounded_and_slides_down()
    {
        Ramp(60);
        var mover = Mover(new Vector3(0, 3.5f, 0));
        var walker = mover.Node.AddComponent<Walker>();

        Steps(10);
        var first = mover.Node.Position;
        Steps(20);

        Assert.False(mover.IsGrounded);
        Assert.DoesNotContain(true, walker.Grounded);
        // The mask ignores other flags. Ground that is too steep counts as a side, not as
        // something below.
        Assert.Equal(MoveFlags.Sides, mover.Flags & (MoveFlags.Sides | MoveFlags.Below));
        Assert.True(mover.Node.Position.Y < first.Y - 0.5f, $"slides down: {first} then {mover.Node.Position}");

        // The slope is still 60 degrees. Raising the limit above it turns the same surface into
        // ground, which shows that the limit alone decides.
        mover.SlopeLimit = 70;
        Steps(5);
        Assert.True(mover.IsGrounded);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.5f, false)]
    public void A_ledge_up_to_the_step_offset_is_walked_onto_and_a_higher_one_stops_the_mover(float height, bool climbs)
    {
        Floor();
        Shape<BoxShape>("step", new Vector3(4, height / 2, 0), b => b.Size = new Vector3(4, height, 4)); // from x = 2 to 6
        var mover = Mover(new Vector3(0, 1 + Skin, 0));

        // Every move also presses down a little, which keeps the mover on the ground. The 80 moves
        // add up to 4 in x, so a climbing mover ends at exactly 4: stepping up costs no forward
        // travel. With a ledge of 0.2 it ends at y = 1.21.
        for (int i = 0; i < 80; i++) mover.Move(new Vector3(0.05f, -0.05f, 0));

        if (climbs)
        {
            Assert.Equal(4f, mover.Node.Position.X, 3);
            Assert.Equal(height + 1 + Skin, mover.Node.Position.Y, 3);
            Assert.Equal(MoveFlags.Below, mover.Flags);
        }
        else
        {
            Assert.Equal(2 - 0.5f - Skin, mover.Node.Position.X, 3);
            Assert.Equal(1 + Skin, mover.Node.Position.Y, 3);
            Assert.Equal(MoveFlags.Sides | MoveFlags.Below, mover.Flags);
        }
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Moving_up_under_a_ceiling_stops_there_and_flags_it()
    {
        Shape<BoxShape>("ceiling", new Vector3(0, 3.5f, 0), b => b.Size = new Vector3(10, 1, 10)); // underside at y = 3
        var mover = Mover(new Vector3(0, 1, 0));
        // The head starts at y = 2 and meets the ceiling at 3, so only 0.99 of the 2 asked for is
        // travelled.
        Assert.Equal(MoveFlags.Above, mover.Move(new Vector3(0, 2, 0)));
        Assert.Equal(3 - 1 - Skin, mover.Node.Position.Y, 3);
        Assert.False(mover.IsGrounded);
        // Flags describe the latest move only: going down clears Above, and with no floor here
        // nothing replaces it.
        Assert.Equal(MoveFlags.None, mover.Move(new Vector3(0, -0.5f, 0)));
    }

    [Fact]
    public void A_mover_reports_touching_walls_and_entering_zones_like_any_solid_shape()
    {
        var wall = Wall();
        var zone = Shape<SphereShape>("zone", new Vector3(0, 1, 3), s => { s.IsZone = true; s.Radius = 1; });
        var mover = Mover(new Vector3(0, 1, 0));
        var log = mover.Node.AddComponent<ContactLog>();
        var wallLog = wall.Node.AddComponent<ContactLog>();

        // Stops at the wall. The two steps that follow give one enter and one stay.
        mover.Move(new Vector3(2, 0, 0));
        Steps(2);
        // Leaves the wall and ends inside the zone, so a single step reports both the exit and the
        // zone entry.
        mover.Move(new Vector3(-1, 0, 3));
        Steps(1);

        Assert.Equal("enter wall, stay wall, exit wall, zone-enter zone", log.Summary());
        // The normal points from the wall towards the mover; the wall's own log must show the
        // matching enter, stay and exit.
        Near(-Vector3.UnitX, log.Contacts[0].Normal);
        Assert.Equal("enter hero, stay hero, exit hero", wallLog.Summary());
        Assert.Empty(zone.Node.GetComponents<ContactLog>());
    }

    [Fact]
    public void A_mover_passes_through_layers_its_layer_does_not_meet_and_ignores_zones()
    {
        var wall = Wall();
        wall.Node.Layer = 9;
        // This zone lies in the mover's path as well, so covering the full distance shows that
        // zones do not block.
        Shape<BoxShape>("zone", new Vector3(1, 1, 0), b => b.IsZone = true);
        var mover = Mover(new Vector3(0, 1, 0));
        mover.Node.Layer = 8;
        PhysicsLayers.SetMeets(8, 9, false);

        Assert.Equal(MoveFlags.None, mover.Move(new Vector3(5, 0, 0)));
        Assert.Equal(5f, mover.Node.Position.X, 4);
    }

    [Fact]
    public void A_huge_or_broken_move_from_a_script_ends_at_once_and_a_broken_one_moves_nothing()
    {
        var mover = Mover(new Vector3(0, 1, 0));
        // A move this long must finish in one call. The range is wide because neighbouring floats
        // near 1e9 are 64 apart.
        mover.Move(new Vector3(1e9f, 0, 0));
        var far = mover.Node.Position;
        Assert.InRange(far.X, 0.999e9f, 1.001e9f);
        // A NaN move is refused as a whole: no flags, and a position equal to the old one without
        // a tolerance.
        Assert.Equal(MoveFlags.None, mover.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(far, mover.Node.Position);
    }
}
