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
    /// <summary>Announce the full length, send only Value bytes, then hold the connection open until the client goes away (0: stall right after the headers).</summary>
    Stall,
    /// <summary>Send the file one byte every Value milliseconds: never idle for long, but slow.</summary>
    Dribble,
    /// <summary>Send the file in chunked encoding, without a content length.</summary>
    Chunked,
    /// <summary>Send, instead of the file, a gzip stream that expands to Value MiB of zeros.</summary>
    Bomb,
}
