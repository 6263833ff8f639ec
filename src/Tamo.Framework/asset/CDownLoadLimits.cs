using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The limits every content transfer and list read obeys, from the app settings: a transfer fails when no
/// byte arrives for <see cref="IdleSeconds"/>, or when it outlasts <see cref="DeadlineSeconds"/> plus the time
/// its size takes at <see cref="DeadlineBytesPerSecond"/>; a list (expanded) past <see cref="MaxListBytes"/> is refused.
/// </summary>
public static class CDownLoadLimits
{
    public const int DefaultIdleSeconds = 15;
    public const int DefaultDeadlineSeconds = 60;
    public const int DefaultDeadlineKBps = 32;
    public const int DefaultMaxListMiB = (int)(CVersionFile.DefaultMaxListBytes >> 20);

    public static int IdleSeconds { get; private set; } = DefaultIdleSeconds;
    public static int DeadlineSeconds { get; private set; } = DefaultDeadlineSeconds;
    public static long DeadlineBytesPerSecond { get; private set; } = DefaultDeadlineKBps * 1024L;
    /// <summary>Held by the list readers, which need it without the framework.</summary>
    public static long MaxListBytes => CVersionFile.MaxListBytes;

    /// <summary>Reads the settings; a value that is not a whole number in range is logged and the default stays.</summary>
    internal static void Apply(GameConfig config)
    {
        IdleSeconds = Read(config, "DOWNLOAD_IDLE_SECONDS", DefaultIdleSeconds, 1, 3600);
        DeadlineSeconds = Read(config, "DOWNLOAD_DEADLINE_SECONDS", DefaultDeadlineSeconds, 1, 86400);
        DeadlineBytesPerSecond = Read(config, "DOWNLOAD_DEADLINE_KBPS", DefaultDeadlineKBps, 1, 1 << 20) * 1024L;
        CVersionFile.MaxListBytes = Read(config, "MAX_LIST_MIB", DefaultMaxListMiB, 1, 2047) * 1024L * 1024;
    }

    /// <summary>Back to the defaults (a restart reads the settings again).</summary>
    internal static void Reset()
    {
        IdleSeconds = DefaultIdleSeconds;
        DeadlineSeconds = DefaultDeadlineSeconds;
        DeadlineBytesPerSecond = DefaultDeadlineKBps * 1024L;
        CVersionFile.MaxListBytes = CVersionFile.DefaultMaxListBytes;
    }

    /// <summary>Puts the time-outs on a request before it is sent; <paramref name="expectedBytes"/> is the listed size, 0 when unknown.</summary>
    internal static WebRequest Limit(WebRequest request, long expectedBytes = 0)
    {
        request.IdleTimeoutSeconds = IdleSeconds;
        request.TimeoutSeconds = DeadlineSeconds;
        request.DeadlineBytesPerSecond = DeadlineBytesPerSecond;
        request.ExpectedLength = expectedBytes;
        return request;
    }

    private static int Read(GameConfig config, string key, int fallback, int min, int max)
    {
        string text = config.GetValue("app settings", key).Trim();
        if (text.Length == 0)
            return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
            return value;
        GameDebug.LogError?.Invoke($"{key} \"{LogText.Prefix(text)}\" is not a whole number from {min} to {max}; {fallback} is used");
        return fallback;
    }
}
