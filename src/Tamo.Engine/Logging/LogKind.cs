namespace Tamo.Engine;

/// <summary>The kind of a message passed to the engine's log callback.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
