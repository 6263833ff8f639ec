namespace Tamo.Framework;

/// <summary>A call to the platform activity queued for the next frame.</summary>
public struct CallStackMsg
{
    public string func;
    public object? arg0;
    public object? arg1;
}
