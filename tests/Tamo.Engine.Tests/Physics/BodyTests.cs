/*
 * Checks how physics bodies move, collide, come to rest and survive saving. Tests place shapes,
 * give them bodies, advance a fixed number of equal steps, and compare the result with values
 * worked out by hand for that step length. Expected values therefore include the error of
 * stepping, and a change to the step order or length shifts them. One test runs a crowded scene
 * twice under hosts of its own to show that the simulation repeats exactly.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Physics;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void A_dynamic_ball_falls_as_stepped_gravity_says_then_rests_on_the_floor()
    {
        Floor();
        var ball = Shape<SphereShape>("ball", new Vector3(0, 10, 0));
        var body = Body(ball);

        // Ten steps give n(n+1)/2 = 55, the factor in the height check below.
        Steps(10);
        // Velocity first, then position: after n steps y = y0 − g·dt²·n(n+1)/2.
        Assert.Equal(10 - 9.81f * Step * Step * 55, ball.Node.Position.Y, 4);
        Assert.Equal(-9.81f * Step * 10, body.Velocity.Y, 4);

        // Long enough to land and settle. The ball then rests with its centre one radius, 0.5,
        // above the floor's top at y = 0.
        Steps(200);
        Assert.Equal(0.5f, ball.Node.Position.Y, 2);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.25f, $"resting, got {body.Velocity}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void A_crate_sliding_on_the_floor_stops_where_friction_says(float friction)
    {
        Floor();
        var crate = Shape<BoxShape>("crate", new Vector3(0, 0.5f, 0));
        var body = Body(crate);
        body.Friction = friction;
        body.Velocity = new Vector3(4, 0, 0);

        // The 300 steps of 0.02 s are 6 s, well past the stop. With friction 0.5 the crate covers
        // about 1.63 + 0.04 = 1.67, and with 0.2 about 4.08 + 0.04 = 4.12.
        Steps(300);

        // Braked by friction × g each step: it covers v0² / (2 µ g) and half a step's travel more.
        float expected = 4 * 4 / (2 * friction * 9.81f) + 4 * Step / 2;
        Assert.Equal(expected, crate.Node.Position.X, expected * 0.02f);
        Assert.True(MathF.Abs(body.Velocity.X) < 1e-4f);

        // Without friction the same push keeps its speed, which shows that nothing else was
        // braking the crate.
        body.Friction = 0;
        body.Velocity = new Vector3(4, 0, 0);
        Steps(50);
        Assert.Equal(4f, body.Velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_pushes_a_dynamic_one_without_being_pushed()
    {
        var pusher = Shape<BoxShape>("pusher", Vector3.Zero);
        var pusherBody = Body(pusher, BodyMotion.Kinematic);
        pusherBody.Velocity = new Vector3(5, 0, 0);
        // The pusher travels 5 × 50 × 0.02 = 5. Two unit boxes touch when their centres are 1
        // apart, so the crate should end near 6; the check leaves 0.1 for overlap.
        var crate = Shape<BoxShape>("crate", new Vector3(2, 0, 0));
        Body(crate, gravityScale: 0);

        Steps(50);

        Assert.Equal(5f, pusher.Node.Position.X, 3);
        Assert.True(crate.Node.Position.X >= 5.9f, $"pushed ahead, got {crate.Node.Position}");
    }

    [Fact]
    public void Two_dynamic_balls_share_a_push_by_their_masses()
    {
        // The centres are 0.8 apart and the radii add up to 1, so the balls overlap by 0.2. Masses
        // 1 and 3 split that as 0.15 and 0.05, moving the light ball to -0.55 and the heavy one to
        // 0.45.
        var light = Shape<SphereShape>("light", new Vector3(-0.4f, 0, 0));
        Body(light, gravityScale: 0).Mass = 1;
        var heavy = Shape<SphereShape>("heavy", new Vector3(0.4f, 0, 0));
        Body(heavy, gravityScale: 0).Mass = 3;

        Steps(1);

        // 0.2 of overlap: the light one moves three quarters of it.
        Assert.Equal(-0.55f, light.Node.Position.X, 4);
        Assert.Equal(0.45f, heavy.Node.Position.X, 4);
    }

    [Fact]
    public void A_scene_stepped_twice_on_the_fake_clock_ends_the_same_to_the_bit()
    {
        // Builds the scene under a host of its own, so the second run starts from the same empty
        // state as the first.
        static Vector3[] Run()
        {
            using var host = EngineHost.Headless();
            var floor = new Node("floor") { Position = new Vector3(0, -0.5f, 0) };
            floor.AddComponent<BoxShape>().Size = new Vector3(40, 1, 40);
            var nodes = new List<Node>();
            for (int i = 0; i < 30; i++)
            {
                // The capsules are stacked in close, staggered columns so that they collide a lot;
                // a result that depended on processing order would show up here.
                var n = new Node("b" + i) { Position = new Vector3(i % 5 * 0.7f, 1 + i * 0.6f, i % 3 * 0.5f) };
                n.AddComponent<CapsuleShape>().Height = 1.5f;
                n.AddComponent<PhysicsBody>().Velocity = new Vector3(i % 2, 0, -(i % 3));
                nodes.Add(n);
            }
            host.Frames(120, Step);
            return nodes.Select(n => n.Position).ToArray();
        }

        // The test's own host has to go before Run creates another one.
        Host.Dispose();
        // The positions are compared without a tolerance, so a difference in the last bit fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Bodies_and_shapes_are_kept_in_tree_files_and_built_back()
    {
        var root = new Node("crate") { Layer = 9 };
        var body = root.AddComponent<PhysicsBody>();
        body.Motion = BodyMotion.Kinematic;
        body.Mass = 4;
        body.Velocity = new Vector3(1, 2, 3);
        var box = root.AddComponent<BoxShape>();
        box.Size = new Vector3(2, 3, 4);
        box.IsZone = true;
        var cap = new Node("cap", root).AddComponent<CapsuleShape>();
        cap.Axis = CapsuleAxis.X;
        cap.Height = 5;
        var mover = new Node("mover", root).AddComponent<CharacterMover>();
        mover.StepOffset = 0.4f;
        mover.SlopeLimit = 30;

        // Goes through the saved text and back, so the checks below read only what was written to
        // it.
        var json = NodeTreeFile.Save(root);
        var copy = NodeTreeFile.Parse(json, "crate.tree.json").Build()[0];

        var b = copy.GetComponent<PhysicsBody>()!;
        Assert.Equal((BodyMotion.Kinematic, 4f, new Vector3(1, 2, 3)), (b.Motion, b.Mass, b.Velocity));
        var bx = copy.GetComponent<BoxShape>()!;
        Assert.Equal((new Vector3(2, 3, 4), true), (bx.Size, bx.IsZone));
        var c = copy.Find("cap")!.GetComponent<CapsuleShape>()!;
        Assert.Equal((CapsuleAxis.X, 5f), (c.Axis, c.Height));
        var m = copy.Find("mover")!.GetComponent<CharacterMover>()!;
        Assert.Equal((0.4f, 30f), (m.StepOffset, m.SlopeLimit));
        // The link from shape to body must be made again inside the copy: the rebuilt box has to
        // point at the rebuilt body.
        Assert.Same(b, bx.Body);
    }
}
