using System.Diagnostics;
using Tamo.Engine;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Startup;

/// <summary>
/// Boots the shipped boot scene in a headless host on the fake clock, with a copy of the shipped settings
/// (its server addresses on a closed port of the run's own; optionally changed), a fresh writable folder
/// and a folder of Lua sources for "start.start". Disposing quits the host: the framework's shutdown and
/// the engine's reset.
/// </summary>
public sealed class BootRun : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly TempFolder _writable = new();
    private readonly TempFolder _lua = new();

    public BootRun(string? coverSettings = null, string startLua = "", string? userSetting = null)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_assets.Path, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The shipped addresses name a port of this machine that anything may hold; the run's own, closed
        // port refuses at once, as a content server that is not there does.
        var settings = _assets.File("base_settings.ini");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("http://127.0.0.1:8700/", $"http://127.0.0.1:{ClosedPort()}/"));
        if (coverSettings != null)
            File.WriteAllText(_assets.File("cover_settings.ini"), coverSettings);
        if (userSetting != null)
            File.WriteAllText(_writable.File("user_setting"), userSetting);
        Directory.CreateDirectory(_lua.File("start"));
        File.WriteAllText(_lua.File("start/start.lua"), startLua);

        Host = GameShutdown.AttachTo(EngineHost.Headless());
        Folders.ReadOnlyAssets = _assets.Path;
        Folders.Writable = _writable.Path;
        GameConfig.Instance.AddOverride(new SettingOverride("path", "LuaDevFolder", _lua.Path));
        Scenes.AddFileToBuildList(_assets.File("scenes/boot.tree.json"), "boot");
        Scenes.Load(Scenes.BootSceneIndex);
    }

    public EngineHost Host { get; }

    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public string AssetsPath => _assets.Path;

    public string LogPath => _writable.File("msg.log");

    public static GameLua Driver => Node.FindAnyComponent<GameLua>() ?? throw new InvalidOperationException("no GameLua in the loaded scenes");

    /// <summary>Steps frames until the condition holds; the shipped files are read off the main thread, so real time is bounded too.</summary>
    public static void StepUntil(Func<bool> done, string what, float delta = 1f / 60f, double timeoutSeconds = 60) =>
        EngineHost.Current!.StepUntil(done, what, timeoutSeconds, delta);

    /// <summary>Steps until the start-up sequence has run the Lua entry module.</summary>
    public void StepUntilStarted() => StepUntil(() => Driver.Lua?.LuaEnv != null, "the start-up sequence");

    /// <summary>Waits for the logging thread to have written that many lines holding the text; returns the file's lines.</summary>
    public string[] WaitForLogLine(string text, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var lines = File.Exists(LogPath) ? ReadShared(LogPath) : [];
            if (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= times)
                return lines;
            if (watch.Elapsed.TotalSeconds > 30)
                throw new TimeoutException($"the log never got \"{text}\"; it has:\n" + string.Join("\n", lines));
            Thread.Sleep(20);
        }
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        Host.Dispose();
        _lua.Dispose();
        _writable.Dispose();
        _assets.Dispose();
    }
}
