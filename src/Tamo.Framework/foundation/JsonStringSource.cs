namespace Tamo.Framework;

/// <summary>The character source over a text.</summary>
public class JsonStringSource : IJsonCharSource
{
    private readonly string _jsonStr;
    private int _index;
    private int _lastIndex;

    public JsonStringSource(string? jsonStr) => _jsonStr = jsonStr ?? "";

    public string m_JsonStr => _jsonStr;

    /// <summary>The position of the next unit.</summary>
    public int m_Index => _index;

    /// <summary>The position before the last <see cref="Next"/>.</summary>
    public int m_LastIndex => _lastIndex;

    public char Get(int index) => _jsonStr[index];

    public int GetLength() => _jsonStr.Length;

    public bool HasNext() => _index < _jsonStr.Length;

    public char Next()
    {
        _lastIndex = _index;
        return _jsonStr[_index++];
    }

    public void RollBack() => _index = _lastIndex;
}
