/*
 * Runs two pairs of benchmarks, one writing and one reading, each setting GameMemoryStream against
 * direct span code. Setup runs WriteStream once and keeps the bytes in _encoded, which both read
 * benchmarks decode, so the span reader depends on the stream producing the little-endian layout
 * it expects. The write pair has separate targets: the baseline fills _raw, while the stream
 * benchmark rewinds and refills _stream. Field order and types must stay equal in all four
 * methods, or a pair stops comparing the same work.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tamo.Framework;

namespace Tamo.Bench.Bytes;

/// <summary>
/// Typed writes and reads of the memory stream against hand-written BinaryPrimitives code over a
/// plain array, the same 1,000 records (short, int, long, float, double, 12-byte string) each way.
/// The ratio column is the cost of the stream relative to the hand-written baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MemoryStreamThroughputBench
{
    private const int Records = 1000;
    private const string Name = "panel_item_1";
    /// <summary>
    /// A record takes 40 bytes, the last two terms being the length prefix and the 12 UTF-8 bytes
    /// of Name, so the array holds 40,000. A longer Name needs a larger last term.
    /// </summary>
    private readonly byte[] _raw = new byte[Records * (2 + 4 + 8 + 4 + 8 + 2 + 12)];
    private readonly GameMemoryStream _stream = new();
    private byte[] _encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        WriteStream();
        _encoded = _stream.ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public int WriteBinaryPrimitives()
    {
        Span<byte> s = _raw;
        int p = 0;
        for (int i = 0; i < Records; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[p..], (short)i); p += 2;
            BinaryPrimitives.WriteInt32LittleEndian(s[p..], i); p += 4;
            BinaryPrimitives.WriteInt64LittleEndian(s[p..], i * 3L); p += 8;
            BinaryPrimitives.WriteSingleLittleEndian(s[p..], i * 0.5f); p += 4;
            BinaryPrimitives.WriteDoubleLittleEndian(s[p..], i * 0.25); p += 8;
            // The text is encoded first, two bytes past p, because its length is known only
            // afterwards; the prefix then fills the gap. In the first record p is 26 here, the
            // text takes bytes 28 to 39, and p ends at 40.
            int n = Encoding.UTF8.GetBytes(Name, s[(p + 2)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)n); p += 2 + n;
        }
        return p;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public long WriteStream()
    {
        GameMemoryStream m = _stream;
        // Rewinding makes each invocation overwrite the same records instead of appending another
        // 1,000.
        m.Position = 0;
        for (int i = 0; i < Records; i++)
        {
            m.WriteShort((short)i);
            m.WriteInt(i, false);
            m.WriteLong(i * 3L);
            m.WriteFloat(i * 0.5f);
            m.WriteDouble(i * 0.25);
            m.WriteUTF8String(Name);
        }
        return m.Position;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public double ReadBinaryPrimitives()
    {
        ReadOnlySpan<byte> s = _encoded;
        int p = 0;
        double sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += BinaryPrimitives.ReadInt16LittleEndian(s[p..]); p += 2;
            sum += BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
            sum += BinaryPrimitives.ReadInt64LittleEndian(s[p..]); p += 8;
            sum += BinaryPrimitives.ReadSingleLittleEndian(s[p..]); p += 4;
            sum += BinaryPrimitives.ReadDoubleLittleEndian(s[p..]); p += 8;
            int n = BinaryPrimitives.ReadUInt16LittleEndian(s[p..]); p += 2;
            sum += Encoding.UTF8.GetString(s.Slice(p, n)).Length; p += n;
        }
        // Returning the sum keeps the reads from being optimised away as unused.
        return sum;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public double ReadStream()
    {
        using var m = new GameMemoryStream(_encoded);
        double sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += m.ReadShort();
            sum += m.ReadInt(false);
            sum += m.ReadLong();
            sum += m.ReadFloat();
            sum += m.ReadDouble();
            sum += m.ReadUTF8String().Length;
        }
        return sum;
    }
}
