using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Fits a freshly made screen to the canvas it was put under.</summary>
internal static class ViewFit
{
    public static void Reset(Node? view)
    {
        if (!EngineObject.IsAlive(view))
            return;
        view!.LocalPosition = Vector3.Zero;
        view.LocalScale = Vector3.One;
    }
}
