/*
 * Checks how cameras turn world points into screen points and back, and what ends up in the draw
 * lists of a frame. MakeCamera sets up a view with easy numbers. The list tests add views to
 * nodes, run Frames, and then read RenderFrame.CameraLists, which holds one list per camera in
 * drawing order. Within a list, Items holds the visible things and DrawOrder holds indices into
 * Items, so the drawn sequence must be read through DrawOrder.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Rendering;

public class CameraTests : RenderTest
{
    /// <summary>
    /// Field of view and orthographic size are both set, and the mode picks which one counts. At 90
    /// degrees half the view height equals the distance, which keeps the expected points simple. A
    /// null rect leaves the camera's own default.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler = default, Rect? rect = null)
    {
        var node = new Node("cam") { LocalPosition = position, LocalEulerAngles = euler };
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 90f;
        cam.OrthographicSize = 5f;
        if (rect is { } r) cam.Rect = r;
        return cam;
    }

    // Screen is 200 x 100 pixels (aspect 2); cameras look along +z from z = -10.
    public static TheoryData<string, bool, Vector3, Rect?, Vector3, Vector3> Points => new()
    {
        // The point straight ahead lands in the middle, z = its distance.
        { "perspective centre", false, Vector3.Zero, null, new Vector3(0, 0, 0), new Vector3(100, 50, 10) },
        // 90 degrees vertical: at distance 10 the view is 20 high and 40 wide; x = 20 is the right edge.
        { "perspective right edge", false, Vector3.Zero, null, new Vector3(20, 0, 0), new Vector3(200, 50, 10) },
        { "perspective top edge", false, Vector3.Zero, null, new Vector3(0, 10, 0), new Vector3(100, 100, 10) },
        // Orthographic size 5: 10 high and 20 wide at any distance.
        { "ortho corner", true, Vector3.Zero, null, new Vector3(-10, -5, 30), new Vector3(0, 0, 40) },
        { "ortho quarter", true, Vector3.Zero, null, new Vector3(5, 2.5f, 0), new Vector3(150, 75, 10) },
        // The camera's rectangle is the right half of the screen, so the middle of its view is x = 150.
        { "viewport rect", true, Vector3.Zero, new Rect(0.5f, 0, 0.5f, 1), new Vector3(0, 0, 0), new Vector3(150, 50, 10) },
        // Turned 90 degrees about y, the camera looks along +x.
        { "turned", false, new Vector3(0, 90, 0), null, new Vector3(10, 0, -10), new Vector3(100, 50, 10) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_and_screen_points_convert_both_ways(string name, bool ortho, Vector3 euler, Rect? rect, Vector3 world, Vector3 screen)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 0, -10), euler, rect);
        if (euler.Y == 90) cam.Node.LocalPosition = new Vector3(0, 0, -10);
        AssertNear(name, screen, cam.WorldToScreenPoint(world));
        // The z of a screen point is its distance along the view; without it the way back to a
        // world point would not be unique.
        AssertNear(name + " back", world, cam.ScreenToWorldPoint(screen));
        var viewport = cam.WorldToViewportPoint(world);
        // Goes through viewport coordinates as a second path, which must agree with the direct
        // conversion, also for a camera that fills half the screen.
        AssertNear(name + " viewport", screen, cam.ViewportToScreenPoint(viewport));
        AssertNear(name + " viewport back", world, cam.ViewportToWorldPoint(viewport));
    }

    /// <summary>
    /// The right edge at distance 10 is 20 to the side, so the direction is (20, 0, 10) divided by
    /// its length 22.36. Orthographic rays are parallel and keep +z even from the corner.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 50f, 0f, 0f, 1f)]
    [InlineData(false, 200f, 50f, 0.894427f, 0f, 0.447214f)]
    [InlineData(true, 200f, 100f, 0f, 0f, 1f)]
    public void Screen_point_rays_start_on_the_near_plane_and_go_through_the_point(bool ortho, float sx, float sy, float dx, float dy, float dz)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 0, -10));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        AssertNear("direction", new Vector3(dx, dy, dz), ray.Direction);
        // The camera stands at z = -10, so adding 10 gives the distance from it along the view.
        Assert.Equal(cam.NearClip, ray.Origin.Z + 10f, 3);
        // The ray meets the world point that the screen point shows at distance 10.
        var target = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10f));
        // Walking the distance to the target along the ray must arrive at the target itself, which
        // fails if either the origin or the direction is off.
        var along = ray.GetPoint(Vector3.Distance(ray.Origin, target));
        AssertNear("hits", target, along);
    }

    [Fact]
    public void Draw_lists_hold_what_each_camera_sees_on_its_layers_in_depth_order()
    {
        var ui = MakeCamera(true, new Vector3(0, 0, -10));
        ui.CullingMask = Layers.MaskOf(5);
        // Made first but with the higher depth, so its list must come second: the order follows
        // Depth, not creation.
        ui.Depth = 10;
        var world = MakeCamera(false, new Vector3(0, 0, -10));
        world.CullingMask = ~Layers.MaskOf(5);
        world.Depth = -1;
        var cube = new Node("cube").AddComponent<MeshView>();
        cube.Mesh = MeshPrimitives.Cube();
        var sprite = new Node("icon") { Layer = 5 }.AddComponent<SpriteView>();
        sprite.Sprite = Sprite.FromTexture(new Texture(8, 8, name: "icon"));
        // Has the right layer and a sprite, so being disabled is the sole reason for it to be
        // missing from the list.
        var hidden = new Node("off") { Layer = 5 }.AddComponent<SpriteView>();
        hidden.Sprite = sprite.Sprite;
        hidden.Enabled = false;

        Frames(1);

        Assert.Equal(2, RenderFrame.CameraLists.Count);
        var (first, second) = (RenderFrame.CameraLists[0], RenderFrame.CameraLists[1]);
        // The two cameras have different projections, so the matrix tells whose list this is.
        Assert.Equal(world.ProjectionMatrix, first.Projection);
        Assert.Equal([DrawItemKind.Mesh], first.Items.Select(i => i.Kind));
        Assert.Same(cube.Mesh, first.Items[0].Mesh);
        Assert.Equal([DrawItemKind.Quad], second.Items.Select(i => i.Kind));
        Assert.Equal("icon", second.Items[0].Quad.Texture!.Name);

        // Moved to the world layer it is drawn by the other camera from the next frame.
        sprite.Node.Layer = 0;
        Frames(1);
        Assert.Equal(2, RenderFrame.CameraLists[0].Items.Count);
        // A camera that sees nothing still keeps its list, merely an empty one.
        Assert.Empty(RenderFrame.CameraLists[1].Items);
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_back_to_front_and_cover_their_pivoted_size()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        var tex = new Texture(100, 50, name: "t");
        SpriteView Add(string name, float z, int order)
        {
            var v = new Node(name) { LocalPosition = new Vector3(0, 0, z) }.AddComponent<SpriteView>();
            v.Sprite = new Sprite(tex, new Rect(0, 0, 100, 50), new Vector2(0, 0), 50f, name: name);
            v.SortingOrder = order;
            return v;
        }
        // From z = -10 the distances are 10, 15 and 19. By distance alone "front" would be drawn
        // first; its higher sorting order puts it last, on top.
        Add("near", 0, 0);
        Add("far", 5, 0);
        Add("front", 9, 1);
        Frames(1);
        var list = RenderFrame.CameraLists.Single();
        // Each sprite has its own z, so the z of a corner is enough to tell which one is drawn.
        var names = list.DrawOrder.Select(i => list.Items[i].Quad.P3.Z).ToArray();
        Assert.Equal([5f, 0f, 9f], names);
        // 100 x 50 pixels at 50 per unit, pivot bottom-left: from (0, 0) to (2, 1).
        var q = list.Items.First(i => i.Quad.P0.Z == 0f).Quad;
        // P0 is the top left corner and P2 the bottom right one, diagonally opposite.
        Assert.Equal(new Vector3(0, 1, 0), q.P0);
        Assert.Equal(new Vector3(2, 0, 0), q.P2);
        _ = cam;
    }

    [Fact]
    public void Sprites_at_one_distance_keep_the_order_they_were_enabled_in_and_a_still_scene_is_not_sorted_again()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        var tex = new Texture(4, 4, name: "t");
        var views = new List<SpriteView>();
        // Every third sprite, 14 of 40, goes to z = 2 and the other 26 to z = 0. So many ties
        // within a group would show a sort that doesn't keep equal items in order.
        for (int i = 0; i < 40; i++)
        {
            var v = new Node("s" + i) { LocalPosition = new Vector3(i % 7, 0, i % 3 == 0 ? 2 : 0) }.AddComponent<SpriteView>();
            v.Sprite = new Sprite(tex, new Rect(0, 0, 4, 4), Vector2.Zero, 4f, name: "s" + i);
            v.Color = new Color(i / 64f, 0, 0); // tells the quads apart: several sprites share a place
            views.Add(v);
        }
        // Turns the draw order back into creation numbers by looking up each quad's colour among
        // the views.
        string Order()
        {
            var list = RenderFrame.CameraLists.Single();
            return string.Join(",", list.DrawOrder.Select(i => views.FindIndex(v => v.Color == list.Items[i].Quad.Color)));
        }
        Frames(1);
        // Farther (z = 2) first, then the nearer ones, each group in the order the sprites were made.
        var farFirst = Enumerable.Range(0, 40).Where(i => i % 3 == 0).Concat(Enumerable.Range(0, 40).Where(i => i % 3 != 0));
        var expected = string.Join(",", farFirst);
        Assert.Equal(expected, Order());
        // Taken after the first frame has sorted; three more frames without a change must leave
        // both the count and the order alone.
        int sorts = cam.SpriteSorts;
        Frames(3);
        Assert.Equal(expected, Order());
        Assert.Equal(sorts, cam.SpriteSorts);

        // Moving one sprite behind the others sorts again and draws it first.
        views[5].Node.LocalPosition = new Vector3(5, 0, 4);
        Frames(1);
        // The comma matters: without it a first index such as 15 could not match, but one in the
        // fifties would.
        Assert.StartsWith("5,", Order());
        // Exactly one more sort: the move is noticed once, in the frame that follows it.
        Assert.Equal(sorts + 1, cam.SpriteSorts);
    }

    /// <summary>
    /// The cube reaches 0.5 each way. At x = 20.4 its left side is at 19.9, still in view; at x =
    /// 30 it takes scale 25, which reaches back to 17.5. At y = 13 its underside is at 12.5, above
    /// the edge.
    /// </summary>
    [Theory]
    // Perspective, 90 degrees, 200 x 100 screen, camera at z = -10 looking along +z: at z = 0 the view is x in -20..20, y in -10..10.
    [InlineData("in front", 0f, 0f, 0f, 1f, true)]
    [InlineData("behind the camera", 0f, 0f, -20f, 1f, false)]
    [InlineData("beyond the far plane", 0f, 0f, 1000f, 1f, false)]
    [InlineData("off to the right", 30f, 0f, 0f, 1f, false)]
    [InlineData("straddling the right edge", 20.4f, 0f, 0f, 1f, true)]
    [InlineData("scaled up into view", 30f, 0f, 0f, 25f, true)]
    [InlineData("above the view", 0f, 13f, 0f, 1f, false)]
    public void Meshes_outside_the_view_are_left_out(string name, float x, float y, float z, float scale, bool drawn)
    {
        var cam = MakeCamera(false, new Vector3(0, 0, -10));
        // Puts the far plane at z = 490, well short of the cube at 1000.
        cam.FarClip = 500f;
        var view = new Node("cube") { LocalPosition = new Vector3(x, y, z), LocalScale = new Vector3(scale) }.AddComponent<MeshView>();
        view.Mesh = MeshPrimitives.Cube();
        Frames(1);
        Assert.True(drawn == (RenderFrame.CameraLists.Single().Items.Count == 1), name);
    }

    [Fact]
    public void Blended_meshes_draw_after_opaque_ones_farthest_first()
    {
        MakeCamera(false, new Vector3(0, 0, -10));
        // The alpha of 0.5 is what makes these meshes blended; a null material draws as opaque.
        var glass = new Material(ShaderKind.Unlit) { Color = new Color(1, 1, 1, 0.5f) };
        MeshView Add(float z, Material? m)
        {
            var v = new Node("m" + z) { LocalPosition = new Vector3(0, 0, z) }.AddComponent<MeshView>();
            v.Mesh = MeshPrimitives.Cube();
            v.Material = m;
            return v;
        }
        // Added nearest first, with the opaque cube last, so neither creation order nor plain
        // distance gives the expected result.
        Add(1, glass);
        Add(5, glass);
        Add(3, null);
        Frames(1);
        var list = RenderFrame.CameraLists.Single();
        // M43 is the z translation in the row-vector matrices of System.Numerics, so it names the
        // cube by its position.
        var zs = list.DrawOrder.Select(i => list.Items[i].World.M43).ToArray();
        // The opaque cube at 3 comes first, although a glass one lies behind it; then glass from 5
        // to 1, so that each blends over what is farther away.
        Assert.Equal([3f, 5f, 1f], zs);
    }

    [Fact]
    public void Render_texture_cameras_draw_before_screen_cameras_and_temporaries_are_reused()
    {
        var screen = MakeCamera(true, Vector3.Zero);
        // By depth alone this camera would go first. Having a target texture must outweigh that,
        // so that the texture is filled before a screen camera can show it.
        screen.Depth = -5;
        var offscreen = MakeCamera(true, Vector3.Zero);
        offscreen.Depth = 5;
        var rt = RenderTexture.GetTemporary(64, 32);
        offscreen.TargetTexture = rt;
        Frames(1);
        Assert.Same(rt, RenderFrame.CameraLists[0].Target);
        Assert.Null(RenderFrame.CameraLists[1].Target);
        // The viewport is measured in the pixels of the texture, not in those of the 200 x 100
        // screen.
        Assert.Equal(new Rect(0, 0, 64, 32), RenderFrame.CameraLists[0].PixelViewport);

        RenderTexture.ReleaseTemporary(rt);
        // The released texture is handed out again for the same size. It is then in use, so the
        // next request must get a different one.
        Assert.Same(rt, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(rt, RenderTexture.GetTemporary(64, 32));
    }

    /// <summary>
    /// The theory rows share one test body, so the name in the message tells which row and which
    /// conversion failed.
    /// </summary>
    private static void AssertNear(string what, Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }
}
