using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Rendering;

/// <summary>An engine test that also builds the render lists each frame, on a 200 x 100 screen.</summary>
public abstract class RenderTest : EngineTest, IDisposable
{
    protected RenderTest()
    {
        RenderFrame.Reset();
        Display.Reset();
        Display.SetSize(200, 100);
        RenderFrame.Install();
    }

    void IDisposable.Dispose()
    {
        RenderFrame.Reset();
        Display.Reset();
        Dispose();
    }
}
