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

    /// <summary>Like DeCompressToBytes but lets the decoding error reach the caller.</summary>
    public static byte[] Expand(byte[] source, int offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, source.Length);
        int packed = source.Length - offset;
        using var input = new MemoryStream(source, offset, packed, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);

        // The gzip trailer announces the expanded size, so the output can be sized once. It is only a
        // hint: a size deflate cannot reach from this input is ignored, and the stream decides the end.
        long announced = packed >= 18 ? BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(source.Length - 4)) : -1;
        if (announced < 0 || announced > packed * 1032L || offset + announced > Array.MaxLength)
            return ExpandGrowing(source, offset, gzip);
        byte[] result = new byte[offset + announced];
        Array.Copy(source, result, offset);
        int filled = offset + gzip.ReadAtLeast(result.AsSpan(offset), result.Length - offset, throwOnEndOfStream: false);
        if (filled < result.Length)
            return result[..filled];
        Span<byte> probe = stackalloc byte[1];
        if (gzip.Read(probe) == 0)
            return result;
        // More than announced (several gzip members): carry on with a growing buffer.
        using var output = new MemoryStream(result.Length * 2);
        output.Write(result);
        output.Write(probe);
        gzip.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] ExpandGrowing(byte[] source, int offset, GZipStream gzip)
    {
        using var output = new MemoryStream(Math.Max(256, (source.Length - offset) * 4));
        output.Write(source, 0, offset);
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
