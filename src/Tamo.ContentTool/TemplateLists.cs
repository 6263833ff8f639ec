using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tamo.Engine;

namespace Tamo.ContentTool;

/// <summary>
/// The authoring step of a view template, run as it is packed: each view or list-item registry (a component
/// deriving from the framework's <c>CBaseRefresh</c>) gets the lists it keeps with the asset, collected from the
/// tree below its object in hierarchy order: the widgets to bind (those with a non-empty <c>refreshEvent</c>, each
/// told its class's short name), the language-key texts, the child UI parents, the containers and, for a whole
/// view, the input fields. Widgets that send events get the registry they send through. Components without an id
/// are given one. A <c>refreshEvent</c> used twice under one registry is a warning: the first one binds.
/// The framework's types are known from the assemblies given with --components; without them nothing changes.
/// </summary>
public static class TemplateLists
{
    private const string Kit = "Tamo.Framework.";

    private sealed record Part(LinedJson Json, Type Type, int Line, int Node);

    // A node of the walk and the index of the first node after its subtree.
    private sealed class NodeSpan(LinedJson json)
    {
        public LinedJson Json { get; } = json;
        public int End { get; set; }
    }

    /// <summary>The template with its lists filled; warnings ("file:line: warning: …") are added to <paramref name="warnings"/>.</summary>
    public static byte[] Fill(string shown, byte[] bytes, List<string> warnings)
    {
        var doc = LinedJson.Parse(bytes);
        if (doc["roots"] is not { Kind: JsonTokenType.StartArray } roots) return bytes;
        var parts = new List<Part>();
        var nodes = new List<NodeSpan>();
        foreach (var root in roots.Items) Walk(root, nodes, parts);
        if (!parts.Any(p => IsA(p.Type, "CBaseRefresh"))) return bytes;

        int nextId = 1 + nodes.Select(n => n.Json).Concat(parts.Select(p => p.Json))
            .Select(j => j["id"] is { Kind: JsonTokenType.Number } id && int.TryParse(id.Raw, out int v) ? v : 0).DefaultIfEmpty(0).Max();
        int IdOf(Part p)
        {
            if (p.Json["id"] is { } id) return int.Parse(id.Raw, System.Globalization.CultureInfo.InvariantCulture);
            p.Json.Members.Insert(0, ("id", p.Line, Number(nextId)));
            return nextId++;
        }

        for (int r = 0; r < parts.Count; r++)
        {
            var registry = parts[r];
            if (!IsA(registry.Type, "CBaseRefresh")) continue;
            var below = Below(parts, nodes, registry);
            var bound = new List<Part>();
            var names = new Dictionary<string, Part>(StringComparer.Ordinal);
            foreach (var p in below)
            {
                if (!Implements(p.Type, "IUpdateControl") || Text(p, "IUpdateControl", "refreshEvent") is not { Length: > 0 } name) continue;
                SetText(p, "IUpdateControl", "className", p.Type.Name);
                bound.Add(p);
                if (!names.TryAdd(name, p))
                    warnings.Add($"{shown}:{p.Line}: warning: refreshEvent \"{name}\" is bound twice in one view (first at line {names[name].Line}); the first one binds");
            }
            SetList(registry, "lstHasEvent", bound, IdOf);
            SetList(registry, "lstStaLanCom", [.. below.Where(p => Implements(p.Type, "IStaticLanguage") && Text(p, "IStaticLanguage", "langKey") is { Length: > 0 })], IdOf);
            SetList(registry, "LstIUIParent", [.. below.Where(p => p != registry && Implements(p.Type, "IUIParent"))], IdOf);
            SetList(registry, "LstUIContainer", [.. below.Where(p => IsA(p.Type, "CUIContainer"))], IdOf);
            if (IsA(registry.Type, "CRefreshView"))
                SetList(registry, "_lstInput", [.. below.Where(p => IsA(p.Type, "CInputField"))], IdOf);
        }

        // A widget authored inside a view sends through the nearest registry at or above its object.
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (!Implements(p.Type, "IUIEvent") || IsA(p.Type, "CBaseRefresh")) continue;
            var owner = Enumerable.Range(0, parts.Count).Where(r => IsA(parts[r].Type, "CBaseRefresh") && Below(parts, nodes, parts[r]).Contains(p))
                .Select(r => parts[r]).LastOrDefault();
            if (owner == null) continue;
            var field = StoredFields(p.Type).FirstOrDefault(f => f.FieldType.IsAssignableFrom(owner.Type) && IsA(f.FieldType, "CBaseRefresh"));
            if (field != null && p.Json["fields"]?[field.Name] == null) Fields(p).Members.Add((field.Name, p.Line, Ref(IdOf(owner))));
        }

        string json = doc.ToJson();
        try
        {
            NodeTreeFile.Parse(json, shown);
        }
        catch (NodeTreeException e)
        {
            throw new ContentBuildException($"{shown}:{doc.Line}: the filled template does not read back: {e.Message}");
        }
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    private static void Walk(LinedJson node, List<NodeSpan> nodes, List<Part> parts)
    {
        if (!node.IsObject) return;
        var span = new NodeSpan(node);
        int index = nodes.Count;
        nodes.Add(span);
        if (node["components"] is { Kind: JsonTokenType.StartArray } components)
            foreach (var c in components.Items)
                if (c.IsObject && c["type"] is { Kind: JsonTokenType.String } t && ComponentTypes.TryFind(Unquote(t.Raw), out var type, out _))
                    parts.Add(new Part(c, type!, c.Members.Find(m => m.Name == "type").Line, index));
        if (node["children"] is { Kind: JsonTokenType.StartArray } children)
            foreach (var child in children.Items) Walk(child, nodes, parts);
        span.End = nodes.Count;
    }

    // The parts on the registry's own object and below it, in hierarchy order.
    private static List<Part> Below(List<Part> parts, List<NodeSpan> nodes, Part registry) =>
        [.. parts.Where(p => p.Node >= registry.Node && p.Node < nodes[registry.Node].End)];

    private static void SetList(Part registry, string field, List<Part> items, Func<Part, int> idOf)
    {
        if (items.Count == 0 || !StoredFields(registry.Type).Any(f => f.Name == field)) return;
        var fields = Fields(registry);
        fields.Members.RemoveAll(m => m.Name == field);
        fields.Members.Add((field, registry.Line, LinedJson.Array([.. items.Select(p => Ref(idOf(p)))])));
    }

    private static LinedJson Fields(Part p)
    {
        if (p.Json["fields"] is { IsObject: true } fields) return fields;
        var created = LinedJson.Object();
        p.Json.Members.Add(("fields", p.Line, created));
        return created;
    }

    private static LinedJson Ref(int id) => LinedJson.Object(("ref", Number(id)));

    private static LinedJson Number(int n) => LinedJson.Scalar(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static string Unquote(string raw) => JsonSerializer.Deserialize<string>(raw) ?? "";

    // The value of an interface's string property as the template sets it: its backing stored field's value, empty
    // when left out (the kit's widgets start with empty names).
    private static string? Text(Part p, string iface, string property)
    {
        var field = Backing(p.Type, iface, property);
        if (field == null) return null;
        return p.Json["fields"]?[field.Name] is { Kind: JsonTokenType.String } set ? Unquote(set.Raw) : "";
    }

    private static void SetText(Part p, string iface, string property, string value)
    {
        if (Backing(p.Type, iface, property) is not { } field) return;
        var fields = Fields(p);
        fields.Members.RemoveAll(m => m.Name == field.Name);
        fields.Members.Add((field.Name, p.Line, LinedJson.Scalar(JsonSerializer.Serialize(value))));
    }

    // Builds may run side by side in one process (the tests do).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), FieldInfo?> _backing = new();

    // The stored string field behind a property: the one a value written through the property lands in.
    private static FieldInfo? Backing(Type type, string iface, string property) =>
        _backing.GetOrAdd((type, property), key => Probe(key.Item1, iface, key.Item2));

    private static FieldInfo? Probe(Type type, string iface, string property)
    {
        FieldInfo? found = null;
        var prop = type.GetInterfaces().FirstOrDefault(i => i.FullName == Kit + iface)?.GetProperty(property);
        if (prop is { CanWrite: true })
        {
            var probe = RuntimeHelpers.GetUninitializedObject(type);
            const string mark = "\u0001probe";
            try
            {
                prop.SetValue(probe, mark);
                found = StoredFields(type).FirstOrDefault(f => f.FieldType == typeof(string) && (string?)f.GetValue(probe) == mark);
            }
            catch (TargetInvocationException)
            {
                // A setter that needs a live component has no plain field behind it: the property stays unknown.
            }
        }
        return found;
    }

    // Public instance fields and [Stored] private ones, as tree files set them.
    private static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(StoredAttribute))))
                    yield return f;
    }

    private static bool IsA(Type type, string kitClass)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.FullName == Kit + kitClass) return true;
        return false;
    }

    private static bool Implements(Type type, string kitInterface) => type.GetInterfaces().Any(i => i.FullName == Kit + kitInterface);
}
