using System.Diagnostics;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;
using Tamo.Game;

namespace Tamo.Window.Tests.Demo;

/// <summary>
/// A fresh install of the demo in the test window: the repository's content/ packed by the content tool
/// (its shipped bundles into a copy of the app's asset folder), served by the content server on loopback,
/// and the boot scene started with an empty data folder in a headless host on the fake clock. Disposing quits
/// the host (the framework's shutdown and the engine's reset) and gives the window its size back.
/// </summary>
internal sealed class DemoInstall : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tamo-demo-").FullName;
    private ContentServer? _server;
    private EngineHost? _host;

    public string LogPath => Path.Combine(_root, "data", "msg.log");

    public static DemoInstall Start(int width, int height)
    {
        var install = new DemoInstall();
        try
        {
            install.Boot(width, height);
            return install;
        }
        catch
        {
            install.Dispose();
            throw;
        }
    }

    private void Boot(int width, int height)
    {
        string assets = Path.Combine(_root, "assets");
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string content = Path.Combine(RepositoryRoot(), "content");
        new ContentBuilder(TextWriter.Null).Build(content, Path.Combine(_root, "served"), assets);
        _server = OnThisThread(ContentServer.StartAsync(Path.Combine(_root, "served"), 0));

        _host = GameShutdown.AttachTo(EngineHost.Headless());
        RaylibWindow.Resize(width, height);
        // The buttons' shared debounce counts on the clock, which starts again with the host.
        CButton.IntLastClickDownTime = 0;
        Folders.ReadOnlyAssets = assets;
        Folders.Writable = Path.Combine(_root, "data");
        GameConfig.Instance.AddOverride(new SettingOverride("app settings", "ASSET_URL", _server.BaseAddress));
        if (!BootScene.Register(out string? error))
            throw new InvalidOperationException(error);
        Scenes.Load(Scenes.BootSceneIndex);
    }

    // The window's drawing context belongs to the test's thread: an await here could carry the rest of the
    // boot, and the tests after it, to a pool thread where every draw comes out black.
    private static T OnThisThread<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void OnThisThread(Task task) => task.GetAwaiter().GetResult();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamo.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>Steps frames until the condition holds; downloads and file reads run off the main thread, so real time is bounded.</summary>
    public static void StepUntil(Func<bool> done, string what, double timeoutSeconds = 30) =>
        EngineHost.Current!.StepUntil(done, what, timeoutSeconds);

    /// <summary>Waits for the logging thread to have written a line holding the text; returns the file's lines.</summary>
    public string[] WaitForLogLine(string text)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var lines = ReadLog();
            if (lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                return lines;
            if (watch.Elapsed.TotalSeconds > 10)
                throw new TimeoutException($"the log never got \"{text}\"; it has:\n" + string.Join("\n", lines));
            Thread.Sleep(20);
        }
    }

    /// <summary>Steps frames until the logging thread has written a line holding the text (work that needs frames to finish).</summary>
    public void StepUntilLogged(string text) =>
        StepUntil(() => ReadLog().Any(l => l.Contains(text, StringComparison.Ordinal)), $"the log to get \"{text}\"");

    private string[] ReadLog()
    {
        if (!File.Exists(LogPath)) return [];
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        _host?.Dispose();
        RaylibWindow.Resize(Rendering.WindowFixture.Width, Rendering.WindowFixture.Height);
        if (_server != null)
            OnThisThread(_server.DisposeAsync().AsTask());
        Directory.Delete(_root, true);
    }
}
