using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The start-up controller: installs the logging hooks, prepares the content address, and turns the
/// Android back key and raw touches into events for Lua.
/// </summary>
public class CGameStart : Component
{
    public CFileDownLoad? DownLoadAsset;
    public Camera? UICamera;
    public UiRect? UIRoot;
    public CSceneManager? SceneManager;

    /// <summary>Seconds between two looks for the end of the content update's downloads; 0 or less: every frame.</summary>
    public float UpdateEndCheckSpace = 1f;

    private LogService? _logService;
    private DebugConsole? _debugConsole;
    [Stored] private CAssetLoadManager? _assetLoaderManager = null;
    [Stored] private CUIStartView? _startView = null;
    private bool _lockEsscape;
    // The touch-up event's data, boxed once rather than on every release.
    private static readonly object TouchUpData = 0;
    // Set while an engine message is passed on, on the thread that logged it.
    [ThreadStatic] private static bool _engineLine;

    public CAssetLoadManager? AssetLoaderManager => _assetLoaderManager;

    /// <summary>True when a file error ended the content update: the exit alert is up and Lua must not start on that content.</summary>
    public bool UpdateFailed { get; private set; }

    public CUIStartView? StartView => _startView;

    protected override void OnCreated()
    {
        GameDebug.LogError = LogError;
        GameDebug.Log = Log;
        GameDebug.LogWarn = LogWarn;
        GameDebug.LogException = LogException;
        GameDebug.LogFile = LogFile;
        GameDebug.LogDebug = LogDebug;
        EngineLog.MessageLogged += HandleLog;
        _logService = LogService.Instance;
        _assetLoaderManager?.Init();
    }

    protected override void OnDestroyed()
    {
        // The next run's controller registers its own; engine messages must not be logged twice.
        EngineLog.MessageLogged -= HandleLog;
    }

    public void InitGameManager()
    {
        var ui = CUIGlobal.GetInstance();
        ui.HudCamera = UICamera;
        ui.UIRoot = UIRoot;
        if (_assetLoaderManager != null)
            _assetLoaderManager.DownLoadAsset = DownLoadAsset;
        ui.ILoadAsset = _assetLoaderManager;
        ui.CanvasMainRectTransform = UIRoot;
    }

    public IEnumerator StartGame()
    {
        var modules = CModuleManager.Instance;
        modules.CameraController = Camera.Main?.GetComponent<CCameraController>();
        _debugConsole = DebugConsole.Instance;
        if (modules.GamePath != null)
        {
            var assetUrl = GameConfig.Instance.GetValue("app settings", "ASSET_URL");
            modules.GamePath.AssetUrl = assetUrl;
            modules.GamePath.BackupAssetUrl = assetUrl;
        }
        if (_assetLoaderManager == null || modules.GamePath == null || modules.FileReader == null)
        {
            GameDebug.LogError?.Invoke("the content update cannot run: the asset load manager, path holder or file reader is missing");
            yield break;
        }
        var update = new CHotUpdate(_assetLoaderManager, modules.GamePath, modules.FileReader)
        {
            EndCheckSpace = UpdateEndCheckSpace,
            UpdateProgress = (now, max) => _startView?.UpdateProgress(now, max),
            ShowExit = ShowExit,
        };
        yield return StartTask(update.UpdateVersion());
        UpdateFailed = update.Failed;
    }

    /// <summary>The exit alert of a failed download: its one button asks the platform to quit.</summary>
    private void ShowExit()
    {
        var modules = CModuleManager.Instance;
        var alert = modules.Alert;
        if (alert == null)
            return;
        var language = modules.GameLanguage;
        alert.ShowOne(language?.GetAppLanguage("LAN_ASSET_DOWN_LOAD_FAIL") ?? "", language?.GetAppLanguage("LAN_EXIT_GAME") ?? "", () =>
        {
            CSDKEnter.pushCallStack("onSDKQuit", "true", null);
            alert.Hide();
        });
    }

    /// <summary>Called by Lua once its first screen is up.</summary>
    public void DestoryStartView()
    {
        if (_startView == null)
            return;
        _startView.Dispolse();
        EngineObject.DestroyImmediate(_startView);
        _startView = null;
    }

    public void Dispose()
    {
        DownLoadAsset = null;
        if (_logService != null)
        {
            // Joined, so the next run's logging thread never writes the same file at the same time.
            _logService.stop();
            _logService.LogThread?.Join(TimeSpan.FromSeconds(5));
            _logService = null;
            LogService.FreeInstance();
        }
        UICamera = null;
        UIRoot = null;
        if (_startView != null)
        {
            _startView.Dispolse();
            _startView = null;
        }
        _assetLoaderManager = null;
    }

    public void Log(string text) => Write(CLogFile.LOGLEVEL_INFO, text);

    public void LogDebug(string text) => _logService?.log(CLogFile.LOGLEVEL_DEBUG, text);

    public void LogWarn(string text)
    {
        ToConsole(DebugConsole.LogMsgType.WARN, text);
        Write(CLogFile.LOGLEVEL_WARN, text);
    }

    public void LogError(string text)
    {
        ToConsole(DebugConsole.LogMsgType.ERROR, text);
        Write(CLogFile.LOGLEVEL_ERROR, text);
    }

    public void LogFile(string text) => Write(CLogFile.LOGLEVEL_ERROR, text);

    public void LogException(string text)
    {
        ToConsole(DebugConsole.LogMsgType.ERROR, text);
        Write(CLogFile.LOGLEVEL_ERROR, text);
    }

    // The console keeps what was logged while it is open.
    private static void ToConsole(DebugConsole.LogMsgType type, string text)
    {
        var console = DebugConsole.Instance;
        if (console != null && console.IsActive)
            console.AddEntry(type, text);
    }

    private void Write(int level, string text)
    {
        if (!_engineLine) TerminalEcho.Write(level, text);
        _logService?.log(level, text);
    }

    /// <summary>
    /// The engine's log callback: errors, exceptions and plain messages; warnings and assertions are not kept.
    /// The engine echoes its own lines to the terminal already, so these are not echoed a second time.
    /// </summary>
    public void HandleLog(string text, string stackTrace, LogKind type)
    {
        _engineLine = true;
        try
        {
            switch (type)
            {
                case LogKind.Error:
                    GameDebug.LogError?.Invoke(text);
                    break;
                case LogKind.Exception:
                    GameDebug.LogException?.Invoke(text + "\n" + stackTrace);
                    break;
                case LogKind.Log:
                    GameDebug.Log?.Invoke(text);
                    break;
            }
        }
        finally
        {
            _engineLine = false;
        }
    }

    protected override void OnFrame()
    {
        if (InputState.Platform != Platform.Android)
            return;
        if (InputState.GetKeyDown(Key.Escape) && !_lockEsscape)
        {
            _lockEsscape = true;
            CModuleManager.Existing?.EventDispatch?.PassToNet("ANDROID_BACK_EVENT", "wait");
        }
        if (InputState.GetKeyUp(Key.Escape))
            _lockEsscape = false;
    }

    protected override void OnLateFrame()
    {
        if (InputState.TouchCount < 1 || Gui.CapturesPointer)
            return;
        var dispatch = CModuleManager.Existing?.EventDispatch;
        var first = InputState.GetTouch(0);
        if (first.Phase == TouchPhase.Began)
            dispatch?.PassToNet("INPUT_TOUCH_BEGIN", first.Position);
        if (InputState.TouchCount == 1 && first.Phase == TouchPhase.Ended)
            dispatch?.PassToNet("INPUT_TOUCH_UP", TouchUpData);
    }
}
