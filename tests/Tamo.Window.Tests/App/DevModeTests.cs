/*
 * Starts the real game in a child process with --dev on a private copy of the Lua folder, then
 * edits the start script while it runs. The test builds and serves content, waits for the first
 * greeting, and saves a changed script, a broken one and the working one again. Its only view of
 * the game is the terminal: output handlers queue lines in _terminal and WaitForLine polls that
 * queue. At the end it closes the window and expects a clean exit.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tamo.ContentTool;
using Tamo.Window.Tests.Rendering;
using Xunit.Abstractions;

namespace Tamo.Window.Tests.App;

/// <summary>
/// The Lua author's loop as a game team lives it: the game runs with --dev on a copy of the content's Lua
/// folder, and saving an edited script brings the edited screen up in the same window, its errors in the terminal.
/// </summary>
public sealed class DevModeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the asset copy, Lua copy, served content and player data, so the edits never touch the
    /// repository.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tamo-dev-").FullName;
    /// <summary>
    /// Filled by the process's output callbacks on other threads while the test thread reads it,
    /// hence a concurrent queue. Standard output and standard error share it.
    /// </summary>
    private readonly ConcurrentQueue<string> _terminal = new();

    public void Dispose() => Directory.Delete(_root, true);

    [DisplayFact]
    public async Task Saving_a_script_restarts_the_Lua_side_in_the_same_window_with_the_edit()
    {
        string repo = RepositoryRoot();
        string assets = Path.Combine(_root, "assets");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string lua = Path.Combine(_root, "lua");
        CopyFolder(Path.Combine(repo, "content", "lua"), lua);
        // The copy prints the greeting it puts on the first screen (print reaches the terminal in development mode).
        string script = Path.Combine(lua, "start", "start.lua");
        const string greeting = "hello.Text = 'Hello from Lua'";
        string original = File.ReadAllText(script);
        // Replace returns the text unchanged when nothing matches. Without this check a reworded
        // start script would show up only as a 60 second timeout further down.
        Assert.Contains(greeting, original);
        original = original.Replace(greeting, greeting + " print('greeting: ' .. hello.Text)");
        File.WriteAllText(script, original);
        // Built from the repository's untouched content, not from the Lua copy. The added print
        // exists only in the --dev folder, so a greeting line in the terminal proves that the game
        // runs that folder's script.
        new ContentBuilder(TextWriter.Null).Build(Path.Combine(repo, "content"), Path.Combine(_root, "served"), assets);
        // Port 0 lets the system pick a free port; the game learns the result through
        // server.BaseAddress.
        await using var server = await ContentServer.StartAsync(Path.Combine(_root, "served"), 0);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tamo.Game.dll"), "--size", "320x240", "--assets", assets,
                     "--data", Path.Combine(_root, "data"), "--set", "app settings/ASSET_URL=" + server.BaseAddress, "--dev", lua })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // A null Data marks the end of the stream and is not a line.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) _terminal.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) _terminal.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            WaitForLine(game, "greeting: Hello from Lua", 60);
            int pid = game.Id;

            var saved = Stopwatch.StartNew();
            // The print reads hello.Text instead of repeating the literal, so replacing the one
            // string changes both the screen and the expected terminal line.
            File.WriteAllText(script, original.Replace("'Hello from Lua'", "'Hello, edited'"));
            WaitForLine(game, "greeting: Hello, edited", 30);
            output.WriteLine($"edited screen up {saved.ElapsedMilliseconds} ms after saving");

            // A syntax error shows in the terminal with its file and line; fixing it brings the screen back.
            File.WriteAllText(script, "local broken = = 1\n" + original);
            WaitForLine(game, "[error] the Lua entry module start.start failed", 30);
            Assert.Matches(@"start[./]start(\.lua)?:1:", _terminal.Last(l => l.Contains("entry module start.start failed", StringComparison.Ordinal)));
            File.WriteAllText(script, original);
            // The same greeting was already printed at start-up, so only a line after the failure
            // counts as the screen coming back.
            WaitForLine(game, "greeting: Hello from Lua", 30, after: "entry module start.start failed");

            // Three saves later the process is still running, so the reloads did not end it.
            Assert.False(game.HasExited);
            Assert.Equal(pid, game.Id);
            using var x = new Input.FakeX11Input();
            nuint window = x.FindWindow("Tamo");
            Assert.True(window != 0, "the window is gone");
            x.RequestClose(window);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // Reached with the game still alive only when a step above failed; it must not outlive
            // the test or keep using the folder Dispose deletes.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            output.WriteLine(string.Join('\n', _terminal));
        }
    }

    // Waits for a terminal line holding the text (the first after a line holding <paramref name="after"/>, when given).
    private void WaitForLine(Process game, string text, int seconds, string? after = null)
    {
        // Each pass searches a snapshot of the queue before looking at the process, so a line
        // already captured counts even if the game has since exited.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var lines = _terminal.ToArray();
            // When no line holds the marker, FindLastIndex gives -1 and the search starts at 0,
            // the whole terminal. Callers must therefore have waited for the marker line first.
            int from = after == null ? 0 : Array.FindLastIndex(lines, l => l.Contains(after, StringComparison.Ordinal)) + 1;
            if (lines.Skip(from).Any(l => l.Contains(text, StringComparison.Ordinal))) return;
            if (game.HasExited) Assert.Fail($"the game exited ({game.ExitCode}) before \"{text}\"");
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"no \"{text}\" in the terminal within {seconds} s");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Keeps the relative layout but skips empty folders. File.Copy does not overwrite, so the
    /// target must not already hold the same files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder holding Tamo.sln, and throws once the
    /// file system root has no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamo.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }
}
