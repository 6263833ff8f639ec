using System.Numerics;
using Tamo.Engine;

namespace Tamo.Engine.Tests.Rendering;

public class DrawListTests
{
    private static readonly Texture TexA = new(2, 2, name: "a");
    private static readonly Texture TexB = new(2, 2, name: "b");

    private static Quad At(float x, float y, Texture? tex, float size = 10f, Rect? clip = null, ShaderKind shader = ShaderKind.Sprite) =>
        Quad.Screen(new Rect(x, y, size, size), Color.White, tex, clip: clip, shader: shader);

    private static string Describe(DrawList list) =>
        string.Join(" ", list.Batches.Select(b => b.Kind == DrawItemKind.Mesh ? "mesh" :
            (b.Texture?.Name ?? "?") + (b.Clip != null ? "c" : "") + (b.Shader == ShaderKind.SdfText ? "t" : "") + ":" +
            string.Join(",", Enumerable.Range(b.Start, b.Count).Select(i => list.DrawOrder[i]))));

    public static TheoryData<string, Action<DrawList>, string> Cases => new()
    {
        // Alternating textures that never overlap are gathered into one batch each.
        { "apart", l => { for (int i = 0; i < 6; i++) l.AddQuad(At(i * 20, 0, i % 2 == 0 ? TexA : TexB)); }, "a:0,2,4 b:1,3,5" },
        // A stack where each quad covers the one before keeps its order: no merging past an overlap.
        { "stacked", l => { l.AddQuad(At(0, 0, TexA)); l.AddQuad(At(5, 0, TexB)); l.AddQuad(At(8, 0, TexA)); }, "a:0 b:1 a:2" },
        // An overlap with the same texture does not break the batch.
        { "same texture overlapping", l => { l.AddQuad(At(0, 0, TexA)); l.AddQuad(At(5, 0, TexA)); l.AddQuad(At(100, 0, TexB)); l.AddQuad(At(50, 0, TexA)); }, "a:0,1,3 b:2" },
        // Untextured quads draw with the white texture and batch with it.
        { "white", l => { l.AddQuad(At(0, 0, null)); l.AddQuad(At(20, 0, Texture.White)); }, "white:0,1" },
        // Order comes first, then the order of adding.
        { "order", l => { l.AddQuad(At(0, 0, TexA), order: 5); l.AddQuad(At(2, 0, TexB), order: -1); l.AddQuad(At(4, 0, TexA), order: 5); }, "b:1 a:0,2" },
        // Different clip rectangles or shaders are different batches.
        { "clip and shader", l => { l.AddQuad(At(0, 0, TexA, clip: new Rect(0, 0, 100, 100))); l.AddQuad(At(20, 0, TexA)); l.AddQuad(At(40, 0, TexA, shader: ShaderKind.SdfText)); }, "ac:0 a:1 at:2" },
        // A quad entirely outside its clip rectangle is not drawn at all.
        { "clipped away", l => { l.AddQuad(At(0, 0, TexA, clip: new Rect(50, 50, 10, 10))); l.AddQuad(At(20, 0, TexA)); }, "a:1" },
        // Tiles that only share an edge cover no pixel in common: one batch per texture.
        { "touching", l => { for (int i = 0; i < 6; i++) l.AddQuad(At(i * 10, 0, i % 2 == 0 ? TexA : TexB)); }, "a:0,2,4 b:1,3,5" },
        // One pixel of overlap keeps the order.
        { "overlapping by a pixel", l => { l.AddQuad(At(0, 0, TexA)); l.AddQuad(At(9, 0, TexB)); l.AddQuad(At(18, 0, TexA)); }, "a:0 b:1 a:2" },
        // Meshes cover the whole screen as far as the batching knows: nothing moves across one.
        { "mesh barrier", l => { l.AddQuad(At(0, 0, TexA)); l.AddMesh(MeshPrimitives.Cube(), null, Matrix4x4.Identity); l.AddQuad(At(20, 0, TexA)); }, "a:0 mesh a:2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Batches_follow_draw_order_and_texture(string name, Action<DrawList> fill, string expected)
    {
        var list = new DrawList();
        fill(list);
        Assert.True(expected == Describe(list), $"{name}: expected {expected}, got {Describe(list)}");
    }

    [Theory]
    [InlineData(400, 600, 400, 3, 120)]
    // Crowded: the grid's cells fill up and fold into summaries, which must still never swap two overlapping quads.
    [InlineData(3_000, 200, 150, 3, 3_000)]
    public void Reordering_never_changes_which_of_two_overlapping_quads_is_on_top(int count, int width, int height, int minBatches, int maxBatches)
    {
        var rng = new Random(1234);
        var textures = new[] { TexA, TexB, new Texture(1, 1, name: "c"), new Texture(1, 1, name: "d"), new Texture(1, 1, name: "e") };
        var list = new DrawList();
        var rects = new List<Rect>();
        for (int i = 0; i < count; i++)
        {
            var r = new Rect(rng.Next(0, width), rng.Next(0, height), rng.Next(4, 60), rng.Next(4, 60));
            rects.Add(r);
            list.AddQuad(Quad.Screen(r, Color.White, textures[rng.Next(textures.Length)]), order: rng.Next(0, 3));
        }
        var position = new int[rects.Count];
        for (int i = 0; i < list.DrawOrder.Count; i++) position[list.DrawOrder[i]] = i;
        Assert.Equal(rects.Count, list.DrawOrder.Distinct().Count());
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
            {
                if (!rects[a].Overlaps(rects[b])) continue;
                var (ia, ib) = (list.Items[a], list.Items[b]);
                bool aFirst = ia.Order < ib.Order || (ia.Order == ib.Order);
                Assert.True(aFirst == position[a] < position[b], $"quads {a} and {b} overlap and were swapped");
            }
        // The gathering pays off: far fewer batches than quads where they are spread out.
        Assert.InRange(list.Batches.Count, minBatches, maxBatches);
    }

    [Fact]
    public void A_quad_over_one_that_a_full_cell_folded_away_still_draws_above_it()
    {
        var list = new DrawList();
        list.AddQuad(Quad.Screen(new Rect(0, 0, 32, 32), Color.White, TexB));
        // Twenty one-pixel quads in one corner: more than a cell lists, so the first ones are folded into its summary.
        for (int i = 0; i < 20; i++) list.AddQuad(Quad.Screen(new Rect(i % 5 * 2, i / 5 * 2, 1, 1), Color.White, TexA));
        list.AddQuad(Quad.Screen(new Rect(0, 0, 1, 1), Color.White, TexB));
        var position = new int[list.Items.Count];
        for (int i = 0; i < list.DrawOrder.Count; i++) position[list.DrawOrder[i]] = i;
        Assert.True(position[21] > position[1], "the last quad must draw above the first small one it covers");
        Assert.True(position[1] > position[0]);
    }

    [Theory]
    [InlineData(8f, 6f)] // tiles that touch
    [InlineData(9f, 7f)] // tiles with a one-pixel gap
    public void A_dense_grid_in_four_textures_makes_one_batch_per_texture(float pitchX, float pitchY)
    {
        // 9,000 tiles: far more per grid cell than a cell lists one by one, so its summary must tell the textures apart.
        var textures = new[] { TexA, TexB, new Texture(2, 2, name: "c"), new Texture(2, 2, name: "d") };
        var list = new DrawList();
        for (int i = 0; i < 9_000; i++)
            list.AddQuad(Quad.Screen(new Rect(i % 100 * pitchX, i / 100 * pitchY, 8, 6), Color.White, textures[(i + i / 100) % 4]));
        Assert.Equal(4, list.Batches.Count);
        Assert.Equal(9_000, list.DrawOrder.Count);
    }

    [Fact]
    public void A_refill_with_the_same_quads_keeps_the_order_and_a_changed_one_is_drawn_as_changed()
    {
        var list = new DrawList();
        void Fill(Color second, float secondX, int count = 3)
        {
            list.Clear();
            list.AddQuad(At(0, 0, TexA));
            list.AddQuad(Quad.Screen(new Rect(secondX, 0, 10, 10), second, TexB));
            if (count > 2) list.AddQuad(At(40, 0, TexA));
        }
        Fill(Color.White, 20);
        Assert.Equal("a:0,2 b:1", Describe(list));
        int builds = list.Builds;

        Fill(Color.White, 20);
        Assert.Equal("a:0,2 b:1", Describe(list));
        Assert.Equal(builds, list.Builds);

        // A new colour orders and batches as before: the build stays, the item is the new one.
        Fill(Color.Black, 20);
        Assert.Equal("a:0,2 b:1", Describe(list));
        Assert.Equal(builds, list.Builds);
        Assert.Equal(Color.Black, list.Items[1].Quad.Color);

        // Moved between the other two, over both: built again, and the order now keeps them apart.
        Fill(Color.Black, 35);
        Assert.Equal("a:0 b:1 a:2", Describe(list));
        Assert.Equal(builds + 1, list.Builds);

        // Fewer items than last time: the ones not added again are gone.
        Fill(Color.Black, 35, count: 2);
        Assert.Equal(2, list.Items.Count);
        Assert.Equal("a:0 b:1", Describe(list));
    }

    [Fact]
    public void Camera_list_culls_quads_outside_the_viewport_and_keeps_those_in_it()
    {
        // Camera at z=+5 looking down -z, 90 degree field of view: x in [-5, 5] is visible at z=0.
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 0, 5), Vector3.Zero, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1f, 0.1f, 100f);
        var list = new DrawList(view, proj, new Rect(0, 0, 100, 100));
        Quad World(float x) => new() { P0 = new(x - 0.5f, 0.5f, 0), P1 = new(x + 0.5f, 0.5f, 0), P2 = new(x + 0.5f, -0.5f, 0), P3 = new(x - 0.5f, -0.5f, 0), Uv = new Rect(0, 0, 1, 1), Color = Color.White, Texture = TexA };
        list.AddQuad(World(0));
        list.AddQuad(World(20));
        list.AddQuad(World(-4.8f));
        Assert.Equal([0, 2], list.DrawOrder.Order());
    }

    [Fact]
    public void Adding_after_reading_rebuilds_the_order()
    {
        var list = new DrawList();
        list.AddQuad(At(0, 0, TexA));
        Assert.Single(list.Batches);
        list.AddQuad(At(5, 0, TexB));
        Assert.Equal(2, list.Batches.Count);
        list.Clear();
        Assert.Empty(list.Batches);
    }
}
