using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tamo.Content;

/// <summary>
/// Gzip helpers for byte arrays that may carry a raw prefix: the first <c>offset</c> bytes are copied
/// as they are and only the rest is compressed or expanded.
/// </summary>
public static class ZlibFile
{
    public static byte[]? CompressBytes(byte[]? source, int offset)
    {
        if (source == null)
            return null;
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, source.Length);
        using var output = new MemoryStream();
        output.Write(source, 0, offset);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(source, offset, source.Length - offset);
        return output.ToArray();
    }

    public static byte[]? CompressFile(string? text, int offset)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        return CompressBytes(Encoding.UTF8.GetBytes(text), offset);
    }

    public static byte[]? DeCompressToBytes(byte[]? source, int offset)
    {
        if (source == null)
            return null;
        try
        {
            return Expand(source, offset);
        }
        catch (Exception e)
        {
            GameDebug.LogException?.Invoke(e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    public static string DeDeCompressToString(byte[]? source, int offset)
    {
        byte[]? bytes = DeCompressToBytes(source, offset);
        return bytes == null || bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Like DeCompressToBytes but lets the decoding error reach the caller. Data cut short (its last member's
    /// trailer missing or not matching what was expanded) and output past <paramref name="maxBytes"/> (a gzip
    /// bomb) are InvalidDataException, raised before more than that much is held.
    /// </summary>
    public static byte[] Expand(byte[] source, int offset, long maxBytes = long.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, source.Length);
        int packed = source.Length - offset;
        using var input = new MemoryStream(source, offset, packed, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);

        // The gzip trailer announces the expanded size, so the output can be sized once. It is only a
        // hint: a size deflate cannot reach from this input, or past the cap, is ignored.
        long announced = packed >= 18 ? BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(source.Length - 4)) : -1;
        long limit = Math.Min(maxBytes, Array.MaxLength - offset);
        using var output = new MemoryStream(announced >= 0 && announced <= packed * 1032L && announced <= limit
            ? (int)(offset + announced) : Math.Max(256, (int)Math.Min(limit, packed * 4L)));
        output.Write(source, 0, offset);
        byte[] buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer)) > 0)
        {
            if (output.Length - offset + read > limit)
                throw new InvalidDataException($"gzip data expands past the limit of {limit} bytes");
            output.Write(buffer, 0, read);
        }
        byte[] result = output.ToArray();
        CheckTrailer(source, offset, result);
        return result;
    }

    // The reader stops quietly where truncated data ends, so the last member's trailer is checked here:
    // its size and CRC-32 must describe the end of what was expanded.
    private static void CheckTrailer(byte[] source, int offset, byte[] result)
    {
        if (source.Length - offset < 18)
            throw new InvalidDataException("gzip data is cut short: no room for its header and trailer");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(source.Length - 8));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(source.Length - 4));
        // An array is shorter than 4 GiB, so the trailer's size (modulo 2^32) is the member's exact size.
        if (size > result.Length - offset)
            throw new InvalidDataException("gzip data is cut short: its trailer is missing");
        if (System.IO.Hashing.Crc32.HashToUInt32(result.AsSpan(result.Length - (int)size)) != crc)
            throw new InvalidDataException("gzip data is cut short or corrupt: its trailer does not match");
    }
}
