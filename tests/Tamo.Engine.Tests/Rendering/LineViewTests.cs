/*
 * Checks the quads a LineView adds to a camera's draw list: how they face the camera, taper, blend
 * colour and follow their node. Look creates the camera, the test sets up its lines, and one frame
 * then fills RenderFrame.CameraLists, from which the quads are read.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Rendering;

public class LineViewTests : RenderTest
{
    private static Camera Look(bool ortho)
    {
        var cam = new Node("cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        cam.Orthographic = ortho;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Segments_face_the_camera_with_width_and_colour_along_the_length(bool ortho)
    {
        Look(ortho);
        var line = new Node("line").AddComponent<LineView>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        Frames(1);
        var quads = RenderFrame.CameraLists.Single().Items.Select(i => i.Quad).ToArray();
        Assert.Equal(2, quads.Length);
        // Facing a camera on the z axis, the bands spread along y: width 0.2 -> 0.4 over the first half, 0.4 -> 0.6 over the second.
        var (first, second) = (quads[0], quads[1]);
        Assert.Equal(0.2f, MathF.Abs(first.P0.Y - first.P3.Y), 4);
        Assert.Equal(0.4f, MathF.Abs(first.P1.Y - first.P2.Y), 4);
        Assert.Equal(0.6f, MathF.Abs(second.P1.Y - second.P2.Y), 4);
        Assert.All(quads, q => Assert.Equal(0f, q.P0.Z, 4));
        // Each quad has one flat colour, taken at its middle: the first segment covers 0 to 0.5 of
        // the length, so its middle is 0.25, and the second's is 0.75.
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.25f), first.Color);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.75f), second.Color);
    }

    [Fact]
    public void Local_positions_follow_the_node_and_short_or_hidden_lines_draw_nothing()
    {
        Look(ortho: true);
        var line = new Node("line") { LocalPosition = new Vector3(5, 0, 0) }.AddComponent<LineView>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        var single = new Node("dot").AddComponent<LineView>();
        // One position makes no segment, so this line must add no quad.
        single.SetPositions([Vector3.One]);
        var hidden = new Node("hidden") { Layer = 3 }.AddComponent<LineView>();
        hidden.SetPositions([Vector3.Zero, Vector3.UnitY]);
        // Takes layer 3 out of the mask, so the hidden line is skipped; Single() below passes only
        // if the first line alone draws.
        Camera.AllCameras[0].CullingMask = ~Layers.MaskOf(3);
        Frames(1);
        var q = RenderFrame.CameraLists.Single().Items.Single().Quad;
        Assert.Equal(5f, q.P0.X, 4);
        Assert.Equal(6f, q.P1.X, 4);
    }
}
