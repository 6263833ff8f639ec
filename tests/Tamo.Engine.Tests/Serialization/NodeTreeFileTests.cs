/*
 * Checks the node tree format by saving, parsing and building trees of nodes with the Everything
 * component, whose fields cover the supported value kinds. Save turns a live tree into JSON, Parse
 * checks the text and reports faults with file and node, and Build creates the nodes, resolves
 * references by id and asks a resolver for assets by name. Some faults therefore surface in Parse
 * and others only in Build, and the tests keep the two apart. Missing assets and references that
 * leave the tree are warnings rather than errors.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Serialization;

public enum Mood { Calm, Angry }

[Serializable]
public class Stats
{
    public int Hp;
    public List<float> Resist = [];
    public Node? Home;
}

/// <summary>
/// Holds scalars, vectors, collections, a nested serializable object and references to a node, a
/// component and an asset. The public fields are stored by default, so adding one here also extends
/// the text compared in the round trip.
/// </summary>
public class Everything : Component
{
    public bool Flag;
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public string? Title;
    public char Letter;
    public Mood Mood;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public Color Tint;
    public Rect Area;
    public int[] Numbers = [];
    public List<string> Words = [];
    public Stats? Stats;
    public Node? Target;
    public Everything? Other;
    public TextAsset? Notes;
    /// <summary>
    /// Private fields are left out unless marked Stored. Of these two, only this one survives a
    /// save; the next comes back as its initial 5.
    /// </summary>
    [Stored] private int _hidden;
    private int _transient = 5;
    /// <summary>
    /// Starts at -1 so that a component whose OnCreated never ran can be told from one that saw a
    /// Count of 0.
    /// </summary>
    public int SeenCountAtCreation { get; private set; } = -1;

    public int Hidden { get => _hidden; set => _hidden = value; }
    public int Transient { get => _transient; set => _transient = value; }

    /// <summary>
    /// Copies Count at creation time, which shows whether the stored fields were already filled in
    /// when OnCreated was called.
    /// </summary>
    protected override void OnCreated() => SeenCountAtCreation = Count;
}

public class NodeTreeFileTests : EngineTest
{
    private sealed class MapResolver(Dictionary<string, Asset> assets) : IAssetResolver
    {
        /// <summary>
        /// A name that isn't in the map gives null, which is how the tests produce a missing asset;
        /// the requested type is ignored.
        /// </summary>
        public Asset? Resolve(string name, Type assetType) => assets.GetValueOrDefault(name);
    }

    [Fact]
    public void A_saved_tree_loads_back_with_every_value_and_internal_reference()
    {
        Layers.SetName(9, "Enemy");
        var notes = new TextAsset("docs/notes", "hello");
        var root = new Node("root") { LocalPosition = new(1, 2, 3), LocalScale = new(2, 2, 2), Tag = "Player" };
        root.LocalEulerAngles = new(0, 90, 0);
        var child = new Node("child", root) { Layer = 9 };
        child.SetActive(false);
        var a = root.AddComponent<Everything>();
        var b = child.AddComponent<Everything>();
        b.Enabled = false;
        // Values picked to expose lossy writing: long.MaxValue doesn't fit a double exactly, 0.1f
        // has no exact binary form, and the title holds a quote and a non-ASCII character that
        // need correct escaping.
        a.Flag = true; a.Count = 42; a.Big = long.MaxValue; a.Speed = 0.1f; a.Precise = Math.PI; a.Title = "t\"q\u4e2d";
        a.Letter = 'x'; a.Mood = Mood.Angry; a.V2 = new(1, 2); a.V3 = new(3, 4, 5); a.V4 = new(6, 7, 8, 9);
        a.Q = Quaternion.Normalize(new(0.1f, 0.2f, 0.3f, 0.9f)); a.Tint = new Color(0.5f, 0.25f, 1, 0.75f); a.Area = new Rect(1, 2, 30, 40);
        // Home points from inside a nested object back to a node of the tree, so references must
        // be followed below the component's own fields too.
        a.Numbers = [1, -2, 3]; a.Words = ["a", "b"]; a.Stats = new Stats { Hp = 7, Resist = [0.5f], Home = child };
        a.Target = child; a.Other = b; a.Notes = notes; a.Hidden = 11; a.Transient = 99;

        string json = NodeTreeFile.Save(root);
        var tree = NodeTreeFile.Parse(json, "test.tree.json");
        // Build returns the roots in a list; this file has one, hence [0]. The resolver hands back
        // the same notes instance, which lets the asset be compared by identity.
        var copy = tree.Build(resolver: new MapResolver(new() { ["docs/notes"] = notes }))[0];

        var ca = copy.GetComponent<Everything>()!;
        var cchild = copy.Find("child")!;
        var cb = cchild.GetComponent<Everything>()!;
        Assert.Equal(("root", "Player"), (copy.Name, copy.Tag));
        Assert.True(Vector3.Distance(new(1, 2, 3), copy.LocalPosition) < 1e-6f);
        Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: near 1 means equal whatever the sign.
        Assert.True(MathF.Abs(Quaternion.Dot(root.LocalRotation, copy.LocalRotation)) > 0.99999f);
        Assert.False(cchild.ActiveSelf);
        Assert.Equal(9, cchild.Layer);
        Assert.False(cb.Enabled);
        Assert.Equal((true, 42, long.MaxValue, 0.1f, Math.PI, "t\"q\u4e2d", 'x', Mood.Angry), (ca.Flag, ca.Count, ca.Big, ca.Speed, ca.Precise, ca.Title, ca.Letter, ca.Mood));
        Assert.Equal((a.V2, a.V3, a.V4, a.Q, a.Tint, a.Area), (ca.V2, ca.V3, ca.V4, ca.Q, ca.Tint, ca.Area));
        Assert.Equal([1, -2, 3], ca.Numbers);
        Assert.Equal(["a", "b"], ca.Words);
        Assert.Equal(7, ca.Stats!.Hp);
        Assert.Equal([0.5f], ca.Stats.Resist);
        // The references must lead to the copy's own child and component, not to those of the tree
        // that was saved.
        Assert.Same(cchild, ca.Stats.Home);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Other);
        Assert.Same(notes, ca.Notes);
        Assert.Equal(11, ca.Hidden);
        // The source had 99 here; 5 is the field initializer's value, so the field wasn't written.
        Assert.Equal(5, ca.Transient);
        // 42 rather than -1 or 0 means the fields were set before OnCreated ran.
        Assert.Equal(42, ca.SeenCountAtCreation);

        // Saving the loaded copy gives the same text: nothing is lost or reordered.
        Assert.Equal(json, NodeTreeFile.Save(copy));
    }

    /// <summary>
    /// Pairs a faulty file with a piece of the expected message. The node path is joined with
    /// slashes, as in a/b for a child, and the component type follows in brackets where a field is
    /// at fault. The last row is cut-off JSON, which must come out as the same exception type and
    /// not as a raw parser error.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"roots":[{"name":"a","children":[{"name":"b","components":[{"type":"NoSuchThing"}]}]}]}""", "bad.tree.json: a/b: unknown component type \"NoSuchThing\"" },
        { """{"roots":[{"name":"a","components":[{"type":"Everything","fields":{"Nope":1}}]}]}""", "bad.tree.json: a (Everything): Everything has no stored field \"Nope\"" },
        { """{"roots":[{"name":"a","components":[{"type":"Everything","fields":{"Count":"x"}}]}]}""", "bad.tree.json: a (Everything): field Count:" },
        { """{"roots":[{"name":"a","components":[{"type":"Everything","fields":{"V3":[1,2]}}]}]}""", "field V3: expected an array of 3 numbers" },
        { """{"roots":[{"name":"a","components":[{"type":"Everything","fields":{"Target":{"ref":5}}}]}]}""", "a (Everything).Target: reference to unknown id 5" },
        { """{"roots":[{"name":"a","components":[{"type":"Everything","fields":{"Mood":"Sleepy"}}]}]}""", "\"Sleepy\" is not a Mood" },
        { """{"roots":[{"id":1,"name":"a","children":[{"id":1,"name":"b"}]}]}""", "a/b: id 1 is used twice" },
        { """{"roots":[{"name":"a","layer":40}]}""", "a: layer must be 0..31" },
        { """{"roots":[{"name":"a","colour":1}]}""", "unknown node property \"colour\"" },
        { """{"nodes":[]}""", "\"roots\" (an array of nodes) is missing" },
        { """{"roots":[""", "bad.tree.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_an_error_naming_the_file_and_the_node(string json, string expected)
    {
        // Parse alone must throw, so these faults are found before any node is built.
        var e = Assert.Throws<NodeTreeException>(() => NodeTreeFile.Parse(json, "bad.tree.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_reference_of_the_wrong_type_fails_the_build_and_leaves_nothing_behind()
    {
        // Id 1 exists, so parsing succeeds; only Build finds that it names a node where the Other
        // field needs an Everything component.
        const string json = """{"roots":[{"id":1,"name":"a","components":[{"id":2,"type":"Everything","fields":{"Other":{"ref":1}}}]}]}""";
        var tree = NodeTreeFile.Parse(json, "t.tree.json");
        var e = Assert.Throws<NodeTreeException>(() => tree.Build());
        Assert.Contains("t.tree.json: a (Everything): id 1 is a Node, not a Everything", e.Message);
        // The node had to be created before its references could be checked, so a failed build
        // must remove it from the scene again.
        Assert.Equal(0, Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void A_missing_asset_leaves_the_field_empty_with_a_warning()
    {
        const string json = """{"roots":[{"name":"a","components":[{"type":"Everything","fields":{"Notes":{"asset":"gone"}}}]}]}""";
        // An empty map makes the lookup of "gone" return null; the build still succeeds and the
        // field stays null.
        var node = NodeTreeFile.Parse(json, "t.tree.json").Build(resolver: new MapResolver([]))[0];
        Assert.Null(node.GetComponent<Everything>()!.Notes);
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("asset \"gone\" not found"));
    }

    [Fact]
    public void Saving_a_reference_outside_the_tree_writes_empty_and_warns()
    {
        // This node is a separate root, so it gets no id in the saved text and the reference to it
        // can't be written.
        var outside = new Node("outside");
        var root = new Node("root");
        root.AddComponent<Everything>().Target = outside;
        var json = NodeTreeFile.Save(root);
        var copy = NodeTreeFile.Parse(json, "t").Build()[0];
        Assert.Null(copy.GetComponent<Everything>()!.Target);
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("outside the saved tree"));
    }
}
