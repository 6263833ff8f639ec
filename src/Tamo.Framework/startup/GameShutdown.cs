using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The one way out of a run of the game, used by restart, by quit and by every test's host: the same steps
/// in the same order. A restart stops after the run's own objects are gone (it then loads the boot scene
/// again) and does not wait for the socket thread; a quit goes on to wait, bounded, for the background
/// threads to end (the logging thread writes its last lines first) and to forget the framework's
/// process-wide state, so the next host starts clean.
/// </summary>
internal static class GameShutdown
{
    /// <summary>How long a quit waits for each background thread to end.</summary>
    public static readonly TimeSpan ThreadStopTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Makes quitting <paramref name="host"/> run the framework's shutdown; returns the host.</summary>
    public static EngineHost AttachTo(EngineHost host)
    {
        host.OnStop(Quit);
        return host;
    }

    /// <summary>Ends the run of <paramref name="driver"/> (or of the boot scene's driver) for a restart.</summary>
    public static void Restart(GameLua? driver) => StopRun(driver ?? FindDriver());

    /// <summary>Ends the run, waits for the background threads and forgets the framework's process-wide state.</summary>
    public static void Quit()
    {
        var log = LogService.HasInstance ? LogService.Instance : null;
        var http = CSingleInstance<CHttpHelper>.HasInstance ? CSingleInstance<CHttpHelper>.Instance : null;
        var socket = CModuleManager.Existing?.SocketThread;

        StopRun(FindDriver());
        // Logging that was started without a start-up controller (tests) has no one else to stop it.
        log?.stop();
        LogService.FreeInstance();
        http?.StopThread();
        CSDKEnter.GetInstance()?.Relese();

        WaitStopped(log?.Stopped, "LogService");
        WaitStopped(http?.Stopped, "CHttpHelper");
        WaitStopped(socket?.Stopped, "CSocketThread");

        ForgetProcessState();
    }

    private static GameLua? FindDriver() => Node.FindAnyComponent<GameLua>();

    private static void StopRun(GameLua? driver)
    {
        var loader = driver?.GameStart?.AssetLoaderManager ?? CAssetLoadManager.Instance;
        loader?.DownLoadAsset?.Stop();
        loader?.Dispose();

        var modules = CModuleManager.Existing;
        modules?.SocketThread?.Stop();
        modules?.Dispose();

        if (driver != null)
        {
            driver.GameStart?.Dispose();
            driver.GameStart = null;
            if (!driver.IsDestroyed) driver.Enabled = false;
        }

        CSingleInstance<CHttpHelper>.FreeInstance();
        CGoSingleton<CHttpRequest>.FreeInstance(true);
        // The UI context holds this run's camera, loader and dispatcher, and hooks the old Lua side set.
        CUIGlobal.FreeInstance();
        CRoot.DestoryRoot();
    }

    private static void WaitStopped(ThreadStopped? stopped, string thread)
    {
        if (stopped != null && !stopped.Wait(ThreadStopTimeout))
            EngineLog.Error($"the {thread} thread did not stop within {ThreadStopTimeout.TotalSeconds} s");
    }

    private static void ForgetProcessState()
    {
        CDatatPoolManager.GetInstance().Dispose();
        CAssetLoadManager.Instance = null;
        GameConfig.FreeInstance();
        GlobalConfigure.ForgetUserSettings();
        CSocket.MaxConnectSeconds = CSocket.DefaultMaxConnectSeconds;
        CDownLoadLimits.Reset();
        DebugConsole.IsHide = false;
        GameDebug.Log = GameDebug.LogWarn = GameDebug.LogError = GameDebug.LogFile = GameDebug.LogException = GameDebug.LogDebug = null;
        TerminalEcho.DevelopmentMode = false;
    }
}
