namespace Tamo.Framework;

/// <summary>An event waiting in the dispatcher's delayed queue.</summary>
public class DelayEventData
{
    public MessageEventType MessageEventType;
    public string? EventName;
    public object? EventData;

    public void Dispose()
    {
        EventName = null;
        EventData = null;
    }
}
