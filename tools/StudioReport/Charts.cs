using System.Globalization;
using ScottPlot;

namespace StudioReport;

/// <summary>How one query's answer is drawn: its title, what runs along the bottom, the series and their kind.</summary>
internal sealed record ChartSpec(string Title, string X, string XLabel, string YLabel, bool Bars, params (string Column, string Label)[] Series)
{
    /// <summary>A series on the right-hand axis (percentages beside counts), drawn as a line.</summary>
    public (string Column, string Label)? Right { get; init; }

    public string? RightLabel { get; init; }

    /// <summary>Levels: only the first this many are drawn, so the bars stay readable.</summary>
    public bool IsLevels { get; init; }

    /// <summary>A second series on an axis of its own at the far right (a count beside players).</summary>
    public (string Column, string Label)? Far { get; init; }

    /// <summary>Days along the bottom: one place per calendar day, so a day without rows shows as a gap.</summary>
    public bool Days { get; init; }

    /// <summary>Percentages: the axis runs 0 to 100.</summary>
    public bool Percent { get; init; }

    /// <summary>The page shows every row, not the first few (an A/B readout is read whole).</summary>
    public bool AllRows { get; init; }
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
    [
        "experiments", "daily_active_installs", "retention", "cohort_retention", "level_difficulty", "level_funnel", "ad_impressions",
        "rewarded_watch_rate", "ads_per_level", "ads_per_install", "session_length", "session_length_distribution",
    ];

    /// <summary>
    /// IndexOf gives -1 for a name not in Order; it becomes Order.Length, one past the last listed
    /// rank. Such names all tie, and the caller has to break the tie.
    /// </summary>
    public static int Rank(string name) => Array.IndexOf(Order, name) is int i and >= 0 ? i : Order.Length;

    /// <summary>The charts of the shipped queries; another file gets a line per numeric column against its first column.</summary>
    public static readonly IReadOnlyDictionary<string, ChartSpec> Known = new Dictionary<string, ChartSpec>
    {
        ["experiments"] = new("A/B tests: each variant against its control", "metric", "", "difference to the control, % of its value", true)
        {
            AllRows = true,
        },
        ["daily_active_installs"] = new("Daily active installs", "day", "day (UTC)", "installs", true,
            ("active_installs", "active installs"), ("new_installs", "new installs"))
        {
            Days = true,
        },
        ["retention"] = new("Day-1 and day-7 retention by first day", "cohort_day", "first day of the installs (UTC)", "% of the cohort back", true,
            ("day1_pct", "back on day 1"), ("day7_pct", "back on day 7"))
        {
            Days = true,
            Percent = true,
        },
        ["cohort_retention"] = new("Cohorts: % of each first day's installs back on day 1, 3, 7, 14 and 30", "cohort_day", "first day of the installs (UTC)", "% of the cohort back", false,
            ("day1_pct", "day 1"), ("day3_pct", "day 3"), ("day7_pct", "day 7"), ("day14_pct", "day 14"), ("day30_pct", "day 30"))
        {
            Days = true,
            Percent = true,
        },
        ["level_difficulty"] = new("Level difficulty from play: how far players get and where they stop", "level", "level", "% of the players who started level 1", false,
            ("reached_pct", "reached the level"), ("completed_pct", "completed it (% of its starters)"), ("stopped_pct", "stopped there for good"))
        {
            IsLevels = true,
            Percent = true,
        },
        ["level_funnel"] = new("Level funnel: players who started and completed each level", "level", "level", "players (installs)", true,
            ("players_started", "started"), ("players_completed", "completed"))
        {
            Right = ("completed_pct", "% of starters who completed"),
            RightLabel = "% completed",
            Far = ("hints", "hints taken"),
            IsLevels = true,
        },
        ["ad_impressions"] = new("Ads per day: shown per active install, interstitials per session", "day", "day (UTC)", "ads", false,
            ("impressions_per_install", "ads shown per active install"), ("interstitials_per_session", "interstitials per session"))
        {
            Days = true,
        },
        ["rewarded_watch_rate"] = new("Rewarded videos watched to the end, by what they were for", "placement", "rewarded video for", "% watched to the reward", true,
            ("watch_pct", "watched"))
        {
            Percent = true,
        },
        ["ads_per_level"] = new("Ads per player of each level", "level", "level", "ads per player who started the level", false,
            ("rewarded_per_player", "rewarded videos"), ("interstitials_per_player", "interstitials"))
        {
            IsLevels = true,
        },
        ["ads_per_install"] = new("Ads per install: how many installs saw how many ads", "ads", "ads seen by the install", "installs", true,
            ("installs_rewarded", "rewarded videos"), ("installs_interstitial", "interstitials")),
        ["session_length"] = new("Session length per day", "day", "day (UTC)", "seconds", false,
            ("median_seconds", "median"), ("p90_seconds", "90th percentile"), ("mean_seconds", "mean"))
        {
            Days = true,
        },
        ["session_length_distribution"] = new("How long sessions last", "label", "session length", "sessions", true,
            ("sessions", "sessions")),
    };

    /// <summary>Draws <paramref name="result"/> of query <paramref name="name"/> to <paramref name="path"/>; returns the note to show under it, if any.</summary>
    public static string? Draw(string name, QueryResult result, string path, int maxLevels)
    {
        if (name == "experiments") return ExperimentChart.Draw(result, path);
        var chart = Known.TryGetValue(name, out var known) ? known : Generic(name, result);
        var plot = new Plot();
        plot.Title(chart.Title);
        plot.XLabel(chart.XLabel);
        plot.YLabel(chart.YLabel);
        string? note = null;

        if (result.Rows.Count == 0 || chart.Series.Length == 0)
            return Empty(plot, path, "No rows yet.");
        // Rows but no figure in them, e.g. retention while every cohort is too young to tell.
        if (chart.Series.All(s => result.Numbers(s.Column).All(double.IsNaN)))
            return Empty(plot, path, "No figures yet: every value is NULL (too early to tell).");

        int count = result.Rows.Count;
        if (chart.IsLevels && count > maxLevels)
        {
            note = $"The chart shows the first {maxLevels} levels of {count}; the table and the CSV file hold them all.";
            count = maxLevels;
        }
        string[] xs = result.Texts(chart.X).Take(count).ToArray();
        bool numericX = chart.IsLevels || chart.X == "ads";
        double[] positions = Positions(chart, result, xs, count, numericX);

        bool tooYoung = false;
        if (chart.Bars)
        {
            int n = chart.Series.Length;
            double width = 0.8 / n;
            double top = chart.Percent ? 100 : chart.Series.SelectMany(s => result.Numbers(s.Column).Take(count)).Where(double.IsFinite).DefaultIfEmpty(1).Max();
            var bars = new List<Bar>();
            var zeros = new List<(double X, Color Color)>();
            for (int s = 0; s < n; s++)
            {
                double[] values = result.Numbers(chart.Series[s].Column).Take(count).ToArray();
                var color = Palette[s % Palette.Length];
                for (int i = 0; i < count; i++)
                {
                    double x = positions[i] - 0.4 + width * (s + 0.5);
                    if (double.IsNaN(values[i]))
                    {
                        // No figure yet: a pale hatched column, never mistaken for a real 0.
                        tooYoung = true;
                        bars.Add(new Bar { Position = x, Value = top, Size = width * 0.95, FillColor = Colors.LightGray.WithAlpha(0.35), FillHatch = new ScottPlot.Hatches.Striped(), FillHatchColor = Colors.Gray.WithAlpha(0.5), LineWidth = 0 });
                        continue;
                    }
                    if (values[i] == 0) zeros.Add((x, color));
                    bars.Add(new Bar { Position = x, Value = values[i], Size = width * 0.95, FillColor = color, LineWidth = 0 });
                }
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = chart.Series[s].Label, FillColor = color });
            }
            plot.Add.Bars(bars);
            // A real 0 gets a mark on the axis, so it reads as measured.
            foreach (var (x, color) in zeros)
            {
                var mark = plot.Add.Marker(x, 0, MarkerShape.FilledTriangleUp, 9);
                mark.Color = color;
            }
            if (tooYoung) plot.Legend.ManualItems.Add(new LegendItem { LabelText = "too young to tell (no figure yet)", FillColor = Colors.LightGray, FillHatch = new ScottPlot.Hatches.Striped(), FillHatchColor = Colors.Gray });
            if (zeros.Count > 0) plot.Legend.ManualItems.Add(new LegendItem { LabelText = "a measured 0", MarkerShape = MarkerShape.FilledTriangleUp, MarkerColor = Colors.Black, MarkerSize = 9, LineWidth = 0 });
        }
        else
        {
            for (int s = 0; s < chart.Series.Length; s++)
                Line(plot, positions, result.Numbers(chart.Series[s].Column).Take(count).ToArray(), Palette[s % Palette.Length], chart.Series[s].Label, count, null);
        }

        if (chart.Right is { } right)
        {
            var line = Line(plot, positions, result.Numbers(right.Column).Take(count).ToArray(), Colors.Black.WithAlpha(0.7), right.Label, count, plot.Axes.Right);
            line?.LinePattern = LinePattern.Dashed;
            plot.Axes.Right.Label.Text = chart.RightLabel ?? right.Label;
            plot.Axes.SetLimitsY(0, 105, plot.Axes.Right);
        }
        if (chart.Far is { } far)
        {
            // A count of its own kind gets its own axis rather than the players' one.
            var axis = plot.Axes.AddRightAxis();
            axis.LabelText = far.Label;
            double[] values = result.Numbers(far.Column).Take(count).ToArray();
            Line(plot, positions, values, Colors.DarkGoldenRod, far.Label, count, axis);
            plot.Axes.SetLimitsY(0, Math.Max(1, values.Where(double.IsFinite).DefaultIfEmpty(0).Max() * 1.1), axis);
        }

        SetTicks(plot, positions, xs, numericX);
        // Counts, seconds and shares start at 0: a cut axis makes small changes look large.
        double high = chart.Percent ? 105 : Math.Max(1, chart.Series.SelectMany(s => result.Numbers(s.Column).Take(count)).Where(double.IsFinite).DefaultIfEmpty(0).Max() * 1.08);
        plot.Axes.SetLimitsY(0, high, plot.Axes.Left);
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, Width, Height);
        return note;
    }

    // Levels and counts keep their spacing; days get one place per calendar day; other labels stand side by side.
    private static double[] Positions(ChartSpec chart, QueryResult result, string[] xs, int count, bool numericX)
    {
        if (numericX && result.Numbers(chart.X).Take(count).All(double.IsFinite)) return result.Numbers(chart.X).Take(count).ToArray();
        if (chart.Days && xs.All(x => DateOnly.TryParseExact(x, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)))
        {
            var first = DateOnly.ParseExact(xs[0], "yyyy-MM-dd", CultureInfo.InvariantCulture);
            return xs.Select(x => (double)(DateOnly.ParseExact(x, "yyyy-MM-dd", CultureInfo.InvariantCulture).DayNumber - first.DayNumber)).ToArray();
        }
        return Enumerable.Range(0, count).Select(i => (double)i).ToArray();
    }

    /// <summary>A line that breaks where a value is missing or a place along the bottom has no row, so a gap shows as one.</summary>
    private static ScottPlot.Plottables.Scatter? Line(Plot plot, double[] xs, double[] ys, Color color, string label, int count, IYAxis? axis)
    {
        ScottPlot.Plottables.Scatter? first = null;
        int i = 0;
        while (i < xs.Length)
        {
            if (double.IsNaN(ys[i]))
            {
                i++;
                continue;
            }
            int j = i + 1;
            while (j < xs.Length && !double.IsNaN(ys[j]) && xs[j] - xs[j - 1] <= 1) j++;
            var line = plot.Add.Scatter(xs[i..j], ys[i..j]);
            line.Color = color;
            line.LineWidth = 2.5f;
            line.MarkerSize = count > 60 ? 3 : 6;
            if (axis != null) line.Axes.YAxis = axis;
            if (first == null) line.LegendText = label;
            first ??= line;
            i = j;
        }
        return first;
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
