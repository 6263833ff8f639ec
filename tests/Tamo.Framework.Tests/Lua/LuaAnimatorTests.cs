/*
 * Drives a two-state animator from Lua and checks what the script and the engine both see
 * afterwards. The test builds a graph in C#, attaches it to a node, lets a script fire the
 * trigger, steps the engine, then reads state, event and trigger back through further scripts.
 */
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

/// <summary>Scripts drive a character's animator by parameter and state names and hear its clip events.</summary>
public sealed class LuaAnimatorTests : LuaScriptTest
{

    [Fact]
    public void A_script_sets_parameters_reads_states_swaps_clips_and_hears_events()
    {
        var idle = new MotionClip("idle", 1, true, [new MotionCurve("", "position.x", [0, 1], [0, 0])]);
        // The event sits at 0.25 s of a 0.5 s clip, so the stepping below must pass the first time
        // without reaching the second.
        var attack = new MotionClip("attack", 0.5f, false, [new MotionCurve("", "position.x", [0, 0.5f], [0, 0])],
            [new MotionEvent(0.25f, "hit", "sword")]);
        var graph = new MotionGraph("hero", [new MotionParam("attack", MotionParamKind.Trigger)],
        [
            new MotionLayer
            {
                Name = "base",
                States = [new MotionState { Name = "idle", Clip = idle }, new MotionState { Name = "attack", Clip = attack }],
                Transitions = [new MotionTransition { From = "idle", To = "attack", Conditions = [new MotionCondition("attack", MotionTest.If)] }],
            },
        ]);
        new Node("hero").AddComponent<MotionPlayer>().Graph = graph;
        // Each later script finds the node again because animator is local to this chunk; heard is
        // global so that it outlives it.
        Run("""
            heard = {}
            local animator = Node.FindByName('hero'):GetComponent(MotionPlayer)
            animator.EventHandler = function(player, e) heard[#heard + 1] = e.Name .. ':' .. e.Param end
            animator:SetTrigger('attack')
            """);
        // Three frames of 0.125 s make 0.375 s: past the event at 0.25, short of the clip's end at
        // 0.5.
        EngineScope.Step(3, 0.125f);
        Assert.Equal("attack", Run("return Node.FindByName('hero'):GetComponent(MotionPlayer):GetStateInfo(0).Name"));
        Assert.Equal("hit:sword", Run("return heard[1]"));
        // Taking the transition used the trigger up, so it reads false without a reset.
        Assert.Equal(false, Run("return Node.FindByName('hero'):GetComponent(MotionPlayer):IsTriggerSet('attack')"));
        Run("Node.FindByName('hero'):GetComponent(MotionPlayer):Play('idle', 0, 0)");
        Assert.Equal("idle", Run("return Node.FindByName('hero'):GetComponent(MotionPlayer):GetStateInfo(0).Name"));
        Assert.Empty(Log.Errors);
    }
}
