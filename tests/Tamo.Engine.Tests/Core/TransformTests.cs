/*
 * Checks the transform arithmetic of nodes and the tree operations tied to it. World positions are
 * compared with hand-computed values within a small tolerance, and rotations by quaternion dot
 * product. Other tests cover reparenting, refused cycles, sibling order and lookup by path.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance because rotation and scale leave small float errors; the message shows
    /// both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes degrees in x, y, z order, while the library call wants radians with yaw (y) first. It
    /// is the reference that the engine's own angles are checked against.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);

    /// <summary>
    /// The parent applies scale, then rotation, then position. In the last row (1, 0, 0) scales to
    /// (2, 0, 0), turns 90 degrees about Z to (0, 2, 0) and moves by 5 to (5, 7, 5).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> ParentChild => new()
    {
        // parent position, parent euler, parent scale, child local position, expected child world position
        { new(0, 0, 0), new(0, 0, 0), new(1, 1, 1), new(1, 2, 3), new(1, 2, 3) },
        { new(10, 0, 0), new(0, 0, 0), new(1, 1, 1), new(1, 0, 0), new(11, 0, 0) },
        { new(0, 0, 0), new(0, 0, 0), new(2, 3, 4), new(1, 1, 1), new(2, 3, 4) },
        { new(0, 0, 0), new(0, 90, 0), new(1, 1, 1), new(0, 0, 1), new(1, 0, 0) },
        { new(0, 0, 0), new(0, 0, 90), new(1, 1, 1), new(1, 0, 0), new(0, 1, 0) },
        { new(5, 5, 5), new(0, 0, 90), new(2, 2, 2), new(1, 0, 0), new(5, 7, 5) },
    };

    [Theory]
    [MemberData(nameof(ParentChild))]
    public void Child_world_position_follows_the_parent(Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 local, Vector3 expected)
    {
        var parent = new Node("p") { LocalPosition = pPos, LocalEulerAngles = pEuler, LocalScale = pScale };
        var child = new Node("c", parent) { LocalPosition = local };
        Near(expected, child.Position);
        Near(expected, parent.TransformPoint(local));
        Near(local, parent.InverseTransformPoint(expected));
        Near(pScale, child.LossyScale);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var a = new Node("a");
        var b = new Node("b", a) { LocalPosition = new(1, 0, 0) };
        var c = new Node("c", b) { LocalPosition = new(1, 0, 0) };
        // Reading the world position before the parent moves matters: a value cached here must be
        // discarded by the changes below.
        Near(new(2, 0, 0), c.Position);
        a.Position = new(0, 10, 0);
        Near(new(2, 10, 0), c.Position);
        b.LocalScale = new(3, 3, 3);
        // b sits at x 1 and now scales c's local offset of 1 to 3, giving 4.
        Near(new(4, 10, 0), c.Position);
        Near(new(3, 3, 3), c.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_transform_only_when_asked(bool keepWorld)
    {
        var parent = new Node("p") { Position = new(10, 0, 0), LocalEulerAngles = new(0, 0, 90), LocalScale = new(2, 2, 2) };
        var node = new Node("n") { Position = new(1, 2, 3), LocalScale = new(4, 4, 4) };
        node.SetParent(parent, keepWorld);
        if (keepWorld)
        {
            Near(new(1, 2, 3), node.Position);
            // The parent scales by 2, so keeping a world scale of 4 means that the local scale has
            // to become 2.
            Near(new(4, 4, 4), node.LossyScale);
            // A quaternion and its negative describe the same rotation, so a dot product near
            // either 1 or -1 passes.
            Assert.True(Quaternion.Dot(Quaternion.Identity, node.Rotation) is > 0.9999f or < -0.9999f);
        }
        else
        {
            Near(new(1, 2, 3), node.LocalPosition);
            // Without keeping the world transform, the old numbers are reused as local ones and
            // the node moves with its new parent.
            Near(parent.TransformPoint(new(1, 2, 3)), node.Position);
        }
        Assert.Same(parent, node.Parent);
        Assert.Null(parent.Parent);
        Assert.Equal(["p"], Scenes.ActiveScene.GetRootNodes().Select(n => n.Name));
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new Node("a");
        var b = new Node("b", a);
        // Setting the parent it already has is harmless. The next call would close a loop; it logs
        // an error and leaves both parents unchanged instead of throwing.
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Message.Contains("cannot put a under a/b"));
    }

    /// <summary>
    /// Each target is seen from the origin, so the expected forward is the target divided by its
    /// length: (-3, 4, 0) / 5 = (-0.6, 0.8, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookAts => new()
    {
        { new(0, 0, 5), new(0, 0, 1) },
        { new(5, 0, 0), new(1, 0, 0) },
        { new(0, 5, 0), new(0, 1, 0) },
        { new(-3, 4, 0), new(-0.6f, 0.8f, 0) },
    };

    [Theory]
    [MemberData(nameof(LookAts))]
    public void LookAt_points_forward_at_the_target(Vector3 target, Vector3 forward)
    {
        var n = new Node("n");
        n.LookAt(target);
        Near(forward, n.Forward);
        // When looking straight up, the node's up axis lies flat and its Y is about zero, so the
        // check is left out.
        if (MathF.Abs(forward.Y) < 0.99f) Assert.True(n.Up.Y > 0, "up stays on the upper side");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(90, 30, 0)]
    [InlineData(-45, 0, 0)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var n = new Node("n") { LocalEulerAngles = new(x, y, z) };
        var back = n.LocalEulerAngles;
        Assert.InRange(back.X, 0f, 360f);
        // The angles may differ from those set, as several triples give one rotation; -45, for
        // instance, must come back within 0 to 360. Rebuilding the rotation compares what matters.
        var again = Euler(back.X, back.Y, back.Z);
        Assert.True(MathF.Abs(Quaternion.Dot(again, Euler(x, y, z))) > 0.9999f, $"{back} is not ({x},{y},{z})");
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new Node("CRoot");
        var a = new Node("A", root);
        var b = new Node("B", root);
        var c = new Node("C", b);
        // Moves B ahead of A among the root's children; paths are unaffected.
        b.SiblingIndex = 0;
        Assert.Same(b, root.GetChild(0));
        Assert.Same(c, root.Find("B/C"));
        Assert.Same(c, Node.FindByPath("CRoot/B/C"));
        Assert.Same(a, Node.FindByName("A"));
        Assert.Equal("CRoot/B/C", c.Path);
        a.SetActive(false);
        // The global path search passes over inactive nodes, while Find on a parent still returns
        // them.
        Assert.Null(Node.FindByPath("CRoot/A"));
        Assert.Same(a, root.Find("A"));
    }
}
