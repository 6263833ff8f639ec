/*
 * Walks a cursor through the first bytes of an array, serving reads as single bytes, fresh arrays,
 * spans, copies into a caller's span or UTF-8 text. All reads share one cursor and check the bytes
 * left before moving it, so a read that throws consumes nothing. ResetBuffer points the same
 * object at new data and rewinds it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tamo.Codec;

/// <summary>
/// A read-only window onto a caller's array: it never copies the array, only the values it hands out.
/// Reading past the data raises "exceed data length"; every write raises "not support this function".
/// </summary>
public sealed class CBytesBufferReader : CBytesBuffer
{
    private byte[] _buffer;
    /// <summary>
    /// End of the readable data, not the array's length; 0 &lt;= _dataindex &lt;= _datasize &lt;=
    /// _buffer.Length holds between calls.
    /// </summary>
    private int _datasize;
    private int _dataindex;

    public CBytesBufferReader(byte[] bytes, int bufferSize) : base(readOnly: true)
    {
        _buffer = bytes;
        ResetBuffer(bytes, bufferSize);
    }

    public void ResetBuffer(byte[] bytes, int bufferSize)
    {
        // Both checks come before any field changes, so a rejected reset leaves the current window
        // and cursor usable.
        if (bytes == null)
            throw new ArgumentNullException(nameof(bytes));
        if (bufferSize < 0 || bufferSize > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(bufferSize), bufferSize, "data size outside the array");
        _buffer = bytes;
        _datasize = bufferSize;
        _dataindex = 0;
    }

    /// <summary>Bytes consumed so far.</summary>
    public int GetReadSize() => _dataindex;

    public override byte[] Buffer => _buffer;

    public override int Length => _datasize - _dataindex;

    public override int DataSize => _datasize - _dataindex;

    public override int LengthFree => 0;

    public override int WriteBytes(byte[]? bytes, int intWriteSize, int intBeginIndex) =>
        throw new NotSupportedException("not support this function");

    public override int ReadByte(out byte bValue)
    {
        if (_dataindex >= _datasize)
            throw new InvalidOperationException("exceed data length");
        bValue = _buffer[_dataindex++];
        return 0;
    }

    public override int ReadBytes(out byte[]? bBuffer, int nReadSize)
    {
        if (_datasize - _dataindex < nReadSize)
            throw new InvalidOperationException("exceed data length");
        bBuffer = null;
        // A zero or negative size passes the check above and ends here with -1 and a null array,
        // the cursor unmoved.
        if (nReadSize <= 0 || _dataindex >= _datasize)
            return -1;
        bBuffer = new byte[nReadSize];
        Array.Copy(_buffer, _dataindex, bBuffer, 0, nReadSize);
        _dataindex += nReadSize;
        return 0;
    }

    public override int PopBytes(int poplen)
    {
        if (poplen <= 0)
            return -1;
        // Skipping stops at the end instead of throwing, and the sum is taken as long so a huge
        // poplen cannot wrap negative. With index 10 and size 13, PopBytes(5) moves to 13 yet
        // returns 5, the amount asked for.
        _dataindex = (int)Math.Min((long)_dataindex + poplen, _datasize);
        return poplen;
    }

    /// <summary>Bytes left to read, without the virtual call.</summary>
    internal int Remaining => _datasize - _dataindex;

    /// <summary>The next <paramref name="count"/> bytes in place, read past; fewer left raises "exceed data length".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ReadOnlySpan<byte> Take(int count)
    {
        var at = _dataindex;
        // The unsigned compare also rejects negative counts: -1 becomes 4294967295, more than any
        // remainder.
        if ((uint)count > (uint)(_datasize - at))
            ThrowExceeded();
        _dataindex = at + count;
        return new ReadOnlySpan<byte>(_buffer, at, count);
    }

    /// <summary>
    /// Kept out of line so that the inlined Take stays small.
    /// </summary>
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowExceeded() => throw new InvalidOperationException("exceed data length");

    internal override int ReadInto(Span<byte> destination)
    {
        if (_datasize - _dataindex < destination.Length)
            throw new InvalidOperationException("exceed data length");
        _buffer.AsSpan(_dataindex, destination.Length).CopyTo(destination);
        _dataindex += destination.Length;
        return destination.Length;
    }

    internal override string ReadUtf8(int size)
    {
        if (_datasize - _dataindex < size)
            throw new InvalidOperationException("exceed data length");
        // Zero or negative sizes yield an empty string without moving the cursor.
        if (size <= 0)
            return string.Empty;
        var text = System.Text.Encoding.UTF8.GetString(_buffer, _dataindex, size);
        _dataindex += size;
        return text;
    }
}
