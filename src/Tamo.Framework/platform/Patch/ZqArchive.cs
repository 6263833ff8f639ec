/*
 * Wraps an opened zip for name lookup, partial reads and step-by-step extraction. The handles
 * given out by Find are positions in _files, the entry list without directories, and Length and
 * ReadRange take the same handles. Extraction keeps its place in _next: a caller repeats
 * ExtractNext until Done is true or an error text comes back. The object owns the ZipArchive it is
 * given and closes it in Dispose.
 */
using System.IO.Compression;

namespace Tamo.Framework;

/// <summary>An open zip archive of the patch library: lookups by name, ranged reads, and extraction in batches that stays inside its folder.</summary>
internal sealed class ZqArchive(ZipArchive zip, string destDir, bool preloadMap) : IDisposable
{
    private readonly List<ZipArchiveEntry> _files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToList();
    /// <summary>
    /// Null unless preloading was asked for; Find then scans the list instead.
    /// </summary>
    private readonly Dictionary<string, int>? _map = preloadMap ? BuildMap(zip) : null;
    private int _next;

    /// <summary>
    /// The number of entries one ExtractNext call handles at most; with 0 or less it extracts
    /// nothing and Done does not advance.
    /// </summary>
    public int Batch = 1;

    public bool Done => _next >= _files.Count;

    public int Find(string name, bool caseSensitive)
    {
        // The map is built with ordinal keys, so it can answer case-sensitive lookups alone. Both
        // ways give -1 for an unknown name and the first entry for a duplicate one.
        if (caseSensitive && _map != null) return _map.GetValueOrDefault(name, -1);
        var comparison = caseSensitive ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return _files.FindIndex(e => string.Equals(e.FullName, name, comparison));
    }

    public long Length(int index) => _files[index].Length;

    public byte[]? Read(string name, bool caseSensitive, out string? error)
    {
        int index = Find(name, caseSensitive);
        if (index < 0) { error = $"no entry {name}"; return null; }
        return ReadRange(index, 0, (int)Math.Min(int.MaxValue, _files[index].Length), out error);
    }

    public byte[]? ReadRange(int index, long start, int size, out string? error)
    {
        error = null;
        if (index < 0 || index >= _files.Count) { error = "bad entry handle"; return null; }
        ZipArchiveEntry entry = _files[index];
        if (start < 0 || size < 0 || start > entry.Length) { error = "range outside the entry"; return null; }
        // Cuts the range at the entry's end: start 90 and size 50 in a 100-byte entry give 10
        // bytes. A start equal to the length passes the check above and gives an empty array.
        int n = (int)Math.Min(size, entry.Length - start);
        try
        {
            using Stream s = entry.Open();
            // The entry stream is read forward from its beginning, so the bytes before start are
            // read and thrown away. For start 200000 the buffer is 81920 bytes and the reads ask
            // for at most 81920, 81920 and 36160 if each is filled.
            var skip = new byte[Math.Min(81920, Math.Max(1, start))];
            for (long left = start; left > 0;)
            {
                int r = s.Read(skip, 0, (int)Math.Min(skip.Length, left));
                if (r <= 0) { error = "entry ends early"; return null; }
                left -= r;
            }
            var result = new byte[n];
            s.ReadExactly(result);
            return result;
        }
        catch (InvalidDataException e)
        {
            error = $"entry {entry.FullName} is damaged: {e.Message}";
            return null;
        }
    }

    /// <summary>Extracts the next batch; an error text on failure. Entry names that leave the folder are refused.</summary>
    public string? ExtractNext(EVENT_PROGRESS_FUNC? progress)
    {
        // The closing separator matters for the prefix test below: without it, "/data/out" would
        // also match "/data/outside/x". An empty destDir means the current directory.
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destDir.Length > 0 ? destDir : ".")) + Path.DirectorySeparatorChar;
        for (int i = 0; i < Batch && !Done; i++)
        {
            ZipArchiveEntry entry = _files[_next];
            string target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            // The guard hands back the path through target, so the steps below use its result and
            // not the combined path.
            if (!target.StartsWith(root, StringComparison.Ordinal) || !LocalPathGuard.TryWritePath(target, "zq_unzip_next", out target))
                return $"entry {entry.FullName} would be written outside {root}";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return $"entry {entry.FullName}: {e.Message}";
            }
            // Advanced after a successful extraction, so a failed entry is tried again by the next
            // call. Progress therefore reports the count done, starting at 1.
            _next++;
            progress?.Invoke(_next, _files.Count, entry.FullName);
        }
        return null;
    }

    public void Dispose() => zip.Dispose();

    private static Dictionary<string, int> BuildMap(ZipArchive zip)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        // The argument i++ is evaluated even when TryAdd refuses a duplicate, which keeps the
        // numbers in step with _files: for a, a, b the map holds a = 0 and b = 2. The directory
        // filter must stay the same as the one for _files.
        foreach (ZipArchiveEntry e in zip.Entries.Where(e => !e.FullName.EndsWith('/'))) map.TryAdd(e.FullName, i++);
        return map;
    }
}
