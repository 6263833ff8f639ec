/*
 * Checks the renderer by drawing known scenes in a real window and comparing screenshot pixels
 * with colours worked out by hand. Most scenes are rows of the Cases table: a setup action adds
 * nodes or overlay quads, one game step runs, and the frame's draw lists are drawn and probed. The
 * other tests cover batching, release of GPU copies, resizing and the debug GUI. The tests share
 * one window through the fixture, so each is bracketed by UiWindowState.Begin and End, and one
 * that changes the window must restore it. Pixel positions assume a window of 320 by 240.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Window.Tests.Rendering;

/// <summary>What the draw lists put on the screen, read back from screenshots of a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests : IDisposable
{
    private readonly WindowFixture _window;

    public DrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose() => UiWindowState.End();

    /// <summary>
    /// Not black, so that a pixel cleared by a camera can be told from one that no camera touched.
    /// The three channels differ, so mixed-up channels would show as well.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(10, 20, 30);

    /// <summary>
    /// Makes a new texture on each call. Quads share a texture only when they are given the same
    /// instance, which the batching cases rely on.
    /// </summary>
    private static Texture Solid(Color c, string name)
    {
        var tex = new Texture(1, 1, name: name);
        tex.SetPixel(0, 0, c);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The orthographic size is half the view's height: 5 gives 10 units over 240 pixels, or 24
    /// pixels per unit. The field of view matters only to the perspective cases.
    /// </summary>
    private static Camera AddCamera(Vector3 position, bool ortho = true)
    {
        var cam = new Node("camera") { LocalPosition = position }.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        cam.ClearColor = Background;
        return cam;
    }

    /// <summary>
    /// Hands fixed quads to the frame's overlay list, each with its own order; quads of equal order
    /// are submitted in the order given.
    /// </summary>
    private sealed class OverlayQuads(params (Quad Quad, int Order)[] quads) : IOverlaySource
    {
        public void SubmitOverlay(DrawList overlay)
        {
            foreach (var (q, o) in quads) overlay.AddQuad(q, o);
        }
    }

    // Each case builds a scene or overlay, then names pixels (x right, y down) and the colour they must have.
    public static TheoryData<string, Action, (int X, int Y, Color Color)[]> Cases => new()
    {
        {
            "overlay quad over the camera's clear colour",
            () =>
            {
                AddCamera(new Vector3(0, 0, -10));
                // The quad covers columns 100 to 139 and rows 50 to 79, so the probes at 99, 141
                // and 81 lie just outside its left, right and bottom edges.
                RenderFrame.AddOverlaySource(new OverlayQuads((Quad.Screen(new Rect(100, 50, 40, 30), Color.Red), 0)));
            },
            [(120, 65, Color.Red), (99, 65, Background), (141, 65, Background), (120, 81, Background)]
        },
        {
            "clip rectangle cuts the quad",
            () => RenderFrame.AddOverlaySource(new OverlayQuads((Quad.Screen(new Rect(0, 0, 200, 100), Color.Green, clip: new Rect(0, 0, 100, 100)), 0))),
            [(50, 50, Color.Green), (150, 50, Color.Black)]
        },
        {
            "textured quad shows the texture's rows from the top",
            () =>
            {
                // Four bytes per texel, top row first: red and green, then blue and white. Point
                // filtering makes each texel a flat block of 50 by 50 pixels, so the probes meet
                // no blended colours.
                var tex = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "2x2") { Filter = TextureFilter.Point };
                RenderFrame.AddOverlaySource(new OverlayQuads((Quad.Screen(new Rect(0, 0, 100, 100), Color.White, tex), 0)));
            },
            [(25, 25, Color.Red), (75, 25, Color.Green), (25, 75, Color.Blue), (75, 75, Color.White)]
        },
        {
            // A region running right to left and bottom to top mirrors the texture both ways.
            "texture region flipped both ways",
            () =>
            {
                var tex = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "2x2") { Filter = TextureFilter.Point };
                // The region starts at 1 and runs back to 0 on both axes, so the top left of the
                // quad shows the last texel, white, and the bottom right the first, red.
                RenderFrame.AddOverlaySource(new OverlayQuads((Quad.Screen(new Rect(0, 0, 100, 100), Color.White, tex, uv: new Rect(1, 1, -1, -1)), 0)));
            },
            [(25, 25, Color.White), (75, 25, Color.Blue), (25, 75, Color.Green), (75, 75, Color.Red)]
        },
        {
            // A diamond is drawn through its four corners, not as its bounding box.
            "quad that is not upright",
            () => RenderFrame.AddOverlaySource(new OverlayQuads((new Quad
            {
                P0 = new Vector3(100, 20, 0), P1 = new Vector3(180, 100, 0), P2 = new Vector3(100, 180, 0), P3 = new Vector3(20, 100, 0),
                Uv = new Rect(0, 0, 1, 1), Color = Color.Red,
            }, 0))),
            [(100, 100, Color.Red), (30, 30, Color.Black), (170, 170, Color.Black)]
        },
        {
            // Red, green, red with each covering the one before: putting both reds in one batch would bury the second under green.
            "batched quads keep the overlapping one on top",
            () =>
            {
                // One instance for all the red quads, so that they are candidates for a shared
                // batch. Pixel (80, 80) lies in both the green quad (30 to 89) and the third one
                // (70 to 109), and tells whether that red stayed on top. The fourth overlaps
                // nothing and may join any red batch.
                var red = Solid(Color.Red, "r");
                RenderFrame.AddOverlaySource(new OverlayQuads(
                    (Quad.Screen(new Rect(0, 0, 60, 60), Color.White, red), 0),
                    (Quad.Screen(new Rect(30, 30, 60, 60), Color.White, Solid(Color.Green, "g")), 0),
                    (Quad.Screen(new Rect(70, 70, 40, 40), Color.White, red), 0),
                    (Quad.Screen(new Rect(200, 0, 60, 60), Color.White, red), 0),
                    (Quad.Screen(new Rect(250, 100, 40, 40), Color.Blue), -1)));
            },
            [(10, 10, Color.Red), (45, 45, Color.Green), (80, 80, Color.Red), (100, 100, Color.Red), (230, 30, Color.Red), (270, 120, Color.Blue)]
        },
        {
            "order puts a later quad underneath",
            () => RenderFrame.AddOverlaySource(new OverlayQuads(
                (Quad.Screen(new Rect(0, 0, 100, 100), Color.Red), 5),
                (Quad.Screen(new Rect(50, 50, 100, 100), Color.Blue), 1))),
            [(75, 75, Color.Red), (120, 120, Color.Blue)]
        },
        {
            "camera viewport: only its rectangle is cleared and drawn",
            () =>
            {
                var cam = AddCamera(new Vector3(0, 0, -10));
                // The rectangle is in fractions of the screen: x from 0.5 with width 0.5 is
                // columns 160 to 319.
                cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
                var quad = new Node("quad").AddComponent<SpriteView>();
                // A texture of one pixel at 1 pixel per unit gives a sprite one unit wide, 24
                // pixels in this view.
                quad.Sprite = Sprite.FromTexture(Solid(Color.Yellow, "y"), pixelsPerUnit: 1f);
            },
            // The right half shows the camera: its centre (240, 120) is the unit quad; the left half stays black.
            [(60, 120, Color.Black), (170, 10, Background), (240, 120, Color.Yellow)]
        },
        {
            // The second camera clears depth only, so the first one's picture stays around its quad.
            "depth-only camera draws over the camera before it",
            () =>
            {
                var under = AddCamera(new Vector3(0, 0, -10));
                // The quad is on layer 2, so this camera draws nothing and only clears. Any
                // background seen in the result comes from it.
                under.CullingMask = Layers.MaskOf(1);
                var over = AddCamera(new Vector3(0, 0, -10));
                over.Depth = 1;
                // Had this camera cleared colour as well, both would leave the same background;
                // the mode is exercised by its quad appearing over a picture already there.
                over.ClearFlags = CameraClear.DepthOnly;
                over.CullingMask = Layers.MaskOf(2);
                var quad = new Node("quad") { Layer = 2 }.AddComponent<SpriteView>();
                quad.Sprite = Sprite.FromTexture(Solid(Color.Yellow, "y"), pixelsPerUnit: 1f);
            },
            [(160, 120, Color.Yellow), (20, 20, Background)]
        },
        {
            // Orthographic size 5 over 240 pixels: 24 pixels per unit, so a 0.5-wide line is 12 pixels high.
            "a line is a band of its width across the view",
            () =>
            {
                AddCamera(new Vector3(0, 0, -10));
                var line = new Node("line").AddComponent<LineView>();
                // The ends at x = -4 and 4 land on columns 64 and 256, so the probe at column 40
                // is past the left end. The band covers about rows 114 to 126: 115 is inside, 110
                // and 130 are outside.
                line.SetPositions([new Vector3(-4, 0, 0), new Vector3(4, 0, 0)]);
                line.StartWidth = line.EndWidth = 0.5f;
                line.StartColor = line.EndColor = Color.Red;
            },
            [(160, 120, Color.Red), (160, 115, Color.Red), (160, 110, Background), (160, 130, Background), (40, 120, Background)]
        },
        {
            "perspective camera draws a cube where it projects",
            () =>
            {
                var cam = AddCamera(new Vector3(0, 0, -5), ortho: false);
                // Half the height over tan 30 degrees is about 207.8 pixels per unit at distance
                // 1. At 4.5 units that is 46.2 per unit, so x = 1.5 lies 69 pixels right of the
                // centre at 160. The face reaches 23 pixels up and down, which leaves row 70
                // clear.
                var cube = new Node("cube") { LocalPosition = new Vector3(1.5f, 0, 0) }.AddComponent<MeshView>();
                cube.Mesh = MeshPrimitives.Cube();
                cube.Material = new Material { Color = Color.Green };
            },
            // Seen from 4.5 units away with a 60 degree view, x = 1.5 lands at pixel 229 the front face spans 206..252 and the left side reaches 198.
            [(229, 120, Color.Green), (190, 120, Background), (229, 70, Background)]
        },
        {
            // The face towards the camera (normal -z) gets ambient 0.35 plus 0.65 x its angle to the light: 0.63 of its colour.
            "lit material shades a face by its angle to the light",
            () =>
            {
                AddCamera(new Vector3(0, 0, -5), ortho: false);
                var cube = new Node("cube").AddComponent<MeshView>();
                cube.Mesh = MeshPrimitives.Cube();
                // White makes the pixel equal the shading factor itself: 0.6307 is 0.35 + 0.65 x
                // 0.432.
                cube.Material = new Material(ShaderKind.Lit) { Color = Color.White };
            },
            [(160, 120, new Color(0.6307f, 0.6307f, 0.6307f)), (20, 20, Background)]
        },
        {
            "a camera drawing into a render texture shown on the screen, upright",
            () =>
            {
                var rt = new RenderTexture(64, 64, name: "rt");
                var cam = AddCamera(new Vector3(0, 0, -10));
                // With a target texture this camera leaves the screen alone, which is why the
                // probe outside the overlay quad expects black.
                cam.TargetTexture = rt;
                cam.ClearColor = Color.Red;
                var top = new Node("top") { LocalPosition = new Vector3(0, 2.5f, 0) }.AddComponent<SpriteView>();
                // One texel at 0.1 pixels per unit is 10 units each way, so around y = 2.5 the
                // sprite covers -2.5 to 7.5. The quad shows 12.8 pixels per unit, which puts its
                // lower edge at row 96, between the probes at 20 and 108. Shown upside down, the
                // two probes would swap colours.
                top.Sprite = new Sprite(Solid(Color.Blue, "b"), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.1f);
                RenderFrame.AddOverlaySource(new OverlayQuads((Quad.Screen(new Rect(0, 0, 128, 128), Color.White, rt), 0)));
            },
            // The texture's top half is the blue sprite (10 units wide and 5 high around y = 2.5), its bottom half the red clear.
            [(64, 20, Color.Blue), (64, 108, Color.Red), (200, 200, Color.Black)]
        },
        {
            "signed distance text shader keeps the inside of the edge",
            () =>
            {
                // Both texels are white and differ only in alpha, 255 against 0, so the alpha
                // alone decides what is drawn. Point filtering puts the edge sharply at column 50.
                var distance = new Texture(2, 1, [255, 255, 255, 255, 255, 255, 255, 0], "sdf") { Filter = TextureFilter.Point };
                RenderFrame.AddOverlaySource(new OverlayQuads((Quad.Screen(new Rect(0, 0, 100, 50), Color.Green, distance, shader: ShaderKind.SdfText), 0)));
            },
            [(20, 25, Color.Green), (80, 25, Color.Black)]
        },
    };

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public void Draws_what_the_lists_say(string name, Action setup, (int X, int Y, Color Color)[] pixels)
    {
        setup();
        // The step comes after the setup and before the lists are read, so that they describe a
        // frame in which the new nodes and overlay sources exist.
        GameLoop.Step(0.02f);
        var shot = _window.Draw([.. RenderFrame.AllLists]);
        foreach (var (x, y, c) in pixels) shot.AssertPixel(x, y, c, name);
    }

    /// <summary>
    /// Batching may change how many draws are made but not the picture, so the two screenshots must
    /// match at each pixel.
    /// </summary>
    [DisplayFact]
    public void Batched_drawing_gives_the_same_picture_as_drawing_every_quad_in_turn()
    {
        var textures = new[] { Solid(Color.Red, "r"), Solid(Color.Green, "g"), Solid(Color.Blue, "b"), Solid(Color.Yellow, "y") };
        // A fixed seed gives the same quads on each run, so a failure can be repeated.
        var rng = new Random(7);
        // Sizes run from 4 to 29 and the corners stay below 300 and 220, so many quads overlap and
        // some may cross the right or bottom edge.
        var quads = Enumerable.Range(0, 300).Select(_ => Quad.Screen(
            new Rect(rng.Next(0, 300), rng.Next(0, 220), rng.Next(4, 30), rng.Next(4, 30)), Color.White, textures[rng.Next(textures.Length)])).ToArray();
        var batched = new DrawList();
        foreach (var q in quads) batched.AddQuad(q);
        // The reference: one list per quad, so every quad is drawn alone and strictly in turn.
        var inTurn = quads.Select(q => { var l = new DrawList(); l.AddQuad(q); return l; }).ToArray();
        // Guards the comparison: if hardly anything were merged, the pictures would agree without
        // testing batching. For 300 quads there must be fewer than 150 batches.
        Assert.True(batched.Batches.Count < quads.Length / 2, $"{batched.Batches.Count} batches for {quads.Length} quads");
        var a = _window.Draw([batched]);
        var b = _window.Draw(inTurn);
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                Assert.True(a[x, y] == b[x, y], $"pixel ({x}, {y}): batched {a[x, y]}, in turn {b[x, y]}");
    }

    /// <summary>
    /// Compares the count of GPU resources with a baseline: it must rise while the dropped assets
    /// are drawn and fall back to the same number after collection.
    /// </summary>
    [DisplayFact]
    public void Gpu_copies_of_assets_dropped_without_dispose_are_freed_once_collected()
    {
        _window.Draw([OneQuad(Texture.White)]); // the shared white texture stays; have it made already
        CollectAndSweep(); // what earlier tests dropped goes first
        int before = Tamo.Engine.Raylib.RaylibResources.Count;
        DrawAndDrop(10);
        // Each of the 10 rounds makes one texture and one mesh, hence 20 more.
        Assert.Equal(before + 20, Tamo.Engine.Raylib.RaylibResources.Count);
        CollectAndSweep();
        Assert.Equal(before, Tamo.Engine.Raylib.RaylibResources.Count);
        // Drawing goes on as before.
        var shot = _window.Draw([OneQuad(Solid(Color.Green, "after"))]);
        shot.AssertPixel(5, 5, Color.Green, "after the sweep");
    }

    /// <summary>
    /// The order matters: the first collection finds the dropped objects, their finalizers then
    /// run, and the second reclaims what was kept alive for finalizing. Only after that can the
    /// sweep see that the owners are gone.
    /// </summary>
    private static void CollectAndSweep()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Tamo.Engine.Raylib.RaylibResources.SweepNow(force: true);
    }

    // Textures and meshes that exist only inside this call, so nothing holds them afterwards.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DrawAndDrop(int count)
    {
        // With identity matrices the cubes are given directly in clip space, and the scale of 0.01
        // keeps them tiny. They only need to be drawn, not seen.
        var cam = new DrawList(Matrix4x4.Identity, Matrix4x4.Identity, new Rect(0, 0, WindowFixture.Width, WindowFixture.Height));
        var overlay = new DrawList();
        for (int i = 0; i < count; i++)
        {
            overlay.AddQuad(Quad.Screen(new Rect(i * 10, 0, 10, 10), Color.White, Solid(Color.Red, "t" + i)));
            cam.AddMesh(MeshPrimitives.Cube(), null, Matrix4x4.CreateScale(0.01f));
        }
        // Drawing is what creates the GPU copies, so it has to happen before the method returns
        // and the last references go.
        _window.Draw([cam, overlay]);
    }

    private static DrawList OneQuad(Texture texture)
    {
        var list = new DrawList();
        list.AddQuad(Quad.Screen(new Rect(0, 0, 50, 50), Color.White, texture));
        return list;
    }

    /// <summary>
    /// Follows one resize through the event, the screenshot's size, the camera's scale and its
    /// aspect.
    /// </summary>
    [DisplayFact]
    public void Resizing_the_window_resizes_the_screen_and_the_camera_views()
    {
        var sizes = new List<(int, int)>();
        Display.Resized += (w, h) => sizes.Add((w, h));
        var cam = AddCamera(new Vector3(0, 0, -10));
        var quad = new Node("quad").AddComponent<SpriteView>();
        quad.Sprite = Sprite.FromTexture(Solid(Color.Yellow, "y"), pixelsPerUnit: 1f);
        try
        {
            Tamo.Engine.Raylib.RaylibWindow.Resize(400, 200);
            GameLoop.Step(0.02f);
            var shot = _window.Draw([.. RenderFrame.AllLists]);
            Assert.Equal((400, 200), (shot.Width, shot.Height));
            // Exactly one event, carrying the new size; a repeated one would fail here.
            Assert.Equal([(400, 200)], sizes);
            // 10 units high in 200 pixels: the unit quad spans 20 pixels around the middle.
            shot.AssertPixel(200, 100, Color.Yellow, "middle");
            // The quad covers rows 90 to 109, so row 88 is just above it. At the old scale of 24
            // pixels per unit it would have reached row 88.
            shot.AssertPixel(200, 88, Background, "above the quad");
            Assert.Equal(2f, cam.Aspect);
        }
        finally
        {
            // The window is shared, so its size is restored even when an assertion fails;
            // otherwise later tests would probe the wrong pixels.
            Tamo.Engine.Raylib.RaylibWindow.Resize(WindowFixture.Width, WindowFixture.Height);
        }
    }

    /// <summary>
    /// Builds the GUI commands directly and draws them without a game step or draw lists, so what
    /// appears comes from the button alone.
    /// </summary>
    [DisplayFact]
    public void Debug_gui_buttons_are_drawn_with_their_text()
    {
        Gui.BeginFrame(default);
        Gui.BeginArea(new Rect(0, 0, 120, 240));
        Gui.Button("Close Console", height: 50);
        Gui.EndArea();
        var shot = _window.Draw([], Gui.Commands);
        // The button's face is grey; its text puts lighter pixels in the middle row.
        var face = shot[5, 5];
        // Equal channels mean grey, and more than 40 sets the face apart from the black of an
        // empty window.
        Assert.True(face.R > 40 && face.R == face.G && face.G == face.B, $"button face {face}");
        // Row 25 is the middle of the 50-pixel button, and 120 is the width of the area. Counting
        // bright pixels, with a low threshold, avoids depending on exact glyph shapes.
        int lit = Enumerable.Range(0, 120).Count(x => shot[x, 25].R > 180);
        Assert.True(lit > 5, "no text drawn on the button");
        shot.AssertPixel(200, 25, Color.Black, "beside the button");
    }
}
