using System.Text;

namespace Tamo.Engine;

/// <summary>A file's bytes, with its text read as UTF-8 (a leading byte order mark is dropped).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    /// <summary>A text asset over the given bytes (kept, not copied).</summary>
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes ?? [];

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string name, string text) : base(name)
    {
        _text = text ?? "";
        Bytes = Encoding.UTF8.GetBytes(_text);
    }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a leading byte order mark.</summary>
    public string Text
    {
        get
        {
            if (_text != null) return _text;
            var span = Bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return _text = Encoding.UTF8.GetString(span);
        }
    }
}
