using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tamo.Codec;

/// <summary>
/// The value codec for C# callers (the framework and the game server): the same wire format as
/// <see cref="CBufferFilter"/>, with every value in its own type, so nothing is boxed and 64-bit values
/// stay numbers. Scripts do not see this class; they keep <see cref="CBufferFilter"/>, whose
/// object-typed entry points decide what a Lua number becomes.
/// </summary>
public static class BufferCodec
{
    /// <summary>Appends one byte.</summary>
    public static void WriteUInt8(CBytesBuffer buffer, byte value) => buffer.WriteByte(value);

    /// <summary>A plain buffer with no data gives 0; a reader past its data throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ReadUInt8(CBytesBuffer buffer)
    {
        if (buffer is CBytesBufferReader reader)
            return reader.Take(1)[0];
        buffer.ReadByte(out var value);
        return value;
    }

    /// <summary>Appends 2 bytes, little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteUInt16(CBytesBuffer buffer, ushort value)
    {
        if (IsPlain(buffer))
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Reserve(2), value);
        else
            WriteThrough(buffer, value, 2);
    }

    /// <summary>2 bytes, little-endian; fewer left throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort ReadUInt16(CBytesBuffer buffer) =>
        buffer is CBytesBufferReader reader
            ? BinaryPrimitives.ReadUInt16LittleEndian(reader.Take(2))
            : (ushort)ReadPopping(buffer, 2);

    /// <summary>Appends 4 bytes, little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteUInt32(CBytesBuffer buffer, uint value)
    {
        if (IsPlain(buffer))
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.Reserve(4), value);
        else
            WriteThrough(buffer, value, 4);
    }

    /// <summary>4 bytes, little-endian; fewer left throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ReadUInt32(CBytesBuffer buffer) =>
        buffer is CBytesBufferReader reader
            ? BinaryPrimitives.ReadUInt32LittleEndian(reader.Take(4))
            : (uint)ReadPopping(buffer, 4);

    /// <summary>Appends 8 bytes, little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteUInt64(CBytesBuffer buffer, ulong value)
    {
        if (IsPlain(buffer))
            BinaryPrimitives.WriteUInt64LittleEndian(buffer.Reserve(8), value);
        else
            WriteThrough(buffer, value, 8);
    }

    /// <summary>8 bytes, little-endian; fewer left throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ReadUInt64(CBytesBuffer buffer) =>
        buffer is CBytesBufferReader reader
            ? BinaryPrimitives.ReadUInt64LittleEndian(reader.Take(8))
            : ReadPopping(buffer, 8);

    /// <summary>
    /// Writes a self-describing number in the smallest width that holds it (a type byte, then 0, 1, 2, 4
    /// or 8 value bytes); returns the count of value bytes, 1 for zero, which is the type byte alone.
    /// </summary>
    public static int WriteNumber(CBytesBuffer buffer, ulong value)
    {
        var (type, width) = value switch
        {
            0 => (NumberType.BIT_0, 0),
            < 0x100 => (NumberType.BIT_1, 1),
            < 0x10000 => (NumberType.BIT_2, 2),
            <= uint.MaxValue => (NumberType.BIT_4, 4),
            _ => (NumberType.BIT_8, 8),
        };
        if (!IsPlain(buffer))
        {
            buffer.WriteByte((byte)type);
            if (width > 0)
                WriteThrough(buffer, value, width);
            return Math.Max(width, 1);
        }
        var bytes = buffer.Reserve(width + 1);
        bytes[0] = (byte)type;
        switch (width)
        {
            case 1: bytes[1] = (byte)value; break;
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(bytes[1..], (ushort)value); break;
            case 4: BinaryPrimitives.WriteUInt32LittleEndian(bytes[1..], (uint)value); break;
            case 8: BinaryPrimitives.WriteUInt64LittleEndian(bytes[1..], value); break;
        }
        return Math.Max(width, 1);
    }

    /// <summary>Reads a self-describing number; an empty buffer or an unknown type byte gives 0.</summary>
    public static ulong ReadNumber(CBytesBuffer buffer) => ReadNumber(buffer, out _);

    /// <summary>The number and its type byte; <paramref name="type"/> is 0 when there was no data or the type is unknown.</summary>
    internal static ulong ReadNumber(CBytesBuffer buffer, out NumberType type)
    {
        type = 0;
        if (buffer is CBytesBufferReader reader ? reader.Remaining == 0 : buffer.DataSize == 0)
            return 0;
        var read = (NumberType)ReadUInt8(buffer);
        ulong value;
        switch (read)
        {
            case NumberType.BIT_0: value = 0; break;
            case NumberType.BIT_1: value = ReadUInt8(buffer); break;
            case NumberType.BIT_2: value = ReadUInt16(buffer); break;
            case NumberType.BIT_4: value = ReadUInt32(buffer); break;
            case NumberType.BIT_8: value = ReadUInt64(buffer); break;
            default: return 0;
        }
        type = read;
        return value;
    }

    /// <summary>Writes a size prefix: 1 byte up to 254, 0xFF + uint16 up to 65534, else 0xFF 0xFF 0xFF + uint32; returns its length.</summary>
    public static int WriteSize(CBytesBuffer buffer, int size)
    {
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
        buffer.WriteBytes(bytes[1..length].ToArray(), length - 1, 0);
        return length;
    }

    /// <summary>A size prefix as <see cref="WriteSize"/> writes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadSize(CBytesBuffer buffer)
    {
        var first = ReadUInt8(buffer);
        return first != 0xFF ? first : ReadLongSize(buffer);
    }

    /// <summary>The rest of a size prefix after its 0xFF: a uint16, or 0xFFFF and a uint32.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ReadLongSize(CBytesBuffer buffer)
    {
        var middle = ReadUInt16(buffer);
        if (middle != 0xFFFF)
            return middle;
        return unchecked((int)ReadUInt32(buffer));
    }

    /// <summary>The size prefix <see cref="WriteSize"/> writes, in <paramref name="bytes"/> (at least 7 long); returns its length.</summary>
    internal static int EncodeSize(int size, Span<byte> bytes)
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

    /// <summary>Writes the size prefix and the UTF-8 bytes (null is the empty text); returns the byte count.</summary>
    public static int WriteString(CBytesBuffer buffer, string? text)
    {
        text ??= string.Empty;
        // The common short text: encoded straight behind a one-byte prefix, in one pass, when the free
        // room holds its longest UTF-8 form (the buffer never grows for bytes that are not written).
        if (text.Length <= 254 / 3 && IsPlain(buffer) && buffer.OwnFree > text.Length * 3)
        {
            var field = buffer.Reserve(text.Length * 3 + 1);
            var written = Encoding.UTF8.GetBytes(text, field[1..]);
            field[0] = (byte)written;
            buffer.Unreserve(text.Length * 3 - written);
            return written;
        }
        var count = Encoding.UTF8.GetByteCount(text);
        WriteSize(buffer, count);
        if (count == 0)
            return 0;
        if (IsPlain(buffer))
        {
            Encoding.UTF8.GetBytes(text, buffer.Reserve(count));
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            buffer.WriteBytes(bytes, bytes.Length, 0);
        }
        return count;
    }

    /// <summary>A size-prefixed UTF-8 text; a reader without that many bytes left throws, a plain buffer reads what it has.</summary>
    public static string ReadString(CBytesBuffer buffer)
    {
        var size = ReadSize(buffer);
        if (size <= 0)
            return string.Empty;
        return buffer is CBytesBufferReader reader ? Encoding.UTF8.GetString(reader.Take(size)) : buffer.ReadUtf8(size);
    }

    /// <summary>Appends the bytes as they are, with no prefix.</summary>
    public static void WriteBytes(CBytesBuffer buffer, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return;
        if (IsPlain(buffer))
            bytes.CopyTo(buffer.Reserve(bytes.Length));
        else
            buffer.WriteBytes(bytes.ToArray(), bytes.Length, 0);
    }

    /// <summary>
    /// Plain buffers take the bytes in place; any other buffer type gets them through its WriteBytes,
    /// so a reader refuses them as it refuses every write.
    /// </summary>
    private static bool IsPlain(CBytesBuffer buffer) => buffer.GetType() == typeof(CBytesBuffer);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteThrough(CBytesBuffer buffer, ulong value, int width)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        buffer.WriteBytes(bytes, width, 0);
    }

    /// <summary>A fixed-width value from the front of a plain buffer, which moves its data down after it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong ReadPopping(CBytesBuffer buffer, int width)
    {
        Span<byte> bytes = stackalloc byte[8];
        bytes.Clear();
        var count = buffer.ReadInto(bytes[..width]);
        if (count < width)
            throw new InvalidOperationException($"need {width} bytes for the value, only {count} left");
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }
}
