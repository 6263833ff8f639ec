/*
 * Checks particle emission, lifetime, playback and drawing, and also sprites drawn into the UI
 * overlay. Most particle tests build a system through Quiet, which silences everything the test
 * does not ask for, then step frames of 0.02 seconds and compare counts with rate, burst and
 * lifetime arithmetic. Drawing tests add a camera, step again and read the quads from RenderFrame,
 * either in the camera's list or in the overlay. Counts from a steady rate are checked as small
 * ranges, since an emission may fall on either side of a frame boundary.
 */
using System.Numerics;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineTest
{
    // A system that emits only what a test asks for: no rate, long-lived still particles, a fixed seed.
    private static ParticleSystem Quiet(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var node = new Node(name);
        // The node stays inactive until setup has run, so the system comes alive with its final
        // settings. Prewarm depends on this: its test reads particles before any frame is stepped.
        node.SetActive(false);
        var ps = node.AddComponent<ParticleSystem>();
        ps.RateOverTime = ParticleValue.Constant(0f);
        ps.StartLifetime = ParticleValue.Constant(10f);
        ps.StartSpeed = ParticleValue.Constant(0f);
        ps.Seed = 7;
        // Runs after the defaults so that a test can override any of them, as the seed test does
        // with Seed.
        setup?.Invoke(ps);
        node.SetActive(true);
        return ps;
    }

    [Theory]
    // bursts (time, count, cycles, interval), duration, looping, seconds run -> particles alive
    [InlineData(new[] { 0f, 5f, 1f, 0f }, 2f, false, 0.1f, 5)]
    [InlineData(new[] { 0.5f, 5f, 1f, 0f }, 2f, false, 0.4f, 0)]
    [InlineData(new[] { 0.5f, 5f, 1f, 0f }, 2f, false, 0.6f, 5)]
    [InlineData(new[] { 0f, 3f, 4f, 0.25f }, 2f, false, 1.5f, 12)]
    [InlineData(new[] { 0f, 4f, 1f, 0f }, 1f, true, 2.5f, 12)]
    [InlineData(new[] { 0f, 4f, 1f, 0f }, 1f, false, 2.5f, 4)]
    public void Bursts_fire_once_per_cycle_at_their_times(float[] burst, float duration, bool looping, float seconds, int expected)
    {
        // The burst travels as four floats because an attribute cannot hold a ParticleBurst; count
        // and cycles are cast back to int here.
        var ps = Quiet(setup: p =>
        {
            p.Duration = duration;
            p.Looping = looping;
            p.Bursts.Add(new ParticleBurst(burst[0], (int)burst[1], (int)burst[2], burst[3]));
        });
        // One extra frame carries the run just past the asked time: 0.1 s becomes 6 frames. In the
        // looping row, 2.5 s over a 1 s duration fires at 0, 1 and 2 s, so 3 × 4 = 12 particles.
        // In the row with four cycles, 3 particles every 0.25 s also make 12.
        Frames((int)MathF.Round(seconds / 0.02f) + 1);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emits_evenly_and_particles_die_at_the_end_of_their_lifetime()
    {
        var ps = Quiet(setup: p =>
        {
            p.RateOverTime = ParticleValue.Constant(50f);
            p.StartLifetime = ParticleValue.Constant(1f);
        });
        Frames(25); // half a second at 50 a second
        Assert.InRange(ps.ParticleCount, 24, 26);
        Frames(100);
        // The population holds at rate × lifetime.
        Assert.InRange(ps.ParticleCount, 49, 51);
        // A plain Stop ends emission only. The particles already out keep ageing, so HasLife stays
        // true until the last one dies.
        ps.Stop();
        Assert.True(ps.HasLife);
        // The youngest particles were born just before Stop. After 49 frames, 0.98 s, they are
        // still within their 1 s life, and two more frames take them past it.
        Frames(49);
        Assert.True(ps.ParticleCount > 0, "particles died before their lifetime");
        Frames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_maximum_count_drops_what_does_not_fit()
    {
        var ps = Quiet(setup: p =>
        {
            p.MaxParticles = 20;
            p.Bursts.Add(new ParticleBurst(0f, 50));
        });
        Frames(1);
        Assert.Equal(20, ps.ParticleCount);
        // Emitting by hand obeys the same cap as bursts do, so a full system takes none of the
        // five.
        ps.Emit(5);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Plays one system from birth and returns its particle positions. It is static, so it
        // steps through EngineHost.Current rather than the test's own helper.
        static Vector3[] Run(uint seed)
        {
            var ps = Quiet(setup: p =>
            {
                p.Seed = seed;
                p.Shape.Kind = ParticleShapeKind.Sphere;
                p.StartSpeed = ParticleValue.Range(1f, 3f);
                p.Bursts.Add(new ParticleBurst(0f, 30));
            });
            EngineHost.Current!.Frames(10, 0.02f);
            // The positions are copied out before the node is destroyed, and destroying it at once
            // leaves nothing behind to disturb the next run.
            var positions = ps.Particles.ToArray().Select(q => q.Position).ToArray();
            Node.DestroyImmediate(ps.Node);
            return positions;
        }
        var a = Run(42);
        Assert.Equal(a, Run(42));
        Assert.NotEqual(a, Run(43));
    }

    [Fact]
    public void Stop_can_clear_and_pause_is_not_stopped()
    {
        var ps = Quiet(setup: p => p.RateOverTime = ParticleValue.Constant(100f));
        Frames(10);
        int before = ps.ParticleCount;
        // The age shows that time itself stands still during the pause; an unchanged count alone
        // would only show that emission stopped.
        var first = ps.Particles[0].Age;
        ps.Pause();
        Frames(10);
        Assert.True(ps.IsPaused && !ps.IsPlaying && ps.HasLife);
        Assert.Equal((before, first), (ps.ParticleCount, ps.Particles[0].Age));
        ps.Play(); // resumes
        // At 100 a second a single 0.02 s frame adds about 2 particles, enough to show that
        // emission resumed.
        Frames(1);
        Assert.True(ps.ParticleCount > before);
        ps.Stop();
        // With lifetimes of 10 s nothing can die in the next frame, so an equal count means that
        // nothing was emitted either.
        int stopped = ps.ParticleCount;
        Frames(1);
        Assert.Equal(stopped, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.HasLife);
    }

    [Fact]
    public void Time_scale_unscaled_time_and_own_speed()
    {
        var scaled = Quiet("scaled", p => p.RateOverTime = ParticleValue.Constant(100f));
        var unscaled = Quiet("unscaled", p => { p.RateOverTime = ParticleValue.Constant(100f); p.UseUnscaledTime = true; });
        var fast = Quiet("fast", p => { p.RateOverTime = ParticleValue.Constant(100f); p.UseUnscaledTime = true; p.SimulationSpeed = 2f; });
        // Ten frames are 0.2 s of unscaled time. At 100 a second that gives 0 particles for the
        // scaled system, about 20 for the unscaled one and about 40 at double speed.
        Clock.TimeScale = 0f;
        Frames(10);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(unscaled.ParticleCount, 19, 21);
        Assert.InRange(fast.ParticleCount, 39, 41);
    }

    [Fact]
    public void Start_delay_prewarm_and_lifetime_curves()
    {
        // The burst sits at time 0 but counts from the end of the delay: after 20 frames, 0.4 s,
        // there is nothing, and after 26 frames, 0.52 s, all three are out.
        var delayed = Quiet("delayed", p => { p.StartDelay = 0.5f; p.Bursts.Add(new ParticleBurst(0f, 3)); });
        var warm = Quiet("warm", p =>
        {
            // Prewarm starts the system as if one Duration had already passed: 30 a second for 1 s
            // is about 30 particles, none of them dead yet because they live 2 s.
            p.Prewarm = true;
            p.Duration = 1f;
            p.RateOverTime = ParticleValue.Constant(30f);
            p.StartLifetime = ParticleValue.Constant(2f);
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
            p.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, Color.Clear));
        });
        Assert.InRange(warm.ParticleCount, 28, 31);
        Frames(20);
        Assert.Equal(0, delayed.ParticleCount);
        Frames(6);
        Assert.Equal(3, delayed.ParticleCount);

        // Drawn: the oldest particle is the smallest and faintest.
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Node.LocalPosition = new Vector3(0, 0, -10);
        EngineHost.Current!.Step(0.02f);
        var quads = RenderFrame.CameraLists[0].Items.Select(i => i.Quad).ToList();
        Assert.Equal(delayed.ParticleCount + warm.ParticleCount, quads.Count);
        // The delayed system has no colour curve and stays opaque, so an alpha below 1 picks out
        // the warm system's quads.
        var warmQuads = quads.Where(q => q.Color.A < 1f).ToList();
        Assert.NotEmpty(warmQuads);
        var faintest = warmQuads.MinBy(q => q.Color.A);
        // The distance from P0 to P1 is one side of the quad and stands in for the particle's
        // size.
        var largest = warmQuads.MaxBy(q => Vector3.Distance(q.P0, q.P1));
        Assert.True(Vector3.Distance(faintest.P0, faintest.P1) < Vector3.Distance(largest.P0, largest.P1));
    }

    [Fact]
    public void Local_particles_follow_the_node_and_world_ones_stay_behind()
    {
        var local = Quiet("local", p => p.Bursts.Add(new ParticleBurst(0f, 1)));
        var world = Quiet("world", p => { p.SimulationSpace = ParticleSpace.World; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        // Point places the particle exactly at its origin, so the centres can be compared without
        // allowing for spread.
        foreach (var p in new[] { local, world }) p.Shape.Kind = ParticleShapeKind.Point;
        // Both bursts fire while the nodes are still at the origin. Only then are the nodes moved,
        // so the world particle stays at 0 and the local one goes to 5.
        Frames(1);
        local.Node.LocalPosition = new Vector3(5, 0, 0);
        world.Node.LocalPosition = new Vector3(5, 0, 0);
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Node.LocalPosition = new Vector3(0, 0, -10);
        EngineHost.Current!.Step(0.02f);
        // P0 and P2 are opposite corners, so their midpoint is the quad's centre. Sorting by X
        // puts the particle left behind first.
        var centres = RenderFrame.CameraLists[0].Items.Select(i => (i.Quad.P0 + i.Quad.P2) / 2).OrderBy(c => c.X).ToList();
        Assert.Equal(2, centres.Count);
        Assert.Equal(0f, centres[0].X, 3);
        Assert.Equal(5f, centres[1].X, 3);
    }

    /// <summary>
    /// The largest distance follows from the sizes set below: the radius 2 for circle, sphere and
    /// cone, half the length 3 for the edge, and for the box half its diagonal, √3 ≈ 1.732, rounded
    /// up to 1.74.
    /// </summary>
    [Theory]
    [InlineData(ParticleShapeKind.Point, 0f, 0f)]
    [InlineData(ParticleShapeKind.Circle, 0f, 2f)]
    [InlineData(ParticleShapeKind.Sphere, 0f, 2f)]
    [InlineData(ParticleShapeKind.Cone, 0f, 2f)]
    [InlineData(ParticleShapeKind.Box, 0f, 1.74f)]
    [InlineData(ParticleShapeKind.Edge, 0f, 1.5f)]
    public void Shapes_emit_within_their_bounds(ParticleShapeKind kind, float min, float max)
    {
        var ps = Quiet(setup: p =>
        {
            p.Shape.Kind = kind;
            p.Shape.Radius = 2f;
            p.Shape.Length = 3f;
            p.Shape.BoxSize = new Vector3(2f, 2f, 2f);
            p.Bursts.Add(new ParticleBurst(0f, 200));
        });
        Frames(1);
        float far = 0f;
        foreach (var q in ps.Particles)
        {
            float d = q.Position.Length();
            Assert.InRange(d, min, max + 1e-4f);
            far = Math.Max(far, d);
        }
        // Staying within bounds would also hold if everything sat at the centre, so at least one
        // particle must get past half the bound. Point has a bound of zero and is left out.
        if (max > 0f) Assert.True(far > max * 0.5f, $"{kind}: all 200 particles within half the shape");
    }

    [Fact]
    public void Sprite_sheet_frames_advance_over_life_and_quads_batch_by_texture_and_blend()
    {
        var sheet = new Texture(4, 4, null, "sheet");
        var a = Quiet("a", p => { p.Texture = sheet; p.SheetColumns = 2; p.SheetRows = 2; p.Bursts.Add(new ParticleBurst(0f, 10)); p.StartLifetime = ParticleValue.Constant(1f); });
        var b = Quiet("b", p => { p.Texture = sheet; p.Bursts.Add(new ParticleBurst(0f, 10)); });
        var glow = Quiet("glow", p => { p.Texture = sheet; p.Blend = ParticleBlend.Additive; p.Bursts.Add(new ParticleBurst(0f, 10)); });
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Node.LocalPosition = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        Frames(1);
        EngineHost.Current!.Frames(38, 0.02f); // 0.78 s into a 1 s life: the fourth frame
        var list = RenderFrame.CameraLists[0];
        // Only the first system cuts its texture into two columns, so a UV width of 0.5 finds its
        // quads. At 0.78 of life, 0.78 × 4 = 3.12 gives frame index 3, the second column of the
        // second row, hence an offset of 0.5 both ways.
        var sheetUvs = list.Items.Where(i => i.Quad.Uv.Width == 0.5f).Select(i => i.Quad.Uv).Distinct().ToList();
        Assert.Equal([new Rect(0.5f, 0.5f, 0.5f, 0.5f)], sheetUvs);
        Assert.Equal(30, list.Items.Count);
        // The first two systems share texture and blend and go into one batch; the additive one
        // needs its own.
        Assert.Equal(2, list.Batches.Count);
        Assert.True(a.IsPlaying && b.IsPlaying && glow.IsPlaying);
    }

    [Fact]
    public void Drawn_among_the_ui_particles_take_screen_pixels_at_their_sorting_order()
    {
        var ps = Quiet(setup: p =>
        {
            p.DrawInUi = true;
            p.SortingOrder = 104;
            p.StartSize = ParticleValue.Constant(20f);
            p.Shape.Kind = ParticleShapeKind.Point;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // The position is read as pixels. A 20 pixel quad centred on (100, 40) spans x from 90 to
        // 110 and y from 30 to 50 upward, which become Height - 50 and Height - 30 when measured
        // from the top.
        ps.Node.LocalPosition = new Vector3(100, 40, 0);
        Frames(1);
        var items = RenderFrame.Overlay.Items;
        var item = Assert.Single(items);
        Assert.Equal(104, item.Order);
        // y up in the UI's space, y down in the overlay.
        Assert.Equal(new Vector3(90, Display.Height - 50, 0), item.Quad.P0);
        Assert.Equal(new Vector3(110, Display.Height - 30, 0), item.Quad.P2);
        // The particle is still alive, so an empty overlay shows that the switch takes effect on
        // the next drawn frame.
        ps.DrawInUi = false;
        EngineHost.Current!.Step(0.02f);
        Assert.Empty(RenderFrame.Overlay.Items);
    }
}

/// <summary>
/// Checks the same switch on a sprite: DrawInUi moves it from the camera's list to the overlay, so
/// it is never drawn in both.
/// </summary>
public sealed class SpritesAmongUiTests : EngineTest
{
    [Fact]
    public void A_sprite_drawn_among_the_ui_leaves_the_cameras_and_takes_its_order_in_the_overlay()
    {
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Node.LocalPosition = new Vector3(0, 0, -10);
        var view = new Node("badge").AddComponent<SpriteView>();
        // At one pixel per unit and with a centred pivot, the 20 × 10 sprite covers 90 to 110
        // across and 45 to 55 up around (100, 50). These are the corners expected later, with y
        // flipped.
        view.Sprite = new Sprite(new Texture(20, 10, null, "badge"), new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        view.Node.LocalPosition = new Vector3(100, 50, 0);
        Frames(1);
        Assert.Single(RenderFrame.CameraLists[0].Items);
        Assert.Empty(RenderFrame.Overlay.Items);

        view.DrawInUi = true;
        view.SortingOrder = 107;
        Frames(1);
        Assert.Empty(RenderFrame.CameraLists[0].Items);
        var item = Assert.Single(RenderFrame.Overlay.Items);
        Assert.Equal(107, item.Order);
        Assert.Equal(new Vector3(90, Display.Height - 55, 0), item.Quad.P0);
        Assert.Equal(new Vector3(110, Display.Height - 45, 0), item.Quad.P2);
    }
}
