/*
 * Boots a host, brings its logging, socket and HTTP threads into play, changes some static
 * settings, then disposes the host and inspects what is left. The three thread owners are fetched
 * before the quit, because the statics that lead to them are cleared by it. No frame is stepped
 * after Host.Dispose, so whatever the assertions check has to be finished when that call returns.
 */
using Tamo.Engine;
using Tamo.Framework.Tests.Http;

namespace Tamo.Framework.Tests.Startup;

/// <summary>
/// Quitting a booted host: the framework's one shutdown ends the run's background threads before it
/// returns, writes the last log lines, and leaves no framework state behind for the next host.
/// </summary>
public sealed class ShutdownTests
{
    [Fact]
    public async Task Quitting_a_booted_host_ends_its_threads_writes_the_last_lines_and_forgets_the_framework_state()
    {
        await using var server = await LoopbackHttpServer.StartAsync();
        var run = new BootRun(startLua: "print('booted')");
        try
        {
            run.StepUntilStarted();
            run.WaitForLogLine("booted");
            var log = LogService.Instance;
            var socket = CModuleManager.Existing!.SocketThread!;
            var http = CHttpHelper.getInstance();
            var replied = false;
            http.AsynWebRequest(server.BaseUrl + "/echo", null, CHttpHelper.HTTP_GET, 5, (_, _) => replied = true);
            // The completed reply shows that the HTTP helper was at work before the quit.
            BootRun.StepUntil(() => replied, "the HTTP reply");
            Assert.False(log.Stopped.IsSet || socket.Stopped.IsSet || http.Stopped.IsSet, "a thread was not running before the quit");
            GameDebug.LogWarn!("the last words");
            // Statics outlive a host, so these three are moved off the values expected at the end;
            // a quit that left them alone would fail the last assertions.
            CSocket.MaxConnectSeconds = 1;
            DebugConsole.IsHide = true;
            GlobalConfigure.set_value("SHOW_LOG", "1");

            run.Host.Dispose();

            Assert.True(log.Stopped.IsSet, "the logging thread was still running after the quit");
            Assert.True(socket.Stopped.IsSet, "the socket thread was still running after the quit");
            Assert.True(http.Stopped.IsSet, "the HTTP thread was still running after the quit");
            // The quit waited for the logging thread, so the line is in the file without waiting here.
            Assert.Contains(File.ReadAllLines(run.LogPath), l => l.Contains("the last words", StringComparison.Ordinal));

            Assert.Null(EngineHost.Current);
            Assert.Null(CModuleManager.Existing);
            Assert.False(LogService.HasInstance);
            Assert.False(CSingleInstance<CHttpHelper>.HasInstance);
            Assert.False(GameConfig.HasInstance);
            Assert.Null(CAssetLoadManager.Instance);
            Assert.Null(CAssetManager.Instance);
            Assert.Null(CRoot.Root);
            Assert.Null(DebugConsole.Instance);
            Assert.Null(CSDKEnter.GetInstance());
            Assert.Null(GameDebug.Log);
            Assert.Null(GameDebug.LogError);
            Assert.False(DebugConsole.IsHide);
            Assert.Equal("", GlobalConfigure.get_value("SHOW_LOG"));
            Assert.Equal(CSocket.DefaultMaxConnectSeconds, CSocket.MaxConnectSeconds);
        }
        finally
        {
            // Also reached after a successful quit, so BootRun.Dispose has to accept a host that
            // is already disposed. When a wait or assertion fails before the quit, this call ends
            // the run.
            run.Dispose();
        }
    }
}
