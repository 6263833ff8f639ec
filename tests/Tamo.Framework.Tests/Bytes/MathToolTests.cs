/*
 * Checks the MathTool helpers for the ground plane, where X and Z count and the height Y is left
 * out. One theory compares perpendicular directions part by part to 5 decimals, while the other
 * tests build nodes and read their facing, distance and direction. An engine scope is opened with
 * each test object and closed by Dispose, so the nodes live inside it.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bytes;

public sealed class MathToolTests : IDisposable
{
    private readonly Startup.EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(-1f, 5f, 0f, 0f, 0f, 1f)] // the height is ignored
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, -0.70710677f, 0f, 0.70710677f)]
    [InlineData(2f, 0f, -2f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(1e30f, 0f, 1e-30f, 0f, 0f, 1f)]
    public void GetVerticalDir_is_a_ground_plane_unit_vector_at_right_angles(float x, float y, float z, float ex, float ey, float ez)
    {
        // Of the two perpendiculars, the rows expect the one whose Z is not negative: (1, 0, 1)
        // gives (-0.707, 0, 0.707), with a dot product of 0. A zero X, the zero vector included,
        // gives (1, 0, 0). Squaring 1e30 would overflow a float.
        Vector3 v = MathTool.GetVerticalDir(new Vector3(x, y, z));
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
        Assert.Equal(ez, v.Z, 5);
    }

    [Fact]
    public void Facing_follows_the_rotation_about_the_vertical_axis()
    {
        var node = new Node("actor");
        Assert.True(MathTool.IsFacingRight(node));
        MathTool.FacingLeft(node);
        Assert.False(MathTool.IsFacingRight(node));
        Assert.Equal(180f, node.LocalEulerAngles.Y, 3);
        MathTool.FacingRight(node);
        Assert.True(MathTool.IsFacingRight(node));
        Assert.Equal(Vector3.Zero, node.LocalEulerAngles);
    }

    [Fact]
    public void Distance_and_direction_ignore_the_height()
    {
        var a = new Node("a") { Position = new Vector3(1f, 100f, 1f) };
        var b = new Node("b") { Position = new Vector3(4f, -7f, 5f) };
        // The X and Z gaps are 3 and 4, hence 5.
        Assert.Equal(5f, MathTool.GetDistance(a, b), 5);
        Assert.Equal(new Vector2(3f, 4f), MathTool.GetDirection(a, b));
        Assert.Equal(new Vector2(4f, 5f), MathTool.GetVector2(b.Position));
        Assert.Equal(MathF.PI / 180f, MathTool.piDivide180);
    }
}
