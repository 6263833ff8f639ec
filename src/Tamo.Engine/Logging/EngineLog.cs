using System.Diagnostics;

namespace Tamo.Engine;

/// <summary>
/// The engine's log: every message goes to the registered callbacks on the thread that wrote it.
/// A callback that logs again does not reach the callbacks a second time (that would recurse);
/// such nested messages only go to the console.
/// </summary>
public static class EngineLog
{
    private static readonly object _gate = new();
    private static LogCallback[] _callbacks = [];

    [ThreadStatic] private static bool _inCallback;

    /// <summary>Also write each message to the standard error stream (on by default).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Called for every message with its text, stack trace and kind, on the thread that logged it.</summary>
    public static event LogCallback MessageLogged
    {
        add
        {
            lock (_gate) _callbacks = [.. _callbacks, value];
        }
        remove
        {
            lock (_gate)
            {
                int i = Array.IndexOf(_callbacks, value);
                if (i < 0) return;
                var list = _callbacks.ToList();
                list.RemoveAt(i);
                _callbacks = [.. list];
            }
        }
    }

    /// <summary>Logs an ordinary message.</summary>
    public static void Log(string message) => Write(LogKind.Log, message, "");

    /// <summary>Logs a warning.</summary>
    public static void Warn(string message) => Write(LogKind.Warning, message, "");

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public static void Error(string message) => Write(LogKind.Error, message, new StackTrace(1, true).ToString());

    /// <summary>Reports a failed assertion when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogKind.Assert, message, new StackTrace(1, true).ToString());
    }

    /// <summary>Reports an exception; <paramref name="context"/> names the object whose step threw.</summary>
    public static void Exception(Exception exception, EngineObject? context = null)
    {
        string message = exception.GetType().FullName + ": " + exception.Message;
        if (context != null) message += " (in " + context.Describe() + ")";
        string stack = exception.StackTrace ?? "";
        if (exception.InnerException is { } inner) stack += Environment.NewLine + "caused by " + inner;
        Write(LogKind.Exception, message, stack);
    }

    /// <summary>Logs a message of any kind with the given stack trace.</summary>
    public static void Write(LogKind kind, string message, string stackTrace)
    {
        if (EchoToConsole)
        {
            Console.Error.WriteLine(kind == LogKind.Log ? message : $"[{kind}] {message}");
            // An error line is often a plain report ("Success" of a connect is logged as one); only an
            // exception's or a failed assertion's trace says something the line does not.
            if (kind is LogKind.Exception or LogKind.Assert && stackTrace.Length > 0)
                Console.Error.WriteLine(stackTrace);
        }
        if (_inCallback) return;
        var callbacks = _callbacks;
        if (callbacks.Length == 0) return;
        _inCallback = true;
        try
        {
            foreach (var callback in callbacks)
            {
                try { callback(message, stackTrace, kind); }
                catch (Exception e) when (EchoToConsole)
                {
                    Console.Error.WriteLine("[Exception] log callback failed: " + e);
                }
                catch (Exception)
                {
                    // A failing log callback must not take the caller down with it.
                }
            }
        }
        finally { _inCallback = false; }
    }

    internal static void ResetCallbacks()
    {
        lock (_gate) _callbacks = [];
    }
}
