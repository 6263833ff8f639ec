namespace Tamo.Framework;

/// <summary>
/// Serves modules from a folder of Lua sources ("a.b" is "a/b.lua" below it) for development runs.
/// Module names are checked so that no name reaches a file outside the folder.
/// </summary>
internal sealed class LuaSourceFolder
{
    private readonly string _root;

    public LuaSourceFolder(string folder) => _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;

    /// <summary>The file a module is read from, as errors name it.</summary>
    public string PathOf(string moduleName) => Path.GetFullPath(Path.Combine(_root, moduleName.Replace('.', Path.DirectorySeparatorChar) + ".lua"));

    public byte[]? Read(string moduleName)
    {
        if (!IsModuleName(moduleName)) return null;
        string path = PathOf(moduleName);
        if (!path.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            GameDebug.LogError?.Invoke($"could not read {path}: {e.Message}");
            return null;
        }
    }

    private static bool IsModuleName(string name) =>
        name.Length > 0 && name[0] != '.' && name[^1] != '.' && !name.Contains("..", StringComparison.Ordinal) &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
}
