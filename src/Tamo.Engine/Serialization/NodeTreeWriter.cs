/*
 * Turns live nodes into indented JSON in two passes: AssignIds numbers the nodes and components
 * under the given roots, then WriteNode walks the same trees and writes them. Numbering has to
 * finish before writing starts, because a field may refer to an object that comes later in the
 * text. Component fields go through WriteFields to WriteValue, which picks the form by StoredKind
 * and calls back into WriteFields for nested data. The id map links the two passes, and the
 * current node's path is kept for warnings.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tamo.Engine;

/// <summary>Writes live node trees as tree file JSON: every node and component gets a local id for references.</summary>
internal sealed class NodeTreeWriter
{
    /// <summary>
    /// Filled by AssignIds, then read for the "id" properties and for references. Keys compare by
    /// identity, so an Equals override in a component type cannot merge two objects under one id.
    /// </summary>
    private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Path of the node being written, used by the warning in WriteValue. WriteNode sets it before
    /// writing the components and goes into the children only afterwards, so it still names the
    /// owner while fields are written.
    /// </summary>
    private string _where = "";

    public string Write(IReadOnlyList<Node> roots)
    {
        foreach (var root in roots) AssignIds(root);
        using var stream = new MemoryStream();
        // Disposing the JSON writer at the end of this block flushes its buffer into the stream;
        // calling ToArray before that could miss the end of the text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", NodeTreeFile.FormatName);
            w.WriteNumber("version", NodeTreeFile.FormatVersion);
            WriteLayers(w, roots);
            w.WriteStartArray("roots");
            foreach (var root in roots) WriteNode(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void AssignIds(Node node)
    {
        // The count is read before the new entry is stored, so numbering starts at 1: a root with
        // two components takes 1, 2 and 3, and its first child takes 4. Ids must stay positive,
        // because TreeBuildContext.Add ignores 0 and below.
        _ids[node] = _ids.Count + 1;
        for (int i = 0; i < node.ComponentCount; i++) _ids[node.GetComponentAt(i)] = _ids.Count + 1;
        for (int i = 0; i < node.ChildCount; i++) AssignIds(node.GetChild(i));
    }

    private void WriteLayers(Utf8JsonWriter w, IReadOnlyList<Node> roots)
    {
        var used = new SortedSet<int>();
        foreach (var root in roots) CollectLayers(root, used);
        // Layers without a name are dropped here, and with none left the "layers" object is
        // omitted. The nodes still carry the bare layer number, which WriteNode writes on its own.
        used.RemoveWhere(i => Layers.IndexToName(i).Length == 0);
        if (used.Count == 0) return;
        w.WriteStartObject("layers");
        foreach (int i in used) w.WriteString(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Layers.IndexToName(i));
        w.WriteEndObject();
    }

    private static void CollectLayers(Node node, SortedSet<int> used)
    {
        used.Add(node.Layer);
        for (int i = 0; i < node.ChildCount; i++) CollectLayers(node.GetChild(i), used);
    }

    private void WriteNode(Utf8JsonWriter w, Node node)
    {
        _where = node.Path;
        w.WriteStartObject();
        w.WriteNumber("id", _ids[node]);
        w.WriteString("name", node.Name);
        // From here on a property is left out when it equals the default tested on its line, so
        // whatever reads the file must assume the same defaults; changing one here changes what an
        // absent property means.
        if (!node.ActiveSelf) w.WriteBoolean("active", false);
        if (node.Tag.Length > 0) w.WriteString("tag", node.Tag);
        if (node.Layer != 0) w.WriteNumber("layer", node.Layer);
        if (node.LocalPosition != Vector3.Zero) WriteFloats(w, "position", node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z);
        var q = node.LocalRotation;
        // This compares the four numbers, not the resulting orientation: (0, 0, 0, -1) rotates
        // nothing, yet it differs from Identity and is written.
        if (q != Quaternion.Identity) WriteFloats(w, "rotation", q.X, q.Y, q.Z, q.W);
        if (node.LocalScale != Vector3.One) WriteFloats(w, "scale", node.LocalScale.X, node.LocalScale.Y, node.LocalScale.Z);
        if (node.ComponentCount > 0)
        {
            w.WriteStartArray("components");
            for (int i = 0; i < node.ComponentCount; i++) WriteComponent(w, node.GetComponentAt(i));
            w.WriteEndArray();
        }
        if (node.ChildCount > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < node.ChildCount; i++) WriteNode(w, node.GetChild(i));
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject();
        w.WriteNumber("id", _ids[c]);
        w.WriteString("type", ComponentTypes.NameOf(c.GetType()));
        if (!c.Enabled) w.WriteBoolean("enabled", false);
        var fields = StoredFields.For(c.GetType());
        // Unlike the node properties above, stored fields are written even when they hold default
        // values; "fields" is absent when the type stores none.
        if (fields.Length > 0)
        {
            w.WritePropertyName("fields");
            WriteFields(w, c, fields);
        }
        w.WriteEndObject();
    }

    private void WriteFields(Utf8JsonWriter w, object owner, StoredField[] fields)
    {
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.Field.GetValue(owner), f.Kind, f.Name);
        }
        w.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter w, object? value, StoredKind kind, string what)
    {
        // Nulls are handled before the switch because the cases cast the value or call GetType on
        // it. A null list item also ends here and is written as null, so the items after it keep
        // their positions.
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }
        switch (kind)
        {
            case StoredKind.Value:
                WritePlain(w, value);
                break;
            case StoredKind.NodeRef:
            case StoredKind.ComponentRef:
                // Both tests are needed: an object outside the given roots has no id, while a
                // destroyed one may still have been numbered. Either way the reference becomes
                // null with a warning and the save goes on.
                if (_ids.TryGetValue((EngineObject)value, out int id) && !((EngineObject)value).IsDestroyed)
                {
                    w.WriteStartObject();
                    w.WriteNumber("ref", id);
                    w.WriteEndObject();
                }
                else
                {
                    EngineLog.Warn($"{_where}: {what} refers to {value}, outside the saved tree; it is saved as empty");
                    w.WriteNullValue();
                }
                break;
            case StoredKind.AssetRef:
                w.WriteStartObject();
                w.WriteString("asset", ((Asset)value).Name);
                w.WriteEndObject();
                break;
            case StoredKind.Array:
            case StoredKind.List:
            {
                // The element kind comes from the collection's own type and holds for all its
                // items. It cannot be Array or List, since StoredFields rejects collections of
                // collections.
                var elementKind = StoredFields.KindOf(StoredFields.ElementType(value.GetType()));
                w.WriteStartArray();
                int i = 0;
                // The index is added to the label for warnings: the third item of a field
                // "targets" is reported as "targets[2]".
                foreach (var item in (IEnumerable)value) WriteValue(w, item, elementKind, $"{what}[{i++}]");
                w.WriteEndArray();
                break;
            }
            case StoredKind.Nested:
                WriteFields(w, value, StoredFields.For(value.GetType()));
                break;
        }
    }

    private static void WritePlain(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case char ch: w.WriteStringValue(ch.ToString()); break;
            // This has to stand before the default case, where Convert.ToInt64 would also accept
            // an enum and write its number instead of its name.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: WriteFloat(w, f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // A ulong above long.MaxValue would overflow in the Convert.ToInt64 of the default
            // case, which handles the remaining integer types.
            case ulong ul: w.WriteNumberValue(ul); break;
            case Vector2 v: WriteFloats(w, null, v.X, v.Y); break;
            case Vector3 v: WriteFloats(w, null, v.X, v.Y, v.Z); break;
            case Vector4 v: WriteFloats(w, null, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: WriteFloats(w, null, q.X, q.Y, q.Z, q.W); break;
            case Color c: WriteFloats(w, null, c.R, c.G, c.B, c.A); break;
            case Rect r: WriteFloats(w, null, r.X, r.Y, r.Width, r.Height); break;
            default: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// A null name writes a bare array, for places where the property name is already out or the
    /// array is itself an item of a list.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        if (name != null) w.WriteStartArray(name);
        else w.WriteStartArray();
        foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // JSON has no NaN or infinity; a tree file with them could not be read back.
        if (!float.IsFinite(f)) throw new NodeTreeException($"cannot store the non-finite number {f}");
        w.WriteNumberValue(f);
    }
}
