/*
 * Writes and reads typed fields at the stream's single Position, so data just written must be
 * rewound before it is read back. Numbers are encoded in a scratch array and then written; reads
 * go through Fill and FillExactly, which insist on the full byte count. Strings go through
 * WriteString and ReadStringBytes, behind a length counted in bytes. Both scratch arrays belong to
 * the instance, so two threads must not use one stream at once.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tamo.Framework;

/// <summary>
/// A growable memory stream with the framework's field encodings: little-endian numbers and UTF-8
/// strings behind a 2- or 4-byte length. A read that runs past the end throws EndOfStreamException
/// rather than returning half a value.
/// </summary>
public class GameMemoryStream : MemoryStream
{
    /// <summary>
    /// Counts UTF-8 bytes, not characters, and limits writing with either length size; 65535 is the
    /// largest count a 2-byte length can hold.
    /// </summary>
    public const int MaxStringBytes = ushort.MaxValue;
    public const string StringOutOfRange = "字符串超出范围";

    // Short strings decode from here, so reading a list of names does not allocate per name.
    private readonly byte[] _arrBuffer = new byte[1024];

    // Numbers pass through this array: the array overloads of the base stream copy directly, while its
    // span overloads fall back to a slow rent-and-copy path for derived streams.
    private readonly byte[] _number = new byte[8];

    public GameMemoryStream()
    {
    }

    /// <summary>
    /// A stream over a given array starts at position 0 and cannot grow: writes change that array,
    /// and writing past its end throws NotSupportedException.
    /// </summary>
    public GameMemoryStream(byte[] bytes) : base(bytes)
    {
    }

    public void WriteShort(short value)
    {
        Span<byte> b = _number.AsSpan(0, 2);
        BinaryPrimitives.WriteInt16LittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public short ReadShort()
    {
        Span<byte> b = Fill(2);
        return BinaryPrimitives.ReadInt16LittleEndian(b);
    }

    public void WriteUShort(ushort value)
    {
        Span<byte> b = _number.AsSpan(0, 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public ushort ReadUShort()
    {
        Span<byte> b = Fill(2);
        return BinaryPrimitives.ReadUInt16LittleEndian(b);
    }

    /// <summary>
    /// With isNeedReverse the value 1 is stored as 00 00 00 01, otherwise as 01 00 00 00; ReadInt
    /// needs the same flag to get it back.
    /// </summary>
    public void WriteInt(int value, bool isNeedReverse)
    {
        Span<byte> b = _number.AsSpan(0, 4);
        if (isNeedReverse)
            BinaryPrimitives.WriteInt32BigEndian(b, value);
        else
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public int ReadInt(bool isNeedReverse)
    {
        Span<byte> b = Fill(4);
        return isNeedReverse ? BinaryPrimitives.ReadInt32BigEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    public void WriteUInt(uint value)
    {
        Span<byte> b = _number.AsSpan(0, 4);
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public uint ReadUInt()
    {
        Span<byte> b = Fill(4);
        return BinaryPrimitives.ReadUInt32LittleEndian(b);
    }

    public void WriteLong(long value)
    {
        Span<byte> b = _number.AsSpan(0, 8);
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public long ReadLong()
    {
        Span<byte> b = Fill(8);
        return BinaryPrimitives.ReadInt64LittleEndian(b);
    }

    public void WriteULong(ulong value)
    {
        Span<byte> b = _number.AsSpan(0, 8);
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public ulong ReadULong()
    {
        Span<byte> b = Fill(8);
        return BinaryPrimitives.ReadUInt64LittleEndian(b);
    }

    public void WriteFloat(float value)
    {
        Span<byte> b = _number.AsSpan(0, 4);
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public float ReadFloat()
    {
        Span<byte> b = Fill(4);
        return BinaryPrimitives.ReadSingleLittleEndian(b);
    }

    public void WriteDouble(double value)
    {
        Span<byte> b = _number.AsSpan(0, 8);
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        Write(_number, 0, b.Length);
    }

    public double ReadDouble()
    {
        Span<byte> b = Fill(8);
        return BinaryPrimitives.ReadDoubleLittleEndian(b);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public bool ReadBool()
    {
        // ReadByte signals the end with -1 instead of throwing, so the check is made here. Only 1
        // counts as true; a stored 2 reads as false.
        int b = ReadByte();
        if (b < 0)
            throw new EndOfStreamException();
        return b == 1;
    }

    public void WriteUTF8String(string? value) => WriteString(value, lengthBytes: 2, reverse: false);

    public string ReadUTF8String() => ReadStringBytes(ReadUShort());

    /// <summary>
    /// Pass true for text that ReadUTF8StringInt will read back: a length of 3 written with false
    /// is 03 00 00 00, which it would take as 50331648.
    /// </summary>
    public void WriteUTF8StringInt(string? value, bool isReverseInt) => WriteString(value, lengthBytes: 4, isReverseInt);

    /// <summary>The length is read big-endian whatever the argument: the stored data was written that way.</summary>
    public string ReadUTF8StringInt(bool isReverseInt)
    {
        int length = ReadInt(true);
        // Checked before ReadStringBytes allocates, so a corrupt length cannot ask for a huge
        // array.
        if (length < 0 || length > Length - Position)
            throw new EndOfStreamException($"string length {length} exceeds the {Length - Position} bytes left");
        return ReadStringBytes(length);
    }

    private void WriteString(string? value, int lengthBytes, bool reverse)
    {
        value ??= "";
        // Measured before anything is written, so a string that is too long throws with the stream
        // unchanged. Null is stored as an empty string.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
            throw new InvalidCastException(StringOutOfRange);
        if (lengthBytes == 2)
            WriteUShort((ushort)count);
        else
            WriteInt(count, reverse);
        if (count <= _arrBuffer.Length)
        {
            Encoding.UTF8.GetBytes(value, _arrBuffer);
            Write(_arrBuffer, 0, count);
            return;
        }
        // The rented array may be longer than count, so only the first count bytes are written.
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Encoding.UTF8.GetBytes(value, rented);
            Write(rented, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private string ReadStringBytes(int count)
    {
        if (count == 0)
            return "";
        // Up to 1023 bytes share the buffer; 1024 or more get their own array. Either may be
        // longer than the text, so decoding stops at count.
        byte[] target = count < _arrBuffer.Length ? _arrBuffer : new byte[count + 1];
        FillExactly(target, count);
        return Encoding.UTF8.GetString(target, 0, count);
    }

    /// <summary>
    /// The span is a view of _number that the next number read or written overwrites, so callers
    /// decode it at once.
    /// </summary>
    private Span<byte> Fill(int count)
    {
        FillExactly(_number, count);
        return _number.AsSpan(0, count);
    }

    private void FillExactly(byte[] target, int count)
    {
        int done = 0;
        while (done < count)
        {
            // With 3 bytes left, ReadInt gets 3 here, then 0 on the next pass, and throws; those 3
            // bytes stay consumed.
            int read = Read(target, done, count - done);
            if (read == 0)
                throw new EndOfStreamException($"{count} bytes wanted, {done} left");
            done += read;
        }
    }
}
