namespace Tamo.Engine;

/// <summary>
/// Node trees (scenes and templates) as JSON text files with the extension ".tree.json".
/// See docs/engine.md for the format.
/// </summary>
public static class NodeTreeFile
{
    public const string Extension = ".tree.json";
    public const string FormatName = "tamo.tree";
    public const int FormatVersion = 1;

    /// <summary>Parses tree JSON; <paramref name="source"/> names it in error messages. Throws <see cref="NodeTreeException"/>.</summary>
    public static NodeTree Parse(string json, string source) => new NodeTreeReader(source).Read(json);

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

    public static string Save(Node root) => Save([root]);

    /// <summary>Writes the trees under <paramref name="roots"/>; references to nodes outside them are saved as empty (with a warning).</summary>
    public static string Save(IReadOnlyList<Node> roots) => new NodeTreeWriter().Write(roots);

    public static void SaveToFile(IReadOnlyList<Node> roots, string path)
    {
        string json = Save(roots);
        string temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
    }
}
