/*
 * Runs tweens whose values follow a shape rather than a straight line between two ends: paths,
 * punches, shakes and written-out texts. The path test jumps to chosen times with Goto, while the
 * others advance the clock in small frames and look at the value on the way. Punches and shakes
 * are then stepped past their end and compared without tolerance, since they must leave the node
 * exactly where it started.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Tweening;

/// <summary>Paths, punches, shakes and texts.</summary>
public sealed class ShapeTweenTests : EngineTest
{
    /// <summary>
    /// Three corners only; the node's own position at the origin supplies the fourth.
    /// </summary>
    private static readonly Vector3[] Square = [new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)];

    [Theory]
    [InlineData(PathKind.Linear)]
    [InlineData(PathKind.Smooth)]
    public void A_path_tween_passes_through_its_points(PathKind kind)
    {
        var node = new Node("walker");
        // The last point lies at the very end of the tween, and with auto-kill off it can still be
        // moved with Goto afterwards.
        var t = Tweens.FollowPath(node, Square, 3f, kind).SetEase(Ease.Linear).SetAutoKill(false);
        // Puts the tween at its start before the path is read, as the path includes the node's
        // starting position.
        t.Goto(0f);
        var path = Tweens.PathOf(t)!;
        Assert.Equal(4, path.PointCount);
        for (int i = 0; i < path.PointCount; i++)
        {
            // Progress runs from 0 to 1, so times the 3 s duration it is the time to go to; this
            // holds only with the linear ease.
            t.Goto(path.ProgressAtPoint(i) * 3f);
            Assert.True(Vector3.Distance(path.GetPoint(i), node.Position) < 1e-3f, $"point {i}: {node.Position}");
        }
        if (kind == PathKind.Linear)
        {
            t.Goto(0.5f); // a sixth of 30 units: half way along the first side
            Assert.True(Vector3.Distance(new Vector3(5, 0, 0), node.Position) < 1e-3f);
        }
        else
        {
            t.Goto(1.5f); // smooth: bulges outside the square's corner
            // A straight path would be at (10, 5, 0) here, 15 of 30 units; lying more than 0.01
            // from it is enough to pass.
            Assert.True(node.Position.X > 10f || node.Position.Y < 0f || Vector3.Distance(node.Position, new Vector3(10, 5, 0)) > 0.01f);
        }
    }

    [Fact]
    public void A_closed_path_comes_back_to_its_start_and_an_oriented_node_faces_ahead()
    {
        var node = new Node("runner") { LocalPosition = new Vector3(0, 0, 0) };
        // The closing side leads from (10, 0, 10) back to the origin, about 34.1 units in all.
        // After 0.1 s the node is 3.4 units along the first side and faces +X.
        var t = Tweens.FollowPath(node, [new(10, 0, 0), new(10, 0, 10)], 1f, PathKind.Linear, closed: true, PathOrientation.AlongPath);
        t.SetEase(Ease.Linear);
        Frames(1, 0.1f);
        Assert.True(Vector3.Dot(node.Forward, Vector3.UnitX) > 0.99f, $"{node.Forward}");
        Frames(9, 0.1f);
        Assert.True(node.Position.Length() < 1e-3f, $"{node.Position}");
    }

    [Fact]
    public void A_path_needs_two_points()
    {
        Assert.Throws<ArgumentException>(() => new TweenPath([Vector3.One]));
        Assert.Throws<ArgumentException>(() => Tweens.FollowPath(new Node("n"), [], 1f));
        // The refused call must not leave a half-made tween behind.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Punches_swing_and_come_back_exactly()
    {
        var node = new Node("p") { LocalPosition = new Vector3(1, 2, 3), LocalScale = Vector3.One };
        Tweens.PunchPosition(node, new Vector3(0, 5, 0), 1f, vibrato: 4);
        // Runs alongside the position punch on the same node; neither may disturb the other.
        Tweens.PunchScale(node, new Vector3(1, 1, 1), 1f, vibrato: 2, elasticity: 0f);
        float maxUp = 0f, minScale = 1f;
        for (int i = 0; i < 50; i++)
        {
            Frames(1, 0.02f);
            maxUp = MathF.Max(maxUp, node.LocalPosition.Y - 2f);
            minScale = MathF.Min(minScale, node.LocalScale.X);
            // The punch is along Y alone, so X stays put.
            Assert.Equal(1f, node.LocalPosition.X, 5);
        }
        Assert.InRange(maxUp, 2f, 5f);
        Assert.True(minScale >= 0.9999f, "no elasticity: never under the start");
        // Fifty steps of 0.02 may sum to just under 1 s, so two more make sure the end is reached.
        Frames(2, 0.02f);
        Assert.Equal(new Vector3(1, 2, 3), node.LocalPosition);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Fact]
    public void Shakes_stay_within_their_strength_and_come_back_exactly()
    {
        var node = new Node("s");
        Tweens.ShakePosition(node, 1f, new Vector3(2, 1, 0), vibrato: 20);
        // Collects distinct positions, because a shake that never moved would also pass the range
        // checks.
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 50; i++)
        {
            Frames(1, 0.02f);
            var p = node.LocalPosition;
            Assert.InRange(MathF.Abs(p.X), 0f, 2.0001f);
            Assert.InRange(MathF.Abs(p.Y), 0f, 1.0001f);
            // An axis with no strength stays at exactly 0.
            Assert.Equal(0f, p.Z);
            seen.Add(p);
        }
        Assert.True(seen.Count > 20);
        Frames(2, 0.02f); // past the end whatever the sum of the steps rounded to
        Assert.Equal(Vector3.Zero, node.LocalPosition);
    }

    [Fact]
    public void Texts_are_written_over_time_with_scramble_and_whole_tags()
    {
        string text = "";
        Tweens.ToText(() => text, v => text = v, "HELLO", 1f);
        // 0.4 of five letters is two.
        Frames(2, 0.2f);
        Assert.Equal("HE", text);
        Frames(3, 0.2f);
        Assert.Equal("HELLO", text);

        string scrambled = "";
        // The target is digits so that written characters can be told from the uppercase filler. A
        // quarter of eight gives "12", and six filler letters keep the full length.
        Tweens.ToText(() => scrambled, v => scrambled = v, "12345678", 1f, scramble: ScrambleMode.Uppercase);
        Frames(1, 0.25f);
        Assert.Equal(8, scrambled.Length);
        Assert.StartsWith("12", scrambled);
        Assert.All(scrambled[2..], c => Assert.InRange(c, 'A', 'Z'));

        string rich = "";
        // Tags do not count as letters: a quarter of the four visible ones is "a", and its opening
        // tag comes whole with it.
        Tweens.ToText(() => rich, v => rich = v, "<b>ab</b>cd", 1f, richText: true);
        Frames(1, 0.25f);
        Assert.Equal("<b>a", rich);
        Frames(3, 0.25f);
        Assert.Equal("<b>ab</b>cd", rich);
    }
}
