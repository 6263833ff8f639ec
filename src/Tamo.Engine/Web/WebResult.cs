namespace Tamo.Engine;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Not done yet.</summary>
    InProgress,
    /// <summary>A 2xx answer (or a file read) was received whole.</summary>
    Success,
    /// <summary>No answer: unreachable host, refused connection, time-out, missing file, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 200-299.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used (a receive handler refused it, an undecodable image).</summary>
    DataError,
}
