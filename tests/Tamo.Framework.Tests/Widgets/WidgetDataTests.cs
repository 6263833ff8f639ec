/*
 * Checks the widgets that mainly hold data or geometry, then the use of widget classes from Lua.
 * WidgetDataTests adds a widget to a fresh WidgetWorld, calls it and reads its state, the
 * dispatched events and the log, where refused input is reported instead of thrown. WidgetLuaTests
 * opens a LuaEnv beside such a world and reaches the widgets by their global names, up to a button
 * whose click comes back as an event.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Lua;

namespace Tamo.Framework.Tests.Widgets;

public sealed class WidgetDataTests : IDisposable
{
    readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Doubling 100 by 50 around the centre adds 50 on the left and right and 25 above and below.
    /// To hold the left edge the object moves +50 in X, to hold the top edge -25 in Y; "Center"
    /// needs no move.
    /// </summary>
    [Theory]
    [InlineData("TopLeft", 50, -25)]
    [InlineData("Top", 0, -25)]
    [InlineData("TopRight", -50, -25)]
    [InlineData("Left", 50, 0)]
    [InlineData("Center", 0, 0)]
    [InlineData("Right", -50, 0)]
    [InlineData("BottomLeft", 50, 25)]
    [InlineData("Bottom", 0, 25)]
    [InlineData("BottomRight", -50, 25)]
    public void ScalingAroundAnEdgeKeepsThatEdgeInPlaceAndFlattensZ(string align, float dx, float dy)
    {
        var go = _world.Add<CGameObject>("go", new Vector2(10, 20), new Vector2(100, 50));
        // A Z of 7 makes it visible that the call resets Z to zero.
        go.Node.LocalPosition = new Vector3(10, 20, 7);
        go.SetLocalScaleAndChangeLocalPosition(new Vector2(2, 2), align);
        Assert.Equal(new Vector3(10 + dx, 20 + dy, 0), go.Node.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 0), go.Node.LocalScale);
    }

    /// <summary>
    /// BOTH expects a single notice, as the test counts the Direct list alone.
    /// </summary>
    [Theory]
    [InlineData("NONE", 0)]
    [InlineData("NET", 1)]
    [InlineData("BOTH", 1)]
    public void ReleaseDestroysFiledComponentsAndSendsTheNoticeUnlessNone(string sendType, int notices)
    {
        var go = _world.Add<CGameObject>("go", Vector2.Zero, new Vector2(10, 10));
        var filed = go.Node.AddComponent<CTextureSize>();
        go.AddDicIDMapComponent(3, filed);
        go.SetSendEventTypeByString(sendType);
        go.Release(true);
        // One frame is run so that a destroy put off to the end of the frame has taken effect.
        WidgetWorld.Frames(1);
        Assert.True(filed.IsDestroyed);
        Assert.Empty(go.DicIDMapComponent);
        Assert.Equal(notices, _world.Dispatch.Direct.Count(d => d.Name == "GAMEOBJECT_RELEASE" && d.Data == go));
    }

    [Fact]
    public void APinnedObjectReturnsToItsWorldPositionEveryIntervalWhileVisible()
    {
        var go = _world.Add<CGameObject>("go", Vector2.Zero, new Vector2(10, 10));
        go.Vec3ReferenceWorldPos = new Vector3(100, 50, 0);
        go.IntUpdatePosInterval = 3;
        go.BlIsFollow = true;
        // With an interval of 3 the object must not have moved after two frames; the third brings
        // it back.
        WidgetWorld.Frames(2);
        Assert.NotEqual(go.Vec3ReferenceWorldPos, go.GetPosition());
        WidgetWorld.Frames(1);
        Assert.Equal(go.Vec3ReferenceWorldPos, go.GetPosition());

        go.SetPosition(Vector3.Zero);
        go.SetActive(false);
        // Six frames are two full intervals, so a hidden object that was still pinned would have
        // moved by now.
        WidgetWorld.Frames(6);
        Assert.Equal(Vector3.Zero, go.GetPosition());
    }

    [Fact]
    public void AnUnknownComponentNameIsLoggedAndAddsNothing()
    {
        var go = _world.Add<CGameObject>("go", Vector2.Zero, new Vector2(10, 10));
        Assert.IsType<CTextureSize>(go.AddComponent("CTextureSize"));
        Assert.Null(go.AddComponent("NoSuchThing"));
        Assert.Contains(_world.Logs, l => l.Level == "error" && l.Text.Contains("NoSuchThing", StringComparison.Ordinal));
    }

    [Fact]
    public void SpriteDataBuildsItsMapOnceLoggingEmptyAndRepeatedEntries()
    {
        var atlas = WidgetWorld.Atlas("num", "p0", "p1", "p2", "p3", "p4", "p5", "p6", "p7");
        var data = _world.Add<CSpriteData>("data", Vector2.Zero, Vector2.One);
        data.AtlasName = "num";
        // Ten entries: the sprites p0 to p7, an empty one and p3 a second time.
        var sprites = atlas.Sprites.Cast<Sprite?>().Append(null).Append(atlas.GetSprite("p3")).ToArray();
        data.SetSprites(sprites);
        Assert.Same(atlas.GetSprite("p3"), data.GetSpriteInArray("p3"));
        // The highest index present is 7 although the search may go to 10. A limit below zero or
        // an unknown prefix gives -1.
        Assert.Equal(7, data.GetMaxSpriteIndex("p", 10));
        Assert.Equal(-1, data.GetMaxSpriteIndex("p", -1));
        Assert.Equal(-1, data.GetMaxSpriteIndex("q", 10));
        // Names are case-sensitive.
        Assert.Null(data.GetSprite("P3"));
        // The logged text is matched in full, spelling included, so the two must change together.
        Assert.Contains(("error", "have empty iamge num"), _world.Logs);
        Assert.Contains(("error", "GetSprite same key p3"), _world.Logs);
        Assert.Same(atlas.GetSprite("p5"), data.GetSpriteInArray("p5"));
    }

    [Fact]
    public void TextureSizesRefuseARepeatedNameAndAnswerZeroForAnUnknownOne()
    {
        var sizes = _world.Add<CTextureSize>("sizes", Vector2.Zero, Vector2.One);
        sizes.AddTexture("bg", new Vector2(1024, 512));
        // A different size shows which entry wins: the first one stays.
        sizes.AddTexture("bg", new Vector2(1, 1));
        Assert.Equal(new Vector2(1024, 512), sizes.GetTextureSize("bg"));
        Assert.Equal(Vector2.Zero, sizes.GetTextureSize("fg"));
        Assert.Contains(("error", "Multiple texture (bg) in same package!"), _world.Logs);
        sizes.Clear();
        Assert.Equal(Vector2.Zero, sizes.GetTextureSize("bg"));
    }

    [Fact]
    public void AGraphicReportsItsSizeAndVisibility()
    {
        var g = _world.Add<CGraphic>("g", Vector2.Zero, new Vector2(30, 20));
        var seen = new List<Rect>();
        g.SizeChange = seen.Add;
        g.FltWidth = 60;
        // SizeChange is raised while the width is being set, with no frame in between.
        Assert.Equal(60, seen[^1].Width);
        Assert.True(g.BlIsVisible);
        g.FltAlpha = 0;
        Assert.False(g.BlIsVisible);
        g.SetActive(false);
        // An inactive graphic reports no size, although its width was set to 60.
        Assert.Equal(Vector2.Zero, g.Vec2Size);
        Assert.True(g.SizeChangeIsFinished());
    }
}

public sealed class WidgetLuaTests : IDisposable
{
    readonly WidgetWorld _world = new();
    readonly LuaLog _log = new();
    readonly LuaEnv _env = new();

    public void Dispose()
    {
        // The environment closes first, while the log and the world its scripts may use still
        // exist.
        _env.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// An unknown global reads as nil in Lua and raises no error, so a missing class shows up as
    /// "false".
    /// </summary>
    [Theory]
    [InlineData("CGameObject")]
    [InlineData("CGraphic")]
    [InlineData("CImage")]
    [InlineData("CRawImage")]
    [InlineData("CSpriteData")]
    [InlineData("CTextureSize")]
    [InlineData("CText")]
    [InlineData("Line")]
    [InlineData("CSdfTextHud")]
    [InlineData("CFont")]
    [InlineData("CButton")]
    [InlineData("CClickText")]
    public void EveryWidgetClassIsAGlobalUnderItsOwnName(string name) =>
        Assert.Equal("true", _env.DoString($"return tostring({name} ~= nil)").FirstOrDefault());

    [Fact]
    public void AScriptBuildsAButtonFillsItAndGetsItsClickBack()
    {
        _world.Loader.Put("atlas/btn", WidgetWorld.Atlas("btn", "btn-up", "btn-down"));
        _env.SetGlobal("view", _world.View.Node);
        // The synchronous load puts btn-up in place before the script ends, so the tap can follow
        // without a wait.
        _env.DoString("""
            local n = Node('play', view)
            n:AddComponent(UiRect).SizeDelta = Vector2(120, 40)
            local image = n:AddComponent(CImage)
            image.blSyncLoad = true
            local button = n:AddComponent(CButton)
            button.StrClickEventName = 'PLAY'
            button.StrParam = 'level-1'
            button.SpUnselectedClickDownSpriteName = 'btn-down'
            button:setBaseRefresh(view:GetComponent(CRefreshView))
            image:SetSpriteName('btn-up')
            """);
        // The node keeps its default position, so the middle of the view falls inside the 120 by
        // 40 button.
        WidgetWorld.Tap(WidgetWorld.Screen(Vector2.Zero));
        // The script sets no send type, so "NET" is what the button uses by default.
        Assert.Contains(("PLAY", (object?)"level-1", "NET"), _world.Dispatch.UiEvents);
        // The script last set btn-up, so btn-down shows that the tap reached the image through the
        // button.
        Assert.Equal("btn-down", _world.View.Node.Find("play")!.GetComponent<CImage>()!.Sprite?.Name);
    }
}
