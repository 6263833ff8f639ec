using System.Numerics;
using Tamo.Engine;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.Particles;

/// <summary>Particles drawn among the UI in a real window: between the panels whose orders surround theirs.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticlesAmongUiTests : IDisposable
{
    readonly WindowFixture _window;

    public ParticlesAmongUiTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose() => UiWindowState.End();

    [DisplayFact]
    public void An_effect_at_order_104_draws_over_the_panel_at_102_and_under_the_one_at_107()
    {
        var below = Layer("Below");
        below.SortingOrder = 102;
        Image(At(below.Node, "Red", 0, 0, 300, 300), Color.Red);
        var above = Layer("Above");
        above.SortingOrder = 107;
        Image(At(above.Node, "Blue", 150, 0, 150, 300), Color.Blue);

        var node = new Node("Effect");
        node.SetActive(false);
        var fx = node.AddComponent<ParticleSystem>();
        fx.DrawInUi = true;
        fx.SortingOrder = 104;
        fx.RateOverTime = ParticleValue.Constant(0f);
        fx.StartSpeed = ParticleValue.Constant(0f);
        fx.StartLifetime = ParticleValue.Constant(10f);
        fx.StartSize = ParticleValue.Constant(200f);
        fx.StartColor = new ParticleColor(Color.Green);
        fx.Shape.Kind = ParticleShapeKind.Point;
        fx.Bursts.Add(new ParticleBurst(0f, 1));
        // UI space counts pixels up from the bottom: the centre is 150 pixels from the top.
        node.LocalPosition = new Vector3(150, Display.Height - 150, 0);
        node.SetActive(true);

        GameLoop.Step(1f / 60);
        Assert.Equal(1, fx.ParticleCount);
        var shot = _window.Draw([.. RenderFrame.AllLists]);

        Assert.Equal((0, 255, 0), shot[100, 150]);  // the effect over the lower panel
        Assert.Equal((0, 0, 255), shot[200, 150]);  // the upper panel over the effect
        Assert.Equal((255, 0, 0), shot[20, 20]);    // the lower panel where the effect does not reach
    }
}
