using System.Text;

namespace Tamo.Content;

/// <summary>
/// Writes the server's lists for the content tool: the binary version list, the binary
/// asset-to-bundle table and the text preload list, with the same row writers the client reads
/// with. Input the client could not read back unchanged is refused with ArgumentException before
/// anything is written.
/// </summary>
public static class VersionListWriter
{
    public static void WriteVersionList(string path, IReadOnlyList<VersionListBundle> bundles)
    {
        Check(bundles);
        using var stream = new GameMemoryStream();
        stream.WriteInt(bundles.Count, false);
        foreach (VersionListBundle bundle in bundles)
            CAssetSequence.WriteVersionByte(stream, bundle.ToVersionData());
        new CVersionFile().SaveMemoryStream(path, stream);
    }

    public static void WriteAssetDepend(string path, IReadOnlyList<VersionListBundle> bundles)
    {
        Check(bundles);
        using var stream = new GameMemoryStream();
        stream.WriteInt(bundles.Sum(b => b.Assets.Length), false);
        foreach (VersionListBundle bundle in bundles)
            CAssetSequence.WriteAssetByte(stream, bundle.Assets, bundle.Name);
        new CVersionFile().SaveMemoryStream(path, stream);
    }

    /// <summary>The preload list: bundle names separated by "\n", read by the client exactly as written.</summary>
    public static void WritePreload(string path, IReadOnlyList<string> bundleNames)
    {
        foreach (string name in bundleNames)
            CheckBundleName(name);
        File.WriteAllText(path, string.Join("\n", bundleNames), new UTF8Encoding(false));
    }

    private static void Check(IReadOnlyList<VersionListBundle> bundles)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var assets = new HashSet<string>(StringComparer.Ordinal);
        foreach (VersionListBundle bundle in bundles)
        {
            CheckBundleName(bundle.Name);
            if (!names.Add(bundle.Name))
                throw new ArgumentException($"bundle {bundle.Name} is listed twice");
            // The digest is part of the bundle's file name and a field of the local list's line.
            if (bundle.MD5.Length == 0 || bundle.MD5.IndexOfAny(['/', '_', ';', '\n', '\r']) >= 0
                || !BundlePathGuard.IsSafeFileName(bundle.Name, bundle.MD5, "ab"))
                throw new ArgumentException($"bundle {bundle.Name} has an unusable MD5 text \"{bundle.MD5}\"");
            if (bundle.Size < 0 || bundle.Size > uint.MaxValue)
                throw new ArgumentException($"bundle {bundle.Name} has a size the local list cannot hold: {bundle.Size}");
            foreach (string dependency in bundle.Dependencies)
                CheckAssetName(bundle.Name, dependency);
            foreach (string asset in bundle.Assets)
            {
                CheckAssetName(bundle.Name, asset);
                if (asset.Length == 0)
                    throw new ArgumentException($"bundle {bundle.Name} lists an empty asset name");
                if (!assets.Add(asset))
                    throw new ArgumentException($"asset {asset} is listed in two bundles");
            }
        }
    }

    private static void CheckBundleName(string name)
    {
        if (!BundlePathGuard.IsSafeBundleName(name) || name.IndexOfAny([';', ',', '\n', '\r']) >= 0)
            throw new ArgumentException($"bundle name \"{name}\" cannot be stored in the lists");
    }

    // The local list joins dependencies with "," and fields with ";".
    private static void CheckAssetName(string bundle, string asset)
    {
        if (asset.IndexOfAny([';', ',', '\n', '\r']) >= 0)
            throw new ArgumentException($"bundle {bundle}: asset name \"{asset}\" cannot be stored in the lists");
    }
}
