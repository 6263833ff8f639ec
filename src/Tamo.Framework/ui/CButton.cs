using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The kit's button: every pointer phase becomes a named UI event sent through its view's registry; its image
/// takes a sprite per phase and per selected state; a held button repeats its long-press event; presses are
/// announced to the effect layer; a click plays a sound; and clicks closer than
/// <see cref="IntClickDownInterval"/> to the last one, on any button, are ignored.
/// </summary>
public class CButton : UiButton, IUpdateControl, IUIEvent, IScale
{
    /// <summary>Least time between two accepted clicks, in milliseconds, over all buttons.</summary>
    public static int IntClickDownInterval = 300;
    /// <summary>Milliseconds of the engine's real time at the last click that sent a click event; far in the past
    /// until then, so the first click after start is never taken for a double click.</summary>
    public static int IntLastClickDownTime = NoClickYet;

    const int NoClickYet = int.MinValue / 2;

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] CBaseRefresh? _baseRefresh;
    [Stored] bool _blIsSelected;
    [Stored] string _strNormalSprite = "";

    public string StrClickEventName = "";
    public string StrEnterEventName = "";
    public string StrClickDownEventName = "";
    public string StrClickUpEventName = "";
    /// <summary>Sent every <see cref="FltLongClickInterval"/> seconds of unscaled time while the button is held.</summary>
    public string StrLongClickEventName = "";
    public float FltLongClickInterval = 0.6f;
    /// <summary>The payload of every event of this button.</summary>
    public string StrParam = "";
    public string StrPlaySound = "wav_button_h";
    public bool BlSendPreClickEvent = true;
    public bool BlUseDownEffect = true;
    public bool BlUseEnterEffect;
    public bool BlUseExitEffect;
    public string SpUnselectedNormalSpriteName = "";
    public string SpUnselectedEnterSpriteName = "";
    public string SpUnselectedClickDownSpriteName = "";
    public string SpUnselectedDisabledSpriteName = "";
    public string SpSelectedNormalSpriteName = "";
    public string SpSelectedEnterSpriteName = "";
    public string SpSelectedClickDownSpriteName = "";
    public string SpSelectedDisabledSpriteName = "";

    // The phase sprites show the states; a tint on top of them would grey the pressed sprite.
    public CButton() => Transition = UiTransition.None;

    UiPointerEvent? _lastClickDown;
    float _fltLongClickTimer;
    bool _blActive = true;
    CImage? _targetImage;
    bool _targetImageFound;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }

    /// <summary>The pointer record of the last press.</summary>
    public UiPointerEvent? PELastClickDownPEData { get => _lastClickDown; set => _lastClickDown = value; }

    /// <summary>The image whose sprite follows the phases: the target graphic when it is an image of the kit, else
    /// the kit's image on the button's own object.</summary>
    public CImage? TargetImage
    {
        get
        {
            if (!_targetImageFound || _targetImage is { IsDestroyed: true })
            {
                _targetImage = TargetGraphic is { } g ? g as CImage : GetComponent<CImage>();
                _targetImageFound = true;
            }
            return _targetImage;
        }
    }

    /// <summary>Whether the button takes presses; made not interactable it shows the disabled sprite of its state.</summary>
    public bool BlCanPress
    {
        get => Interactable;
        set
        {
            Interactable = value;
            if (!value) SetSprite(_blIsSelected ? SpSelectedDisabledSpriteName : SpUnselectedDisabledSpriteName);
        }
    }

    public bool BlIsSelected
    {
        get => _blIsSelected;
        set
        {
            _blIsSelected = value;
            SetSprite(value ? SpSelectedNormalSpriteName : SpUnselectedNormalSpriteName);
        }
    }

    public string StrNormalSprite
    {
        get => _strNormalSprite;
        set
        {
            _strNormalSprite = value ?? "";
            TargetImage?.SetSpriteName(_strNormalSprite);
        }
    }

    public void ChangeDefaultIcon(string strSpriteName)
    {
        TargetImage?.SetSpriteName(strSpriteName);
        SpUnselectedNormalSpriteName = SpUnselectedEnterSpriteName = SpUnselectedClickDownSpriteName = SpUnselectedDisabledSpriteName = strSpriteName ?? "";
    }

    public void ChangeSelectedDefaultIcon(string strSpriteName)
    {
        TargetImage?.SetSpriteName(strSpriteName);
        SpSelectedNormalSpriteName = SpSelectedEnterSpriteName = SpSelectedClickDownSpriteName = SpSelectedDisabledSpriteName = strSpriteName ?? "";
    }

    void SetSprite(string name)
    {
        if (name.Length > 0) TargetImage?.SetSpriteName(name);
    }

    void SetPhaseSprite(string unselected, string selected) => SetSprite(_blIsSelected ? selected : unselected);

    void PassEffect(string name) =>
        CUIGlobal.GetInstance().EventDispatch?.PassToMainDirect(name, TargetGraphic?.Node);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SetSprite(SpUnselectedNormalSpriteName);
    }

    public override void OnPointerEnter(UiPointerEvent e)
    {
        base.OnPointerEnter(e);
        if (!IsInteractable()) return;
        SetPhaseSprite(SpUnselectedEnterSpriteName, SpSelectedEnterSpriteName);
        if (BlUseEnterEffect) PassEffect("BUTTON_EFFECT_HOVER");
        SendEvent(StrEnterEventName);
    }

    public override void OnPointerExit(UiPointerEvent e)
    {
        base.OnPointerExit(e);
        if (!IsInteractable()) return;
        SetPhaseSprite(SpUnselectedNormalSpriteName, SpSelectedNormalSpriteName);
        if (BlUseExitEffect) PassEffect("BUTTON_EFFECT_OUT");
    }

    public override void OnPointerDown(UiPointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _lastClickDown = e;
        SetPhaseSprite(SpUnselectedClickDownSpriteName, SpSelectedClickDownSpriteName);
        if (BlSendPreClickEvent && CUITool.PRE_CLICK_EVENT.Length > 0) SendEvent(CUITool.PRE_CLICK_EVENT);
        SendEvent(StrClickDownEventName);
        if (BlUseDownEffect) PassEffect("BUTTON_EFFECT_PRESSED");
        _fltLongClickTimer = 0;
    }

    /// <summary>Sends the release; the sprite stays as it is until the pointer leaves.</summary>
    public override void OnPointerUp(UiPointerEvent e)
    {
        base.OnPointerUp(e);
        if (!IsInteractable()) return;
        SendEvent(StrClickUpEventName);
        if (BlUseDownEffect) PassEffect("BUTTON_EFFECT_UNPRESSED");
    }

    public override void OnPointerClick(UiPointerEvent e)
    {
        base.OnPointerClick(e);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (Math.Abs((long)NowMilliseconds() - IntLastClickDownTime) > IntClickDownInterval) BtnClick();
    }

    // Real time of the engine's clock, so the fake clock of tests drives the debounce too.
    static int NowMilliseconds() => (int)(Clock.RealTimeSinceStartupAsDouble * 1000);

    /// <summary>Sends the click event (recording its time for the debounce) and plays the click sound.</summary>
    public void BtnClick()
    {
        if (StrClickEventName.Length > 0)
        {
            IntLastClickDownTime = NowMilliseconds();
            SendEvent(StrClickEventName);
        }
        CUIGlobal.GetInstance().PlaySound?.Invoke(StrPlaySound);
    }

    public void ResetLongClick() => _fltLongClickTimer = 0;

    protected override void OnFrame()
    {
        if (StrLongClickEventName.Length == 0 || !IsInteractable() || !IsPointerDown) return;
        _fltLongClickTimer += Clock.UnscaledDeltaTime;
        if (_fltLongClickTimer < FltLongClickInterval) return;
        SendEvent(StrLongClickEventName);
        _fltLongClickTimer = 0;
    }

    /// <summary>Sends a named event with <see cref="StrParam"/> through the registry; an empty name or no registry sends nothing.</summary>
    public void SendEvent(string strEvent)
    {
        if (string.IsNullOrEmpty(strEvent) || _baseRefresh == null) return;
        _baseRefresh.sendUIEvent(strEvent, Node, StrParam, "NET", 1);
    }

    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;

    public void recoverObject() => _baseRefresh = null;

    public void SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

    public void HandleChangeScale() => WidgetScale.Apply(Node, _blActive, _vec3OriginScale);

    /// <summary>Shows or hides the button's image by its scale; the button's own scale stays.</summary>
    public void SetActive(bool active)
    {
        _blActive = active;
        if (TargetGraphic is IScale scaled) scaled.SetActive(active);
    }

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
