using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Built-in meshes, centred on their origin: a unit cube, a sphere of diameter 1,
/// a capsule of diameter 1 and height 2 along y, and a 10 x 10 plane in x-z facing +y.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A unit cube around the origin.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var indices = new List<int>(36);
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, chosen so that each face is a proper square.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int start = verts.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1f) / 2f, (1f - b) / 2f));
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Build("cube", verts, normals, uvs, indices);
    }

    /// <summary>A sphere of diameter 1 around the origin.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16) => Capsule(0f, segments, rings, "sphere");

    /// <summary>A capsule: the straight part is <paramref name="height"/> minus the diameter.</summary>
    public static Mesh Capsule(float height = 2f, int segments = 24, int rings = 16) => Capsule(height - 1f, segments, rings, "capsule");

    /// <summary>A 10 x 10 plane through the origin, facing +y.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                verts.Add(new Vector3(x - cells / 2f, 0f, z - cells / 2f));
                normals.Add(Vector3.UnitY);
                uvs.Add(new Vector2((float)x / cells, 1f - (float)z / cells));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                indices.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
            }
        return Build("plane", verts, normals, uvs, indices);
    }

    // A sphere of radius 0.5 cut at the equator, its halves moved apart by the straight length.
    private static Mesh Capsule(float straight, int segments, int rings, string name)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "a round mesh needs at least 3 segments and 2 rings");
        if (straight < 0f) throw new ArgumentOutOfRangeException(nameof(straight), "a capsule is at least as high as it is wide");
        rings += rings % 2; // an even ring count puts a ring on the equator, where the halves split
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        int half = rings / 2;
        // Ring `half` is emitted twice when there is a straight part, once per half.
        var ringList = new List<(int Ring, float Shift)>();
        for (int r = 0; r <= rings; r++)
        {
            if (r <= half) ringList.Add((r, straight / 2f));
            if (r >= half && (straight > 0f || r > half)) ringList.Add((r, -straight / 2f));
        }
        for (int k = 0; k < ringList.Count; k++)
        {
            var (r, shift) = ringList[k];
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * 0.5f + new Vector3(0f, shift, 0f));
                normals.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)k / (ringList.Count - 1)));
            }
        }
        for (int k = 0; k < ringList.Count - 1; k++)
            for (int s = 0; s < segments; s++)
            {
                int a = k * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return Build(name, verts, normals, uvs, indices);
    }

    private static Mesh Build(string name, List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        var mesh = new Mesh(name) { Vertices = verts.ToArray() };
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }
}
