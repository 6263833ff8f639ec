namespace Tamo.Engine;

/// <summary>
/// Node trees (scenes and templates) as JSON text files with the extension ".tree.json".
/// See docs/engine.md for the format.
/// </summary>
public static class NodeTreeFile
{
    /// <summary>The file extension of tree files.</summary>
    public const string Extension = ".tree.json";
    /// <summary>The "format" value every tree file has.</summary>
    public const string FormatName = "tamo.tree";
    /// <summary>The "version" this build writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Parses tree JSON; <paramref name="source"/> names it in error messages. Throws <see cref="NodeTreeException"/>.</summary>
    public static NodeTree Parse(string json, string source) => new NodeTreeReader(source).Read(json);

    /// <summary>Reads and checks a tree file; <see cref="NodeTreeException"/> names what is wrong.</summary>
    public static NodeTree Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NodeTreeException($"{path}: cannot read: {e.Message}", e);
        }
        return Parse(json, path);
    }

    /// <summary>The JSON of the tree below <paramref name="root"/>.</summary>
    public static string Save(Node root) => Save([root]);

    /// <summary>Writes the trees under <paramref name="roots"/>; references to nodes outside them are saved as empty (with a warning).</summary>
    public static string Save(IReadOnlyList<Node> roots) => new NodeTreeWriter().Write(roots);

    /// <summary>Writes the trees below <paramref name="roots"/> to a file.</summary>
    public static void SaveToFile(IReadOnlyList<Node> roots, string path)
    {
        string json = Save(roots);
        string temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
    }
}
