namespace Tamo.Engine;

/// <summary>The repeating component steps, each dispatched from its own list.</summary>
internal enum StepKind
{
    Frame,
    PhysicsStep,
    LateFrame,
    EndOfFrame,
    DrawGui,
    AppQuit,
}

internal static class StepKinds
{
    public const int Count = 6;
}
