using BenchmarkDotNet.Attributes;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Bench.UI;

/// <summary>
/// Opening and closing a 50-widget view from its pool, as a script does for every screen: take the pooled copy,
/// attach the controller and show it, look up all 50 widgets by name, close it with its containers and hand it
/// back for real. The baseline is the pool's own take and give-back of the same object, without the view
/// machinery, so the difference is what the kit adds. Goal: under 2 µs per cycle, and nothing allocated but the
/// pool path the UI path hook builds on each real release. Headless.
/// </summary>
[MemoryDiagnoser]
public class ViewCycleBench
{
    private const string Bundle = "ui/menu50";
    private const string View = "assets/bundle/ui/menu50.tmpl";
    private const int Buttons = 25, Texts = 25;

    private sealed class PoolLoader(CAssetManager assets) : ILoadAsset
    {
        public object? GetAssetSync(string strSourceName) => assets.GetSourceSync(Bundle, strSourceName, true);
        public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) => callBack?.Invoke(GetAssetSync(strSourceName), 0);
        public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) =>
            callBack?.Invoke(GetAssetSync(strSourceName), intParam);
        public void UnuseSource(object target, string strPath) => assets.UnuseSource(target, strPath);
        public bool CheckSource(string strSourceName) => assets.CheckSource(strSourceName);
    }

    private sealed class NullDispatch : IEventDispatch
    {
        public void PassToMain(string strEventName, object? data) { }
        public void PassToMainDirect(string strEventName, object? data) { }
        public void PassToNet(string strEventName, object? data) { }
        public void SendUIEvent(string eventName, uint uiid, Dictionary<string, string>? dicInputData, object? param, System.Numerics.Vector3 buttonClickPlace, string sendType) { }
    }

    private readonly string _folder = Directory.CreateTempSubdirectory("tamo-bench-view-").FullName;
    private readonly string[] _names = [.. Enumerable.Range(1, Buttons).Select(i => "btn_" + i), .. Enumerable.Range(1, Texts).Select(i => "txt_" + i)];
    private EngineHost? _host;
    private CAssetManager _assets = null!;
    private ILoadAsset _loader = null!;
    private readonly NullDispatch _dispatch = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = GameShutdown.AttachTo(EngineHost.Headless());
        EngineLog.EchoToConsole = false;
        CText.USE_SYSTEM_FONT = true;
        // Bundles are read from the app's own folders only.
        Folders.Writable = _folder;
        var writer = new BundleArchiveWriter();
        writer.Add(View, BundleEntryType.Template, System.Text.Encoding.UTF8.GetBytes(Template()));
        File.WriteAllBytes(Path.Combine(_folder, "menu50.ab"), writer.ToArray());
        _assets = new Node("CRoot").AddComponent<CAssetManager>();
        _assets.InitManagerData(name => name);
        _assets.BundleDataManager!.GetBundlePath = _ => Path.Combine(_folder, "menu50.ab");
        _loader = new PoolLoader(_assets);
        CUIGlobal.GetInstance().ILoadAsset = _loader;
        CUIGlobal.GetInstance().EventDispatch = _dispatch;
        CBaseRefresh.GetUIPath = CGamePath.GetUIPath;
        // The first copy is made and started once, then lives in the pool.
        var errors = new List<string>();
        EngineLog.MessageLogged += (message, _, kind) => { if (kind is LogKind.Error or LogKind.Exception) errors.Add(message); };
        var first = _loader.GetAssetSync(View) as Node ?? throw new InvalidOperationException("the view did not load: " + string.Join("; ", errors));
        _host.Step(1f / 60);
        first.GetComponent<CMonViewBase>()!.ShowUI();
        first.GetComponent<CMonViewBase>()!.Release(true);
        for (int i = 0; i < 10; i++) ViewCycle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _assets.Dispose();
        CText.USE_SYSTEM_FONT = false;
        CBaseRefresh.GetUIPath = null;
        _host?.Dispose();
        Directory.Delete(_folder, true);
    }

    private string Template()
    {
        var root = new Node("menu50");
        root.AddComponent<UiRect>();
        root.AddComponent<CMonViewBase>();
        var registry = root.AddComponent<CRefreshView>();
        registry.strFileName = "menu50";
        for (int i = 1; i <= Buttons; i++)
        {
            var node = new Node("btn_" + i, root);
            node.AddComponent<UiRect>();
            node.AddComponent<UiInvisibleGraphic>();
            var button = node.AddComponent<CButton>();
            button.refreshEvent = "btn_" + i;
            button.StrClickEventName = "CLICK";
            button.setBaseRefresh(registry);
        }
        for (int i = 1; i <= Texts; i++)
        {
            var node = new Node("txt_" + i, root);
            node.AddComponent<UiRect>();
            var text = node.AddComponent<CText>();
            text.refreshEvent = "txt_" + i;
            text.Text = "item " + i;
        }
        registry.LstUIContainer = [new Node("slot_a", root).AddComponent<CUIContainer>(), new Node("slot_b", root).AddComponent<CUIContainer>()];
        registry.InitEvent();
        string json = NodeTreeFile.Save(root);
        Node.DestroyImmediate(root);
        return json;
    }

    [Benchmark(Baseline = true)]
    public int PoolOnly()
    {
        var view = (Node)_loader.GetAssetSync(View)!;
        _loader.UnuseSource(view, View);
        return view.ChildCount;
    }

    [Benchmark]
    public int ViewCycle()
    {
        var view = (Node)_loader.GetAssetSync(View)!;
        var controller = view.GetComponent<CMonViewBase>()!;
        controller.EventDispatch = _dispatch;
        controller.ShowUI();
        var registry = controller.RefreshView!;
        int found = 0;
        foreach (var name in _names)
            if (registry.getEventComponent(name) != null) found++;
        controller.CloseUI(true);
        controller.Release(true);
        return found;
    }
}
