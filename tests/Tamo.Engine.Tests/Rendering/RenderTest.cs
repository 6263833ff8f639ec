using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Rendering;

/// <summary>An engine test that also builds the render lists each frame, on a 200 x 100 screen.</summary>
public abstract class RenderTest : EngineTest
{
    protected RenderTest() => Display.SetSize(200, 100);
}
