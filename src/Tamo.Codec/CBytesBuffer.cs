using System.Runtime.CompilerServices;

namespace Tamo.Codec;

/// <summary>
/// A growable first-in-first-out byte buffer. Unread data always starts at index 0, so a reader of
/// <see cref="Buffer"/> never has to wrap; reading moves the rest of the data down.
/// </summary>
public class CBytesBuffer
{
    public const int MAX_INCREASE_SIZE = 1024;

    private byte[] _buffer;
    private int _length;
    private int _lengthFree;
    private readonly bool _readOnly;

    public CBytesBuffer() : this(MAX_INCREASE_SIZE)
    {
    }

    public CBytesBuffer(int nLen)
    {
        if (nLen <= 0)
            nLen = MAX_INCREASE_SIZE;
        _buffer = new byte[nLen];
        _length = nLen;
        _lengthFree = nLen;
    }

    /// <summary>For views that bring their own storage: the inherited storage stays empty and refuses writes.</summary>
    private protected CBytesBuffer(bool readOnly)
    {
        _buffer = [];
        _readOnly = readOnly;
    }

    /// <summary>The storage itself, not a copy; the data is its first <see cref="DataSize"/> bytes.</summary>
    public virtual byte[] Buffer => _buffer;

    /// <summary>Capacity in bytes.</summary>
    public virtual int Length => _length;

    public virtual int DataSize => _length - _lengthFree;

    public virtual int LengthFree => _lengthFree;

    /// <summary>Makes this buffer a copy of <paramref name="cBytesBuffer"/>, data and capacity.</summary>
    public void Clone(CBytesBuffer cBytesBuffer)
    {
        if (cBytesBuffer == null)
            throw new ArgumentNullException(null, "Parameter in Constructor is Null");
        ThrowIfReadOnly();
        var length = cBytesBuffer.Length;
        var storage = new byte[length];
        // A reader's array may be longer than its unread window and its data need not start at 0.
        if (cBytesBuffer is CBytesBufferReader reader)
            Array.Copy(reader.Buffer, reader.GetReadSize(), storage, 0, length);
        else
            Array.Copy(cBytesBuffer.Buffer, storage, length);
        _buffer = storage;
        _length = length;
        _lengthFree = cBytesBuffer.LengthFree;
    }

    public void Clear() => _lengthFree = _length;

    /// <summary>The data size from this object's own fields (a reader's window is not counted).</summary>
    public int GetSize() => _length - _lengthFree;

    /// <summary>Shrinks the storage to exactly the data; the only way capacity ever goes down.</summary>
    public void Pack()
    {
        if (_lengthFree <= 0)
            return;
        var size = GetSize();
        var storage = new byte[size];
        Array.Copy(_buffer, storage, size);
        _buffer = storage;
        _length = size;
        _lengthFree = 0;
    }

    public int WriteByte(byte b)
    {
        if (_lengthFree < 1 || _readOnly)
        {
            ThrowIfReadOnly();
            IncreaceBufferSize();
        }
        _buffer[_length - _lengthFree] = b;
        _lengthFree--;
        return 1;
    }

    /// <summary>Appends the UTF-8 bytes of the text with no prefix; returns the byte count.</summary>
    public int WriteString(string? strBuffert)
    {
        if (string.IsNullOrEmpty(strBuffert))
            return 0;
        var bytes = System.Text.Encoding.UTF8.GetBytes(strBuffert);
        return WriteBytes(bytes, bytes.Length, 0);
    }

    /// <summary>Appends up to <paramref name="intWriteSize"/> bytes of <paramref name="bytes"/> from <paramref name="intBeginIndex"/>; returns the count copied.</summary>
    public virtual int WriteBytes(byte[]? bytes, int intWriteSize, int intBeginIndex)
    {
        ThrowIfReadOnly();
        if (bytes == null || intWriteSize <= 0)
            return 0;
        if (intBeginIndex < 0 || intBeginIndex > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(intBeginIndex), intBeginIndex, "begin index outside the source array");
        // Clamp before growing: a count larger than the source must not grow the storage for bytes that never come.
        var count = Math.Min(intWriteSize, bytes.Length - intBeginIndex);
        while (_lengthFree < count)
            IncreaceBufferSize();
        Array.Copy(bytes, intBeginIndex, _buffer, _length - _lengthFree, count);
        _lengthFree -= count;
        return count;
    }

    /// <summary>Appends <paramref name="count"/> bytes and returns them for the caller to fill (plain buffers only).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> Reserve(int count)
    {
        var free = _lengthFree;
        if (free < count || _readOnly)
            free = MakeRoom(count);
        _lengthFree = free - count;
        return new Span<byte>(_buffer, _length - free, count);
    }

    /// <summary>Grows until <paramref name="count"/> bytes are free (a read-only buffer throws); returns the free count.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int MakeRoom(int count)
    {
        ThrowIfReadOnly();
        while (_lengthFree < count)
            IncreaceBufferSize();
        return _lengthFree;
    }

    /// <summary>Free room of this object's own storage, without the virtual call.</summary>
    internal int OwnFree => _lengthFree;

    /// <summary>Gives back the last <paramref name="count"/> bytes of a <see cref="Reserve"/> that were not filled.</summary>
    internal void Unreserve(int count) => _lengthFree += count;

    public virtual int ReadByte(out byte bValue)
    {
        bValue = 0;
        if (DataSize <= 0)
            return -1;
        bValue = _buffer[0];
        PopBytes(1);
        return 0;
    }

    /// <summary>Takes up to <paramref name="intReadSize"/> bytes from the front; a short read is not an error.</summary>
    public virtual int ReadBytes(out byte[]? bytes, int intReadSize)
    {
        bytes = null;
        var size = DataSize;
        if (intReadSize <= 0 || size <= 0)
            return -1;
        var count = Math.Min(size, intReadSize);
        bytes = new byte[count];
        Array.Copy(_buffer, bytes, count);
        PopBytes(count);
        return 0;
    }

    /// <summary>Removes bytes from the front; returns how many were removed, or -1 for a count of 0 or less.</summary>
    public virtual int PopBytes(int intLength)
    {
        if (intLength <= 0)
            return -1;
        var size = _length - _lengthFree;
        if (intLength < size)
        {
            Array.Copy(_buffer, intLength, _buffer, 0, size - intLength);
            _lengthFree += intLength;
            return intLength;
        }
        _lengthFree = _length;
        return size;
    }

    /// <summary>Doubles the capacity (an empty storage becomes 1024 bytes); returns the new capacity.</summary>
    public int IncreaceBufferSize()
    {
        ThrowIfReadOnly();
        if (_buffer.Length == 0)
        {
            _length = MAX_INCREASE_SIZE;
            _lengthFree = MAX_INCREASE_SIZE;
            _buffer = new byte[MAX_INCREASE_SIZE];
            return _length;
        }
        var oldLength = _buffer.Length;
        var newLength = checked(oldLength * 2);
        var size = GetSize();
        var storage = new byte[newLength];
        if (size > 0)
            Array.Copy(_buffer, storage, size);
        _lengthFree = newLength - size;
        _length = newLength;
        _buffer = storage;
        return _length;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> from the front without allocating. A plain buffer pops what
    /// it has and returns the count (possibly short); a reader refuses a short read.
    /// </summary>
    internal virtual int ReadInto(Span<byte> destination)
    {
        var count = Math.Min(DataSize, destination.Length);
        if (count <= 0)
            return 0;
        _buffer.AsSpan(0, count).CopyTo(destination);
        PopBytes(count);
        return count;
    }

    /// <summary>Reads up to <paramref name="size"/> bytes as UTF-8 text, the same bytes <see cref="ReadBytes"/> would take.</summary>
    internal virtual string ReadUtf8(int size)
    {
        var count = Math.Min(DataSize, size);
        if (count <= 0)
            return string.Empty;
        var text = System.Text.Encoding.UTF8.GetString(_buffer, 0, count);
        PopBytes(count);
        return text;
    }

    private protected void ThrowIfReadOnly()
    {
        if (_readOnly)
            throw new NotSupportedException("not support this function");
    }
}
