namespace Tamo.Content;

/// <summary>
/// The five logging callbacks every part of the framework logs through. They stay empty until the
/// start-up controller binds them, so call them as GameDebug.Log?.Invoke(text).
/// </summary>
public static class GameDebug
{
    public static LogFunc? Log;
    public static LogFunc? LogWarn;
    public static LogFunc? LogError;
    public static LogFunc? LogFile;
    public static LogFunc? LogException;
}
