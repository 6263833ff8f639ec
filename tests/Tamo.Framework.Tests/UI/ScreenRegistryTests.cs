/*
 * Checks how screens are registered, shown, closed and given events through CUIRegister,
 * CUIManager and CUIBase. BagScreen stands for a game's screen: its Show reports a ready view at
 * once, so a show is complete when the call returns and no frames need stepping. View makes the
 * node that such a screen takes over. Errors are read from the log, in order, to tell which calls
 * met an unknown name.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>Screens by name: the register keeps the first of a name, the manager shows and closes them, and a
/// screen takes its loaded view, fits it, reads its controller and hands disabling to its own override.</summary>
public sealed class ScreenRegistryTests : IDisposable
{
    private readonly UIScope _ui = new();

    public void Dispose()
    {
        // The manager is a shared instance, so it is freed here and the next test does not start
        // with this one's register.
        CUIManager.FreeInstance();
        _ui.Dispose();
    }

    /// <summary>A screen as a game writes one: it "loads" its view at once and counts what the base calls on it.</summary>
    private sealed class BagScreen(string name, Func<Node> load) : CUIBase(name)
    {
        public int Disabled, Servants;

        public override void Show(BaseAction<CUIBase>? callBack)
        {
            base.Show(callBack);
            // Comes after the base call, which must have received the callback before the load is
            // reported.
            UILoadCallBack(load(), 0);
        }

        public override void UIDisableCall() => Disabled++;

        public override void ReceiveServant(uint servantId, object? data) => Servants++;
    }

    private static Node View(string name)
    {
        // Starts out displaced, scaled and inactive, so the test can see that showing a screen
        // resets all three.
        var view = new Node(name) { LocalPosition = new Vector3(50, 60, 0), LocalScale = new Vector3(2) };
        view.AddComponent<CMonViewBase>();
        view.AddComponent<CRefreshView>();
        view.SetActive(false);
        return view;
    }

    [Fact]
    public void TheManagerShowsAndClosesRegisteredScreensAndNamesUnknownOnes()
    {
        var view = View("bag_view");
        var bag = new BagScreen("bag", () => view);
        var register = new CUIRegister();
        register.AddRegister(bag);
        // A second screen of the same name is ignored; had it replaced the first, the view shown
        // would be "other".
        register.AddRegister(new BagScreen("bag", () => View("other")));
        var manager = CUIManager.GetInstance();

        // No register is set yet, so even "bag" counts as unknown.
        manager.ShowUI("bag", null);
        Assert.Equal(["Not register ui bag"], _ui.Lines("error"));
        manager.UIRegister = register;
        var shown = new List<CUIBase>();
        manager.ShowUI("bag", shown.Add);
        manager.ShowUI("shop", null);
        manager.CloseUI("shop");
        register.ReceiveServant("bag", 12, "data");
        register.ReceiveServant("shop", 12, "data");

        Assert.Same(bag, manager.GetUI("bag"));
        Assert.Equal([bag], shown);
        Assert.Same(view, bag.uiView);
        Assert.True(view.ActiveSelf);
        Assert.Equal((Vector3.Zero, Vector3.One), (view.LocalPosition, view.LocalScale));
        Assert.Same(view.GetComponent<CRefreshView>(), bag.refreshView);
        Assert.Equal(1, bag.Servants);
        // The two "shop" lines come from ShowUI and CloseUI; a servant for an unknown screen is
        // dropped without a log line.
        Assert.Equal(["Not register ui bag", "Not register ui shop", "Not register ui shop"], _ui.Lines("error"));

        manager.CloseUI("bag");
        Assert.False(view.ActiveSelf);
        Assert.Null(bag.uiView);
        Assert.Null(bag.viewBase);
        Assert.Equal(1, bag.Disabled);
    }

    [Fact]
    public void NativeHandlersGoOnTheViewsControllerAndTheCallbackRunsOnce()
    {
        var view = View("bag_view");
        var bag = new BagScreen("bag", () => view);
        int shown = 0;
        bag.Show(_ => shown++);
        var got = new List<object?>();
        bag.AddUIEvent("USE", p => got.Add(p));
        bag.AddUIEvent("DROP", p => got.Add("drop"));

        bag.viewBase!.sendEvent("USE", null, 3, 0, "NET", 1);
        // Passing null as the handler removes the one added for "USE", so the 4 sent next is not
        // received.
        bag.RemoveUIEvent("USE", null);
        bag.viewBase.sendEvent("USE", null, 4, 0, "NET", 1);
        bag.ClearEvent();
        bag.viewBase.sendEvent("DROP", null, null, 0, "NET", 1);
        // A second load report must not run the show callback again.
        bag.UILoadCallBack(view, 0);

        // Only the 3 arrives: the 4 was sent after the removal and "DROP" after the clear.
        Assert.Equal([3], got);
        Assert.Equal(1, shown);
    }
}
