using System.Globalization;
using System.Text;

namespace Tamo.Framework;

/// <summary>
/// A sectioned key/value table with the reader and writer of the INI-like settings text.
/// Sections and keys keep the order in which they were first added; names are case-sensitive.
/// </summary>
public class IniFile
{
    private readonly OrderedDictionary<string, OrderedDictionary<string, string>> m_Sections = new(StringComparer.Ordinal);
    private string m_FileName = "";

    public string FileName => m_FileName;

    public void setString(string section, string key, string value)
    {
        if (!m_Sections.TryGetValue(section, out var keys))
        {
            keys = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            m_Sections.Add(section, keys);
        }
        keys[key] = value;
    }

    public string getString(string section, string key, string @default)
    {
        if (!m_Sections.TryGetValue(section, out var keys))
        {
            GameDebug.LogWarn?.Invoke("not contain section:" + section);
            return @default;
        }
        return keys.TryGetValue(key, out var value) ? value : @default;
    }

    public void setInt(string section, string key, int value) =>
        setString(section, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Text that is not a decimal integer reads as 0, not as the default.</summary>
    public int getInt(string section, string key, int @default)
    {
        var text = getString(section, key, @default.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public void open_string(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        using var reader = new StringReader(text);
        Parse(reader);
    }

    /// <summary>Adds the file's content to the table; a missing file is created empty.</summary>
    public void open(string fileName)
    {
        m_FileName = fileName;
        if (!LocalPathGuard.TryReadPath(fileName, "IniFile.open", out string path))
        {
            m_FileName = "";
            return;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read);
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            Parse(reader);
        }
        catch (Exception e)
        {
            OpenFailed(e);
        }
    }

    public void open(TextReader reader)
    {
        try
        {
            using (reader)
                Parse(reader);
        }
        catch (Exception e)
        {
            OpenFailed(e);
        }
    }

    public void open(Stream stream)
    {
        try
        {
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            Parse(reader);
        }
        catch (Exception e)
        {
            OpenFailed(e);
        }
    }

    public bool checkSection(string section) => m_Sections.ContainsKey(section);

    public OrderedDictionary<string, string> getSection(string section) =>
        m_Sections.TryGetValue(section, out var keys)
            ? new OrderedDictionary<string, string>(keys, StringComparer.Ordinal)
            : new OrderedDictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Keeps the given map itself, so later changes to it show in the table.</summary>
    public void setSection(string section, OrderedDictionary<string, string> keys) => m_Sections[section] = keys;

    public string serialize()
    {
        var text = new StringBuilder();
        foreach (var (section, keys) in m_Sections)
        {
            text.Append('[').Append(section).Append("]\n");
            foreach (var (key, value) in keys)
                text.Append(key).Append('=').Append(value).Append('\n');
        }
        return text.ToString();
    }

    public void clean()
    {
        m_Sections.Clear();
        m_FileName = "";
    }

    public void save()
    {
        if (m_FileName.Length > 0)
            save(m_FileName);
    }

    /// <summary>Writes through a temporary file and a move: a failed save leaves the old file whole.</summary>
    public void save(string fileName)
    {
        if (!LocalPathGuard.TryWritePath(fileName, "IniFile.save", out string path))
            return;
        try
        {
            AtomicFile.WriteAllText(path, serialize());
        }
        catch (Exception e)
        {
            GameDebug.LogError?.Invoke(e.Message);
        }
    }

    // A failed read must not let a later save() overwrite the file with the partial table.
    private void OpenFailed(Exception e)
    {
        m_FileName = "";
        GameDebug.LogError?.Invoke(e.Message);
    }

    private void Parse(TextReader reader)
    {
        // Key lines before the first header, or under an empty header, belong to no section.
        OrderedDictionary<string, string>? current = null;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            var comment = line.IndexOf('#');
            if (comment >= 0)
                line = line[..comment];
            line = line.Trim();
            if (line.Length == 0)
                continue;

            if (line[0] == '[')
            {
                var close = line.LastIndexOf(']');
                if (close < 0)
                    continue;
                var name = line[1..close].Trim();
                if (name.Length == 0)
                {
                    current = null;
                    continue;
                }
                if (!m_Sections.TryGetValue(name, out current))
                {
                    current = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                    m_Sections.Add(name, current);
                }
                continue;
            }

            var equals = line.IndexOf('=');
            if (equals < 0 || current == null)
                continue;
            current[line[..equals].Trim()] = line[(equals + 1)..].Trim();
        }
    }
}
