/*
 * Checks how CGoSingleton finds, creates, keeps and releases one component of a type. Instance
 * returns the held component if it is alive, else one already placed in a scene, else a new one on
 * its own node. The held reference is static and outlives a test, so Dispose clears it before
 * closing the engine scope.
 */
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public class CGoSingletonTests : IDisposable
{
    public sealed class Probe : Component
    {
        public int Setups;
    }

    private readonly Startup.EngineScope _scope = new();

    public void Dispose()
    {
        CGoSingleton<Probe>.FreeInstance(false);
        _scope.Dispose();
    }

    [Fact]
    public void Creates_one_kept_node_named_after_the_type_and_calls_back_only_for_a_new_one()
    {
        var calls = 0;
        // Both callbacks raise the same counter, so a total of 1 shows that the second one was not
        // run.
        var first = CGoSingleton<Probe>.Instance(p => { calls++; p.Setups++; });
        var again = CGoSingleton<Probe>.Instance(_ => calls++);
        Assert.Same(first, again);
        Assert.Equal(1, calls);
        Assert.Equal("Probe", first.Node.Name);

        Scenes.AddToBuildList("other", () => new Node("x"));
        Scenes.Load("other");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, CGoSingleton<Probe>.Instance(null));
    }

    [Fact]
    public void Finds_an_existing_component_and_frees_with_or_without_destroying()
    {
        var existing = new Node("placed").AddComponent<Probe>();
        Assert.Same(existing, CGoSingleton<Probe>.Instance(null));

        CGoSingleton<Probe>.FreeInstance(false);
        Assert.False(existing.IsDestroyed);

        CGoSingleton<Probe>.Instance(null);
        CGoSingleton<Probe>.FreeInstance(true);
        // FreeInstance(true) only requests the destruction; it is checked after a frame has
        // passed.
        GameLoop.Step(0.02f);
        Assert.True(existing.IsDestroyed);
        var fresh = CGoSingleton<Probe>.Instance(null);
        Assert.NotSame(existing, fresh);
        Assert.Equal("Probe", fresh.Node.Name);
    }

    [Fact]
    public void A_held_component_whose_node_was_destroyed_is_replaced()
    {
        var first = CGoSingleton<Probe>.Instance(null);
        // FreeInstance is not called here, so the singleton still holds a reference to the
        // destroyed component and must notice that itself.
        Node.DestroyImmediate(first.Node);
        var second = CGoSingleton<Probe>.Instance(null);
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }
}
