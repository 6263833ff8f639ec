using System.Globalization;

namespace Tamo.Codec;

/// <summary>
/// The value codec of network message bodies, over a <see cref="CBytesBuffer"/> or a
/// <see cref="CBytesBufferReader"/>. Everything is little-endian. Numbers up to 4 bytes come back as
/// numbers and 8-byte values as decimal text, because a Lua number cannot hold every 64-bit value.
/// This is the scripts' face of the codec; C# code uses <see cref="BufferCodec"/>, which writes the same
/// bytes without boxing.
/// </summary>
public static class CBufferFilter
{
    public static byte Readuint8(CBytesBuffer buffer)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "ReadBytes buffer is null");
        return BufferCodec.ReadUInt8(buffer);
    }

    public static int Writeuint8(CBytesBuffer buffer, byte u8)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "writing buffer is null");
        return buffer.WriteByte(u8);
    }

    public static ushort Readuint16(CBytesBuffer buffer) => BufferCodec.ReadUInt16(buffer);

    public static int Writeuint16(CBytesBuffer buffer, ushort u16)
    {
        BufferCodec.WriteUInt16(buffer, u16);
        return 2;
    }

    public static uint Readuint32(CBytesBuffer buffer) => BufferCodec.ReadUInt32(buffer);

    public static int Writeuint32(CBytesBuffer buffer, uint u32)
    {
        BufferCodec.WriteUInt32(buffer, u32);
        return 4;
    }

    /// <summary>An unsigned 64-bit value as decimal text.</summary>
    public static string Readuint64(CBytesBuffer buffer) =>
        BufferCodec.ReadUInt64(buffer).ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="u64"/>, decimal text of an unsigned 64-bit value; returns 8.</summary>
    public static int Writeuint64(CBytesBuffer buffer, string u64)
    {
        BufferCodec.WriteUInt64(buffer, ulong.Parse(u64, NumberStyles.None, CultureInfo.InvariantCulture));
        return 8;
    }

    /// <summary>
    /// A self-describing number: the int 0, a byte, a ushort or a uint for widths up to 4 bytes, decimal
    /// text for 8-byte values. An empty buffer or an unknown type byte gives the text "0".
    /// </summary>
    public static object Readnumber(CBytesBuffer buffer)
    {
        var value = BufferCodec.ReadNumber(buffer, out var type);
        return type switch
        {
            NumberType.BIT_0 => 0,
            NumberType.BIT_1 => (byte)value,
            NumberType.BIT_2 => (ushort)value,
            NumberType.BIT_4 => (uint)value,
            NumberType.BIT_8 => value.ToString(CultureInfo.InvariantCulture),
            _ => "0",
        };
    }

    /// <summary>
    /// Writes a number (any integral or floating value, or decimal text) in the smallest width that
    /// holds it; returns the count of value bytes (1 for zero, which is the type byte alone).
    /// </summary>
    public static int Writenumber(CBytesBuffer buffer, object number)
    {
        var value = number switch
        {
            int i => checked((ulong)i),
            long l => checked((ulong)l),
            string text => ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture),
            _ => Convert.ToUInt64(number, CultureInfo.InvariantCulture),
        };
        return BufferCodec.WriteNumber(buffer, value);
    }

    public static int Readsize(CBytesBuffer buffer)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "ReadBytes buffer is null");
        return BufferCodec.ReadSize(buffer);
    }

    /// <summary>Writes a size prefix: 1 byte up to 254, 0xFF + uint16 up to 65534, else 0xFF 0xFF 0xFF + uint32.</summary>
    public static int Writesize(CBytesBuffer buffer, int size)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "writing buffer is null");
        return BufferCodec.WriteSize(buffer, size);
    }

    /// <summary>The size prefix for <paramref name="size"/> exactly as <see cref="Writesize"/> writes it; null for a negative size.</summary>
    public static byte[]? GetSize(int size)
    {
        if (size < 0)
            return null;
        Span<byte> bytes = stackalloc byte[7];
        return bytes[..BufferCodec.EncodeSize(size, bytes)].ToArray();
    }

    public static string Readstring(CBytesBuffer buffer)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "reading buffer is null");
        return BufferCodec.ReadString(buffer);
    }

    /// <summary>Writes the size prefix and the UTF-8 bytes; returns the byte count (0 for an empty text).</summary>
    public static int Writestring(CBytesBuffer buffer, string? str)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "writing buffer is null");
        return BufferCodec.WriteString(buffer, str);
    }

    public static void Writebytes(CBytesBuffer buffer, byte[]? bytes)
    {
        if (bytes != null)
            buffer.WriteBytes(bytes, bytes.Length, 0);
    }

    /// <summary>Up to <paramref name="size"/> bytes; null when nothing could be read.</summary>
    public static byte[]? Readbytes(CBytesBuffer buffer, int size)
    {
        buffer.ReadBytes(out var bytes, size);
        return bytes;
    }

    /// <summary>Everything unread; <paramref name="size"/> is accepted for older scripts and not used.</summary>
    public static byte[]? ReadFixedbytes(CBytesBuffer buffer, int size)
    {
        buffer.ReadBytes(out var bytes, buffer.DataSize);
        return bytes;
    }

    public static int GetBufferSize(CBytesBuffer buffer) => buffer.DataSize;
}
