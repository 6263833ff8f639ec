using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Time;

/// <summary>What counts the deltas in a physics step keeps game time and real time at every frame rate.</summary>
public sealed class PhysicsStepDeltaTests : EngineTest
{
    public sealed class StepTimer : Component
    {
        public double Scaled;
        public double Unscaled;
        public double FrameScaled;
        public double FrameUnscaled;

        protected override void OnPhysicsStep()
        {
            Scaled += Clock.DeltaTime;
            Unscaled += Clock.UnscaledDeltaTime;
        }

        protected override void OnFrame()
        {
            FrameScaled += Clock.DeltaTime;
            FrameUnscaled += Clock.UnscaledDeltaTime;
        }
    }

    // Over 3 real seconds: the physics steps' deltas add up to the game time and the real time, within one step.
    [Theory]
    [InlineData(20, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(20, 0.5f)]
    [InlineData(144, 2f)]
    public void StepDeltasKeepGameAndRealTime(int fps, float scale)
    {
        var timer = new Node("timer").AddComponent<StepTimer>();
        Clock.TimeScale = scale;
        Frames(3 * fps, 1f / fps);

        double step = Clock.FixedDeltaTime;
        Assert.InRange(timer.Scaled, 3 * scale - step, 3 * scale + 1e-3);
        Assert.InRange(timer.Unscaled, 3 - step / scale, 3 + 1e-3);
        // Per-frame steps read the frame's own deltas, as before.
        Assert.Equal(3 * scale, timer.FrameScaled, 3);
        Assert.Equal(3.0, timer.FrameUnscaled, 3);
    }

    [Fact]
    public void StoppedTimeRunsNoStepAndCountsNothingThere()
    {
        var timer = new Node("timer").AddComponent<StepTimer>();
        Frames(35, 1f / 60);
        double scaled = timer.Scaled, unscaled = timer.Unscaled;

        Clock.TimeScale = 0f;
        Frames(120, 1f / 60);
        Assert.Equal(scaled, timer.Scaled);
        Assert.Equal(unscaled, timer.Unscaled);
        Assert.Equal(35 / 60.0 + 2.0, timer.FrameUnscaled, 3);

        // The fixed delta shortened while paused still runs the step the kept remainder allows; it counts no real time.
        Clock.FixedDeltaTime = 0.001f;
        Frames(1, 1f / 60);
        Assert.True(timer.Scaled > scaled);
        Assert.Equal(unscaled, timer.Unscaled);
    }

    [Fact]
    public void TheFrameDeltasComeBackAfterThePhysicsSteps()
    {
        float inStep = -1, after = -1;
        GameLoop.PhysicsStep += () => inStep = Clock.UnscaledDeltaTime;
        var probe = new Node("probe").AddComponent<StepTimer>();
        Clock.TimeScale = 0.5f;
        Host.Step(0.1f);
        after = Clock.UnscaledDeltaTime;
        Assert.Equal(0.04f, inStep, 5);
        Assert.Equal(0.1f, after, 5);
        Assert.Equal(0.05, probe.FrameScaled, 5);
    }
}
