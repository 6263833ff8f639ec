/*
 * Pins the codec's exact wire bytes, return values and failures. CBytesBuffer grows on writes and
 * loses its data as it is read, while CBytesBufferReader reads a given array in place and refuses
 * writes; the tests show where the two differ on short reads and pops. CBufferFilter and
 * BufferCodec are two sets of entry points over these buffers, and the later tests hold them to
 * the same bytes. Expected bytes are written as spaced hex text and compared through the Data and
 * Hex helpers.
 */
using Tamo.Codec;

namespace Tamo.Codec.Tests;

public class CodecTests
{
    /// <summary>
    /// Only the first DataSize bytes are content; the array behind them may be longer, such as 1024
    /// bytes for 1000 written.
    /// </summary>
    private static byte[] Data(CBytesBuffer buffer) => buffer.Buffer.AsSpan(0, buffer.DataSize).ToArray();

    /// <summary>
    /// Convert.FromHexString does not accept spaces, so they are removed first. Empty text gives an
    /// empty array, which the no-data case uses.
    /// </summary>
    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    /// <summary>
    /// A type byte comes first and the value follows in little-endian order: 01 stands for zero
    /// with nothing behind it, and 02, 03, 04 and 05 announce 1, 2, 4 and 8 bytes. The rows sit on
    /// both sides of each change of width. The returned count leaves out the type byte, so 256
    /// takes three bytes and returns 2, but zero returns 1.
    /// </summary>
    [Theory]
    [InlineData(0UL, "01", 1)]
    [InlineData(255UL, "02 FF", 1)]
    [InlineData(256UL, "03 00 01", 2)]
    [InlineData(65535UL, "03 FF FF", 2)]
    [InlineData(65536UL, "04 00 00 01 00", 4)]
    [InlineData(4294967295UL, "04 FF FF FF FF", 4)]
    [InlineData(4294967296UL, "05 00 00 00 00 01 00 00 00", 8)]
    public void Writenumber_picks_the_smallest_width_and_reads_back(ulong value, string wire, int valueBytes)
    {
        var buffer = new CBytesBuffer();
        Assert.Equal(valueBytes, CBufferFilter.Writenumber(buffer, value));
        Assert.Equal(Hex(wire), Data(buffer));

        // From Lua a number arrives as a double or as decimal text; both write the same bytes.
        var fromText = new CBytesBuffer();
        CBufferFilter.Writenumber(fromText, value.ToString());
        Assert.Equal(Hex(wire), Data(fromText));
        if (value <= uint.MaxValue)
        {
            var fromDouble = new CBytesBuffer();
            CBufferFilter.Writenumber(fromDouble, (double)value);
            Assert.Equal(Hex(wire), Data(fromDouble));
        }

        // The reader needs the byte count, taken here from the hex text: "03 00 01" has 8
        // characters, and 8 / 3 + 1 = 3. The formula does not hold for empty text.
        var read = CBufferFilter.Readnumber(new CBytesBufferReader(Hex(wire), wire.Length / 3 + 1));
        // Values of up to 32 bits come back as a number, whose type Convert.ToUInt64 evens out;
        // the eight-byte form comes back as decimal text.
        if (value <= uint.MaxValue)
            Assert.Equal(value, Convert.ToUInt64(read));
        else
            Assert.Equal(value.ToString(), read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("06 01 02")]
    public void Readnumber_gives_text_zero_for_no_data_or_an_unknown_type(string wire)
    {
        var bytes = Hex(wire);
        var reader = new CBytesBufferReader(bytes, bytes.Length);
        Assert.Equal("0", CBufferFilter.Readnumber(reader));
        // An unknown type byte is consumed alone: of 06 01 02 only the 06 is taken, and the next
        // read would start at 01.
        Assert.Equal(bytes.Length == 0 ? 0 : 1, reader.GetReadSize());
    }

    [Fact]
    public void Readnumber_type_one_is_the_integer_zero_and_consumes_one_byte()
    {
        var reader = new CBytesBufferReader([0x01, 0x7F], 2);
        // The result is the number 0, not the text "0" that missing data or an unknown type gives.
        // The 7F behind it stays unread.
        Assert.Equal(0, CBufferFilter.Readnumber(reader));
        Assert.Equal(1, reader.GetReadSize());
    }

    /// <summary>
    /// The second value is 2 to the power of 64, one more than an unsigned 64-bit number can hold.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("18446744073709551616")]
    [InlineData("12x")]
    public void Writenumber_refuses_text_that_is_no_unsigned_64_bit_value(string text)
    {
        var buffer = new CBytesBuffer();
        Assert.ThrowsAny<Exception>(() => CBufferFilter.Writenumber(buffer, text));
        // The text must be rejected before a type byte goes out, or the buffer would keep the
        // start of a number with no value behind it.
        Assert.Equal(0, buffer.DataSize);
    }

    /// <summary>
    /// Sizes up to 254 take one byte. FF announces a two-byte size and FF FF FF a four-byte one,
    /// both little-endian: 70000 is hex 11170, hence 70 11 01 00. 65535 cannot use the middle form,
    /// since its bytes would be FF FF FF, the mark of the long one.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(254, "FE")]
    [InlineData(255, "FF FF 00")]
    [InlineData(65534, "FF FE FF")]
    [InlineData(65535, "FF FF FF FF FF 00 00")]
    [InlineData(70000, "FF FF FF 70 11 01 00")]
    public void Size_prefix_has_three_forms_with_the_long_form_from_65535(int size, string wire)
    {
        var buffer = new CBytesBuffer();
        // Writesize returns the length of the whole prefix, marker bytes included, unlike
        // Writenumber, which leaves out its type byte.
        Assert.Equal(wire.Length / 3 + 1, CBufferFilter.Writesize(buffer, size));
        Assert.Equal(Hex(wire), Data(buffer));
        Assert.Equal(Hex(wire), CBufferFilter.GetSize(size));
        Assert.Equal(size, CBufferFilter.Readsize(buffer));
        Assert.Equal(0, buffer.DataSize);
    }

    [Fact]
    public void A_negative_size_has_no_prefix()
    {
        // The same bad size is reported in two ways: GetSize returns null, while Writesize throws
        // and leaves the buffer as it was.
        Assert.Null(CBufferFilter.GetSize(-1));
        var buffer = new CBytesBuffer();
        Assert.Throws<ArgumentOutOfRangeException>(() => CBufferFilter.Writesize(buffer, -1));
        Assert.Equal(0, buffer.DataSize);
    }

    [Theory]
    [InlineData("", "00")]
    [InlineData("ABC", "03 41 42 43")]
    [InlineData("\u4f60\u597d", "06 E4 BD A0 E5 A5 BD")]
    public void Strings_are_a_size_prefix_and_UTF8_bytes(string text, string wire)
    {
        var buffer = new CBytesBuffer();
        // The returned count is the UTF-8 bytes without the prefix, which is one byte in these
        // rows. The last row has two characters and returns 6.
        Assert.Equal(Hex(wire).Length - 1, CBufferFilter.Writestring(buffer, text));
        Assert.Equal(Hex(wire), Data(buffer));
        var bytes = Data(buffer);
        Assert.Equal(text, CBufferFilter.Readstring(new CBytesBufferReader(bytes, bytes.Length)));
        Assert.Equal(text, CBufferFilter.Readstring(buffer));
    }

    [Fact]
    public void A_long_string_uses_the_three_byte_prefix_and_round_trips()
    {
        // The accented letter takes two bytes in UTF-8, so 301 characters become 302 bytes. That
        // is hex 012E, which gives the prefix FF 2E 01.
        var text = new string('x', 300) + "\u00e9";
        var buffer = new CBytesBuffer();
        Assert.Equal(302, CBufferFilter.Writestring(buffer, text));
        Assert.Equal(new byte[] { 0xFF, 0x2E, 0x01 }, Data(buffer)[..3]);
        Assert.Equal(text, CBufferFilter.Readstring(buffer));
    }

    [Fact]
    public void Fixed_width_values_are_little_endian_and_read_back_in_order()
    {
        // The writes add up to 1 + 2 + 4 + 8 = 15 bytes, so a buffer that starts at 4 has to grow
        // between them.
        var buffer = new CBytesBuffer(4);
        CBufferFilter.Writeuint8(buffer, 0xAB);
        CBufferFilter.Writeuint16(buffer, 0x0102);
        CBufferFilter.Writeuint32(buffer, 0x03040506);
        Assert.Equal(8, CBufferFilter.Writeuint64(buffer, "18446744073709551615"));
        Assert.Equal(Hex("AB 02 01 06 05 04 03 FF FF FF FF FF FF FF FF"), Data(buffer));

        // Copied out before the loop, because reading the plain buffer empties it and the reader
        // needs the same bytes.
        var bytes = Data(buffer);
        foreach (var source in new CBytesBuffer[] { buffer, new CBytesBufferReader(bytes, bytes.Length) })
        {
            Assert.Equal(0xAB, CBufferFilter.Readuint8(source));
            Assert.Equal(0x0102, CBufferFilter.Readuint16(source));
            Assert.Equal(0x03040506u, CBufferFilter.Readuint32(source));
            Assert.Equal("18446744073709551615", CBufferFilter.Readuint64(source));
            Assert.Equal(0, source.DataSize);
        }
    }

    [Fact]
    public void Growth_doubles_once_and_keeps_the_data_in_order()
    {
        var first = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        // Carrying on the first sequence would give 232 next, but this one starts at 7, so bytes
        // copied to the wrong place would show.
        var second = Enumerable.Range(0, 100).Select(i => (byte)(i + 7)).ToArray();
        var buffer = new CBytesBuffer();
        buffer.WriteBytes(first, first.Length, 0);
        Assert.Equal(1024, buffer.Length);
        // 1000 + 100 bytes no longer fit in 1024, so the capacity doubles to 2048.
        buffer.WriteBytes(second, second.Length, 0);
        Assert.Equal(2048, buffer.Length);
        Assert.Equal(first.Concat(second).ToArray(), Data(buffer));

        // A single write one byte over 1024 also ends at 2048 rather than at the exact size, with
        // 1023 bytes free.
        var once = new CBytesBuffer();
        once.WriteBytes(new byte[1025], 1025, 0);
        Assert.Equal(2048, once.Length);
        Assert.Equal(2048 - 1025, once.LengthFree);
    }

    [Fact]
    public void Plain_buffer_reads_are_short_instead_of_failing_and_pops_stop_at_the_data()
    {
        var buffer = new CBytesBuffer();
        buffer.WriteBytes([1, 2, 3, 4], 4, 0);
        // ReadBytes returns 0 for success, not a count; the length of the array shows that only 4
        // of the 10 bytes asked for were there. With nothing left it returns -1 and a null array.
        Assert.Equal(0, buffer.ReadBytes(out var bytes, 10));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes);
        Assert.Equal(0, buffer.DataSize);
        Assert.Equal(-1, buffer.ReadBytes(out bytes, 1));
        Assert.Null(bytes);
        Assert.Equal(-1, buffer.ReadByte(out var b));
        Assert.Equal(0, b);

        buffer.WriteBytes([5, 6, 7], 3, 0);
        // PopBytes returns how many bytes it dropped, here 3 of the 50 asked for. On an empty
        // buffer it returns -1, even for a count of 0.
        Assert.Equal(3, buffer.PopBytes(50));
        Assert.Equal(0, buffer.DataSize);
        Assert.Equal(-1, buffer.PopBytes(0));
        // An empty plain buffer reads as 0 here, so DataSize is what tells it apart from a stored
        // 0.
        Assert.Equal(0, CBufferFilter.Readuint8(buffer));
    }

    [Fact]
    public void A_fixed_width_read_without_enough_bytes_fails_and_keeps_nothing_back()
    {
        var buffer = new CBytesBuffer();
        buffer.WriteBytes([1, 2, 3], 3, 0);
        Assert.ThrowsAny<Exception>(() => CBufferFilter.Readuint32(buffer));
        // The three bytes are gone although the read failed, so a caller cannot add the missing
        // byte and try again. It has to check DataSize first.
        Assert.Equal(0, buffer.DataSize);
    }

    [Fact]
    public void WriteBytes_clamps_to_the_source_and_refuses_a_begin_index_outside_it()
    {
        var buffer = new CBytesBuffer(8);
        // Only two bytes follow index 2, so the count of 100 is cut to 2, and that is returned.
        Assert.Equal(2, buffer.WriteBytes([1, 2, 3, 4], 100, 2));
        Assert.Equal(new byte[] { 3, 4 }, Data(buffer));
        Assert.Equal(8, buffer.Length);
        // A null source or a count of 0 writes nothing and returns 0, whereas a begin index past
        // the source's end throws. None of these calls may disturb the two bytes already stored.
        Assert.Equal(0, buffer.WriteBytes(null, 4, 0));
        Assert.Equal(0, buffer.WriteBytes([1], 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.WriteBytes([1, 2], 1, 3));
        Assert.Equal(2, buffer.DataSize);
    }

    [Fact]
    public void Pack_shrinks_to_the_data_and_the_buffer_grows_again_afterwards()
    {
        var buffer = new CBytesBuffer();
        var ten = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        buffer.WriteBytes(ten, 10, 0);
        buffer.Pack();
        Assert.Equal(10, buffer.Length);
        Assert.Equal(0, buffer.LengthFree);
        // After Pack the array holds the data and nothing else, so it can be compared directly.
        Assert.Equal(ten, buffer.Buffer);
        buffer.WriteByte(11);
        // Growth doubles the packed capacity, 10 to 20, instead of going back to 1024.
        Assert.Equal(20, buffer.Length);
        Assert.Equal(ten.Append((byte)11).ToArray(), Data(buffer));

        var empty = new CBytesBuffer();
        empty.Pack();
        Assert.Equal(0, empty.Length);
        Assert.Equal(1, empty.WriteByte(9));
        // A capacity of 0 cannot grow by doubling, so the first write after packing an empty
        // buffer allocates 1024.
        Assert.Equal(1024, empty.Length);
    }

    [Fact]
    public void Clone_copies_data_and_capacity_from_a_buffer_and_the_unread_window_of_a_reader()
    {
        var source = new CBytesBuffer(16);
        source.WriteBytes([1, 2, 3], 3, 0);
        var copy = new CBytesBuffer();
        copy.Clone(source);
        // The capacity of 16 is copied too, not only the three bytes of data.
        Assert.Equal(16, copy.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }, Data(copy));
        Assert.NotSame(source.Buffer, copy.Buffer);

        // The two zeros lie past the data size of 5 and must not be copied. After two bytes are
        // popped, the clone takes 7 6 5 and puts them in place of what the target held.
        var reader = new CBytesBufferReader([9, 8, 7, 6, 5, 0, 0], 5);
        reader.PopBytes(2);
        copy.Clone(reader);
        Assert.Equal(new byte[] { 7, 6, 5 }, Data(copy));

        var error = Assert.Throws<ArgumentNullException>(() => copy.Clone(null!));
        Assert.Equal("Parameter in Constructor is Null", error.Message);
    }

    [Fact]
    public void Reader_reads_in_place_and_refuses_to_read_past_its_data()
    {
        // The 99 lies outside the data size of 4, so reads cannot reach it until ResetBuffer sets
        // the size to 5.
        var bytes = new byte[] { 1, 2, 3, 4, 99 };
        var reader = new CBytesBufferReader(bytes, 4);
        Assert.Same(bytes, reader.Buffer);
        Assert.Equal(4, reader.DataSize);
        Assert.Equal(0, reader.LengthFree);

        var error = Assert.Throws<InvalidOperationException>(() => reader.ReadBytes(out _, 10));
        Assert.Equal("exceed data length", error.Message);
        // A refused read takes nothing, unlike a short read on a plain buffer, so the next read
        // still starts at the first byte.
        Assert.Equal(0, reader.GetReadSize());

        Assert.Equal(0, reader.ReadBytes(out var two, 2));
        Assert.Equal(new byte[] { 1, 2 }, two);
        Assert.Equal(-1, reader.ReadBytes(out var none, 0));
        Assert.Null(none);
        // Two bytes are left, yet the reader returns the 5 it was asked for and stops at its end,
        // position 4. A plain buffer would return the number actually dropped.
        Assert.Equal(5, reader.PopBytes(5));
        Assert.Equal(4, reader.GetReadSize());
        Assert.Equal("exceed data length", Assert.Throws<InvalidOperationException>(() => reader.ReadByte(out _)).Message);
        Assert.Equal("exceed data length", Assert.Throws<InvalidOperationException>(() => CBufferFilter.Readuint16(reader)).Message);
        // The prefix promises five bytes and only one follows.
        Assert.Equal("exceed data length", Assert.Throws<InvalidOperationException>(() => CBufferFilter.Readstring(new CBytesBufferReader([5, 0x41], 2))).Message);

        // ResetBuffer also sets the read position back to the start, so the same array can be read
        // again.
        reader.ResetBuffer(bytes, 5);
        Assert.Equal(0, reader.GetReadSize());
        Assert.Equal(5, reader.DataSize);
    }

    [Fact]
    public void Every_write_to_a_reader_is_refused()
    {
        var reader = new CBytesBufferReader([1, 2], 2);
        var writes = new Action[]
        {
            () => reader.WriteBytes([1], 1, 0),
            () => reader.WriteByte(1),
            () => reader.WriteString("x"),
            () => CBufferFilter.Writeuint8(reader, 1),
            () => CBufferFilter.Writeuint32(reader, 1),
            () => CBufferFilter.Writenumber(reader, 300),
            () => CBufferFilter.Writestring(reader, "x"),
        };
        foreach (var write in writes)
            Assert.Equal("not support this function", Assert.Throws<NotSupportedException>(write).Message);
        // A count of 0 returns the unread bytes as a whole. Here it also shows that the refused
        // writes changed nothing and moved nothing.
        Assert.Equal(new byte[] { 1, 2 }, CBufferFilter.ReadFixedbytes(reader, 0));
    }

    [Fact]
    public void Null_buffers_raise_the_codec_texts()
    {
        // These exact matches hold only while the exceptions carry no parameter name, because .NET
        // appends the name to Message.
        Assert.Equal("ReadBytes buffer is null", Assert.Throws<ArgumentNullException>(() => CBufferFilter.Readuint8(null!)).Message);
        Assert.Equal("ReadBytes buffer is null", Assert.Throws<ArgumentNullException>(() => CBufferFilter.Readsize(null!)).Message);
        Assert.Equal("reading buffer is null", Assert.Throws<ArgumentNullException>(() => CBufferFilter.Readstring(null!)).Message);
        Assert.Equal("writing buffer is null", Assert.Throws<ArgumentNullException>(() => CBufferFilter.Writeuint8(null!, 1)).Message);
        Assert.Equal("writing buffer is null", Assert.Throws<ArgumentNullException>(() => CBufferFilter.Writesize(null!, 1)).Message);
        Assert.Equal("writing buffer is null", Assert.Throws<ArgumentNullException>(() => CBufferFilter.Writestring(null!, "a")).Message);
    }

    // The typed entry points C# code uses must write exactly the bytes the scripts' entry points write,
    // and read them back as numbers, from a plain buffer and from a reader alike.
    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(255UL)]
    [InlineData(256UL)]
    [InlineData(65535UL)]
    [InlineData(65536UL)]
    [InlineData(4294967295UL)]
    [InlineData(4294967296UL)]
    [InlineData(18446744073709551615UL)]
    public void Typed_entry_points_write_the_scripts_bytes_and_read_them_back(ulong value)
    {
        var text = "t" + value;
        var typed = new CBytesBuffer(4);
        // The casts keep only the low bits, so 256 is written as the byte 0. Both sides cast
        // alike, which keeps the bytes comparable for values too wide for the field.
        BufferCodec.WriteUInt8(typed, (byte)value);
        BufferCodec.WriteUInt16(typed, (ushort)value);
        BufferCodec.WriteUInt32(typed, (uint)value);
        BufferCodec.WriteUInt64(typed, value);
        var width = BufferCodec.WriteNumber(typed, value);
        BufferCodec.WriteString(typed, text);
        // The remainder keeps the size within an int but leaves 65535 and 65536 unchanged, so the
        // long prefix form is covered too.
        BufferCodec.WriteSize(typed, (int)(value % 70000));

        var scripts = new CBytesBuffer(4);
        CBufferFilter.Writeuint8(scripts, (byte)value);
        CBufferFilter.Writeuint16(scripts, (ushort)value);
        CBufferFilter.Writeuint32(scripts, (uint)value);
        CBufferFilter.Writeuint64(scripts, value.ToString());
        // Both entry points must also return the same byte count, not only write the same bytes.
        Assert.Equal(width, CBufferFilter.Writenumber(scripts, value.ToString()));
        CBufferFilter.Writestring(scripts, text);
        CBufferFilter.Writesize(scripts, (int)(value % 70000));
        Assert.Equal(Data(scripts), Data(typed));

        var bytes = Data(typed);
        foreach (var source in new CBytesBuffer[] { typed, new CBytesBufferReader(bytes, bytes.Length) })
        {
            Assert.Equal((byte)value, BufferCodec.ReadUInt8(source));
            Assert.Equal((ushort)value, BufferCodec.ReadUInt16(source));
            Assert.Equal((uint)value, BufferCodec.ReadUInt32(source));
            Assert.Equal(value, BufferCodec.ReadUInt64(source));
            Assert.Equal(value, BufferCodec.ReadNumber(source));
            Assert.Equal(text, BufferCodec.ReadString(source));
            Assert.Equal((int)(value % 70000), BufferCodec.ReadSize(source));
            Assert.Equal(0, source.DataSize);
        }
    }

    [Fact]
    public void Typed_entry_points_keep_the_failures_of_the_scripts_ones()
    {
        // Serves two checks: it refuses the writes below, and it then reads as a cut-off string,
        // with a prefix of 3 and one byte behind it. The refused writes must leave that prefix
        // unread.
        var reader = new CBytesBufferReader([3, 0x41], 2);
        var writes = new Action[]
        {
            () => BufferCodec.WriteUInt8(reader, 1),
            () => BufferCodec.WriteUInt16(reader, 1),
            () => BufferCodec.WriteUInt64(reader, 1),
            () => BufferCodec.WriteNumber(reader, 0),
            () => BufferCodec.WriteNumber(reader, 300),
            () => BufferCodec.WriteString(reader, "x"),
            () => BufferCodec.WriteBytes(reader, [1]),
        };
        foreach (var write in writes)
            Assert.Equal("not support this function", Assert.Throws<NotSupportedException>(write).Message);

        Assert.Equal("exceed data length", Assert.Throws<InvalidOperationException>(() => BufferCodec.ReadString(reader)).Message);
        Assert.Equal("exceed data length", Assert.Throws<InvalidOperationException>(() => BufferCodec.ReadUInt32(new CBytesBufferReader([1, 2, 3], 3))).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => BufferCodec.WriteSize(new CBytesBuffer(), -1));

        // An empty buffer or an unknown type byte reads as the number 0, as the scripts' "0".
        Assert.Equal(0UL, BufferCodec.ReadNumber(new CBytesBufferReader([], 0)));
        var unknown = new CBytesBufferReader([0x06, 0x01], 2);
        Assert.Equal(0UL, BufferCodec.ReadNumber(unknown));
        // Only the unknown type byte is consumed, as with Readnumber.
        Assert.Equal(1, unknown.GetReadSize());
    }
}
