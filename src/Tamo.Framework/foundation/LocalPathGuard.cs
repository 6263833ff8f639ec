using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Every public member that takes a local path or a file:// address is script API, and scripts come from
/// downloads. Each such path resolves here to a full path inside the writable folder (reads may also use
/// the read-only asset folder); anything else (an absolute path elsewhere, ".." steps out, a symbolic link
/// that leads out, another machine's file:// address) is logged and refused, and the member gives its
/// failure result. A relative path is taken inside the writable folder. Not script API itself.
/// </summary>
internal static class LocalPathGuard
{
    private const int MaxLinkHops = 40;

    /// <summary>A path to write, create or delete: inside the writable folder only.</summary>
    public static bool TryWritePath(string? path, string member, out string fullPath) =>
        TryResolve(path, member, false, out fullPath);

    /// <summary>A path to read: inside the writable folder or the read-only asset folder.</summary>
    public static bool TryReadPath(string? path, string member, out string fullPath) =>
        TryResolve(path, member, true, out fullPath);

    /// <summary>
    /// An address to read from: an http(s) address as it stands; a local path or a file:// address as the
    /// file:// address of the guarded path (a query after a plain path stays a query).
    /// </summary>
    public static bool TryReadAddress(string? address, string member, out string url)
    {
        url = "";
        if (string.IsNullOrEmpty(address))
            return Refuse(address, member, "no path");
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            url = address;
            return true;
        }
        string path = address, query = "";
        if (!IsFileAddress(address))
        {
            int mark = address.IndexOf('?');
            if (mark >= 0)
                (path, query) = (address[..mark], address[mark..]);
        }
        if (!TryReadPath(path, member, out string full))
            return false;
        url = new Uri(full).AbsoluteUri + query;
        return true;
    }

    private static bool TryResolve(string? path, string member, bool read, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path))
            return Refuse(path, member, "no path");
        if (path.Contains('\0'))
            return Refuse(path, member, "a NUL in the path");
        string local = path;
        if (path.StartsWith(BundlePath.PackagePrefix, StringComparison.Ordinal))
        {
            try { local = BundlePath.ToFile(path); }
            catch (IOException e) { return Refuse(path, member, e.Message); }
        }
        else if (IsFileAddress(path))
        {
            if (!Uri.TryCreate(path, UriKind.Absolute, out Uri? uri) || !uri.IsFile || uri.IsUnc || uri.Host.Length > 0)
                return Refuse(path, member, "not a file of this machine");
            local = uri.LocalPath;
        }
        else if (path.Contains("://", StringComparison.Ordinal))
            return Refuse(path, member, "not a local path");

        string full;
        try { full = Path.GetFullPath(local, Folders.Writable); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Refuse(path, member, e.Message); }

        string? real = RealPath(full);
        if (real == null)
            return Refuse(path, member, "a loop of symbolic links");
        bool inside = Within(full, real, Folders.Writable) || (read && Within(full, real, Folders.ReadOnlyAssets));
        if (!inside)
            return Refuse(path, member, "outside the game's folders");
        fullPath = full;
        return true;
    }

    private static bool IsFileAddress(string path) => path.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    // Both the path as written (without ".." steps) and the path its links lead to must stay in the folder.
    private static bool Within(string full, string real, string folder)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string? realRoot = RealPath(root);
        return realRoot != null && IsUnder(full, root) && IsUnder(real, realRoot);
    }

    private static bool IsUnder(string path, string root) =>
        path.Equals(root, StringComparison.Ordinal)
        || (path.StartsWith(root, StringComparison.Ordinal) && (path.Length > root.Length && (path[root.Length] == Path.DirectorySeparatorChar || root.EndsWith(Path.DirectorySeparatorChar))));

    /// <summary>The path with every symbolic link along it followed; parts that do not exist yet stay as written. Null on a link loop.</summary>
    private static string? RealPath(string full)
    {
        string root = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int hops = 0;
        bool exists = true;
        while (pending.TryPop(out string? part))
        {
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = exists ? LinkTarget(next) : null;
            if (target == null)
            {
                exists = exists && (File.Exists(next) || Directory.Exists(next));
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
                return null;
            foreach (string piece in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(piece);
            if (Path.IsPathRooted(target))
                current = Path.GetPathRoot(target) ?? root;
        }
        return current;
    }

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool Refuse(string? path, string member, string why)
    {
        GameDebug.LogError?.Invoke($"{member}: refused the path \"{path}\": {why}");
        return false;
    }
}
