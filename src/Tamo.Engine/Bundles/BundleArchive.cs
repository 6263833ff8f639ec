/*
 * Splits a byte array into a header, a table of contents and a data area, and serves entries out
 * of that one array. Parse is the only way to get an instance: it checks header, table checksum
 * and each table record in that order, throwing at the first failure. Lookup by name then yields
 * an entry, which Read turns into a verified slice of the array. Nothing changes after
 * construction, so lookups and reads need no order among themselves.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tamo.Engine;

/// <summary>
/// A parsed bundle archive held in memory. Parsing checks the header, the table and every bound;
/// an entry's bytes are checked against their checksum when the entry is read.
/// </summary>
public sealed class BundleArchive
{
    /// <summary>
    /// The caller's array, kept and not copied: a later write to it changes what Read sees.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _dataStart;
    private readonly Dictionary<string, BundleArchiveEntry> _byName;

    /// <summary>The table of contents, in archive order.</summary>
    public IReadOnlyList<BundleArchiveEntry> Entries { get; }

    private BundleArchive(byte[] data, int dataStart, List<BundleArchiveEntry> entries)
    {
        _data = data;
        _dataStart = dataStart;
        Entries = entries;
        _byName = new Dictionary<string, BundleArchiveEntry>(entries.Count, StringComparer.Ordinal);
        // Parse has already refused duplicate names, so no entry overwrites another here.
        foreach (var e in entries)
            _byName[e.Name] = e;
    }

    /// <summary>Parses the archive; throws <see cref="BundleFormatException"/> when it is not a sound archive.</summary>
    public static BundleArchive Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < BundleArchiveFormat.HeaderSize)
            throw new BundleFormatException($"file too short for a bundle header ({data.Length} bytes)");
        var span = data.AsSpan();
        if (!span[..4].SequenceEqual(BundleArchiveFormat.Magic))
            throw new BundleFormatException("not a bundle archive (bad magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != BundleArchiveFormat.Version)
            throw new BundleFormatException($"unsupported bundle version {version}");
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        uint tableChecksum = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        // Checked before count sizes the list below, where a negative capacity would throw a
        // different exception and a huge one would reserve memory up front.
        if (count < 0 || count > BundleArchiveFormat.MaxEntryCount)
            throw new BundleFormatException($"entry count {count} out of range");
        if (tableLength < 0 || tableLength > data.Length - BundleArchiveFormat.HeaderSize)
            throw new BundleFormatException($"table length {tableLength} exceeds the file ({data.Length} bytes)");
        var table = span.Slice(BundleArchiveFormat.HeaderSize, tableLength);
        if (Crc32.Compute(table) != tableChecksum)
            throw new BundleFormatException("table of contents checksum mismatch");

        // Entry offsets count from here, not from the start of the file, so offset 0 is the first
        // byte after the table.
        int dataStart = BundleArchiveFormat.HeaderSize + tableLength;
        long dataLength = data.Length - dataStart;
        var entries = new List<BundleArchiveEntry>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            Need(table, pos, 2, i);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
            pos += 2;
            if (nameLength == 0 || nameLength > BundleArchiveFormat.MaxNameBytes)
                throw new BundleFormatException($"entry {i}: name length {nameLength} out of range");
            // The 17 bytes after the name are type 1, offset 8, size 4 and checksum 4, so this one
            // check covers the reads down to the checksum. A 5-byte name makes a record of 2 + 5 +
            // 17 = 24 bytes.
            Need(table, pos, nameLength + 17, i);
            string name = Encoding.UTF8.GetString(table.Slice(pos, nameLength));
            pos += nameLength;
            byte type = table[pos++];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table[pos..]);
            pos += 8;
            int size = BinaryPrimitives.ReadInt32LittleEndian(table[pos..]);
            pos += 4;
            uint checksum = BinaryPrimitives.ReadUInt32LittleEndian(table[pos..]);
            pos += 4;
            if (!Enum.IsDefined((BundleEntryType)type))
                throw new BundleFormatException($"entry '{name}': unknown type {type}");
            // Subtracting avoids the overflow that offset + size could hit. With 100 data bytes,
            // offset 90 and size 20 fail because 20 > 10, while offset 100 with size 0 passes as
            // an empty entry.
            if (offset < 0 || size < 0 || offset > dataLength || size > dataLength - offset)
                throw new BundleFormatException($"entry '{name}': bytes {offset}+{size} lie outside the file (truncated?)");
            if (!names.Add(name))
                throw new BundleFormatException($"entry '{name}' appears twice");
            entries.Add(new BundleArchiveEntry(name, (BundleEntryType)type, offset, size, checksum));
        }
        // Catches a count smaller than the number of records in the table.
        if (pos != tableLength)
            throw new BundleFormatException($"table has {tableLength - pos} unexpected trailing bytes");
        return new BundleArchive(data, dataStart, entries);
    }

    private static void Need(ReadOnlySpan<byte> table, int pos, int count, int index)
    {
        if (table.Length - pos < count)
            throw new BundleFormatException($"entry {index}: table ends early");
    }

    /// <summary>Finds an entry by its full asset name.</summary>
    public bool TryGetEntry(string name, out BundleArchiveEntry entry) => _byName.TryGetValue(name, out entry);

    /// <summary>The entry's bytes after their checksum is verified.</summary>
    public ReadOnlyMemory<byte> Read(in BundleArchiveEntry entry)
    {
        // The cast loses nothing for this archive's entries, since Parse bounded their offsets by
        // an array length. The result is a view into the shared array, and the checksum is
        // computed again on each call.
        var bytes = new ReadOnlyMemory<byte>(_data, _dataStart + (int)entry.Offset, entry.Size);
        if (Crc32.Compute(bytes.Span) != entry.Checksum)
            throw new BundleFormatException($"entry '{entry.Name}': checksum mismatch");
        return bytes;
    }
}
