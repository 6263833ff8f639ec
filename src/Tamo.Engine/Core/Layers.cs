namespace Tamo.Engine;

/// <summary>The 32 node layers: index 0..31, each with a name; masks have bit n set for layer n.</summary>
public static class Layers
{
    /// <summary>How many layers there are.</summary>
    public const int Count = 32;

    private static readonly string[] _names = new string[Count];

    static Layers() => Reset();

    /// <summary>The name of a layer, or "" when it has none or the index is out of range.</summary>
    public static string IndexToName(int index) => index is >= 0 and < Count ? _names[index] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToIndex(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>Names layer <paramref name="index"/>; an empty name makes it unnamed.</summary>
    public static void SetName(int index, string name)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "layers are 0..31");
        _names[index] = name ?? "";
    }

    /// <summary>A mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int i = NameToIndex(name);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The mask with only layer <paramref name="index"/> set; 0 for an index out of range.</summary>
    public static int MaskOf(int index) => index is >= 0 and < Count ? 1 << index : 0;

    /// <summary>Whether <paramref name="mask"/> has layer <paramref name="index"/> set.</summary>
    public static bool Contains(int mask, int index) => index is >= 0 and < Count && (mask & (1 << index)) != 0;

    internal static void Reset()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "UI";
    }
}
