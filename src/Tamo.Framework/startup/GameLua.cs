using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The start-up driver on the boot scene's root: wires the framework together, runs the start-up
/// sequence as a frame task up to the Lua entry module, pumps the registry every frame, and owns
/// restart (which ends the run through the framework's shutdown, as quitting the host does).
/// </summary>
public class GameLua : Component
{
    public CGameStart? GameStart;
    [Stored] private CLua? _lua = null;
    [Stored] private CStageLifeClass? _stageLifeClass = null;
    private CModuleManager? _moduleManager;

    /// <summary>The Lua host of this run.</summary>
    public CLua? Lua => _lua;

    protected override void OnCreated() => CUIGlobal.GetInstance().localRealPathFunc = GetStreamRealPaht;

    protected override void OnStart()
    {
        if (DebugConsole.Instance is { } console)
        {
            console.IsActive = false;
            console.GetSceneSize = () => CRoot.Root?.SceneSize ?? System.Numerics.Vector2.Zero;
            console.ShowDebugUI = () => CModuleManager.Existing?.EventDispatch?.PassToNet("EVENT_SHOW_DEBUG", null);
        }
        CUIGlobal.GetInstance().GetFontPath = CGamePath.GetFontPath;

        var log = LogService.Instance;
        log.init(CGamePath.LogFile, 0x500000);
        log.start();

        CRoot.AddChild(CHttpRequest.Instance.Node);

        GameStart?.InitGameManager();

        CBaseRefresh.GetUIPath = GetUIPath;
        CAssetManager.Instance?.InitManagerData(GetSourcePath);
        CUITool.GetItemPath = GetItemPath;
        CUITool.PRE_CLICK_EVENT = PreClickEvent;
        CImage.GetSpriteBundle = GetSpriteBundle;
        CRawImage.GetTextureAssetName = GetImageAsset;
        CText.USE_SYSTEM_FONT = false;

        _moduleManager = CModuleManager.Instance;
        if (CSDKEnter.GetInstance() is { } sdk)
            sdk.EventDispatch = _moduleManager.EventDispatch;
        _moduleManager.SceneManager = GameStart?.SceneManager;
        _moduleManager.StageLifeClass = _stageLifeClass;

        CreateAlert();

        var bundles = CAssetManager.Instance?.BundleDataManager;
        if (bundles != null && _moduleManager.GamePath != null)
            bundles.GetBundlePath = _moduleManager.GamePath.GetBundlePath;
        if (GameStart?.AssetLoaderManager is { } loader)
            loader.GamePath = _moduleManager.GamePath;

        if (_moduleManager.WavManager is { } wav)
        {
            wav.GetWavPath = CAssetPath.GetWavPath;
            wav.GetRoot = () => CRoot.RootTransform;
        }
        CUIGlobal.GetInstance().PlaySound = PlaySound;

        StartTask(StartGame());
    }

    private void CreateAlert()
    {
        var template = BuiltInAssets.Load<NodeTemplate>("ui/ui_alert");
        var canvas = Node.FindByPath("CRoot/CanvasMain");
        if (template == null || canvas == null)
        {
            GameDebug.LogError?.Invoke("the alert was not built: " + (template == null ? "ui/ui_alert is missing" : "CRoot/CanvasMain is missing"));
            return;
        }
        var view = template.Instantiate(canvas);
        CUIGlobal.GetInstance().ResetUI(view);
        var alert = view.GetComponent<CAlert>();
        if (alert == null)
        {
            GameDebug.LogError?.Invoke("ui/ui_alert has no CAlert component");
            return;
        }
        _moduleManager!.Alert = alert;
        alert.Hide();
    }

    /// <summary>The start-up sequence: settings, user settings, debug console, start-up controller, Lua.</summary>
    public IEnumerator StartGame()
    {
        _lua ??= Node.AddComponent<CLua>();
        var modules = CModuleManager.Instance;
        var reader = modules.FileReader!;
        var folder = Folders.ReadOnlyAssets;
        var config = GameConfig.Instance;
        foreach (var file in new[] { "/base_settings.ini", "/cover_settings.ini" })
        {
            byte[]? bytes = null;
            yield return StartTask(reader.ReadFileBytes(folder + file + "?" + reader.GetTimeParam(), true, b => bytes = b));
            config.InitConfig(bytes);
        }
        config.ApplyOverrides();
        modules.ApplySettings(config);

        byte[]? language = null;
        yield return StartTask(reader.ReadFileBytes(folder + "/default_language.ini", true, b => language = b));
        modules.GameLanguage!.InitAppLanguage(language);
        modules.GameLanguage.UseLanguage(config.GetValue("app settings", "LanguageType"));

        GlobalConfigure.InitUserSettingData();

        // An empty key must not let an empty user setting open the console.
        var showLogKey = GlobalConfigure.SHOW_LOG_KEY;
        if (DebugConsole.Instance != null
            && (config.GetValue("debug_tools", "SHOW_LOG") == "1"
                || (showLogKey.Length > 0 && GlobalConfigure.get_value("SHOW_LOG") == showLogKey)))
            DebugConsole.Instance.IsActive = true;

        GameDebug.Log?.Invoke("---------startgame------");
        if (GameStart != null)
            yield return StartTask(GameStart.StartGame());
        // The update said why and shows the exit alert; stale or missing content is not run.
        if (GameStart?.UpdateFailed == true)
            yield break;
        GameDebug.Log?.Invoke("---------startgame------finish");

        GameDebug.Log?.Invoke("---------PreloadLuaBundle------");
        if (GameStart?.AssetLoaderManager is { VersionManager: { } versions } && CAssetManager.Instance?.BundleDataManager is { } bundleData)
            _lua.BundleSource = new CAssetLuaBundleSource(versions, bundleData);
        yield return StartTask(_lua.PreloadLuaBundle());
        GameDebug.Log?.Invoke("---------PreloadLuaBundle------finish");

        CUIGlobal.GetInstance().EventDispatch = modules.EventDispatch;

        GameDebug.Log?.Invoke("---------StartThread------");
        modules.SocketThread?.StartThread();
        GameDebug.Log?.Invoke("---------StartThread------finish");

        try
        {
            _lua.StartLua();
            _lua.DoFile(EntryModule);
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            ShowLuaError(e.Message);
        }
    }

    /// <summary>The event the UI kit sends before each click is handled.</summary>
    public const string PreClickEvent = "UI_PRE_CLICK_EVENT";

    /// <summary>The Lua module the start-up sequence runs last.</summary>
    public const string EntryModule = "start.start";

    // Without its entry module the game never leaves the start screen: the error takes its place.
    private void ShowLuaError(string message)
    {
        GameDebug.LogError?.Invoke($"the Lua entry module {EntryModule} failed: {message}");
        GameStart?.DestoryStartView();
        var view = Node.GetComponent<CLuaErrorView>() ?? Node.AddComponent<CLuaErrorView>();
        view.Text = message;
        view.Alert = _moduleManager?.Alert;
    }

    protected override void OnFrame() => _moduleManager?.OnFrame();

    protected override void OnLateFrame()
    {
        _moduleManager?.SocketManager?.AnalyzeSocketData();
        _moduleManager?.TimeManager?.UpdateTimer();
    }

    /// <summary>Kept for the scripts, which call it; the runtime collects on its own.</summary>
    public void GC()
    {
    }

    public string GetStreamRealPaht(string file) => string.Format("{0}/{1}", Folders.ReadOnlyAssets, file);

    public string GetSourcePath(string name) => name;

    public string GetUIPath(string name) => CGamePath.GetUIPath(name);

    public string GetSpriteBundle(string spriteName)
    {
        var dash = spriteName.IndexOf('-');
        return CGamePath.GetAtlasPath(dash < 0 ? spriteName : spriteName[..dash]);
    }

    public string GetImageAsset(string name) => CGamePath.GetImagePath(name);

    public string GetItemPath(string name) => string.Format("assets/bundle/item/{0}.tmpl", name);

    public void PlaySound(string name) => CModuleManager.Existing?.WavManager?.PlaySoundAuto(name);

    private bool _restarting;

    /// <summary>True once <see cref="RestartGame"/> was asked for on this run, which is being torn down.</summary>
    public bool IsRestarting => _restarting;

    /// <summary>Tears this run down and loads the boot scene again, so every stage runs anew.</summary>
    public void RestartGame()
    {
        _restarting = true;
        StartTask(Restart());
    }

    private IEnumerator Restart()
    {
        // Downloads stop at once; the rest waits a second so their callbacks can settle.
        GameStart?.AssetLoaderManager?.DownLoadAsset?.Stop();
        // Real time: a restart asked for while the game is paused (time scale 0) must still happen.
        yield return new WaitRealSeconds(1f);
        GameShutdown.Restart(this);
        Scenes.Load(Scenes.BootSceneIndex);
    }

    /// <summary>Frees the registry of this run; quitting the app does this and the rest through the framework's shutdown.</summary>
    public static void GameQuit() => CModuleManager.Existing?.Dispose();

    protected override void OnDestroyed()
    {
        _lua = null;
        _moduleManager?.SocketThread?.Stop();
    }
}
