/*
 * Converts between DateTime and whole seconds or milliseconds counted from the UTC epoch; inputs
 * are brought to UTC before subtracting, and results come back as local time.
 */
namespace Tamo.Framework;

/// <summary>Unix time-stamp conversions.</summary>
public static class DateTimeUtil
{
    public static readonly DateTime timeStampStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A time of unspecified kind is taken as local. The cast cuts toward zero: 1.9 seconds gives
    /// 1, -1.9 gives -1.
    /// </summary>
    public static long DateTimeToTimeStamp(DateTime time) =>
        (long)(time.ToUniversalTime() - timeStampStartTime).TotalSeconds;

    public static int NowDateTimeToTimeStamp() =>
        (int)(DateTime.UtcNow - timeStampStartTime).TotalSeconds;

    public static long DateTimeToLongTimeStamp(DateTime time) =>
        (long)(time.ToUniversalTime() - timeStampStartTime).TotalMilliseconds;

    /// <summary>
    /// Seconds that lead outside DateTime's range throw ArgumentOutOfRangeException.
    /// </summary>
    public static DateTime TimeStampToDateTime(long seconds) =>
        timeStampStartTime.AddSeconds(seconds).ToLocalTime();

    public static DateTime LongTimeStampToDateTime(long milliseconds) =>
        timeStampStartTime.AddMilliseconds(milliseconds).ToLocalTime();
}
