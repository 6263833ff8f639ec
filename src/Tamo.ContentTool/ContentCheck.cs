using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamo.Engine;

namespace Tamo.ContentTool;

/// <summary>
/// Checks the files of every bundle before anything is packed, so broken content fails the build instead of
/// the game: templates and scenes are read as the engine reads them (component types, stored fields and their
/// values), other JSON files must parse, and Lua scripts must compile (in text mode, as the game loads them).
/// Each problem names the file and its 1-based line.
/// </summary>
public static partial class ContentCheck
{
    /// <summary>
    /// Makes the component types of the game's other assemblies known to the check; the tool itself knows the
    /// engine's and the framework's (an assembly it already has is not loaded a second time).
    /// </summary>
    /// <exception cref="ContentBuildException">a file that is not a loadable assembly.</exception>
    public static void LoadComponents(IEnumerable<string> assemblyFiles)
    {
        foreach (var file in assemblyFiles)
        {
            try
            {
                // The tool carries the UI kit itself; a second copy of an assembly it already has is not loaded.
                string name = System.Reflection.AssemblyName.GetAssemblyName(Path.GetFullPath(file)).Name ?? "";
                if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name)) continue;
                // Loaded from its own folder, whose neighbours then serve its dependencies.
                System.Reflection.Assembly.LoadFrom(Path.GetFullPath(file));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException)
            {
                throw new ContentBuildException($"--components {file}: {e.Message}");
            }
        }
    }

    /// <summary>The problems of the content's bundle folders, one "file:line: message" each; empty when all is well.</summary>
    public static IReadOnlyList<string> Run(string contentDir, ContentManifest manifest)
    {
        // The UI kit's component types are the tool's own (its preview shows them): loaded before any tree is read.
        GC.KeepAlive(typeof(Tamo.Framework.CUIGlobal));
        var problems = new List<string>();
        foreach (var folder in manifest.Bundles.Select(b => b.Folder).Distinct(StringComparer.Ordinal))
        {
            string root = Path.Combine(contentDir, folder);
            if (!Directory.Exists(root)) continue; // the packer names a missing folder
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string shown = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
                if (shown.Split('/').Any(s => s.StartsWith('.'))) continue;
                byte[] bytes = File.ReadAllBytes(file);
                if (CheckFile(shown, bytes) is { } problem) problems.Add(problem);
                else if (AssetTypes.FromFileName(shown) == BundleEntryType.Animation && AnimationCheck.Problem(contentDir, shown, bytes) is { } bad)
                    problems.Add(bad);
            }
        }
        return problems;
    }

    /// <summary>The problem of one file ("file:line: message"), or none; the kind of check follows the file's extension.</summary>
    public static string? CheckFile(string name, byte[] bytes) => AssetTypes.FromFileName(name) switch
    {
        BundleEntryType.Template or BundleEntryType.Scene => CheckTree(name, bytes),
        BundleEntryType.Animation => CheckJson(name, bytes, out _),
        _ when name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) => CheckJson(name, bytes, out _),
        _ when name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".lua.bytes", StringComparison.OrdinalIgnoreCase)
            => CheckLua(name, bytes),
        _ => null,
    };

    private static string? CheckJson(string name, byte[] bytes, out LinedJson? doc)
    {
        doc = null;
        try
        {
            doc = LinedJson.Parse(WithoutBom(bytes));
            return null;
        }
        catch (JsonException e)
        {
            return $"{name}:{(e.LineNumber ?? 0) + 1}: malformed JSON: {FirstSentence(e.Message)}";
        }
    }

    private static string? CheckTree(string name, byte[] bytes)
    {
        if (CheckJson(name, bytes, out var doc) is { } malformed) return malformed;
        string? whole = TreeProblem(doc!.ToJson(), name);
        if (whole == null) return null;
        if (whole.Contains("unknown component type", StringComparison.Ordinal))
            whole += " (known: the engine's and the framework's component types and those of the assemblies given with --components)";
        return $"{name}:{Locate(doc!, name) ?? doc!.Line}: {whole}";
    }

    // The engine names the node and component at fault but not the line: each part is read again on its
    // own (with stand-ins for what it refers to) until the one that fails alone is found; its line is the one.
    private static int? Locate(LinedJson doc, string name)
    {
        if (!doc.IsObject) return null;
        foreach (var member in doc.Members.Where(m => m.Name != "roots"))
            if (TreeProblem(LinedJson.Object((member.Name, member.Value), ("roots", LinedJson.Array())).ToJson(), name) is not null)
                return member.Line;
        if (doc["roots"] is not { Kind: JsonTokenType.StartArray } roots) return null;
        foreach (var node in roots.Items)
            if (LocateInNode(node, name) is { } found) return found;
        return null;
    }

    private static int? LocateInNode(LinedJson node, string name)
    {
        if (!node.IsObject) return null;
        var shell = node.Without("components", "children", "id");
        if (TreeProblem(Doc(shell), name) is not null)
        {
            foreach (var member in shell.Members)
                if (TreeProblem(Doc(LinedJson.Object((member.Name, member.Value))), name) is not null)
                    return member.Line;
            return node.Line;
        }
        if (node["components"] is { Kind: JsonTokenType.StartArray } components)
            foreach (var component in components.Items)
                if (LocateInComponent(component, name) is { } found) return found;
        if (node["children"] is { Kind: JsonTokenType.StartArray } children)
            foreach (var child in children.Items)
                if (LocateInNode(child, name) is { } found) return found;
        return null;
    }

    private static int? LocateInComponent(LinedJson component, string name)
    {
        if (!component.IsObject) return null;
        var shell = component.Without("fields", "id");
        if (TreeProblem(Doc(LinedJson.Object(("components", LinedJson.Array(shell)))), name) is not null)
            return component["type"] is { } type ? component.Members.Find(m => m.Value == type).Line : component.Line;
        if (component["fields"] is not { IsObject: true } fields || component["type"] is not { } typeName) return null;
        foreach (var field in fields.Members)
        {
            var alone = LinedJson.Object(("type", typeName), ("fields", LinedJson.Object((field.Name, field.Value))));
            var stands = RefIds(field.Value).Distinct().Select(id => LinedJson.Object(("id", LinedJson.Scalar(id))));
            var doc = LinedJson.Object(("roots", LinedJson.Array([LinedJson.Object(("components", LinedJson.Array(alone))), .. stands])));
            if (TreeProblem(doc.ToJson(), name) is not null) return field.Line;
        }
        return null;
    }

    private static IEnumerable<string> RefIds(LinedJson value)
    {
        if (value.IsObject && value["ref"] is { Kind: JsonTokenType.Number } id) yield return id.Raw;
        foreach (var member in value.Members)
            foreach (var r in RefIds(member.Value)) yield return r;
        foreach (var item in value.Items)
            foreach (var r in RefIds(item)) yield return r;
    }

    private static string Doc(LinedJson node) => LinedJson.Object(("roots", LinedJson.Array(node))).ToJson();

    private static string? TreeProblem(string json, string name)
    {
        try
        {
            NodeTreeFile.Parse(json, name);
            return null;
        }
        catch (NodeTreeException e)
        {
            return e.Message.StartsWith(name + ": ", StringComparison.Ordinal) ? e.Message[(name.Length + 2)..] : e.Message;
        }
    }

    private static string? CheckLua(string name, byte[] bytes)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        // Text mode: the game refuses precompiled chunks, so a build must too.
        if (lua.LoadBuffer(bytes, "@" + name, "t") == KeraLua.LuaStatus.OK) return null;
        string error = lua.ToString(-1) ?? "does not compile";
        var at = LuaLine().Match(error);
        return at.Success
            ? $"{name}:{at.Groups[1].Value}: Lua syntax error: {error[(at.Index + at.Length)..].Trim()}"
            : $"{name}:1: Lua syntax error: {error}";
    }

    [GeneratedRegex(@"^.*?:(\d+):")]
    private static partial Regex LuaLine();

    private static byte[] WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;

    // System.Text.Json appends the path and a 0-based position, which the file:line prefix replaces.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}
