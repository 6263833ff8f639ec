/*
 * Checks the archive format from both ends: BundleArchiveWriter builds bytes in memory, and
 * BundleArchive.Parse reads them back or refuses them with BundleFormatException. The damage tests
 * patch fixed places in the header: version at 4, entry count at 8, table length at 12 and table
 * checksum at 16. The entry table starts at HeaderSize and the entries' bytes come after it. Parse
 * verifies the table, while damage to an entry's own bytes shows only when that entry is read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tamo.Engine.Tests.Bundles;

public class BundleArchiveTests
{
    /// <summary>
    /// The entries cover plain text, an empty payload and a name outside ASCII. The last one must
    /// keep a payload of a few bytes, because other tests cut or flip bytes at the end of the array
    /// and expect to hit it.
    /// </summary>
    private static byte[] SampleArchive()
    {
        var w = new BundleArchiveWriter();
        w.Add("assets/bundle/lua/start/start.lua", BundleEntryType.Text, Encoding.UTF8.GetBytes("return 1"));
        w.Add("assets/bundle/image/empty", BundleEntryType.Binary, []);
        w.Add("assets/bundle/ui/登录.tmpl", BundleEntryType.Template, Encoding.UTF8.GetBytes("{\"name\":\"x\"}"));
        return w.ToArray();
    }

    [Fact]
    public void RoundTripKeepsNamesTypesAndBytesInOrder()
    {
        var archive = BundleArchive.Parse(SampleArchive());
        Assert.Equal(["assets/bundle/lua/start/start.lua", "assets/bundle/image/empty", "assets/bundle/ui/登录.tmpl"],
            archive.Entries.Select(e => e.Name));
        Assert.Equal([BundleEntryType.Text, BundleEntryType.Binary, BundleEntryType.Template], archive.Entries.Select(e => e.Type));
        Assert.True(archive.TryGetEntry("assets/bundle/ui/登录.tmpl", out var tmpl));
        Assert.Equal("{\"name\":\"x\"}", Encoding.UTF8.GetString(archive.Read(tmpl).Span));
        Assert.True(archive.TryGetEntry("assets/bundle/image/empty", out var empty));
        Assert.Equal(0, archive.Read(empty).Length);
        Assert.False(archive.TryGetEntry("assets/bundle/ui/missing.tmpl", out _));
    }

    /// <summary>
    /// A case may change the array in place, since each run gets a freshly built archive. The
    /// flipped table byte is the second letter of the first name: 's' (0x73) becomes '3' (0x33),
    /// still a readable name, so it takes the table checksum to notice it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "empty file", _ => [] },
        { "header only half there", b => b[..10] },
        { "bad magic", b => { b[0] = (byte)'X'; return b; } },
        { "future version", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9); return b; } },
        { "negative entry count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), -1); return b; } },
        { "huge entry count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), int.MaxValue); return b; } },
        { "table longer than file", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), int.MaxValue); return b; } },
        { "table byte flipped", b => { b[BundleArchiveFormat.HeaderSize + 3] ^= 0x40; return b; } },
        { "truncated in the table", b => b[..(BundleArchiveFormat.HeaderSize + 12)] },
        { "truncated in the data", b => b[..^3] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedArchiveIsRejectedWithAClearError(string damage, Func<byte[], byte[]> apply)
    {
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Parse(apply(SampleArchive())));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), damage);
    }

    [Theory]
    [InlineData(0, 0)]          // name length zero
    [InlineData(1, 1)]          // entry count above what the table holds
    [InlineData(2, 99)]         // unknown entry type
    public void InconsistentTableIsRejectedEvenWithAValidTableChecksum(int kind, int value)
    {
        var w = new BundleArchiveWriter();
        w.Add("a", BundleEntryType.Text, [1, 2, 3]);
        byte[] b = w.ToArray();
        int table = BundleArchiveFormat.HeaderSize;
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
        switch (kind)
        {
            case 0: BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(table), (ushort)value); break;
            // The table holds one entry, so a count of 2 runs past its end.
            case 1: BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), 2); break;
            // An entry starts with a two-byte name length and then the name. The name "a" takes
            // one byte, which puts the type byte at offset 3.
            case 2: b[table + 2 + 1] = (byte)value; break;
        }
        // The checksum is computed again over the changed table. Without this, Parse could refuse
        // the archive for its checksum and the checks on the table's content would go untested.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Crc32.Compute(b.AsSpan(table, tableLength)));
        Assert.Throws<BundleFormatException>(() => BundleArchive.Parse(b));
    }

    [Fact]
    public void EntryWithDamagedBytesFailsOnReadOnly()
    {
        byte[] b = SampleArchive();
        b[^2] ^= 0xFF; // inside the last entry's bytes
        // Parse accepts the archive although an entry is damaged, and the undamaged first entry
        // still reads correctly.
        var archive = BundleArchive.Parse(b);
        Assert.True(archive.TryGetEntry("assets/bundle/lua/start/start.lua", out var lua));
        Assert.Equal("return 1", Encoding.UTF8.GetString(archive.Read(lua).Span));
        Assert.True(archive.TryGetEntry("assets/bundle/ui/登录.tmpl", out var tmpl));
        Assert.Throws<BundleFormatException>(() => archive.Read(tmpl));
    }

    [Fact]
    public void WriterRefusesDuplicateAndEmptyNames()
    {
        var w = new BundleArchiveWriter();
        w.Add("a", BundleEntryType.Text, []);
        // The name alone decides what is a duplicate; a different entry type does not help.
        Assert.Throws<ArgumentException>(() => w.Add("a", BundleEntryType.Binary, []));
        Assert.Throws<ArgumentException>(() => w.Add("", BundleEntryType.Binary, []));
    }

    [Fact]
    public void ChecksumMatchesTheStandardCheckValue()
    {
        // This is the well-known check value of the CRC-32 used by zip and PNG. Another
        // polynomial, start value or bit order would give a different number.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }
}
