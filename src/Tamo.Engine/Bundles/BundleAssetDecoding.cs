namespace Tamo.Engine;

/// <summary>Turns an entry's checked bytes into an asset of the engine's types, by the entry's kind.</summary>
internal static class BundleAssetDecoding
{
    public static object Decode(Bundle bundle, in BundleArchiveEntry entry, ReadOnlyMemory<byte> bytes) => entry.Type switch
    {
        BundleEntryType.Binary => bytes.ToArray(),
        _ => throw new NotSupportedException($"no decoder for {entry.Type} assets"),
    };
}
