/*
 * Turns the JSON text of a node tree into the NodeData and ComponentData records that
 * NodeTree.Build later makes live nodes from; no node is created here. Read checks the header,
 * then ReadNode recurses depth first, and ReadComponent, ReadFields and ReadValue work down to
 * ReadPlain for single values. Ids, references and the current place gather in instance fields on
 * the way, and references are checked only after the last root. Those fields are not cleared, so
 * an instance serves one Read; NodeTreeFile.Parse makes a new one per call.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tamo.Engine;

/// <summary>Reads the JSON of a node tree file into a <see cref="NodeTree"/>, checking every type, field and value.</summary>
internal sealed class NodeTreeReader(string source)
{
    /// <summary>
    /// Nodes and components share this one set, so a node and a component cannot both have id 3.
    /// </summary>
    private readonly HashSet<int> _ids = [];
    /// <summary>
    /// Each reference keeps the place it was read at, because _where has moved on by the time
    /// references are checked.
    /// </summary>
    private readonly List<(int Id, string Where)> _refs = [];
    /// <summary>
    /// The node path, or "path (Type)" inside a component, that Fail puts into messages; empty
    /// until the first node is read. Set it before calling anything that can fail, or the message
    /// names the wrong place.
    /// </summary>
    private string _where = "";

    public NodeTree Read(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new NodeTreeException($"{source}: not valid JSON: {e.Message}", e);
        }
        // The document's memory is released at the end of this block, so the tree must hold only
        // values copied out of it, never a JsonElement.
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw Fail("the file must hold a JSON object");
            // A missing format or version is accepted; each is checked only when present.
            if (top.TryGetProperty("format", out var format) && format.GetString() != NodeTreeFile.FormatName)
                throw Fail($"format \"{format}\" is not \"{NodeTreeFile.FormatName}\"");
            if (top.TryGetProperty("version", out var version) && (!version.TryGetInt32(out int v) || v > NodeTreeFile.FormatVersion))
                throw Fail($"version {version} is newer than this engine reads ({NodeTreeFile.FormatVersion})");

            var layers = new Dictionary<int, string>();
            if (top.TryGetProperty("layers", out var layerObj))
            {
                if (layerObj.ValueKind != JsonValueKind.Object) throw Fail("\"layers\" must be an object of index → name");
                foreach (var p in layerObj.EnumerateObject())
                {
                    // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only
                    // the upper bound needs a test.
                    if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= Layers.Count)
                        throw Fail($"layer index \"{p.Name}\" is not 0..31");
                    layers[index] = p.Value.GetString() ?? "";
                }
            }

            if (!top.TryGetProperty("roots", out var rootsEl) || rootsEl.ValueKind != JsonValueKind.Array)
                throw Fail("\"roots\" (an array of nodes) is missing");
            var roots = new List<NodeData>();
            foreach (var r in rootsEl.EnumerateArray()) roots.Add(ReadNode(r, ""));
            // A reference may name an id that appears later in the file, so this waits until all
            // roots are read. Only the id's existence is checked, not whether its node or
            // component fits the field's type.
            foreach (var (id, where) in _refs)
                if (!_ids.Contains(id)) throw new NodeTreeException($"{source}: {where}: reference to unknown id {id}");
            return new NodeTree(source, roots, layers);
        }
    }

    /// <summary>
    /// Properties missing from the JSON keep the NodeData defaults: active, identity rotation,
    /// scale one, and id 0, which no reference can name because ReadId refuses it.
    /// </summary>
    private NodeData ReadNode(JsonElement e, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"{(parentPath.Length == 0 ? "a root" : "a child of " + parentPath)} is not an object");
        // Looked up ahead of the loop because error messages and children need the path, wherever
        // "name" stands in the object. A child "B" of root "A" gets the path "A/B".
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var node = new NodeData { Name = name, Path = parentPath.Length == 0 ? name : parentPath + "/" + name };
        _where = node.Path;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "id": node.Id = RegisterId(ReadId(p.Value)); break;
                case "tag": node.Tag = p.Value.GetString() ?? ""; break;
                case "layer":
                    if (!p.Value.TryGetInt32(out node.Layer) || node.Layer is < 0 or >= Layers.Count) throw Fail("layer must be 0..31");
                    break;
                case "active": node.Active = ReadBool(p.Value, "active"); break;
                case "position": node.Position = (Vector3)ReadPlain(p.Value, typeof(Vector3))!; break;
                // Scaled to unit length, so a stored [0, 0, 0, 2] becomes [0, 0, 0, 1].
                case "rotation": node.Rotation = Quaternion.Normalize((Quaternion)ReadPlain(p.Value, typeof(Quaternion))!); break;
                case "scale": node.Scale = (Vector3)ReadPlain(p.Value, typeof(Vector3))!; break;
                case "components":
                    foreach (var c in Array(p.Value, "components")) node.Components.Add(ReadComponent(c, node.Path));
                    break;
                case "children":
                    foreach (var c in Array(p.Value, "children")) node.Children.Add(ReadNode(c, node.Path));
                    // Reading the children left _where at a descendant; properties after
                    // "children" must be reported against this node again.
                    _where = node.Path;
                    break;
                default: throw Fail($"unknown node property \"{p.Name}\"");
            }
        }
        return node;
    }

    /// <summary>
    /// The type is resolved before the property loop, since "fields" and "anchor" are read against
    /// it and may come before "type" in the JSON.
    /// </summary>
    private ComponentData ReadComponent(JsonElement e, string path)
    {
        _where = path;
        if (e.ValueKind != JsonValueKind.Object) throw Fail("a component is not an object");
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.GetString() is not { Length: > 0 } typeName)
            throw Fail("a component has no \"type\"");
        if (!ComponentTypes.TryFind(typeName, out var type, out var error)) throw Fail(error!);
        _where = $"{path} ({type!.Name})";
        int id = 0;
        bool enabled = true;
        var fields = new List<(StoredField, StoredValue)>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "id": id = RegisterId(ReadId(p.Value)); break;
                case "enabled": enabled = ReadBool(p.Value, "enabled"); break;
                case "fields": fields.AddRange(ReadFields(p.Value, type)); break;
                // Build sets fields in list order and the last value stays. Inserting at the front
                // keeps the preset first even when "anchor" follows "fields" in the JSON.
                case "anchor": fields.InsertRange(0, AnchorPreset(p.Value, type)); break;
                default: throw Fail($"unknown component property \"{p.Name}\"");
            }
        }
        return new ComponentData(id, type, enabled, [.. fields]);
    }

    // Set before the component's own fields, which therefore win.
    private IEnumerable<(StoredField, StoredValue)> AnchorPreset(JsonElement e, Type type)
    {
        if (!typeof(UiRect).IsAssignableFrom(type)) throw Fail($"\"anchor\" is a preset of UiRect, not of {type.Name}");
        var values = (e.ValueKind == JsonValueKind.String ? UiAnchorPresets.Values(e.GetString()!) : null)
                     ?? throw Fail($"anchor {e.GetRawText()} is not a preset (known: {UiAnchorPresets.Names})");
        var stored = StoredFields.For(type);
        // Each preset name has to match a stored field of the type: a miss would put null in the
        // pair and only fail when the tree is built. Rename such fields and presets together.
        return values.Select(v => (System.Array.Find(stored, f => f.Name == v.Field)!, (StoredValue)new PlainValue(v.Value)));
    }

    /// <summary>
    /// Serves components and, through ReadValue, nested objects. Only fields present in the JSON
    /// are returned, so Build leaves a component's other fields at the values they got on creation.
    /// </summary>
    private List<(StoredField, StoredValue)> ReadFields(JsonElement e, Type owner)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail("\"fields\" must be an object");
        var stored = StoredFields.For(owner);
        var result = new List<(StoredField, StoredValue)>();
        foreach (var p in e.EnumerateObject())
        {
            var field = System.Array.Find(stored, f => f.Name == p.Name)
                        ?? throw Fail($"{owner.Name} has no stored field \"{p.Name}\"");
            result.Add((field, ReadValue(p.Value, field.Type, field.Kind, field.Name)));
        }
        return result;
    }

    /// <summary>
    /// The kind picks the JSON shape expected. References and assets stay as an id or a name,
    /// because the objects they stand for are looked up when the tree is built. For references,
    /// assets, collections and nested objects, JSON null is stored as a null value.
    /// </summary>
    private StoredValue ReadValue(JsonElement e, Type type, StoredKind kind, string what)
    {
        try
        {
            switch (kind)
            {
                case StoredKind.Value:
                    return new PlainValue(ReadPlain(e, type));
                case StoredKind.NodeRef:
                case StoredKind.ComponentRef:
                    if (e.ValueKind == JsonValueKind.Null) return new PlainValue(null);
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r))
                        throw new FormatException("expected {\"ref\": id} or null");
                    int id = ReadId(r);
                    // Gives a place such as "Root/Door (Hinge).target", or "….targets[1]" for an
                    // element of a collection.
                    _refs.Add((id, _where + "." + what));
                    return new LocalRefValue(id, type);
                case StoredKind.AssetRef:
                    if (e.ValueKind == JsonValueKind.Null) return new PlainValue(null);
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var a) || a.GetString() is not { Length: > 0 } name)
                        throw new FormatException("expected {\"asset\": \"name\"} or null");
                    return new AssetRefValue(name, type);
                case StoredKind.Array:
                case StoredKind.List:
                {
                    if (e.ValueKind == JsonValueKind.Null) return new PlainValue(null);
                    var elementType = StoredFields.ElementType(type);
                    var elementKind = StoredFields.KindOf(elementType);
                    var items = new List<StoredValue>();
                    int i = 0;
                    // The index goes into the label, so a bad second element of "points" is
                    // reported as "points[1]".
                    foreach (var item in Array(e, what)) items.Add(ReadValue(item, elementType, elementKind, $"{what}[{i++}]"));
                    return new CollectionValue(type, elementType, [.. items]);
                }
                case StoredKind.Nested:
                    if (e.ValueKind == JsonValueKind.Null) return new PlainValue(null);
                    return new NestedValue(type, [.. ReadFields(e, type)]);
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            // JsonElement getters throw these types for a wrong kind or range, such as 300 for a
            // byte. NodeTreeException is not in the filter, so a failure deeper down keeps its
            // own, more exact message.
            throw Fail($"field {what}: {ex.Message}");
        }
        throw Fail($"field {what}: type {type.Name} cannot be stored");
    }

    /// <summary>
    /// Being static, it knows no place in the file and throws plain exceptions, to which ReadValue
    /// adds the field. Types are matched exactly, and null is returned only for a string.
    /// </summary>
    internal static object? ReadPlain(JsonElement e, Type t)
    {
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : e.GetString();
        if (t == typeof(bool)) return e.GetBoolean();
        if (t.IsEnum)
        {
            // A number is taken even when no member has that value; for TextureFilter, 1 gives
            // Point and 5 is kept as 5. Names are case-sensitive, so "point" is refused.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt64());
            var s = e.GetString() ?? "";
            if (Enum.TryParse(t, s, ignoreCase: false, out var value)) return value;
            throw new FormatException($"\"{s}\" is not a {t.Name}");
        }
        if (t == typeof(char))
        {
            var s = e.GetString() ?? "";
            // Length counts UTF-16 units, so an emoji stored as a surrogate pair is refused.
            return s.Length == 1 ? s[0] : throw new FormatException("expected a one-character string");
        }
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal)) return e.GetDecimal();
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(short)) return e.GetInt16();
        if (t == typeof(byte)) return e.GetByte();
        if (t == typeof(uint)) return e.GetUInt32();
        if (t == typeof(ulong)) return e.GetUInt64();
        if (t == typeof(ushort)) return e.GetUInt16();
        if (t == typeof(sbyte)) return e.GetSByte();
        if (t == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Array order is x, y, z, w, which makes the identity [0, 0, 0, 1].
        if (t == typeof(Quaternion)) { var f = Floats(e, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color)) { var f = Floats(e, 4); return new Color(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Rect)) { var f = Floats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        throw new FormatException($"type {t.Name} cannot be stored");
    }

    /// <summary>
    /// The length must match exactly: [1, 2] for a Vector3 is refused, not padded with zero. The
    /// check also keeps the index below within the result.
    /// </summary>
    private static float[] Floats(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new FormatException($"expected an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = item.GetSingle();
        return result;
    }

    /// <summary>
    /// Used for declared ids and for references alike. Zero is refused because it marks a node or
    /// component without an id.
    /// </summary>
    private int ReadId(JsonElement e)
    {
        if (!e.TryGetInt32(out int id) || id <= 0) throw Fail("an id must be a positive integer");
        return id;
    }

    /// <summary>
    /// Hands the id back so that callers can register and assign in one expression.
    /// </summary>
    private int RegisterId(int id) => _ids.Add(id) ? id : throw Fail($"id {id} is used twice");

    private bool ReadBool(JsonElement e, string what) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"\"{what}\" must be true or false"),
        };

    /// <summary>
    /// Hides System.Array inside this class, which is why that type is written with its namespace
    /// elsewhere.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fail($"\"{what}\" must be an array");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which also
    /// works after ?? and in switch arms.
    /// </summary>
    private NodeTreeException Fail(string message) =>
        new(_where.Length == 0 ? $"{source}: {message}" : $"{source}: {_where}: {message}");
}
