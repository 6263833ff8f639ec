using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A text that counts down to zero, or up to an end value, and passes a net event when it gets there; or shows the
/// clock. The time runs on the game's time, or with <see cref="BlUnscaleTime"/> on real time (through a pause
/// too); the text is redrawn every <see cref="UpdateSpace"/> seconds.
/// </summary>
public class CCountDown : Component, IUpdateControl, IScale, IStaticLanguage
{
    [Stored] UiText? _text;
    [Stored] string _strRefreshEvent = "";
    [Stored] string _strClassName = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] string _strlangKey = "";

    /// <summary>{0} hours, {1} minutes, {2} seconds, and {3} days when it names them; with
    /// <see cref="BlTotalSeconds"/> {0} is the total seconds.</summary>
    public string StrFormat = "";
    public bool BlSystemTime;
    /// <summary>The net event passed when the time ends, with <see cref="StrParam"/> as its data.</summary>
    public string StrCallBackEvent = "";
    public string StrParam = "";
    public bool BlIsAddTime;
    public bool BlTotalSeconds;
    /// <summary>Seconds between redraws of the text.</summary>
    public float UpdateSpace = 1f;
    /// <summary>Real time, also while the game is paused; otherwise the game's time.</summary>
    public bool BlUnscaleTime = true;

    // Double, so hours of small frame deltas add up without drifting.
    double _intTime = -1;
    double _intEndValue;
    double _nowSpace;
    int _intSpaceTime;
    TimeSpan _timeSpan;
    bool _blTimeStop = true;
    bool _blActive = true;

    public string refreshEvent { get => _strRefreshEvent; set => _strRefreshEvent = value ?? ""; }
    public string className { get => _strClassName; set => _strClassName = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }
    public string langKey { get => _strlangKey; set => _strlangKey = value ?? ""; }

    /// <summary>The running time in seconds.</summary>
    public double Time => _intTime;

    /// <summary>The clock offset: the second of the minute when last started in clock mode, or as set.</summary>
    public int SpaceTime => _intSpaceTime;

    protected override void OnCreated() => _text ??= GetComponent<UiText>();

    // Real time is counted once per frame: physics steps do not run while the time scale is 0.
    protected override void OnFrame()
    {
        if (BlUnscaleTime) Advance(Clock.UnscaledDeltaTime);
    }

    // The game's time: the delta read during a physics step is the step's own length.
    protected override void OnPhysicsStep()
    {
        if (!BlUnscaleTime) Advance(Clock.DeltaTime);
    }

    void Advance(float deltaTime)
    {
        if (!_blTimeStop) Move(deltaTime);
        _nowSpace += deltaTime;
        if (UpdateSpace <= 0)
        {
            _nowSpace = 0;
            Redraw();
        }
        else if (_nowSpace >= UpdateSpace)
        {
            // The rest carries into the next interval, so redraws keep pace with the time.
            _nowSpace %= UpdateSpace;
            Redraw();
        }
    }

    void Move(double deltaTime) => _intTime += BlIsAddTime ? deltaTime : -deltaTime;

    public void StartTime(int value)
    {
        if (value <= 0 && !BlIsAddTime)
        {
            PassEnd();
            return;
        }
        _text ??= GetComponent<UiText>();
        if (_text == null) return;
        if (BlSystemTime)
        {
            _intSpaceTime = DateTime.Now.Second;
            _intTime = value;
        }
        else
        {
            _intTime = value;
            _blTimeStop = false;
            if (!BlIsAddTime) _intEndValue = 0;
        }
        Redraw();
    }

    /// <summary>Counts up from <paramref name="startValue"/> to <paramref name="entValue"/> and then passes the end event.</summary>
    public void StartAddTime(int startValue, int entValue)
    {
        if (startValue >= entValue) return;
        BlIsAddTime = true;
        _intTime = startValue;
        _intEndValue = entValue;
        _blTimeStop = false;
        Redraw();
    }

    /// <summary>Changes the time by <paramref name="deltaTime"/> in the counting direction, without a redraw.</summary>
    public void UpdateTime(float deltaTime)
    {
        if (float.IsFinite(deltaTime)) Move(deltaTime);
        else GameDebug.LogError?.Invoke($"{Node.Name}: a count-down cannot move by {deltaTime} seconds; the time stays {_intTime}");
    }

    public bool CheckEnd() => BlIsAddTime ? _intTime >= _intEndValue : _intTime <= 0;

    public void TimeFormat(string value)
    {
        StrFormat = value ?? "";
        if (_text != null && TimerText.FourValues(StrFormat, _timeSpan) is { } text) _text.Text = text;
    }

    /// <summary>Stops the time where it is, without the end event; a count-up then counts as ended.</summary>
    public void StopTimer()
    {
        _blTimeStop = true;
        _intEndValue = _intTime;
    }

    public void SetSpaceTime(int value) => _intSpaceTime = value;

    void Redraw()
    {
        if (_text == null) return;
        if (BlSystemTime)
        {
            Show(TimerText.FourValues(StrFormat, TimerText.Clock()));
            return;
        }
        if (CheckEnd())
        {
            if (!_blTimeStop)
            {
                _blTimeStop = true;
                PassEnd();
            }
            return;
        }
        _timeSpan = TimerText.WholeSeconds(_intTime);
        if (BlTotalSeconds)
            Show(TimerText.Format(StrFormat, (long)_timeSpan.TotalSeconds));
        else if (!StrFormat.Contains("{3}"))
            Show(TimerText.Format(StrFormat, TimerText.TwoDigits(_timeSpan.Days * 24L + _timeSpan.Hours),
                TimerText.TwoDigits(_timeSpan.Minutes), TimerText.TwoDigits(_timeSpan.Seconds)));
        else
            Show(TimerText.FourValues(StrFormat, _timeSpan));
    }

    void Show(string? text)
    {
        if (text != null) _text!.Text = text;
    }

    void PassEnd()
    {
        if (!string.IsNullOrEmpty(StrCallBackEvent))
            CUIGlobal.GetInstance().EventDispatch?.PassToNet(StrCallBackEvent, StrParam);
    }

    public void SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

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
