/*
 * Turns a fault given as text into a rule and tests file names against it. Parse splits and
 * validates the text, and the constructor then builds the regex once for Matches to reuse. The
 * range checks live in Parse alone, so a rule made directly through the constructor keeps whatever
 * value it is given.
 */
using System.Text.RegularExpressions;

namespace Tamo.ContentTool;

/// <summary>
/// One fault of the content server: a file-name pattern ('*' any run of characters, '?' one character,
/// matched against the requested path without the query) and what to do to matching requests.
/// Text form: "PATTERN:delay=MS", "PATTERN:truncate=BYTES", "PATTERN:status=CODE", "PATTERN:reset",
/// "PATTERN:stall=BYTES", "PATTERN:dribble=MS", "PATTERN:chunked", "PATTERN:bomb=MIB".
/// </summary>
public sealed record FaultRule(string Pattern, FaultKind Kind, int Value)
{
    /// <summary>
    /// Escaping comes first so that a dot stays literal; it turns the wildcards into \* and \?,
    /// which the replacements then look for. "*.ab" becomes "^.*\.ab$", and case matters.
    /// </summary>
    private readonly Regex _regex = new("^" + Regex.Escape(Pattern).Replace("\\*", ".*").Replace("\\?", ".") + "$",
        RegexOptions.CultureInvariant);

    public bool Matches(string fileName) => _regex.IsMatch(fileName);

    public static FaultRule Parse(string text)
    {
        // Splitting at the last colon lets a pattern contain colons: "a:b:reset" has the pattern
        // "a:b".
        int colon = text.LastIndexOf(':');
        if (colon <= 0)
            throw new FormatException($"fault '{text}': expected PATTERN:KIND[=VALUE]");
        string pattern = text[..colon];
        string action = text[(colon + 1)..];
        string kindText = action;
        int value = 0;
        int eq = action.IndexOf('=');
        if (eq >= 0)
        {
            kindText = action[..eq];
            if (!int.TryParse(action[(eq + 1)..], out value) || value < 0)
                throw new FormatException($"fault '{text}': value must be a non-negative integer");
        }
        // TryParse also accepts numbers, so IsDefined is needed to reject one such as 42.
        if (!Enum.TryParse(kindText, ignoreCase: true, out FaultKind kind) || !Enum.IsDefined(kind))
            throw new FormatException($"fault '{text}': kind must be delay, truncate, status, reset, stall, dribble, chunked or bomb");
        if (kind == FaultKind.Status && (value < 100 || value > 599))
            throw new FormatException($"fault '{text}': status must be 100..599");
        if (kind == FaultKind.Bomb && (value < 1 || value > 4096))
            throw new FormatException($"fault '{text}': bomb must be 1..4096 MiB");
        // Tests for the equals sign, not for zero, because "stall=0" is a valid rule.
        if (kind is not (FaultKind.Reset or FaultKind.Chunked) && eq < 0)
            throw new FormatException($"fault '{text}': {kind.ToString().ToLowerInvariant()} needs a value");
        return new FaultRule(pattern, kind, value);
    }

    public override string ToString() =>
        Kind is FaultKind.Reset or FaultKind.Chunked ? $"{Pattern}:{Kind.ToString().ToLowerInvariant()}" : $"{Pattern}:{Kind.ToString().ToLowerInvariant()}={Value}";
}
