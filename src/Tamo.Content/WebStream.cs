using System.Buffers.Binary;
using System.Text;

namespace Tamo.Content;

/// <summary>
/// A little-endian read cursor over a byte array it does not copy. A read past the end throws
/// ArgumentOutOfRangeException. Dispose wipes the array, so hand in only bytes nobody needs later.
/// </summary>
public sealed class WebStream : IDisposable
{
    private byte[]? _bytes;
    private int _start;

    public WebStream(byte[] bytes)
    {
        _bytes = bytes;
    }

    /// <summary>Bytes left after the read position.</summary>
    public int Remaining => Bytes.Length - _start;

    private byte[] Bytes => _bytes ?? throw new ObjectDisposedException(nameof(WebStream));

    private ReadOnlySpan<byte> Take(int count)
    {
        ReadOnlySpan<byte> span = Bytes.AsSpan(_start, count);
        _start += count;
        return span;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt(bool isNeedReverse) =>
        isNeedReverse ? BinaryPrimitives.ReadInt32BigEndian(Take(4)) : BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt(bool isNeedReverse) =>
        isNeedReverse ? BinaryPrimitives.ReadUInt32BigEndian(Take(4)) : BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public bool ReadBool() => Take(1)[0] != 0;

    public string ReadUTF8String()
    {
        int count = ReadUShort();
        return count == 0 ? "" : Encoding.UTF8.GetString(Take(count));
    }

    public void Dispose()
    {
        if (_bytes == null)
            return;
        Array.Clear(_bytes);
        _bytes = null;
    }
}
