using System.Globalization;
using System.Numerics;

namespace Tamo.Engine;

/// <summary>Colour values of "&lt;color=…&gt;" tags: #RRGGBB, #RRGGBBAA or a few names.</summary>
public static class RichTextColors
{
    public static bool TryParse(ReadOnlySpan<char> value, out Vector4 color)
    {
        color = Vector4.One;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        switch (value)
        {
            case "white": color = new Vector4(1, 1, 1, 1); return true;
            case "black": color = new Vector4(0, 0, 0, 1); return true;
            case "red": color = new Vector4(1, 0, 0, 1); return true;
            case "green": color = new Vector4(0, 0.5f, 0, 1); return true;
            case "lime": color = new Vector4(0, 1, 0, 1); return true;
            case "blue": color = new Vector4(0, 0, 1, 1); return true;
            case "yellow": color = new Vector4(1, 1, 0, 1); return true;
            case "cyan": color = new Vector4(0, 1, 1, 1); return true;
            case "magenta": color = new Vector4(1, 0, 1, 1); return true;
            case "grey" or "gray": color = new Vector4(0.5f, 0.5f, 0.5f, 1); return true;
            case "orange": color = new Vector4(1, 0.647f, 0, 1); return true;
            case "purple": color = new Vector4(0.5f, 0, 0.5f, 1); return true;
            default: return false;
        }
    }
}
