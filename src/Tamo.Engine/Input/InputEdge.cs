using System.Numerics;

namespace Tamo.Engine;

/// <summary>What an <see cref="InputEdge"/> changes.</summary>
internal enum InputEdgeKind : byte
{
    Key,
    Button,
    Char,
}

/// <summary>One reported change: <see cref="Code"/> is the <see cref="Key"/>, the <see cref="MouseButton"/> or the UTF-16 unit; a button edge may carry where the pointer was.</summary>
internal readonly record struct InputEdge(InputEdgeKind Kind, int Code, bool Down, Vector2? Position = null);
