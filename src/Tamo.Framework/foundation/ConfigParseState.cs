using System.Text;
using System.Text.Unicode;

namespace Tamo.Framework;

/// <summary>
/// What one table's parse keeps between nodes. A table repeats its member names and many short values ("false",
/// "3") in every row, so equal short tokens share one string. The children of the objects and arrays being read
/// wait on two stacks until their parent ends, so each map and list is made once at its final size.
/// </summary>
internal sealed class ConfigParseState
{
    /// <summary>The members of the objects being read, innermost last.</summary>
    public readonly List<KeyValuePair<string, ConfigData>> Members = [];

    /// <summary>The elements of the arrays being read, innermost last.</summary>
    public readonly List<ConfigData> Elements = [];

    private const int MaxLength = 32;
    private const int MaxEntries = 16_384;

    private readonly Dictionary<string, string> _texts = [];
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public ConfigParseState() => _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The text of an unescaped token; none when its bytes are not UTF-8.</summary>
    public string? Get(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8.IsValid(utf8)) return null;
        if (utf8.Length > MaxLength) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MaxLength];
        var key = chars[..Encoding.UTF8.GetChars(utf8, chars)];
        if (_lookup.TryGetValue(key, out string? text)) return text;
        text = new string(key);
        if (_texts.Count < MaxEntries) _texts[text] = text;
        return text;
    }
}
