/*
 * Checks how GameMemoryStream lays out typed values and how it behaves at its limits. Numbers are
 * little-endian unless an int call asks for the reversed order, and strings carry their UTF-8 byte
 * count in two or four bytes. The first tests compare exact bytes and round trips; the later ones
 * cover reads that run short, oversized strings, moved positions, a stream over a fixed array and
 * a closed stream. Most go through Written, which runs some writes on a new stream and returns its
 * bytes.
 */
using System.Text;
using Tamo.Content;

namespace Tamo.Content.Tests;

public class GameMemoryStreamTests
{
    private static byte[] Written(Action<GameMemoryStream> write)
    {
        using var stream = new GameMemoryStream();
        write(stream);
        // ToArray returns the whole content wherever the position stands, so nothing has to be
        // rewound.
        return stream.ToArray();
    }

    /// <summary>
    /// Each case carries only a name and its bytes; the call that should produce them is looked up
    /// in Writers by that name. A new case needs the same key in both tables, or the lookup throws.
    /// </summary>
    public static TheoryData<string, byte[]> WriteVectors => new()
    {
        { "int 1 reversed", [0, 0, 0, 1] },
        { "int 1", [1, 0, 0, 0] },
        { "short -2", [0xFE, 0xFF] },
        { "ushort 0x1234", [0x34, 0x12] },
        { "uint 0x01020304", [4, 3, 2, 1] },
        { "long -1", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "ulong 0x0102030405060708", [8, 7, 6, 5, 4, 3, 2, 1] },
        { "float 1", [0, 0, 0x80, 0x3F] },
        { "double 1", [0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { "bool true", [1] },
        { "bool false", [0] },
        { "empty string", [0, 0] },
        { "string AB", [2, 0, 0x41, 0x42] },
        { "string 中", [3, 0, 0xE4, 0xB8, 0xAD] },
        { "int-length string AB reversed", [0, 0, 0, 2, 0x41, 0x42] },
        { "int-length string AB", [2, 0, 0, 0, 0x41, 0x42] },
    };

    private static readonly Dictionary<string, Action<GameMemoryStream>> Writers = new()
    {
        ["int 1 reversed"] = s => s.WriteInt(1, true),
        ["int 1"] = s => s.WriteInt(1, false),
        ["short -2"] = s => s.WriteShort(-2),
        ["ushort 0x1234"] = s => s.WriteUShort(0x1234),
        ["uint 0x01020304"] = s => s.WriteUInt(0x01020304),
        ["long -1"] = s => s.WriteLong(-1),
        ["ulong 0x0102030405060708"] = s => s.WriteULong(0x0102030405060708),
        ["float 1"] = s => s.WriteFloat(1f),
        ["double 1"] = s => s.WriteDouble(1d),
        ["bool true"] = s => s.WriteBool(true),
        ["bool false"] = s => s.WriteBool(false),
        ["empty string"] = s => s.WriteUTF8String(""),
        ["string AB"] = s => s.WriteUTF8String("AB"),
        ["string 中"] = s => s.WriteUTF8String("中"),
        ["int-length string AB reversed"] = s => s.WriteUTF8StringInt("AB", true),
        ["int-length string AB"] = s => s.WriteUTF8StringInt("AB", false),
    };

    [Theory]
    [MemberData(nameof(WriteVectors))]
    public void Writes_exact_bytes(string name, byte[] expected)
    {
        Assert.Equal(expected, Written(Writers[name]));
    }

    [Fact]
    public void Typed_values_read_back_in_order()
    {
        byte[] bytes = Written(s =>
        {
            s.WriteShort(short.MinValue);
            s.WriteUShort(ushort.MaxValue);
            s.WriteInt(-123456, false);
            // The reversed flag is not stored in the data, so the reader has to pass the same one
            // at the same place.
            s.WriteInt(0x0A0B0C0D, true);
            s.WriteUInt(uint.MaxValue);
            s.WriteLong(long.MinValue);
            s.WriteULong(ulong.MaxValue);
            s.WriteFloat(-0.5f);
            s.WriteDouble(Math.PI);
            s.WriteBool(true);
            s.WriteUTF8String("名字 name");
        });
        using var r = new GameMemoryStream(bytes);
        Assert.Equal(short.MinValue, r.ReadShort());
        Assert.Equal(ushort.MaxValue, r.ReadUShort());
        Assert.Equal(-123456, r.ReadInt(false));
        Assert.Equal(0x0A0B0C0D, r.ReadInt(true));
        Assert.Equal(uint.MaxValue, r.ReadUInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(ulong.MaxValue, r.ReadULong());
        Assert.Equal(-0.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.True(r.ReadBool());
        Assert.Equal("名字 name", r.ReadUTF8String());
        // Being at the end shows that the reads consumed exactly as many bytes as the writes
        // produced.
        Assert.Equal(r.Length, r.Position);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void ReadBool_is_true_only_for_the_byte_1(byte value, bool expected)
    {
        using var r = new GameMemoryStream([value]);
        Assert.Equal(expected, r.ReadBool());
    }

    [Fact]
    public void Int_length_reader_takes_the_length_big_endian_whatever_its_argument()
    {
        byte[] reversed = Written(s => s.WriteUTF8StringInt("hello", true));
        // The length was written as 00 00 00 05, and passing false still reads it as 5.
        using (var r = new GameMemoryStream(reversed))
            Assert.Equal("hello", r.ReadUTF8StringInt(false));

        // A little-endian length of 5 read big-endian is 83886080, far past the data.
        byte[] straight = Written(s => s.WriteUTF8StringInt("hello", false));
        using var r2 = new GameMemoryStream(straight);
        Assert.Throws<EndOfStreamException>(() => r2.ReadUTF8StringInt(true));
    }

    // 1023 bytes still decode from the scratch array, 1024 and up from a fresh one, 2000 as a whole.
    [Theory]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(2000)]
    [InlineData(65535)]
    public void Strings_round_trip_across_the_scratch_boundary(int length)
    {
        // One byte per character makes the length the byte count, up to 65535, the most a two-byte
        // length can state. The final z shows whether the last byte survives, and the short string
        // written next shows whether the read stops at the right place.
        string text = new string('x', length - 1) + "z";
        byte[] bytes = Written(s =>
        {
            s.WriteUTF8String(text);
            s.WriteUTF8String("after");
            s.WriteUTF8StringInt(text, true);
        });
        using var r = new GameMemoryStream(bytes);
        Assert.Equal(text, r.ReadUTF8String());
        Assert.Equal("after", r.ReadUTF8String());
        Assert.Equal(text, r.ReadUTF8StringInt(true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_string_over_65535_bytes_fails_and_writes_nothing(bool intLength)
    {
        // 21846 three-byte characters are 65538 bytes: the limit counts UTF-8 bytes, not characters.
        foreach (string text in new[] { new string('a', 65536), new string('中', 21846) })
        {
            using var s = new GameMemoryStream();
            // One byte goes in first, so the length check below can tell that the failed call left
            // neither a length nor any text behind.
            s.WriteBool(true);
            var e = Assert.Throws<InvalidCastException>(() =>
            {
                // The four-byte length could state a larger size, but the same limit applies to
                // both forms.
                if (intLength)
                    s.WriteUTF8StringInt(text, true);
                else
                    s.WriteUTF8String(text);
            });
            Assert.Equal("字符串超出范围", e.Message);
            Assert.Equal(1, s.Length);
        }
    }

    [Fact]
    public void Reads_past_the_end_throw_instead_of_returning_part_of_a_value()
    {
        using var r = new GameMemoryStream([1, 2, 3]);
        Assert.Throws<EndOfStreamException>(() => r.ReadInt(false));
        // The length says five bytes and only one follows.
        using var r2 = new GameMemoryStream([5, 0, (byte)'a']);
        Assert.Throws<EndOfStreamException>(() => r2.ReadUTF8String());
        using var r3 = new GameMemoryStream([]);
        Assert.Throws<EndOfStreamException>(() => r3.ReadBool());
    }

    [Fact]
    public void A_huge_int_length_fails_without_allocating_it()
    {
        // The length reads as 2147483647, with a single byte of text behind it.
        using var r = new GameMemoryStream([0x7F, 0xFF, 0xFF, 0xFF, 0x41]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() => r.ReadUTF8StringInt(true));
        // The limit of 1 MiB leaves room for the exception itself but not for a buffer of the
        // stated size. The counter covers this thread only, so other threads do not affect it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void Typed_writes_behave_as_stream_writes_at_any_position()
    {
        using var s = new GameMemoryStream();
        // Past the end: the gap is zeroed, as a stream write leaves it.
        s.Position = 3;
        s.WriteShort(0x0102);
        Assert.Equal(new byte[] { 0, 0, 0, 2, 1 }, s.ToArray());
        // Inside the data: overwritten in place, the length stays.
        s.Position = 1;
        s.WriteUShort(0xAABB);
        Assert.Equal(new byte[] { 0, 0xBB, 0xAA, 2, 1 }, s.ToArray());
        Assert.Equal(3, s.Position);
        // Growing well past the first buffer keeps what came before.
        s.Position = s.Length;
        // These 8000 bytes start at position 5, behind the earlier content, which is why reading
        // goes back to 5.
        for (int i = 0; i < 1000; i++)
            s.WriteLong(i);
        s.WriteUTF8String("end");
        s.Position = 5;
        for (int i = 0; i < 1000; i++)
            Assert.Equal(i, s.ReadLong());
        Assert.Equal("end", s.ReadUTF8String());
        Assert.Equal(new byte[] { 0, 0xBB, 0xAA, 2, 1 }, s.ToArray()[..5]);
    }

    [Fact]
    public void A_stream_over_given_bytes_is_written_in_place_and_does_not_grow()
    {
        // Six bytes are exactly enough: four for the int and two for the length of an empty
        // string.
        byte[] given = new byte[6];
        using var s = new GameMemoryStream(given);
        s.WriteInt(0x01020304, true);
        s.WriteUTF8String("");
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0, 0 }, given);
        s.Position = 4;
        Assert.Throws<NotSupportedException>(() => s.WriteInt(1, false));
        // The string needs 2 + 3 = 5 bytes and two are left. Its length alone would fit, so the
        // comparison below shows that it was not written before the failure.
        Assert.Throws<NotSupportedException>(() => s.WriteUTF8String("abc"));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0, 0 }, given);
        s.Position = 0;
        Assert.Equal(0x01020304, s.ReadInt(true));
    }

    [Fact]
    public void A_read_that_runs_short_leaves_the_position_and_a_closed_stream_refuses_typed_calls()
    {
        using var r = new GameMemoryStream([1, 2, 3]);
        // Two bytes remain, too few for an int. Since the failed read does not move, the short
        // after it gets 02 03, which is 0x0302.
        r.Position = 1;
        Assert.Throws<EndOfStreamException>(() => r.ReadInt(false));
        Assert.Equal(1, r.Position);
        Assert.Equal(0x0302, r.ReadShort());
        // The position may be set past the end; it is the read that fails.
        r.Position = 10;
        Assert.Throws<EndOfStreamException>(() => r.ReadShort());

        var closed = new GameMemoryStream();
        closed.WriteInt(1, false);
        closed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => closed.WriteInt(1, false));
        Assert.Throws<ObjectDisposedException>(() => closed.ReadInt(false));
    }

    [Fact]
    public void Null_text_is_written_as_the_empty_string()
    {
        // The two zero bytes are a length of 0 with no text, so a reader cannot tell null from the
        // empty string.
        Assert.Equal(Encoding.UTF8.GetBytes("\0\0"), Written(s => s.WriteUTF8String(null)));
    }
}
