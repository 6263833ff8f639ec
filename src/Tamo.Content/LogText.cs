namespace Tamo.Content;

/// <summary>Texts from outside input as they go into a log line: a broken list must not flood the log.</summary>
public static class LogText
{
    /// <summary>At most the first 120 characters of <paramref name="text"/>, with its full length when cut.</summary>
    public static string Prefix(string text) => text.Length <= 120 ? text : text[..120] + $"… ({text.Length} characters)";
}
