/*
 * Drives tweens from Lua and moves the engine's time by hand with EngineScope.Step, so that each
 * check falls at a known moment. The first test follows three tweens through two seconds of
 * playing time; the others check that bad names are reported and that members marked
 * HiddenFromScripts can't be reached by name. Lua globals carry the callbacks' results from one
 * chunk to the next.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

/// <summary>Scripts make, chain, ease by name and kill tweens, with Lua functions as their callbacks.</summary>
public sealed class LuaTweenTests : LuaScriptTest
{

    [Fact]
    public void A_script_creates_chains_and_kills_tweens()
    {
        // The walk goes to X 10 in one second and back in the next, because of its two Yoyo loops.
        // The sequence scales up for half a second, runs its callback, then scales back to 1. The
        // count would rise to 5 in one second, but its Updated callback kills it once it reaches
        // 2.
        Run("""
            hero = Node('hero')
            done, mid, kills, value = 0, false, 0, 0
            local soft = EaseCurve()
            soft:AddKey(0, 0, 0, 0)
            soft:AddKey(1, 1, 0, 0)
            Easing.RegisterCurve('soft', soft)

            local walk = Tweens.Move(hero, Vector3(10, 0, 0), 1):SetEase('Linear'):SetLoops(2, 'Yoyo'):SetId('walk')
            walk.Completed = function() done = done + 1 end

            local seq = Tweens.Sequence()
            seq:Append(Tweens.Scale(hero, Vector3(2, 2, 2), 0.5):SetEaseByName('soft'))
            seq:AppendCallback(function() mid = true end)
            seq:Append(Tweens.ScaleUniform(hero, 1, 0.5):SetEase('OutBack'))

            local count
            count = Tweens.ToFloat(function() return value end, function(v) value = v end, 5, 1):SetEase('Linear')
            count.Updated = function() if value >= 2 then count:Kill() end end
            count.Killed = function() kills = kills + 1 end
            """);
        // Two steps of 0.25 bring time to 0.5, halfway along the first leg, hence X 5.
        EngineScope.Step(2, 0.25f);
        Assert.Equal(5.0, Convert.ToDouble(Run("return hero.Position.X")), 3);
        EngineScope.Step(2, 0.25f);
        Assert.Equal(true, Run("return mid"));
        Assert.Equal(1L, Run("return kills"));
        // Each step adds 1.25, so the value goes 1.25, 2.5 and then stays.
        Assert.Equal(2.5, Convert.ToDouble(Run("return value")), 3); // killed in the step that passed 2
        // Pause gives the number of tweens it paused, and a paused tween does not count as
        // tweening.
        Assert.Equal(1L, Run("return Tweens.Pause('walk')"));
        Assert.Equal(false, Run("return Tweens.IsTweening('walk')"));
        Run("Tweens.Play('walk')");
        // One second of the walk is left, and 1.25 seconds more than covers it. Completed must run
        // once for the whole tween, not once per loop.
        EngineScope.Step(5, 0.25f);
        Assert.Equal(1L, Run("return done"));
        Assert.Equal(0f, Node.FindByName("hero")!.Position.X, 3);
        Assert.Equal(Vector3.One, Node.FindByName("hero")!.LocalScale);
        Assert.Equal(0L, Run("return Tweens.ActiveCount"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Bad_names_and_values_from_a_script_are_clear_errors()
    {
        Run("n = Node('n')");
        // ThrowsAny also accepts derived exceptions, so what is pinned is the message: it has to
        // contain the bad name.
        var e = Assert.ThrowsAny<Exception>(() => Run("Tweens.Move(n, Vector3(1, 0, 0), 1):SetEaseByName('Wobbly')"));
        Assert.Contains("Wobbly", e.Message);
        e = Assert.ThrowsAny<Exception>(() => Run("Tweens.ToMember(n, 'Nothing', 1, 1)"));
        Assert.Contains("Nothing", e.Message);
    }

    /// <summary>A component with a member and a method hidden from scripts.</summary>
    public sealed class HiddenProbe : Component
    {
        [HiddenFromScripts] public float Secret;
        /// <summary>
        /// Counts the runs of Privileged, so a test can see whether the hidden method was called.
        /// </summary>
        public int Calls;

        [HiddenFromScripts]
        public void Privileged() => Calls++;
    }

    [Fact]
    public void Members_and_methods_hidden_from_scripts_are_out_of_reach_by_name()
    {
        var probe = new Node("p").AddComponent<HiddenProbe>();
        Env.SetGlobal("probe", probe);
        var e = Assert.ThrowsAny<Exception>(() => Run("Tweens.ToMember(probe, 'Secret', 5, 1)"));
        Assert.Contains("Secret", e.Message);
        // A second way in by name: a stored event keeps its method as text. Here Invoke must pass
        // over the hidden method without throwing, unlike ToMember, and the count stays 0.
        var stored = new TweenEvent();
        stored.Calls.Add(new TweenEventCall { Target = probe, Method = "Privileged" });
        stored.Invoke();
        Assert.Equal(0, probe.Calls);
    }
}
