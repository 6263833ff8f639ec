namespace Tamo.Engine;

/// <summary>A bone's rest pose: relative to its parent, in UI units, degrees counter-clockwise, y up.</summary>
/// <param name="Name">The bone's name, unique in the rig.</param>
/// <param name="Parent">Index of the parent bone (always before this one), or -1 for the root.</param>
/// <param name="X">Offset from the parent, x.</param>
/// <param name="Y">Offset from the parent, y.</param>
/// <param name="Rotation">Rotation in degrees.</param>
/// <param name="ScaleX">Scale along the bone's own x.</param>
/// <param name="ScaleY">Scale along the bone's own y.</param>
public sealed record RigBone(string Name, int Parent, float X, float Y, float Rotation, float ScaleX = 1, float ScaleY = 1);

/// <summary>
/// A slot: where a bone shows a sprite of the rig's atlas, placed by an offset and rotation in the bone's space.
/// Slots draw in their order, the first one furthest back.
/// </summary>
/// <param name="Name">The slot's name.</param>
/// <param name="Bone">Index of the bone carrying it.</param>
/// <param name="Sprite">The sprite shown at rest, or null for none.</param>
/// <param name="X">Offset of the sprite's pivot in the bone's space, x.</param>
/// <param name="Y">Offset of the sprite's pivot in the bone's space, y.</param>
/// <param name="Rotation">Rotation of the sprite in the bone's space, degrees.</param>
public sealed record RigSlot(string Name, int Bone, Sprite? Sprite, float X = 0, float Y = 0, float Rotation = 0);

/// <summary>Keys of one bone in an animation: rotation added to the rest (degrees), offset added to the rest, scale multiplying the rest.</summary>
public sealed class RigBoneTrack
{
    /// <summary>Index of the bone.</summary>
    public required int Bone { get; init; }
    /// <summary>Rotation keys (time, degrees), or null.</summary>
    public RigKeys? Rotate { get; init; }
    /// <summary>Offset keys (time, x, y), or null.</summary>
    public RigKeys? Translate { get; init; }
    /// <summary>Scale keys (time, x, y), or null.</summary>
    public RigKeys? Scale { get; init; }
}

/// <summary>Keys of one slot: the sprite shown from each key's time on (null hides the slot).</summary>
/// <param name="Slot">Index of the slot.</param>
/// <param name="Times">Key times, ascending.</param>
/// <param name="Sprites">The sprite of each key.</param>
public sealed record RigSlotTrack(int Slot, float[] Times, Sprite?[] Sprites);

/// <summary>Keyed values sampled linearly: each key is a time and <see cref="Width"/> values.</summary>
public sealed class RigKeys
{
    readonly float[] _times;
    readonly float[] _values;

    /// <summary>Keys with <paramref name="width"/> values each; times ascending, at least one key.</summary>
    public RigKeys(float[] times, float[] values, int width)
    {
        if (times.Length == 0 || values.Length != times.Length * width)
            throw new ArgumentException("keys need at least one time and as many values as times");
        if (!Array.TrueForAll(times, float.IsFinite) || !Array.TrueForAll(values, float.IsFinite))
            throw new ArgumentException("keys must be finite numbers");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"key times must not go back ({times[i - 1]} then {times[i]})");
        _times = times;
        _values = values;
        Width = width;
    }

    /// <summary>Values per key.</summary>
    public int Width { get; }

    /// <summary>Value <paramref name="component"/> at <paramref name="time"/>; held before the first and after the last key.</summary>
    public float Sample(float time, int component = 0)
    {
        var t = _times;
        int last = t.Length - 1;
        if (time <= t[0]) return _values[component];
        if (time >= t[last]) return _values[last * Width + component];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        float f = (time - t[lo]) / (t[hi] - t[lo]);
        float a = _values[lo * Width + component], b = _values[hi * Width + component];
        return a + (b - a) * f;
    }
}

/// <summary>A named animation of a rig.</summary>
public sealed class RigAnimation
{
    /// <summary>The animation's name.</summary>
    public required string Name { get; init; }
    /// <summary>Seconds of one pass.</summary>
    public required float Duration { get; init; }
    /// <summary>Passes played when a play asks for the default: 0 repeats forever.</summary>
    public int PlayTimes { get; init; }
    /// <summary>The bones it moves.</summary>
    public IReadOnlyList<RigBoneTrack> Bones { get; init; } = [];
    /// <summary>The slots whose sprite it changes.</summary>
    public IReadOnlyList<RigSlotTrack> Slots { get; init; } = [];
}

/// <summary>
/// A 2D skeletal character: bones in a tree, slots showing sprites on bones, and animations of them.
/// Shared by every <see cref="RigView"/> showing it; read from bundles (".rig" entries) or made by code.
/// </summary>
public sealed class RigData : Asset
{
    /// <summary>Makes and checks a rig: each bone's parent comes before it, slots name existing bones, names are unique.</summary>
    public RigData(string name, IReadOnlyList<RigBone> bones, IReadOnlyList<RigSlot> slots, IReadOnlyList<RigAnimation> animations) : base(name)
    {
        Bones = [.. bones];
        Slots = [.. slots];
        Animations = [.. animations];
        if (Bones.Count == 0) throw new ArgumentException($"rig '{name}' has no bone");
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Parent >= i || Bones[i].Parent < -1 || (i > 0 && Bones[i].Parent < 0))
                throw new ArgumentException($"rig '{name}': bone '{Bones[i].Name}' must have a parent listed before it (only the first bone is the root)");
        foreach (var s in Slots)
            if (s.Bone < 0 || s.Bone >= Bones.Count) throw new ArgumentException($"rig '{name}': slot '{s.Name}' names no bone");
        var seen = new HashSet<string>();
        foreach (var a in Animations)
        {
            if (!seen.Add(a.Name)) throw new ArgumentException($"rig '{name}' has two animations '{a.Name}'");
            if (!(a.Duration > 0) || !float.IsFinite(a.Duration)) throw new ArgumentException($"rig '{name}': animation '{a.Name}' needs a duration above 0");
        }
    }

    /// <summary>The bones, each after its parent; the first is the root.</summary>
    public IReadOnlyList<RigBone> Bones { get; }
    /// <summary>The slots in drawing order.</summary>
    public IReadOnlyList<RigSlot> Slots { get; }
    /// <summary>The animations.</summary>
    public IReadOnlyList<RigAnimation> Animations { get; }

    /// <summary>The named animation, or null.</summary>
    public RigAnimation? FindAnimation(string name)
    {
        foreach (var a in Animations) if (a.Name == name) return a;
        return null;
    }

    /// <summary>Index of the named bone, or -1.</summary>
    public int BoneIndex(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }
}
