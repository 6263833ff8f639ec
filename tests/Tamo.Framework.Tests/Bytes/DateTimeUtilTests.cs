/*
 * Checks conversion between DateTime and Unix time stamps, in whole seconds and in milliseconds,
 * against one fixed instant and against the system clock.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bytes;

public class DateTimeUtilTests
{
    [Fact]
    public void Converts_both_ways_in_seconds_and_milliseconds()
    {
        var t = new DateTime(2024, 2, 29, 12, 30, 15, 750, DateTimeKind.Utc);
        Assert.Equal(1709209815L, DateTimeUtil.DateTimeToTimeStamp(t));
        Assert.Equal(1709209815750L, DateTimeUtil.DateTimeToLongTimeStamp(t));
        // The seconds stamp dropped the 750 ms, so the round trip returns 12:30:15.000; the
        // millisecond stamp below keeps them. Results come back as local time, hence
        // ToUniversalTime before comparing.
        Assert.Equal(t.AddMilliseconds(-750), DateTimeUtil.TimeStampToDateTime(1709209815L).ToUniversalTime());
        Assert.Equal(t, DateTimeUtil.LongTimeStampToDateTime(1709209815750L).ToUniversalTime());
        Assert.Equal(DateTimeKind.Local, DateTimeUtil.TimeStampToDateTime(0).Kind);
        // Local input is taken as universal time first.
        Assert.Equal(1709209815L, DateTimeUtil.DateTimeToTimeStamp(t.ToLocalTime()));
        // Before 1970 the whole seconds truncate toward zero.
        Assert.Equal(-1L, DateTimeUtil.DateTimeToTimeStamp(DateTimeUtil.timeStampStartTime.AddMilliseconds(-1500)));
    }

    [Fact]
    public void Now_is_close_to_the_clock()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Two seconds of slack cover a second boundary passing between the two clock reads.
        Assert.InRange(DateTimeUtil.NowDateTimeToTimeStamp(), now - 2, now + 2);
    }
}
