/*
 * Exercises CImage and CRawImage against a WidgetWorld whose loader can hold a request back and
 * count what is held under a path. The constructors file assets under loader paths; a test then
 * adds a widget, gives it a name, and reads its sprite or texture, its local scale and the held
 * counts. The widgets hide by a local scale of zero, so the asserts on scale are asserts on
 * visibility. Where a load is not immediate, the test advances frames or seconds before it looks.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Widgets;

public sealed class ImageWidgetTests : IDisposable
{
    readonly WidgetWorld _world = new();

    public ImageWidgetTests()
    {
        _world.Loader.Put("atlas/btn", WidgetWorld.Atlas("btn", "btn-up", "btn-down"));
        _world.Loader.Put("atlas/icon", WidgetWorld.Atlas("icon", "icon-gold"));
    }

    public void Dispose() => _world.Dispose();

    CImage Image() => _world.Add<CImage>("image", Vector2.Zero, new Vector2(100, 50));

    [Fact]
    public void AnUnboundImageStartsHiddenAndShowsItsSpriteOnceTheAtlasIsThere()
    {
        // Holding the atlas back until Arrive opens the window in which the image has a name but
        // no sprite.
        _world.Loader.Pending.Add("atlas/btn");
        var image = Image();
        Assert.Equal(Vector3.Zero, image.Node.LocalScale);

        image.SetSpriteName("btn-up");
        Assert.False(image.SizeChangeIsFinished());
        Assert.Equal(["atlas/btn"], _world.Loader.Requests);
        _world.Loader.Arrive("atlas/btn");
        // The image waits at least 0.3 s between tries, so 0.35 s leaves room for one wait to end.
        WidgetWorld.Wait(0.35f);

        Assert.True(image.SizeChangeIsFinished());
        Assert.Equal("btn-up", image.Sprite?.Name);
        Assert.Equal(Vector3.One, image.Node.LocalScale);
        Assert.Equal("atlas/btn", image.StrAtlasName);
    }

    [Fact]
    public void AnEmptyNameHidesAndTheNextNameShowsWithoutSetActive()
    {
        var image = Image();
        image.SetSpriteName("btn-up");
        // No frame is run in between: an atlas that is not pending is shown before SetSpriteName
        // returns.
        Assert.Equal(Vector3.One, image.Node.LocalScale);
        image.SetSpriteName("");
        Assert.Equal(Vector3.Zero, image.Node.LocalScale);
        image.SetSpriteName("icon-gold");
        Assert.Equal("icon-gold", image.Sprite?.Name);
        Assert.Equal(Vector3.One, image.Node.LocalScale);
    }

    [Fact]
    public void EveryAtlasGoesBackUnderThePathItWasTakenWith()
    {
        var image = Image();
        image.SetSpriteName("btn-up");
        image.SetSpriteName("btn-down");
        // Two sprites of one atlas, one after the other, must leave a single hold and not one per
        // name.
        Assert.Equal(1, _world.Loader.Held("atlas/btn"));

        image.SetSpriteName("icon-gold");
        Assert.Equal((0, 1), (_world.Loader.Held("atlas/btn"), _world.Loader.Held("atlas/icon")));

        image.SetSpriteName("");
        // Taking an atlas again after the empty name leaves something for the destroy below to
        // give back.
        image.SetSpriteName("btn-up");
        Node.DestroyImmediate(image.Node);
        // A total of zero could still hide a release under a wrong path, so the loader's faults
        // are checked with it.
        Assert.Empty(_world.Loader.Faults);
        Assert.Equal(0, _world.Loader.TotalHeld);
    }

    [Fact]
    public void SetActiveDuringALoadKeepsTheImageHiddenAndHidingStopsTheLoad()
    {
        _world.Loader.Pending.Add("atlas/btn");
        var image = Image();
        image.SetSpriteName("btn-up");
        image.SetActive(false);
        // Switching the image on again must not restore its scale while the sprite is still
        // missing.
        image.SetActive(true);
        Assert.False(image.SizeChangeIsFinished());
        Assert.Equal(Vector3.Zero, image.Node.LocalScale);

        image.SetActive(false);
        // Hiding ends the wait, so the image counts as finished although it never got a sprite.
        Assert.True(image.SizeChangeIsFinished());
        // An atlas that arrives after the load was stopped must be neither shown nor held.
        _world.Loader.Arrive("atlas/btn");
        WidgetWorld.Wait(1f);
        Assert.Null(image.Sprite);
        Assert.Equal(0, _world.Loader.TotalHeld);
    }

    [Fact]
    public void AnAtlasThatNeverArrivesIsGivenUpAfterAHundredWaitsOfThreeTenthsOfASecond()
    {
        var image = Image();
        image.SetSpriteName("missing-one");
        // A hundred waits of at least 0.3 s each cannot end before 30 s.
        WidgetWorld.Wait(29.5f, 0.02f);
        // With steps of 0.02 s a wait of 0.3 s can stretch to 0.32 s, which gives about 92 tries
        // in 29.5 s (29.5 / 0.32); exact waits would give 98. The range admits both.
        Assert.InRange(image.IntTryTimes, 90, 99);
        // This brings the total to 39.5 s, past the 32 s that a hundred waits of 0.32 s take.
        WidgetWorld.Wait(10f, 0.02f);
        Assert.Equal(100, image.IntTryTimes);
        WidgetWorld.Wait(5f, 0.02f);
        Assert.Equal(100, image.IntTryTimes);
        Assert.Equal(Vector3.Zero, image.Node.LocalScale);
        // Giving up is not finishing: the flag stays false, so code that waits on it needs a limit
        // of its own.
        Assert.False(image.SizeChangeIsFinished());
        // The hundred tries wait on one request and do not ask the loader again.
        Assert.Equal(["atlas/missing"], _world.Loader.Requests);
    }

    [Fact]
    public void ASynchronousImageShowsAtOnceAndAMissingAtlasIsLogged()
    {
        var image = Image();
        // Must be set before the name, because SetSpriteName is what starts the load.
        image.blSyncLoad = true;
        image.SetSpriteName("btn-down");
        Assert.Equal("btn-down", image.Sprite?.Name);
        image.SetSpriteName("nothing-here");
        Assert.Contains(("error", "资源不存在 atlas/nothing"), _world.Logs);
    }

    [Fact]
    public void ABoundImageKeepsItsAuthoredSpriteAndIsNeverReleased()
    {
        var node = WidgetWorld.Child(_world.View.Node, "bound", Vector2.Zero, new Vector2(10, 10));
        // The node stays inactive until the sprite and BindingUI are set, so the image first
        // becomes active as a bound one.
        node.SetActive(false);
        var image = node.AddComponent<CImage>();
        var authored = WidgetWorld.Atlas("x", "x-1").GetSprite("x-1");
        image.Sprite = authored;
        image.BindingUI = true;
        node.SetActive(true);
        image.SetSpriteName("btn-up");
        image.ReleaseAtlas();
        Assert.Same(authored, image.Sprite);
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(0, _world.Loader.TotalHeld);
    }

    [Fact]
    public void AutoFitSizesTheRectangleToTheSpriteAndSizeChangeReportsIt()
    {
        var image = Image();
        var sizes = new List<Rect>();
        image.SizeChange = sizes.Add;
        image.BlAutoFitSize = true;
        image.SetSpriteName("btn-up");
        // The rectangle started at 100 by 50, so 8 by 8 can only come from the sprite.
        Assert.Equal(new Vector2(8, 8), image.Rect.Size);
        Assert.Contains(sizes, r => r.Width == 8 && r.Height == 8);
        Assert.Equal("Center", image.GetPivotString());
        Assert.Equal(new Vector2(8, 8), image.Vec2Size);
    }

    [Fact]
    public void HandleChangeScaleFollowsTheSpriteAndTheActiveFlag()
    {
        var image = Image();
        image.Vec3OriginScale = new Vector3(2, 2, 1);
        image.HandleChangeScale();
        // Without a sprite the origin scale is not applied, and the image stays hidden at zero.
        Assert.Equal(Vector3.Zero, image.Node.LocalScale);
        image.SetSpriteName("btn-up");
        image.HandleChangeScale();
        Assert.Equal(new Vector3(2, 2, 1), image.Node.LocalScale);
    }
}

/// <summary>
/// A raw image gets textures by two routes with different owners. One taken by name goes back to
/// the loader undisposed; one read from a file belongs to the widget, which must dispose it.
/// </summary>
public sealed class RawImageWidgetTests : IDisposable
{
    readonly WidgetWorld _world = new();
    readonly Texture _a = new(4, 2, null, "a");
    readonly Texture _b = new(2, 2, null, "b");
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tamo-raw-" + Guid.NewGuid().ToString("N"));

    public RawImageWidgetTests()
    {
        _world.Loader.Put("image/a", _a);
        _world.Loader.Put("image/b", _b);
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "photo.bmp"), Png4x4());
        Folders.ReadOnlyAssets = _folder;
        // File names resolve inside the temporary folder, so "photo.bmp" finds the picture written
        // above.
        CUIGlobal.GetInstance().localRealPathFunc = name => Path.Combine(_folder, name);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    // A 4 × 4 red picture as a 24-bit BMP, which the engine's image decoder reads like a PNG.
    static byte[] Png4x4()
    {
        // A BMP row is padded to a multiple of four bytes. Four pixels of three bytes make 12, so
        // no padding is written here; another width could need it.
        const int w = 4, h = 4, pixels = w * h * 3;
        var b = new byte[54 + pixels];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BitConverter.TryWriteBytes(b.AsSpan(2), b.Length);
        // Pixel data starts after the 14-byte file header and the 40-byte info header.
        BitConverter.TryWriteBytes(b.AsSpan(10), 54);
        BitConverter.TryWriteBytes(b.AsSpan(14), 40);
        BitConverter.TryWriteBytes(b.AsSpan(18), w);
        BitConverter.TryWriteBytes(b.AsSpan(22), h);
        // Planes and bits per pixel are 16-bit fields; without the cast four bytes would be
        // written over the next field.
        BitConverter.TryWriteBytes(b.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(28), (short)24);
        BitConverter.TryWriteBytes(b.AsSpan(34), pixels);
        // BMP stores blue, green, red, so the third byte of a pixel is the red one.
        for (int i = 54; i < b.Length; i += 3) b[i + 2] = 255;
        return b;
    }

    CRawImage Raw() => _world.Add<CRawImage>("raw", Vector2.Zero, new Vector2(40, 40));

    [Fact]
    public void PoolTexturesGoBackUnderTheirOwnPathsAndTheSameNameDoesNothing()
    {
        var raw = Raw();
        raw.UpdateTexture("a");
        Assert.Same(_a, raw.Texture);
        // If the repeated name took the texture again, one hold on image/a would remain after the
        // change to b.
        raw.UpdateTexture("a");
        raw.UpdateTextureSync("b");
        Assert.Same(_b, raw.Texture);
        raw.UpdateTextureSync("b");
        Assert.Equal((0, 1), (_world.Loader.Held("image/a"), _world.Loader.Held("image/b")));
        Node.DestroyImmediate(raw.Node);
        Assert.Empty(_world.Loader.Faults);
        Assert.Equal(0, _world.Loader.TotalHeld);
        Assert.False(_b.IsDisposed);
    }

    [Fact]
    public void AFileTextureWinsOverTheAssetNameAndIsDisposedNotHandedToThePool()
    {
        var node = WidgetWorld.Child(_world.View.Node, "raw", Vector2.Zero, new Vector2(40, 40));
        node.SetActive(false);
        var raw = node.AddComponent<CRawImage>();
        // Both names are set while the node is inactive, so activation has to choose between them.
        raw.StrTextureName = "a";
        raw.StrLoadTextureName = "photo.bmp";
        node.SetActive(true);
        WidgetWorld.StepUntil(() => raw.SizeChangeIsFinished());
        var file = Assert.IsType<Texture>(raw.Texture);
        // The size tells the two apart: the file is 4 by 4, the pool texture "a" is 4 by 2.
        Assert.Equal((4, 4), (file.Width, file.Height));
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(0, _world.Loader.TotalHeld);

        raw.UpdateTextureSync("b");
        // No pool owns the file texture, so replacing it must dispose it at once.
        Assert.True(file.IsDisposed);
        Assert.Same(_b, raw.Texture);
        Node.DestroyImmediate(node);
        Assert.Empty(_world.Loader.Faults);
        Assert.Equal(0, _world.Loader.TotalHeld);
        Assert.False(_b.IsDisposed);
    }

    [Fact]
    public void AFileTextureLoadedWithoutATextureNameIsDisposedWithTheRawImage()
    {
        var raw = Raw();
        // The texture name stays unset here, so disposal must not depend on it.
        raw.IOLoadTexture("photo.bmp");
        WidgetWorld.StepUntil(() => raw.SizeChangeIsFinished());
        var file = Assert.IsType<Texture>(raw.Texture);
        Node.DestroyImmediate(raw.Node);
        Assert.True(file.IsDisposed);
        Assert.Empty(_world.Loader.Faults);
    }

    /// <summary>
    /// Covers a step to the parent folder, an absolute path and a file URI; the logged error must
    /// quote the name as given.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    public void AFileNameOutsideTheAssetFolderIsRefused(string name)
    {
        var raw = Raw();
        raw.IOLoadTexture(name);
        WidgetWorld.Frames(3);
        Assert.Null(raw.Texture);
        Assert.Contains(_world.Logs, l => l.Level == "error" && l.Text.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileLogsTheRequestErrorAndStaysHidden()
    {
        var raw = Raw();
        raw.IOLoadTexture("none.png");
        // A failed request still ends as finished, unlike an atlas that never arrives.
        WidgetWorld.StepUntil(() => raw.SizeChangeIsFinished());
        Assert.Null(raw.Texture);
        Assert.Equal(Vector3.Zero, raw.Node.LocalScale);
        Assert.Contains(_world.Logs, l => l.Level == "error");
    }

    [Fact]
    public void AnAuthoredTextureStaysWhenNoNameIsSet()
    {
        var node = WidgetWorld.Child(_world.View.Node, "raw", Vector2.Zero, new Vector2(40, 40));
        node.SetActive(false);
        var raw = node.AddComponent<CRawImage>();
        var authored = new Texture(2, 2, null, "authored");
        raw.Texture = authored;
        node.SetActive(true);
        Assert.Same(authored, raw.Texture);
        Node.DestroyImmediate(node);
        // The widget did not load this texture itself, so destroying the widget leaves it alive.
        Assert.False(authored.IsDisposed);
    }
}
