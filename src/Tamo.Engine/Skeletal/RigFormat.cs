/*
 * Builds a RigData from parsed JSON, turning the names in the text into the indexes the rig uses.
 * Read goes through bones, slots and animations in that order, because slots look up bones and
 * animation tracks look up both. Broken names and malformed keys throw InvalidDataException here,
 * while the constructors of RigKeys and RigData check the finished parts and throw
 * ArgumentException.
 */
using System.Text.Json;

namespace Tamo.Engine;

/// <summary>Reads the JSON of a rig entry ("tamo.rig"); docs/content.md has the layout.</summary>
internal static class RigFormat
{
    public static RigData Read(string name, JsonElement root, Func<string, SpriteAtlas> atlasOf)
    {
        // The atlas is optional, but without one any sprite given by name fails in SpriteNamed; a
        // JSON null still works and means no sprite.
        var atlas = root.TryGetProperty("atlas", out var a) ? atlasOf(a.GetString()!) : null;
        Sprite? SpriteNamed(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            string s = e.GetString()!;
            return atlas?.GetSprite(s) ?? throw new InvalidDataException($"rig '{name}': sprite '{s}' is not in its atlas");
        }
        var bones = new List<RigBone>();
        var boneIndex = new Dictionary<string, int>();
        foreach (var b in root.GetProperty("bones").EnumerateArray())
        {
            string bone = b.GetProperty("name").GetString()!;
            int parent = -1;
            // Without a "parent" property the lookup is skipped and parent stays -1, which the
            // RigData constructor accepts for the first bone only. The bone's own name is added
            // after this test, so a bone cannot be its own parent and a parent's index is lower
            // than its child's.
            if (b.TryGetProperty("parent", out var p) && !boneIndex.TryGetValue(p.GetString()!, out parent))
                throw new InvalidDataException($"rig '{name}': bone '{bone}' names parent '{p.GetString()}', which is not listed before it");
            // The count before the Add below is the index this bone will get, so the dictionary
            // and the list must grow together. Slots follow the same pattern.
            if (!boneIndex.TryAdd(bone, bones.Count)) throw new InvalidDataException($"rig '{name}' has two bones '{bone}'");
            bones.Add(new RigBone(bone, parent, N(b, "x", 0), N(b, "y", 0), N(b, "rotation", 0), N(b, "scaleX", 1), N(b, "scaleY", 1)));
        }
        int Bone(string bone) => boneIndex.TryGetValue(bone, out int i) ? i : throw new InvalidDataException($"rig '{name}': no bone '{bone}'");
        var slots = new List<RigSlot>();
        var slotIndex = new Dictionary<string, int>();
        foreach (var s in root.GetProperty("slots").EnumerateArray())
        {
            string slot = s.GetProperty("name").GetString()!;
            if (!slotIndex.TryAdd(slot, slots.Count)) throw new InvalidDataException($"rig '{name}' has two slots '{slot}'");
            slots.Add(new RigSlot(slot, Bone(s.GetProperty("bone").GetString()!),
                s.TryGetProperty("sprite", out var sp) ? SpriteNamed(sp) : null, N(s, "x", 0), N(s, "y", 0), N(s, "rotation", 0)));
        }
        var animations = new List<RigAnimation>();
        // Animations may be missing altogether, whereas "bones" and "slots" are fetched with
        // GetProperty, which throws when they are absent.
        if (root.TryGetProperty("animations", out var anims))
            foreach (var an in anims.EnumerateObject())
            {
                var boneTracks = new List<RigBoneTrack>();
                if (an.Value.TryGetProperty("bones", out var bt))
                    foreach (var t in bt.EnumerateObject())
                        boneTracks.Add(new RigBoneTrack
                        {
                            Bone = Bone(t.Name),
                            Rotate = Keys(t.Value, "rotate", 1),
                            Translate = Keys(t.Value, "translate", 2),
                            Scale = Keys(t.Value, "scale", 2),
                        });
                var slotTracks = new List<RigSlotTrack>();
                if (an.Value.TryGetProperty("slots", out var st))
                    foreach (var t in st.EnumerateObject())
                    {
                        if (!slotIndex.TryGetValue(t.Name, out int si)) throw new InvalidDataException($"rig '{name}': no slot '{t.Name}'");
                        // Each key is a [time, sprite] pair. They are copied to an array because
                        // the next line goes over them twice, once for the times and once for the
                        // sprites; a null sprite hides the slot from that time on.
                        var keys = t.Value.EnumerateArray().ToArray();
                        slotTracks.Add(new RigSlotTrack(si, [.. keys.Select(k => MotionFormat.Finite(k[0].GetSingle()))], [.. keys.Select(k => SpriteNamed(k[1]))]));
                    }
                // A missing duration becomes 0, which the RigData constructor rejects, so it is
                // required in effect. Negative play times are raised to 0, which repeats forever.
                animations.Add(new RigAnimation
                {
                    Name = an.Name,
                    Duration = N(an.Value, "duration", 0),
                    PlayTimes = an.Value.TryGetProperty("playTimes", out var pt) ? Math.Max(0, pt.GetInt32()) : 0,
                    Bones = boneTracks,
                    Slots = slotTracks,
                });
            }
        return new RigData(name, bones, slots, animations);
    }

    static float N(JsonElement e, string key, float fallback) => MotionFormat.Num(e, key, fallback);

    // [[time, v…], …] with `width` values after each time.
    static RigKeys? Keys(JsonElement track, string key, int width)
    {
        // A channel that is not in the track gives null, but an empty array does not: it reaches
        // the RigKeys constructor, which demands at least one key.
        if (!track.TryGetProperty(key, out var keys)) return null;
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new float[n * width];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            if (k.GetArrayLength() != width + 1) throw new InvalidDataException($"a {key} key has {width + 1} numbers: time and {width} values");
            times[i] = MotionFormat.Finite(k[0].GetSingle());
            // Values lie flat, key after key: with width 2, [[0, 5, 6], [1, 7, 8]] gives times 0,
            // 1 and values 5, 6, 7, 8, so the second key starts at index 1 * 2. RigKeys.Sample
            // reads them by the same formula.
            for (int c = 0; c < width; c++) values[i * width + c] = MotionFormat.Finite(k[c + 1].GetSingle());
            i++;
        }
        return new RigKeys(times, values, width);
    }
}
