using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tamo.Framework;

/// <summary>
/// One node of a game data table read from JSON. A node keeps its value as text and converts it on demand;
/// an object's members are a map by name (a repeated name keeps the later member); an array's elements are a
/// map by each element's own "key" member (its index when it has none; a repeated key keeps the later element)
/// and also a list in the order of the input. A string holding JSON (trimmed, between [ ] or { }) becomes
/// structure when it parses. Comments and trailing commas are allowed; other malformed input is logged with
/// its line and byte and gives none.
/// </summary>
public class ConfigData : IEnumerable
{
    // Deep enough for any table; a deeper input is refused instead of exhausting the stack.
    private const int MaxDepth = 256;

    /// <summary>The value as text: a string's text, a number or boolean as written; empty for objects, arrays and null.</summary>
    public string m_Value = "";

    /// <summary>The members, when the node is an object (in the order of the input).</summary>
    public Dictionary<string, ConfigData>? m_KeyValues;

    /// <summary>The elements by key, when the node is an array (in the order each key first appeared).</summary>
    public Dictionary<int, ConfigData>? m_ArrValues;

    /// <summary>The elements of an array in the order of the input, repeated keys included.</summary>
    public List<ConfigData>? m_RawArrValues;

    /// <summary>Parses UTF-8 JSON (a leading byte order mark is skipped); none, with the error logged, when it is malformed.</summary>
    public static ConfigData? parse(byte[]? JsonBytes)
    {
        if (JsonBytes == null || JsonBytes.Length == 0)
        {
            GameDebug.LogError?.Invoke("ConfigData.parse: no JSON to read");
            return null;
        }
        return Parse(JsonBytes, 0, new ConfigParseState(), out string? error) ?? Fail(error!);
    }

    /// <summary>Parses a JSON text; none, with the error logged, when it is malformed.</summary>
    public static ConfigData? parse(string? JsonText)
    {
        if (string.IsNullOrEmpty(JsonText))
        {
            GameDebug.LogError?.Invoke("ConfigData.parse: no JSON to read");
            return null;
        }
        return parse(Encoding.UTF8.GetBytes(JsonText));
    }

    private static ConfigData? Fail(string error)
    {
        GameDebug.LogError?.Invoke("ConfigData.parse: " + error);
        return null;
    }

    // `depth` is the nesting already around the input (JSON inside a string inside JSON): the whole tree stays
    // within the maximum depth, however it is split among nested texts.
    private static ConfigData? Parse(ReadOnlySpan<byte> json, int depth, ConfigParseState texts, out string? error)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth - depth,
        });
        try
        {
            if (!reader.Read())
            {
                error = "no JSON value in the input";
                return null;
            }
            var root = new ConfigData();
            if (!root.Build(ref reader, depth, texts, out error)) return null;
            // Anything but white space after the value makes the reader throw.
            reader.Read();
            return root;
        }
        catch (JsonException e)
        {
            error = $"malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {Reason(e.Message)}";
            return null;
        }
        catch (InvalidOperationException e)
        {
            error = $"malformed JSON at byte {reader.TokenStartIndex + 1}: {e.Message}";
            return null;
        }
    }

    // The reader's message without its own position suffix, which the caller writes in its own words.
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // Builds this node from the token the reader stands on, reading through the end of its value.
    private bool Build(ref Utf8JsonReader reader, int depth, ConfigParseState texts, out string? error)
    {
        error = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = texts.Members;
                int start = members.Count;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = Text(ref reader, texts);
                    reader.Read();
                    var child = new ConfigData();
                    if (!child.Build(ref reader, depth, texts, out error)) return false;
                    members.Add(new(name, child));
                }
                m_KeyValues = new Dictionary<string, ConfigData>(members.Count - start);
                // The map keeps each name where it first appeared; a repeated name replaces the value only.
                for (int i = start; i < members.Count; i++) m_KeyValues[members[i].Key] = members[i].Value;
                members.RemoveRange(start, members.Count - start);
                return true;
            }
            case JsonTokenType.StartArray:
            {
                var elements = texts.Elements;
                int start = elements.Count;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var child = new ConfigData();
                    if (!child.Build(ref reader, depth, texts, out error)) return false;
                    elements.Add(child);
                }
                int count = elements.Count - start;
                m_RawArrValues = elements.GetRange(start, count);
                m_ArrValues = new Dictionary<int, ConfigData>(count);
                for (int i = 0; i < count; i++)
                {
                    var child = m_RawArrValues[i];
                    int key = child.m_KeyValues != null && child.m_KeyValues.TryGetValue("key", out var k) ? k.AsInt : i;
                    m_ArrValues[key] = child;
                }
                elements.RemoveRange(start, count);
                return true;
            }
            case JsonTokenType.String:
                m_Value = Text(ref reader, texts);
                ParseInnerJson(ref reader, depth + reader.CurrentDepth + 1, texts);
                return true;
            case JsonTokenType.Number:
                m_Value = texts.Get(reader.ValueSpan)!;
                return true;
            case JsonTokenType.True:
                m_Value = "true";
                return true;
            case JsonTokenType.False:
                m_Value = "false";
                return true;
            case JsonTokenType.Null:
                return true;
            default:
                error = $"unexpected {reader.TokenType} at byte {reader.TokenStartIndex + 1}";
                return false;
        }
    }

    // A name's or a string's text; bytes that are not UTF-8 make the reader throw, as when it unescapes them.
    private static string Text(ref Utf8JsonReader reader, ConfigParseState texts) =>
        reader.ValueIsEscaped ? reader.GetString()! : texts.Get(reader.ValueSpan) ?? reader.GetString()!;

    // JSON stored inside a string field becomes structure; text that only looks like JSON stays a string.
    private void ParseInnerJson(ref Utf8JsonReader reader, int depth, ConfigParseState texts)
    {
        string trimmed = m_Value.Trim();
        if (trimmed.Length < 2 || depth >= MaxDepth - 1) return;
        char first = trimmed[0], last = trimmed[^1];
        if (!(first == '[' && last == ']') && !(first == '{' && last == '}')) return;
        // Unescaped, the token's own bytes are the text (unless other white space than JSON's surrounds it): no copy.
        var raw = reader.ValueIsEscaped ? default : reader.ValueSpan.Trim(" \t\r\n"u8);
        var inner = raw.Length >= 2 && raw[0] == (byte)first && raw[^1] == (byte)last
            ? Parse(raw, depth + 1, texts, out _)
            : Parse(Encoding.UTF8.GetBytes(trimmed), depth + 1, texts, out _);
        if (inner == null) return;
        m_KeyValues = inner.m_KeyValues;
        m_ArrValues = inner.m_ArrValues;
        m_RawArrValues = inner.m_RawArrValues;
    }

    /// <summary>The array element under <paramref name="key"/>, or none.</summary>
    public ConfigData? this[int key] => m_ArrValues != null && m_ArrValues.TryGetValue(key, out var v) ? v : null;

    /// <summary>The object member <paramref name="key"/>, or none.</summary>
    public ConfigData? this[string key] => m_KeyValues != null && key != null && m_KeyValues.TryGetValue(key, out var v) ? v : null;

    /// <summary>Whether the node is an array with an element under <paramref name="key"/>.</summary>
    public bool ContainsKey(int key) => m_ArrValues?.ContainsKey(key) ?? false;

    /// <summary>Whether the node is an object with a member <paramref name="key"/>.</summary>
    public bool ContainsKey(string key) => key != null && (m_KeyValues?.ContainsKey(key) ?? false);

    /// <summary>The number of keyed array elements (0 when the node is not an array).</summary>
    public int Count => m_ArrValues?.Count ?? 0;

    /// <summary>The array's elements by key when the node is an array, else the object's members, else none.</summary>
    public IEnumerator? GetEnumerator() =>
        m_ArrValues?.GetEnumerator() ?? (IEnumerator?)m_KeyValues?.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator() ?? Enumerable.Empty<object>().GetEnumerator();

    /// <summary>The array's elements in the order of the input, or none.</summary>
    public List<ConfigData>? GetRawArray() => m_RawArrValues;

    /// <summary>The value as a floating number (invariant culture, exponent allowed); 0 when it is not one.</summary>
    public double AsDouble
    {
        get => double.TryParse(m_Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
        set => m_Value = value.ToString("R", CultureInfo.InvariantCulture);
    }

    public float AsFloat
    {
        get => (float)AsDouble;
        set => AsDouble = value;
    }

    /// <summary>The value truncated toward zero.</summary>
    public int AsInt
    {
        get => (int)AsDouble;
        set => AsDouble = value;
    }

    /// <summary>The value truncated; a negative value is converted through int.</summary>
    public uint AsUInt
    {
        get
        {
            double d = AsDouble;
            return d < 0 ? unchecked((uint)(int)d) : (uint)d;
        }
        set => AsDouble = value;
    }

    /// <summary>The value as a decimal 64-bit integer; 0 when it is not one.</summary>
    public long AsLong
    {
        get => long.TryParse(m_Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : 0;
        set => m_Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public ulong AsULong
    {
        get => ulong.TryParse(m_Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong l) ? l : 0;
        set => m_Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"true" or "false" in any letter case (spaces around allowed) as written; other non-empty text is true, empty false.</summary>
    public bool AsBool
    {
        get
        {
            string t = m_Value.Trim();
            if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            return t.Length > 0;
        }
        set => m_Value = value ? "true" : "false";
    }

    public static implicit operator float(ConfigData data) => data.AsFloat;

    public static implicit operator int(ConfigData data) => data.AsInt;

    public static implicit operator string(ConfigData data) => data.m_Value;

    public override string ToString() => m_Value;
}
