using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace StudioReport;

/// <summary>
/// Which rows every section reads: app versions, platforms and a date range (UTC, inclusive). Each value is
/// checked against the wire format's own rules before it goes into SQL, so it is written as a plain literal.
/// </summary>
internal sealed partial record Filters(IReadOnlyList<string> Versions, IReadOnlyList<string> Platforms, DateOnly? From, DateOnly? To)
{
    public static readonly Filters None = new([], [], null, null);

    [GeneratedRegex("^[A-Za-z0-9.+\\-_]{1,32}$")]
    private static partial Regex Version();

    [GeneratedRegex("^[a-z0-9\\-_]{1,32}$")]
    private static partial Regex PlatformName();

    public bool Any => Versions.Count > 0 || Platforms.Count > 0 || From != null || To != null;

    /// <summary>From the options' texts (a comma-separated list for versions and platforms, yyyy-MM-dd for dates).</summary>
    public static Filters Parse(string? versions, string? platforms, string? from, string? to)
    {
        var v = List("--version", versions, Version(), "1 to 32 characters of A-Z a-z 0-9 . + - _");
        var p = List("--platform", platforms, PlatformName(), "1 to 32 characters of a-z 0-9 - _, e.g. linux-x64");
        var f = Day("--from", from);
        var t = Day("--to", to);
        if (f != null && t != null && f > t) throw new ArgumentException($"--from {f:yyyy-MM-dd} is after --to {t:yyyy-MM-dd}");
        return new Filters(v, p, f, t);
    }

    private static IReadOnlyList<string> List(string option, string? text, Regex rule, string what)
    {
        if (text == null) return [];
        var values = text.Split(',', StringSplitOptions.TrimEntries);
        foreach (string value in values)
            if (!rule.IsMatch(value)) throw new ArgumentException($"{option} \"{value}\" is not a value rows carry: {what} (several: comma-separated)");
        return values.Distinct(StringComparer.Ordinal).ToList();
    }

    private static DateOnly? Day(string option, string? text)
    {
        if (text == null) return null;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            throw new ArgumentException($"{option} must be a day as yyyy-MM-dd (UTC), not \"{text}\"");
        return day;
    }

    /// <summary>The condition on tilewalk_events' columns; empty with no filter.</summary>
    public string Condition()
    {
        var parts = new List<string>();
        if (Versions.Count > 0) parts.Add($"app_version IN ({string.Join(", ", Versions.Select(Literal))})");
        if (Platforms.Count > 0) parts.Add($"platform IN ({string.Join(", ", Platforms.Select(Literal))})");
        if (From is { } f) parts.Add($"event_date >= toDate('{f:yyyy-MM-dd}')");
        if (To is { } t) parts.Add($"event_date <= toDate('{t:yyyy-MM-dd}')");
        return string.Join(" AND ", parts);
    }

    // Checked above to hold no quote or backslash; quoted all the same.
    private static string Literal(string value) => "'" + value.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>What the page says about the rows it was made of.</summary>
    public string Describe()
    {
        if (!Any) return "Filters: none (every app version, platform and day).";
        var b = new StringBuilder("Filters: ");
        var parts = new List<string>();
        if (Versions.Count > 0) parts.Add((Versions.Count == 1 ? "app version " : "app versions ") + string.Join(", ", Versions));
        if (Platforms.Count > 0) parts.Add((Platforms.Count == 1 ? "platform " : "platforms ") + string.Join(", ", Platforms));
        if (From != null || To != null)
            parts.Add(From != null && To != null ? $"days {From:yyyy-MM-dd} to {To:yyyy-MM-dd}" : From != null ? $"days from {From:yyyy-MM-dd}" : $"days up to {To:yyyy-MM-dd}");
        b.AppendJoin("; ", parts).Append(" (UTC, the game's clock). An install counts from its first row within them.");
        return b.ToString();
    }
}
