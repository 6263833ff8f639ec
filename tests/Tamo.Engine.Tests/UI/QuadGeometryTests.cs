using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class QuadGeometryTests
{
    static readonly Color White = Color.White;
    static readonly Vector4 FullUv = new(0, 0, 1, 1);

    // Area of the quads (each drawn as triangles 0-1-2 and 0-2-3).
    static float Area(List<UiVertex> v)
    {
        float a = 0;
        for (int i = 0; i < v.Count; i += 4)
            a += Tri(v[i], v[i + 1], v[i + 2]) + Tri(v[i], v[i + 2], v[i + 3]);
        return a;
    }

    static float Tri(UiVertex a, UiVertex b, UiVertex c)
    {
        var ab = b.Position - a.Position;
        var ac = c.Position - a.Position;
        return MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2;
    }

    [Fact]
    public void Nine_slice_keeps_borders_and_stretches_the_middle()
    {
        var v = new List<UiVertex>();
        UiQuads.Sliced(v, Vector2.Zero, new Vector2(200, 100), FullUv, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), White);
        Assert.Equal(9 * 4, v.Count);
        Assert.Equal(200 * 100, Area(v), 1);
        // The bottom-left corner slice is 10 × 10 and maps to the texture's bottom-left quarter.
        var corner = v.Take(4).ToArray();
        Assert.Equal(new Vector3(0, 10, 0), corner[0].Position);
        Assert.Equal(new Vector3(10, 0, 0), corner[2].Position);
        Assert.Equal(new Vector2(0, 0.75f), corner[0].Uv);
        Assert.Equal(new Vector2(0.25f, 1f), corner[2].Uv);

        // Too small for its borders: the corners meet, no slice is inverted.
        v.Clear();
        UiQuads.Sliced(v, Vector2.Zero, new Vector2(10, 10), FullUv, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), White);
        Assert.Equal(4 * 4, v.Count);
        Assert.Equal(100, Area(v), 1);
    }

    [Theory]
    [InlineData(false, false, 0.25f, 0f, 25f)]
    [InlineData(false, true, 0.25f, 75f, 100f)]
    [InlineData(true, false, 0.5f, 0f, 50f)]
    [InlineData(true, true, 0.5f, 50f, 100f)]
    [InlineData(false, false, 1.5f, 0f, 100f)]
    public void Linear_fill_cuts_from_the_origin(bool vertical, bool fromEnd, float amount, float from, float to)
    {
        var v = new List<UiVertex>();
        UiQuads.FilledLinear(v, Vector2.Zero, new Vector2(100, 100), FullUv, White, vertical, fromEnd, amount);
        var lo = v.Min(p => vertical ? p.Position.Y : p.Position.X);
        var hi = v.Max(p => vertical ? p.Position.Y : p.Position.X);
        Assert.Equal(from, lo, 3);
        Assert.Equal(to, hi, 3);
        // UVs follow the cut: u grows with x, v falls as y grows.
        foreach (var p in v)
            Assert.Equal(vertical ? 1 - p.Position.Y / 100 : p.Position.X / 100, vertical ? p.Uv.Y : p.Uv.X, 3);
    }

    [Fact]
    public void Empty_linear_fill_draws_nothing()
    {
        var v = new List<UiVertex>();
        UiQuads.FilledLinear(v, Vector2.Zero, new Vector2(100, 100), FullUv, White, false, false, 0);
        Assert.Empty(v);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void Radial_fill_covers_its_share_of_the_square(float amount)
    {
        var v = new List<UiVertex>();
        UiQuads.FilledRadial(v, Vector2.Zero, new Vector2(100, 100), FullUv, White, new Vector2(50, 50), 90, -360 * amount);
        // Sector of a square around its centre: angle share equals area share at multiples of 45°, close otherwise.
        // Strips one unit high step the slanted edges, so the area is right to within a strip per edge.
        float expected = amount is 0.25f or 0.5f or 1f ? amount * 10000 : Wedge(amount);
        Assert.InRange(Area(v), expected - 60, expected + 60);
        // Every strip is an axis-aligned quad whose texture coordinates follow its corners exactly.
        for (int i = 0; i < v.Count; i += 4)
        {
            Assert.Equal(v[i].Position.Y, v[i + 1].Position.Y);
            Assert.Equal(v[i].Position.X, v[i + 3].Position.X);
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(v[i + k].Position.X / 100, v[i + k].Uv.X, 4);
                Assert.Equal(1 - v[i + k].Position.Y / 100, v[i + k].Uv.Y, 4);
            }
        }
    }

    // Area from 12 o'clock clockwise to the given share of a full turn, measured by sampling.
    static float Wedge(float amount)
    {
        int inside = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                float ang = MathF.Atan2(x + 0.5f - 50, y + 0.5f - 50); // 0 at up, growing clockwise
                if (ang < 0) ang += 2 * MathF.PI;
                if (ang <= amount * 2 * MathF.PI) inside++;
            }
        return inside;
    }

    [Fact]
    public void Radial_quarter_from_a_corner_fills_the_whole_square()
    {
        var v = new List<UiVertex>();
        UiQuads.FilledRadial(v, Vector2.Zero, new Vector2(100, 100), FullUv, White, Vector2.Zero, 90, -90);
        Assert.Equal(10000, Area(v), 0);
    }

    [Theory]
    [InlineData(200f, 100f, 1f, 50f, 0f, 150f, 100f)]
    [InlineData(100f, 200f, 1f, 0f, 50f, 100f, 150f)]
    [InlineData(100f, 100f, 2f, 0f, 25f, 100f, 75f)]
    public void Preserve_aspect_fits_and_centres(float w, float h, float aspect, float x0, float y0, float x1, float y1)
    {
        var (min, max) = UiQuads.PreserveAspect(Vector2.Zero, new Vector2(w, h), aspect);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }
}
