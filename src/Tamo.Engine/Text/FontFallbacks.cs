namespace Tamo.Engine;

/// <summary>
/// The process-wide fallback chain: a character that a text's font lacks is drawn from the first font
/// here that has it. The app fills the chain at start; fonts cache the glyphs they borrowed and drop
/// them when the chain changes (<see cref="Version"/>).
/// </summary>
public static class FontFallbacks
{
    static readonly List<Font> _fonts = new();
    static readonly List<Font> _loaded = new();

    /// <summary>The chain, in the order fonts are asked for a character.</summary>
    public static IReadOnlyList<Font> Fonts => _fonts;

    /// <summary>Changes whenever the chain changes; texts rebuild when it differs from the one they were built with.</summary>
    public static int Version { get; private set; }

    /// <summary>Appends a font to the chain (once); the caller keeps owning it.</summary>
    public static void Add(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (_fonts.Contains(font)) return;
        _fonts.Add(font);
        Version++;
    }

    /// <summary>
    /// Loads a font file (a face of a collection with <paramref name="faceIndex"/>) and appends it; the chain
    /// owns it and <see cref="Clear"/> frees it. A missing file throws <see cref="FileNotFoundException"/>
    /// naming it, bytes that are not a font <see cref="ArgumentException"/>.
    /// </summary>
    public static Font AddFile(string path, int faceIndex = 0)
    {
        var font = Font.FromFile(path, faceIndex: faceIndex);
        _loaded.Add(font);
        Add(font);
        return font;
    }

    /// <summary>Empties the chain and frees the fonts it loaded itself.</summary>
    public static void Clear()
    {
        foreach (var font in _loaded) font.Dispose();
        _loaded.Clear();
        _fonts.Clear();
        Version++;
    }

    /// <summary>The first live font of the chain other than <paramref name="primary"/> that has the character.</summary>
    internal static Font? Find(int codepoint, Font primary)
    {
        foreach (var font in _fonts)
            if (font != primary && !font.IsDisposed && font.HasCharacter(codepoint))
                return font;
        return null;
    }
}
