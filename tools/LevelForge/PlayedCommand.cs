/*
 * Compares how long levels take in play with how hard the generator rates them, and prints the
 * levels that break the pattern. Run parses the CSV through ReadCsv, pairs each level's median
 * time with a difficulty from the CSV or from a measured level list, and drops rows lacking either
 * figure. It then calls Fit repeatedly, setting aside the worst level each time, until the rest
 * lie close to the line. Results go to the output writer and problems to the error writer, while
 * the return value is one of the Cli exit codes.
 */
using System.Globalization;
using System.Text;

namespace LevelForge;

/// <summary>
/// Reads the studio report's level_difficulty.csv back and names the levels that play harder or easier
/// than their measured difficulty says: the median time to complete each level is fitted as a straight
/// line of the generator's difficulty, and a level more than two spreads (standard deviations of the
/// misfit) above or below that line stands out.
/// </summary>
public static class PlayedCommand
{
    public const string Usage = "LevelForge played CSV [--levels FILE]";

    /// <summary>Fewer levels than this with both figures give no line worth fitting.</summary>
    public const int MinimumLevels = 5;

    /// <summary>Reads <paramref name="csv"/>; <paramref name="levels"/> is the level list when the CSV has no forge_difficulty column.</summary>
    public static int Run(string? csv, string? levels, TextWriter output, TextWriter error)
    {
        if (csv == null) return Fail(error, "played takes the level_difficulty.csv of a studio report");

        List<Dictionary<string, string>> rows;
        try
        {
            rows = ReadCsv(File.ReadAllText(csv));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{csv}: cannot be read: {e.Message}");
            return Cli.BadUsage;
        }
        catch (FormatException e)
        {
            error.WriteLine($"{csv}: {e.Message}");
            return Cli.BadUsage;
        }
        // ReadCsv gives every row the header's keys, so the first row answers for all of them. A
        // CSV with only a header skips this check and ends at the message about too few levels.
        foreach (string column in new[] { "level", "median_seconds_to_complete" })
        {
            if (rows.Count > 0 && !rows[0].ContainsKey(column))
            {
                error.WriteLine($"{csv}: has no column \"{column}\"; is it the report's level_difficulty.csv?");
                return Cli.BadUsage;
            }
        }

        // The report puts the generator's difficulty beside play; without it, it is measured here.
        double[]? measured = null;
        if (rows.Count > 0 && !rows[0].ContainsKey("forge_difficulty"))
        {
            if (levels == null)
            {
                error.WriteLine($"{csv}: has no forge_difficulty column; give the level list with --levels FILE");
                return Cli.BadUsage;
            }
            string json;
            try
            {
                json = File.ReadAllText(levels);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{levels}: cannot be read: {e.Message}");
                return Cli.BadUsage;
            }
            var faults = Cli.CheckLevels(json, out var templates, out var measures);
            // Measures are looked up by level number further down, so there must be exactly one
            // per template or a level would be paired with another's difficulty.
            if (templates.Count == 0 || measures.Length != templates.Count)
            {
                foreach (var f in faults) error.WriteLine(f);
                return Cli.Faults;
            }
            measured = measures.Select(m => m.Difficulty).ToArray();
        }

        var points = new List<(int Level, double Difficulty, double Seconds, string Completed)>();
        foreach (var row in rows)
        {
            // NumberStyles.None admits digits only, so a cell such as "+3", "-1" or "total" skips
            // its row without an error.
            if (!int.TryParse(row["level"], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1) continue;
            // Level numbers start at 1 and the array at 0, so level 1 reads measured[0]. A level
            // past the end of the list becomes NaN, which the finite check below drops.
            double difficulty = measured != null
                ? (level <= measured.Length ? measured[level - 1] : double.NaN)
                : Number(row["forge_difficulty"]);
            double seconds = Number(row["median_seconds_to_complete"]);
            if (double.IsFinite(difficulty) && double.IsFinite(seconds))
                points.Add((level, difficulty, seconds, row.GetValueOrDefault("completed_pct") ?? ""));
        }
        // Too little data is a normal outcome, not an error: the message goes to output and the
        // exit code is Ok.
        if (points.Count < MinimumLevels)
        {
            output.WriteLine($"only {points.Count} levels have both a measured difficulty and a completion time; at least {MinimumLevels} are needed to name any that stand out");
            return Cli.Ok;
        }

        // Least squares, seconds = a + b * difficulty, fitted again without the worst level while one lies more
        // than two spreads off: a few far-off levels must not drag the line or widen the spread that hides them.
        var kept = Enumerable.Range(0, points.Count).ToList();
        // Like kept, this holds indices into points, not level numbers; each index is in exactly
        // one of the two lists.
        var outliers = new List<int>();
        double a, b, spread;
        while (true)
        {
            (a, b, spread) = Fit(kept.Select(i => points[i]).ToList());
            int worst = kept.MaxBy(i => Math.Abs(points[i].Seconds - (a + b * points[i].Difficulty)));
            double off = Math.Abs(points[worst].Seconds - (a + b * points[worst].Difficulty));
            // Stopping at MinimumLevels keeps the line from being fitted on fewer points than
            // that, and bounds the loop: with 12 points, at most 7 can be set aside. On leaving,
            // a, b and spread belong to the levels still in kept.
            if (spread == 0 || off <= 2 * spread || kept.Count <= MinimumLevels) break;
            kept.Remove(worst);
            outliers.Add(worst);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{points.Count} levels: median seconds to complete = {a:0.0} + {b:0.0} x difficulty; spread {spread:0.0} s (fitted on the {kept.Count} that do not stand out)"));
        int named = 0;
        // Levels were set aside worst first; sorting the indices reports them in the order of the
        // CSV rows.
        foreach (int i in outliers.Order())
        {
            var p = points[i];
            // The comparison uses the final line, not the one in force when the level was set
            // aside. With a = 10 and b = 20, difficulty 1.5 gives 40 s, so a median of 95 s reads
            // as harder.
            double line = a + b * p.Difficulty;
            named++;
            string completed = p.Completed.Length > 0 ? $" ({p.Completed} % of its starters completed it)" : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {p.Level}: plays {(p.Seconds > line ? "harder" : "easier")} than its difficulty {p.Difficulty:0.00} says: median {p.Seconds:0.0} s to complete against {line:0.0} s on the line{completed}"));
        }
        if (named == 0) output.WriteLine("no level stands out (none is more than two spreads off the line)");
        return Cli.Ok;
    }

    /// <summary>
    /// Needs at least one point, since Average throws on an empty list. For (1, 10), (2, 20), (3,
    /// 60) the means are 2 and 30, b = 50 / 2 = 25 and a = -20; the misfits 5, -10 and 5 give a
    /// spread of sqrt(150 / 1), about 12.2.
    /// </summary>
    private static (double A, double B, double Spread) Fit(List<(int Level, double Difficulty, double Seconds, string Completed)> points)
    {
        double mx = points.Average(p => p.Difficulty), my = points.Average(p => p.Seconds);
        double sxx = points.Sum(p => (p.Difficulty - mx) * (p.Difficulty - mx));
        // When all difficulties are equal no slope can be found, so the line is flat at the mean
        // time instead of dividing by zero.
        double b = sxx == 0 ? 0 : points.Sum(p => (p.Difficulty - mx) * (p.Seconds - my)) / sxx;
        double a = my - b * mx;
        // Two is subtracted because the line itself uses up two figures, a and b; Max keeps the
        // divisor positive for one or two points.
        double spread = Math.Sqrt(points.Sum(p => Math.Pow(p.Seconds - (a + b * p.Difficulty), 2)) / Math.Max(1, points.Count - 2));
        return (a, b, spread);
    }

    /// <summary>
    /// Empty or unreadable text becomes NaN, which Run filters out, so a level without a figure is
    /// left out rather than counted as zero.
    /// </summary>
    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN;

    /// <summary>RFC 4180 CSV with a header row; every row must have the header's number of cells.</summary>
    internal static List<Dictionary<string, string>> ReadCsv(string text)
    {
        var records = new List<List<string>>();
        var record = new List<string>();
        var cell = new StringBuilder();
        // any records that the current line has content, even just a comma or an empty quoted
        // cell, so a last line without a newline is kept and a final newline adds no extra record.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Inside quotes a doubled quote stands for one, and i++ skips its twin: "a""b"
                // reads as a"b. Commas and line breaks here are plain text.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; any = true; break;
                case ',': record.Add(cell.ToString()); cell.Clear(); any = true; break;
                // Dropping the carriage return outside quotes makes CRLF and LF files read alike.
                case '\r': break;
                case '\n':
                    record.Add(cell.ToString());
                    records.Add(record);
                    record = new List<string>();
                    cell.Clear();
                    any = false;
                    break;
                default: cell.Append(c); any = true; break;
            }
        }
        if (quoted) throw new FormatException("a quoted cell is never closed");
        if (any || cell.Length > 0) { record.Add(cell.ToString()); records.Add(record); }
        if (records.Count == 0) throw new FormatException("is empty: no header row");
        var header = records[0];
        var rows = new List<Dictionary<string, string>>();
        for (int r = 1; r < records.Count; r++)
        {
            if (records[r].Count != header.Count) throw new FormatException($"line {r + 1} has {records[r].Count} cells, the header {header.Count}");
            rows.Add(header.Select((h, i) => (h, records[r][i])).ToDictionary(p => p.h, p => p.Item2));
        }
        return rows;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine("usage: " + Usage);
        return Cli.BadUsage;
    }
}
