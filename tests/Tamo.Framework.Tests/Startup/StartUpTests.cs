/*
 * Boots the game through BootRun and checks what the start-up leaves behind: the order of logged
 * steps, the wired objects, the effect of settings, and how the running game handles input, screen
 * size and quitting. Boot stores the run in _run for Dispose and steps it until it has started, so
 * a test can read statics such as CModuleManager.Existing and CRoot.Root right after it. The test
 * with the missing settings file builds its run itself, because that start never completes. Log
 * lines are written by another thread, so tests wait for a line, or quit the host, before they
 * judge the file.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

public sealed class StartUpTests : IDisposable
{
    private BootRun _run = null!;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Assigns _run before stepping, so a start that times out is still disposed. Call it once per
    /// test: Dispose reaches only the run stored last.
    /// </summary>
    private BootRun Boot(string? cover = null, string? userSetting = null)
    {
        _run = new BootRun(cover, userSetting: userSetting);
        _run.StepUntilStarted();
        return _run;
    }

    /// <summary>
    /// Serves twice: to check the stamp's format, and to strip it so that messages can be compared
    /// by their text alone.
    /// </summary>
    private static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} : ");

    [Fact]
    public void Start_up_logs_its_steps_in_order_with_time_stamps_in_the_writable_folder()
    {
        var run = Boot();
        var lines = run.WaitForLogLine("---------StartLua------4");
        // Only lines that begin with 20, the start of the year, have to carry a full stamp.
        Assert.All(lines.Where(l => l.StartsWith("20", StringComparison.Ordinal)), l => Assert.Matches(Stamped, l));
        var all = lines.Select(l => Stamped.Replace(l, "")).ToList();
        // The content update logs its own steps inside the start-up controller's pair of lines.
        Assert.InRange(all.IndexOf("---------GetAssetVersion------"), all.IndexOf("---------startgame------"), all.IndexOf("---------startgame------finish"));
        // Matching by prefix keeps both the opening and the finish line of each step and drops
        // other messages, so the list below can be compared exactly.
        string[] sequence = ["---------startgame", "---------PreloadLuaBundle", "---------StartThread", "---------StartLua"];
        var steps = all.Where(l => sequence.Any(s => l.StartsWith(s, StringComparison.Ordinal))).ToArray();
        Assert.Equal(new[]
        {
            "---------startgame------",
            "---------startgame------finish",
            "---------PreloadLuaBundle------",
            "---------PreloadLuaBundle------finish",
            "---------StartThread------",
            "---------StartThread------finish",
            "---------StartLua------1",
            "---------StartLua------2",
            "---------StartLua------3",
            "---------StartLua------4",
        }, steps);
        var text = string.Join("\n", lines);
        Assert.Contains("Use game sockt", text);
        Assert.Contains("/base_settings.ini?time=", text);
        // No content server runs here, so only the shipped files must have been read without error.
        Assert.DoesNotContain(lines, l => l.Contains("WebRequest error", StringComparison.Ordinal) && l.Contains(".ini", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_up_wires_the_registry_alert_start_screen_and_content_address()
    {
        Boot("[app settings]\nASSET_URL=http://127.0.0.1:9/cover/\n");
        var modules = CModuleManager.Existing!;
        Assert.Equal("http://127.0.0.1:9/cover/", modules.GamePath!.AssetUrl);
        // The settings give only ASSET_URL; the backup address has to take the same value.
        Assert.Equal("http://127.0.0.1:9/cover/", modules.GamePath.BackupAssetUrl);
        Assert.NotNull(modules.StageLifeClass);
        Assert.NotNull(modules.CameraController);
        Assert.Equal("Main Camera", modules.CameraController!.Node.Name);
        Assert.Equal("退出游戏", modules.GameLanguage!.GetAppLanguage("LAN_EXIT_GAME"));

        // No content server answers at that address, so the update has shown the exit alert.
        var alert = modules.Alert!;
        Assert.True(alert.Node.ActiveSelf);
        Assert.Equal("CRoot/CanvasMain", alert.Node.Parent!.Path);
        Assert.NotNull(Node.FindByPath("CRoot/CanvasMain/ui_start/slider"));
        Assert.NotNull(CHttpRequest.Instance.Node.Parent);
        Assert.Equal("CRoot", CHttpRequest.Instance.Node.Parent!.Name);
        Assert.False(DebugConsole.Instance!.IsActive);
    }

    [Fact]
    public void Start_up_hands_the_UI_kit_its_camera_root_loader_hooks_and_scene_manager()
    {
        Boot("[app settings]\nASSET_URL=http://127.0.0.1:9/cover/\n");
        var ui = CUIGlobal.GetInstance();
        var start = BootRun.Driver.GameStart!;
        Assert.Equal("UICamera", ui.HudCamera!.Node.Name);
        Assert.Same(start.UIRoot, ui.UIRoot);
        Assert.Same(start.UIRoot, ui.CanvasMainRectTransform);
        Assert.Equal("CanvasMain", ui.UIRoot!.Node.Name);
        Assert.Same(start.AssetLoaderManager, ui.ILoadAsset);
        // The hooks are called rather than checked for null, which shows the path each one builds:
        // a bare name gains its folder and its extension.
        Assert.Equal("assets/bundle/font/title.ttf", ui.GetFontPath!("title"));
        Assert.Equal(Folders.ReadOnlyAssets + "/a.txt", ui.localRealPathFunc!("a.txt"));
        Assert.Equal("assets/bundle/ui/menu.tmpl", CBaseRefresh.GetUIPath!("menu"));
        Assert.Equal("assets/bundle/item/slot.tmpl", CUITool.GetItemPath!("slot"));
        Assert.Equal("UI_PRE_CLICK_EVENT", CUITool.PRE_CLICK_EVENT);
        var scenes = CModuleManager.Existing!.SceneManager!;
        Assert.Equal("CRoot", scenes.Node.Name);
        Assert.Equal(10, scenes.IntFrameAdd);
        Assert.Same(CModuleManager.Existing.EventDispatch, ui.EventDispatch);
        // Waiting for this late step ensures that the wiring messages would already be in the log;
        // "not built yet" lines about other parts are allowed.
        Assert.DoesNotContain(_run.WaitForLogLine("---------StartThread------finish"), l => l.Contains("not built yet") && (l.Contains("UI kit") || l.Contains("scene manager")));
    }

    [Fact]
    public void Start_screen_shows_the_progress_and_goes_away_once()
    {
        Boot();
        var start = BootRun.Driver.GameStart!;
        var view = start.StartView!;
        var screen = Node.FindByPath("CRoot/CanvasMain/ui_start")!;
        var text = screen.Find("progress")!.GetComponent<UiText>()!;
        var bar = screen.Find("slider")!.GetComponent<UiSlider>()!;
        // The bar shows the share still to do, so it starts full and falls: 1 of 3 done gives 1 -
        // 1/3 = 0.6667, and 3 of 3 gives 0.
        Assert.Equal(1f, bar.Value);

        var shown = new List<(string, float)>();
        foreach (var done in new[] { 1, 2, 3 })
        {
            view.UpdateProgress(done, 3);
            shown.Add((text.Text, MathF.Round(bar.Value, 4)));
        }
        Assert.Equal(new[] { ("1/3", 0.6667f), ("2/3", 0.3333f), ("3/3", 0f) }, shown);
        // A total of zero has no share to compute, and 0/0 in floating point is NaN; the bar has
        // to end at 0 instead.
        view.UpdateProgress(0, 0);
        Assert.Equal(("0/0", 0f), (text.Text, bar.Value));

        start.DestoryStartView();
        Assert.True(screen.IsDestroyed);
        Assert.True(view.IsDestroyed);
        Assert.Null(start.StartView);
        // The view is already gone and StartView is null, so a repeated call must do nothing
        // rather than throw.
        start.DestoryStartView();
    }

    /// <summary>
    /// In the settings, the exact value 1 opens the console, while "true" and "1x" do not; in the
    /// user file only the matching key does. The last case has stray characters before the
    /// setting's name, so the setting is not recognised, yet the start still completes.
    /// </summary>
    [Theory]
    [InlineData("[debug_tools]\nSHOW_LOG=1\n", null, true)]
    [InlineData("[debug_tools]\nSHOW_LOG=true\n", null, false)]
    [InlineData("[debug_tools]\nSHOW_LOG= 1x\n", null, false)]
    [InlineData(null, "SHOW_LOG = Hq3VwN7rPz2LmKc8YdT5sXb9FjR4eAu6\n", true)]
    [InlineData(null, "SHOW_LOG = wrong\n", false)]
    [InlineData("[debug_tools]\nSHOW_LOG_KEY=\n", "SHOW_LOG = \n", false)]
    // A broken user file never stops the start: a repeated key keeps its later value.
    [InlineData(null, "SHOW_LOG = wrong\nSHOW_LOG = Hq3VwN7rPz2LmKc8YdT5sXb9FjR4eAu6\n", true)]
    [InlineData(null, "\uFFFF\0\0SHOW_LOG = Hq3VwN7rPz2LmKc8YdT5sXb9FjR4eAu6\n", false)]
    public void Settings_or_the_user_key_open_the_debug_console(string? cover, string? userSetting, bool open)
    {
        Boot(cover, userSetting);
        Assert.Equal(open, DebugConsole.Instance!.IsActive);
    }

    [Theory]
    [InlineData("3", 3, false)]
    [InlineData("ten", 10, true)]
    public void The_socket_connect_limit_comes_from_the_app_settings(string value, int seconds, bool logged)
    {
        // The limit is static, so it starts at a value that neither case expects; a start-up that
        // never set it would fail. Text that is no whole number gives 10 and a logged complaint.
        CSocket.MaxConnectSeconds = 1;
        Boot($"[app settings]\nMAX_CONNECT_SECONDS={value}\n");
        Assert.Equal(seconds, CSocket.MaxConnectSeconds);
        var complaint = $"MAX_CONNECT_SECONDS \"{value}\" is not a whole number";
        // A missing complaint means something only once the start-up has logged its last step, so
        // the other branch waits for that line first.
        if (logged)
            _run.WaitForLogLine(complaint);
        else
            Assert.DoesNotContain(_run.WaitForLogLine("---------StartLua------4"), l => l.Contains(complaint, StringComparison.Ordinal));
    }

    [Fact]
    public void Back_key_is_reported_once_per_press_on_android_and_never_on_the_desktop()
    {
        Boot();
        var events = new List<(string, object?)>();
        // Assigned rather than added, so the list replaces any handler the start-up installed and
        // receives the events alone.
        CModuleManager.Existing!.EventDispatch!.NetEventDeletage = (name, data) => events.Add((name, data));

        // Holds the key for the given frames, then steps one frame with it released, so that the
        // next call counts as a new press.
        void Press(int heldFrames)
        {
            InputState.SetKey(Key.Escape, true);
            EngineScope.Step(heldFrames);
            InputState.SetKey(Key.Escape, false);
            EngineScope.Step();
        }

        Press(10);
        Assert.Empty(events);

        InputState.Platform = Platform.Android;
        // Ten held frames have to give one event, so the report hangs on the press and not on the
        // key being down.
        Press(10);
        Assert.Equal(new[] { ("ANDROID_BACK_EVENT", (object?)"wait") }, events);
        Press(1);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_touch_reports_where_it_began_and_that_it_ended()
    {
        Boot();
        var events = new List<(string, object?)>();
        CModuleManager.Existing!.EventDispatch!.NetEventDeletage = (name, data) => events.Add((name, data));

        // The left mouse button acts as the touch here. Held for three frames, it gives one begin
        // event with the position, and the release gives one end event with 0.
        InputState.SetPointerPosition(new Vector2(120, 80));
        InputState.SetMouseButton(MouseButton.Left, true);
        EngineScope.Step(3);
        InputState.SetMouseButton(MouseButton.Left, false);
        EngineScope.Step(2);

        Assert.Equal(new[] { ("INPUT_TOUCH_BEGIN", (object?)new Vector2(120, 80)), ("INPUT_TOUCH_UP", 0) }, events);
    }

    [Fact]
    public void Two_touches_report_the_first_begin_and_an_end_only_once_one_touch_is_left()
    {
        Boot();
        var events = new List<(string, object?)>();
        CModuleManager.Existing!.EventDispatch!.NetEventDeletage = (name, data) => events.Add((name, data));

        // Both fingers go down before the same frame, and only the one set first is reported.
        InputState.SetFinger(3, new Vector2(10, 20), true);
        InputState.SetFinger(4, new Vector2(300, 200), true);
        EngineScope.Step(2);
        Assert.Equal(new[] { ("INPUT_TOUCH_BEGIN", (object?)new Vector2(10, 20)) }, events);

        // The finger that caused the begin event lifts while finger 4 stays down, so no end is due
        // yet.
        InputState.SetFinger(3, new Vector2(10, 20), false);
        EngineScope.Step(2);
        Assert.Single(events);

        // A finger that joins while another is down starts no second touch.
        InputState.SetFinger(5, new Vector2(50, 60), true);
        EngineScope.Step();
        Assert.Single(events);

        InputState.SetFinger(4, new Vector2(300, 200), false);
        EngineScope.Step(2);
        Assert.Single(events);

        // Now no finger is left, and this alone produces the end event, although finger 5 never
        // had a begin of its own.
        InputState.SetFinger(5, new Vector2(50, 60), false);
        EngineScope.Step(2);
        Assert.Equal(("INPUT_TOUCH_UP", (object?)0), events[^1]);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Scalers_match_the_height_when_the_screen_is_wider_than_the_layout()
    {
        Boot();
        var scaler = CRoot.Root!.MainCanvasScaler!;
        var seen = new List<float>();
        // 1280x720 and the upright 720x1280 give 0, matching the width; 2400x720 is wider than the
        // layout and gives 1, matching the height. The first size comes back at the end to show
        // that the value is worked out anew for each size and does not stick.
        foreach (var (w, h) in new[] { (1280, 720), (2400, 720), (720, 1280), (1280, 720) })
        {
            Display.SetSize(w, h);
            // The scaler takes up a new display size during a frame, so one step is needed before
            // reading it.
            EngineScope.Step();
            seen.Add(scaler.MatchWidthOrHeight);
            Assert.Equal(new Vector2(w, h), CRoot.Root.SceneSize);
        }
        Assert.Equal(new[] { 0f, 1f, 0f, 0f }, seen);
    }

    [Fact]
    public void Quitting_disposes_the_registry_and_the_last_lines_reach_the_file()
    {
        Boot();
        _run.WaitForLogLine("---------StartLua------4");
        // Both references are taken before the quit, since the statics no longer lead to these
        // objects afterwards.
        var modules = CModuleManager.Existing!;
        var logThread = LogService.Instance.LogThread!;
        GameDebug.Log!("last words");
        _run.Host.Dispose();
        // Read without waiting: the quit itself has to get the last line into the file.
        Assert.Contains(File.ReadAllLines(_run.LogPath), l => l.EndsWith(" : last words", StringComparison.Ordinal));
        Assert.False(logThread.IsAlive);
        Assert.False(CModuleManager.HasInstance);
        // The old registry object must drop its members too, so code that still holds it finds
        // null instead of a live service.
        Assert.Equal((null, null, null, null), (modules.GameSocket, modules.EventDispatch, modules.TimeManager, modules.GameLanguage));
    }

    [Fact]
    public void A_missing_settings_file_stops_the_start_up_with_the_error_logged()
    {
        // Boot cannot be used, as its wait for a finished start would never be met. The file is
        // deleted before the test steps any frame.
        _run = new BootRun();
        File.Delete(Path.Combine(_run.AssetsPath, "cover_settings.ini"));
        // The log file may not exist yet, and reading it then would throw, hence the check in
        // front.
        BootRun.StepUntil(() => File.Exists(_run.LogPath) && File.ReadAllText(_run.LogPath).Contains("WebRequest error", StringComparison.Ordinal), "the read error");
        // These extra frames give a start that wrongly carried on the time to log its next step or
        // create the Lua environment; without them the checks for absence would prove little.
        EngineScope.Step(30);
        var log = string.Join("\n", _run.WaitForLogLine("WebRequest error"));
        Assert.Contains("cover_settings.ini", log);
        Assert.DoesNotContain("---------startgame------", log);
        Assert.Null(BootRun.Driver.Lua!.LuaEnv);
    }
}
