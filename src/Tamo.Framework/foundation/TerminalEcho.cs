namespace Tamo.Framework;

/// <summary>
/// Copies the framework's log lines to the terminal (standard error) beside the log file: errors always,
/// and in development mode warnings and info lines too (so Lua's print shows where the author looks).
/// </summary>
public static class TerminalEcho
{
    private static readonly object _gate = new();

    /// <summary>Also echo warnings and info lines; set by the app for a development run.</summary>
    public static bool DevelopmentMode { get; internal set; }

    /// <summary>Writes the line when its level is echoed; a line of several lines keeps them all.</summary>
    public static void Write(int level, string text)
    {
        if (level < CLogFile.LOGLEVEL_ERROR && !DevelopmentMode) return;
        string prefix = level switch
        {
            >= CLogFile.LOGLEVEL_ERROR => "[error] ",
            CLogFile.LOGLEVEL_WARN => "[warn] ",
            _ => "",
        };
        // Lines from the socket and HTTP threads must not interleave with the main thread's.
        lock (_gate) Console.Error.WriteLine(prefix + text);
    }
}
