using System.Buffers.Binary;
using System.Globalization;

namespace Tamo.Codec;

/// <summary>
/// The value codec of network message bodies, over a <see cref="CBytesBuffer"/> or a
/// <see cref="CBytesBufferReader"/>. Everything is little-endian. Numbers up to 4 bytes come back as
/// numbers and 8-byte values as decimal text, because a Lua number cannot hold every 64-bit value.
/// </summary>
public static class CBufferFilter
{
    public static byte Readuint8(CBytesBuffer buffer)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "ReadBytes buffer is null");
        buffer.ReadByte(out var value);
        return value;
    }

    public static int Writeuint8(CBytesBuffer buffer, byte u8)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "writing buffer is null");
        return buffer.WriteByte(u8);
    }

    public static ushort Readuint16(CBytesBuffer buffer)
    {
        Span<byte> bytes = stackalloc byte[2];
        ReadFixed(buffer, bytes);
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes);
    }

    public static int Writeuint16(CBytesBuffer buffer, ushort u16)
    {
        if (IsPlain(buffer))
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Reserve(2), u16);
            return 2;
        }
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, u16);
        return WriteFixed(buffer, bytes);
    }

    public static uint Readuint32(CBytesBuffer buffer)
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadFixed(buffer, bytes);
        return BinaryPrimitives.ReadUInt32LittleEndian(bytes);
    }

    public static int Writeuint32(CBytesBuffer buffer, uint u32)
    {
        if (IsPlain(buffer))
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.Reserve(4), u32);
            return 4;
        }
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, u32);
        return WriteFixed(buffer, bytes);
    }

    /// <summary>An unsigned 64-bit value as decimal text.</summary>
    public static string Readuint64(CBytesBuffer buffer) =>
        ReadUInt64Value(buffer).ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="u64"/>, decimal text of an unsigned 64-bit value; returns 8.</summary>
    public static int Writeuint64(CBytesBuffer buffer, string u64)
    {
        var value = ulong.Parse(u64, NumberStyles.None, CultureInfo.InvariantCulture);
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        return WriteFixed(buffer, bytes);
    }

    /// <summary>
    /// A self-describing number: the int 0, a byte, a ushort or a uint for widths up to 4 bytes, decimal
    /// text for 8-byte values. An empty buffer or an unknown type byte gives the text "0".
    /// </summary>
    public static object Readnumber(CBytesBuffer buffer)
    {
        if (buffer.DataSize == 0)
            return "0";
        buffer.ReadByte(out var type);
        return (NumberType)type switch
        {
            NumberType.BIT_0 => 0,
            NumberType.BIT_1 => Readuint8(buffer),
            NumberType.BIT_2 => Readuint16(buffer),
            NumberType.BIT_4 => Readuint32(buffer),
            NumberType.BIT_8 => Readuint64(buffer),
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
        return WriteNumberValue(buffer, value);
    }

    internal static int WriteNumberValue(CBytesBuffer buffer, ulong value)
    {
        if (value == 0)
        {
            buffer.WriteByte((byte)NumberType.BIT_0);
            return 1;
        }
        var (type, width) = value switch
        {
            < 0x100 => (NumberType.BIT_1, 1),
            < 0x10000 => (NumberType.BIT_2, 2),
            <= uint.MaxValue => (NumberType.BIT_4, 4),
            _ => (NumberType.BIT_8, 8),
        };
        Span<byte> bytes = stackalloc byte[9];
        bytes[0] = (byte)type;
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[1..], value);
        if (IsPlain(buffer))
        {
            bytes[..(width + 1)].CopyTo(buffer.Reserve(width + 1));
            return width;
        }
        buffer.WriteByte(bytes[0]);
        WriteFixed(buffer, bytes.Slice(1, width));
        return width;
    }

    public static int Readsize(CBytesBuffer buffer)
    {
        var first = Readuint8(buffer);
        if (first != 0xFF)
            return first;
        var middle = Readuint16(buffer);
        if (middle != 0xFFFF)
            return middle;
        return unchecked((int)Readuint32(buffer));
    }

    /// <summary>Writes a size prefix: 1 byte up to 254, 0xFF + uint16 up to 65534, else 0xFF 0xFF 0xFF + uint32.</summary>
    public static int Writesize(CBytesBuffer buffer, int size)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "writing buffer is null");
        // A negative size has no wire form; its low byte would read back as a different value.
        if (size < 0)
            throw new ArgumentOutOfRangeException(null, size, "size must not be negative");
        if (size <= 254)
        {
            buffer.WriteByte((byte)size);
            return 1;
        }
        Span<byte> bytes = stackalloc byte[7];
        var length = EncodeSize(size, bytes);
        if (IsPlain(buffer))
        {
            bytes[..length].CopyTo(buffer.Reserve(length));
            return length;
        }
        buffer.WriteByte(0xFF);
        WriteFixed(buffer, bytes[1..length]);
        return length;
    }

    /// <summary>The size prefix for <paramref name="size"/> exactly as <see cref="Writesize"/> writes it; null for a negative size.</summary>
    public static byte[]? GetSize(int size)
    {
        if (size < 0)
            return null;
        Span<byte> bytes = stackalloc byte[7];
        return bytes[..EncodeSize(size, bytes)].ToArray();
    }

    private static int EncodeSize(int size, Span<byte> bytes)
    {
        if (size <= 254)
        {
            bytes[0] = (byte)size;
            return 1;
        }
        bytes[0] = 0xFF;
        if (size <= 65534)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes[1..], (ushort)size);
            return 3;
        }
        bytes[1] = 0xFF;
        bytes[2] = 0xFF;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[3..], (uint)size);
        return 7;
    }

    public static string Readstring(CBytesBuffer buffer)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "reading buffer is null");
        var size = Readsize(buffer);
        return buffer.ReadUtf8(size);
    }

    /// <summary>Writes the size prefix and the UTF-8 bytes; returns the byte count (0 for an empty text).</summary>
    public static int Writestring(CBytesBuffer buffer, string? str)
    {
        if (buffer == null)
            throw new ArgumentNullException(null, "writing buffer is null");
        var text = str ?? string.Empty;
        var count = System.Text.Encoding.UTF8.GetByteCount(text);
        Writesize(buffer, count);
        if (count == 0)
            return 0;
        if (IsPlain(buffer))
        {
            System.Text.Encoding.UTF8.GetBytes(text, buffer.Reserve(count));
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            buffer.WriteBytes(bytes, bytes.Length, 0);
        }
        return count;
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

    private static ulong ReadUInt64Value(CBytesBuffer buffer)
    {
        Span<byte> bytes = stackalloc byte[8];
        ReadFixed(buffer, bytes);
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    private static void ReadFixed(CBytesBuffer buffer, Span<byte> bytes)
    {
        var count = buffer.ReadInto(bytes);
        if (count < bytes.Length)
            throw new InvalidOperationException($"need {bytes.Length} bytes for the value, only {count} left");
    }

    /// <summary>
    /// Plain buffers take the bytes straight from the stack; any other buffer type gets them through its
    /// WriteBytes, so a reader refuses them as it refuses every write.
    /// </summary>
    private static int WriteFixed(CBytesBuffer buffer, ReadOnlySpan<byte> bytes)
    {
        if (IsPlain(buffer))
            bytes.CopyTo(buffer.Reserve(bytes.Length));
        else
            buffer.WriteBytes(bytes.ToArray(), bytes.Length, 0);
        return bytes.Length;
    }

    private static bool IsPlain(CBytesBuffer buffer) => buffer.GetType() == typeof(CBytesBuffer);
}
