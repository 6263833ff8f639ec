/*
 * Rebuilds the shown text at each step from the number of visible end characters due, filling the
 * rest from the start text or from scrambled characters. Setup must come first, as it stores the
 * getter, the setter and the visible count. The base class then calls Startup once to read the
 * start text and Apply at each step to write through the setter. Recycle drops the delegates and
 * texts before the object serves another tween.
 */
using System.Text;

namespace Tamo.Engine;

/// <summary>
/// Writes a text over time: the end text appears character by character over the start text, or over scrambled
/// characters. With rich text on, tags ("&lt;b&gt;", "&lt;color=#f00&gt;") are copied whole and take no time.
/// </summary>
internal sealed class TextTween : Tween
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ", Lower = "abcdefghijklmnopqrstuvwxyz", Digits = "0123456789";
    private readonly StringBuilder _text = new();
    private Func<string>? _getter;
    private Action<string>? _setter;
    private object? _subject;
    private string _start = "", _end = "";
    private bool _rich;
    private ScrambleMode _scramble;
    private string _chars = "";
    private int _visible, _lastCount = -1;
    private uint _frame;

    public void Setup(Func<string> getter, Action<string> setter, object? subject, string end, float duration, bool richText, ScrambleMode scramble, string? scrambleChars)
    {
        _getter = getter;
        _setter = setter;
        _subject = subject;
        Target = subject;
        Watched = subject as EngineObject;
        _end = end ?? "";
        _rich = richText;
        _scramble = scramble;
        _chars = scramble switch
        {
            ScrambleMode.All => Upper + Lower + Digits,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(scrambleChars) ? Upper + Lower + Digits : scrambleChars,
            _ => "",
        };
        _visible = Visible(_end);
        SetDuration(duration);
        SetEase(Ease.Linear);
    }

    private int Visible(string s)
    {
        if (!_rich) return s.Length;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int skip = TagLength(s, i);
            if (skip > 0) { i += skip - 1; continue; }
            n++;
        }
        return n;
    }

    /// <summary>
    /// Gives the length of the tag starting at i, both brackets included (brackets at 4 and 6 give
    /// 3), or 0 for an ordinary character. An opening bracket that is never closed counts as
    /// ordinary.
    /// </summary>
    private int TagLength(string s, int i)
    {
        if (!_rich || s[i] != '<') return 0;
        int close = s.IndexOf('>', i + 1);
        return close < 0 ? 0 : close - i + 1;
    }

    private protected override void Startup() => _start = _getter!() ?? "";

    private protected override void Apply(int loop, float eased)
    {
        // Clamping keeps an overshooting ease within the text; with 10 visible characters, 0.37
        // gives 4.
        int count = (int)MathF.Round(Math.Clamp(eased, 0f, 1f) * _visible);
        // Scrambling needs a rebuild even at an unchanged count, so that the filler keeps changing
        // until all visible characters are due.
        if (count == _lastCount && (_scramble == ScrambleMode.None || count >= _visible)) return;
        _lastCount = count;
        _text.Clear();
        int shown = 0, i = 0;
        for (; i < _end.Length && shown < count; i++)
        {
            int skip = TagLength(_end, i);
            if (skip > 0) { _text.Append(_end, i, skip); i += skip - 1; continue; }
            _text.Append(_end[i]);
            shown++;
        }
        // Scrambled filler adds exactly the missing count, while the start text continues from the
        // length built so far: "Hello" turning into "Bye" passes through "Bello".
        if (count < _visible)
        {
            if (_scramble != ScrambleMode.None && _chars.Length > 0)
            {
                _frame++;
                for (int k = count; k < _visible; k++) _text.Append(_chars[(int)(Hash((uint)k, _frame) % (uint)_chars.Length)]);
            }
            else if (_start.Length > _text.Length) _text.Append(_start, _text.Length, _start.Length - _text.Length);
        }
        _setter!(_text.ToString());
    }

    private static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ b * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        return h;
    }

    /// <summary>
    /// Makes a speed mean visible characters per second: 30 of them at speed 10 take 3 seconds.
    /// </summary>
    private protected override float Distance() => _visible;

    internal override void Recycle()
    {
        base.Recycle();
        _getter = null;
        _setter = null;
        _subject = null;
        _start = _end = _chars = "";
        // No count equals -1, so the next use writes its text even at count 0.
        _lastCount = -1;
        _text.Clear();
    }
}
