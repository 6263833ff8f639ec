namespace Tamo.Framework;

/// <summary>One pending log line: when it was logged, its text and its level.</summary>
public readonly struct LogStruct
{
    public readonly DateTime time;
    public readonly string message;
    public readonly int loglevel;

    public LogStruct(DateTime time, string message, int loglevel)
    {
        this.time = time;
        this.message = message;
        this.loglevel = loglevel;
    }
}
