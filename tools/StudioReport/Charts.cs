/*
 * Turns one query's result into a PNG chart. Draw takes a ChartSpec from Known by query name, or
 * has Generic derive one from the columns, then adds bars or lines, an optional right-hand series
 * and the ticks before it saves. A result with nothing to plot goes to Empty, which still writes a
 * picture. Draw returns the text to show under the image, or null when there is none. The report's
 * ordering and its table cells also depend on this class, through Rank and Format.
 */
using System.Globalization;
using ScottPlot;

namespace StudioReport;

/// <summary>How one query's answer is drawn: its title, what runs along the bottom, the series and their kind.</summary>
internal sealed record ChartSpec(string Title, string X, string XLabel, string YLabel, bool Bars, params (string Column, string Label)[] Series)
{
    /// <summary>A series on the right-hand axis (percentages beside counts), drawn as a line.</summary>
    public (string Column, string Label)? Right { get; init; }

    /// <summary>
    /// Title of the right-hand axis, read only when Right is set; null falls back to the label of
    /// that series.
    /// </summary>
    public string? RightLabel { get; init; }

    /// <summary>Levels: only the first this many are drawn, so the bars stay readable.</summary>
    public bool IsLevels { get; init; }
}

/// <summary>Draws each answer as a PNG a designer reads without SQL.</summary>
internal static class Charts
{
    /// <summary>
    /// Size of the saved PNG in pixels. HtmlPage puts the same two numbers in the img tag, so a
    /// change here reaches both.
    /// </summary>
    public const int Width = 1200;
    public const int Height = 600;

    /// <summary>
    /// Series pick a colour by index modulo the length, so a seventh series gets the first colour
    /// again.
    /// </summary>
    private static readonly Color[] Palette =
    [
        Colors.SteelBlue, Colors.OrangeRed, Colors.SeaGreen, Colors.DarkGoldenRod, Colors.MediumPurple, Colors.Gray,
    ];

    /// <summary>The page's order: who plays, who stays, where they stop, what they see; other files follow by name.</summary>
    public static readonly string[] Order =
        ["daily_active_installs", "retention", "level_funnel", "ads_per_level", "ads_per_install", "session_length", "session_length_distribution"];

    /// <summary>
    /// IndexOf gives -1 for a name not in Order; it becomes Order.Length, one past the last listed
    /// rank. Such names all tie, and the caller has to break the tie.
    /// </summary>
    public static int Rank(string name) => Array.IndexOf(Order, name) is int i and >= 0 ? i : Order.Length;

    /// <summary>The charts of the shipped queries; another file gets a line per numeric column against its first column.</summary>
    public static readonly IReadOnlyDictionary<string, ChartSpec> Known = new Dictionary<string, ChartSpec>
    {
        ["daily_active_installs"] = new("Daily active installs", "day", "day (UTC)", "installs", true,
            ("active_installs", "active installs"), ("new_installs", "new installs")),
        ["retention"] = new("Day-1 and day-7 retention by first day", "cohort_day", "first day of the installs (UTC)", "% of the cohort back", true,
            ("day1_pct", "back on day 1"), ("day7_pct", "back on day 7")),
        ["level_funnel"] = new("Level funnel: players who started and completed each level", "level", "level", "players (installs)", true,
            ("players_started", "started"), ("players_completed", "completed"), ("hints", "hints taken"))
        {
            Right = ("completed_pct", "% of starters who completed"),
            RightLabel = "% completed",
            IsLevels = true,
        },
        ["ads_per_level"] = new("Ads per player of each level", "level", "level", "ads per player who started the level", false,
            ("rewarded_per_player", "rewarded videos"), ("interstitials_per_player", "interstitials"))
        {
            IsLevels = true,
        },
        ["ads_per_install"] = new("Ads per install: how many installs saw how many ads", "ads", "ads seen by the install", "installs", true,
            ("installs_rewarded", "rewarded videos"), ("installs_interstitial", "interstitials")),
        ["session_length"] = new("Session length per day", "day", "day (UTC)", "seconds", false,
            ("median_seconds", "median"), ("p90_seconds", "90th percentile"), ("mean_seconds", "mean")),
        ["session_length_distribution"] = new("How long sessions last", "label", "session length", "sessions", true,
            ("sessions", "sessions")),
    };

    /// <summary>Draws <paramref name="result"/> of query <paramref name="name"/> to <paramref name="path"/>; returns the note to show under it, if any.</summary>
    public static string? Draw(string name, QueryResult result, string path, int maxLevels)
    {
        // A spec from Known finds its data by column name, so renaming a column in a shipped query
        // means changing its entry there too.
        var chart = Known.TryGetValue(name, out var known) ? known : Generic(name, result);
        var plot = new Plot();
        plot.Title(chart.Title);
        plot.XLabel(chart.XLabel);
        plot.YLabel(chart.YLabel);
        string? note = null;

        // Has to come before the next check: All is true for an empty sequence, so a result
        // without rows would otherwise be reported as all NULL. It also keeps empty arrays from
        // SetTicks, where Min and Max would throw.
        if (result.Rows.Count == 0 || chart.Series.Length == 0)
            return Empty(plot, path, "No rows yet.");
        // Rows but no figure in them, e.g. retention while every cohort is too young to tell.
        if (chart.Series.All(s => result.Numbers(s.Column).All(double.IsNaN)))
            return Empty(plot, path, "No figures yet: every value is NULL (too early to tell).");

        int count = result.Rows.Count;
        if (chart.IsLevels && count > maxLevels)
        {
            // The cut keeps the first rows in the order the query returned them. With maxLevels 60
            // and 85 rows, the note says 60 of 85 and count drops to 60 for all the arrays below.
            note = $"The chart shows the first {maxLevels} levels of {count}; the table and the CSV file hold them all.";
            count = maxLevels;
        }
        // Labels, positions and values are all cut to the same count, because they are paired by
        // index from here on.
        string[] xs = result.Texts(chart.X).Take(count).ToArray();
        // Also decides how densely SetTicks labels the axis, and stays true even if a non-finite
        // value makes the positions fall back to 0, 1, 2 and so on.
        bool numericX = chart.IsLevels || chart.X == "ads";
        // Numbers along the bottom keep their spacing (a level or count missing leaves a gap); days and bands stand side by side.
        double[] positions = numericX && result.Numbers(chart.X).Take(count).All(double.IsFinite)
            ? result.Numbers(chart.X).Take(count).ToArray()
            : Enumerable.Range(0, count).Select(i => (double)i).ToArray();

        if (chart.Bars)
        {
            int n = chart.Series.Length;
            // The bars of one position share 0.8 of a unit, which leaves 0.2 free between
            // neighbouring groups.
            double width = 0.8 / n;
            var bars = new List<Bar>();
            for (int s = 0; s < n; s++)
            {
                double[] values = result.Numbers(chart.Series[s].Column).Take(count).ToArray();
                var color = Palette[s % Palette.Length];
                for (int i = 0; i < count; i++)
                {
                    // A NULL figure gets no bar, but the other series keep their places in the
                    // group.
                    if (double.IsNaN(values[i])) continue;
                    // Centres the group on its position. With two series the width is 0.4, so the
                    // bars sit at -0.4 + 0.4 * 0.5 = -0.2 and -0.4 + 0.4 * 1.5 = +0.2. The factor
                    // 0.95 leaves a thin gap between them.
                    bars.Add(new Bar
                    {
                        Position = positions[i] - 0.4 + width * (s + 0.5),
                        Value = values[i],
                        Size = width * 0.95,
                        FillColor = color,
                        LineWidth = 0,
                    });
                }
                // Bars of all series go into one plottable, so each series adds its own legend
                // entry by hand.
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = chart.Series[s].Label, FillColor = color });
            }
            plot.Add.Bars(bars);
            // No margin below, so the bars stand on the axis line.
            plot.Axes.Margins(bottom: 0);
        }
        else
        {
            for (int s = 0; s < chart.Series.Length; s++)
            {
                double[] values = result.Numbers(chart.Series[s].Column).Take(count).ToArray();
                var line = plot.Add.Scatter(positions, values);
                line.Color = Palette[s % Palette.Length];
                line.LineWidth = 2.5f;
                // Beyond 60 points the markers would run together, so only the line is drawn.
                line.MarkerSize = count > 60 ? 0 : 6;
                line.LegendText = chart.Series[s].Label;
            }
        }

        if (chart.Right is { } right)
        {
            double[] values = result.Numbers(right.Column).Take(count).ToArray();
            var line = plot.Add.Scatter(positions, values);
            // Without its own axis this series would be drawn to the scale of the left-hand
            // counts.
            line.Axes.YAxis = plot.Axes.Right;
            line.Color = Colors.Black.WithAlpha(0.7);
            line.LineWidth = 2;
            line.LinePattern = LinePattern.Dashed;
            line.MarkerSize = count > 60 ? 0 : 5;
            line.LegendText = right.Label;
            plot.Axes.Right.Label.Text = chart.RightLabel ?? right.Label;
            // Fixed for percentages; the 5 above 100 keeps a full value clear of the top edge.
            plot.Axes.SetLimitsY(0, 105, plot.Axes.Right);
        }

        SetTicks(plot, positions, xs, numericX);
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, Width, Height);
        return note;
    }

    /// <summary>
    /// Saves a picture holding only the reason, so the caller's image link still has a file behind
    /// it, and returns that reason, which Draw passes on as the note.
    /// </summary>
    private static string Empty(Plot plot, string path, string why)
    {
        var empty = plot.Add.Annotation(why, Alignment.MiddleCenter);
        empty.LabelFontSize = 24;
        plot.Axes.SetLimits(0, 1, 0, 1);
        plot.SavePng(path, Width, Height);
        return why;
    }

    // Every label while they fit, else every k-th; dates and bands turn to stay readable.
    private static void SetTicks(Plot plot, double[] positions, string[] labels, bool numeric)
    {
        // Rounding up keeps the ticks to at most 30 for numbers and 20 for text. 45 days give
        // ceil(45 / 20) = 3, so every third day is labelled, 15 in all.
        int step = Math.Max(1, (int)Math.Ceiling(labels.Length / (numeric ? 30.0 : 20.0)));
        var ticks = new List<Tick>();
        for (int i = 0; i < labels.Length; i += step) ticks.Add(new Tick(positions[i], labels[i]));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        if (!numeric && labels.Any(l => l.Length > 6))
        {
            plot.Axes.Bottom.TickLabelStyle.Rotation = 30;
            plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
            // Reserves height for the slanted labels, which need more room than level ones.
            plot.Axes.Bottom.MinimumSize = 80;
        }
        // A group of bars reaches 0.4 from its position, so 0.7 keeps the first and last ones
        // whole.
        plot.Axes.SetLimitsX(positions.Min() - 0.7, positions.Max() + 0.7);
    }

    /// <summary>
    /// Takes the first column as the bottom axis and each other numeric column as a line. When none
    /// is numeric, Series is empty and Draw goes to Empty.
    /// </summary>
    private static ChartSpec Generic(string name, QueryResult result)
    {
        // Max guards a result without columns, for which Range would get a count of -1 and throw.
        var series = Enumerable.Range(1, Math.Max(0, result.Columns.Count - 1))
            .Where(result.IsNumeric)
            .Select(i => (result.Columns[i], result.Columns[i].Replace('_', ' ')))
            .ToArray();
        string x = result.Columns.Count > 0 ? result.Columns[0] : "";
        return new ChartSpec(name.Replace('_', ' '), x, x.Replace('_', ' '), "", false, series);
    }

    /// <summary>
    /// Rounds a table cell for reading: 12.3456 of type Nullable(Float64) becomes 12.35, and 5.0
    /// becomes 5. Other types, and text that doesn't parse as a number, pass unchanged. The CSV
    /// doesn't use this, so it keeps the full value.
    /// </summary>
    internal static string Format(string? value, string type) =>
        value == null ? "–" : type.Contains("Float", StringComparison.Ordinal) && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? d.ToString("0.##", CultureInfo.InvariantCulture) : value;
}
