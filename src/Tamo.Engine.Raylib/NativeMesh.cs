/*
 * Copies an engine mesh's arrays into memory raylib owns, uploads them to the GPU and caches the
 * result on the mesh itself. Get hands back the cached copy while its version equals the mesh's;
 * otherwise it releases that copy, uploads again and registers the new one with RaylibResources.
 * Dispose undoes the registration and unloads the mesh.
 */
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>A mesh's GPU copy; made again when the mesh changes.</summary>
internal sealed unsafe class NativeMesh : IDisposable
{
    private bool _disposed;

    private NativeMesh(Raylib_cs.Mesh mesh, int version)
    {
        Mesh = mesh;
        Version = version;
    }

    public Raylib_cs.Mesh Mesh { get; }
    public int Version { get; }

    public static NativeMesh? Get(Mesh mesh)
    {
        // Callers must handle null: a disposed mesh, or one without vertices or indices, has
        // nothing to draw.
        if (mesh.IsDisposed) return null;
        if (mesh.Native is NativeMesh n && n.Version == mesh.Version) return n;
        // Comes before the empty check, so a mesh emptied since its last upload does not keep its
        // outdated copy.
        mesh.ReleaseNative();
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) return null;
        n = new NativeMesh(Upload(mesh), mesh.Version);
        mesh.Native = n;
        RaylibResources.Track(mesh, n);
        return n;
    }

    // raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
    private static Raylib_cs.Mesh Upload(Mesh src)
    {
        int vc = src.Vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = src.TriangleCount };
        // Three floats per vertex, packed as x, y, z: 4 vertices take 48 bytes, and vertex 2
        // starts at float 6.
        m.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        for (int i = 0; i < vc; i++)
        {
            var v = src.Vertices[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
        }
        // Normals, UVs and colours are optional; an absent one leaves its pointer null. One that
        // is present needs an entry for each vertex, since the loops run to the vertex count.
        if (src.Normals is { } normals)
        {
            m.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
            for (int i = 0; i < vc; i++) { m.Normals[i * 3] = normals[i].X; m.Normals[i * 3 + 1] = normals[i].Y; m.Normals[i * 3 + 2] = normals[i].Z; }
        }
        if (src.Uvs is { } uvs)
        {
            m.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
            for (int i = 0; i < vc; i++) { m.TexCoords[i * 2] = uvs[i].X; m.TexCoords[i * 2 + 1] = uvs[i].Y; }
        }
        if (src.Colors is { } colors)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc; i++) (m.Colors[i * 4], m.Colors[i * 4 + 1], m.Colors[i * 4 + 2], m.Colors[i * 4 + 3]) = colors[i].ToBytes();
        }
        m.Indices = (ushort*)RL.MemAlloc((uint)(src.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < src.Indices.Length; i++) m.Indices[i] = (ushort)src.Indices[i];
        // Runs once the arrays are filled, and by ref because raylib writes the GPU buffer ids
        // into the struct; false marks the buffers as static.
        RL.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RaylibResources.Forget(this);
        // Closing the window destroys the graphics context, so unloading is only possible while it
        // is open.
        if (RaylibWindow.IsOpen) RL.UnloadMesh(Mesh);
    }
}
