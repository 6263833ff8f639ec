using Tamo.Framework;

namespace Tamo.LuaApi;

/// <summary>
/// Regenerates the checked-in list of what Lua reaches and the reference pages. Run from anywhere in the
/// repository (or pass its root); then review the diff: each added line is new script API.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot(Directory.GetCurrentDirectory());
        if (root == null || !File.Exists(Path.Combine(root, "Tamo.sln")))
        {
            Console.Error.WriteLine("Tamo.LuaApi: run it inside the repository, or pass the repository's root folder");
            return 2;
        }
        List<string> differences = LuaApiList.Differences(root);
        LuaApiList.Write(root);
        foreach (string line in differences) Console.WriteLine(line);
        Console.WriteLine(differences.Count == 0
            ? "Lua API list and reference are up to date"
            : $"wrote {LuaApiList.ListPath} and {LuaApiList.DocsFolder}/: {differences.Count} change(s) to review");
        return 0;
    }

    private static string? FindRoot(string from)
    {
        for (DirectoryInfo? d = new(from); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tamo.sln"))) return d.FullName;
        return null;
    }
}
