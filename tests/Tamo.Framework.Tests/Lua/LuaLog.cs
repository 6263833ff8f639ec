/*
 * Points the static GameDebug delegates at the Add methods of plain lists, so that tests can
 * assert on what was logged. The delegates are shared by the whole process, so nested instances
 * must be disposed in reverse order to restore the right ones.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Lua;

/// <summary>Captures the framework's log callbacks for one test and puts the previous ones back.</summary>
internal sealed class LuaLog : IDisposable
{
    private readonly LogFunc? _log, _warn, _error, _exception;
    public readonly List<string> Info = [];
    public readonly List<string> Warnings = [];
    public readonly List<string> Errors = [];

    public LuaLog()
    {
        (_log, _warn, _error, _exception) = (GameDebug.Log, GameDebug.LogWarn, GameDebug.LogError, GameDebug.LogException);
        GameDebug.Log = Info.Add;
        GameDebug.LogWarn = Warnings.Add;
        GameDebug.LogError = Errors.Add;
        // Exceptions share the Errors list, so an empty list means neither kind was logged.
        GameDebug.LogException = Errors.Add;
    }

    public void Dispose() => (GameDebug.Log, GameDebug.LogWarn, GameDebug.LogError, GameDebug.LogException) = (_log, _warn, _error, _exception);
}
