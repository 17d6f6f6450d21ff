using System.Text;
using System.Text.RegularExpressions;

namespace Tilewalk.AnalyticsWire;

/// <summary>
/// Makes text from outside (a server's error body, an exception's message) fit for one log line: the
/// first line only, control characters out, every known secret and anything that looks like a
/// credential or a query value replaced by <c>***</c>, and at most <see cref="MaxLength"/> characters.
/// The game's uploader and the collector log through it alike.
/// </summary>
public static partial class LogText
{
    public const int MaxLength = 200;
    public const string Hidden = "***";
    /// <summary>Ends a line that was cut short (counted in <see cref="MaxLength"/>).</summary>
    public const char Cut = '…';

    /// <param name="secrets">Values known to be secret (a password, an address's user and query values); hidden wherever they appear, written or URL-escaped.</param>
    public static string Clean(string? text, params IEnumerable<string?> secrets)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        string line = (end < 0 ? text : text[..end]).Trim();
        // Secrets first, while the line is whole: a cut could leave the first half of one.
        foreach (string secret in secrets.OfType<string>().Where(s => s.Length > 0).OrderByDescending(s => s.Length))
        {
            line = line.Replace(secret, Hidden, StringComparison.Ordinal);
            string escaped = Uri.EscapeDataString(secret);
            if (escaped != secret) line = line.Replace(escaped, Hidden, StringComparison.OrdinalIgnoreCase);
        }
        line = UserInfo().Replace(line, "${scheme}" + Hidden + "@");
        line = QueryValue().Replace(line, "${name}" + Hidden);
        line = Credential().Replace(line, "${name}${sep}" + Hidden);
        line = Authorization().Replace(line, "${scheme} " + Hidden);
        bool cut = line.Length > MaxLength;
        var clean = new StringBuilder(MaxLength);
        foreach (char c in cut ? line.AsSpan(0, MaxLength - 1) : line)
            clean.Append(char.IsControl(c) ? ' ' : c);
        if (cut) clean.Append(Cut);
        return clean.ToString();
    }

    /// <summary>What of an address may be logged: its scheme, host and port.</summary>
    public static string Origin(Uri address) => $"{address.Scheme}://{address.Host}:{address.Port}";

    /// <summary>The parts of an address that may carry credentials, as written and decoded.</summary>
    public static List<string> SecretsOf(Uri address)
    {
        var secrets = new List<string>();
        void Add(string value)
        {
            if (value.Length == 0) return;
            secrets.Add(value);
            string decoded = Uri.UnescapeDataString(value);
            if (decoded != value) secrets.Add(decoded);
        }
        foreach (string part in address.UserInfo.Split(':'))
            Add(part);
        foreach (string pair in address.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            Add(eq < 0 ? pair : pair[(eq + 1)..]);
        }
        return secrets;
    }

    [GeneratedRegex(@"(?<scheme>[A-Za-z][A-Za-z0-9+.-]*://)[^/\s@]+@")]
    private static partial Regex UserInfo();

    [GeneratedRegex(@"(?<name>[?&;][^=\s&;#?]+=)[^&;\s#]*")]
    private static partial Regex QueryValue();

    [GeneratedRegex(@"(?<name>(?:password|passwd|pwd|pass|secret|token|api[_-]?key|key|user|auth)""?)(?<sep>\s*[=:]\s*""?)[^\s&,;""']+", RegexOptions.IgnoreCase)]
    private static partial Regex Credential();

    [GeneratedRegex(@"(?<scheme>Basic|Bearer)\s+[A-Za-z0-9+/=._~-]+", RegexOptions.IgnoreCase)]
    private static partial Regex Authorization();
}
