/*
 * Drives the Lua host component through its whole life: preloading scripts from fixture bundles,
 * starting the environment, resolving modules, ticking over game time and being torn down. Preload
 * hands the host a bundle source and steps frames until the loading routine ends. StartLua then
 * makes the environment that Eval runs code in, so Eval must come after it. Settings such as
 * DevLuaFolder are assigned before StartLua.
 */
using System.Collections;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

public sealed class CLuaTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and the log already exist
    /// when the node and its component are created.
    /// </summary>
    private readonly EngineScope _engine = new();
    private readonly LuaLog _log = new();
    private readonly CLua _lua;

    public CLuaTests()
    {
        _lua = new Node("CRoot").AddComponent<CLua>();
    }

    /// <summary>
    /// Closes things in the reverse of their creation order. Some tests have already disposed the
    /// host or destroyed its node, so a repeated Dispose has to be tolerated.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Steps one frame at a time and sleeps briefly between frames while the task is unfinished.
    /// The ten-second deadline turns a routine that hangs into a failed assertion.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        // Bundle assets load on worker threads; the frames wait for them as the game's frames would.
        FrameTask task = _lua.StartTask(routine);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsDone && DateTime.UtcNow < deadline)
        {
            EngineScope.Step();
            if (!task.IsDone) Thread.Sleep(1);
        }
        Assert.True(task.IsDone, "the frame task did not end");
    }

    private void Preload(LuaBundleFixture bundles)
    {
        _lua.BundleSource = bundles;
        Run(_lua.PreloadLuaBundle());
    }

    /// <summary>
    /// Returns the chunk's first result, or null when it returns nothing. Lua errors surface as
    /// LuaScriptException, which several tests rely on.
    /// </summary>
    private object? Eval(string code) => _lua.LuaEnv!.DoString(code).FirstOrDefault();

    [Fact]
    public void Preloaded_scripts_are_named_by_module_path_and_required_from_memory()
    {
        // ui/main is listed but must not be loaded, as its name is outside lua/. Chunk names turn
        // into module names by replacing slashes with dots, so common/deep/more becomes
        // common.deep.more.
        var bundles = new LuaBundleFixture()
            .Add("lua/start", ("start/start", "return { name = 'entry', util = require 'common.util' }"))
            .Add("ui/main", ("ui/never", "error('not a lua bundle')"))
            .Add("lua/common", ("common/util", "return 'util'"), ("common/deep/more", "return 'deep'"));
        Preload(bundles);
        _lua.StartLua();

        Assert.Equal(["lua/start", "lua/common"], bundles.Loads);
        // The bundles are already unloaded here, yet the modules below still resolve, because
        // their text is held in dicLuaString.
        Assert.Empty(Bundle.AllLoaded);
        Assert.Equal(["common.deep.more", "common.util", "start.start"], _lua.dicLuaString!.Keys.Order());
        Assert.Equal("entry", Eval("return require('start.start').name"));
        Assert.Equal("util", Eval("return require('start.start').util"));
        Assert.Equal("deep", Eval("return require 'common.deep.more'"));
        // The load list is the same as before the require calls, which shows that none of them
        // went back to a bundle.
        Assert.Equal(["lua/start", "lua/common"], bundles.Loads);
        Assert.Contains("LoadOneBundleLua   1", _log.Info);
        Assert.Equal(["---------StartLua------1", "---------StartLua------2", "---------StartLua------3", "---------StartLua------4"],
            _log.Info.Where(l => l.StartsWith("---------StartLua")));
    }

    [Fact]
    public void A_duplicate_chunk_ends_its_bundle_and_a_missing_bundle_is_logged_and_skipped()
    {
        // In lua/b, game/y is kept, game/x is rejected because lua/a already supplied it, and
        // game/z is never reached. Neither that nor the missing bundle stops lua/c from loading.
        var bundles = new LuaBundleFixture()
            .Add("lua/a", ("game/x", "return 'a'"))
            .Listed("lua/missing")
            .Add("lua/b", ("game/y", "return 'b'"), ("game/x", "return 'again'"), ("game/z", "return 'z'"))
            .Add("lua/c", ("game/w", "return 'w'"));
        Preload(bundles);
        _lua.StartLua();

        Assert.Contains("Not find lua bundle lua/missing", _log.Errors);
        Assert.Contains(_log.Errors, e => e.Contains("game.x") && e.Contains("lua/b"));
        Assert.Equal("a", Eval("return require 'game.x'"));
        Assert.Equal("b", Eval("return require 'game.y'"));
        Assert.Equal("w", Eval("return require 'game.w'"));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoFile("game.z"));
        Assert.Contains("no module 'game.z'", e.Message);
        Assert.Empty(Bundle.AllLoaded);
    }

    [Fact]
    public void DoFile_and_DoString_run_chunks_and_report_lua_errors_with_their_message()
    {
        Preload(new LuaBundleFixture().Add("lua/start", ("start/start", "started = (started or 0) + 1")));
        _lua.StartLua();
        _lua.DoFile("start.start");
        _lua.DoFile("start.start");
        // The chunk adds one each time it runs, so a count of 1 after two DoFile calls shows that
        // a loaded module is not run again.
        Assert.Equal(1L, Eval("return started"));
        Assert.Contains("string", _log.Info);

        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local t = nil; return t.field"));
        Assert.Contains("chunk", e.Message);
        Assert.Contains("attempt to index a nil value", e.Message);
        // The quote and line break must come back unchanged in the message. Pasted unescaped into
        // Lua source, such a name would cause a syntax error instead.
        e = Assert.Throws<LuaScriptException>(() => _lua.DoFile("it's\nodd"));
        Assert.Contains("no module 'it's\nodd'", e.Message);
    }

    [Fact]
    public void Preloading_without_a_bundle_source_is_an_error_not_a_silent_success()
    {
        // The routine still ends normally, so a caller learns of the problem from the log and the
        // empty dictionary, not from an exception.
        Run(_lua.PreloadLuaBundle());
        Assert.Contains(_log.Errors, e => e.Contains("no Lua bundle source"));
        Assert.Empty(_lua.dicLuaString!);
    }

    /// <summary>
    /// Ten ticks in 600 frames at a one-second interval imply frames of about 1/60 second. A tick
    /// can fall one frame late: at half a second that means 31 frames instead of 30, and 600 / 31
    /// gives 19, hence the tolerance of one. With time scale 0 game time stands still and no tick
    /// may happen.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(0.5f, 1f, 19)]
    [InlineData(1f, 0f, 0)]
    public void The_environment_ticks_once_per_interval_of_game_time(float gcSpace, float timeScale, int expectedTicks)
    {
        _lua.StartLua();
        _lua.GCSpace = gcSpace;
        Clock.TimeScale = timeScale;
        int ticks = 0;
        // A tick is recognised by a change in lastGCTime, so the starting value is read before the
        // first frame.
        float last = _lua.lastGCTime;
        for (int frame = 0; frame < 600; frame++)
        {
            EngineScope.Step();
            if (_lua.lastGCTime != last) ticks++;
            last = _lua.lastGCTime;
        }
        Assert.InRange(ticks, expectedTicks - 1, expectedTicks);
    }

    [Fact]
    public void The_development_folder_serves_require_before_the_bundles_and_keeps_to_itself()
    {
        // The development folder sits inside the test's own folder, so the file beside it stays the test's too.
        using var parent = new TempFolder();
        string folder = parent.File("dev");
        Directory.CreateDirectory(Path.Combine(folder, "start"));
        File.WriteAllText(Path.Combine(folder, "start", "start.lua"), "return 'from disk'");
        File.WriteAllText(parent.File("outside.lua"), "return 'escaped'");
        Preload(new LuaBundleFixture().Add("lua/start", ("start/start", "return 'from bundle'"), ("start/other", "return 'bundle only'")));
        _lua.DevLuaFolder = folder;
        _lua.StartLua();

        Assert.Equal("from disk", Eval("return require 'start.start'"));
        // A module absent from the development folder falls back to the preloaded bundle text.
        Assert.Equal("bundle only", Eval("return require 'start.other'"));
        // outside.lua really exists beside the folder, so this failure comes from the name being
        // rejected and not from a missing file.
        Assert.Throws<LuaScriptException>(() => Eval("return require '..outside'"));
        Assert.Throws<LuaScriptException>(() => Eval("return require '/etc/passwd'"));
    }

    [Fact]
    public void Errors_name_the_script_by_its_module_path_in_bundles_and_by_its_file_on_disk_in_development()
    {
        // The failing index sits on the fourth line of this text, which is where the ":4:" in the
        // expected messages comes from.
        const string failing = "local M = {}\nfunction M.go()\n  local t = nil\n  return t.field\nend\nreturn M";
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "ui"));
        File.WriteAllText(Path.Combine(folder.Path, "ui", "view.lua"), failing);
        // Both places hold the same text, so any difference between the two messages comes from
        // how the chunk was named on loading.
        Preload(new LuaBundleFixture().Add("lua/start", ("start/start", failing)));
        _lua.DevLuaFolder = folder.Path;
        _lua.StartLua();

        var bundled = Assert.Throws<LuaScriptException>(() => Eval("require('start.start').go()"));
        Assert.Contains("start/start.lua:4:", bundled.Message);
        Assert.DoesNotContain("start.start:", bundled.Message);
        var onDisk = Assert.Throws<LuaScriptException>(() => Eval("require('ui.view').go()"));
        // A path of up to 55 characters is expected whole. For a longer one only the last 40
        // characters are compared, so the result does not depend on how long the temporary
        // folder's path is.
        string path = Path.Combine(folder.Path, "ui", "view.lua");
        // Lua shortens a long source name from the front, so the file's own end of the path is what shows.
        Assert.Contains(path.Length <= 55 ? path + ":4:" : path[^40..] + ":4:", onDisk.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants, so &lt;project&gt; and &lt;root&gt; mark folders that
    /// are filled in at run time. An empty LuaPath yields the five default patterns, while a given
    /// one is split at ';' and replaces them.
    /// </summary>
    [Theory]
    [InlineData("LuaPath=a/?.lua;{project}lua/?.lua", new[] { "a/?.lua", "<project>lua/?.lua" })]
    [InlineData("LuaPath=", new[] { "<root>client/lua/?.lua", "<root>deploy/?.lua", "<root>game/Assets/?.lua", "<root>data/lua/?.lua", "<root>client/demo/?.lua" })]
    public void The_development_search_paths_come_from_the_settings(string setting, string[] expected)
    {
        GameConfig.Instance.InitConfig(System.Text.Encoding.UTF8.GetBytes("[path]\n" + setting + "\n"));
        string project = Folders.DataPath.Replace("Assets", ""), root = Folders.DataPath.Replace("game/Assets", "");
        Assert.Equal(expected.Select(e => e.Replace("<project>", project).Replace("<root>", root)), GameConfig.Instance.GetLuaPathList());
        _lua.StartLua();
        // Lua sees the same list through its own call. Its integers arrive as long, hence the
        // cast.
        Assert.Equal((long)expected.Length, Eval("return #GameConfig.Instance:GetLuaPathList()"));
    }

    [Fact]
    public void A_script_that_disposes_its_own_host_finishes_its_chunk_first()
    {
        _lua.StartLua();
        LuaEnv env = _lua.LuaEnv!;
        env.SetGlobal("host", _lua);
        // Disposing from inside a running chunk is put off until the chunk returns. The local
        // assigned after the call still comes back, and only then is the environment closed.
        var result = env.DoString("host:Dispose() local after = 'still running' return after");
        Assert.Equal("still running", result[0]);
        Assert.True(env.IsDisposed);
        Assert.Null(_lua.LuaEnv);
        Assert.Throws<InvalidOperationException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void Scripts_cannot_reach_the_environment_object_itself()
    {
        _lua.StartLua();
        _lua.LuaEnv!.SetGlobal("host", _lua);
        // The property itself can be read from Lua, but the object behind it exposes no Dispose,
        // so a script can end its host but not pull the environment from under it.
        var e = Assert.Throws<LuaScriptException>(() => Eval("host.LuaEnv:Dispose()"));
        Assert.Contains("has no member 'Dispose'", e.Message);
        Assert.False(_lua.LuaEnv!.IsDisposed);
    }

    [Fact]
    public void Destroying_the_component_disposes_the_environment()
    {
        _lua.StartLua();
        LuaEnv env = _lua.LuaEnv!;
        // A second start is logged and ignored. Replacing the environment here would lose all
        // script state.
        _lua.StartLua();
        Assert.Same(env, _lua.LuaEnv);
        Assert.Contains("StartLua: Lua is already started", _log.Errors);
        Node.DestroyImmediate(_lua.Node);
        Assert.True(env.IsDisposed);
        Assert.Null(_lua.LuaEnv);
    }
}
