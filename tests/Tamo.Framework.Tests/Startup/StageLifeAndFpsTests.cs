/*
 * Tests three components that work from the frame step: the callback hub, the frame-rate counter
 * and the follow camera. Each test puts the component on a new node inside its own engine scope,
 * which Dispose ends. EngineScope.Step takes the number of frames and the seconds per frame, so
 * the expected values follow from plain arithmetic.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

public sealed class StageLifeAndFpsTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Hub_calls_each_registration_and_removes_the_last_equal_one()
    {
        var hub = new Node("hub").AddComponent<CStageLifeClass>();
        var calls = new List<string>();
        BaseAction<float> a = dt => calls.Add("a");
        BaseAction<float> b = dt => calls.Add("b");
        hub.AddUpdate(a);
        hub.AddUpdate(b);
        hub.AddUpdate(a);
        EngineScope.Step();
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        // Of the registrations a, b, a the third goes, which leaves a, b; removing the first would
        // leave b, a.
        hub.RemoveUpdate(a);
        EngineScope.Step();
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        hub.RemoveUpdate(a);
        // No a is registered any more, so this call has to pass without effect.
        hub.RemoveUpdate(a);
        hub.RemoveUpdate(b);
        EngineScope.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void Hub_steps_get_their_own_delta()
    {
        var hub = new Node("hub").AddComponent<CStageLifeClass>();
        var seen = new List<(string step, float dt)>();
        hub.AddUpdate(dt => seen.Add(("frame", dt)));
        hub.AddFixedUpdate(dt => seen.Add(("physics", dt)));
        hub.AddLateUpdate(dt => seen.Add(("late", dt)));
        // A frame of 0.05 s holds two whole physics steps of 0.02 s, which run before the frame
        // and late callbacks.
        EngineScope.Step(1, 0.05f);
        Assert.Equal(new[] { ("physics", 0.02f), ("physics", 0.02f), ("frame", 0.05f), ("late", 0.05f) }, seen);
    }

    // A timer that Lua advances in its physics-step callback keeps game time at any frame rate and stops with it.
    [Theory]
    [InlineData(20, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(60, 0f)]
    public void Physics_step_callbacks_count_game_time_at_every_frame_rate(int fps, float scale)
    {
        var hub = new Node("hub").AddComponent<CStageLifeClass>();
        double counted = 0;
        hub.AddFixedUpdate(dt => counted += dt);
        Clock.TimeScale = scale;
        EngineScope.Step(2 * fps, 1f / fps);
        // Two seconds of frames were stepped. Up to one physics step may still be pending, hence
        // the lower bound; at scale 0 the sum has to stay near zero.
        Assert.InRange(counted, 2 * scale - Clock.FixedDeltaTime, 2 * scale + 1e-3);
    }

    [Fact]
    public void Frame_rate_reads_zero_until_half_a_second_of_frames_passed()
    {
        var fps = new Node("fps").AddComponent<FPSViewer>();
        fps.SetSpaceFpsInteral(2f);
        // Three frames make 0.375 s, too short for a reading; the fourth reaches 0.5 s, and 4 /
        // 0.5 = 8. The two-second figure comes after 4 + 4 + 2 frames: 10 / 2 = 5.
        EngineScope.Step(3, 0.125f);
        Assert.Equal(0, fps.InstantFps);
        EngineScope.Step(1, 0.125f);
        Assert.Equal(8, fps.InstantFps);
        EngineScope.Step(4, 0.25f);
        Assert.Equal(4, fps.InstantFps);
        Assert.Equal(0, fps.LastSpaceFps.Fps);
        EngineScope.Step(2, 0.25f);
        Assert.Equal(5, fps.LastSpaceFps.Fps);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 9f)]
    [InlineData(0f, 90f, 9f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, -9f, 0f)]
    public void Follow_camera_sits_at_its_angle_and_distance_from_the_target(float raw, float rot, float x, float y, float z)
    {
        var target = new Node("target") { Position = new Vector3(1, 2, 3) };
        var camera = new Node("camera").AddComponent<CCameraController>();
        camera.TargetLookAt = target;
        camera.AngleRaw = raw;
        camera.AngleRot = rot;
        camera.Offset = new Vector3(0, 0.5f, 0);
        EngineScope.Step();
        // The offset raises the point the camera circles by 0.5; with both angles 0 it sits 9
        // further along Z, at (1, 2.5, 12).
        var expected = new Vector3(1 + x, 2 + y + 0.5f, 3 + z);
        Assert.True(Vector3.Distance(expected, camera.Node.Position) < 1e-4f, $"{camera.Node.Position} != {expected}");
    }
}
