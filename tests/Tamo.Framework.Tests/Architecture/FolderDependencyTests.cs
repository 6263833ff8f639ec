using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tamo.Framework.Tests.Architecture;

/// <summary>
/// The framework's folders form layers: a folder may use the types of the folders below it, never of
/// one above (start-up hands hooks down instead). The framework is one namespace, so the check reads the
/// sources: every type is declared in exactly one folder, and every use of a type's name in another
/// folder is an edge. The projects get the same rule: the game server carries no client, and the shared
/// libraries reference nothing of ours.
/// </summary>
public sealed partial class FolderDependencyTests
{
    // Lowest first.
    private static readonly string[] Layers = ["foundation", "platform", "network", "asset", "lua", "ui", "effects", "gameplay", "startup"];

    private static readonly string Root = RepositoryRoot();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamo.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    private sealed record Source(string Folder, string RelativePath, string Code);

    private static List<Source> FrameworkSources()
    {
        string framework = Path.Combine(Root, "src", "Tamo.Framework");
        return Directory.EnumerateFiles(framework, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(framework, f).Replace('\\', '/'))
            .Where(r => !r.StartsWith("bin/", StringComparison.Ordinal) && !r.StartsWith("obj/", StringComparison.Ordinal))
            .Select(r => new Source(r.Split('/')[0], r, CodeOnly(File.ReadAllText(Path.Combine(framework, r)))))
            .ToList();
    }

    /// <summary>The code without comments and string or character literals, whose words are not references.</summary>
    private static string CodeOnly(string source) => Literals().Replace(source, m => m.Value.StartsWith('/') ? " " : "\"\"");

    [GeneratedRegex("""//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$?"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)+'""", RegexOptions.Singleline)]
    private static partial Regex Literals();

    // Types declared at the top of a file (the framework uses file-scoped namespaces); nested types are
    // reached only through the type around them.
    [GeneratedRegex(@"^(?:\w+\s+)*?(?:record(?:\s+struct|\s+class)?|class|struct|interface|enum)\s+(\w+)|^(?:\w+\s+)*?delegate\s+[\w<>,\s?]+?\s+(\w+)\s*[<(]", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    // A name right after a dot is a member or a namespace part, not a type of ours.
    [GeneratedRegex(@"(?<![.\w])[A-Za-z_]\w*")]
    private static partial Regex Word();

    // The word before a name, when only spaces (and a nullable, array or generic end) lie between.
    [GeneratedRegex(@"([A-Za-z_]\w*)[?\]>]*[ \t]+$")]
    private static partial Regex WordBefore();

    // After these a name is a type; after any other word (a type, "string", "var") it is the name being declared.
    private static readonly HashSet<string> KeywordsBeforeTypes =
    [
        "new", "return", "is", "as", "in", "out", "ref", "case", "throw", "await", "else", "where", "using", "static",
        "readonly", "const", "public", "private", "internal", "protected", "sealed", "class", "struct", "record",
        "interface", "enum", "override", "virtual", "abstract", "partial", "params", "when", "and", "or", "not",
        "volatile", "unsafe", "extern", "async", "event", "implicit", "explicit", "operator", "yield", "global",
        "file", "required", "scoped", "delegate", "fixed", "lock",
    ];

    private static IEnumerable<string> TypeNamesUsed(string code) =>
        Word().Matches(code)
            .Where(m => WordBefore().Match(code[Math.Max(0, m.Index - 80)..m.Index]) is not { Success: true } before
                        || KeywordsBeforeTypes.Contains(before.Groups[1].Value))
            .Select(m => m.Value)
            .Distinct();

    private static Dictionary<string, string> DeclaringFolders(List<Source> sources, List<string> problems)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in sources)
        {
            foreach (Match m in Declaration().Matches(source.Code))
            {
                string name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (owner.TryGetValue(name, out var other) && other != source.Folder)
                    problems.Add($"{name} is declared in both {other}/ and {source.Folder}/");
                owner.TryAdd(name, source.Folder);
            }
        }
        return owner;
    }

    private static List<string> Violations(List<Source> sources)
    {
        var problems = new List<string>();
        foreach (var stray in sources.Select(s => s.Folder).Distinct().Where(f => !Layers.Contains(f)))
            problems.Add($"{stray}/ is no framework folder ({string.Join(", ", Layers)}), or a file lies outside them");
        var owner = DeclaringFolders(sources, problems);
        foreach (var source in sources)
        {
            int rank = Array.IndexOf(Layers, source.Folder);
            var reached = TypeNamesUsed(source.Code)
                .Where(w => owner.TryGetValue(w, out var folder) && Array.IndexOf(Layers, folder) > rank);
            foreach (var name in reached)
                problems.Add($"{source.RelativePath} uses {name} from {owner[name]}/, a folder above {source.Folder}/");
        }
        return problems;
    }

    [Fact]
    public void Framework_folders_reach_only_the_folders_below_them() => Assert.Empty(Violations(FrameworkSources()));

    [Theory]
    [InlineData("class Console { object Size() => CRoot.Root; }", "foundation/Console.cs uses CRoot from startup/, a folder above foundation/")]
    [InlineData("class Console { CRoot? _root; }", "foundation/Console.cs uses CRoot from startup/, a folder above foundation/")]
    [InlineData("// CRoot in a comment\nclass Console { string S = \"CRoot\"; object R => modules.CRoot; }", "")]
    [InlineData("class CRoot { }", "CRoot is declared in both startup/ and foundation/|foundation/Console.cs uses CRoot from startup/, a folder above foundation/")]
    [InlineData("class Console { }\npublic readonly record struct CRoot(int A);", "CRoot is declared in both startup/ and foundation/|foundation/Console.cs uses CRoot from startup/, a folder above foundation/")]
    // Names being declared (a tuple element, a field) and a type nested in a higher folder's type are no reach.
    [InlineData("class Console { (string CRoot, int N) Pair; object Inner => null; Console CRoot; }", "")]
    [InlineData("class Console { static CRoot Make() => new CRoot(); }", "foundation/Console.cs uses CRoot from startup/, a folder above foundation/")]
    public void The_check_finds_upward_reaches_and_only_those(string foundationCode, string expected)
    {
        var sources = new List<Source>
        {
            new("startup", "startup/CRoot.cs", CodeOnly("public class CRoot { BaseAction? A; Console? C; enum Inner { X } }")),
            new("foundation", "foundation/BaseAction.cs", CodeOnly("public delegate void BaseAction();")),
            new("foundation", "foundation/Console.cs", CodeOnly(foundationCode)),
        };
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), Violations(sources));
    }

    private static IEnumerable<string> ProjectClosure(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>([Path.GetFullPath(Path.Combine(Root, project))]);
        while (todo.Count > 0)
        {
            string path = todo.Pop();
            if (!seen.Add(Path.GetFileNameWithoutExtension(path))) continue;
            foreach (var reference in XDocument.Load(path).Descendants("ProjectReference"))
                todo.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, reference.Attribute("Include")!.Value)));
        }
        return seen;
    }

    [Theory]
    [InlineData("src/Tamo.GameServer/Tamo.GameServer.csproj", "Tamo.Framework,Tamo.Engine,Tamo.Engine.Raylib,Tamo.Content")]
    [InlineData("src/Tamo.Codec/Tamo.Codec.csproj", "Tamo.Framework,Tamo.Engine,Tamo.Content")]
    [InlineData("src/Tamo.Content/Tamo.Content.csproj", "Tamo.Framework,Tamo.Engine,Tamo.Codec")]
    public void Servers_and_tools_build_without_the_client(string project, string forbidden) =>
        Assert.Empty(ProjectClosure(project).Intersect(forbidden.Split(',')));
}
