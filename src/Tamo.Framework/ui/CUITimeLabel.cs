using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A text that counts down to zero, or up to an end value, in the layout of its <see cref="TimeFormatType"/>; or
/// shows the clock. It moves in whole update intervals of real time (through a pause too) and, with
/// <see cref="useTimeClick"/>, sends a UI event through its view at each whole second that is a multiple of
/// <see cref="timeClickRate"/>, with the count of those intervals as data.
/// </summary>
public class CUITimeLabel : Component, IUpdateControl, IUIEvent
{
    [Stored] string m_strRefreshEvent = "";
    [Stored] string m_className = "";
    [Stored] CBaseRefresh? _baseRefresh;
    [Stored] TimeFormatType _timeFormatType = TimeFormatType.HOUR;

    public UiText? lblTime;
    /// <summary>Applied by the layout with plain numbers: the format decides how many digits show.</summary>
    public string m_strFormat = "";
    public bool systemTime;
    public string callBackEvent = "";
    public CUITool.SendEventType callBackType = CUITool.SendEventType.NET;
    public bool useTimeClick;
    /// <summary>Seconds between tick events.</summary>
    public int timeClickRate = 1;
    public bool isAddTime;

    double _nowTime;
    int _endValue;
    int _spaceTime;
    bool _blStop = true;
    readonly double _updateSpace = 1;
    double _nowSpace;
    TimeSpan _timeSpan;
    long? _lastTickSecond;

    public string refreshEvent { get => m_strRefreshEvent; set => m_strRefreshEvent = value ?? ""; }
    public string className { get => m_className; set => m_className = value ?? ""; }

    /// <summary>The layout the format text is applied by.</summary>
    public TimeFormatType timeFormatType { get => _timeFormatType; set => _timeFormatType = value; }

    /// <summary>The running time in seconds.</summary>
    public double nowTime => _nowTime;

    /// <summary>The time last shown, in whole seconds.</summary>
    public TimeSpan timeSpan => _timeSpan;

    /// <summary>The clock offset: the second of the minute when last started in clock mode, or as set.</summary>
    public int spaceTime => _spaceTime;

    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;

    public void recoverObject() => _baseRefresh = null;

    protected override void OnStart() => lblTime ??= GetComponent<UiText>();

    protected override void OnDisabled() => _blStop = true;

    // Real time is counted once per frame: physics steps do not run while the time scale is 0, and the whole
    // frame's delta read in each of them would count a frame several times.
    protected override void OnFrame()
    {
        if (_blStop) return;
        _nowSpace += Clock.UnscaledDeltaTime;
        if (_nowSpace < _updateSpace) return;
        // Whole intervals only; the rest carries, so the time keeps pace with real time.
        double moved = Math.Floor(_nowSpace / _updateSpace) * _updateSpace;
        _nowSpace -= moved;
        if (!systemTime) _nowTime += isAddTime ? moved : -moved;
        UpdateLabel();
    }

    public void startTime(int value)
    {
        if (value <= 0 && !isAddTime)
        {
            callLua(0);
            return;
        }
        lblTime ??= GetComponent<UiText>();
        if (lblTime == null) return;
        if (systemTime)
        {
            _spaceTime = DateTime.Now.Second;
            _nowTime = value;
        }
        else
        {
            _nowTime = value;
            if (!isAddTime) _endValue = 0;
        }
        Restart();
    }

    public void startAddTime(int startValue, int entValue)
    {
        if (startValue >= entValue) return;
        lblTime ??= GetComponent<UiText>();
        _endValue = entValue;
        isAddTime = true;
        _nowTime = startValue;
        Restart();
    }

    void Restart()
    {
        _blStop = false;
        _nowSpace = 0;
        _lastTickSecond = null;
        UpdateLabel();
    }

    public void timeFormat(string value)
    {
        m_strFormat = value ?? "";
        if (lblTime != null && TimerText.FourValues(m_strFormat, _timeSpan) is { } text) lblTime.Text = text;
    }

    public void StopTimer() => _blStop = true;

    public void SetSpaceTime(int value) => _spaceTime = value;

    public bool checkEnd() => isAddTime ? _nowTime >= _endValue : _nowTime <= 0;

    void UpdateLabel()
    {
        if (lblTime == null) return;
        if (systemTime)
        {
            Show(TimerText.FourValues(m_strFormat, TimerText.Clock()));
            return;
        }
        if (checkEnd()) return;
        _timeSpan = TimerText.WholeSeconds(_nowTime);
        long seconds = (long)_timeSpan.TotalSeconds;
        if (useTimeClick) Tick(seconds);
        Show(_timeFormatType switch
        {
            TimeFormatType.SECOND => TimerText.Format(m_strFormat, seconds),
            TimeFormatType.MINUTE => TimerText.Format(m_strFormat, seconds / 60, seconds % 60),
            TimeFormatType.HOUR => TimerText.Format(m_strFormat, seconds / 3600, _timeSpan.Minutes, _timeSpan.Seconds),
            _ => TimerText.Format(m_strFormat, _timeSpan.Days, _timeSpan.Hours, _timeSpan.Minutes, _timeSpan.Seconds),
        });
    }

    // Whole seconds are compared, each one at most once, so a time that moved by a fraction still ticks.
    void Tick(long seconds)
    {
        if (seconds == _lastTickSecond) return;
        _lastTickSecond = seconds;
        if (timeClickRate <= 0)
        {
            GameDebug.LogError?.Invoke($"{Node.Name}: a tick rate of {timeClickRate} seconds sends no tick events");
            return;
        }
        if (seconds % timeClickRate == 0) callLua(seconds / timeClickRate);
    }

    void Show(string? text)
    {
        if (text != null) lblTime!.Text = text;
    }

    void callLua(long count)
    {
        if (_baseRefresh == null || string.IsNullOrEmpty(callBackEvent)) return;
        // The count goes to Lua as an integer.
        int data = (int)Math.Clamp(count, int.MinValue, int.MaxValue);
        if (callBackType is CUITool.SendEventType.NET or CUITool.SendEventType.BOTH)
            _baseRefresh.sendUIEvent(callBackEvent, Node, data, nameof(CUITool.SendEventType.NET), 1);
        if (callBackType is CUITool.SendEventType.MAIN or CUITool.SendEventType.BOTH)
            _baseRefresh.sendUIEvent(callBackEvent, Node, data, nameof(CUITool.SendEventType.MAIN), 1);
    }
}
