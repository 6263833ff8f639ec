namespace Tamo.Content;

/// <summary>
/// Names and whole-file readers of the lists: the server's gzip binary version list and asset table,
/// and the client's local text version list. The binary readers take what a server sent, so broken
/// input throws InvalidDataException with the reason and never sizes anything from an unchecked count.
/// </summary>
public class CVersionFile
{
    public static string BundleFolder = "AssetBundle";

    /// <summary>The default of <see cref="MaxListBytes"/>: 32 MiB.</summary>
    public const long DefaultMaxListBytes = 32L << 20;

    /// <summary>The most a list may hold, expanded; a larger one is refused with InvalidDataException. The client sets it from its settings.</summary>
    public static long MaxListBytes { get; internal set; } = DefaultMaxListBytes;

    private string _strVersionFileName = "AssetVersion.byte";
    private string _strAssetDependFileName = "AssetDepend.byte";
    private readonly string _strPreloadFileName = "preload.byte";

    public string VersionFileName
    {
        get => _strVersionFileName;
        set => _strVersionFileName = value;
    }

    public string AssetDependFileName
    {
        get => _strAssetDependFileName;
        set => _strAssetDependFileName = value;
    }

    public string PreloadFileName => _strPreloadFileName;

    public Dictionary<string, FileVersionData> ReadVersion(byte[] bytes)
    {
        using var stream = new WebStream(Expand(bytes, "version list"));
        int count = ReadRowCount(stream, CAssetSequence.MinVersionRowBytes, "version list");
        var map = new Dictionary<string, FileVersionData>(count);
        for (int i = 0; i < count; i++)
        {
            FileVersionData row = CAssetSequence.ReadVersionByte(stream);
            if (!map.TryAdd(row.BundleName, row))
                GameDebug.LogError?.Invoke($"version list names bundle {LogText.Prefix(row.BundleName)} twice; the first row is kept");
        }
        return map;
    }

    public Dictionary<string, FileVersionData> ReadVersion(string path) => ReadVersion(File.ReadAllBytes(path));

    public Dictionary<string, AssetData> ReadAssetDepend(byte[] bytes)
    {
        using var stream = new WebStream(Expand(bytes, "asset table"));
        int count = ReadRowCount(stream, CAssetSequence.MinDependRowBytes, "asset table");
        var map = new Dictionary<string, AssetData>(count);
        for (int i = 0; i < count; i++)
            CAssetSequence.ReadAssetByte(stream, map);
        return map;
    }

    public Dictionary<string, AssetData> ReadAssetDepend(string path) => ReadAssetDepend(File.ReadAllBytes(path));

    /// <summary>
    /// The local list is a journal: a later line for a bundle replaces an earlier one. A last line without
    /// its line feed was cut by a crash mid-append and is dropped. A file past the list size cap is refused
    /// with InvalidDataException; a file error reaches the caller.
    /// </summary>
    public Dictionary<string, FileVersionData> ReadVersionFile(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxListBytes)
            throw new InvalidDataException($"the local version list {path} is {length} bytes, more than the {MaxListBytes} a list may hold");
        string text = File.ReadAllText(path);
        var map = new Dictionary<string, FileVersionData>();
        int end = text.LastIndexOf('\n');
        if (end + 1 < text.Length)
            GameDebug.LogError?.Invoke($"the local version list ends in a torn line, dropped: {LogText.Prefix(text[(end + 1)..])}");
        foreach (string line in text[..(end + 1)].Split('\n'))
        {
            if (line.Length == 0)
                continue;
            var row = new FileVersionData();
            if (row.Unserial(line))
                map[row.BundleName] = row;
        }
        return map;
    }

    public void SaveMemoryStream(string path, GameMemoryStream memoryStream)
    {
        byte[] packed = ZlibFile.CompressBytes(memoryStream.ToArray(), 0)!;
        File.WriteAllBytes(path, packed);
    }

    private static byte[] Expand(byte[] bytes, string what)
    {
        try
        {
            return ZlibFile.Expand(bytes, 0, MaxListBytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{what} is not a gzip stream: {e.Message}", e);
        }
    }

    private static int ReadRowCount(WebStream stream, int minRowBytes, string what)
    {
        if (stream.Remaining < 4)
            throw new InvalidDataException($"{what} is cut short: no row count");
        int count = stream.ReadInt(false);
        if (count < 0 || count > stream.Remaining / minRowBytes)
            throw new InvalidDataException($"{what} claims {count} rows but only {stream.Remaining} bytes follow");
        return count;
    }
}
