using System.Numerics;

namespace Tamo.Engine;

/// <summary>One touch in the current frame. Positions are in screen pixels, origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
