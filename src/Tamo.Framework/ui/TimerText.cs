using System.Globalization;

namespace Tamo.Framework;

/// <summary>What the timer widgets share: the two-digit form, the clock duration and formatting that survives a
/// bad format text from a script.</summary>
internal static class TimerText
{
    /// <summary>7 gives "07", 0 gives "00"; above 9 the number as it is.</summary>
    public static string TwoDigits(long value) =>
        value > 9 ? value.ToString(CultureInfo.InvariantCulture) : "0" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The local time now as a duration since 1970-01-01 00:00.</summary>
    public static TimeSpan Clock() => DateTime.Now - new DateTime(1970, 1, 1);

    /// <summary>{0} hours (0–23), {1} minutes, {2} seconds, {3} days, each in two-digit form.</summary>
    public static string? FourValues(string format, TimeSpan span) =>
        Format(format, TwoDigits(span.Hours), TwoDigits(span.Minutes), TwoDigits(span.Seconds), TwoDigits(span.Days));

    /// <summary>The format applied to the values; a format the values do not fit logs an error and gives null, so
    /// the caller keeps the text it shows.</summary>
    public static string? Format(string format, params object[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format ?? "", values);
        }
        catch (FormatException e)
        {
            GameDebug.LogError?.Invoke($"timer format \"{format}\" does not fit its {values.Length} value(s): {e.Message}");
            return null;
        }
    }

    /// <summary>Whole seconds of a running time, towards zero.</summary>
    public static TimeSpan WholeSeconds(double seconds) =>
        double.IsNaN(seconds) ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Truncate(Math.Clamp(seconds, -MaxSeconds, MaxSeconds)));

    // Far beyond any timer, well inside what a duration holds.
    const double MaxSeconds = 1e12;
}
