namespace Tamo.Engine;

/// <summary>The font texts use when they are given none: DejaVu Sans from the app's assets/fonts folder.</summary>
public static class UiFonts
{
    /// <summary>The file name of the default UI font.</summary>
    public const string DefaultFileName = "DejaVuSans.ttf";
    static Font? _default;
    static bool _failed;

    /// <summary>Where the default UI font is read from.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", DefaultFileName);

    /// <summary>The default font, loaded on first use; none (with an error logged once) when the file is missing or broken.</summary>
    public static Font? Default
    {
        get
        {
            if (_default != null || _failed) return _default;
            try
            {
                _default = Font.FromBytes("DejaVuSans", File.ReadAllBytes(DefaultPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _failed = true;
                EngineLog.Error($"default UI font {DefaultPath} could not be loaded: {e.Message}");
            }
            return _default;
        }
    }
}
