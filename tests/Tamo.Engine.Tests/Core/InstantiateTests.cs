/*
 * Checks what Node.Instantiate copies and what it leaves shared. The Linker component holds
 * references to nodes, components, lists and plain objects, so one copy shows how each kind is
 * treated. The tests build a tree, copy it and compare the copy with the original by identity and
 * by value.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

public class InstantiateTests : EngineTest
{
    [Serializable]
    public class Waypoint
    {
        public string Label = "";
        public Node? Target;
    }

    public class Linker : Component
    {
        public Node? Child;
        public Linker? Peer;
        public Node? Outside;
        public List<Node> Nodes = [];
        public Waypoint[] Points = [];
        public Color Tint;
        public int Speed;
        [Stored] private string _secret = "";
        /// <summary>
        /// Private and without the Stored attribute, so a copy keeps the initial 7 whatever the
        /// original holds.
        /// </summary>
        private int _notStored = 7;
        /// <summary>
        /// Stays -1 until OnCreated runs, then shows the Speed that was in place at that moment.
        /// </summary>
        public int CreatedSeenSpeed = -1;

        public string Secret { get => _secret; set => _secret = value; }
        public int NotStored { get => _notStored; set => _notStored = value; }

        protected override void OnCreated() => CreatedSeenSpeed = Speed;
    }

    [Fact]
    public void Copies_point_inside_the_copied_tree_and_keep_outside_references()
    {
        var outside = new Node("outside");
        var root = new Node("root") { LocalPosition = new(1, 2, 3), Tag = "Player", Layer = 5 };
        var child = new Node("child", root);
        // Switched off before its Linker is added, so that neither the original nor the copied
        // component gets its creation step.
        child.SetActive(false);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Child = child;
        a.Peer = b;
        a.Outside = outside;
        a.Nodes = [root, child, outside];
        a.Points = [new Waypoint { Label = "p", Target = child }];
        a.Tint = new Color(1, 0.5f, 0.25f);
        a.Speed = 9;
        a.Secret = "s";
        a.NotStored = 1;

        var copy = Node.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.Find("child")!;
        var cb = cchild.GetComponent<Linker>()!;

        Assert.NotSame(root, copy);
        Assert.Equal(("root", "Player", 5, new Vector3(1, 2, 3)), (copy.Name, copy.Tag, copy.Layer, copy.LocalPosition));
        Assert.False(cchild.ActiveSelf);
        Assert.Same(cchild, ca.Child);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outside, ca.Outside);
        // The copy has a new list: entries inside the tree point at their copies, while the
        // outside node stays the same object.
        Assert.Equal([copy, cchild, outside], ca.Nodes);
        Assert.NotSame(a.Nodes, ca.Nodes);
        Assert.NotSame(a.Points[0], ca.Points[0]);
        Assert.Equal("p", ca.Points[0].Label);
        Assert.Same(cchild, ca.Points[0].Target);
        Assert.Equal(a.Tint, ca.Tint);
        Assert.Equal("s", ca.Secret);
        // The original held 1, so 7 proves that the value was not carried over.
        Assert.Equal(7, ca.NotStored);
        Assert.Equal(9, ca.CreatedSeenSpeed); // values are in place before the creation step
        Assert.Equal(-1, cb.CreatedSeenSpeed); // the inactive child is not created yet
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_values_and_returns_the_component_copy()
    {
        var parent = new Node("parent") { Position = new(10, 0, 0) };
        // AddComponent returns the component, so the call below instantiates from a component and
        // gets back its counterpart on the new node.
        var original = new Node("o") { LocalPosition = new(1, 0, 0) }.AddComponent<Linker>();
        var copy = Node.Instantiate(original, parent);
        Assert.NotSame(original, copy);
        Assert.Same(parent, copy.Node.Parent);
        // The local x of 1 is kept under a parent at 10, giving 11 in the world.
        Assert.Equal(new Vector3(11, 0, 0), copy.Node.Position);
        Assert.True(copy.IsActiveAndEnabled);
    }
}
