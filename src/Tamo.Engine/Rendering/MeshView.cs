using System.Numerics;

namespace Tamo.Engine;

/// <summary>Draws a mesh with a material at its node's place, for every camera that sees its layer.</summary>
public sealed class MeshView : Component
{
    private static readonly List<MeshView> _enabledViews = [];
    private static readonly List<(float Distance, MeshView View)> Blended = [];

    // Public fields are what scene files store.
    /// <summary>The mesh to draw; none draws nothing.</summary>
    public Mesh? Mesh;

    /// <summary>None draws with <see cref="Tamo.Engine.Material.Default"/>.</summary>
    public Material? Material;

    /// <summary>Blended meshes draw after opaque ones, by this order (as sprites).</summary>
    public int SortingOrder;

    private MaterialProperties? _properties;
    private Material? _drawn;

    /// <summary>
    /// Named values ("_MainTex", "_Color", "_Ratio", ...) for this view alone, over its material's: the shared
    /// material is left as it is.
    /// </summary>
    public MaterialProperties Properties => _properties ??= new MaterialProperties();

    /// <summary>What the view draws with: its material, with <see cref="Properties"/> on top when any are set.</summary>
    public Material DrawnMaterial
    {
        get
        {
            var shared = Material ?? Material.Default;
            if (_properties is not { IsEmpty: false } p) return shared;
            _drawn ??= new Material(shared.Shader, shared.Name);
            // Refreshed every draw, as the shared material may have changed since.
            shared.CopyInto(_drawn, p);
            return _drawn;
        }
    }

    internal static void AddVisible(DrawList list, int cullingMask, Vector3 cameraPosition, Vector3 cameraForward)
    {
        Blended.Clear();
        var frustum = new Frustum(list.View * list.Projection);
        foreach (var v in _enabledViews)
        {
            if (v.Mesh is not { IsDisposed: false } mesh || (cullingMask & (1 << v.Node.Layer)) == 0) continue;
            var world = v.Node.LocalToWorldMatrix;
            var (center, radius) = mesh.BoundingSphere();
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            if (!frustum.MaySee(Vector3.Transform(center, world), radius * scale)) continue;
            var material = v.DrawnMaterial;
            bool blended = material.Shader == ShaderKind.Sprite || material.Color.A < 1f;
            // Opaque meshes are depth-tested, so they go first in any order.
            if (!blended) list.AddMesh(mesh, material, world, int.MinValue);
            else Blended.Add((Vector3.Dot(v.Node.Position - cameraPosition, cameraForward), v));
        }
        // Blended ones cover what is behind them: farther first within one sorting order.
        Blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, v) in Blended) list.AddMesh(v.Mesh!, v.DrawnMaterial, v.Node.LocalToWorldMatrix, v.SortingOrder);
        Blended.Clear();
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => _enabledViews.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => _enabledViews.Remove(this);
}
