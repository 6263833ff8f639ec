using System.Numerics;
using Raylib_cs;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamo.Bench.Render;

/// <summary>
/// The hand-drawn baseline for quads: each quad one raylib textured-rectangle call, in the strongest order that
/// keeps the picture. When no two quads of different textures overlap, grouping them by texture (each group in
/// submission order) draws the same picture with the fewest texture switches, so that is the order; otherwise
/// the quads are drawn as submitted.
/// </summary>
public sealed class RawQuads
{
    private readonly (Texture2D Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Color)[] _quads;

    /// <summary>Whether the quads were grouped by texture (false: drawn in submission order).</summary>
    public bool Grouped { get; }

    public int Count => _quads.Length;

    /// <summary>Takes axis-aligned screen quads; their textures must already be on the GPU.</summary>
    public RawQuads(IEnumerable<Quad> quads)
    {
        var list = quads.ToList();
        Grouped = !DifferentTexturesOverlap(list);
        if (Grouped)
        {
            var firstSeen = new List<Texture?>();
            foreach (var q in list)
                if (!firstSeen.Contains(q.Texture)) firstSeen.Add(q.Texture);
            list = [.. list.Select((q, i) => (q, i)).OrderBy(p => firstSeen.IndexOf(p.q.Texture)).ThenBy(p => p.i).Select(p => p.q)];
        }
        _quads = [.. list.Select(q =>
        {
            var tex = q.Texture ?? Tamo.Engine.Texture.White;
            var src = new Rectangle(q.Uv.X * tex.Width, q.Uv.Y * tex.Height, q.Uv.Width * tex.Width, q.Uv.Height * tex.Height);
            var dst = new Rectangle(q.P0.X, q.P0.Y, q.P2.X - q.P0.X, q.P2.Y - q.P0.Y);
            var (r, g, b, a) = q.Color.ToBytes();
            return (NativeTexture.Get(tex).Texture, src, dst, new Raylib_cs.Color(r, g, b, a));
        })];
    }

    /// <summary>One frame: clear, every quad, present.</summary>
    public void DrawFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var (texture, src, dst, color) in _quads)
            RL.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
        RL.EndDrawing();
    }

    // Sorted by left edge, so each quad is tested only against those that start before it ends.
    private static bool DifferentTexturesOverlap(List<Quad> quads)
    {
        var boxes = quads.Select(q => (Box: Rect.FromMinMax(q.P0.X, q.P0.Y, q.P2.X, q.P2.Y), q.Texture)).OrderBy(b => b.Box.XMin).ToArray();
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length && boxes[j].Box.XMin < boxes[i].Box.XMax; j++)
                if (!ReferenceEquals(boxes[i].Texture, boxes[j].Texture) && boxes[i].Box.Overlaps(boxes[j].Box)) return true;
        return false;
    }
}
