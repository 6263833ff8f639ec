using System.Text;

namespace Tamo.Framework;

/// <summary>Percent-encoding of a whole address: what a URI cannot hold is encoded, its delimiters stay.</summary>
internal static class UriText
{
    private const string Allowed = "-._~:/?#[]@!$&'()*+,;=";

    public static string EscapeWholeUri(string url)
    {
        var sb = new StringBuilder(url.Length + 16);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < url.Length; i++)
        {
            char c = url[i];
            if (char.IsAsciiLetterOrDigit(c) || Allowed.Contains(c))
            {
                sb.Append(c);
                continue;
            }
            // An existing escape stays as it is, so an address that is already encoded is not encoded twice.
            if (c == '%' && i + 2 < url.Length && char.IsAsciiHexDigit(url[i + 1]) && char.IsAsciiHexDigit(url[i + 2]))
            {
                sb.Append(c);
                continue;
            }
            int length = char.IsSurrogatePair(url, i)
                ? Encoding.UTF8.GetBytes(url.AsSpan(i++, 2), utf8)
                : Encoding.UTF8.GetBytes(url.AsSpan(i, 1), utf8);
            foreach (byte b in utf8[..length])
                sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }
}
