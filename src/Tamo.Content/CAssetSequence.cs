using System.Globalization;

namespace Tamo.Content;

/// <summary>
/// Single-row readers and writers of the version list and the asset-to-bundle table, in their binary
/// forms (used by the client and the list-building tool) and the tool's text forms. Counts and
/// compression are the caller's. Binary readers throw InvalidDataException on a row that cannot be whole.
/// </summary>
public static class CAssetSequence
{
    /// <summary>Smallest binary version row: two empty strings, version, size, load level and dependency count.</summary>
    public const int MinVersionRowBytes = 2 + 4 + 2 + 8 + 4 + 4;

    /// <summary>Smallest binary table row: two empty strings and the flag.</summary>
    public const int MinDependRowBytes = 2 + 2 + 1;

    public static void WriteVersionByte(GameMemoryStream memoryStream, FileVersionData fileVersionData)
    {
        memoryStream.WriteUTF8String(fileVersionData.BundleName);
        memoryStream.WriteUInt(fileVersionData.Version);
        memoryStream.WriteUTF8String(fileVersionData.MD5);
        memoryStream.WriteLong(fileVersionData.Size);
        memoryStream.WriteInt(fileVersionData.LoadLevel, false);
        string[]? dependencies = fileVersionData.Dependencies;
        memoryStream.WriteInt(dependencies?.Length ?? 0, false);
        if (dependencies == null)
            return;
        foreach (string dependency in dependencies)
            memoryStream.WriteUTF8String(dependency);
    }

    public static FileVersionData ReadVersionByte(GameMemoryStream memoryStream)
    {
        var source = new MemorySource(memoryStream);
        return ReadVersionRow(ref source);
    }

    public static FileVersionData ReadVersionByte(WebStream webStream)
    {
        var source = new WebSource(webStream);
        return ReadVersionRow(ref source);
    }

    public static void SerializeDependData(GameMemoryStream memoryStream, string assetName, string bundleName)
    {
        memoryStream.WriteUTF8String(assetName);
        memoryStream.WriteUTF8String(bundleName);
        memoryStream.WriteBool(CheckNeedInstantiate(assetName));
    }

    public static void WriteAssetByte(GameMemoryStream memoryStream, string[] arrAssets, string strBundleName)
    {
        foreach (string asset in arrAssets)
            SerializeDependData(memoryStream, asset, strBundleName);
    }

    /// <summary>The flag is true only for the byte 1.</summary>
    public static void UnSerializeDependData(GameMemoryStream memoryStream, out string assetName, out string bundleName, out bool instantiate)
    {
        var source = new MemorySource(memoryStream);
        ReadDependRow(ref source, out assetName, out bundleName, out instantiate);
    }

    /// <summary>The flag is true for any byte but 0.</summary>
    public static void UnSerializeDependData(WebStream webStream, out string assetName, out string bundleName, out bool instantiate)
    {
        var source = new WebSource(webStream);
        ReadDependRow(ref source, out assetName, out bundleName, out instantiate);
    }

    public static void ReadAssetByte(GameMemoryStream memoryStream, Dictionary<string, AssetData> dicAssetBundleData)
    {
        UnSerializeDependData(memoryStream, out string assetName, out string bundleName, out bool instantiate);
        AddAsset(dicAssetBundleData, assetName, bundleName, instantiate);
    }

    public static void ReadAssetByte(WebStream webStream, Dictionary<string, AssetData> dicAssetBundleData)
    {
        UnSerializeDependData(webStream, out string assetName, out string bundleName, out bool instantiate);
        AddAsset(dicAssetBundleData, assetName, bundleName, instantiate);
    }

    public static bool CheckNeedInstantiate(string assetName) => assetName.EndsWith(".tmpl", StringComparison.Ordinal);

    /// <summary>The tool's text row: name;version;md5;size;loadLevel;dependencies.</summary>
    public static void WriteVersionFile(TextWriter streamWriter, FileVersionData fileVersionData)
    {
        streamWriter.Write(string.Create(CultureInfo.InvariantCulture,
            $"{fileVersionData.BundleName};{fileVersionData.Version};{fileVersionData.MD5};{fileVersionData.Size};{fileVersionData.LoadLevel};{FileVersionData.JoinDependencies(fileVersionData.Dependencies)}"));
        streamWriter.Write('\n');
    }

    /// <summary>Reads one tool text row; null at the end of the text. A malformed row throws FormatException.</summary>
    public static FileVersionData? ReadVersionFile(TextReader streamReader)
    {
        string? line = streamReader.ReadLine();
        if (line == null)
            return null;
        string[] fields = line.Split(';');
        if (fields.Length < 6)
            throw new FormatException($"version row needs 6 fields: {line}");
        return new FileVersionData
        {
            BundleName = fields[0],
            Version = uint.Parse(fields[1], CultureInfo.InvariantCulture),
            MD5 = fields[2],
            Size = int.Parse(fields[3], CultureInfo.InvariantCulture),
            LoadLevel = int.Parse(fields[4], CultureInfo.InvariantCulture),
            Dependencies = fields[5].Split(','),
        };
    }

    public static void WriteAssetDependBundle(TextWriter streamWriter, string[] arrAssets, string strBundleName)
    {
        foreach (string asset in arrAssets)
        {
            streamWriter.Write($"{asset};{strBundleName};{(CheckNeedInstantiate(asset) ? "1" : "0")}");
            streamWriter.Write('\n');
        }
    }

    /// <summary>
    /// Reads one tool text table row into the map; false at the end of the text. A malformed row or
    /// an asset named twice is an error in the tool's input and throws.
    /// </summary>
    public static bool ReadAssetDependBundle(TextReader streamReader, Dictionary<string, AssetData> dicAssetBundleData)
    {
        string? line = streamReader.ReadLine();
        if (line == null)
            return false;
        string[] fields = line.Split(';');
        if (fields.Length < 3)
            throw new FormatException($"table row needs 3 fields: {line}");
        if (!dicAssetBundleData.TryAdd(fields[0], new AssetData(fields[1], fields[2] == "1")))
            throw new InvalidDataException($"asset {LogText.Prefix(fields[0])} is listed twice");
        return true;
    }

    private static void AddAsset(Dictionary<string, AssetData> map, string assetName, string bundleName, bool instantiate)
    {
        if (assetName.Length == 0)
            return;
        if (map.ContainsKey(assetName))
        {
            GameDebug.Log?.Invoke(string.Format("Multi add name {0}", LogText.Prefix(assetName)));
            return;
        }
        map.Add(assetName, new AssetData(bundleName, instantiate));
    }

    private static FileVersionData ReadVersionRow<TSource>(ref TSource source) where TSource : struct, IRowSource
    {
        try
        {
            var row = new FileVersionData
            {
                BundleName = source.ReadString(),
                Version = source.ReadUInt(),
                MD5 = source.ReadString(),
                Size = source.ReadLong(),
                LoadLevel = source.ReadInt(),
            };
            int count = source.ReadInt();
            // Each name takes at least its 2-byte length, so a count beyond that is garbage, not a reason to allocate.
            if (count < 0 || count > source.Remaining / 2)
                throw new InvalidDataException($"version row of bundle {LogText.Prefix(row.BundleName)} claims {count} dependencies but {source.Remaining} bytes remain");
            var dependencies = new string[count];
            for (int i = 0; i < count; i++)
                dependencies[i] = source.ReadString();
            row.Dependencies = dependencies;
            return row;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("version row is cut short", e);
        }
    }

    private static void ReadDependRow<TSource>(ref TSource source, out string assetName, out string bundleName, out bool instantiate)
        where TSource : struct, IRowSource
    {
        try
        {
            assetName = source.ReadString();
            bundleName = source.ReadString();
            instantiate = source.ReadFlag();
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("asset table row is cut short", e);
        }
    }

    // The two cursors share their method names but no type; these let one reader serve both.
    private interface IRowSource
    {
        int Remaining { get; }
        string ReadString();
        uint ReadUInt();
        int ReadInt();
        long ReadLong();
        bool ReadFlag();
    }

    private readonly struct MemorySource(GameMemoryStream stream) : IRowSource
    {
        public int Remaining => (int)Math.Min(int.MaxValue, stream.Length - stream.Position);
        public string ReadString() => stream.ReadUTF8String();
        public uint ReadUInt() => stream.ReadUInt();
        public int ReadInt() => stream.ReadInt(false);
        public long ReadLong() => stream.ReadLong();
        public bool ReadFlag() => stream.ReadBool();
    }

    private readonly struct WebSource(WebStream stream) : IRowSource
    {
        public int Remaining => stream.Remaining;
        public string ReadString() => stream.ReadUTF8String();
        public uint ReadUInt() => stream.ReadUInt(false);
        public int ReadInt() => stream.ReadInt(false);
        public long ReadLong() => stream.ReadLong();
        public bool ReadFlag() => stream.ReadBool();
    }
}
