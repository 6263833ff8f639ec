namespace Tamo.Engine;

/// <summary>One row of a bundle archive's table of contents.</summary>
/// <param name="Name">Full asset name, e.g. "assets/bundle/ui/login.tmpl".</param>
/// <param name="Type">What the entry holds; decides how its bytes are decoded.</param>
/// <param name="Offset">Start of the entry's bytes, counted from the start of the data block.</param>
/// <param name="Size">Length of the entry's bytes.</param>
/// <param name="Checksum">CRC-32 of the entry's bytes, checked when the entry is first decoded.</param>
public readonly record struct BundleArchiveEntry(string Name, BundleEntryType Type, long Offset, int Size, uint Checksum);
