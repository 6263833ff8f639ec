namespace Tamo.Engine;

/// <summary>
/// Layout of a bundle archive (".ab"), all integers little-endian:
/// header = magic "TMAB", u16 version, u16 reserved (0), i32 entry count, i32 table length, u32 table checksum;
/// table = per entry: u16 name length, UTF-8 name, u8 type, i64 offset, i32 size, u32 checksum;
/// then the data block holding the entries' bytes.
/// Checksums are CRC-32. Every length is bounded before it is used, so a damaged file cannot make the
/// reader allocate or seek past what the file holds.
/// </summary>
public static class BundleArchiveFormat
{
    /// <summary>The four bytes every archive starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "TMAB"u8;
    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;
    /// <summary>Bytes of the fixed header.</summary>
    public const int HeaderSize = 20;
    /// <summary>Most entries one archive may hold.</summary>
    public const int MaxEntryCount = 65536;
    /// <summary>Longest entry name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;
    /// <summary>Largest bundle file that is read: a file is read whole, so this bounds the memory one load takes.</summary>
    public const long MaxFileBytes = 1L << 30;
}
