using System.Numerics;
using System.Text;

namespace Tamo.Engine;

/// <summary>
/// An editable text. Clicking it takes the keyboard focus; typed characters from <see cref="InputState"/>
/// are checked (the validation hook, else the content type), limited to <see cref="CharacterLimit"/>,
/// and inserted at the caret, replacing a selection. Arrows, Home and End move the caret (with Shift they
/// select), Backspace and Delete remove, Ctrl+A selects all, Enter ends a single-line edit, Escape ends any.
/// </summary>
public class UiInputField : UiSelectable, IUiPointerClick, IUiSelect, IUiDeselect, IUiBeginDrag, IUiDrag
{
    const float CaretWidth = 2f;
    const float BlinkPeriod = 1f;
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    static readonly Key[] RepeatingKeys = [Key.Left, Key.Right, Key.Backspace, Key.Delete];
    readonly float[] _heldSince = new float[4], _lastRepeat = new float[4];

    readonly StringBuilder _edit = new();
    [Stored] string _text = "";
    [Stored] int _characterLimit;
    [Stored] UiContentType _contentType;
    [Stored] UiLineType _lineType;
    [Stored] UiText? _textComponent;
    [Stored] UiGraphic? _placeholder;
    int _caret, _anchor;
    bool _focused;
    float _blinkStart;
    UiImage? _caretImage;
    readonly List<UiImage> _highlights = new();

    /// <summary>Raised with the text after every change by typing or by <see cref="Text"/>.</summary>
    public UiAction<string> ValueChanged { get; } = new();
    /// <summary>Raised with the text when an edit ends (Enter, Escape or losing focus).</summary>
    public UiAction<string> EndEdit { get; } = new();

    /// <summary>A destroyed control lets go of its listeners, and so of what they refer to.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ValueChanged.RemoveAllListeners();
        EndEdit.RemoveAllListeners();
    }

    /// <summary>Decides the character actually inserted for (text, position, typed character); '\0' refuses it.</summary>
    public Func<string, int, char, char>? ValidateInput { get; set; }

    /// <summary>Colour of the caret.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>Colour of the selection highlight.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.45f);

    /// <summary>The text that shows the field's content; rich text is switched off on it.</summary>
    public UiText? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; if (value != null) value.RichText = false; Show(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UiGraphic? Placeholder { get => _placeholder; set { _placeholder = value; Show(); } }

    /// <summary>The field's content; setting it raises <see cref="ValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the content without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, notify: false); } }
    /// <summary>What characters the field takes and how it shows them.</summary>
    public UiContentType ContentType { get => _contentType; set { _contentType = value; Show(); } }
    /// <summary>Whether the field takes line feeds.</summary>
    public UiLineType LineType { get => _lineType; set => _lineType = value; }
    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => _focused;

    /// <summary>The caret's place in the text; setting it clears the selection.</summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Show(); } }
    /// <summary>Where the selection starts (the end the caret left).</summary>
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Show(); } }
    /// <summary>Where the selection ends: the caret.</summary>
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Show(); } }
    /// <summary>The selected part of the text.</summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    bool Masked => _contentType is UiContentType.Password or UiContentType.Pin;

    void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (_lineType == UiLineType.SingleLine) value = value.Replace("\n", "").Replace("\r", "");
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        Show();
        if (changed && notify) ValueChanged.Invoke(_text);
    }

    /// <summary>Takes the keyboard focus with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (UiPointer.Current is { } p && p.Selected != Node) p.SetSelected(Node);
        else Focus();
    }

    /// <summary>Drops the focus and raises <see cref="EndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        if (UiPointer.Current is { } p && p.Selected == Node) p.SetSelected(null);
        else Unfocus();
    }

    void Focus()
    {
        if (_focused) return;
        _focused = true;
        HasSelection = true;
        _anchor = 0;
        _caret = _text.Length;
        _blinkStart = Clock.UnscaledTime;
        ApplyState();
        Show();
    }

    void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        HasSelection = false;
        _anchor = _caret;
        ApplyState();
        Show();
        EndEdit.Invoke(_text);
    }

    /// <inheritdoc/>
    public virtual void OnSelect(UiPointerEvent? e) => Focus();
    /// <inheritdoc/>
    public virtual void OnDeselect(UiPointerEvent? e) => Unfocus();

    /// <inheritdoc/>
    public virtual void OnPointerClick(UiPointerEvent e)
    {
        if (!IsInteractable()) return;
        bool was = _focused;
        ActivateInputField();
        if (was || e.ClickCount == 1)
        {
            _caret = _anchor = IndexAt(e.Position);
            _blinkStart = Clock.UnscaledTime;
            Show();
        }
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(UiPointerEvent e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        _anchor = _caret = IndexAt(e.PressPosition);
        Show();
    }

    /// <inheritdoc/>
    public virtual void OnDrag(UiPointerEvent e)
    {
        if (!_focused) return;
        _caret = IndexAt(e.Position);
        Show();
    }

    /// <summary>The character a content type lets through at <paramref name="pos"/> ('\0' for none).</summary>
    public char ValidateForContentType(string text, int pos, char ch)
    {
        switch (_contentType)
        {
            case UiContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case UiContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return ch == '.' && !text.Contains('.') ? ch : '\0';
            case UiContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case UiContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case UiContentType.Name:
                if (char.IsLetter(ch))
                    return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' || ch == '-' || ch == '\'')
                    return pos > 0 && text[pos - 1] != ch && text[pos - 1] != ' ' ? ch : '\0';
                return '\0';
            case UiContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool shift = InputState.GetKey(Key.LeftShift) || InputState.GetKey(Key.RightShift);
        bool ctrl = InputState.GetKey(Key.LeftControl) || InputState.GetKey(Key.RightControl);
        bool moved = false;
        if (ctrl && InputState.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; moved = true; }
        if (Pressed(0)) { MoveCaret(!shift && _caret != _anchor ? Math.Min(_caret, _anchor) : _caret - 1, shift); moved = true; }
        if (Pressed(1)) { MoveCaret(!shift && _caret != _anchor ? Math.Max(_caret, _anchor) : _caret + 1, shift); moved = true; }
        if (InputState.GetKeyDown(Key.Home)) { MoveCaret(0, shift); moved = true; }
        if (InputState.GetKeyDown(Key.End)) { MoveCaret(_text.Length, shift); moved = true; }
        if (Pressed(2)) { Erase(back: true); moved = true; }
        if (Pressed(3)) { Erase(back: false); moved = true; }
        if (!ctrl)
            foreach (char c in InputState.TypedText)
                if (c == '\n' || c == '\r' || !char.IsControl(c)) Type(c);
        if (InputState.GetKeyDown(Key.Enter))
        {
            if (_lineType == UiLineType.MultiLine) Type('\n');
            else { DeactivateInputField(); return; }
        }
        if (InputState.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (moved) { _blinkStart = Clock.UnscaledTime; Show(); }
        UpdateCaretBlink();
    }

    // Down this frame, or held past the repeat delay and due for another repeat (unscaled time).
    bool Pressed(int i)
    {
        var key = RepeatingKeys[i];
        float now = Clock.UnscaledTime;
        if (InputState.GetKeyDown(key))
        {
            _heldSince[i] = _lastRepeat[i] = now;
            return true;
        }
        if (!InputState.GetKey(key) || now - _heldSince[i] < RepeatDelay || now - _lastRepeat[i] < RepeatInterval)
            return false;
        _lastRepeat[i] = now;
        return true;
    }

    void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    void Erase(bool back)
    {
        if (_caret != _anchor) { ReplaceSelection(""); return; }
        if (back && _caret > 0) { _anchor = _caret - 1; ReplaceSelection(""); }
        else if (!back && _caret < _text.Length) { _anchor = _caret + 1; ReplaceSelection(""); }
    }

    /// <summary>Types one character at the caret as the keyboard would.</summary>
    public void Type(char c)
    {
        if (c == '\r') c = '\n';
        if (c == '\n' && _lineType == UiLineType.SingleLine) return;
        int start = Math.Min(_caret, _anchor);
        string kept = _text.Remove(start, Math.Abs(_caret - _anchor));
        if (_characterLimit > 0 && kept.Length >= _characterLimit) return;
        char accepted = ValidateInput != null ? ValidateInput(kept, start, c) : ValidateForContentType(kept, start, c);
        if (accepted == '\0') return;
        ReplaceSelection(accepted.ToString());
    }

    void ReplaceSelection(string with)
    {
        int start = Math.Min(_caret, _anchor);
        _edit.Clear().Append(_text).Remove(start, Math.Abs(_caret - _anchor)).Insert(start, with);
        _caret = _anchor = start + with.Length;
        SetText(_edit.ToString(), notify: true);
    }

    // The caret index whose boundary lies nearest to a screen point, on the line under it.
    int IndexAt(Vector2 screen)
    {
        var t = _textComponent;
        if (t == null || _text.Length == 0) return 0;
        var local = t.Rect.WorldToLocal(screen);
        var gen = t.Generator;
        if (gen.Lines.Count == 0) return 0;
        var pick = gen.Lines[^1];
        foreach (var line in gen.Lines)
            if (local.Y >= LineTop(t, line) - line.Height) { pick = line; break; }
        var verts = gen.Vertices;
        int best = pick.Start;
        float bestDist = float.MaxValue;
        int last = Math.Min(pick.End, _text.Length);
        // A line ended by a line feed puts the caret before it, not after.
        if (last > pick.Start && last <= _text.Length && _text[last - 1] == '\n') last--;
        for (int i = pick.Start; i <= last; i++)
        {
            float d = MathF.Abs(CaretX(verts, i) - local.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    static float LineTop(UiText t, TextLine line)
    {
        var r = t.Rect.Rect;
        var size = t.Generator.TextSize;
        int row = (int)t.Alignment / 3;
        float blockTop = r.YMax - (r.Height - size.Y) * row * 0.5f;
        return blockTop - line.Top;
    }

    static float CaretX(IReadOnlyList<UiVertex> verts, int index)
    {
        int chars = verts.Count / 4;
        if (chars == 0) return 0;
        if (index < chars) return verts[index * 4].Position.X;
        return verts[(chars - 1) * 4 + 1].Position.X;
    }

    void Show()
    {
        if (_textComponent != null)
            _textComponent.Text = Masked ? new string('*', _text.Length) : _text;
        if (_placeholder != null)
            _placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    void UpdateCaret()
    {
        var t = _textComponent;
        if (t == null) return;
        if (!_focused)
        {
            if (_caretImage != null) _caretImage.Enabled = false;
            foreach (var h in _highlights) h.Enabled = false;
            return;
        }
        var gen = t.Generator;
        var verts = gen.Vertices;
        int used = 0;
        int selStart = Math.Min(_caret, _anchor), selEnd = Math.Max(_caret, _anchor);
        foreach (var line in gen.Lines)
        {
            float top = LineTop(t, line);
            int a = Math.Max(selStart, line.Start), b = Math.Min(selEnd, Math.Min(line.End, _text.Length));
            if (selEnd > selStart && a < b)
            {
                float x0 = CaretX(verts, a), x1 = CaretX(verts, b);
                var h = Highlight(t, used++);
                Place(h, new Vector2((x0 + x1) / 2, top - line.Height / 2), new Vector2(MathF.Abs(x1 - x0), line.Height));
            }
        }
        for (int i = used; i < _highlights.Count; i++) _highlights[i].Enabled = false;

        var caretLine = gen.Lines.Count > 0 ? gen.Lines[^1] : default;
        foreach (var line in gen.Lines)
            if (_caret >= line.Start && (_caret < line.End || line.Equals(gen.Lines[^1]))) { caretLine = line; break; }
        float lineHeight = caretLine.Height > 0 ? caretLine.Height : t.FontSize * (t.Font?.LineHeightPerSize ?? 1.2f);
        float cx = _text.Length == 0 ? t.Rect.Rect.XMin + (t.Rect.Rect.Width - 0) * ((int)t.Alignment % 3) * 0.5f : CaretX(verts, _caret);
        float ctop = gen.Lines.Count > 0 ? LineTop(t, caretLine) : t.Rect.Rect.YMax;
        var caret = _caretImage ??= MakeImage(t, "Caret", CaretColor);
        caret.Color = CaretColor;
        Place(caret, new Vector2(cx, ctop - lineHeight / 2), new Vector2(CaretWidth, lineHeight));
        UpdateCaretBlink();
    }

    void UpdateCaretBlink()
    {
        if (_caretImage == null) return;
        bool on = _focused && ((Clock.UnscaledTime - _blinkStart) % BlinkPeriod) < BlinkPeriod / 2;
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
    }

    UiImage Highlight(UiText t, int i)
    {
        while (_highlights.Count <= i) _highlights.Add(MakeImage(t, "Selection", SelectionColor));
        var h = _highlights[i];
        h.Color = SelectionColor;
        h.Enabled = true;
        return h;
    }

    static UiImage MakeImage(UiText t, string name, Color color)
    {
        var node = new Node(name, t.Node);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = t.Rect.Pivot;
        var image = node.AddComponent<UiImage>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    static void Place(UiImage image, Vector2 centre, Vector2 size)
    {
        var r = image.Rect;
        r.AnchorMin = r.AnchorMax = image.Node.Parent!.GetComponent<UiRect>()!.Pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = centre;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (_textComponent != null) _textComponent.RichText = false;
        Show();
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_focused) DeactivateInputField();
    }
}
