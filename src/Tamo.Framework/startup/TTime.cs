namespace Tamo.Framework;

/// <summary>One timer: remaining firings (below 1: without end), period, next due time and its event.</summary>
public struct TTime
{
    public int id;
    public int times;
    public float duration;
    public float nextTime;
    public string strCallEvent;
    public string strParam;
}
