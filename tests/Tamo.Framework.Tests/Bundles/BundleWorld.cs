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
        Host = GameShutdown.AttachTo(EngineHost.Headless());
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

    public EngineHost Host { get; }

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
        Host.Dispose();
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
    public int StepUntil(Func<bool> done, double seconds = 30) => Host.StepUntil(done, "the condition", seconds);

    public void Frames(int count) => Host.Frames(count);

    /// <summary>Moves the fake clock on by <paramref name="seconds"/> in one frame.</summary>
    public void Advance(float seconds) => Host.Step(seconds);
}
