/*
 * Builds a compressed version list once in Setup, an entry count followed by 10,000 entries, and
 * then measures CVersionFile decoding those same bytes on each invocation.
 */
using BenchmarkDotNet.Attributes;
using Tamo.Framework;

namespace Tamo.Bench.Bytes;

/// <summary>Reading the server's binary version list of 10,000 bundles: time and bytes allocated.</summary>
[MemoryDiagnoser]
public class VersionListReadBench
{
    private byte[] _list = [];
    private readonly CVersionFile _files = new();

    [GlobalSetup]
    public void Setup()
    {
        using var stream = new GameMemoryStream();
        stream.WriteInt(10_000, false);
        for (int i = 0; i < 10_000; i++)
        {
            // The fields vary with i: entry 57 gets version 6, load level 0 and two dependencies,
            // common_7 and f2, while entry 56, a multiple of four, gets none.
            CAssetSequence.WriteVersionByte(stream, new FileVersionData
            {
                BundleName = $"ui/panel_{i}",
                Version = (uint)(i % 17),
                MD5 = Guid.NewGuid().ToString("N"),
                Size = 10_000 + i,
                LoadLevel = i % 3,
                Dependencies = i % 4 == 0 ? [] : [$"assets/bundle/atlas/common_{i % 50}.spriteatlas", $"assets/bundle/font/f{i % 5}.ttf"],
            });
        }
        _list = ZlibFile.CompressBytes(stream.ToArray(), 0)!;
    }

    [Benchmark]
    public int ReadVersion() => _files.ReadVersion(_list).Count;
}
