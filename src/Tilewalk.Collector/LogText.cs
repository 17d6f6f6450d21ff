using System.Text;
using System.Text.RegularExpressions;

namespace Tilewalk.Collector;

/// <summary>Makes outside text fit for the log: one short line, no secret, no query-string value.</summary>
public static partial class LogText
{
    public const int MaxLength = 300;

    [GeneratedRegex(@"([?&;][^=&;\s""'<>]{1,64}=)[^&;\s""'<>]*")]
    private static partial Regex QueryValue();

    [GeneratedRegex(@"((?:password|key|secret|token)\s*[:=]\s*)[^\s&;]+", RegexOptions.IgnoreCase)]
    private static partial Regex NamedSecret();

    /// <summary>
    /// The first line of <paramref name="text"/> (a server's error body, an exception's message), with
    /// every secret and every query-string value replaced by ***, control characters dropped, and cut short.
    /// </summary>
    public static string Clean(string? text, params string?[] secrets)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int end = text.AsSpan().IndexOfAny('\n', '\r');
        string line = end < 0 ? text : text[..end];
        foreach (string? secret in secrets)
        {
            if (string.IsNullOrEmpty(secret)) continue;
            line = line.Replace(secret, "***", StringComparison.Ordinal);
            string escaped = Uri.EscapeDataString(secret);
            if (escaped != secret) line = line.Replace(escaped, "***", StringComparison.OrdinalIgnoreCase);
        }
        line = QueryValue().Replace(line, "$1***");
        line = NamedSecret().Replace(line, "$1***");
        var clean = new StringBuilder(Math.Min(line.Length, MaxLength + 1));
        foreach (char c in line)
        {
            if (clean.Length == MaxLength)
            {
                clean.Append('…');
                break;
            }
            if (!char.IsControl(c)) clean.Append(c);
        }
        return clean.ToString().Trim();
    }
}
