/*
 * Reads UTF-8 JSON into a tree that keeps source lines, lets callers build or alter such trees,
 * and writes them back as compact text. Parse records the line starts once, ReadValue then
 * recurses over one forward-only reader, and LineOf turns token offsets into lines. Names and
 * strings stay in their escaped source form throughout, so Write copies them as they are, and any
 * that code adds must already be escaped.
 */
using System.Text;
using System.Text.Json;

namespace Tamo.ContentTool;

/// <summary>
/// A JSON value that remembers the 1-based line it starts on (and, in an object, the line of each member's
/// name), so a check of a content file can say where a problem is. <see cref="ToJson"/> writes it back out.
/// </summary>
internal sealed class LinedJson
{
    public JsonTokenType Kind { get; private init; }
    public int Line { get; private init; }
    /// <summary>A scalar's JSON text.</summary>
    public string Raw { get; private init; } = "";
    /// <summary>An object's members: the name as written (escaped), its line, its value.</summary>
    public List<(string Name, int Line, LinedJson Value)> Members { get; } = [];
    public List<LinedJson> Items { get; } = [];

    public bool IsObject => Kind == JsonTokenType.StartObject;

    /// <summary>
    /// Find yields a default tuple when nothing matches, so a missing name, or a node without
    /// members, gives null. The first of duplicate names wins, and names compare in their escaped
    /// form.
    /// </summary>
    public LinedJson? this[string name] => Members.Find(m => m.Name == name).Value;

    /// <summary>Reads the text (comments and trailing commas allowed, as the engine reads content).</summary>
    /// <exception cref="JsonException">malformed JSON; its <see cref="JsonException.LineNumber"/> is 0-based.</exception>
    public static LinedJson Parse(byte[] utf8)
    {
        // Entry i is the byte offset at which line i + 1 begins: "{\n}" gives 0 and 2.
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] == '\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) throw new JsonException("the file holds no JSON value", null, 0, 0);
        var value = ReadValue(ref reader, lineStarts);
        // LineOf counts from 1 and the exception from 0, hence the subtraction.
        if (reader.Read()) throw new JsonException("more than one JSON value", null, LineOf(reader, lineStarts) - 1, 0);
        return value;
    }

    public static LinedJson Object(params (string Name, LinedJson Value)[] members)
    {
        var o = new LinedJson { Kind = JsonTokenType.StartObject, Line = 1 };
        foreach (var (name, value) in members) o.Members.Add((name, 1, value));
        return o;
    }

    public static LinedJson Array(params LinedJson[] items)
    {
        var a = new LinedJson { Kind = JsonTokenType.StartArray, Line = 1 };
        a.Items.AddRange(items);
        return a;
    }

    /// <summary>
    /// Takes complete JSON text, quotes included for a string. Write copies Raw for all kinds but
    /// objects and arrays, so "5" comes out as the number 5 even though Kind says String.
    /// </summary>
    public static LinedJson Scalar(string json) => new() { Kind = JsonTokenType.String, Line = 1, Raw = json };

    /// <summary>An object of the same members except those named.</summary>
    public LinedJson Without(params string[] names)
    {
        // The copy is shallow: the member list is new, but the values are shared with this node,
        // so a change inside one shows in both.
        var o = new LinedJson { Kind = JsonTokenType.StartObject, Line = Line };
        o.Members.AddRange(Members.Where(m => !names.Contains(m.Name)));
        return o;
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    private void Write(StringBuilder sb)
    {
        switch (Kind)
        {
            case JsonTokenType.StartObject:
                sb.Append('{');
                for (int i = 0; i < Members.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append('"').Append(Members[i].Name).Append("\":");
                    Members[i].Value.Write(sb);
                }
                sb.Append('}');
                break;
            case JsonTokenType.StartArray:
                sb.Append('[');
                for (int i = 0; i < Items.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Items[i].Write(sb);
                }
                sb.Append(']');
                break;
            default:
                sb.Append(Raw);
                break;
        }
    }

    /// <summary>
    /// On entry the reader stands on the value's first token, and on return on its last, so the
    /// caller's next Read moves to whatever follows.
    /// </summary>
    private static LinedJson ReadValue(ref Utf8JsonReader reader, List<int> lineStarts)
    {
        int line = LineOf(reader, lineStarts);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var o = new LinedJson { Kind = JsonTokenType.StartObject, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    // Name and line must be taken before the next Read moves the reader on to the
                    // value. ValueSpan leaves out the quotes and keeps escapes undecoded.
                    string name = Encoding.UTF8.GetString(reader.ValueSpan);
                    int nameLine = LineOf(reader, lineStarts);
                    reader.Read();
                    o.Members.Add((name, nameLine, ReadValue(ref reader, lineStarts)));
                }
                return o;
            }
            case JsonTokenType.StartArray:
            {
                var a = new LinedJson { Kind = JsonTokenType.StartArray, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    a.Items.Add(ReadValue(ref reader, lineStarts));
                return a;
            }
            case JsonTokenType.String:
                return new LinedJson { Kind = reader.TokenType, Line = line, Raw = "\"" + Encoding.UTF8.GetString(reader.ValueSpan) + "\"" };
            default:
                return new LinedJson { Kind = reader.TokenType, Line = line, Raw = Encoding.UTF8.GetString(reader.ValueSpan) };
        }
    }

    private static int LineOf(in Utf8JsonReader reader, List<int> lineStarts)
    {
        int at = (int)reader.TokenStartIndex;
        int i = lineStarts.BinarySearch(at);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
