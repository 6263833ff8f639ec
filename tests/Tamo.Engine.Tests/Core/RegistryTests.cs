/*
 * Covers finding things by name, mask or type: component types in the registry, layers, and
 * components across a node tree. Names are looked up as a simple or a full type name, and a
 * registration settles a clash until its host ends. The lookup test builds one tree with an
 * inactive branch and asks it in several ways.
 */
using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

public class RegistryTests : EngineTest
{
    /// <summary>
    /// First and Second each hold a Twin, so the simple name matches two types. The full name of a
    /// nested type joins its parts with a plus sign.
    /// </summary>
    public static class First { public sealed class Twin : Component; }
    public static class Second { public sealed class Twin : Component; }

    [Theory]
    [InlineData("FrameCounter", typeof(FrameCounter))]
    [InlineData("Tamo.Engine.Tests.Core.FrameCounter", typeof(FrameCounter))]
    [InlineData("Tamo.Engine.Tests.Core.RegistryTests+First+Twin", typeof(First.Twin))]
    [InlineData("Twin", null)]
    [InlineData("NoSuchComponent", null)]
    [InlineData("", null)]
    public void Component_types_are_found_by_simple_or_full_name(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypes.Find(name));
    }

    [Fact]
    public void Ambiguous_names_say_so_and_registration_settles_them()
    {
        // Find just returns null for a clash; TryFind also gives the reason.
        Assert.False(ComponentTypes.TryFind("Twin", out _, out var error));
        Assert.Contains("ambiguous", error);
        ComponentTypes.Register<Second.Twin>();
        Assert.Equal(typeof(Second.Twin), ComponentTypes.Find("Twin"));
        Assert.IsType<Second.Twin>(new Node("n").AddComponent("Twin"));
        // The registration belongs to the running host, so a new host sees the clash again. The
        // base class disposes Host a second time afterwards, which must be harmless.
        Host.Dispose();
        using var next = EngineHost.Headless();
        Assert.Null(ComponentTypes.Find("Twin"));
    }

    [Fact]
    public void Adding_an_unknown_type_by_name_throws_with_the_node_path()
    {
        var node = new Node("child", new Node("root"));
        var e = Assert.Throws<ArgumentException>(() => node.AddComponent("Nope"));
        Assert.Contains("root/child", e.Message);
    }

    [Fact]
    public void Layers_map_names_and_masks()
    {
        Layers.SetName(8, "Enemy");
        Assert.Equal(8, Layers.NameToIndex("Enemy"));
        Assert.Equal("UI", Layers.IndexToName(1));
        // An unknown name adds no bit, so the mask is 256 + 2 = 258.
        Assert.Equal((1 << 8) | (1 << 1), Layers.GetMask("Enemy", "UI", "Unknown"));
        Assert.True(Layers.Contains(Layers.MaskOf(8), 8));
        Assert.Equal(-1, Layers.NameToIndex(""));
        // The highest layer is 31, as a mask has one bit for each layer in an int.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Node("n").Layer = 32);
    }

    [Fact]
    public void Component_lookups_cover_children_parents_and_interfaces()
    {
        var root = new Node("root");
        var mid = new Node("mid", root);
        var leaf = new Node("leaf", mid);
        var hidden = new Node("hidden", root);
        hidden.SetActive(false);
        var leafCounter = leaf.AddComponent<FrameCounter>();
        var hiddenCounter = hidden.AddComponent<FrameCounter>();
        var rootRecorder = root.AddComponent<Recorder>();

        Assert.Same(leafCounter, root.GetComponentInChildren<FrameCounter>());
        // By default inactive nodes are skipped, so the counter on hidden is missing until it is
        // asked for.
        Assert.Equal([leafCounter], root.GetComponentsInChildren<FrameCounter>());
        Assert.Equal([leafCounter, hiddenCounter], root.GetComponentsInChildren<FrameCounter>(includeInactive: true));
        Assert.Same(rootRecorder, leaf.GetComponentInParent<Recorder>());
        // The search upwards begins at the node itself, so the leaf's own component wins over the
        // root's.
        Assert.Same(leafCounter, leaf.GetComponentInParent<Component>());
        Assert.Null(hidden.GetComponentInChildren<FrameCounter>());
        Assert.Same(hiddenCounter, hidden.GetComponentInChildren<FrameCounter>(includeInactive: true));
        // Results come parent first, so the root's recorder precedes the leaf's counter.
        Assert.Equal<Component>([rootRecorder, leafCounter], root.GetComponentsInChildren<Component>());
    }
}
