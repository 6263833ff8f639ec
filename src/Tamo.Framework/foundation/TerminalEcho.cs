namespace Tamo.Framework;

/// <summary>
/// Copies log lines to the terminal (standard error) beside the log file, where the author looks: errors
/// always, and in development mode warnings and what Lua prints too. Other info lines stay in the file.
/// </summary>
internal static class TerminalEcho
{
    private static readonly object _gate = new();

    /// <summary>Also echo warnings and Lua's print; set by the app for a development run.</summary>
    public static bool DevelopmentMode { get; set; }

    /// <summary>Writes a log line of that level when the level is echoed.</summary>
    public static void Write(int level, string text)
    {
        if (level >= CLogFile.LOGLEVEL_ERROR) WriteLine("[error] " + text);
        else if (level == CLogFile.LOGLEVEL_WARN && DevelopmentMode) WriteLine("[warn] " + text);
    }

    /// <summary>A line Lua printed: on the terminal in development mode.</summary>
    public static void Print(string text)
    {
        if (DevelopmentMode) WriteLine(text);
    }

    // Lines from the socket and HTTP threads must not interleave with the main thread's.
    private static void WriteLine(string line)
    {
        lock (_gate) Console.Error.WriteLine(line);
    }
}
