/*
 * Collects named byte arrays in memory and serializes them as one archive. Add checks each entry
 * as it comes in, and WriteTo relies on those checks when it narrows lengths to the table's field
 * sizes. WriteTo builds the whole table first, since the header in front of it carries its length
 * and checksum; output is therefore written strictly forward and needs no seeking. ToArray runs
 * the same path into a memory stream.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tamo.Engine;

/// <summary>Builds a bundle archive from named entries; used by the content tool and by tests.</summary>
public sealed class BundleArchiveWriter
{
    /// <summary>
    /// Keeps the callers' arrays, not copies, so changes made to one after Add end up in the
    /// archive.
    /// </summary>
    private readonly List<(string Name, BundleEntryType Type, byte[] Data)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>Entries added so far.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds an entry; a name that is empty, too long or already added is refused.</summary>
    public void Add(string name, BundleEntryType type, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        // The limit counts encoded bytes, not characters: "é" takes 2.
        int nameBytes = Encoding.UTF8.GetByteCount(name);
        if (nameBytes == 0 || nameBytes > BundleArchiveFormat.MaxNameBytes)
            throw new ArgumentException($"asset name must be 1..{BundleArchiveFormat.MaxNameBytes} bytes: '{name}'", nameof(name));
        if (_entries.Count >= BundleArchiveFormat.MaxEntryCount)
            throw new InvalidOperationException($"a bundle holds at most {BundleArchiveFormat.MaxEntryCount} assets");
        // Comes after the other checks because it records the name; a refused entry leaves no
        // trace.
        if (!_names.Add(name))
            throw new ArgumentException($"asset '{name}' is already in the bundle", nameof(name));
        _entries.Add((name, type, data));
    }

    /// <summary>The archive's bytes.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the archive: header, table, then every entry's bytes in the order added.</summary>
    public void WriteTo(Stream output)
    {
        var table = new MemoryStream();
        var scratch = new byte[8];
        long offset = 0;
        foreach (var (name, type, data) in _entries)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            // The cast cannot truncate, as Add caps names at 1024 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)nameBytes.Length);
            table.Write(scratch, 0, 2);
            table.Write(nameBytes);
            table.WriteByte((byte)type);
            // Offsets are running sums: data of 10, 0 and 5 bytes gets offsets 0, 10 and 10.
            BinaryPrimitives.WriteInt64LittleEndian(scratch, offset);
            table.Write(scratch, 0, 8);
            BinaryPrimitives.WriteInt32LittleEndian(scratch, data.Length);
            table.Write(scratch, 0, 4);
            BinaryPrimitives.WriteUInt32LittleEndian(scratch, Crc32.Compute(data));
            table.Write(scratch, 0, 4);
            offset += data.Length;
        }
        byte[] tableBytes = table.ToArray();

        // Bytes 6 and 7, the reserved field, stay zero from allocation.
        var header = new byte[BundleArchiveFormat.HeaderSize];
        BundleArchiveFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), BundleArchiveFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), _entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), Crc32.Compute(tableBytes));
        output.Write(header);
        output.Write(tableBytes);
        // Must follow the table loop's order, or the stored offsets would point at other entries'
        // bytes.
        foreach (var entry in _entries)
            output.Write(entry.Data);
    }
}
