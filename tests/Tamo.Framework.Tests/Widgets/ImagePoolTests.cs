/*
 * Runs CImage against a served content build and checks the use counts that the source pools keep
 * for two sprite atlases. InitializeAsync builds the pictures, then sets the process-wide hooks
 * CUIGlobal.ILoadAsset and CImage.GetSpriteBundle that the images load through. The test reads the
 * counts through InUse, and DisposeAsync clears both hooks before it drops the content and the
 * world behind them.
 */
using System.Numerics;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.Widgets;

/// <summary>Images showing sprites of two atlases from a real content build, through the real loader and pools.</summary>
public sealed class ImagePoolTests : IAsyncLifetime
{
    const string Btn = "assets/bundle/atlas/btn.spriteatlas";
    const string Icon = "assets/bundle/atlas/icon.spriteatlas";
    readonly BundleWorld _world = new();
    ServedContent _content = null!;

    static (string, byte[]) Picture(string path, byte r, byte g, byte b)
    {
        var rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return (path, PngWriter.Rgba(8, 8, rgba));
    }

    public async Task InitializeAsync()
    {
        _content = await ServedContent.StartAsync(_world,
            """{ "bundles": [ { "name": "atlas/common", "folder": "atlas", "assetPrefix": "assets/bundle/atlas/" } ] }""",
            Picture("atlas/btn.atlas/btn-up.png", 255, 0, 0),
            Picture("atlas/btn.atlas/btn-down.png", 0, 255, 0),
            Picture("atlas/icon.atlas/icon-gold.png", 250, 200, 0));
        _content.Have("atlas/common");
        CUIGlobal.GetInstance().ILoadAsset = _content.Loader;
        // The atlas name is the part before the first dash: "btn-up" and "btn-down" give "btn",
        // "icon-gold" gives "icon".
        CImage.GetSpriteBundle = name => CGamePath.GetAtlasPath(name.Split('-')[0]);
    }

    public async Task DisposeAsync()
    {
        CImage.GetSpriteBundle = null;
        CUIGlobal.FreeInstance();
        await _content.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// A path without a pool reads as zero, the same as a pool whose uses were all given back.
    /// </summary>
    int InUse(string path) => _content.Pools.SourcePool!.dicSourcePool.TryGetValue(path, out var pool) ? pool.Recommend : 0;

    [Fact]
    public void TwentyImagesSwitchingBetweenTwoAtlasesLeaveThePoolsUseCountsAtZeroWhenDestroyed()
    {
        var canvas = new Node("canvas");
        canvas.AddComponent<UiRect>();
        var images = Enumerable.Range(0, 20).Select(i =>
        {
            var node = new Node("image" + i, canvas);
            node.AddComponent<UiRect>().SizeDelta = new Vector2(10, 10);
            return node.AddComponent<CImage>();
        }).ToList();
        foreach (var image in images) image.SetSpriteName("btn-up");
        _world.StepUntil(() => images.All(i => i.Sprite != null));
        Assert.Equal(20, InUse(Btn));

        foreach (var (image, i) in images.Select((x, i) => (x, i)))
            image.SetSpriteName(i % 2 == 0 ? "icon-gold" : "btn-down");
        // The sprites are already non-null from the first round, so this wait has to ask for the
        // finished flag instead.
        _world.StepUntil(() => images.All(i => i.SizeChangeIsFinished()));
        Assert.All(images.Where((_, i) => i % 2 == 0), i => Assert.Equal("icon-gold", i.Sprite?.Name));
        // Ten even images moved to icon. The ten odd ones stayed in btn, and changing sprite there
        // must not count an image twice.
        Assert.Equal((10, 10), (InUse(Btn), InUse(Icon)));

        Node.DestroyImmediate(canvas);
        Assert.Equal((0, 0), (InUse(Btn), InUse(Icon)));
        Assert.DoesNotContain(_world.Logs, l => l.Level is "error" && l.Text.StartsWith("Can not unuse", StringComparison.Ordinal));
    }
}
