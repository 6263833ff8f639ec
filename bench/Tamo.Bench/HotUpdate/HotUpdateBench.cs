using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Bench.HotUpdate;

/// <summary>
/// A hot update of 200 bundles of 256 KB, all in the preload list, from the loopback content server: the start-up
/// content update (version, asset and preload lists, then the downloads three at once, streamed to temporary
/// files, MD5-checked off the main thread, renamed into place, each end delivered on the main thread) with the
/// frame loop running uncapped, timed until the last bundle is in place, against curl fetching the same 200
/// files with the same three parallel transfers. The longest main-thread frame of the first update (which
/// includes JIT compilation, as on an app's first start) and of the later ones is printed at cleanup.
/// </summary>
public class HotUpdateBench
{
    private const int BundleCount = 200;
    private const int BundleBytes = 256 * 1024;
    private const int Parallel = 3;

    private string _root = "";
    private string _out = "";
    private string _curlTarget = "";
    private ContentServer _server = null!;
    private string _curlConfig = "";
    // Longest main-thread frame of each update run, in run order (the first run includes JIT compilation).
    private readonly List<double> _longestFrames = [];
    private int _run;

    private EngineHost? _host;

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
        _server = ContentServer.StartAsync(_out, 0).GetAwaiter().GetResult();
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(_curlConfig, built.SelectMany(b =>
        {
            string file = $"{b.Row.BundleName}_{b.Row.MD5}.ab";
            return new[] { $"url = \"{_server.BaseAddress}{file}\"", $"output = \"{Path.Combine(_curlTarget, file)}\"" };
        }));
        _host = GameShutdown.AttachTo(EngineHost.Headless(new GameLoopOptions()));
        EngineLog.EchoToConsole = false;
        Folders.ReadOnlyAssets = Path.Combine(_root, "readonly");
        Directory.CreateDirectory(Folders.ReadOnlyAssets);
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
        var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", Parallel.ToString(), "--config", _curlConfig])
        {
            RedirectStandardOutput = true,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark]
    public void HotUpdate()
    {
        var root = new Node("CRoot");
        var pools = root.AddComponent<CAssetManager>();
        pools.InitManagerData(name => name);
        var loader = root.AddComponent<CAssetLoadManager>();
        loader.Init();
        var downloader = root.AddComponent<CFileDownLoad>();
        downloader.MaxDownLoadCount = Parallel;
        loader.DownLoadAsset = downloader;
        var path = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable) { AssetUrl = _server.BaseAddress };
        loader.GamePath = path;
        var update = new CHotUpdate(loader, path, new FileReader());
        int done = 0;
        update.UpdateProgress = (now, _) => done = now;
        int failed = 0;
        update.ShowExit = () => failed++;
        loader.StartTask(update.UpdateVersion());
        var frame = new Stopwatch();
        double longest = 0;
        while (done < BundleCount && failed == 0)
        {
            frame.Restart();
            GameLoop.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }
        _longestFrames.Add(longest);
        loader.Dispose();
        Node.DestroyImmediate(root);
        if (failed > 0)
            throw new InvalidOperationException($"{failed} downloads failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_longestFrames.Count > 0)
            Console.WriteLine($"// longest main-thread frame: first update {_longestFrames[0]:F2} ms, later updates {_longestFrames.Skip(1).DefaultIfEmpty(0).Max():F2} ms");
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host?.Dispose();
        Directory.Delete(_root, true);
    }
}
