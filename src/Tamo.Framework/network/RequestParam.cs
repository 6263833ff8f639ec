namespace Tamo.Framework;

/// <summary>One key=value pair of a request's parameter text.</summary>
public readonly record struct RequestParam(string key, string value)
{
    /// <summary>
    /// Splits "k1=v1&amp;k2=v2". A value runs to the next "&amp;" after its "=", so a segment without
    /// "=" joins the next key ("a=1&amp;b&amp;c=3" gives (a, 1) and (b&amp;c, 3)); an empty key ends the list.
    /// </summary>
    public static List<RequestParam> Split(string? text)
    {
        var pairs = new List<RequestParam>();
        if (string.IsNullOrEmpty(text))
            return pairs;
        int position = 0;
        while (position < text.Length)
        {
            int equals = text.IndexOf('=', position);
            if (equals < 0 || equals == position)
                break;
            string key = text.Substring(position, equals - position);
            int amp = text.IndexOf('&', equals + 1);
            string value;
            if (amp <= 0)
            {
                value = text.Substring(equals + 1);
                position = text.Length;
            }
            else
            {
                value = text.Substring(equals + 1, amp - equals - 1);
                position = amp + 1;
            }
            pairs.Add(new RequestParam(key, value));
        }
        return pairs;
    }
}
