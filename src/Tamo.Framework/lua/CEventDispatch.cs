/*
 * Hands named events to callbacks set from outside; with no callback set, an event is dropped. The
 * PassTo methods without a delay and SendUIEvent invoke within the call, while PassToNetDelay only
 * queues under the spin lock. Update moves that queue into a second one under the same lock, then
 * delivers from the second with the lock released.
 */
using System.Numerics;

namespace Tamo.Framework;

/// <summary>
/// The channels through which native code reports to Lua. Direct events run the channel's callback at
/// once on the caller's thread; delayed net events are queued from any thread and delivered by the
/// per-frame drain on the main thread.
/// </summary>
public class CEventDispatch : IEventDispatch
{
    /// <summary>
    /// One record serves all UI events, so a receiver must copy what it wants to keep past its
    /// callback.
    /// </summary>
    private UIEventData? _uiEventData = new();
    private BaseAction<uint, string, UIEventData>? _uiEventDelegate;
    public BaseAction<string, object?>? MainEventDeletage;
    public BaseAction<string, object?>? MainDirectEventDeletage;
    public BaseAction<string, object?>? NetEventDeletage;
    private SpinLock? _lock = new();
    private Queue<DelayEventData>? _queueDelayEvent = new();
    /// <summary>
    /// Holds the batch Update is delivering, apart from the queue that other threads append to.
    /// </summary>
    private Queue<DelayEventData>? _queueTempEventData = new();

    public UIEventData? uiEventData { get => _uiEventData; set => _uiEventData = value; }

    public BaseAction<uint, string, UIEventData>? UIEventDelegate { set => _uiEventDelegate = value; }

    public SpinLock? @lock { get => _lock; set => _lock = value; }

    public Queue<DelayEventData>? queueDelayEvent { get => _queueDelayEvent; set => _queueDelayEvent = value; }

    public Queue<DelayEventData>? queueTempEventData { get => _queueTempEventData; set => _queueTempEventData = value; }

    public void PassToNet(string strEventName, object? data)
    {
        if (string.IsNullOrEmpty(strEventName)) return;
        NetEventDeletage?.Invoke(strEventName, data);
    }

    public void PassToMain(string strEventName, object? data)
    {
        if (string.IsNullOrEmpty(strEventName)) return;
        MainEventDeletage?.Invoke(strEventName, data);
    }

    /// <summary>
    /// Differs from PassToMain only in the callback it invokes; neither one queues.
    /// </summary>
    public void PassToMainDirect(string strEventName, object? data)
    {
        if (string.IsNullOrEmpty(strEventName)) return;
        MainDirectEventDeletage?.Invoke(strEventName, data);
    }

    public void SendUIEvent(string eventName, uint uiid, Dictionary<string, string>? dicInputData, object? param, Vector3 buttonClickPlace, string sendType)
    {
        UIEventData? record = _uiEventData;
        if (record == null) return;
        record.DicInputData = dicInputData;
        record.Param = param;
        record.ClickPlace = buttonClickPlace;
        record.SendType = sendType;
        _uiEventDelegate?.Invoke(uiid, eventName ?? string.Empty, record);
    }

    /// <summary>Queues a net event for the next drain; safe from any thread.</summary>
    public void PassToNetDelay(string strEventName, object? data)
    {
        if (string.IsNullOrEmpty(strEventName)) return;
        var entry = new DelayEventData { MessageEventType = MessageEventType.NET, EventName = strEventName, EventData = data };
        // Local copies keep the null check valid even if Dispose clears the fields meanwhile.
        SpinLock? spin = _lock;
        Queue<DelayEventData>? queue = _queueDelayEvent;
        if (spin == null || queue == null) return;
        spin.Lock();
        // Without the finally, an exception while the queue grows would leave the lock held and
        // the next caller spinning forever.
        try { queue.Enqueue(entry); }
        finally { spin.UnLock(); }
    }

    /// <summary>The per-frame drain: delivers the events queued so far, in order. Events queued during delivery wait for the next drain.</summary>
    public void Update()
    {
        SpinLock? spin = _lock;
        Queue<DelayEventData>? queue = _queueDelayEvent, batch = _queueTempEventData;
        if (spin == null || queue == null || batch == null) return;
        spin.Lock();
        try
        {
            // The early return still passes through the finally, so an idle frame releases the
            // lock too.
            if (queue.Count == 0) return;
            while (queue.Count > 0) batch.Enqueue(queue.Dequeue());
        }
        finally { spin.UnLock(); }

        // Callbacks run outside the lock because it is not re-entrant: one that calls
        // PassToNetDelay would otherwise spin on itself. With A and B queued, a C queued by A's
        // callback lands in the other queue and waits for the next Update.
        while (batch.Count > 0)
        {
            DelayEventData entry = batch.Dequeue();
            // An entry of another type is taken out and disposed without reaching a callback.
            if (entry.MessageEventType == MessageEventType.NET)
                NetEventDeletage?.Invoke(entry.EventName!, entry.EventData);
            entry.Dispose();
        }
        batch.Clear();
    }

    /// <summary>
    /// Events still queued are discarded undelivered. With the fields null, later sends and updates
    /// find nothing to work on and return.
    /// </summary>
    public void Dispose()
    {
        _uiEventData = null;
        _uiEventDelegate = null;
        MainEventDeletage = null;
        MainDirectEventDeletage = null;
        NetEventDeletage = null;
        _queueDelayEvent?.Clear();
        _queueTempEventData?.Clear();
        _queueDelayEvent = null;
        _queueTempEventData = null;
        _lock = null;
    }
}
