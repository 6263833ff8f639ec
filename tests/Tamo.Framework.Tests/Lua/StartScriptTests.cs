/*
 * Runs the entry script start.start in a real Lua component and checks the lines it logs. The
 * constructor builds a node with the bridge, the asset loader and Lua, points Lua at the
 * repository's content folder and runs the script, so a test begins with "started on Desktop"
 * already logged. The tests then send events through the dispatcher or step the engine, and
 * compare the "[start] " lines. The bridge, loader and module manager are static instances, so
 * Dispose must clear them before the next test builds its own.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

/// <summary>The demo content's entry module, run from its source in the content folder.</summary>
public sealed class StartScriptTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly LuaLog _log = new();
    private readonly CLua _lua;
    private readonly CEventDispatch _dispatch;

    public StartScriptTests()
    {
        var root = new Node("CRoot");
        // The bridge gets the dispatcher from start-up.
        root.AddComponent<CSDKEnter>().EventDispatch = CModuleManager.Instance.EventDispatch;
        // No content here: the script asks the loader for its first screen, finds none and goes on.
        root.AddComponent<CAssetLoadManager>();
        _lua = root.AddComponent<CLua>();
        _dispatch = CModuleManager.Instance.EventDispatch!;
        _lua.DevLuaFolder = Path.Combine(RepositoryRoot(), "content", "lua");
        _lua.StartLua();
        _lua.DoFile("start.start");
    }

    public void Dispose()
    {
        // The engine scope is created first, by its field initializer, and goes last, so the
        // components are released while it still exists.
        CSDKEnter.GetInstance()?.Relese();
        _lua.Dispose();
        CAssetLoadManager.Instance = null;
        CModuleManager.Instance.Dispose();
        _log.Dispose();
        _engine.Dispose();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a parent holds Tamo.sln. Past the drive root
        // Parent is null, which ends the loop and leads to the throw.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamo.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>
    /// The query runs again each time it is read, so the same property shows new lines after a
    /// step. The prefix "[start] " is 8 characters, hence the cut at 8.
    /// </summary>
    private IEnumerable<string> Lines => _log.Info.Where(l => l.StartsWith("[start] ")).Select(l => l[8..]);

    [Fact]
    public void It_starts_logs_and_logs_in_through_the_bridge_on_the_next_frame()
    {
        Assert.Equal(["started on Desktop"], Lines);
        EngineScope.Step(2);
        Assert.Equal(["started on Desktop", "logged in as desktop"], Lines);
    }

    /// <summary>The content tool's bundles as the version list names them, read from its output folder.</summary>
    private sealed class BuiltContent(string folder, IReadOnlyList<ContentTool.ContentBuilder.BuiltBundle> bundles) : ILuaBundleSource
    {
        public IEnumerable<FileVersionData> GetWebVersionList() => bundles.Select(b => b.Row);

        public Bundle? LoadSync(string bundleName)
        {
            // Single throws when the version list has no row, or two rows, for the name.
            FileVersionData row = bundles.Single(b => b.Row.BundleName == bundleName).Row;
            return Bundle.LoadFromFile(Path.Combine(folder, $"{row.BundleName}_{row.MD5}.ab"));
        }
    }

    [Fact]
    public void The_content_tool_bundle_of_the_script_preloads_and_runs()
    {
        using var output = new Foundation.TempFolder();
        var built = new ContentTool.ContentBuilder(TextWriter.Null).Build(Path.Combine(RepositoryRoot(), "content"), output.Path, null);
        var root = new Node("Packed");
        CLua packed = root.AddComponent<CLua>();
        packed.BundleSource = new BuiltContent(output.Path, built);
        FrameTask task = packed.StartTask(packed.PreloadLuaBundle());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The preload advances only as frames are stepped. On a timeout the loop just ends, and
        // the IsDone check below fails the test.
        while (!task.IsDone && DateTime.UtcNow < deadline)
        {
            EngineScope.Step();
            if (!task.IsDone) Thread.Sleep(1);
        }
        Assert.True(task.IsDone);
        Assert.Contains("start.start", packed.dicLuaString!.Keys);
        packed.StartLua();
        // The constructor's Lua has already logged "started on Desktop"; without the clear, Lines
        // would hold it twice.
        _log.Info.Clear();
        packed.DoFile("start.start");
        Assert.Equal(["started on Desktop"], Lines);
        packed.Dispose();
        Bundle.UnloadAll(true);
    }

    [Fact]
    public void It_receives_every_channel()
    {
        _dispatch.PassToNet("INPUT_TOUCH_BEGIN", new Vector2(12, 34));
        _dispatch.PassToNet("SOMETHING", 5);
        _dispatch.PassToMain("MAIN_EVENT_RELEASE_UI_CONTAINER", null);
        _dispatch.PassToMainDirect("GAMEOBJECT_RELEASE", null);
        _dispatch.SendUIEvent("BTN_OK", 3, null, null, Vector3.Zero, "NET");
        Assert.Equal(["started on Desktop", "touch at 12,34", "net event SOMETHING 5", "main event MAIN_EVENT_RELEASE_UI_CONTAINER",
            "direct event GAMEOBJECT_RELEASE", "ui event BTN_OK from view 3 (NET)"], Lines);
        // A callback could log its line and fail afterwards, which the comparison above would not
        // show.
        Assert.DoesNotContain(_log.Errors, e => e.Contains("lua callback"));
    }

    [Fact]
    public void The_back_key_leaves_the_game_on_the_next_frame()
    {
        _dispatch.PassToNet("ANDROID_BACK_EVENT", "wait");
        // Checked before the step to prove that the quit waits for the next frame.
        Assert.False(GameLoop.IsQuitRequested);
        EngineScope.Step();
        Assert.True(GameLoop.IsQuitRequested);
    }
}
