using System.Buffers.Binary;
using System.Text;

namespace Tamo.Content;

/// <summary>
/// A growable memory stream with the framework's field encodings: little-endian numbers and UTF-8
/// strings behind a 2- or 4-byte length. A read that runs past the end throws EndOfStreamException
/// rather than returning half a value, and a write that does not fit a stream over given bytes writes
/// nothing.
/// </summary>
public class GameMemoryStream : MemoryStream
{
    public const int MaxStringBytes = ushort.MaxValue;
    public const string StringOutOfRange = "字符串超出范围";

    // The array handed to the reading constructor; the base stream does not expose it, so it is kept here.
    private readonly byte[]? _given;

    public GameMemoryStream()
    {
    }

    public GameMemoryStream(byte[] bytes) : base(bytes)
    {
        _given = bytes;
    }

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Extend(2), value);

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Extend(2), value);

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public void WriteInt(int value, bool isNeedReverse)
    {
        Span<byte> b = Extend(4);
        if (isNeedReverse)
            BinaryPrimitives.WriteInt32BigEndian(b, value);
        else
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
    }

    public int ReadInt(bool isNeedReverse)
    {
        ReadOnlySpan<byte> b = Take(4);
        return isNeedReverse ? BinaryPrimitives.ReadInt32BigEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Extend(4), value);

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Extend(8), value);

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Extend(8), value);

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Extend(4), value);

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Extend(8), value);

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public bool ReadBool()
    {
        int b = ReadByte();
        if (b < 0)
            throw new EndOfStreamException();
        return b == 1;
    }

    public void WriteUTF8String(string? value) => WriteString(value, lengthBytes: 2, reverse: false);

    public string ReadUTF8String() => ReadStringBytes(ReadUShort());

    public void WriteUTF8StringInt(string? value, bool isReverseInt) => WriteString(value, lengthBytes: 4, isReverseInt);

    /// <summary>The length is read big-endian whatever the argument: the stored data was written that way.</summary>
    public string ReadUTF8StringInt(bool isReverseInt)
    {
        int length = ReadInt(true);
        if (length < 0 || length > Length - Position)
            throw new EndOfStreamException($"string length {length} exceeds the {Length - Position} bytes left");
        return ReadStringBytes(length);
    }

    private void WriteString(string? value, int lengthBytes, bool reverse)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
            throw new InvalidCastException(StringOutOfRange);
        // The length and the text go into the buffer in one step, encoded in place.
        Span<byte> field = Extend(lengthBytes + count);
        if (lengthBytes == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)count);
        else if (reverse)
            BinaryPrimitives.WriteInt32BigEndian(field, count);
        else
            BinaryPrimitives.WriteInt32LittleEndian(field, count);
        Encoding.UTF8.GetBytes(value, field[lengthBytes..]);
    }

    private string ReadStringBytes(int count) => count == 0 ? "" : Encoding.UTF8.GetString(Take(count));

    // The typed calls work on the buffer itself: one position and length check per value instead of a
    // virtual stream call and a copy through a scratch array.
    private byte[] Storage() => _given ?? GetBuffer();

    /// <summary>
    /// The next <paramref name="count"/> bytes at the position, which moves past them; a stream with fewer left
    /// throws and stays where it was.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        long position = Position;
        long left = Length - position;
        if (left < count)
            throw new EndOfStreamException($"{count} bytes wanted, {Math.Max(left, 0)} left");
        Position = position + count;
        return new ReadOnlySpan<byte>(Storage(), (int)position, count);
    }

    /// <summary>
    /// Room for <paramref name="count"/> bytes at the position, which moves past them. The stream grows (with the
    /// gap up to the position zeroed) the way a write would, and a stream that cannot grow fails the same way.
    /// </summary>
    private Span<byte> Extend(int count)
    {
        long position = Position;
        long end = position + count;
        if (end > Length)
            SetLength(end);
        Position = end;
        return new Span<byte>(Storage(), (int)position, count);
    }
}
