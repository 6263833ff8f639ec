namespace Tamo.Framework;

/// <summary>Reads flat files of "key = value" lines, the form of the user settings file.</summary>
public static class CFileTable
{
    /// <summary>A missing file is an empty table; a key that repeats in the file is an error.</summary>
    public static OrderedDictionary<string, string> getFileTableAtPath(string path)
    {
        if (!LocalPathGuard.TryReadPath(path, "getFileTableAtPath", out path) || !File.Exists(path))
            return new OrderedDictionary<string, string>(StringComparer.Ordinal);
        using var reader = new StringReader(File.ReadAllText(path));
        return Read(reader, path);
    }

    public static OrderedDictionary<string, string> getFileTable(TextReader? reader) =>
        reader == null ? new OrderedDictionary<string, string>(StringComparer.Ordinal) : Read(reader, "the settings text");

    public static bool getEntryFromString(string line, out string key, out string value)
    {
        var equals = line.IndexOf('=');
        if (equals < 0)
        {
            key = "";
            value = "";
            return false;
        }
        key = line[..equals].Trim();
        value = line[(equals + 1)..].Trim();
        return true;
    }

    private static OrderedDictionary<string, string> Read(TextReader reader, string source)
    {
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (!getEntryFromString(line, out var key, out var value))
                continue;
            if (!table.TryAdd(key, value))
                throw new InvalidDataException($"the key \"{key}\" repeats in {source}");
        }
        return table;
    }
}
