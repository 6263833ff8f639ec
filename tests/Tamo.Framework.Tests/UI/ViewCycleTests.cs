/*
 * Measures whether repeated use of a view from Lua leaks anything. InitializeAsync serves a packed
 * view and a font as bundles, sets up the global UI context, then starts Lua and loads the script,
 * which leaves a global table named cycle. Cycle drives that table through open, click and close
 * while stepping frames, and Measure collects garbage on both sides before counting. The test
 * compares the counts after one cycle with those after a hundred more.
 */
using System.Text;
using Tamo.Engine;
using Tamo.Framework.Tests.Bundles;
using Tamo.Framework.Tests.Lua;

namespace Tamo.Framework.Tests.UI;

/// <summary>
/// A Lua script from a bundle opens a 50-widget view from its pool, fills it, binds a Lua callback on each button,
/// clicks them all, and closes it back into the pool, 100 times: every pool, bundle and font count and every Lua
/// reference and object handle ends where it stood after the first cycle.
/// </summary>
public sealed class ViewCycleTests : IAsyncLifetime
{
    /// <summary>
    /// The script and the bundle list spell this path out again, so all three must change together.
    /// </summary>
    private const string View = "assets/bundle/ui/menu50.tmpl";
    private const string Font = "assets/bundle/font/font_system.ttf";
    /// <summary>
    /// The Lua loops use 25 and 24 as literals, so a change here needs the same change in the
    /// script. With the one input field they make up the 50 widgets.
    /// </summary>
    private const int Buttons = 25, Texts = 24;

    /// <summary>
    /// M.open sets opened to true only at the end of the load callback, so the flag means that the
    /// view is fully filled and wired. M.close clears listeners, handlers and its own variables,
    /// since anything Lua still held would show up in the reference and handle counts. A click
    /// counts only when the event carries view id 42 and the input text "hero".
    /// </summary>
    private const string Script = """
        local M = { opened = false, clicks = 0, listened = 0, native = 0 }
        local ui = CUIGlobal.GetInstance()
        local view, controller, registry
        local buttons = {}

        function M.install(dispatch)
          dispatch.UIEventDelegate = function(uiid, name, data)
            if uiid == 42 and name == 'MENU_CLICK' and data:GetInputValue('nick') == 'hero' then
              M.clicks = M.clicks + 1
            end
          end
        end

        function M.open()
          M.opened = false
          ui.ILoadAsset:GetAssetAsync('assets/bundle/ui/menu50.tmpl', function(obj, param)
            view = obj
            controller = obj:GetComponent(CMonViewBase)
            registry = obj:GetComponent(CRefreshView)
            controller.UIID = 42
            controller.EventDispatch = ui.EventDispatch
            controller:ShowUI()
            for i = 1, 25 do
              local b = registry:getEventComponent('btn_' .. i)
              b.Click:AddListener(function() M.listened = M.listened + 1 end)
              buttons[i] = b
            end
            for i = 1, 24 do registry:getEventComponent('txt_' .. i):SetText('item ' .. i) end
            controller:AddEvent('NATIVE', function(p) M.native = M.native + 1 end)
            M.opened = true
          end)
        end

        function M.click()
          for i = 1, 25 do
            buttons[i].Click:Invoke()
            registry:sendUIEvent('MENU_CLICK', buttons[i].Node, i, 'NET', 1)
          end
        end

        function M.close()
          for i = 1, 25 do buttons[i].Click:RemoveAllListeners(); buttons[i] = nil end
          controller:RemoveAllEvent()
          controller:CloseUI(true)
          controller:Release(true)
          view, controller, registry = nil, nil, nil
        end

        cycle = M
        return M
        """;

    private readonly BundleWorld _world = new();
    /// <summary>
    /// These stay unset until InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private ServedContent _content = null!;
    private CLua _lua = null!;
    private CEventDispatch _dispatch = null!;

    public async Task InitializeAsync()
    {
        // Drops any global UI context left by an earlier test before this one configures its own.
        CUIGlobal.FreeInstance();
        byte[] font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
        byte[] template = MenuTemplate();
        _content = await ServedContent.StartAsync(_world, """
            { "bundles": [
              { "name": "ui/menu50", "folder": "u", "assetPrefix": "assets/bundle/ui/" },
              { "name": "font/system", "folder": "f", "assetPrefix": "assets/bundle/font/" } ] }
            """, ("u/menu50.tmpl", template), ("f/font_system.ttf", font));
        _content.Have("ui/menu50", "font/system");

        _dispatch = new CEventDispatch();
        var ui = CUIGlobal.GetInstance();
        // Loader and dispatcher go in before Lua starts, because the script reads both from the
        // global context.
        ui.ILoadAsset = _content.Loader;
        ui.EventDispatch = _dispatch;
        ui.GetFontPath = name => "assets/bundle/font/" + name;
        CBaseRefresh.GetUIPath = CGamePath.GetUIPath;

        _lua = _content.Root.AddComponent<CLua>();
        _lua.BundleSource = new LuaBundleFixture().Add("lua/cycle", ("cycle/cycle", Script));
        bool preloaded = false;
        // The preload is a coroutine and advances only while the world steps, so frames are pumped
        // until it reports completion. Only then can Lua start and find the script.
        _world.Tasks.StartTask(Preload(() => preloaded = true));
        _world.StepUntil(() => preloaded);
        _lua.StartLua();
        _lua.DoFile("cycle.cycle");
        _lua.DoString("cycle.install(CUIGlobal.GetInstance().EventDispatch)");
    }

    /// <summary>
    /// Runs done only after the inner preload has finished, which turns the end of the coroutine
    /// into a flag the caller can wait on.
    /// </summary>
    private System.Collections.IEnumerator Preload(Action done)
    {
        yield return _lua.PreloadLuaBundle();
        done();
    }

    public async Task DisposeAsync()
    {
        // Lua goes first, because its component sits on the content's root and its references
        // point at objects of the world disposed after it.
        _lua.Dispose();
        CBaseRefresh.GetUIPath = null;
        CUIGlobal.FreeInstance();
        await _content.DisposeAsync();
        _world.Dispose();
    }

    // The view as the content tool packs it: its widgets collected for binding, its input field gathered.
    private static byte[] MenuTemplate()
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
            button.setBaseRefresh(registry);
        }
        for (int i = 1; i <= Texts; i++)
        {
            var node = new Node("txt_" + i, root);
            node.AddComponent<UiRect>();
            // Texts get a name but no link to the registry: the script only looks them up and sets
            // their text.
            node.AddComponent<CText>().refreshEvent = "txt_" + i;
        }
        var nick = new Node("nick", root);
        nick.AddComponent<UiRect>();
        var input = nick.AddComponent<CInputField>();
        input.refreshEvent = "nick";
        // The script's click handler compares the "nick" input with this text, so another value
        // would leave its click count at zero.
        input.SetTextWithoutNotify("hero");
        input.setBaseRefresh(registry);
        registry.AddUIInput(input);
        registry.LstUIContainer = [new Node("slot_a", root).AddComponent<CUIContainer>(), new Node("slot_b", root).AddComponent<CUIContainer>()];
        // The same two containers go into both lists, so closing and releasing the view each have
        // containers to deal with.
        registry.LstIUIParent = [.. registry.LstUIContainer];
        registry.InitEvent();
        // 25 buttons, 24 texts and the input field give 50; a widget missed in collection would
        // fail here and not later inside Lua.
        Assert.Equal(Buttons + Texts + 1, registry.lstHasEvent!.Count);
        string json = NodeTreeFile.Save(root);
        Node.DestroyImmediate(root);
        return Encoding.UTF8.GetBytes(json);
    }

    /// <summary>
    /// True only for a Lua boolean true; nil or any other value reads as false, so waiting on a
    /// flag that is not set yet simply continues.
    /// </summary>
    private bool Flag(string name) => _lua.LuaEnv!.DoString($"return cycle.{name}").FirstOrDefault() is true;

    private long Number(string name) => Convert.ToInt64(_lua.LuaEnv!.DoString($"return cycle.{name}").FirstOrDefault());

    /// <summary>
    /// Each wait guards the next step: clicking needs the buttons stored by the load callback, and
    /// closing before the fonts arrive would make the font count depend on timing. The last frame
    /// lets the close take effect.
    /// </summary>
    private void Cycle()
    {
        _lua.DoString("cycle.open()");
        _world.StepUntil(() => Flag("opened"));
        // The texts take their font from the font bundle a few frames later.
        _world.StepUntil(() => Node.FindAnyComponent<CText>() is { Font: not null });
        _lua.DoString("cycle.click()");
        _lua.DoString("cycle.close()");
        _world.Frames(1);
    }

    /// <summary>
    /// Being a record, it compares by value, so one Assert.Equal checks all nine numbers. FontHeld
    /// is the font pool's Recommend minus what lies in the pool.
    /// </summary>
    private record Counts(int Pooled, int Recommend, int FontHeld, int MenuBundle, int FontBundle, int Bundles, int Refs, int Handles, int Nodes);

    /// <summary>
    /// Call it only after a cycle, since looking up the view's pool throws if no pool exists yet.
    /// </summary>
    private Counts Measure()
    {
        // A .NET object can be held by Lua and a Lua reference by a .NET object, so one collection
        // on each side may free only part of a chain. Repeating both lets releases on one side
        // show up on the other.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.LuaEnv!.DoString("collectgarbage('collect')");
            _lua.LuaEnv.Tick();
        }
        var pools = _content.Pools.SourcePool!.dicSourcePool;
        var bundles = _content.Pools.BundleDataManager!;
        return new Counts(
            pools[View].PoolCount(), pools[View].Recommend,
            pools.TryGetValue(Font, out var font) ? font.Recommend - font.PoolCount() : 0,
            bundles.GetBundleCounter("ui/menu50"), bundles.GetBundleCounter("font/system"), Bundle.AllLoaded.Count,
            _lua.LuaEnv!.HeldReferences, _lua.LuaEnv.ObjectHandles, AllNodes());
    }

    // Every node in the loaded scenes and under the kept root, pooled views included.
    private int AllNodes()
    {
        static int Count(Node n)
        {
            int c = 1;
            for (int i = 0; i < n.ChildCount; i++) c += Count(n.GetChild(i));
            return c;
        }
        // The content root is counted by itself and left out of the scene roots, so its nodes are
        // not counted twice if it also appears there.
        return Count(_content.Root) + Scenes.Loaded.Sum(s => s.GetRootNodes().Where(r => r != _content.Root).Sum(Count));
    }

    [Fact]
    public void AHundredOpenAndCloseCyclesFromLuaLeaveEveryCountWhereItWas()
    {
        // The first cycle fills pools and caches, so the baseline is taken after it. The total is
        // then 1 + 100 cycles, and both click counters must read 101 * 25 = 2525.
        Cycle();
        var before = Measure();
        Assert.Equal(1, before.Pooled);
        // The pooled view's texts keep the font they took.
        Assert.Equal(Texts, before.FontHeld);

        for (int i = 0; i < 100; i++)
            Cycle();
        var after = Measure();

        Assert.Equal(before, after);
        Assert.Equal(101 * Buttons, Number("clicks"));
        Assert.Equal(101 * Buttons, Number("listened"));
        // Exactly one line at error level is expected, the loader's start-up message; any further
        // error or exception during the cycles fails the test.
        Assert.Equal(["CAssetLoadManager init"], _world.Logs.Where(l => l.Level is "error" or "exception").Select(l => l.Text));
    }
}
