/*
 * Measures writing and reading the same 1,000 records three ways, in two benchmark categories that
 * each have their own baseline. Setup runs first: it keeps one codec-written copy of the bytes and
 * throws unless all three writers agree on them and all three readers reach the same sum. The
 * write benchmarks then refill the shared buffers from the start on each call, while the read
 * benchmarks only read the kept copy. A change to the record layout or its values must therefore
 * be made in all the writers and readers alike.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Tamo.Bench.Network;

/// <summary>
/// The value codec against hand-written BinaryPrimitives code producing the same bytes: 1,000
/// records of a message id (uint16), a player id (uint32), a score (number, 2 bytes), a flag (uint8)
/// and a 12-byte name (size-prefixed string). The ratio column is the codec's cost relative to the baseline.
/// <c>Typed</c> is the path the framework and the game server take (<see cref="BufferCodec"/>); <c>Codec</c>
/// is the scripts' object-typed path (<see cref="CBufferFilter"/>), which boxes the number.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecThroughputBench
{
    private const int Records = 1000;
    private const string Name = "player_one_1";
    /// <summary>
    /// In field order: id 2, player id 4, number 3 (a type byte and 2 value bytes), flag 1, string
    /// size 1, name 12. That is 23 bytes a record and 23,000 for the run.
    /// </summary>
    private const int RecordBytes = 2 + 4 + 3 + 1 + 1 + 12;
    private readonly byte[] _raw = new byte[Records * RecordBytes];
    private readonly CBytesBuffer _buffer = new(Records * RecordBytes);
    private readonly CBytesBufferReader _reader = new([], 0);
    private byte[] _encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        WriteCodec();
        // Copied out before WriteTyped runs, because that clears and refills the same buffer;
        // without the copy the later comparison would check the buffer against itself.
        _encoded = _buffer.Buffer.AsSpan(0, _buffer.DataSize).ToArray();
        WriteBinaryPrimitives();
        if (!_raw.AsSpan().SequenceEqual(_encoded))
            throw new InvalidOperationException("the baseline does not write the codec's bytes");
        WriteTyped();
        if (!_buffer.Buffer.AsSpan(0, _buffer.DataSize).SequenceEqual(_encoded))
            throw new InvalidOperationException("the typed codec does not write the codec's bytes");
        // Each record adds 7 + i + (1000 + i) + (i & 1) + 12, so 1,000 records sum to 2,018,500.
        long sum = ReadBinaryPrimitives();
        if (ReadCodec() != sum || ReadTyped() != sum)
            throw new InvalidOperationException("the readers disagree");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public int WriteBinaryPrimitives()
    {
        Span<byte> s = _raw;
        var p = 0;
        for (var i = 0; i < Records; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[p..], 7); p += 2;
            BinaryPrimitives.WriteUInt32LittleEndian(s[p..], (uint)i); p += 4;
            // Type byte for a number held in 2 bytes. The values run from 1000 to 1999, too large
            // for one byte and within a uint16, so the tag can be a constant.
            s[p++] = 3;
            BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)(1000 + i)); p += 2;
            s[p++] = (byte)(i & 1);
            // Must equal the UTF-8 length of Name, as the reader slices by it.
            s[p++] = 12;
            p += Encoding.UTF8.GetBytes(Name, s[p..]);
        }
        return p;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public int WriteCodec()
    {
        var b = _buffer;
        // Starts over on every call; otherwise each invocation would append another 23,000 bytes.
        b.Clear();
        for (var i = 0; i < Records; i++)
        {
            CBufferFilter.Writeuint16(b, 7);
            CBufferFilter.Writeuint32(b, (uint)i);
            CBufferFilter.Writenumber(b, 1000 + i);
            CBufferFilter.Writeuint8(b, (byte)(i & 1));
            CBufferFilter.Writestring(b, Name);
        }
        return b.DataSize;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public int WriteTyped()
    {
        var b = _buffer;
        b.Clear();
        for (var i = 0; i < Records; i++)
        {
            BufferCodec.WriteUInt16(b, 7);
            BufferCodec.WriteUInt32(b, (uint)i);
            BufferCodec.WriteNumber(b, (ulong)(1000 + i));
            BufferCodec.WriteUInt8(b, (byte)(i & 1));
            BufferCodec.WriteString(b, Name);
        }
        return b.DataSize;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public long ReadBinaryPrimitives()
    {
        ReadOnlySpan<byte> s = _encoded;
        var p = 0;
        long sum = 0;
        for (var i = 0; i < Records; i++)
        {
            sum += BinaryPrimitives.ReadUInt16LittleEndian(s[p..]); p += 2;
            sum += BinaryPrimitives.ReadUInt32LittleEndian(s[p..]); p += 4;
            var type = s[p++];
            // Only the 2-byte form is decoded, which is enough for these values; the type and size
            // bytes steer the parse and stay out of the sum.
            if (type == 3) { sum += BinaryPrimitives.ReadUInt16LittleEndian(s[p..]); p += 2; }
            sum += s[p++];
            int size = s[p++];
            sum += Encoding.UTF8.GetString(s.Slice(p, size)).Length; p += size;
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public long ReadCodec()
    {
        var r = _reader;
        // Rewinds the shared reader to the first record, since the previous call left it at the
        // end.
        r.ResetBuffer(_encoded, _encoded.Length);
        long sum = 0;
        for (var i = 0; i < Records; i++)
        {
            sum += CBufferFilter.Readuint16(r);
            sum += CBufferFilter.Readuint32(r);
            // The number arrives as a boxed object, so it is converted before it can be added.
            sum += Convert.ToInt64(CBufferFilter.Readnumber(r));
            sum += CBufferFilter.Readuint8(r);
            sum += CBufferFilter.Readstring(r).Length;
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public long ReadTyped()
    {
        var r = _reader;
        r.ResetBuffer(_encoded, _encoded.Length);
        long sum = 0;
        for (var i = 0; i < Records; i++)
        {
            sum += BufferCodec.ReadUInt16(r);
            sum += BufferCodec.ReadUInt32(r);
            sum += (long)BufferCodec.ReadNumber(r);
            sum += BufferCodec.ReadUInt8(r);
            sum += BufferCodec.ReadString(r).Length;
        }
        return sum;
    }
}
