namespace Tamo.Engine;

/// <summary>The kind of a message passed to the engine's log callback.</summary>
public enum LogKind
{
    /// <summary>An error.</summary>
    Error,
    /// <summary>A failed assertion.</summary>
    Assert,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>An ordinary message.</summary>
    Log,
    /// <summary>An exception, with its stack trace.</summary>
    Exception,
}
