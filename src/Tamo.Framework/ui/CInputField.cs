using System.Numerics;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A text input field of a view: its text is kept in the view's input map under its <c>refreshEvent</c> and so
/// travels with every event of the view; it sends events on selection and on every change, refuses listed
/// characters, and can cap its text at a number of UTF-8 bytes.
/// </summary>
public class CInputField : UiInputField, IUIEvent, IUpdateControl, IScale, IStaticLanguage
{
    public string StrOnValueChangedEvent = "";
    public string StrOnSelectEvent = "";
    /// <summary>Most UTF-8 bytes the text may hold; 0 is no limit.</summary>
    public int IntByteLimit;
    /// <summary>Comma-separated pieces; the first character of each is refused.</summary>
    public string StrSpecialCharacters = "";
    [Stored] private bool _blSelected;
    [Stored] private string _strlangKey = "";
    [Stored] private CBaseRefresh? _baseRefresh;
    public string m_strRefreshEvent = "";
    public string m_className = "";
    [Stored] private Vector3 _vec3OriginScale = Vector3.One;
    [Stored] private bool _blActive = true;
    private bool _subscribed;

    public string refreshEvent { get => m_strRefreshEvent; set => m_strRefreshEvent = value; }
    public string className { get => m_className; set => m_className = value; }
    public string langKey { get => _strlangKey; set => _strlangKey = value; }
    public Vector3 Vec3OriginScale { set => _vec3OriginScale = value; get => _vec3OriginScale; }

    /// <summary>The field's text.</summary>
    public string StrValue
    {
        get => Text;
        set => Text = value;
    }

    /// <summary>Focuses the field (true) or takes the focus away (false).</summary>
    public bool BlSelected
    {
        get => _blSelected;
        set
        {
            _blSelected = value;
            if (value) ActivateInputField();
            else DeactivateInputField();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_subscribed) return;
        _subscribed = true;
        ValueChanged.AddListener(OnValueChanged);
        ValidateInput = onValidateInputCallBack;
    }

    public override void OnSelect(UiPointerEvent? e)
    {
        base.OnSelect(e);
        SendEvent(StrOnSelectEvent, Text);
    }

    private void OnValueChanged(string text)
    {
        if (string.IsNullOrEmpty(m_strRefreshEvent) || _baseRefresh?.viewBase is not { } view) return;
        view.UpdateInputData(m_strRefreshEvent, text);
        SendEvent(StrOnValueChangedEvent, text);
    }

    /// <summary>The character to insert, or '\0' to refuse it.</summary>
    public char onValidateInputCallBack(string text, int charIndex, char addedChar)
    {
        if (LineType == UiLineType.SingleLine && addedChar == '\n') return '\0';
        char candidate = ValidateForContentType(text, text.Length, addedChar);
        if (candidate == '\0') return '\0';
        if (!string.IsNullOrEmpty(StrSpecialCharacters))
            foreach (var piece in StrSpecialCharacters.Split(','))
                if (piece.Length > 0 && piece[0] == candidate) return '\0';
        if (IntByteLimit != 0 && Encoding.UTF8.GetByteCount(text) + Encoding.UTF8.GetByteCount(candidate.ToString()) > IntByteLimit)
            return '\0';
        return candidate;
    }

    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;

    public void recoverObject() => _baseRefresh = null;

    private void SendEvent(string name, object? payload)
    {
        if (string.IsNullOrEmpty(name) || _baseRefresh == null) return;
        _baseRefresh.sendUIEvent(name, Node, payload, nameof(CUITool.SendEventType.NET), 1);
    }

    public bool SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

    public void HandleChangeScale() => WidgetScale.Apply(Node, _blActive, _vec3OriginScale);

    public void SetActive(bool active)
    {
        _blActive = active;
        WidgetScale.SetActive(Node, active, _vec3OriginScale);
    }

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
