using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The largest HTTP reply the game takes into memory or into a file, from the app setting
/// "MAX_HTTP_REPLY_MIB" (whole MiB, 1 to 2047, default 64). A longer reply fails its request with a
/// logged error instead of filling memory or the disk. Bundle downloads are bounded by their listed
/// size instead.
/// </summary>
public static class HttpReplyLimit
{
    public const int DefaultMiB = 64;
    private const int LargestMiB = 2047;
    private const long MiB = 1024 * 1024;

    public static long MaxBytes { get; private set; } = DefaultMiB * MiB;

    /// <summary>Takes the limit from its setting's text; empty keeps the default, anything else out of range is logged and the default kept.</summary>
    internal static void Apply(string setting)
    {
        MaxBytes = DefaultMiB * MiB;
        string text = setting.Trim();
        if (text.Length > 0)
        {
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int mib) && mib is >= 1 and <= LargestMiB)
                MaxBytes = mib * MiB;
            else
                GameDebug.LogError?.Invoke($"MAX_HTTP_REPLY_MIB \"{setting}\" is not a whole number of MiB from 1 to {LargestMiB}; replies are cut at {DefaultMiB} MiB");
        }
        WebRequest.DefaultMaxBodyBytes = MaxBytes;
    }

    /// <summary>The failure text of a reply past the limit.</summary>
    internal static string TooLarge(string url) => $"the reply from {url} is larger than {MaxBytes} bytes (MAX_HTTP_REPLY_MIB)";
}
