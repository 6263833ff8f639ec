using System.Numerics;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.Skeletal;

/// <summary>The content's 2D skeletal walker, packed by the content tool, drawn among UI elements in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WalkerDrawingTests : IDisposable
{
    static readonly Color Back = Color.FromBytes(0, 0, 0);
    static readonly Color Cover = Color.FromBytes(255, 0, 0);
    static readonly Color Torso = Color.FromBytes(66, 120, 200);
    static readonly Color Skin = Color.FromBytes(246, 206, 170);
    static readonly Color Leg = Color.FromBytes(60, 60, 84);
    // The rig's origin (between the feet) in screen pixels, y down.
    const int OriginX = 160, OriginY = 220;

    readonly WindowFixture _window;
    readonly string _built = Directory.CreateTempSubdirectory("tamo-walker-").FullName;

    public WalkerDrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose()
    {
        UiWindowState.End();
        Directory.Delete(_built, true);
    }

    NodeTemplate BuildWalker()
    {
        new ContentBuilder(TextWriter.Null).Build(Path.Combine(RepositoryRoot(), "content"), _built, null);
        string file = Directory.GetFiles(Path.Combine(_built, "avatar"), "walker_*.ab").Single();
        var bundle = Bundle.LoadFromFile(file) ?? throw new InvalidOperationException("the walker's bundle did not load");
        return bundle.LoadAsset<NodeTemplate>("assets/bundle/avatar/walker.tmpl") ?? throw new InvalidOperationException("no walker template");
    }

    [DisplayFact]
    public void The_walker_draws_its_parts_on_its_bones_its_legs_swing_and_its_sorting_order_lifts_it_over_later_siblings()
    {
        var root = Layer().Node;
        Stretch(Image(At(root, "Background", 0, 0, 0, 0), Back).Rect);
        // The content's walker object, as a view shows it: its pivot (the rig's origin) on a point of the view.
        var avatarNode = At(root, "Walker", OriginX, OriginY, 0, 0);
        var walker = BuildWalker().Instantiate(avatarNode).GetComponent<RigView>()!;
        Assert.Equal("walker", walker.Rig!.Name);
        Assert.True(walker.Play("walk"));
        // Drawn after the walker, so it covers the walker's middle until the walker sorts above it.
        Image(At(root, "Cover", OriginX - 30, OriginY - 112, 60, 6), Cover);
        GameLoop.Step(0); // lays out and poses at 0 s

        // At 0 s the front thigh swings 28° forward from its joint at (3, 84); this point is 30 along it.
        var frontThigh = Screen(3 + 30 * MathF.Sin(28 * MathF.PI / 180), 84 - 30 * MathF.Cos(28 * MathF.PI / 180));
        var shot = _window.Draw([.. RenderFrame.AllLists]);
        shot.AssertPixel(OriginX, OriginY - 100, Torso, "the torso, above the hip");
        shot.AssertPixel(OriginX, (int)(OriginY - (136 + 44 * 0.42f)), Skin, "the middle of the head");
        shot.AssertPixel(frontThigh.X, frontThigh.Y, Leg, "the front thigh, swung forward");
        shot.AssertPixel(OriginX, OriginY - 109, Cover, "the cover drawn after the walker");

        // A quarter step later both thighs hang straight down from their joints, so that place shows the background.
        GameLoop.Step(0.1f);
        GameLoop.Step(0.1f);
        Assert.Equal(0.2f, walker.Time, 4);
        walker.SortingOrder = 5;
        GameLoop.Step(0);
        shot = _window.Draw([.. RenderFrame.AllLists]);
        shot.AssertPixel(frontThigh.X, frontThigh.Y, Back, "where the front thigh was");
        var hanging = Screen(3, 84 - 30);
        shot.AssertPixel(hanging.X, hanging.Y, Leg, "the front thigh, hanging straight");
        // Beside the front arm, which now hangs down the torso's middle.
        shot.AssertPixel(OriginX + 12, OriginY - 109, Torso, "the torso, now sorted over the cover");
    }

    static (int X, int Y) Screen(float x, float y) => ((int)MathF.Round(OriginX + x), (int)MathF.Round(OriginY - y));

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamo.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }
}
