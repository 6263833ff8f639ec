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

    /// <summary>
    /// The count once threads that an earlier test stopped have had time to end: unchanged for longer than
    /// the longest idle sleep of the framework's threads.
    /// </summary>
    public static int Settled(string name)
    {
        var watch = Stopwatch.StartNew();
        var count = Count(name);
        var since = Stopwatch.StartNew();
        while (since.ElapsedMilliseconds < 500 && watch.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(20);
            var now = Count(name);
            if (now != count)
            {
                count = now;
                since.Restart();
            }
        }
        return count;
    }

    /// <summary>Waits, bounded, for the count to settle; thread ends are not waited for by the code that asks for them.</summary>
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
