using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The registry of the framework's managers. It lives until a restart, which disposes it and frees the
/// singleton, so the next run starts with a new registry.
/// </summary>
public class CModuleManager : CSingleInstance<CModuleManager>
{
    public CSocketThread? SocketThread;
    public IGameSocket? GameSocket;
    public CSocketManager? SocketManager;
    public CEventDispatch? EventDispatch;
    public CGamePath? GamePath;
    public CTime? TimeManager;
    public CGameLanguage? GameLanguage;
    public CWavManager? WavManager;
    public CAlert? Alert;
    public CSceneManager? SceneManager;
    public CStageLifeClass? StageLifeClass;
    public CCameraController? CameraController;
    public FileReader? FileReader;

    public CModuleManager()
    {
        // The game socket's connection lives in the socket thread's manager, so the thread comes first.
        SocketThread = new CSocketThread();
        GameSocket = new CGameSocket(SocketThread.SocketManager);
        GameDebug.LogError?.Invoke("Use game sockt");
        SocketManager = new CSocketManager();
        EventDispatch = new CEventDispatch();
        GamePath = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable);
        TimeManager = new CTime();
        GameLanguage = new CGameLanguage();
        WavManager = new CWavManager();
        FileReader = new FileReader();
    }

    /// <summary>The registry of this run, without creating one (after a restart freed it).</summary>
    public static CModuleManager? Existing => HasInstance ? Instance : null;

    /// <summary>Takes the managers' settings from the app settings, once these have been read.</summary>
    public void ApplySettings(GameConfig config)
    {
        CSocket.SetMaxConnectSeconds(config.GetValue("app settings", "MAX_CONNECT_SECONDS"));
        CSocket.SetMaxSendBytes(config.GetValue("app settings", "SOCKET_SEND_BUFFER_BYTES"));
        CGameSocket.SetMaxReceivedBytes(config.GetValue("app settings", "SOCKET_RECEIVE_QUEUE_BYTES"));
        HttpReplyLimit.Apply(config.GetValue("app settings", "MAX_HTTP_REPLY_MIB"));
        CDownLoadLimits.Apply(config);
    }

    /// <summary>The per-frame step: server messages and the delayed events reach Lua.</summary>
    public void OnFrame()
    {
        GameSocket?.AnalyzeServant();
        EventDispatch?.Update();
    }

    /// <summary>The late step for Lua: the timers fire.</summary>
    public void OnLateFrame() => TimeManager?.UpdateTimer();

    public void Dispose()
    {
        GameSocket?.Dispose();
        GameSocket = null;
        SocketManager?.ClearSocket();
        SocketManager = null;
        EventDispatch?.Dispose();
        EventDispatch = null;
        GamePath = null;
        TimeManager?.Dispose();
        TimeManager = null;
        GameLanguage?.Dispose();
        GameLanguage = null;
        WavManager?.Dispose();
        WavManager = null;
        SceneManager = null;
        // A registry left over from an earlier run must not free the current one.
        if (HasInstance && ReferenceEquals(Instance, this))
            FreeInstance();
    }
}
