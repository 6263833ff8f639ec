namespace Tamo.Content;

/// <summary>
/// The logging callbacks every part of the framework logs through. They stay empty until the
/// start-up controller binds them, so call them as GameDebug.Log?.Invoke(text).
/// </summary>
public static class GameDebug
{
    public static LogFunc? Log;
    public static LogFunc? LogWarn;
    public static LogFunc? LogError;
    public static LogFunc? LogFile;
    public static LogFunc? LogException;

    /// <summary>Diagnostics too frequent for the log's default level (once per socket read, say); dropped unless the level is lowered to debug.</summary>
    public static LogFunc? LogDebug;
}
