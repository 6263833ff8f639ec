using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;

namespace Tamo.Bench.UI;

/// <summary>
/// Laying out an unchanged line again, once in Latin (all glyphs from the text's font) and once mixed with
/// Chinese (glyphs borrowed from the CJK fallback). Goal: the mixed line costs about what the Latin one does
/// per character, and neither allocates. Needs fonts-wqy-microhei; headless.
/// </summary>
[MemoryDiagnoser]
public class FallbackTextBench
{
    private const string Latin = "Download failed, check the network and try again";
    private const string Mixed = "下载失败 Download failed, 请检查网络后重试 退出游戏";

    private readonly TextGenerator _generator = new();
    private Font _font = null!;
    private TextSettings _settings;

    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        if (CjkFallbackFont.Install() == null) throw new InvalidOperationException($"install {CjkFallbackFont.SystemPackage}");
        _font = Font.FromFile(UiFonts.DefaultPath);
        _settings = TextSettings.Default(_font, 20);
        _settings.Extents = new Vector2(400, 200);
        _generator.Populate(Latin, _settings);
        _generator.Populate(Mixed, _settings);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _font.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int LatinLine()
    {
        _generator.Populate(Latin, _settings);
        return _generator.Vertices.Count;
    }

    [Benchmark]
    public int MixedLine()
    {
        _generator.Populate(Mixed, _settings);
        return _generator.Vertices.Count;
    }
}
