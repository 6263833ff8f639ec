using System.Diagnostics;
using System.Text;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bundles;

/// <summary>A fake-clock engine, temporary folders, a component to run frame tasks and the captured logs.</summary>
public sealed class BundleWorld : IDisposable
{
    public sealed class Runner : Component;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "tamo-fw-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> EngineErrors = [];
    public readonly List<string> EngineLogs = [];
    public readonly List<(string Level, string Text)> Logs = [];
    public readonly Runner Tasks;

    public BundleWorld()
    {
        GameLoop.Init(new GameLoopOptions { FakeClock = true });
        // Bundles are process-wide: whatever an earlier test left loaded must not count here.
        Bundle.UnloadAll(true);
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += (message, _, kind) =>
        {
            lock (EngineErrors)
                (kind is LogKind.Error or LogKind.Exception ? EngineErrors : EngineLogs).Add(message);
        };
        GameDebug.Log = t => Add("info", t);
        GameDebug.LogWarn = t => Add("warn", t);
        GameDebug.LogError = t => Add("error", t);
        GameDebug.LogFile = t => Add("file", t);
        GameDebug.LogException = t => Add("exception", t);
        Directory.CreateDirectory(Root);
        Folders.ReadOnlyAssets = Path.Combine(Root, "readonly");
        // The whole world is the writable folder: its server folders and bundle files are the game's own.
        Folders.Writable = Root;
        Tasks = new Node("tasks").AddComponent<Runner>();
    }

    private void Add(string level, string text)
    {
        lock (Logs) Logs.Add((level, text));
    }

    public bool Logged(string level, string text)
    {
        lock (Logs) return Logs.Contains((level, text));
    }

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        GameDebug.Log = GameDebug.LogWarn = GameDebug.LogError = GameDebug.LogFile = GameDebug.LogException = null;
        CDatatPoolManager.GetInstance().Dispose();
        CDownLoadLimits.Reset();
        GameConfig.FreeInstance();
        Folders.ResetToDefaults();
        EngineLog.EchoToConsole = true;
        GameLoop.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>Sets transfer and list limits as the app settings would (whole seconds, KB/s, MiB); undone by Dispose.</summary>
    public static void Limits(int idleSeconds = 1, int deadlineSeconds = 1, int kbPerSecond = 1024, int? maxListMiB = null)
    {
        var config = GameConfig.Instance;
        config.AddOverride(new SettingOverride("app settings", "DOWNLOAD_IDLE_SECONDS", idleSeconds.ToString()));
        config.AddOverride(new SettingOverride("app settings", "DOWNLOAD_DEADLINE_SECONDS", deadlineSeconds.ToString()));
        config.AddOverride(new SettingOverride("app settings", "DOWNLOAD_DEADLINE_KBPS", kbPerSecond.ToString()));
        if (maxListMiB != null)
            config.AddOverride(new SettingOverride("app settings", "MAX_LIST_MIB", maxListMiB.ToString()!));
        config.ApplyOverrides();
        CDownLoadLimits.Apply(config);
    }

    public static byte[] Archive(params (string Name, string Text)[] entries)
    {
        var w = new BundleArchiveWriter();
        foreach (var (name, text) in entries)
            w.Add(name, BundleEntryType.Binary, Encoding.UTF8.GetBytes(text));
        return w.ToArray();
    }

    public static byte[] Archive(params (string Name, BundleEntryType Type, byte[] Bytes)[] entries)
    {
        var w = new BundleArchiveWriter();
        foreach (var (name, type, bytes) in entries)
            w.Add(name, type, bytes);
        return w.ToArray();
    }

    /// <summary>A template's file: a root node with one child.</summary>
    public static byte[] TemplateBytes(string rootName)
    {
        var root = new Node(rootName);
        new Node("child", root);
        string json = NodeTreeFile.Save(root);
        Node.DestroyImmediate(root);
        return Encoding.UTF8.GetBytes(json);
    }

    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Steps frames (fake time, 1/60 s each) until <paramref name="done"/>; background work needs real time too.</summary>
    public int StepUntil(Func<bool> done, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), "condition not reached in time");
            Thread.Sleep(1);
            GameLoop.Step();
            frames++;
        }
        return frames;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            GameLoop.Step();
    }

    /// <summary>Moves the fake clock on by <paramref name="seconds"/> in one frame.</summary>
    public void Advance(float seconds) => GameLoop.Step(seconds);
}
