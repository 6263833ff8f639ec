/*
 * Checks how BuiltInAssets loads, caches and unloads assets, using a temporary folder in place of
 * the real read-only asset folder. xUnit makes a new instance per test, so the constructor writes
 * a fresh text and a saved node tree under builtin/ui, and disposal deletes them. Load then takes
 * paths relative to builtin, without an extension, and the requested type decides between template
 * and text.
 */
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Serialization;

public class BuiltInAssetsTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tamo-builtin").FullName;

    public BuiltInAssetsTests()
    {
        Folders.ReadOnlyAssets = _dir;
        Directory.CreateDirectory(Path.Combine(_dir, "builtin", "ui"));
        // The text begins with a byte order mark, while the test expects plain "hi there", so
        // loading has to strip it.
        File.WriteAllText(Path.Combine(_dir, "builtin", "ui", "readme.txt"), "\uFEFFhi there");
        var root = new Node("ui_alert");
        new Node("Title", root);
        File.WriteAllText(Path.Combine(_dir, "builtin", "ui", "ui_alert.tree.json"), NodeTreeFile.Save(root));
        Node.DestroyImmediate(root);
    }

    /// <summary>
    /// Implemented explicitly so that xUnit's call through the interface lands here first; the
    /// inner Dispose() is the inherited one.
    /// </summary>
    void IDisposable.Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Dispose();
    }

    [Fact]
    public void Loads_templates_and_texts_by_path_without_extension_and_caches_them()
    {
        var template = BuiltInAssets.Load<NodeTemplate>("ui/ui_alert")!;
        Assert.Equal("ui/ui_alert", template.Name);
        var a = template.Instantiate();
        var b = Node.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.NotNull(a.Find("Title"));
        Assert.Same(template, BuiltInAssets.Load<NodeTemplate>("ui/ui_alert"));
        Assert.Equal("hi there", BuiltInAssets.Load<TextAsset>("ui/readme")!.Text);
    }

    [Theory]
    [InlineData("ui/missing")]
    [InlineData("../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("ui//readme")]
    public void Missing_or_escaping_paths_give_null_with_a_log_line(string path)
    {
        Assert.Null(BuiltInAssets.Load<TextAsset>(path));
        Assert.Contains(Logs, l => l.Kind is LogKind.Warning or LogKind.Error && l.Message.Contains(path));
    }

    public class Holder : Component
    {
        public TextAsset? Text;
    }

    [Fact]
    public void UnloadUnused_keeps_referenced_and_held_assets_and_lets_the_rest_go()
    {
        var referenced = BuiltInAssets.Load<TextAsset>("ui/readme")!;
        new Node("holder").AddComponent<Holder>().Text = referenced;
        // Loaded in a separate method so that no local of this test keeps the asset alive through
        // the collection below.
        var weak = LoadAndDrop();
        var held = BuiltInAssets.Load<NodeTemplate>("ui/ui_alert")!;

        BuiltInAssets.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Same(referenced, BuiltInAssets.Load<TextAsset>("ui/readme"));
        Assert.Same(held, BuiltInAssets.Load<NodeTemplate>("ui/ui_alert"));
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Inlining would put the strong reference in the caller's frame, where it could outlive the
    /// call and keep the weak target alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAndDrop()
    {
        File.Copy(Path.Combine(Folders.ReadOnlyAssets, "builtin", "ui", "readme.txt"), Path.Combine(Folders.ReadOnlyAssets, "builtin", "ui", "other.txt"));
        return new WeakReference<TextAsset>(BuiltInAssets.Load<TextAsset>("ui/other")!);
    }
}
