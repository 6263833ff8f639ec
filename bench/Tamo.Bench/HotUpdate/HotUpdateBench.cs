using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Bench.HotUpdate;

/// <summary>
/// A hot update of 200 bundles of 256 KB from the loopback content server: the bundle downloader (three at once,
/// streamed to temporary files, MD5-checked off the main thread, renamed into place, each end delivered on the
/// main thread while the frame loop runs uncapped) against curl fetching the same files with the same three
/// parallel transfers. The longest main-thread frame seen during the downloader's runs is printed at cleanup.
/// </summary>
public class HotUpdateBench
{
    private const int BundleCount = 200;
    private const int BundleBytes = 256 * 1024;
    private const int Parallel = 3;

    private string _root = "";
    private string _served = "";
    private string _target = "";
    private string[] _files = [];
    private ContentServer _server = null!;
    private string _curlConfig = "";
    private double _longestFrameMs;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tamo-hotupdate-bench-" + Environment.ProcessId);
        _served = Path.Combine(_root, "served");
        _target = Path.Combine(_root, "target");
        Directory.CreateDirectory(_served);
        var random = new Random(7);
        _files = new string[BundleCount];
        for (int i = 0; i < BundleCount; i++)
        {
            var data = new byte[BundleBytes - 64];
            random.NextBytes(data);
            var writer = new BundleArchiveWriter();
            writer.Add($"assets/bundle/data/b{i}.bin", BundleEntryType.Binary, data);
            byte[] bytes = writer.ToArray();
            _files[i] = $"b{i:D3}_{Convert.ToHexStringLower(MD5.HashData(bytes))}.ab";
            File.WriteAllBytes(Path.Combine(_served, _files[i]), bytes);
        }
        _server = ContentServer.StartAsync(_served, 0).GetAwaiter().GetResult();
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(_curlConfig, _files.SelectMany(f => new[] { $"url = \"{_server.BaseAddress}{f}\"", $"output = \"{Path.Combine(_target, f)}\"" }));
        GameLoop.Init(new GameLoopOptions());
        EngineLog.EchoToConsole = false;
    }

    [IterationSetup]
    public void ClearTarget()
    {
        if (Directory.Exists(_target))
            Directory.Delete(_target, true);
        Directory.CreateDirectory(_target);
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
    public void Downloader()
    {
        var node = new Node("down");
        var downloader = node.AddComponent<CFileDownLoad>();
        downloader.MaxDownLoadCount = Parallel;
        int failed = 0;
        foreach (string file in _files)
            downloader.AddDownLoad(Path.Combine(_target, file), _server.BaseAddress + file, 1, (_, _, ok) => { if (!ok) failed++; });
        var frame = new Stopwatch();
        while (downloader.DownLoadCount > 0)
        {
            frame.Restart();
            GameLoop.Step();
            _longestFrameMs = Math.Max(_longestFrameMs, frame.Elapsed.TotalMilliseconds);
        }
        Node.DestroyImmediate(node);
        if (failed > 0)
            throw new InvalidOperationException($"{failed} downloads failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest main-thread frame during the downloader runs: {_longestFrameMs:F2} ms");
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameLoop.Reset();
        Directory.Delete(_root, true);
    }
}
