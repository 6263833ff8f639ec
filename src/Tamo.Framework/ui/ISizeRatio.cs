using System.Numerics;

namespace Tamo.Framework;

/// <summary>Receives the resize ratio of a parent that follows its authored size.</summary>
public interface ISizeRatio
{
    void SetScaleRatio(Vector2 ratio);
}
