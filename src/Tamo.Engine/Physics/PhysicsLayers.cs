namespace Tamo.Engine;

/// <summary>
/// Which layers' shapes meet: a symmetric 32 × 32 matrix, every pair on at first. Two shapes whose layers
/// do not meet neither stop each other nor report contacts. Queries choose their layers by mask instead.
/// </summary>
public static class PhysicsLayers
{
    private static readonly int[] _masks = new int[Layers.Count];

    static PhysicsLayers() => Reset();

    /// <summary>Makes shapes on layers <paramref name="a"/> and <paramref name="b"/> meet or pass through each other.</summary>
    public static void SetMeets(int a, int b, bool meet)
    {
        Check(a);
        Check(b);
        if (meet) { _masks[a] |= 1 << b; _masks[b] |= 1 << a; }
        else { _masks[a] &= ~(1 << b); _masks[b] &= ~(1 << a); }
    }

    /// <summary>True when shapes on the two layers meet; false for a layer outside 0..31.</summary>
    public static bool Meets(int a, int b) => a is >= 0 and < Layers.Count && b is >= 0 and < Layers.Count && (_masks[a] & (1 << b)) != 0;

    /// <summary>The mask of the layers that layer <paramref name="layer"/> meets (0 outside 0..31).</summary>
    public static int MaskOf(int layer) => layer is >= 0 and < Layers.Count ? _masks[layer] : 0;

    internal static void Reset() => Array.Fill(_masks, -1);

    private static void Check(int layer)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }
}
