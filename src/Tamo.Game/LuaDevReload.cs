using System.Diagnostics;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Game;

/// <summary>
/// Development mode's reload: watches the folder of Lua sources and, once a change has settled, restarts the
/// Lua side through the framework's restart, in the same window. Run <see cref="Poll"/> before each frame.
/// </summary>
internal sealed class LuaDevReload : IDisposable
{
    // Editors write a file in several steps (truncate, write, rename); one restart follows them all.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(100);

    private readonly FileSystemWatcher _watcher;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _changedAtTicks = -1;
    private string _changed = "";

    public LuaDevReload(string folder)
    {
        _watcher = new FileSystemWatcher(folder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.Error += (_, e) => Console.Error.WriteLine("Tamo: --dev: watching the Lua folder failed: " + e.GetException().Message);
        _watcher.EnableRaisingEvents = true;
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        Volatile.Write(ref _changed, e.FullPath);
        Interlocked.Exchange(ref _changedAtTicks, _clock.Elapsed.Ticks);
    }

    public void Poll()
    {
        long at = Interlocked.Read(ref _changedAtTicks);
        if (at < 0 || _clock.Elapsed.Ticks - at < Settle.Ticks) return;
        // Between a restart's tear-down and the new boot scene there is no driver yet; the change waits.
        var driver = Node.FindAnyComponent<GameLua>();
        if (driver == null || driver.IsRestarting) return;
        if (Interlocked.CompareExchange(ref _changedAtTicks, -1, at) != at) return;
        Console.Error.WriteLine($"Tamo: {Volatile.Read(ref _changed)} changed: restarting the Lua side");
        driver.RestartGame();
    }

    public void Dispose() => _watcher.Dispose();
}
