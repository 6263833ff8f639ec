/*
 * Turns the JSON of an animation entry into the asset it describes. Read derives the asset name
 * and folder from the entry name, parses the text, and hands the root element to the reader its
 * "format" selects. The readers build the clip, graph or override objects, whose constructors
 * check much of the content, and fetch other assets through the resolver callback. Small helpers
 * supply fallbacks for absent fields and refuse numbers that are not finite. Read catches the
 * expected exceptions of all these steps and rethrows them with the entry name in front.
 */
using System.Text.Json;

namespace Tamo.Engine;

/// <summary>
/// Reads the JSON of animation entries, told apart by their "format": "tamo.clip" (a clip), "tamo.animator"
/// (a state machine graph), "tamo.animator-override" (clip swaps over a graph) and "tamo.rig" (a 2D skeletal rig).
/// Assets they name are full asset names, or names beside the entry when they hold no "/". docs/content.md has
/// the layouts. Any fault throws <see cref="InvalidDataException"/> naming the entry.
/// </summary>
internal static class MotionFormat
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static object Read(string entryName, ReadOnlySpan<byte> json, Func<string, Type, Asset?> resolve)
    {
        string name = BundleAssetDecoding.AssetName(entryName);
        // Keeps the trailing slash: "hero/walk.anim" gives "hero/". Without a slash LastIndexOf
        // returns -1, the range is empty and references are resolved as they stand.
        string folder = entryName[..(entryName.LastIndexOf('/') + 1)];
        // A missing asset and one of the wrong type end the same way: the cast yields null and the
        // exception names the reference.
        T Named<T>(string reference) where T : Asset =>
            resolve(reference.Contains('/') ? reference : folder + reference, typeof(T)) as T
            ?? throw new InvalidDataException($"{typeof(T).Name} '{reference}' not found");
        try
        {
            // The elements are views into this document and become invalid when it is disposed on
            // return, so the readers have to copy out strings and numbers and keep no JsonElement.
            using var doc = JsonDocument.Parse(json.ToArray(), Options);
            var root = doc.RootElement;
            // A missing or null format becomes an empty string and ends in the unknown-format
            // error.
            string format = root.TryGetProperty("format", out var f) ? f.GetString() ?? "" : "";
            return format switch
            {
                "tamo.clip" => ReadClip(name, root),
                "tamo.animator" => ReadGraph(name, root, Named<MotionClip>),
                "tamo.animator-override" => ReadOverride(name, root, Named<MotionGraph>, Named<MotionClip>),
                "tamo.rig" => RigFormat.Read(name, root, Named<SpriteAtlas>),
                _ => throw new InvalidDataException($"unknown format \"{format}\" (tamo.clip, tamo.animator, tamo.animator-override or tamo.rig)"),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or InvalidOperationException or KeyNotFoundException or FormatException
                                      or IndexOutOfRangeException)
        {
            // Covers the faults the readers leave unchecked: GetProperty on a missing key, a value
            // of the wrong JSON type, an array that is too short, and the argument checks of the
            // constructors. The cause is kept as the inner exception.
            throw new InvalidDataException($"'{entryName}': {e.Message}", e);
        }
    }

    public static MotionClip ReadClip(string name, JsonElement root)
    {
        var curves = new List<MotionCurve>();
        if (root.TryGetProperty("curves", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                var keys = c.GetProperty("keys");
                int n = keys.GetArrayLength();
                var times = new float[n];
                var values = new float[n];
                int i = 0;
                foreach (var k in keys.EnumerateArray())
                {
                    // A key is an array of time and value. One with a single element throws on
                    // k[1], which Read reports; further elements are ignored.
                    times[i] = Finite(k[0].GetSingle());
                    values[i] = Finite(k[1].GetSingle());
                    i++;
                }
                curves.Add(new MotionCurve(Str(c, "path", ""), Str(c, "property", ""), times, values));
            }
        var events = new List<MotionEvent>();
        if (root.TryGetProperty("events", out var es))
            foreach (var e in es.EnumerateArray())
                events.Add(new MotionEvent(Finite(e.GetProperty("time").GetSingle()), Str(e, "name", ""), Str(e, "param", "")));
        // A length left out is passed as 0, which makes the clip end at its latest key: with keys
        // up to 0.8 the length is 0.8 seconds.
        return new MotionClip(name, Num(root, "length", 0), Bool(root, "loop", false), curves, events);
    }

    static MotionGraph ReadGraph(string name, JsonElement root, Func<string, MotionClip> clip)
    {
        var ps = new List<MotionParam>();
        if (root.TryGetProperty("params", out var pa))
            foreach (var p in pa.EnumerateArray())
            {
                string kind = Str(p, "kind", "float");
                // The default is stored as a float whatever the kind: true gives 1, false 0, a
                // number itself, and an absent one 0. Other JSON types throw.
                ps.Add(new MotionParam(p.GetProperty("name").GetString()!, kind switch
                {
                    "float" => MotionParamKind.Float,
                    "int" => MotionParamKind.Int,
                    "bool" => MotionParamKind.Bool,
                    "trigger" => MotionParamKind.Trigger,
                    _ => throw new InvalidDataException($"parameter kind \"{kind}\" is not float, int, bool or trigger"),
                }, p.TryGetProperty("default", out var d) ? (d.ValueKind == JsonValueKind.True ? 1 : d.ValueKind == JsonValueKind.False ? 0 : d.GetSingle()) : 0));
            }
        var layers = new List<MotionLayer>();
        foreach (var l in root.GetProperty("layers").EnumerateArray())
        {
            var states = new List<MotionState>();
            // A state whose clip is absent or not a string gets none, but a clip that is named and
            // not found fails the whole entry.
            foreach (var s in l.GetProperty("states").EnumerateArray())
                states.Add(new MotionState
                {
                    Name = s.GetProperty("name").GetString()!,
                    Clip = s.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String ? clip(c.GetString()!) : null,
                    Speed = Num(s, "speed", 1),
                    Behaviours = s.TryGetProperty("behaviours", out var b) ? [.. b.EnumerateArray().Select(x => x.GetString()!)] : [],
                });
            var transitions = new List<MotionTransition>();
            // A "from" that is absent, null or "*" means any state. The mere presence of
            // "exitTime" turns the exit time on: 0.5 is used as given, while a value that is no
            // number, such as true, leaves it at 1, one full pass. When the key is absent, the
            // element is Undefined and the 1 goes unused.
            if (l.TryGetProperty("transitions", out var ts))
                foreach (var t in ts.EnumerateArray())
                    transitions.Add(new MotionTransition
                    {
                        From = t.TryGetProperty("from", out var from) && from.GetString() is { } fs && fs != "*" ? fs : null,
                        To = t.GetProperty("to").GetString()!,
                        HasExitTime = t.TryGetProperty("exitTime", out var et),
                        ExitTime = et.ValueKind == JsonValueKind.Number ? Finite(et.GetSingle()) : 1,
                        Duration = Num(t, "duration", 0),
                        Offset = Num(t, "offset", 0),
                        Conditions = t.TryGetProperty("when", out var w) ? [.. w.EnumerateArray().Select(Condition)] : [],
                    });
            // An unnamed layer is numbered by the layers read before it, so the first becomes
            // "layer 0".
            layers.Add(new MotionLayer
            {
                Name = Str(l, "name", "layer " + layers.Count),
                Weight = Num(l, "weight", 1),
                States = states,
                DefaultState = l.TryGetProperty("default", out var ds) ? ds.GetString() : null,
                Transitions = transitions,
            });
        }
        // State and parameter names are still unchecked here; the constructor compares them and
        // throws on duplicates or unknown names.
        return new MotionGraph(name, ps, layers);
    }

    // ["run"] (a trigger or a bool that is on), ["run", "not"], ["speed", ">", 0.1]; tests: if, not, >, <, ==, !=.
    static MotionCondition Condition(JsonElement c)
    {
        string param = c[0].GetString()!;
        int n = c.GetArrayLength();
        // A lone name is the short form of the "if" test. An empty array has already thrown at
        // c[0].
        if (n == 1) return new MotionCondition(param, MotionTest.If);
        string op = c[1].GetString()!;
        var test = op switch
        {
            "if" => MotionTest.If,
            "not" => MotionTest.IfNot,
            ">" => MotionTest.Greater,
            "<" => MotionTest.Less,
            "==" => MotionTest.Equals,
            "!=" => MotionTest.NotEqual,
            _ => throw new InvalidDataException($"condition test \"{op}\" is not if, not, >, <, == or !="),
        };
        // These tests need no threshold, so a third element is ignored. The comparisons below
        // require one, and ["speed", ">"] throws when c[2] is read.
        if (test is MotionTest.If or MotionTest.IfNot) return new MotionCondition(param, test);
        return new MotionCondition(param, test, Finite(c[2].GetSingle()));
    }

    static MotionOverride ReadOverride(string name, JsonElement root, Func<string, MotionGraph> graph, Func<string, MotionClip> clip)
    {
        // The graph is resolved first because the override is built over it; the clip swaps are
        // then added one at a time, and the first clip not found stops the read.
        var o = new MotionOverride(name, graph(root.GetProperty("graph").GetString()!));
        if (root.TryGetProperty("clips", out var cs))
            foreach (var p in cs.EnumerateObject())
                o.Set(p.Name, clip(p.Value.GetString()!));
        return o;
    }

    /// <summary>
    /// A value of another type counts as absent, so "path": 5 reads as the fallback. Num and Bool
    /// are stricter: they use the fallback only when the key is missing, and throw on null or a
    /// wrong type.
    /// </summary>
    internal static string Str(JsonElement e, string key, string fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    internal static float Num(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) ? Finite(v.GetSingle()) : fallback;

    internal static bool Bool(JsonElement e, string key, bool fallback) =>
        e.TryGetProperty(key, out var v) ? v.GetBoolean() : fallback;

    /// <summary>
    /// GetSingle can return infinity for a number beyond the float range, such as 1e50, so a
    /// successful parse alone does not prove the value usable.
    /// </summary>
    internal static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException($"{v} is not a finite number");
}

/// <summary>Reads animation entries (clips, animator graphs, clip swaps, skeletal rigs) outside a bundle: tools check content with it.</summary>
public static class AnimationEntries
{
    /// <summary>
    /// The asset the JSON of <paramref name="entryName"/> describes, naming its assets through <paramref name="resolver"/>;
    /// throws <see cref="InvalidDataException"/> naming the entry and the fault.
    /// </summary>
    public static Asset Read(string entryName, byte[] json, IAssetResolver resolver) =>
        (Asset)MotionFormat.Read(entryName, json, resolver.Resolve);
}
