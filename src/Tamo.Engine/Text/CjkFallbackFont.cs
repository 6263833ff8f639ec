namespace Tamo.Engine;

/// <summary>
/// Finds the font that draws Chinese text and puts it on the fallback chain. The shipped UI font has no
/// CJK glyphs, and a CJK font is too large to ship, so it comes from the system (Debian's
/// fonts-wqy-microhei) unless the app names another file.
/// </summary>
public static class CjkFallbackFont
{
    /// <summary>The Debian package that ships the system's CJK font.</summary>
    public const string SystemPackage = "fonts-wqy-microhei";

    /// <summary>Where the system font is looked for, in order.</summary>
    public static readonly IReadOnlyList<string> SystemPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    /// <summary>
    /// Adds the CJK fallback: the given file, or else the first system font found. A named file that is
    /// missing or not a font throws (<see cref="IOException"/> or <see cref="ArgumentException"/>) naming it.
    /// When no system font is found, a warning says so and none is added: texts then draw, with missing glyphs.
    /// </summary>
    public static Font? Install(string? path = null)
    {
        if (path != null)
        {
            var named = FontFallbacks.AddFile(path);
            EngineLog.Log($"CJK fallback font: {path}");
            return named;
        }
        foreach (var candidate in SystemPaths)
        {
            if (!File.Exists(candidate)) continue;
            try
            {
                var font = FontFallbacks.AddFile(candidate);
                EngineLog.Log($"CJK fallback font: {candidate}");
                return font;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                EngineLog.Warn($"CJK fallback font {candidate} could not be loaded: {e.Message}");
            }
        }
        EngineLog.Warn($"no CJK fallback font found (looked for {string.Join(", ", SystemPaths)}; install {SystemPackage}): Chinese text draws with missing glyphs");
        return null;
    }
}
