using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>A widget whose size others can follow: <c>SizeChange</c> is called with the new rectangle.</summary>
public interface ISizeChange
{
    BaseAction<Rect>? SizeChange { set; get; }
    Vector2 Vec2Size { get; }
    bool SizeChangeIsFinished();
}
