using System.Numerics;
using System.Reflection;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The scripts' API as reviewed text: one line per type and per member that Lua reaches, sorted, and a
/// markdown reference page per type. Both are written from the members the binding compiles
/// (<see cref="LuaMembers"/>), so the checked-in copies change exactly when the reachable set does.
/// </summary>
internal static class LuaApiList
{
    /// <summary>Where the list lives, from the repository root.</summary>
    public const string ListPath = "src/Tamo.Framework/platform/Lua/lua-api.txt";

    /// <summary>Where the reference pages live, from the repository root.</summary>
    public const string DocsFolder = "docs/api";

    public const string Command = "dotnet run --project src/Tamo.LuaApi";

    /// <summary>
    /// Every type a script reaches by name or receives from a call (of the framework and its shared
    /// libraries, and the engine's), generic definitions standing for their instances.
    /// </summary>
    public static IEnumerable<Type> Types()
    {
        IEnumerable<Type> candidates = LuaExposure.Ours.SelectMany(a => a.GetExportedTypes())
            .Concat(LuaEngineTypes.All)
            .Concat(LuaEngineTypes.ComponentTypes())
            .Concat([typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(List<>), typeof(Dictionary<,>)])
            .Concat(typeof(Node).Assembly.GetExportedTypes().Where(t => t.IsGenericTypeDefinition && LuaEngineTypes.IsExposedGeneric(t)));
        return candidates.Distinct().Where(Reachable).OrderBy(Name, StringComparer.Ordinal);
    }

    private static bool Reachable(Type t) => t.IsGenericTypeDefinition ? LuaExposure.IsExposedDefinition(t) : LuaExposure.IsExposed(t);

    /// <summary>The sorted lines of the list.</summary>
    public static List<string> Entries()
    {
        var lines = new List<string>();
        foreach (Type t in Types())
        {
            lines.Add($"{Name(t)}: {KindOf(t)}");
            foreach (string member in MemberLines(t)) lines.Add($"{Name(t)}: {member}");
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>The list file's text: a header that says how to regenerate it, then the entries.</summary>
    public static string ListText()
    {
        var sb = new StringBuilder();
        sb.Append("# What Lua scripts reach: every type and member the binding exposes, one per line, sorted.\n");
        sb.Append("# Generated; review each change. Regenerate with: ").Append(Command).Append('\n');
        foreach (string line in Entries()) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>The reference pages by file name: an index and one page per type.</summary>
    public static SortedDictionary<string, string> Pages()
    {
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var index = new StringBuilder();
        index.Append("# Lua API reference\n\n");
        index.Append("What scripts reach, by type: generated from the binding with `").Append(Command)
            .Append("` (do not edit by hand; `docs/lua.md` says how C# members look from Lua).\n");
        foreach (var family in Types().GroupBy(Family).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            index.Append("\n## ").Append(family.Key).Append("\n\n");
            foreach (Type t in family)
                index.Append("- [").Append(Escape(Name(t))).Append("](").Append(PageName(t)).Append(") — ").Append(KindOf(t)).Append('\n');
        }
        pages["README.md"] = index.ToString();
        foreach (Type t in Types()) pages[PageName(t)] = Page(t);
        return pages;
    }

    /// <summary>Writes the list and the reference pages below the repository root, removing pages of types that are gone.</summary>
    public static void Write(string root)
    {
        File.WriteAllText(Path.Combine(root, ListPath), ListText());
        string docs = Path.Combine(root, DocsFolder);
        Directory.CreateDirectory(docs);
        SortedDictionary<string, string> pages = Pages();
        foreach (string old in Directory.GetFiles(docs, "*.md"))
            if (!pages.ContainsKey(Path.GetFileName(old))) File.Delete(old);
        foreach (var (name, text) in pages)
        {
            string path = Path.Combine(docs, name);
            if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
        }
    }

    /// <summary>
    /// What differs between the checked-in files and what the binding reaches: list lines the binding
    /// reaches but the list lacks ("+"), listed lines it no longer reaches ("-"), and stale pages.
    /// </summary>
    public static List<string> Differences(string root)
    {
        var differences = new List<string>();
        string listFile = Path.Combine(root, ListPath);
        var listed = File.Exists(listFile)
            ? File.ReadAllLines(listFile).Where(l => l.Length > 0 && l[0] != '#').ToHashSet(StringComparer.Ordinal)
            : [];
        List<string> reached = Entries();
        differences.AddRange(reached.Where(l => !listed.Contains(l)).Select(l => "+ " + l));
        var reachedSet = reached.ToHashSet(StringComparer.Ordinal);
        differences.AddRange(listed.Where(l => !reachedSet.Contains(l)).Order(StringComparer.Ordinal).Select(l => "- " + l));
        if (differences.Count == 0 && File.ReadAllText(listFile) != ListText()) differences.Add($"~ {ListPath} (order or header)");
        string docs = Path.Combine(root, DocsFolder);
        SortedDictionary<string, string> pages = Pages();
        foreach (var (name, text) in pages)
        {
            string path = Path.Combine(docs, name);
            if (!File.Exists(path)) differences.Add($"+ {DocsFolder}/{name} (missing page)");
            else if (File.ReadAllText(path) != text) differences.Add($"~ {DocsFolder}/{name} (out of date)");
        }
        if (Directory.Exists(docs))
            foreach (string old in Directory.GetFiles(docs, "*.md").Order(StringComparer.Ordinal))
                if (!pages.ContainsKey(Path.GetFileName(old))) differences.Add($"- {DocsFolder}/{Path.GetFileName(old)} (no such type)");
        return differences;
    }

    private static string Page(Type t)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(Escape(Name(t))).Append("\n\n");
        sb.Append(char.ToUpperInvariant(KindOf(t)[0])).Append(KindOf(t)[1..]).Append(" in `").Append(Family(t)).Append("`.");
        if (!t.IsNested && !t.IsGenericTypeDefinition) sb.Append(" Global: `").Append(t.Name).Append("`.");
        else if (t.IsNested) sb.Append(" Reached as `").Append(t.DeclaringType!.Name).Append('.').Append(t.Name).Append("` through its outer type.");
        else sb.Append(" Its instances arrive from calls.");
        sb.Append("\n\n[All types](README.md)\n");
        var rows = MemberRows(t);
        if (rows.Count == 0) sb.Append("\nNo members: values of this type cross as they are.\n");
        else
        {
            sb.Append("\n| Member | From Lua |\n|---|---|\n");
            foreach (var (line, usage) in rows) sb.Append("| `").Append(line.Replace("|", "\\|")).Append("` | ").Append(usage.Replace("|", "\\|")).Append(" |\n");
        }
        return sb.ToString();
    }

    private static IEnumerable<string> MemberLines(Type t) => MemberRows(t).Select(r => r.Line);

    private static List<(string Line, string Usage)> MemberRows(Type t)
    {
        bool isStruct = t.IsValueType && !t.IsEnum && !t.IsGenericTypeDefinition && LuaConvert.KindOf(t) == LuaArgKind.Struct;
        var rows = new List<(string, string)>();
        string staticOwner = t.IsGenericTypeDefinition ? "obj" : t.Name;
        foreach (LuaMember m in LuaMembers.Of(t, true, isStruct))
        {
            switch (m.Kind)
            {
                case LuaMemberKind.Call:
                    rows.Add(($"call{Parameters((MethodInfo)m.Member)}{Returns((MethodInfo)m.Member)}", "`f(...)` on a value read back"));
                    break;
                case LuaMemberKind.EnumValue:
                    object v = Convert.ToInt64(((FieldInfo)m.Member).GetRawConstantValue());
                    rows.Add(($"value {m.Name} = {v}", $"`{t.Name}.{m.Name}`"));
                    break;
                case LuaMemberKind.Constructor:
                    rows.Add(($"constructor{Parameters((MethodBase)m.Member)}", $"`{t.Name}({Dots(m.Member)})`"));
                    break;
                case LuaMemberKind.Method:
                    rows.Add(($"method {m.Name}{Parameters((MethodInfo)m.Member)}{Returns((MethodInfo)m.Member)}", $"`obj:{m.Name}({Dots(m.Member)})`"));
                    break;
                case LuaMemberKind.StaticMethod:
                    rows.Add(($"static method {m.Name}{Parameters((MethodInfo)m.Member)}{Returns((MethodInfo)m.Member)}", $"`{staticOwner}.{m.Name}({Dots(m.Member)})`"));
                    break;
                case LuaMemberKind.Operator:
                    rows.Add(($"operator {LuaMembers.Operators[m.Name]}{Parameters((MethodInfo)m.Member)}{Returns((MethodInfo)m.Member)}", "Lua operator"));
                    break;
                default:
                    bool isStatic = m.Kind is LuaMemberKind.StaticField or LuaMemberKind.StaticProperty;
                    string kind = m.Kind is LuaMemberKind.Field or LuaMemberKind.StaticField ? "field" : "property";
                    Type type = m.Member is PropertyInfo p ? p.PropertyType : ((FieldInfo)m.Member).FieldType;
                    string access = m.CanRead && m.CanWrite ? "read, write" : m.CanRead ? "read" : "write";
                    string callback = LuaConvert.KindOf(type) == LuaArgKind.Delegate ? " (callback: assign a function)" : "";
                    rows.Add(($"{(isStatic ? "static " : "")}{kind} {m.Name}: {Display(type)} ({access})",
                        $"`{(isStatic ? staticOwner : "obj")}.{m.Name}`{callback}"));
                    break;
            }
        }
        // Overloads and a member found through two paths (a property hiding a base one) are listed once.
        return rows.Distinct().OrderBy(r => r.Item1, StringComparer.Ordinal).ToList();
    }

    private static string Dots(MemberInfo m) => ((MethodBase)m).GetParameters().Length > 0 ? "…" : "";

    private static string Parameters(MethodBase m) =>
        "(" + string.Join(", ", m.GetParameters().Select(p =>
            (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + Display(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType) +
            (p.HasDefaultValue || p.IsOptional ? " = default" : ""))) + ")";

    private static string Returns(MethodInfo m) => m.ReturnType == typeof(void) ? "" : ": " + Display(m.ReturnType);

    private static string KindOf(Type t) =>
        t.IsEnum ? "enum" : typeof(Delegate).IsAssignableFrom(t) ? "callback type" : t.IsValueType ? "struct"
        : t.IsInterface ? "interface" : t.IsAbstract && t.IsSealed ? "static class" : "class";

    private static string Family(Type t) => t.Namespace ?? "global";

    private static string PageName(Type t) =>
        Name(t).Replace('<', '{').Replace('>', '}').Replace(", ", ",").Replace(' ', '_') + ".md";

    private static string Escape(string s) => s.Replace("<", "\\<").Replace(">", "\\>");

    /// <summary>The type's full name as C# writes it: <c>Tamo.Framework.CSocketManager.ConnectState</c>, <c>System.Collections.Generic.List&lt;T&gt;</c>.</summary>
    public static string Name(Type t)
    {
        string prefix = t.IsNested ? Name(t.DeclaringType!) + "." : t.Namespace is { } ns ? ns + "." : "";
        return prefix + Display(t, own: true);
    }

    private static string Display(Type t) => Display(t, own: false);

    private static string Display(Type t, bool own)
    {
        if (t.IsGenericParameter) return t.Name;
        if (!own)
        {
            if (t.IsArray) return Display(t.GetElementType()!) + "[]";
            if (Nullable.GetUnderlyingType(t) is { } u) return Display(u) + "?";
            string? keyword = Type.GetTypeCode(t) switch
            {
                TypeCode.Boolean => "bool", TypeCode.Byte => "byte", TypeCode.SByte => "sbyte", TypeCode.Char => "char",
                TypeCode.Int16 => "short", TypeCode.UInt16 => "ushort", TypeCode.Int32 => "int", TypeCode.UInt32 => "uint",
                TypeCode.Int64 => "long", TypeCode.UInt64 => "ulong", TypeCode.Single => "float", TypeCode.Double => "double",
                TypeCode.Decimal => "decimal", TypeCode.String => "string", _ => null,
            };
            if (t.IsEnum) keyword = null;
            if (keyword != null) return keyword;
            if (t == typeof(object)) return "object";
            if (t == typeof(void)) return "void";
        }
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick < 0) return own || !t.IsNested ? name : Display(t.DeclaringType!) + "." + name;
        // A nested type of a generic type repeats its outer type's parameters: show only its own.
        Type[] args = t.GetGenericArguments();
        int inherited = t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0;
        string outer = !own && t.IsNested ? Display(t.DeclaringType!) + "." : "";
        return outer + name[..tick] + "<" + string.Join(", ", args.Skip(inherited).Select(Display)) + ">";
    }
}
