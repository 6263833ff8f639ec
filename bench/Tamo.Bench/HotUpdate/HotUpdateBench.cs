using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Bench.HotUpdate;

/// <summary>
/// A fresh install of 200 bundles of 256 KB, all in the preload list, from the content server on loopback, as the
/// windowed game runs it: frames capped at 60 per second, the start-up content update (version, asset and preload
/// lists, then the downloads, streamed to temporary files, MD5-checked off the main thread, renamed into place,
/// each end delivered on the main thread), timed until the update's task ends and start-up moves on. Two
/// configurations: the pacing values the boot scene ships and the downloader's defaults (3 at once, one queued
/// start per frame, the end looked for once a second). The baseline is curl fetching the same files (the three
/// lists and the bundles) with as many transfers at once as the boot scene allows, and at least 16.
/// <see cref="LatencyMs"/> adds the content server's delay to every file. The longest main-thread frame of each
/// configuration (the first run includes JIT compilation, as on an app's first start) and the frame floor are
/// printed at cleanup.
/// </summary>
public class HotUpdateBench
{
    private const int BundleCount = 200;
    private const int BundleBytes = 256 * 1024;
    private const double FrameSeconds = 1.0 / 60;

    private string _root = "";
    private string _out = "";
    private string _curlTarget = "";
    private ContentServer _server = null!;
    private string _curlConfig = "";
    private (int Parallel, int StartsPerFrame, float EndCheck) _shipped;
    private int _curlParallel;
    private int _files;
    private readonly Dictionary<string, List<double>> _longestFrames = [];
    private int _run;

    private EngineHost? _host;

    /// <summary>Milliseconds the server waits before answering each file.</summary>
    [Params(0, 50)]
    public int LatencyMs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tamo-hotupdate-bench-" + Environment.ProcessId);
        string content = Path.Combine(_root, "content");
        _out = Path.Combine(_root, "out");
        _curlTarget = Path.Combine(_root, "curl");
        var random = new Random(7);
        var bundles = new StringBuilder();
        var preload = new StringBuilder();
        for (int i = 0; i < BundleCount; i++)
        {
            string folder = Path.Combine(content, $"b{i:D3}");
            Directory.CreateDirectory(folder);
            var data = new byte[BundleBytes - 128];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(folder, "data.bin"), data);
            bundles.Append(i == 0 ? "" : ",").Append($$"""{ "name": "data/b{{i:D3}}", "folder": "b{{i:D3}}", "assetPrefix": "assets/bundle/data/b{{i:D3}}/" }""");
            preload.Append(i == 0 ? "" : ",").Append($"\"data/b{i:D3}\"");
        }
        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), $$"""{ "bundles": [{{bundles}}], "preload": [{{preload}}] }""");
        var built = new ContentBuilder(TextWriter.Null).Build(content, _out, null);
        var faults = LatencyMs > 0 ? new[] { new FaultRule("*", FaultKind.Delay, LatencyMs) } : null;
        _server = ContentServer.StartAsync(_out, 0, faults).GetAwaiter().GetResult();
        _shipped = ShippedPacing();
        _curlParallel = Math.Max(16, _shipped.Parallel);

        var lists = new CVersionFile();
        var files = new[] { lists.VersionFileName, lists.AssetDependFileName, lists.PreloadFileName }
            .Concat(built.Select(b => $"{b.Row.BundleName}_{b.Row.MD5}.ab")).ToList();
        _files = files.Count;
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(_curlConfig, files.SelectMany(file => new[]
        {
            $"url = \"{_server.BaseAddress}{file}\"",
            $"output = \"{Path.Combine(_curlTarget, file)}\"",
        }));
        _host = GameShutdown.AttachTo(EngineHost.Headless(new GameLoopOptions()));
        EngineLog.EchoToConsole = false;
        Folders.ReadOnlyAssets = Path.Combine(_root, "readonly");
        Directory.CreateDirectory(Folders.ReadOnlyAssets);
    }

    // The pacing values as the shipped boot scene sets them.
    private static (int, int, float) ShippedPacing()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "scenes", "boot.tree.json")))!;
        JsonNode Fields(string type) => scene["roots"]!.AsArray().SelectMany(r => r!["components"]!.AsArray())
            .Single(c => (string?)c!["type"] == type)!["fields"]!;
        var downloader = Fields("Tamo.Framework.CFileDownLoad");
        var start = Fields("Tamo.Framework.CGameStart");
        return ((int)downloader["MaxDownLoadCount"]!, (int?)downloader["MaxStartPerFrame"] ?? 1, (float?)start["UpdateEndCheckSpace"] ?? 1f);
    }

    [IterationSetup]
    public void Fresh()
    {
        if (Directory.Exists(_curlTarget))
            Directory.Delete(_curlTarget, true);
        Directory.CreateDirectory(Path.Combine(_curlTarget, "data"));
        // Every update starts on a device that has none of the bundles yet.
        Folders.Writable = Path.Combine(_root, "writable" + ++_run);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", _curlParallel.ToString(), "--config", _curlConfig])
        {
            RedirectStandardOutput = true,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark]
    public void Shipped() => Update(nameof(Shipped), _shipped.Parallel, _shipped.StartsPerFrame, _shipped.EndCheck);

    [Benchmark]
    public void Defaults() => Update(nameof(Defaults), 3, 1, 1f);

    private void Update(string name, int parallel, int startsPerFrame, float endCheck)
    {
        var root = new Node("CRoot");
        var pools = root.AddComponent<CAssetManager>();
        pools.InitManagerData(name => name);
        var loader = root.AddComponent<CAssetLoadManager>();
        loader.Init();
        var downloader = root.AddComponent<CFileDownLoad>();
        downloader.MaxDownLoadCount = parallel;
        downloader.MaxStartPerFrame = startsPerFrame;
        loader.DownLoadAsset = downloader;
        var path = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable) { AssetUrl = _server.BaseAddress };
        loader.GamePath = path;
        var update = new CHotUpdate(loader, path, new FileReader()) { EndCheckSpace = endCheck };
        int done = 0;
        update.UpdateProgress = (now, _) => done = now;
        int failed = 0;
        update.ShowExit = () => failed++;
        var task = loader.StartTask(update.UpdateVersion());
        var frame = Stopwatch.StartNew();
        double longest = 0;
        while (!task.IsDone && failed == 0)
        {
            frame.Restart();
            GameLoop.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            WaitForFrameEnd(frame);
        }
        (_longestFrames.TryGetValue(name, out var list) ? list : _longestFrames[name] = []).Add(longest);
        loader.Dispose();
        Node.DestroyImmediate(root);
        if (failed > 0 || done != BundleCount)
            throw new InvalidOperationException($"{failed} downloads failed, {done} of {BundleCount} arrived");
    }

    // The window's frame cap: the rest of the frame's 1/60 s is waited out, sleeping while more than 2 ms remain.
    private static void WaitForFrameEnd(Stopwatch frame)
    {
        while (true)
        {
            double left = FrameSeconds - frame.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(20);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int floorFrames = 3 + (_files + _shipped.Parallel - 1) / _shipped.Parallel;
        Console.WriteLine($"// {_files} files; shipped pacing: {_shipped.Parallel} at once, {_shipped.StartsPerFrame} queued starts per frame (0: no limit), end looked for every {_shipped.EndCheck} s; curl --parallel-max {_curlParallel}; frame floor {floorFrames} frames = {floorFrames * FrameSeconds * 1000:F0} ms");
        foreach (var (name, frames) in _longestFrames)
            Console.WriteLine($"// longest main-thread frame, {name}: first update {frames[0]:F2} ms, later updates {frames.Skip(1).DefaultIfEmpty(0).Max():F2} ms");
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host?.Dispose();
        Directory.Delete(_root, true);
    }
}
