using System.Globalization;
using System.Text;

namespace Tamo.Framework;

/// <summary>
/// Reads and writes flat files of "key = value" lines, the form of the user settings file. A file that
/// starts with <see cref="EscapedMark"/> holds escaped keys and values, so any text round-trips; a file
/// without it (written before escaping) reads as it stands. A key that repeats: the later value wins.
/// </summary>
public static class CFileTable
{
    /// <summary>The first line of an escaped file. It holds no "=", so an older reader skips it.</summary>
    public const string EscapedMark = "# escaped: \\\\ \\n \\r \\uXXXX";

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>A missing file is an empty table; bytes that are not UTF-8 text throw <see cref="InvalidDataException"/>.</summary>
    public static OrderedDictionary<string, string> getFileTableAtPath(string path) =>
        LocalPathGuard.TryReadPath(path, "getFileTableAtPath", out path) ? ReadFile(path, null) : new OrderedDictionary<string, string>(StringComparer.Ordinal);

    public static OrderedDictionary<string, string> getFileTable(TextReader? reader) =>
        reader == null ? new OrderedDictionary<string, string>(StringComparer.Ordinal) : Read(reader, null);

    public static bool getEntryFromString(string line, out string key, out string value)
    {
        var equals = line.IndexOf('=');
        if (equals < 0)
        {
            key = "";
            value = "";
            return false;
        }
        key = line[..equals].Trim();
        value = line[(equals + 1)..].Trim();
        return true;
    }

    /// <summary>As <see cref="getFileTableAtPath"/>, adding each key that repeats to <paramref name="repeated"/>.</summary>
    internal static OrderedDictionary<string, string> ReadFile(string path, List<string>? repeated)
    {
        if (Directory.Exists(path))
            throw new IOException("it is a folder");
        if (!File.Exists(path))
            return new OrderedDictionary<string, string>(StringComparer.Ordinal);
        string text;
        try
        {
            text = StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("it is not UTF-8 text");
        }
        if (text.Contains('\0'))
            throw new InvalidDataException("it holds NUL characters");
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        using var reader = new StringReader(text);
        return Read(reader, repeated);
    }

    /// <summary>The escaped written form: the mark, then one "key = value" line per entry in the table's order.</summary>
    internal static string Write(OrderedDictionary<string, string> table)
    {
        var text = new StringBuilder(EscapedMark).Append('\n');
        foreach (var (key, value) in table)
        {
            Escape(text, key, isKey: true);
            text.Append(" = ");
            Escape(text, value, isKey: false);
            text.Append('\n');
        }
        return text.ToString();
    }

    private static OrderedDictionary<string, string> Read(TextReader reader, List<string>? repeated)
    {
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        var line = reader.ReadLine();
        var escaped = line == EscapedMark;
        if (escaped)
            line = reader.ReadLine();
        for (; line != null; line = reader.ReadLine())
        {
            if (!getEntryFromString(line, out var key, out var value))
                continue;
            if (escaped)
            {
                key = Unescape(key);
                value = Unescape(value);
            }
            if (table.ContainsKey(key))
                repeated?.Add(key);
            table[key] = value;
        }
        return table;
    }

    // Line breaks and backslashes always; "=" in a key; white space at either end (the reader trims
    // it); other control characters.
    private static void Escape(StringBuilder text, string value, bool isKey)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '\\')
                text.Append("\\\\");
            else if (c == '\n')
                text.Append("\\n");
            else if (c == '\r')
                text.Append("\\r");
            else if ((isKey && c == '=') || char.IsControl(c) || (char.IsWhiteSpace(c) && (i == 0 || i == value.Length - 1)))
                text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                text.Append(c);
        }
    }

    // An escape it does not know stays as it stands, so nothing read is dropped.
    private static string Unescape(string text)
    {
        if (!text.Contains('\\'))
            return text;
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 == text.Length)
            {
                result.Append(c);
                continue;
            }
            var next = text[i + 1];
            if (next is '\\' or 'n' or 'r')
            {
                result.Append(next switch { 'n' => '\n', 'r' => '\r', _ => '\\' });
                i++;
            }
            else if (next == 'u' && i + 6 <= text.Length
                && ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            {
                result.Append((char)code);
                i += 5;
            }
            else
            {
                result.Append(c);
            }
        }
        return result.ToString();
    }
}
