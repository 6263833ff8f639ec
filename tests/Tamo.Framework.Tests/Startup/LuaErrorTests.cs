/*
 * Boots the game with Lua sources that fail in different ways and follows the error to where it
 * can be read. TerminalCapture has to be set up before BootRun, since the entry module runs during
 * start-up. Tests of a failing entry step until CLuaErrorView appears; StepUntilStarted serves the
 * case where the entry module itself succeeds and a later callback fails.
 */
using System.Text.RegularExpressions;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

/// <summary>Lua errors reach the terminal, the log file and, for the entry module, the window.</summary>
public sealed class LuaErrorTests
{
    // The content update must not reach whatever listens on the shipped address: a port this test opened
    // and closed again refuses at once, the update gives up and the start-up goes on to Lua.
    private static readonly string NoContentServer = $"[app settings]\nASSET_URL=http://127.0.0.1:{ClosedPort()}/\n";

    /// <summary>
    /// Port 0 lets the system choose a free port, which is read while the listener is open, because
    /// it is known only after Start.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // The entry module's text, and what its error names: the script and the 1-based line.
    [Theory]
    [InlineData("local ok = 1\nlocal x = = 2\n", @"start[./]start(\.lua)?:2:")]
    [InlineData("local t = nil\n\nprint(t.field)\n", @"start[./]start(\.lua)?:3: .*nil value")]
    [InlineData("require 'screens.missing'\n", @"screens\.missing")]
    public void An_entry_module_that_fails_shows_its_error_on_screen_in_the_terminal_and_in_the_log(string startLua, string pattern)
    {
        // Capturing begins before the boot, otherwise an error printed during start-up would be
        // missed.
        using var terminal = new TerminalCapture();
        using var run = new BootRun(NoContentServer, startLua: startLua);
        BootRun.StepUntil(() => Node.FindAnyComponent<CLuaErrorView>() != null, "the error view");
        var view = Node.FindAnyComponent<CLuaErrorView>()!;
        Assert.Matches(pattern, view.Text);
        // The entry module failed, so it has left no start view.
        Assert.Null(BootRun.Driver.GameStart?.StartView);

        // No content server here, so the exit alert is up: it keeps the window, and its button, to itself.
        var alert = CModuleManager.Instance.Alert!;
        Assert.True(alert.Node.ActiveInHierarchy);
        EngineScope.Step();
        // The error view exists already but must not draw over the alert, where it would cover the
        // button.
        Assert.DoesNotContain(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea);

        // With the alert gone, the next frame draws the error over the whole display.
        alert.Hide();
        EngineScope.Step();
        var shown = Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea);
        Assert.Equal(Color.Red, shown.Color);
        Assert.Equal((0f, 0f, Display.Width, Display.Height), (shown.Rect.X, shown.Rect.Y, shown.Rect.Width, shown.Rect.Height));
        Assert.Contains("The Lua entry module did not run", shown.Text);

        // A dot does not match a line break, so the script, line and reason must stand on the same
        // terminal line as the module's name.
        Assert.Matches("\\[error\\] the Lua entry module start.start failed: .*" + pattern, terminal.Text);
        run.WaitForLogLine("the Lua entry module start.start failed");
    }

    [Fact]
    public void A_callback_error_reaches_the_terminal_with_its_line_and_traceback_and_print_only_in_development_mode()
    {
        using var terminal = new TerminalCapture();
        using var run = new BootRun(NoContentServer, startLua: """
            print('hello from start')
            CModuleManager.Instance.StageLifeClass:AddUpdate(function(dt)
                local broken = nil
                return broken.value
            end)
            """);
        run.StepUntilStarted();
        // The update callback runs with a frame, not while the module loads. Its faulty access is
        // on the script's fourth line, hence the 4 in the pattern.
        EngineScope.Step();
        Assert.Matches(@"\[error\] lua callback error: .*start[./]start(\.lua)?:4:.*\n(.*\n)*.*stack traceback", terminal.Text);
        Assert.DoesNotContain("hello from start", terminal.Text);
        // The printed text is not lost outside development mode: the log file has it, only the
        // terminal stays quiet.
        run.WaitForLogLine("hello from start");
        GameDebug.LogWarn!("a warning");
        Assert.DoesNotContain("a warning", terminal.Text);

        // The flag is static and would carry over into other tests, so the finally block resets it
        // even when an assertion fails. In this mode prints and warnings are echoed; info lines
        // are still not.
        TerminalEcho.DevelopmentMode = true;
        try
        {
            BootRun.Driver.Lua!.DoString("print('printed in development')");
            GameDebug.LogWarn!("a development warning");
            GameDebug.Log!("an info line");
            Assert.Contains("printed in development", terminal.Text);
            Assert.Contains("[warn] a development warning", terminal.Text);
            Assert.DoesNotContain("an info line", terminal.Text);
        }
        finally
        {
            TerminalEcho.DevelopmentMode = false;
        }
    }

    [Fact]
    public void A_missing_development_folder_is_an_error_on_screen_not_the_bundles_scripts()
    {
        using var run = new BootRun(NoContentServer, startLua: "print('should not run')");
        string missing = Path.Combine(run.AssetsPath, "no-such-lua");
        // BootRun has already pointed this setting at its own Lua folder; the later override must
        // win, and it is added before the test steps any frame.
        GameConfig.Instance.AddOverride(new SettingOverride("path", "LuaDevFolder", missing));
        BootRun.StepUntil(() => Node.FindAnyComponent<CLuaErrorView>() != null, "the error view");
        // The message names the missing folder, so start-up has stopped there instead of falling
        // back to other scripts.
        Assert.Contains($"the Lua development folder {missing} does not exist", Node.FindAnyComponent<CLuaErrorView>()!.Text);
    }
}
