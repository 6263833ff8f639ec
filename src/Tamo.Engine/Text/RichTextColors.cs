/*
 * Turns the value of a colour tag into a Color for TextGenerator, which removes surrounding quotes
 * first. Values starting with '#' are unpacked from hex digits and the rest are matched against a
 * fixed list of names; on false the generator shows the tag as plain text.
 */
using System.Globalization;

namespace Tamo.Engine;

/// <summary>Colour values of "&lt;color=…&gt;" tags: #RRGGBB, #RRGGBBAA or a few names.</summary>
public static class RichTextColors
{
    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name; false (and white) for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            // Six digits carry no alpha, so an opaque one is appended and both lengths unpack
            // alike: FF8000 becomes FF8000FF.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        // Names match exactly and in lower case, so "Red" fails. "green" is half intensity; full
        // green is "lime".
        switch (value)
        {
            case "white": color = new Color(1, 1, 1, 1); return true;
            case "black": color = new Color(0, 0, 0, 1); return true;
            case "red": color = new Color(1, 0, 0, 1); return true;
            case "green": color = new Color(0, 0.5f, 0, 1); return true;
            case "lime": color = new Color(0, 1, 0, 1); return true;
            case "blue": color = new Color(0, 0, 1, 1); return true;
            case "yellow": color = new Color(1, 1, 0, 1); return true;
            case "cyan": color = new Color(0, 1, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1, 1); return true;
            case "grey" or "gray": color = new Color(0.5f, 0.5f, 0.5f, 1); return true;
            case "orange": color = new Color(1, 0.647f, 0, 1); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f, 1); return true;
            default: return false;
        }
    }
}
