/*
 * Builds a small content tree, has ContentBuilder turn it into an output folder, serves that
 * folder from a ContentServer and starts the boot scene against it. The tests then judge the
 * update by the start screen, the log, the files on disk and the Lua state. InitializeAsync has to
 * finish first because the boot settings contain the server's address. A test boots through Boot,
 * or builds the BootRun itself when it must interfere before start-up completes; either way the
 * run is kept in _run for DisposeAsync to end.
 */
using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.HotUpdate;

/// <summary>The shipped boot scene started against a content server: the update runs inside the real start-up.</summary>
public sealed class StartUpUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one its own tree, which
    /// DisposeAsync can delete whole.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tamo-startup-update-" + Guid.NewGuid().ToString("N"));
    private ContentServer _server = null!;
    private BootRun? _run;

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "lua/start"));
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        File.WriteAllText(Path.Combine(content, "lua/start/start.lua"), "return 1");
        Directory.CreateDirectory(Path.Combine(content, "later/later"));
        File.WriteAllText(Path.Combine(content, "later/later/later.lua"), "return 3");
        File.WriteAllText(Path.Combine(content, "ui/ui_main.tmpl"), Encoding.UTF8.GetString(Bundles.BundleWorld.TemplateBytes("ui_main")));
        // The two preload names are the downloads the tests count: "2/2" on the start screen and
        // two .ab requests. lua/later is built and served but not preloaded, so fetching it would
        // raise the request count to three.
        File.WriteAllText(Path.Combine(content, "bundles.json"), """
            { "bundles": [
              { "name": "lua/later", "folder": "later", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes" },
              { "name": "lua/start", "folder": "lua", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes", "loadLevel": 3 },
              { "name": "ui/main", "folder": "ui", "assetPrefix": "assets/bundle/ui/" } ],
              "preload": ["lua/start", "ui/main"] }
            """);
        new ContentBuilder(TextWriter.Null).Build(content, Path.Combine(_root, "out"), null);
        _server = await ContentServer.StartAsync(Path.Combine(_root, "out"), 0);
    }

    public async Task DisposeAsync()
    {
        // The run ends while its server and files still exist. It is null when a test failed
        // before booting.
        _run?.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The extra settings land in the same section as ASSET_URL, one per line, each ending in its
    /// own line break, as in "LanguageType=EN\n".
    /// </summary>
    private BootRun Boot(string moreSettings = "")
    {
        _run = new BootRun($"[app settings]\nASSET_URL={_server.BaseAddress}\n{moreSettings}");
        _run.StepUntilStarted();
        return _run;
    }

    /// <summary>
    /// Looks the node up again on each read and gives null while the node or its text component is
    /// missing, so an absent screen fails the comparison instead of throwing.
    /// </summary>
    private static string? Progress => Node.FindByPath("CRoot/CanvasMain/ui_start/progress")?.GetComponent<UiText>()?.Text;

    [Fact]
    public void StartScreenCountsTheDownloadsAndTheLocalListIsWrittenBeforeLuaStarts()
    {
        Boot();
        Assert.Equal("2/2", Progress);
        Assert.Equal(2, _server.RequestedPaths.Count(p => p.EndsWith(".ab")));
        string list = Path.Combine(Folders.Writable, "AssetBundle", "AssetVersion.byte");
        // The bundle name is the first field of a row, before the first ';'. Sorting keeps the
        // check independent of the row order.
        Assert.Equal(["lua/start", "ui/main"], File.ReadAllLines(list).Select(l => l.Split(';')[0]).Order());
        Assert.False(CModuleManager.Existing!.Alert!.Node.ActiveSelf);
    }

    [Fact]
    public void AFileErrorInTheUpdateShowsTheExitAlertSaysWhyAndDoesNotStartLuaOnStaleContent()
    {
        // Boot is not used here: it steps until start-up is through, and the obstacle has to be in
        // place before the update writes its list.
        _run = new BootRun($"[app settings]\nASSET_URL={_server.BaseAddress}\n");
        // The local list cannot be written: a folder stands where it belongs.
        Directory.CreateDirectory(Path.Combine(Folders.Writable, "AssetBundle", "AssetVersion.byte"));
        BootRun.StepUntil(() => CModuleManager.Existing?.Alert?.Node.ActiveSelf == true, "the exit alert");
        var log = _run.WaitForLogLine("the content update failed: ");
        Assert.Single(log, l => l.Contains("the content update failed: ") && l.Contains("AssetVersion.byte"));
        Assert.DoesNotContain(log, l => l.Contains("---------startgame------finish"));
        Assert.Null(BootRun.Driver.Lua?.LuaEnv);
    }

    [Fact]
    public void ALuaBundleWithoutALocalRowIsSkippedAndTheOthersArePreloaded()
    {
        // lua/later is new on the server and not preloaded, so it has no local row; it comes first in the list.
        var run = Boot();
        // Once the finish line is logged, a missing key means the bundle was skipped, not that it
        // is still to come.
        run.WaitForLogLine("---------PreloadLuaBundle------finish");
        // The key is the path below the bundle's folder with dots for slashes and no extension:
        // lua/start/start.lua in folder lua gives "start.start".
        Assert.True(BootRun.Driver.Lua!.dicLuaString!.ContainsKey("start.start"));
        Assert.False(BootRun.Driver.Lua.dicLuaString.ContainsKey("later.later"));
        var log = run.WaitForLogLine("Not find lua bundle lua/later");
        Assert.DoesNotContain(log, l => l.Contains("ArgumentException"));
    }

    // The start-up language from the app settings: the shipped texts have CH (the default) and EN.
    [Theory]
    [InlineData("", "退出游戏", null)]
    [InlineData("LanguageType=EN\n", "Exit game", null)]
    [InlineData("LanguageType=FR\n", "退出游戏", "the start-up language 'FR' (app settings/LanguageType) has no texts")]
    public void FailedDownloadShowsTheExitAlertInTheStartUpLanguageAndTheStartUpGoesOnUnderneath(string language, string exitText, string? error)
    {
        // The pattern hits only the lua/start bundle, so ui/main still arrives and the progress
        // stops at "1/2".
        _server.AddFault(FaultRule.Parse("lua/start_*:status=500"));
        var run = Boot(language);
        var modules = CModuleManager.Existing!;
        var alert = modules.Alert!;
        Assert.True(alert.Node.ActiveSelf);
        Assert.Equal(modules.GameLanguage!.GetAppLanguage("LAN_ASSET_DOWN_LOAD_FAIL"), alert.MessageText!.Text);
        Assert.Equal(modules.GameLanguage.GetAppLanguage("LAN_EXIT_GAME"), alert.OneConfirmText!.Text);
        // The lookups above would agree in any language; only the literal text shows which one was
        // chosen. FR has no texts, so it ends up with the CH wording plus a logged error.
        Assert.Equal(exitText, alert.OneConfirmText.Text);
        if (error != null) run.WaitForLogLine(error);
        Assert.Equal("1/2", Progress);
        // Unlike a local list that cannot be written, a failed bundle download does not keep the
        // Lua environment from being created.
        Assert.NotNull(BootRun.Driver.Lua?.LuaEnv);
    }
}
