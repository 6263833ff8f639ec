using System.Text;

namespace Tamo.Framework;

/// <summary>
/// The character source over UTF-8 bytes, so a byte buffer need not become a text first. A character outside
/// the basic plane comes out as its two halves, one per <see cref="Next"/>. A broken sequence gives U+FFFD and
/// ends at the first byte that does not continue it, so the character after it is not swallowed; one cut off by
/// the end of the input ends there. The bytes 0xFE and 0xFF, which never occur in UTF-8, give the unit 0 and
/// the reader moves on by one byte.
/// </summary>
public class UTF8BytesReader : IJsonCharSource
{
    private readonly byte[] _jsonBytes;
    private readonly int _arrayLen;
    private int _index;
    private int _lastIndex;
    private int _length = -1;
    // The second half of a character outside the basic plane, read out by the next Next (0: none).
    private char _pendingLow;
    private char _lastPendingLow;

    public UTF8BytesReader(byte[]? jsonBytes)
    {
        _jsonBytes = jsonBytes ?? [];
        _arrayLen = _jsonBytes.Length;
    }

    public byte[] m_JsonBytes => _jsonBytes;

    /// <summary>The number of bytes (0 for none).</summary>
    public int m_ArrayLen => _arrayLen;

    /// <summary>The byte position of the next sequence.</summary>
    public int m_Index => _index;

    /// <summary>The byte position before the last <see cref="Next"/>.</summary>
    public int m_LastIndex => _lastIndex;

    /// <summary>The number of 16-bit units, −1 until <see cref="GetLength"/> counted them.</summary>
    public int m_Length => _length;

    /// <summary>Not offered: a position in units has no fixed byte position.</summary>
    public char Get(int index) => throw new NotImplementedException("UTF8BytesReader.Get is not implemented: read with Next");

    /// <summary>The number of 16-bit units <see cref="Next"/> gives over the whole input; counted once.</summary>
    public int GetLength()
    {
        if (_length >= 0) return _length;
        int count = 0;
        for (int i = 0; i < _arrayLen;)
        {
            i += Decode(i, out _, out char low);
            count += low != 0 ? 2 : 1;
        }
        return _length = count;
    }

    public bool HasNext() => _pendingLow != 0 || _index < _arrayLen;

    public char Next()
    {
        _lastIndex = _index;
        _lastPendingLow = _pendingLow;
        if (_pendingLow != 0)
        {
            char low = _pendingLow;
            _pendingLow = '\0';
            return low;
        }
        if (_index >= _arrayLen)
            throw new InvalidOperationException("UTF8BytesReader.Next: no input left");
        _index += Decode(_index, out char unit, out _pendingLow);
        return unit;
    }

    public void RollBack()
    {
        _index = _lastIndex;
        _pendingLow = _lastPendingLow;
    }

    // Decodes the sequence at `at`: its first unit, the second half of a pair (or 0), and the bytes it takes.
    private int Decode(int at, out char unit, out char low)
    {
        low = '\0';
        byte lead = _jsonBytes[at];
        if (lead < 0x80)
        {
            unit = (char)lead;
            return 1;
        }
        if (lead >= 0xFE)
        {
            unit = '\0';
            return 1;
        }
        int length = (lead & 0x20) == 0 ? 2 : (lead & 0x10) == 0 ? 3 : (lead & 0x08) == 0 ? 4 : (lead & 0x04) == 0 ? 5 : 6;
        int end = Math.Min(at + length, _arrayLen);
        int taken = 1;
        while (at + taken < end && (_jsonBytes[at + taken] & 0xC0) == 0x80) taken++;
        // A valid sequence of one to four bytes decodes to one unit or a surrogate pair; anything else to U+FFFD.
        Span<char> units = stackalloc char[4];
        int n = taken == length && length <= 4 ? Encoding.UTF8.GetChars(_jsonBytes.AsSpan(at, taken), units) : 0;
        unit = n > 0 ? units[0] : '\uFFFD';
        if (n == 2 && char.IsSurrogatePair(units[0], units[1])) low = units[1];
        return taken;
    }
}
