/*
 * Turns the pictures of one folder into a single RGBA image plus JSON that says where each sprite
 * lies in it. Pack decodes the pictures first, then SpriteOptions checks the optional settings
 * against them, since borders are limited by picture sizes and the padding is needed for the
 * layout. Place then assigns positions, and Pack copies the pixels and writes the JSON from those
 * same positions. The picture list must keep its order between Place and the copying, because
 * positions are matched to pictures by index. Bad input is reported as ContentBuildException with
 * a path and line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tamo.ContentTool;

/// <summary>
/// Packs a folder of sprite pictures ("NAME.atlas/" or, for the face icons of text, "NAME.spriteset/") into one
/// atlas image and the JSON of its named rectangles. Each PNG becomes a sprite named after its file; an optional
/// "sprites.json" gives borders and pivots per sprite, the pixels per unit and the padding between sprites.
/// </summary>
public static class AtlasPacker
{
    /// <summary>The file in an atlas folder that gives borders and pivots.</summary>
    public const string SettingsFile = "sprites.json";
    /// <summary>The largest atlas side the packer makes.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Rgba holds four bytes per pixel, row after row without gaps, so row r starts at r * Width *
    /// 4. Name is the file name without its extension and is the key that the settings use.
    /// </summary>
    private sealed record Picture(string Name, int Width, int Height, byte[] Rgba);

    /// <summary>
    /// The atlas image and its JSON (naming <paramref name="textureAsset"/> as its texture) for the files of one
    /// folder, given by their names below it. <paramref name="shown"/> names the folder in error messages.
    /// </summary>
    /// <exception cref="ContentBuildException">a file that is not a PNG, a bad settings file, sprites that do not fit.</exception>
    public static (byte[] Png, byte[] Json) Pack(string shown, IReadOnlyList<(string Name, byte[] Bytes)> files, string textureAsset)
    {
        var pictures = new List<Picture>();
        LinedJson? settings = null;
        foreach (var (name, bytes) in files)
        {
            // Only parsed here, as the settings file may come before the pictures it refers to. It
            // is interpreted once the whole folder has been read.
            if (name == SettingsFile)
            {
                settings = ReadSettings($"{shown}/{name}", bytes);
                continue;
            }
            if (name.Contains('/') || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new ContentBuildException($"{shown}/{name}:1: an atlas folder holds only PNG pictures and {SettingsFile}");
            StbImageSharp.ImageResult image;
            try
            {
                // The header first: a picture claiming more than an atlas holds is refused before its pixels are allocated.
                var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                           ?? throw new InvalidOperationException("not a picture");
                if (info.Width > MaxSide || info.Height > MaxSide)
                    throw new ContentBuildException($"{shown}/{name}:1: {info.Width}x{info.Height} is larger than an atlas ({MaxSide}x{MaxSide})");
                image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                throw new ContentBuildException($"{shown}/{name}:1: not a readable PNG: {e.Message}");
            }
            // Cuts the four characters of ".png", which the check above has ensured in upper or
            // lower case.
            pictures.Add(new Picture(name[..^4], image.Width, image.Height, image.Data));
        }
        if (pictures.Count == 0) throw new ContentBuildException($"{shown}:1: an atlas folder needs at least one PNG picture");

        var opts = SpriteOptions(shown, settings, pictures);
        int padding = opts.Padding;
        var (width, height, places) = Place(shown, pictures, padding);
        // Both sides are at most 4096, so the size is at most 67,108,864 bytes and fits an int.
        // Pixels no picture covers stay zero, which makes the padding fully transparent.
        var pixels = new byte[width * height * 4];
        // Copies row by row because the atlas is wider than most pictures. In an atlas 16 pixels
        // wide, row 1 of a picture at (5, 0) starts at byte ((0 + 1) * 16 + 5) * 4 = 84.
        foreach (var (p, (x, y)) in pictures.Zip(places))
            for (int row = 0; row < p.Height; row++)
                p.Rgba.AsSpan(row * p.Width * 4, p.Width * 4).CopyTo(pixels.AsSpan(((y + row) * width + x) * 4));

        var json = new MemoryStream();
        // The writer buffers its output, so it must be disposed before json.ToArray() below, or
        // the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("texture", textureAsset);
            w.WriteNumber("pixelsPerUnit", opts.PixelsPerUnit);
            w.WriteStartArray("sprites");
            // Ordering by name keeps the sprite list the same whatever order the files were passed
            // in. Zip comes first, so each picture keeps its own place through the sorting.
            foreach (var (p, (x, y)) in pictures.Zip(places).OrderBy(e => e.First.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                Numbers(w, "rect", x, y, p.Width, p.Height);
                // Pivot and border are written only for sprites whose settings give them;
                // otherwise the field is left out.
                if (opts.Pivots.TryGetValue(p.Name, out var pivot)) Numbers(w, "pivot", pivot);
                if (opts.Borders.TryGetValue(p.Name, out var border)) Numbers(w, "border", border);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return (PngWriter.Rgba(width, height, pixels), json.ToArray());
    }

    /// <summary>
    /// Both dictionaries are keyed by sprite name. A "with" copy shares them with the record it
    /// came from, so entries added earlier survive a later change of PixelsPerUnit or Padding.
    /// </summary>
    private sealed record Options(float PixelsPerUnit, int Padding, Dictionary<string, float[]> Pivots, Dictionary<string, float[]> Borders);

    private static LinedJson ReadSettings(string shown, byte[] bytes)
    {
        try
        {
            return LinedJson.Parse(bytes);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero and may carry no line at all, so the third line
            // is reported as 3 and an unknown one as 1.
            throw new ContentBuildException($"{shown}:{(e.LineNumber ?? 0) + 1}: malformed JSON");
        }
    }

    // sprites.json: {"pixelsPerUnit": 100, "padding": 2, "sprites": {"NAME": {"border": [l, b, r, t], "pivot": [x, y]}}}.
    private static Options SpriteOptions(string shown, LinedJson? settings, List<Picture> pictures)
    {
        // These defaults apply as a whole when there is no settings file, and one by one for
        // whatever the file leaves out.
        var options = new Options(100f, 2, new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        if (settings is not { } root) return options;
        string file = $"{shown}/{SettingsFile}";
        if (!root.IsObject) throw new ContentBuildException($"{file}:{root.Line}: must hold a JSON object");
        foreach (var (name, line, value) in root.Members)
        {
            switch (name)
            {
                // Number gives null for a non-number, which fails this pattern. A known setting
                // with a bad value therefore falls through to the default case and gets the same
                // error as an unknown name.
                case "pixelsPerUnit" when Number(value) is > 0 and var ppu:
                    options = options with { PixelsPerUnit = ppu };
                    break;
                // The Floor comparison refuses fractions: 2.5 becomes 2, which differs, while 2.0
                // passes.
                case "padding" when Number(value) is >= 0 and <= 64 and var pad && pad == MathF.Floor(pad):
                    options = options with { Padding = (int)pad };
                    break;
                case "sprites" when value.IsObject:
                    foreach (var (sprite, spriteLine, entry) in value.Members)
                    {
                        // The name must match exactly, including case, so settings for a renamed
                        // or deleted picture stop the build instead of being ignored.
                        var picture = pictures.Find(x => x.Name == sprite)
                                      ?? throw new ContentBuildException($"{file}:{spriteLine}: sprite \"{sprite}\" has no picture {sprite}.png");
                        if (!entry.IsObject)
                            throw new ContentBuildException($"{file}:{spriteLine}: sprite \"{sprite}\" must be an object of \"border\" and \"pivot\"");
                        foreach (var (field, fieldLine, numbers) in entry.Members)
                        {
                            string at = $"{file}:{fieldLine}: sprite \"{sprite}\"";
                            if (field == "pivot") options.Pivots[sprite] = Floats(at, field, numbers, 2);
                            else if (field == "border")
                            {
                                var b = Floats(at, field, numbers, 4);
                                // Opposite borders may meet but not overlap. For a picture 10
                                // wide, left 4 and right 6 pass, while 5 and 6 add up to 11 and
                                // are refused.
                                if (b.Any(v => v < 0) || b[0] + b[2] > picture.Width || b[1] + b[3] > picture.Height)
                                    throw new ContentBuildException($"{at}: the border is wider than its {picture.Width}x{picture.Height} picture");
                                options.Borders[sprite] = b;
                            }
                            else throw new ContentBuildException($"{at}: unknown setting \"{field}\" (known: border, pivot)");
                        }
                    }
                    break;
                default:
                    throw new ContentBuildException($"{file}:{line}: bad setting \"{name}\" (known: pixelsPerUnit above 0, padding a whole number 0..64, sprites an object)");
            }
        }
        return options;
    }

    /// <summary>
    /// Null stands for "not a number". The invariant culture keeps "0.5" readable on machines that
    /// use a decimal comma.
    /// </summary>
    private static float? Number(LinedJson value) =>
        value.Kind == JsonTokenType.Number && float.TryParse(value.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null;

    private static float[] Floats(string at, string field, LinedJson value, int count)
    {
        var numbers = value.Items.Select(Number).ToList();
        if (value.Kind != JsonTokenType.StartArray || numbers.Count != count || numbers.Any(n => n == null))
            throw new ContentBuildException($"{at}: \"{field}\" must be {count} numbers");
        return [.. numbers.Select(n => n!.Value)];
    }

    // Shelves, tallest pictures first, in the narrowest power-of-two width that keeps the atlas about square.
    private static (int Width, int Height, (int X, int Y)[] Places) Place(string shown, List<Picture> pictures, int padding)
    {
        // Summed as long, padding included, since many large pictures could exceed an int.
        long area = pictures.Sum(p => (long)(p.Width + padding) * (p.Height + padding));
        // Padding counts towards the widest picture, so with the default of 2 a picture may be at
        // most 4094 wide to fit the 4096 limit.
        int widest = pictures.Max(p => p.Width) + padding;
        // Doubles until the widest picture fits and a square of this side covers the area. Three
        // 30x30 pictures with padding 2 need 3 * 32 * 32 = 3072, so 32 (1024) is too small and 64
        // (4096) is taken.
        int width = 16;
        while (width < widest || (long)width * width < area) width *= 2;
        if (width > MaxSide) throw new ContentBuildException($"{shown}:1: the sprites do not fit a {MaxSide}x{MaxSide} atlas");
        var places = new (int X, int Y)[pictures.Count];
        int x = 0, y = 0, shelf = 0;
        // Sorts indices rather than pictures, so places stays in the order of the input list. The
        // name settles equal heights, keeping the layout independent of file order.
        foreach (int i in Enumerable.Range(0, pictures.Count).OrderByDescending(i => pictures[i].Height).ThenBy(i => pictures[i].Name, StringComparer.Ordinal))
        {
            var p = pictures[i];
            // Starts a new shelf below the tallest entry of the current one. Padding is not
            // counted at the right edge: at width 64, 30-wide pictures go to x = 0 and 32, and the
            // third wraps to (0, 32).
            if (x + p.Width > width) { x = 0; y += shelf; shelf = 0; }
            places[i] = (x, y);
            x += p.Width + padding;
            shelf = Math.Max(shelf, p.Height + padding);
        }
        // Rounds the used height up to a power of two, so 66 becomes 128. Shelves waste space, so
        // the height can exceed the width and needs its own limit check.
        int height = 1;
        while (height < y + shelf) height *= 2;
        if (height > MaxSide) throw new ContentBuildException($"{shown}:1: the sprites do not fit a {MaxSide}x{MaxSide} atlas");
        return (width, height, places);
    }

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
