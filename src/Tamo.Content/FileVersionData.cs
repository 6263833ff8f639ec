using System.Globalization;

namespace Tamo.Content;

/// <summary>One row of a version list: a bundle, its version, digest, size, dependencies and download priority.</summary>
public class FileVersionData
{
    public string BundleName = "";
    public uint Version;
    public string MD5 = "";
    public long Size;
    /// <summary>Full asset names this bundle depends on; null when the row has none.</summary>
    public string[]? Dependencies;
    public int LoadLevel;

    /// <summary>The local list's line: name;version;md5;size;dependencies;loadLevel.</summary>
    public string Serial() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{BundleName};{Version};{MD5};{Size};{JoinDependencies(Dependencies)};{LoadLevel}");

    /// <summary>
    /// Fills the row from a local-list line. A line with fewer than six fields or a number that does
    /// not parse is logged and leaves the row untouched; fields after the sixth are ignored.
    /// </summary>
    public bool Unserial(string text)
    {
        string[] fields = text.Split(';');
        if (fields.Length < 6
            || !uint.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint version)
            || !uint.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out uint size)
            || !int.TryParse(fields[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int loadLevel))
        {
            GameDebug.LogError?.Invoke(string.Format("Version data not right {0}", LogText.Prefix(text)));
            return false;
        }
        BundleName = fields[0];
        Version = version;
        MD5 = fields[2];
        Size = size;
        // Empty pieces are kept: an empty field reads back as one empty name, which consumers skip.
        Dependencies = fields[4].Split(',');
        LoadLevel = loadLevel;
        return true;
    }

    internal static string JoinDependencies(string[]? dependencies) =>
        dependencies == null ? "" : string.Join(",", dependencies);
}
