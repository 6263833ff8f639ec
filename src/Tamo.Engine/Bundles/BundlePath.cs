namespace Tamo.Engine;

/// <summary>
/// Maps a bundle location to a file. The app's package form "jar:file://{DataPath}!assets/{rest}" names
/// {rest} inside the read-only asset folder; "file://" prefixes are dropped; other paths are files already.
/// </summary>
public static class BundlePath
{
    /// <summary>How an address into the app package starts: "jar:file://{DataPath}!assets/{rest}".</summary>
    public const string PackagePrefix = "jar:file://";
    /// <summary>What separates the package from the path inside its asset folder.</summary>
    public const string PackageAssets = "!assets/";

    /// <summary>The file a bundle address names: a plain path, "file://…", or a package address mapped into the read-only asset folder.</summary>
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
