/*
 * Drives buttons and clickable texts with simulated pointer input and checks the sprites, sounds
 * and events that result. WidgetWorld supplies the view, loader, dispatcher and clock; Button adds
 * a fully configured button to that view, and the tests move, press and release the pointer at
 * screen points. Time matters: clicks close together are dropped, so tests wait or step the clock
 * by exact amounts between taps.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Widgets;

public sealed class ButtonWidgetTests : IDisposable
{
    readonly WidgetWorld _world = new();

    public ButtonWidgetTests()
    {
        // Holds every sprite name that Button assigns; the atlas must be in the loader before a
        // button asks for its first sprite.
        _world.Loader.Put("atlas/btn", WidgetWorld.Atlas("btn", "btn-up", "btn-over", "btn-down", "btn-off", "btn-sel", "btn-seldown", "btn-seloff"));
        CUITool.PRE_CLICK_EVENT = "UI_PRE_CLICK_EVENT";
    }

    public void Dispose()
    {
        // The event name is static, so it is reset to keep it out of other tests.
        CUITool.PRE_CLICK_EVENT = "";
        _world.Dispose();
    }

    // A button whose image is a child, so hiding the image leaves the button's own scale alone.
    CButton Button(string name, Vector2 pos)
    {
        var node = WidgetWorld.Child(_world.View.Node, name, pos, new Vector2(100, 40));
        var button = node.AddComponent<CButton>();
        var image = WidgetWorld.Child(node, "icon", Vector2.Zero, new Vector2(100, 40)).AddComponent<CImage>();
        // Loads sprites synchronously, so a test can check the sprite name straight after a state
        // change without stepping frames.
        image.blSyncLoad = true;
        button.TargetGraphic = image;
        button.SpUnselectedNormalSpriteName = "btn-up";
        button.SpUnselectedEnterSpriteName = "btn-over";
        button.SpUnselectedClickDownSpriteName = "btn-down";
        button.SpUnselectedDisabledSpriteName = "btn-off";
        // No sprite is named for the selected state under the pointer; a later test relies on that
        // gap to show that an empty name keeps the current sprite.
        button.SpSelectedNormalSpriteName = "btn-sel";
        button.SpSelectedClickDownSpriteName = "btn-seldown";
        button.SpSelectedDisabledSpriteName = "btn-seloff";
        button.StrClickEventName = name + "_click";
        button.StrClickDownEventName = name + "_down";
        button.StrClickUpEventName = name + "_up";
        button.StrEnterEventName = name + "_enter";
        button.StrParam = name + "_param";
        button.setBaseRefresh(_world.View);
        image.SetSpriteName("btn-up");
        return button;
    }

    List<string> Events() => _world.Dispatch.UiEvents.Select(e => e.Name).ToList();

    /// <summary>
    /// Follows one full click. Releasing leaves the pressed sprite in place while the pointer is
    /// still over the button; only leaving brings back the normal one. The events must arrive in
    /// the order enter, pre-click, down, up, click, each with the button's parameter, and the
    /// sprite swaps together hold the atlas just once.
    /// </summary>
    [Fact]
    public void PressSwapsToThePressedSpriteReleaseKeepsItAndLeavingRestoresNormal()
    {
        var button = Button("ok", Vector2.Zero);
        var image = button.TargetImage!;
        WidgetWorld.Wait(1f);
        WidgetWorld.PointerTo(WidgetWorld.Screen(Vector2.Zero));
        Assert.Equal("btn-over", image.Sprite?.Name);
        WidgetWorld.PointerDown();
        Assert.Equal("btn-down", image.Sprite?.Name);
        WidgetWorld.PointerUp();
        Assert.Equal("btn-down", image.Sprite?.Name);
        WidgetWorld.PointerTo(WidgetWorld.Screen(new Vector2(300, 200)));
        Assert.Equal("btn-up", image.Sprite?.Name);

        Assert.Equal(["ok_enter", "UI_PRE_CLICK_EVENT", "ok_down", "ok_up", "ok_click"], Events());
        Assert.All(_world.Dispatch.UiEvents, e => Assert.Equal(("ok_param", "NET"), (e.Param, e.SendType)));
        Assert.Equal(["wav_button_h"], _world.Sounds);
        Assert.Equal(1, _world.Loader.Held("atlas/btn"));
    }

    [Fact]
    public void TheSelectedStateChoosesItsOwnSpritesAndAnEmptyNameKeepsTheCurrentOne()
    {
        var button = Button("tab", Vector2.Zero);
        var image = button.TargetImage!;
        button.BlIsSelected = true;
        Assert.Equal("btn-sel", image.Sprite?.Name);
        // Entering changes nothing, because the selected state has no enter sprite.
        WidgetWorld.PointerTo(WidgetWorld.Screen(Vector2.Zero));
        Assert.Equal("btn-sel", image.Sprite?.Name);
        WidgetWorld.PointerDown();
        Assert.Equal("btn-seldown", image.Sprite?.Name);
        WidgetWorld.PointerUp();
        // Disabling picks the sprite by selection: "btn-seloff" while selected and "btn-off" once
        // deselected.
        button.BlCanPress = false;
        Assert.Equal("btn-seloff", image.Sprite?.Name);
        button.BlIsSelected = false;
        button.BlCanPress = false;
        Assert.Equal("btn-off", image.Sprite?.Name);
    }

    [Fact]
    public void ADisabledButtonSendsNothingAndPlaysNothing()
    {
        var button = Button("ok", Vector2.Zero);
        button.BlCanPress = false;
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        Assert.Empty(Events());
        Assert.Empty(_world.Sounds);
        Assert.Equal("btn-off", button.TargetImage!.Sprite?.Name);
    }

    /// <summary>
    /// The limit is shared by all buttons: a click on "b" 0.2 s after one on "a" is dropped, while
    /// one after 0.301 s counts. A dropped click plays no sound either, so the sound count equals
    /// the click count.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.301f, 2)]
    public void AClickCloserThanThreeHundredMillisecondsToTheLastOneOnAnyButtonIsIgnored(float gap, int clicks)
    {
        Button("a", new Vector2(-200, 0));
        Button("b", new Vector2(200, 0));
        WidgetWorld.Wait(1f);
        WidgetWorld.Tap(WidgetWorld.Screen(new Vector2(-200, 0)));
        double first = Clock.RealTimeSinceStartupAsDouble;
        WidgetWorld.PointerTo(WidgetWorld.Screen(new Vector2(200, 0)));
        WidgetWorld.PointerDown();
        // The release is the click: it lands exactly `gap` after the first click.
        GameLoop.Step((float)(first + gap - Clock.RealTimeSinceStartupAsDouble));
        WidgetWorld.PointerUp();
        Assert.Equal(clicks, Events().Count(e => e.EndsWith("_click", StringComparison.Ordinal)));
        Assert.Equal(clicks, _world.Sounds.Count);
    }

    /// <summary>
    /// No wait before the tap: the click limit must not treat the start of the clock as an earlier
    /// click.
    /// </summary>
    [Fact]
    public void TheFirstClickRightAfterStartCounts()
    {
        Button("ok", Vector2.Zero);
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        Assert.Contains("ok_click", Events());
    }

    /// <summary>
    /// Three quick taps without waits give three sounds, so a button with no click event neither
    /// obeys the time limit nor starts it, and "b" right after it still clicks.
    /// </summary>
    [Fact]
    public void AButtonWithoutAClickEventPlaysItsSoundEveryTimeAndBlocksNoOther()
    {
        var silent = Button("s", new Vector2(-200, 0));
        silent.StrClickEventName = "";
        Button("b", new Vector2(200, 0));
        WidgetWorld.Wait(1f);
        WidgetWorld.Tap(WidgetWorld.Screen(new Vector2(-200, 0)));
        WidgetWorld.Tap(WidgetWorld.Screen(new Vector2(-200, 0)));
        WidgetWorld.Tap(WidgetWorld.Screen(new Vector2(200, 0)));
        Assert.Equal(3, _world.Sounds.Count);
        // The filter is case-sensitive, so UI_PRE_CLICK_EVENT does not count as a click.
        Assert.Equal(["b_click"], Events().Where(e => e.EndsWith("_click", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A two-second hold yields three long-press events. The second wait, after the release, must
    /// leave the count at three, which shows that the repeat has stopped.
    /// </summary>
    [Fact]
    public void HoldingTwoSecondsSendsTheLongPressThreeTimesAndReleaseStopsIt()
    {
        var button = Button("hold", Vector2.Zero);
        button.StrLongClickEventName = "hold_long";
        WidgetWorld.PointerTo(WidgetWorld.Screen(Vector2.Zero));
        WidgetWorld.PointerDown();
        WidgetWorld.Wait(2f);
        Assert.Equal(3, Events().Count(e => e == "hold_long"));
        WidgetWorld.PointerUp();
        WidgetWorld.Wait(2f);
        Assert.Equal(3, Events().Count(e => e == "hold_long"));
    }

    /// <summary>
    /// The enter and exit effects are switched on here; a tap followed by moving away then gives
    /// hover, pressed, unpressed and out in that order. Each one carries the image's node, not the
    /// button's.
    /// </summary>
    [Fact]
    public void PressAndReleaseAreAnnouncedToTheEffectLayerWithTheImage()
    {
        var button = Button("fx", Vector2.Zero);
        button.BlUseEnterEffect = button.BlUseExitEffect = true;
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        WidgetWorld.PointerTo(WidgetWorld.Screen(new Vector2(400, 0)));
        Assert.Equal(["BUTTON_EFFECT_HOVER", "BUTTON_EFFECT_PRESSED", "BUTTON_EFFECT_UNPRESSED", "BUTTON_EFFECT_OUT"],
            _world.Dispatch.Direct.Select(d => d.Name));
        Assert.All(_world.Dispatch.Direct, d => Assert.Same(button.TargetImage!.Node, d.Data));
    }

    /// <summary>
    /// Hiding works by scaling the image to zero, so the button's own scale stays at one and
    /// showing it again restores the image's scale.
    /// </summary>
    [Fact]
    public void SetActiveHidesTheImageAndLeavesTheButtonsScale()
    {
        var button = Button("ok", Vector2.Zero);
        button.SetActive(false);
        Assert.Equal(Vector3.Zero, button.TargetImage!.Node.LocalScale);
        Assert.Equal(Vector3.One, button.Node.LocalScale);
        button.SetActive(true);
        Assert.Equal(Vector3.One, button.TargetImage.Node.LocalScale);
    }

    /// <summary>
    /// Events travel through the registry but the click sound does not, so cutting the link
    /// silences only the events.
    /// </summary>
    [Fact]
    public void AButtonWithoutRegistrySendsNothingButStillPlaysItsSound()
    {
        var button = Button("ok", Vector2.Zero);
        button.recoverObject();
        WidgetWorld.Wait(1f);
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        Assert.Empty(Events());
        Assert.Single(_world.Sounds);
    }

    /// <summary>
    /// "btn-sel" is in the atlas but differs from all four unselected names, so each field shows
    /// that it was really overwritten.
    /// </summary>
    [Fact]
    public void ChangeDefaultIconSetsTheImageAndAllFourUnselectedSprites()
    {
        var button = Button("ok", Vector2.Zero);
        button.ChangeDefaultIcon("btn-sel");
        Assert.Equal("btn-sel", button.TargetImage!.Sprite?.Name);
        Assert.Equal(["btn-sel", "btn-sel", "btn-sel", "btn-sel"],
            [button.SpUnselectedNormalSpriteName, button.SpUnselectedEnterSpriteName, button.SpUnselectedClickDownSpriteName, button.SpUnselectedDisabledSpriteName]);
    }
}

public sealed class ClickTextTests : IDisposable
{
    readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The text lies exactly over a button of the same size. A tap on a link sends the link, a tap
    /// that hits none sends nothing, and only with BlPassEvent set does the button beneath receive
    /// it.
    /// </summary>
    [Fact]
    public void AClickOnALinkSendsItAndAClickBesideOneIsPassedBeneathOnlyWhenAsked()
    {
        var under = _world.Add<CGraphic>("under", Vector2.Zero, new Vector2(200, 100)).Node.AddComponent<CButton>();
        under.StrClickEventName = "under_click";
        under.setBaseRefresh(_world.View);
        var textNode = WidgetWorld.Child(_world.View.Node, "text", Vector2.Zero, new Vector2(200, 100));
        textNode.AddComponent<CGraphic>();
        var click = textNode.AddComponent<CClickText>();
        click.StrClickEvent = "link_click";
        click.setBaseRefresh(_world.View);
        string? link = "https://example.invalid/item/7";
        // The lambda reads the local variable on each call, so setting link to null later turns
        // the same tap into a miss.
        CUIGlobal.GetInstance().GetTextClickLinkData = _ => link;

        WidgetWorld.Wait(1f);
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        Assert.Equal([("link_click", (object?)link)], _world.Dispatch.UiEvents.Select(e => (e.Name, e.Param)));

        link = null;
        WidgetWorld.Wait(1f);
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        // Still one event in total: neither the text nor the button below reacted to the miss.
        Assert.Single(_world.Dispatch.UiEvents);

        click.BlPassEvent = true;
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        Assert.Equal("under_click", _world.Dispatch.UiEvents[^1].Name);
    }
}
