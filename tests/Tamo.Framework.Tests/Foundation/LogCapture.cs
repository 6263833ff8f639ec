/*
 * Collects what the framework logs so that a test can assert on it. The callbacks are static, so
 * two captures must not overlap: the later one takes over, and disposing either unbinds both.
 */
using Tamo.Content;

namespace Tamo.Framework.Tests.Foundation;

/// <summary>Binds the GameDebug callbacks to lists for one test and unbinds them afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<string> Infos = new();
    public readonly List<string> Warnings = new();
    public readonly List<string> Errors = new();

    public LogCapture()
    {
        GameDebug.Log = Infos.Add;
        GameDebug.LogWarn = Warnings.Add;
        GameDebug.LogError = Errors.Add;
        // File and exception messages join the plain errors, so a count over Errors covers three
        // callbacks.
        GameDebug.LogFile = Errors.Add;
        GameDebug.LogException = Errors.Add;
    }

    public void Dispose()
    {
        GameDebug.Log = null;
        GameDebug.LogWarn = null;
        GameDebug.LogError = null;
        GameDebug.LogFile = null;
        GameDebug.LogException = null;
    }
}
