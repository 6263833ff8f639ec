namespace Tamo.Content;

/// <summary>
/// Bundle names and digests come from the server's lists and become file names under the bundle
/// folder. Every path or address built from them goes through here, so a name that would leave the
/// folder (a ".." step, a rooted path, a drive or scheme colon, a backslash, a NUL) never reaches a
/// write, rename or delete: it is logged and the bundle is skipped.
/// </summary>
public static class BundlePathGuard
{
    public static bool IsSafeBundleName(string? name) => IsSafeRelative(name);

    public static bool IsSafeFileName(string bundleName, string md5, string endName) =>
        IsSafeRelative(bundleName) && IsSafeRelative(FileName(bundleName, md5, endName));

    /// <summary>
    /// The bundle's file name "{name}_{md5}.{end}" relative to the bundle folder, or false after an
    /// error line when the name or digest is unsafe.
    /// </summary>
    public static bool TryGetFileName(string bundleName, string md5, string endName, out string fileName)
    {
        fileName = FileName(bundleName, md5, endName);
        if (IsSafeRelative(bundleName) && IsSafeRelative(fileName))
            return true;
        GameDebug.LogError?.Invoke($"unsafe bundle name \"{LogText.Prefix(bundleName)}\" (md5 \"{LogText.Prefix(md5)}\"): bundle skipped");
        fileName = "";
        return false;
    }

    private static string FileName(string bundleName, string md5, string endName) =>
        string.Format("{0}_{1}.{2}", bundleName, md5, endName);

    private static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        if (path.AsSpan().IndexOfAny('\0', '\\', ':') >= 0 || path[0] == '/' || Path.IsPathRooted(path))
            return false;
        foreach (Range segment in path.AsSpan().Split('/'))
        {
            if (path.AsSpan()[segment].SequenceEqual(".."))
                return false;
        }
        return true;
    }
}
