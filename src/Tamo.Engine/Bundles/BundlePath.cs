namespace Tamo.Engine;

/// <summary>
/// Maps a bundle location to a file. The app's package form "jar:file://{DataPath}!assets/{rest}" names
/// {rest} inside the read-only asset folder; "file://" prefixes are dropped; other paths are files already.
/// </summary>
public static class BundlePath
{
    public const string PackagePrefix = "jar:file://";
    public const string PackageAssets = "!assets/";

    public static string ToFile(string path)
    {
        if (path.StartsWith(PackagePrefix, StringComparison.Ordinal))
        {
            int mark = path.IndexOf(PackageAssets, StringComparison.Ordinal);
            if (mark < 0)
                throw new IOException($"package path '{path}' has no '{PackageAssets}' part");
            string rest = path[(mark + PackageAssets.Length)..];
            if (rest.Replace('\\', '/').Split('/').Any(s => s == ".."))
                throw new IOException($"package path '{path}' leaves the asset folder");
            return Path.Combine(Folders.ReadOnlyAssets, rest);
        }
        if (path.StartsWith("file://", StringComparison.Ordinal))
            return new Uri(path).LocalPath;
        return path;
    }
}
