/*
 * Checks how download limits pass from setting overrides into CDownLoadLimits. A test queues
 * overrides on a GameConfig, applies them, and only then hands the config to Apply. The limits are
 * static, so Dispose resets them; otherwise one test's values would leak into the next.
 */
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Asset;

public sealed class DownLoadLimitsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        CDownLoadLimits.Reset();
        GameConfig.FreeInstance();
        _log.Dispose();
    }

    [Theory]
    [InlineData("", 15, false)]
    [InlineData("5", 5, false)]
    [InlineData(" 7 ", 7, false)]
    [InlineData("0", 15, true)]
    [InlineData("-3", 15, true)]
    [InlineData("ten", 15, true)]
    [InlineData("99999", 15, true)]
    public void A_setting_out_of_range_is_logged_and_the_default_stays(string value, int idle, bool logged)
    {
        var config = new GameConfig();
        config.AddOverride(new SettingOverride("app settings", "DOWNLOAD_IDLE_SECONDS", value));
        config.ApplyOverrides();
        CDownLoadLimits.Apply(config);
        // Blank text counts as not set and is not logged, while zero, negative, non-numeric and
        // too large values are.
        Assert.Equal(idle, CDownLoadLimits.IdleSeconds);
        Assert.Equal(logged, _log.Errors.Any(e => e.StartsWith("DOWNLOAD_IDLE_SECONDS")));
    }

    [Fact]
    public void Sizes_are_read_in_their_units()
    {
        var config = new GameConfig();
        config.AddOverride(new SettingOverride("app settings", "DOWNLOAD_DEADLINE_KBPS", "64"));
        config.AddOverride(new SettingOverride("app settings", "MAX_LIST_MIB", "2"));
        config.ApplyOverrides();
        CDownLoadLimits.Apply(config);
        // 64 KiB/s is 65536 bytes and 2 MiB is 2097152; the deadline was not set and stays 60.
        Assert.Equal((64 * 1024L, 2L << 20, 60), (CDownLoadLimits.DeadlineBytesPerSecond, CDownLoadLimits.MaxListBytes, CDownLoadLimits.DeadlineSeconds));
    }
}
