namespace Tamo.ContentTool;

/// <summary>The ways the content server can misbehave for a file, to exercise the client's failure paths.</summary>
public enum FaultKind
{
    /// <summary>Wait Value milliseconds before answering.</summary>
    Delay,
    /// <summary>Announce the full length but send only Value bytes, then drop the connection.</summary>
    Truncate,
    /// <summary>Answer with HTTP status Value and no file.</summary>
    Status,
    /// <summary>Drop the connection without answering.</summary>
    Reset,
    /// <summary>Announce the full length, send only Value bytes, then hold the connection open until the client goes away.</summary>
    Stall,
}
