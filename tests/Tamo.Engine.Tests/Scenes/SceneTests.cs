/*
 * Exercises scene loading and unloading from the build list, from files and from other sources, in
 * single and additive mode. A load called between frames is complete when it returns, while one
 * called inside a frame waits for that frame's end; asynchronous loads advance as frames run.
 * Wiring components append their creation and start steps to one static list, which lets tests
 * check the order across nodes.
 */
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.SceneFlow;

public class SceneTests : EngineTest
{
    /// <summary>Looks up a sibling in its creation step; the sibling must exist already but must not have started.</summary>
    public class Wiring : Component
    {
        public string Peer = "";
        /// <summary>
        /// Static, so the nodes write to one list in call order; it outlives a single test and must
        /// be cleared between them.
        /// </summary>
        public static readonly List<string> Order = [];

        protected override void OnCreated() => Order.Add($"created {Node.Name}");
        protected override void OnStart() => Order.Add($"start {Node.Name}");
    }

    private static void BuildScene(string prefix, int count)
    {
        for (int i = 0; i < count; i++) new Node($"{prefix}{i}").AddComponent<Wiring>();
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so the list is empty when a test begins.
    /// </summary>
    public SceneTests() => Wiring.Order.Clear();

    [Fact]
    public void Loading_a_scene_runs_every_creation_step_before_any_start_step()
    {
        Scenes.AddToBuildList("boot", () => BuildScene("b", 3));
        Scenes.Load(0);
        Frames(1);
        Assert.Equal(["created b0", "created b1", "created b2", "start b0", "start b1", "start b2"], Wiring.Order);
        Assert.Equal("boot", Scenes.ActiveScene.Name);
        Assert.Equal(0, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Single_loads_replace_scenes_but_keep_survivors_and_additive_loads_add()
    {
        Scenes.AddToBuildList("boot", () => { new Node("CRoot"); new Node("bootOnly"); });
        Scenes.AddToBuildList("level", () => new Node("levelNode"));
        Scenes.AddToBuildList("overlay", () => new Node("overlayNode"));
        Scenes.Load("boot");
        var root = Node.FindByPath("CRoot")!;
        var bootOnly = Node.FindByPath("bootOnly")!;
        // Must be marked before the next single load, which destroys unmarked nodes such as
        // bootOnly.
        Node.KeepAcrossScenes(root);

        Scenes.Load("level");
        Assert.True(bootOnly.IsDestroyed);
        Assert.False(root.IsDestroyed);
        Assert.Same(root, Node.FindByPath("CRoot"));

        Scenes.Load("overlay", SceneLoadMode.Additive);
        // The surviving CRoot does not keep the boot scene in the list, and the additive load
        // leaves the active scene as it was.
        Assert.Equal(["level", "overlay"], Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("level", Scenes.ActiveScene.Name);
        Assert.NotNull(Node.FindByName("levelNode"));
        Assert.NotNull(Node.FindByName("overlayNode"));

        Assert.True(Scenes.Unload(Scenes.GetLoadedScene("overlay")!));
        Assert.Null(Node.FindByName("overlayNode"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        Scenes.AddToBuildList("a", () => new Node("inA"));
        Scenes.AddToBuildList("b", () => new Node("inB"));
        Scenes.Load("a");
        var inA = Node.FindByName("inA")!;
        bool seenDuringFrame = false;
        GameLoop.Render += () =>
        {
            // Limits the handler to the frame numbered 1, so the load is asked for once.
            if (Clock.FrameCount != 1) return;
            Scenes.Load("b");
            // Read right after the call: the old scene's node must still be alive here and
            // destroyed once the frame is over.
            seenDuringFrame = !inA.IsDestroyed;
        };
        Frames(1);
        Assert.True(seenDuringFrame);
        Assert.True(inA.IsDestroyed);
        Assert.NotNull(Node.FindByName("inB"));
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        Scenes.AddToBuildList("boot", () => new Node("boot"));
        Scenes.AddToBuildList("level", () => BuildScene("l", 2));
        Scenes.Load(0);
        var op = Scenes.LoadAsync("level");
        // Set before any frame runs, or the load could activate before the checks below.
        op.AllowActivation = false;
        Frames(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(Node.FindByName("boot"));

        op.AllowActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("level", op.Scene!.Name);
        Assert.Null(Node.FindByName("boot"));
        Assert.Equal(["created l0", "created l1", "start l0", "start l1"], Wiring.Order);
    }

    [Fact]
    public void A_scene_file_loads_and_a_broken_one_fails_without_touching_the_loaded_scenes()
    {
        string dir = Directory.CreateTempSubdirectory("tamo-scenes").FullName;
        try
        {
            var root = new Node("CRoot");
            new Node("CanvasMain", root).AddComponent<Wiring>().Peer = "x";
            NodeTreeFile.SaveToFile([root], Path.Combine(dir, "boot.tree.json"));
            // Removes the built tree so that the lookup below can only find nodes loaded from the
            // file.
            Node.DestroyImmediate(root);
            File.WriteAllText(Path.Combine(dir, "broken.tree.json"), """{"roots":[{"name":"a","components":[{"type":"Missing"}]}]}""");

            // The result is the index in the build list, 0 for the first entry. The scene is then
            // loaded as "boot", the file name without .tree.json.
            Assert.Equal(0, Scenes.AddFileToBuildList(Path.Combine(dir, "boot.tree.json")));
            Scenes.AddFileToBuildList(Path.Combine(dir, "broken.tree.json"));
            Scenes.Load("boot");
            var canvas = Node.FindByPath("CRoot/CanvasMain")!;
            Assert.Equal("x", canvas.GetComponent<Wiring>()!.Peer);

            var op = Scenes.LoadAsync("broken");
            Frames(1);
            // A failed load still counts as done, so a caller has to look at Scene or Error to
            // tell it from a success.
            Assert.True(op.IsDone);
            Assert.Null(op.Scene);
            Assert.Contains("unknown component type \"Missing\"", op.Error);
            Assert.False(canvas.IsDestroyed);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private sealed class MemorySource(string name, string json) : ISceneSource
    {
        /// <summary>
        /// Null for another name means that this source does not have the scene.
        /// </summary>
        public NodeTree? FindScene(string sceneName) => sceneName == name ? NodeTreeFile.Parse(json, name) : null;
    }

    [Fact]
    public void Scenes_outside_the_build_list_come_from_scene_sources_and_unloads_wait_for_the_frame_end()
    {
        Scenes.AddToBuildList("boot", () => new Node("boot"));
        Scenes.Load(0);
        Scenes.AddSource(new MemorySource("battle", """{"roots":[{"name":"arena"}]}"""));
        var op = Scenes.LoadAsync("battle", SceneLoadMode.Additive);
        Frames(2);
        Assert.True(op.IsDone);
        // The scene came from a source and has no place in the build list, hence -1.
        Assert.Equal(-1, op.Scene!.BuildIndex);
        var arena = Node.FindByPath("arena")!;

        bool aliveInFrame = false;
        GameLoop.Render += () =>
        {
            if (Scenes.GetLoadedScene("battle") == null) return;
            Assert.True(Scenes.Unload("battle"));
            aliveInFrame = !arena.IsDestroyed;
        };
        Frames(1);
        Assert.True(aliveInFrame);
        Assert.True(arena.IsDestroyed);
        Assert.Equal(["boot"], Scenes.Loaded.Select(s => s.Name));
        // boot is now the only scene loaded, and unloading it is refused with false.
        Assert.False(Scenes.Unload("boot"));
        Assert.Throws<ArgumentException>(() => Scenes.Load("nowhere"));
    }
}
