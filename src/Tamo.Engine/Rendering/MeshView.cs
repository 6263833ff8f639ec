namespace Tamo.Engine;

/// <summary>Draws a mesh with a material at its node's place, for every camera that sees its layer.</summary>
public sealed class MeshView : Component
{
    private static readonly List<MeshView> _enabledViews = [];

    // Public fields are what scene files store.
    public Mesh? Mesh;

    /// <summary>None draws with <see cref="Tamo.Engine.Material.Default"/>.</summary>
    public Material? Material;

    /// <summary>Blended meshes draw after opaque ones, by this order (as sprites).</summary>
    public int SortingOrder;

    internal static void AddVisible(DrawList list, int cullingMask)
    {
        foreach (var v in _enabledViews)
        {
            if (v.Mesh is not { IsDisposed: false } mesh || (cullingMask & (1 << v.Node.Layer)) == 0) continue;
            var material = v.Material ?? Material.Default;
            bool blended = material.Shader == ShaderKind.Sprite || material.Color.A < 1f;
            // Opaque meshes are depth-tested, so they go first in any order.
            list.AddMesh(mesh, material, v.Node.LocalToWorldMatrix, blended ? v.SortingOrder : int.MinValue);
        }
    }

    protected override void OnEnabled() => _enabledViews.Add(this);

    protected override void OnDisabled() => _enabledViews.Remove(this);
}
