namespace Tamo.Framework;

/// <summary>A frame-rate counter that takes a new value once per interval.</summary>
public class FPSCountData
{
    public int Fps;
    public float UpdateInterval;
    private float _lastInterval;
    private int _framesCount;

    public FPSCountData(float updateInterval) => UpdateInterval = updateInterval;

    /// <summary>Counts one frame at nowTime; true when a new value was taken. The event name is not read.</summary>
    public bool UpdateFps(float nowTime, string strSendEvent)
    {
        _framesCount += 1;
        if (nowTime < _lastInterval + UpdateInterval)
            return false;
        Fps = (int)(_framesCount / (nowTime - _lastInterval));
        _framesCount = 0;
        _lastInterval = nowTime;
        return true;
    }
}
