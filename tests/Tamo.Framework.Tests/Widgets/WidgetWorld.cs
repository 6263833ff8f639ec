using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Widgets;

/// <summary>
/// A headless host on the fake clock with a 960 × 540 screen, a root UI layer that takes pointers, a view to
/// send events through, a loader that keeps a ledger of what each widget took and gave back, and the
/// framework's log lines. Disposing it ends the host (the framework's shutdown forgets the UI context) and puts the
/// kit's own process-wide hooks back.
/// </summary>
public sealed class WidgetWorld : IDisposable
{
    public const float ScreenW = 960, ScreenH = 540;

    public readonly LedgerLoader Loader = new();
    public readonly RecordingDispatch Dispatch = new();
    public readonly List<(string Level, string Text)> Logs = [];
    public readonly List<string> Sounds = [];
    public readonly Node Canvas;
    public readonly CRefreshView View;

    public WidgetWorld()
    {
        Host = GameShutdown.AttachTo(EngineHost.Headless());
        Display.SetSize((int)ScreenW, (int)ScreenH);
        EngineLog.EchoToConsole = false;
        GameDebug.Log = t => Logs.Add(("info", t));
        GameDebug.LogWarn = t => Logs.Add(("warn", t));
        GameDebug.LogError = t => Logs.Add(("error", t));
        var ui = CUIGlobal.GetInstance();
        ui.ILoadAsset = Loader;
        ui.EventDispatch = Dispatch;
        ui.PlaySound = Sounds.Add;
        ui.GetFontPath = name => "assets/bundle/font/" + name;
        CImage.GetSpriteBundle = name => "atlas/" + (name.IndexOf('-') is var dash and >= 0 ? name[..dash] : name);
        CRawImage.GetTextureAssetName = name => "image/" + name;
        CButton.IntLastClickDownTime = int.MinValue / 2;

        Canvas = new Node("Canvas");
        Canvas.AddComponent<UiRect>();
        Canvas.AddComponent<UiLayer>();
        Canvas.AddComponent<UiRaycaster>();
        new Node("Pointer").AddComponent<UiPointer>();

        var viewNode = Child(Canvas, "view", Vector2.Zero, new Vector2(ScreenW, ScreenH));
        View = viewNode.AddComponent<CRefreshView>();
        var controller = viewNode.AddComponent<CMonViewBase>();
        View.viewBase = controller;
        controller.RefreshView = View;
        controller.EventDispatch = Dispatch;
    }

    public EngineHost Host { get; }

    public void Dispose()
    {
        CImage.GetSpriteBundle = null;
        CRawImage.GetTextureAssetName = null;
        CSdfTextHud.FACE_SOURCE_NAME = "face";
        CText.USE_SYSTEM_FONT = false;
        CButton.IntLastClickDownTime = int.MinValue / 2;
        Host.Dispose();
    }

    /// <summary>A child rectangle anchored at its parent's centre.</summary>
    public static Node Child(Node parent, string name, Vector2 pos, Vector2 size)
    {
        var node = new Node(name, parent);
        var r = node.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return node;
    }

    public T Add<T>(string name, Vector2 pos, Vector2 size) where T : Component, new() => Child(View.Node, name, pos, size).AddComponent<T>();

    public static void Frames(int count, float dt = 1f / 60) { for (int i = 0; i < count; i++) GameLoop.Step(dt); }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public static void Wait(float seconds, float dt = 1f / 60)
    {
        double until = Clock.UnscaledTime + seconds;
        while (Clock.UnscaledTime < until - 1e-6) GameLoop.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/>, failing after ten seconds of real time.</summary>
    public static void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "condition not reached in time");
            Thread.Sleep(1);
            GameLoop.Step(1f / 60);
        }
    }

    /// <summary>Screen point (pixels, y up) of a position relative to the screen's centre.</summary>
    public static Vector2 Screen(Vector2 fromCentre) => new Vector2(ScreenW / 2, ScreenH / 2) + fromCentre;

    public static void PointerTo(Vector2 screen) { InputState.SetPointerPosition(screen); Frames(1); }
    public static void PointerDown() { InputState.SetMouseButton(MouseButton.Left, true); Frames(1); }
    public static void PointerUp() { InputState.SetMouseButton(MouseButton.Left, false); Frames(1); }

    public static void Tap(Vector2 screen)
    {
        PointerTo(screen);
        PointerDown();
        PointerUp();
    }

    /// <summary>An atlas of solid-coloured 8 × 8 sprites, one per name.</summary>
    public static SpriteAtlas Atlas(string name, params string[] sprites)
    {
        var texture = new Texture(8 * sprites.Length, 8, null, name);
        var atlas = new SpriteAtlas(name);
        for (int i = 0; i < sprites.Length; i++)
            atlas.Add(new Sprite(texture, new Rect(8 * i, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, default, sprites[i]));
        return atlas;
    }

    public static Font Font(bool sdf = false) => Tamo.Engine.Font.FromBytes("DejaVuSans", File.ReadAllBytes(UiFonts.DefaultPath), sdf);
}

/// <summary>
/// An asset loader over a fixed set of assets that counts, per path, what was taken and handed back, and
/// records every hand-back of an object under a path other than the one it was taken with. Assets named in
/// <see cref="Pending"/> are not held until <see cref="Arrive"/> is called.
/// </summary>
public sealed class LedgerLoader : ILoadAsset
{
    readonly Dictionary<string, object> _assets = new();
    readonly Dictionary<string, int> _held = new();
    public readonly HashSet<string> Pending = [];
    public readonly List<string> Requests = [];
    public readonly List<string> Faults = [];

    public void Put(string path, object asset) => _assets[path] = asset;

    public void Arrive(string path) => Pending.Remove(path);

    public int Held(string path) => _held.GetValueOrDefault(path);

    public int TotalHeld => _held.Values.Sum();

    public bool CheckSource(string strSourceName) => _assets.ContainsKey(strSourceName) && !Pending.Contains(strSourceName);

    public object? GetAssetSync(string strSourceName)
    {
        if (!CheckSource(strSourceName)) return null;
        _held[strSourceName] = Held(strSourceName) + 1;
        return _assets[strSourceName];
    }

    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) => GetAssetAsync(strSourceName, callBack, true, 0);

    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam)
    {
        Requests.Add(strSourceName);
        if (callBack != null && CheckSource(strSourceName)) callBack(GetAssetSync(strSourceName), intParam);
    }

    public void UnuseSource(object target, string strPath)
    {
        if (!_assets.TryGetValue(strPath, out var asset) || !ReferenceEquals(asset, target))
        {
            Faults.Add($"{target} handed back under {strPath}");
            return;
        }
        if (Held(strPath) == 0)
        {
            Faults.Add($"{strPath} handed back more often than taken");
            return;
        }
        _held[strPath] = Held(strPath) - 1;
    }
}

/// <summary>A dispatcher that records what the kit passes to it.</summary>
public sealed class RecordingDispatch : IEventDispatch
{
    public readonly List<(string Name, object? Data)> Direct = [];
    public readonly List<(string Name, object? Data)> Main = [];
    public readonly List<(string Name, object? Param, string SendType)> UiEvents = [];

    public void PassToMain(string strEventName, object? data) => Main.Add((strEventName, data));
    public void PassToMainDirect(string strEventName, object? data) => Direct.Add((strEventName, data));
    public void PassToNet(string strEventName, object? data) { }

    public void SendUIEvent(string eventName, uint uiid, Dictionary<string, string>? dicInputData, object? param, Vector3 buttonClickPlace, string sendType) =>
        UiEvents.Add((eventName, param, sendType));
}
