/*
 * Packs and unpacks gzip data that sits behind an uncompressed prefix. The prefix length is not
 * stored in the result, so unpacking needs the same offset as packing. Text passes through UTF-8
 * on its way to CompressBytes and back; DeCompressToBytes wraps Expand and turns its exceptions
 * into a logged null.
 */
using System.IO.Compression;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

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
        // Closing the gzip stream writes its last block and trailer, so this must end before
        // ToArray reads the output.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(source, offset, source.Length - offset);
        return output.ToArray();
    }

    /// <summary>
    /// Takes the text itself, not a path; offset counts UTF-8 bytes, not characters.
    /// </summary>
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
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>
    /// Null input, failed decoding and an empty result all give "", and a raw prefix is decoded as
    /// part of the text.
    /// </summary>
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
        using var input = new MemoryStream(source, offset, source.Length - offset, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        // The capacity is only a first guess, four times the packed size: 100 bytes reserve 400,
        // and the stream grows if needed.
        using var output = new MemoryStream(Math.Max(256, (source.Length - offset) * 4));
        output.Write(source, 0, offset);
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
