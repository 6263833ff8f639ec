using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Tamo.Framework;

/// <summary>
/// The patch library's binary delta: the new file as copies of ranges of the old file and inserted
/// bytes, gzip-compressed, with the SHA-256 of both files so a patch is applied only to the file it
/// was made from and its result is checked. Layout: "ZQP1", old digest, new digest, new length, gzip(ops);
/// an op is 0 + offset + length (copy from old) or 1 + length + bytes (insert).
/// </summary>
public static class ZqDelta
{
    private static readonly byte[] Magic = "ZQP1"u8.ToArray();
    private const int Block = 32;
    private const int HeaderLength = 4 + 32 + 32 + 8;

    public static byte[] Create(byte[] oldBytes, byte[] newBytes)
    {
        var index = new Dictionary<ulong, int>();
        for (int i = 0; i + Block <= oldBytes.Length; i += Block)
            index.TryAdd(Hash(oldBytes.AsSpan(i, Block)), i);

        using var ops = new MemoryStream();
        using (var gz = new GZipStream(ops, CompressionLevel.Optimal, leaveOpen: true))
        {
            int literalStart = 0, pos = 0;
            while (pos + Block <= newBytes.Length)
            {
                if (index.TryGetValue(Hash(newBytes.AsSpan(pos, Block)), out int at) &&
                    oldBytes.AsSpan(at, Block).SequenceEqual(newBytes.AsSpan(pos, Block)))
                {
                    // Grow the match backwards into pending literals and forwards as far as it goes.
                    int back = 0;
                    while (at - back > 0 && pos - back > literalStart && oldBytes[at - back - 1] == newBytes[pos - back - 1]) back++;
                    int start = at - back, newStart = pos - back, length = Block + back;
                    while (start + length < oldBytes.Length && newStart + length < newBytes.Length && oldBytes[start + length] == newBytes[newStart + length]) length++;
                    WriteInsert(gz, newBytes.AsSpan(literalStart, newStart - literalStart));
                    WriteCopy(gz, start, length);
                    pos = literalStart = newStart + length;
                }
                else pos++;
            }
            WriteInsert(gz, newBytes.AsSpan(literalStart));
        }

        var result = new byte[HeaderLength + ops.Length];
        Magic.CopyTo(result, 0);
        SHA256.HashData(oldBytes, result.AsSpan(4, 32));
        SHA256.HashData(newBytes, result.AsSpan(36, 32));
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(68, 8), newBytes.Length);
        ops.GetBuffer().AsSpan(0, (int)ops.Length).CopyTo(result.AsSpan(HeaderLength));
        return result;
    }

    /// <summary>The new file's bytes; throws <see cref="InvalidDataException"/> for a damaged patch or a wrong old file.</summary>
    public static byte[] Apply(byte[] oldBytes, byte[] patch)
    {
        if (patch.Length < HeaderLength || !patch.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a patch file");
        if (!SHA256.HashData(oldBytes).AsSpan().SequenceEqual(patch.AsSpan(4, 32))) throw new InvalidDataException("the patch was made for another old file");
        long newLength = BinaryPrimitives.ReadInt64LittleEndian(patch.AsSpan(68, 8));
        if (newLength < 0 || newLength > Array.MaxLength) throw new InvalidDataException("bad new file length");
        var result = new byte[newLength];
        int written = 0;
        using var gz = new GZipStream(new MemoryStream(patch, HeaderLength, patch.Length - HeaderLength), CompressionMode.Decompress);
        var reader = new BinaryReader(gz);
        try
        {
            int op;
            while ((op = gz.ReadByte()) >= 0)
            {
                if (op == 0)
                {
                    long offset = reader.ReadInt64();
                    int length = reader.ReadInt32();
                    if (offset < 0 || length < 0 || offset + length > oldBytes.Length || written + length > newLength) throw new InvalidDataException("copy outside the files");
                    Array.Copy(oldBytes, offset, result, written, length);
                    written += length;
                }
                else if (op == 1)
                {
                    int length = reader.ReadInt32();
                    if (length < 0 || written + length > newLength) throw new InvalidDataException("insert outside the new file");
                    gz.ReadExactly(result, written, length);
                    written += length;
                }
                else throw new InvalidDataException($"bad patch operation {op}");
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the patch is cut short");
        }
        if (written != newLength || !SHA256.HashData(result).AsSpan().SequenceEqual(patch.AsSpan(36, 32)))
            throw new InvalidDataException("the patched file does not match the patch's digest");
        return result;
    }

    private static void WriteCopy(Stream s, long offset, int length)
    {
        Span<byte> b = stackalloc byte[13];
        b[0] = 0;
        BinaryPrimitives.WriteInt64LittleEndian(b[1..], offset);
        BinaryPrimitives.WriteInt32LittleEndian(b[9..], length);
        s.Write(b);
    }

    private static void WriteInsert(Stream s, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return;
        Span<byte> b = stackalloc byte[5];
        b[0] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], bytes.Length);
        s.Write(b);
        s.Write(bytes);
    }

    private static ulong Hash(ReadOnlySpan<byte> block)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte x in block) h = (h ^ x) * 1099511628211UL;
        return h;
    }
}
