using System.Buffers.Binary;

namespace Tamo.Engine;

/// <summary>
/// Checks the structure of a TrueType or OpenType file before the rasteriser reads it: the rasteriser
/// trusts the offsets it finds, so a table, a character-map subtable or a glyph location that points
/// past the end of the file is refused here with a clear reason.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// Why the bytes are not a usable font, or none when they are. In a collection (.ttc),
    /// <paramref name="index"/> picks the face that is checked.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data, int index = 0)
    {
        if (data.Length < 12) return $"{data.Length} bytes is too short for a font file";
        uint tag = U32(data, 0);
        int start = 0;
        if (tag == 0x74746366) // "ttcf": a collection of faces
        {
            uint faces = U32(data, 8);
            if (index < 0 || index >= faces) return $"font collection has {faces} faces, no face {index}";
            if (12 + 4L * (index + 1) > data.Length) return "font collection header is cut off";
            start = (int)Math.Min(U32(data, 12 + 4 * index), int.MaxValue);
            if (start > data.Length - 12) return "font collection points past the end of the file";
            tag = U32(data, start);
        }
        else if (index != 0)
            return $"not a font collection, so there is no face {index}";
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) // 1.0, "true", "OTTO"
            return "not a TrueType or OpenType file";
        int tables = U16(data, start + 4);
        if (tables == 0 || start + 12 + tables * 16 > data.Length) return "table directory is cut off";

        Span<(int Offset, int Length)> found = stackalloc (int, int)[8];
        ReadOnlySpan<uint> wanted = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp"), Tag("loca"), Tag("glyf"), Tag("CFF ")];
        found.Fill((-1, 0));
        for (int i = 0; i < tables; i++)
        {
            int rec = start + 12 + i * 16;
            uint t = U32(data, rec);
            long offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + length > data.Length) return $"table '{TagText(t)}' runs past the end of the file";
            int w = wanted.IndexOf(t);
            if (w >= 0) found[w] = ((int)offset, (int)length);
        }
        string[] names = ["cmap", "head", "hhea", "hmtx", "maxp"];
        int[] minimum = [4, 54, 36, 4, 6];
        for (int i = 0; i < names.Length; i++)
            if (found[i].Offset < 0 || found[i].Length < minimum[i]) return $"table '{names[i]}' is missing or too short";
        bool outlines = found[5].Offset >= 0 && found[6].Offset >= 0;
        if (!outlines && found[7].Offset < 0) return "font has no glyph outlines";

        var cmap = data.Slice(found[0].Offset, found[0].Length);
        int subtables = U16(cmap, 2);
        if (4 + subtables * 8 > cmap.Length) return "character map is cut off";
        for (int i = 0; i < subtables; i++)
            if (U32(cmap, 4 + i * 8 + 4) + 4 > (uint)cmap.Length) return "character map points past its table";

        if (outlines)
        {
            int glyphs = U16(data, found[4].Offset + 4);
            bool longOffsets = U16(data, found[1].Offset + 50) != 0;
            var loca = data.Slice(found[5].Offset, found[5].Length);
            int entry = longOffsets ? 4 : 2;
            if ((glyphs + 1) * entry > loca.Length) return "glyph locations are cut off";
            long glyf = found[6].Length;
            for (int g = 0; g <= glyphs; g++)
            {
                long at = longOffsets ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
                if (at > glyf) return $"glyph {g} lies past the glyph table";
            }
        }
        return null;
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagText(uint t) => new([(char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF)]);

    static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;

    static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
}
