using System.Globalization;
using Tamo.Framework;

namespace Tamo.Game;

/// <summary>
/// The game's command line. Each option is one row of the table below (a new option is a new row and a
/// property); an option that takes a value reads the next argument or the text after '='. Bad input is an <see cref="AppOptionsException"/> naming the option.
/// </summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }

    /// <summary>Quit after this many frames; none runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to save the last frame as PNG before quitting.</summary>
    public string? Screenshot { get; private set; }

    public int Width { get; private set; } = 960;
    public int Height { get; private set; } = 540;

    /// <summary>The writable data folder; none keeps the engine's default.</summary>
    public string? DataDir { get; private set; }

    /// <summary>The read-only asset folder; none keeps the engine's default (assets/ next to the binaries).</summary>
    public string? AssetsDir { get; private set; }

    /// <summary>Seconds to advance per frame instead of the real time.</summary>
    public float? FixedDt { get; private set; }

    /// <summary>The font file for characters the UI font lacks (Chinese); none looks for the system's.</summary>
    public string? CjkFont { get; private set; }

    /// <summary>Development mode: the folder of Lua sources served from disk and watched for changes.</summary>
    public string? DevFolder { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Where to write each frame's duration when the app quits; none writes nothing.</summary>
    public string? FrameTimes { get; private set; }

    /// <summary>App settings that replace the shipped files' values, in the order given.</summary>
    public IReadOnlyList<SettingOverride> Settings => _settings;

    private readonly List<SettingOverride> _settings = [];

    private sealed record Option(string Name, string? ValueName, string Help, Action<AppOptions, string> Apply);

    private static readonly Option[] Table =
    [
        new("--headless", null, "no window, no renderer, no audio", (o, _) => o.Headless = true),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--screenshot", "FILE", "save the last frame as PNG before quitting (with --frames)", (o, v) => o.Screenshot = NonEmpty("--screenshot", v)),
        new("--size", "WxH", "window size in pixels (default 960x540)", (o, v) => (o.Width, o.Height) = Size(v)),
        new("--data", "DIR", "the writable data folder", (o, v) => o.DataDir = NonEmpty("--data", v)),
        new("--assets", "DIR", "the read-only asset folder", (o, v) => o.AssetsDir = NonEmpty("--assets", v)),
        new("--fixed-dt", "S", "advance time by S seconds per frame, uncapped frame rate", (o, v) => o.FixedDt = PositiveSeconds("--fixed-dt", v)),
        new("--set", "SECTION/KEY=VALUE", "override an app setting after the settings files are read (repeatable)", (o, v) => o._settings.Add(Setting(v))),
        new("--cjk-font", "FILE", "font file (.ttf, .otf, .ttc) for Chinese text (default: the system's fonts-wqy-microhei)", (o, v) => o.CjkFont = NonEmpty("--cjk-font", v)),
        new("--dev", "LUA_DIR", "development mode: Lua from LUA_DIR on disk (like content/lua), restarted when a file changes; print and warnings to the terminal", (o, v) => o.DevFolder = NonEmpty("--dev", v)),
        new("--frame-times", "FILE", "write each frame's duration in milliseconds to FILE, a line per frame, when the app quits", (o, v) => o.FrameTimes = NonEmpty("--frame-times", v)),
        new("--help", null, "print this help", (o, _) => o.ShowHelp = true),
    ];

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inlineValue = arg[(eq + 1)..]; arg = arg[..eq]; }
            var option = Table.FirstOrDefault(o => o.Name == arg)
                ?? throw new AppOptionsException($"unknown option '{args[i]}' (see --help)");
            string value = "";
            if (option.ValueName != null)
            {
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new AppOptionsException($"{option.Name} needs a value: {option.Name} {option.ValueName}");
            }
            else if (inlineValue != null) throw new AppOptionsException($"{option.Name} takes no value");
            option.Apply(options, value);
        }
        if (options.Screenshot != null && options.Frames == null)
            throw new AppOptionsException("--screenshot needs --frames N: the screenshot is of the last frame");
        if (options.Screenshot != null && options.Headless)
            throw new AppOptionsException("--screenshot needs a window; it can't be used with --headless");
        return options;
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: Tamo.Game [options]", "" };
        foreach (var o in Table)
        {
            string head = o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}";
            lines.Add($"  {head,-22} {o.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new AppOptionsException($"{name} needs a whole number above 0, got '{v}'");

    private static float PositiveSeconds(string name, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s)
            ? s : throw new AppOptionsException($"{name} needs seconds above 0 (like 0.016), got '{v}'");

    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new AppOptionsException($"{name} needs a non-empty value") : v;

    private static SettingOverride Setting(string v)
    {
        try
        {
            return SettingOverride.Parse(v);
        }
        catch (FormatException e)
        {
            throw new AppOptionsException("--set: " + e.Message);
        }
    }

    private static (int, int) Size(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new AppOptionsException($"--size needs WIDTHxHEIGHT in pixels (like 1280x720), got '{v}'");
    }
}
