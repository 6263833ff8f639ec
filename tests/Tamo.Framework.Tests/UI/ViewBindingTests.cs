/*
 * Builds small views in memory, drives them through binding, event sending, closing and release,
 * and checks what arrives at a recording dispatcher or loader. Most tests call MakeView, which
 * authors a template, fills its registry's lists and returns a live copy. They then step one frame
 * so the copy can start before it is used. UIScope swaps in a new global UI context and log
 * capture, and since xUnit builds a new class instance for each test, recorded events and log
 * lines start empty.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>A view's registry and controller: collecting and binding widgets by name, events with the view's
/// identity and input texts, native handlers, containers on close, and the hand-back to the pool.</summary>
public sealed class ViewBindingTests : IDisposable
{
    private readonly UIScope _ui = new();

    public void Dispose() => _ui.Dispose();

    private sealed record View(Node Root, CMonViewBase Controller, CRefreshView Registry)
    {
        /// <summary>
        /// Searches inactive nodes too. Single makes the lookup strict: it throws when no component
        /// of type T sits on a node of that name, and also when two do, as with duplicated input
        /// names.
        /// </summary>
        public T Find<T>(string name) where T : Component =>
            Root.GetComponentsInChildren<T>(true).Single(c => c.Node.Name == name);
    }

    // A view authored as a template: its widgets point at its registry, and the lists it keeps are filled the
    // way the content tool fills them (collected, input fields gathered); the game gets a copy of it.
    private static View MakeView(Action<Node, CRefreshView>? author = null, bool collect = true)
    {
        var template = new Node("login_view");
        template.AddComponent<UiRect>();
        template.AddComponent<CMonViewBase>();
        var registry = template.AddComponent<CRefreshView>();
        registry.strFileName = "login_view";
        author?.Invoke(template, registry);
        // Done on the template, before copying: the copy's widgets then point at the copy's
        // registry without any further wiring. Inactive nodes are included, so hidden widgets can
        // send as well.
        foreach (var widget in template.GetComponentsInChildren<IUIEvent>(true))
            widget.setBaseRefresh(registry);
        if (collect)
            registry.InitEvent();
        // The copy is taken from an inactive template and is switched on only after the template
        // is destroyed, so the two are never active side by side.
        template.SetActive(false);
        var copy = Node.Instantiate(template);
        EngineObject.DestroyImmediate(template);
        copy.SetActive(true);
        return new View(copy, copy.GetComponent<CMonViewBase>()!, copy.GetComponent<CRefreshView>()!);
    }

    /// <summary>
    /// Gives the node name and the refreshEvent separately, because binding goes by refreshEvent
    /// while Find goes by node name. An empty refreshEvent makes a widget that the registry does
    /// not collect.
    /// </summary>
    private static T Widget<T>(Node parent, string nodeName, string refreshEvent) where T : Component, IUpdateControl, new()
    {
        var node = new Node(nodeName, parent);
        node.AddComponent<UiRect>();
        var widget = node.AddComponent<T>();
        widget.refreshEvent = refreshEvent;
        return widget;
    }

    /// <summary>
    /// Gathers the fields as the registry's inputs. Each is named "input_" plus its key, so
    /// "password" is bound as "password" but found as "input_password". The starting text is set
    /// without a change notification; later tests change Text to check that route by itself.
    /// </summary>
    private static void Inputs(Node root, CRefreshView registry, params (string Name, string Text)[] fields)
    {
        foreach (var (name, text) in fields)
        {
            var field = Widget<CInputField>(root, "input_" + name, name);
            field.SetTextWithoutNotify(text);
            registry.AddUIInput(field);
        }
    }

    /// <summary>
    /// Two widgets share the name "ok", one has no name and one sits under an inactive node. This
    /// covers collection order, duplicate handling, lookups that miss, and removal both by
    /// component and by name.
    /// </summary>
    [Fact]
    public void WidgetsBindByNameAndTheFirstOfANameWins()
    {
        var view = MakeView((root, _) =>
        {
            var panel = new Node("panel", root);
            Widget<ProbeWidget>(panel, "btn_ok_first", "ok");
            Widget<ProbeWidget>(root, "btn_cancel", "cancel");
            Widget<ProbeWidget>(root, "btn_ok_second", "ok");
            Widget<ProbeWidget>(root, "decoration", "");
            var hidden = new Node("hidden", root);
            Widget<ProbeWidget>(hidden, "btn_help", "help");
            hidden.SetActive(false);
        });
        // Collection runs through the hierarchy in order, goes into the inactive "hidden" node,
        // leaves out the unnamed decoration and still keeps both "ok" widgets. The duplicate is
        // only resolved at binding.
        Assert.Equal(["ok", "cancel", "ok", "help"],
            view.Registry.lstHasEvent!.Cast<IUpdateControl>().Select(c => c.refreshEvent));

        // Looked up before the registry started: the collected widgets bind now, once.
        Assert.Equal("btn_ok_first", view.Registry.getEventComponent("ok")!.Node.Name);
        Assert.Null(view.Registry.lstHasEvent);
        Assert.Equal("btn_help", view.Registry.getEventComponent("help")!.Node.Name);
        UIScope.Step();

        // The warning says the event name is already bound to btn_ok_first. It appears once
        // although two lookups and a frame have passed, which shows that binding did not run a
        // second time.
        Assert.Equal(["这个事件名已经绑定组件：btn_ok_first"], _ui.Lines("warn"));
        Assert.Null(view.Registry.getEventComponent(""));
        Assert.Null(view.Registry.getEventComponent("missing"));
        Assert.Equal(["ok", "cancel", "help"], view.Registry.getAllEventComponent().Select(c => c.refreshEvent));
        // ProbeWidget starts with an empty className and never fills it itself, so the type name
        // found here was written by the registry.
        Assert.All(view.Registry.getAllEventComponent(), c => Assert.Equal("ProbeWidget", c.className));
        Assert.Same(view.Controller, view.Registry.viewBase);

        // Removal goes by the widget's refreshEvent, not by identity: passing the second "ok"
        // widget, which was never bound, still removes the entry that held the first.
        view.Registry.delComponent(view.Find<ProbeWidget>("btn_ok_second"));
        Assert.Null(view.Registry.getEventComponent("ok"));
        view.Registry.RemoveEventR("cancel");
        // Removing an unknown name must be harmless; the remaining list shows that only "cancel"
        // was taken out.
        view.Registry.RemoveEventR("never bound");
        Assert.Equal(["help"], view.Registry.getAllEventComponent().Select(c => c.refreshEvent));
    }

    /// <summary>
    /// Sends the same event three times with different input texts between the sends, so each
    /// recorded event shows the inputs as they stood at that moment. The second "account" field
    /// checks that the first of a name wins here too: "hero" stays and "later" is never seen.
    /// </summary>
    [Fact]
    public void EveryEventCarriesTheViewsIdentityAndItsCurrentInputTexts()
    {
        var view = MakeView((root, registry) =>
        {
            Widget<ProbeWidget>(root, "btn_login", "login");
            Inputs(root, registry, ("account", "hero"), ("password", ""), ("server", "s1"), ("account", "later"));
        });
        view.Controller.UIID = 7;
        view.Controller.EventDispatch = _ui.Dispatch;
        view.Controller.ShowUI();
        UIScope.Step();
        var login = (ProbeWidget)view.Registry.getEventComponent("login")!;

        login.Send("LOGIN_CLICK", 1);
        var password = view.Find<CInputField>("input_password");
        // Assigning Text, unlike SetTextWithoutNotify, reaches the registry's input data, so the
        // next event already carries "secret".
        password.Text = "secret";
        login.Send("LOGIN_CLICK", 2);
        // "nobody" matches no gathered input, so it must not add a key: the last expected
        // dictionary still has three entries. The line after it updates a known key through the
        // registry instead of the controller.
        view.Controller.UpdateInputData("nobody", "x");
        view.Registry.UpdateInputData("server", "s2");
        login.Send("LOGIN_CLICK", 3);

        var clicks = _ui.Dispatch.UI.Where(e => e.Name == "LOGIN_CLICK").ToList();
        Assert.Equal([1, 2, 3], clicks.Select(e => (int)e.Param!));
        Assert.All(clicks, e => Assert.Equal(7u, e.Uiid));
        Assert.All(clicks, e => Assert.Equal("NET", e.SendType));
        // The first event can still show the empty password after the later edits because
        // RecordingDispatch copies the dictionary on receipt.
        Assert.Equal(new Dictionary<string, string> { ["account"] = "hero", ["password"] = "", ["server"] = "s1" }, clicks[0].Inputs);
        Assert.Equal(new Dictionary<string, string> { ["account"] = "hero", ["password"] = "secret", ["server"] = "s1" }, clicks[1].Inputs);
        Assert.Equal(new Dictionary<string, string> { ["account"] = "hero", ["password"] = "secret", ["server"] = "s2" }, clicks[2].Inputs);
        // The gathered list is dropped once its texts have moved into the input dictionary.
        Assert.Null(view.Registry.LstInput);
    }

    /// <summary>
    /// The controller gets no EventDispatch here, although the global context has one; the empty UI
    /// list at the end shows that the controller does not fall back to it.
    /// </summary>
    [Fact]
    public void WithoutADispatcherEventsGoToNativeHandlers()
    {
        var view = MakeView((root, _) => Widget<ProbeWidget>(root, "btn", "ok"));
        UIScope.Step();
        var widget = (ProbeWidget)view.Registry.getEventComponent("ok")!;
        var got = new List<object?>();

        view.Controller.AddEvent("OK", p => got.Add(p));
        // A second handler for a name is refused with a warning and the first one stays, so
        // "second" never appears in the result. A null handler is refused with an error.
        view.Controller.AddEvent("OK", p => got.Add("second"));
        view.Controller.AddEvent("NULL", null);
        widget.Send("OK", "a");
        widget.Send("OTHER", "dropped");
        view.Controller.RemoveEvent("OK");
        widget.Send("OK", "after removal");
        view.Controller.RemoveAllEvent();

        Assert.Equal(["a"], got);
        Assert.Equal(["Multi add event OK"], _ui.Lines("warn"));
        Assert.Equal(["Event callback can not be null event=NULL"], _ui.Lines("error"));
        Assert.Empty(_ui.Dispatch.UI);
    }

    /// <summary>
    /// Sending needs only the widget's link to a registry, not a bound name. Of four sends, one
    /// arrives: the second and third follow recoverObject, which cut the link, and the last has its
    /// link back but an empty event name.
    /// </summary>
    [Fact]
    public void AnUnboundWidgetStillSendsOnceAttachedAndADetachedOneSendsNothing()
    {
        var view = MakeView((root, _) => Widget<ProbeWidget>(root, "plain", ""));
        view.Controller.EventDispatch = _ui.Dispatch;
        UIScope.Step();
        var widget = view.Find<ProbeWidget>("plain");

        widget.Send("PLAIN", null);
        // Cuts the widget's link to its registry, so the send after it is dropped.
        widget.recoverObject();
        widget.Send("PLAIN", null);
        widget.setBaseRefresh(view.Registry);
        widget.Send("", null);

        Assert.Single(_ui.Dispatch.UI);
        Assert.Empty(view.Registry.getAllEventComponent());
    }

    /// <summary>
    /// The place is a fraction of the display size: x is 200 / 800 = 0.25 and y is 450 / 600 =
    /// 0.75. An event sent through the controller with nulls has no widget to locate and carries
    /// Vector3.Zero.
    /// </summary>
    [Fact]
    public void TheEventPlaceIsTheWidgetsPointOnTheUICamerasView()
    {
        Display.SetSize(800, 600);
        var camera = new Node("UICamera").AddComponent<Camera>();
        // The camera must be in the global context before the event is sent, since the place is
        // worked out at send time.
        CUIGlobal.GetInstance().HudCamera = camera;
        var view = MakeView((root, _) => Widget<ProbeWidget>(root, "btn", "ok"));
        view.Controller.EventDispatch = _ui.Dispatch;
        view.Controller.ShowUI();
        UIScope.Step();
        var widget = (ProbeWidget)view.Registry.getEventComponent("ok")!;
        widget.Node.Position = new Vector3(200, 450, 0);

        widget.Send("AT", null);
        view.Controller.sendEvent("NOWHERE", null, null, 0, "NET", 1);

        Assert.Equal(new Vector3(0.25f, 0.75f, 0), _ui.Dispatch.UI[0].Place);
        Assert.Equal(Vector3.Zero, _ui.Dispatch.UI[1].Place);
    }

    /// <summary>
    /// Counts the release announcements. CloseUI(false) gives none, CloseUI(true) gives two for
    /// each of the two containers, making four, and destroying slot_a gives the fifth. A second
    /// CloseUI(true) then adds only slot_b's two, so the destroyed container still in the list is
    /// passed over.
    /// </summary>
    [Fact]
    public void ClosingWithChildrenAnnouncesEachContainerTwiceAndDestroyingItOnceMore()
    {
        var view = MakeView((root, registry) =>
        {
            registry.LstUIContainer = [new Node("slot_a", root).AddComponent<CUIContainer>(), new Node("slot_b", root).AddComponent<CUIContainer>()];
        });
        view.Controller.ShowUI();
        UIScope.Step();
        // The template the copy came from was destroyed, and its containers announced it.
        Assert.Equal(2, _ui.Dispatch.Main.Count);
        _ui.Dispatch.Main.Clear();
        // A delegate, not a stored list: each call filters the dispatcher's list again, so the
        // results grow as the test goes on.
        var released = () => _ui.Dispatch.Main.Where(e => e.Name == "MAIN_EVENT_RELEASE_UI_CONTAINER").Select(e => ((CUIContainer)e.Data!).Node.Name).ToList();

        view.Controller.CloseUI(false);
        Assert.Empty(released());
        view.Controller.CloseUI(true);
        Assert.Equal(["slot_a", "slot_a", "slot_b", "slot_b"], released());

        EngineObject.DestroyImmediate(view.Registry.LstUIContainer![0].Node);
        Assert.Equal(5, released().Count);
        view.Controller.CloseUI(true);
        Assert.Equal(["slot_b", "slot_b"], released().Skip(5));
    }

    /// <summary>
    /// Each parent adds its own offset to the view's order: 100 + 3 = 103 for the canvas and 100 +
    /// 2 = 102 for the container.
    /// </summary>
    [Fact]
    public void UIParentsFollowTheViewsShowReleaseAndDrawOrder()
    {
        var view = MakeView((root, registry) =>
        {
            var layerNode = new Node("layer", root);
            layerNode.AddComponent<UiLayer>();
            var canvas = layerNode.AddComponent<CCanvas>();
            canvas.IntSortingOrderOffset = 3;
            var container = new Node("slot", root).AddComponent<CUIContainer>();
            container.UpSortingOrder = 2;
            registry.LstIUIParent = [canvas, container];
        });
        view.Controller.IntSortingOrder = 100;
        view.Controller.ShowUI();
        UIScope.Step();
        _ui.Dispatch.Main.Clear();

        view.Registry.InitIUIParentViewBase();
        var canvas = view.Find<CCanvas>("layer");
        var container = view.Find<CUIContainer>("slot");
        Assert.True(canvas.Canvas!.OverrideSorting);
        Assert.Equal(103, canvas.Canvas.SortingOrder);
        Assert.Equal(102, container.SortingOrder);

        // Changing the view's order is followed by updatePanelDepth, after which the canvas stands
        // at 200 + 3 = 203; the -1 passed in does not become the order.
        view.Controller.IntSortingOrder = 200;
        view.Registry.updatePanelDepth(-1);
        Assert.Equal(203, canvas.Canvas.SortingOrder);

        view.Controller.Release(false);
        Assert.Equal(["MAIN_EVENT_RELEASE_UI_CONTAINER"], _ui.Dispatch.Main.Select(e => e.Name));
    }

    /// <summary>
    /// Release(false) must leave the loader untouched; only Release(true) hands the view back. The
    /// path is built from strFileName, not from the node's name.
    /// </summary>
    [Fact]
    public void ARealReleaseHandsTheViewBackUnderItsFileName()
    {
        var loader = new RecordingLoader();
        CUIGlobal.GetInstance().ILoadAsset = loader;
        CBaseRefresh.GetUIPath = CGamePath.GetUIPath;
        var view = MakeView();
        // Renamed so that the name recorded at hand-back proves something: it reads "login_view"
        // again, so the release restores the name before the loader gets the node.
        view.Root.Name = "login_view(copy)";
        view.Controller.EventDispatch = _ui.Dispatch;
        view.Controller.ShowUI();
        UIScope.Step();

        view.Controller.Release(false);
        Assert.Empty(loader.Returned);
        view.Controller.Release(true);

        Assert.Equal([(view.Root, "assets/bundle/ui/login_view.tmpl", "login_view")], loader.Returned.Select(r => ((Node)r.Target, r.Path, r.NameThen)));
        // A lookup on the registry after release must not throw.
        view.Registry.getEventComponent("x");
        // The controller forgot its dispatcher: later events go nowhere.
        view.Controller.sendEvent("LATE", null, null, 0, "NET", 1);
        Assert.Empty(_ui.Dispatch.UI);
    }

    /// <summary>
    /// The item is built in place under a view instead of through MakeView, so the test itself
    /// links the icon to the item and the item to the controller. After Release(true) the item has
    /// no view, and the icon's second event reaches nobody.
    /// </summary>
    [Fact]
    public void AnItemReleasedForRealLeavesItsViewAndGoesBackUnderItsItemPath()
    {
        var loader = new RecordingLoader();
        CUIGlobal.GetInstance().ILoadAsset = loader;
        // Items go back under their own path delegate, separate from the one used for views.
        CUITool.GetItemPath = name => $"assets/bundle/item/{name}.tmpl";
        var viewNode = new Node("bag_view");
        var controller = viewNode.AddComponent<CMonViewBase>();
        controller.EventDispatch = _ui.Dispatch;
        var itemNode = new Node("bag_item(copy)", viewNode);
        var item = itemNode.AddComponent<CRefreshItem>();
        item.strFileName = "bag_item";
        var icon = Widget<ProbeWidget>(itemNode, "icon", "icon");
        icon.setBaseRefresh(item);
        item.init();
        item.InitBaseRefresh(controller);
        UIScope.Step();

        ((ProbeWidget)item.getEventComponent("icon")!).Send("ICON", null);
        item.Release(true);
        icon.Send("ICON", null);

        Assert.Single(_ui.Dispatch.UI);
        Assert.Null(item.viewBase);
        Assert.Equal([("assets/bundle/item/bag_item.tmpl", "bag_item")], loader.Returned.Select(r => (r.Path, r.NameThen)));
    }

    /// <summary>
    /// The widgets have empty event names, so only langKey can reach them. Keys match by exact
    /// case: "title" leaves the text set through "TITLE" alone, and the unknown "NONE" is ignored.
    /// </summary>
    [Fact]
    public void LanguageKeysSetTextsAndInputFieldsButLeaveSdfTextsAlone()
    {
        var view = MakeView((root, registry) =>
        {
            var title = Widget<CText>(root, "title", "");
            title.langKey = "TITLE";
            var sdf = Widget<CSdfTextHud>(root, "sdf", "");
            sdf.langKey = "SDF";
            sdf.Text = "sdf before";
            var name = Widget<CInputField>(root, "name", "");
            name.langKey = "NAME";
            registry.addStaticLanguage(title);
            registry.addStaticLanguage(sdf);
            registry.addStaticLanguage(name);
        });
        UIScope.Step();

        foreach (var (key, value) in new[] { ("TITLE", "主菜单"), ("SDF", "changed"), ("NAME", "hero"), ("title", "wrong case"), ("NONE", "x") })
            view.Registry.setStaticLanguage(key, value);

        Assert.Equal("主菜单", view.Find<CText>("title").Text);
        Assert.Equal("sdf before", view.Find<CSdfTextHud>("sdf").Text);
        Assert.Equal("hero", view.Find<CInputField>("name").Text);
        Assert.Same(view.Find<CText>("title"), view.Registry.getStaticLanguageComponent("TITLE"));
    }

    /// <summary>
    /// The C# objects stay reachable through the View record after their node is destroyed, which
    /// lets the test read the fields that destruction must set to null.
    /// </summary>
    [Fact]
    public void DestroyingTheViewEmptiesItsRegistry()
    {
        var view = MakeView((root, registry) =>
        {
            Widget<ProbeWidget>(root, "btn", "ok");
            Inputs(root, registry, ("account", "a"));
            registry.LstNeedAssetName = ["x"];
        });
        UIScope.Step();
        // Shows that the input data existed beforehand, so the null checked below really comes
        // from destruction.
        Assert.NotNull(view.Registry.DicInputData);

        EngineObject.DestroyImmediate(view.Root);

        Assert.Null(view.Registry.dicUpdate);
        Assert.Null(view.Registry.DicInputData);
        Assert.Null(view.Registry.LstNeedAssetName);
        Assert.Null(view.Registry.viewBase);
        Assert.Null(view.Controller.RefreshView);
    }
}
