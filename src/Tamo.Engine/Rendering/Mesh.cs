using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Triangles over vertices with optional normals, texture coordinates and colours (one per vertex each).
/// Both faces are drawn, so the winding of the triangles does not matter. Changes are picked up by the
/// backend on the next draw. New vertices drop the per-vertex arrays of another length, and the triangles
/// when they point past the new vertices: set vertices first, then the rest.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "") : base(name) { }

    /// <summary>The most vertices one mesh may have: the backend indexes them with 16 bits.</summary>
    public const int MaxVertices = 65535;

    /// <summary>The vertex positions; setting fewer drops the normals, UVs, colours and triangles that no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices)
                throw new ArgumentException($"mesh '{Name}': {value.Length} vertices, at most {MaxVertices}", nameof(value));
            _vertices = value;
            // What no longer fits the new vertices is dropped, so the mesh never points past its vertices.
            if (Normals != null && Normals.Length != value.Length) Normals = null;
            if (Uvs != null && Uvs.Length != value.Length) Uvs = null;
            if (Colors != null && Colors.Length != value.Length) Colors = null;
            foreach (int i in _indices)
                if (i >= value.Length) { _indices = []; break; }
            Version++;
        }
    }

    /// <summary>One normal per vertex, or none.</summary>
    public Vector3[]? Normals { get; private set; }
    /// <summary>One texture coordinate per vertex, or none.</summary>
    public Vector2[]? Uvs { get; private set; }
    /// <summary>One colour per vertex, or none.</summary>
    public Color[]? Colors { get; private set; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Indices => _indices;

    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Bumped on every change so the backend uploads the mesh again.</summary>
    internal int Version { get; private set; }

    /// <summary>Sets one normal per vertex (or none).</summary>
    public void SetNormals(Vector3[]? normals) { Normals = CheckPerVertex(normals, nameof(normals)); Version++; }
    /// <summary>Sets one texture coordinate per vertex (or none).</summary>
    public void SetUvs(Vector2[]? uvs) { Uvs = CheckPerVertex(uvs, nameof(uvs)); Version++; }
    /// <summary>Sets one colour per vertex (or none).</summary>
    public void SetColors(Color[]? colors) { Colors = CheckPerVertex(colors, nameof(colors)); Version++; }

    /// <summary>Sets the triangles: three vertex indices each, every index inside the vertices.</summary>
    public void SetTriangles(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{Name}': {indices.Length} indices is not a whole number of triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"mesh '{Name}': index {i} is outside its {_vertices.Length} vertices", nameof(indices));
        _indices = indices;
        Version++;
    }

    /// <summary>The smallest box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    private int _sphereVersion = -1;
    private (Vector3 Center, float Radius) _sphere;

    /// <summary>A sphere around the vertices (the box's centre and half diagonal), in the mesh's own space.</summary>
    public (Vector3 Center, float Radius) BoundingSphere()
    {
        if (_sphereVersion == Version) return _sphere;
        var (min, max) = Bounds();
        _sphere = ((min + max) * 0.5f, (max - min).Length() * 0.5f);
        _sphereVersion = Version;
        return _sphere;
    }

    /// <summary>A triangle fan over the vertices: (0, j + 1, j + 2) for each j.</summary>
    public static Mesh TriangleFan(Vector3[] vertices, string name = "")
    {
        var mesh = new Mesh(name) { Vertices = vertices };
        int n = Math.Max(0, vertices.Length - 2);
        var indices = new int[n * 3];
        for (int j = 0; j < n; j++) { indices[j * 3] = 0; indices[j * 3 + 1] = j + 1; indices[j * 3 + 2] = j + 2; }
        mesh.SetTriangles(indices);
        return mesh;
    }

    private T[]? CheckPerVertex<T>(T[]? values, string what)
    {
        if (values != null && values.Length != _vertices.Length)
            throw new ArgumentException($"mesh '{Name}': {values.Length} {what} for {_vertices.Length} vertices", what);
        return values;
    }
}
