using System.Diagnostics;

namespace Tamo.Framework.Tests.Startup;

/// <summary>
/// Counts the process's live threads by name, as the system sees them: a thread the framework lost track
/// of still shows up here.
/// </summary>
public static class OurThreads
{
    public static int Count(string name) =>
        Directory.GetDirectories("/proc/self/task").Count(task => ReadName(task) == name);

    /// <summary>Waits, bounded, for the count: a thread that was told to stop (and not waited for) ends a little later.</summary>
    public static void WaitFor(string name, int count, double timeoutSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (Count(name) != count)
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"{Count(name)} threads named {name} are alive, not {count}");
            Thread.Sleep(10);
        }
    }

    private static string? ReadName(string task)
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
        catch (IOException) { return null; } // the thread ended while the folder was listed
    }
}
