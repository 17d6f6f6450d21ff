/*
 * Draws the two pictures that need a layout of their own and saves each as a PNG. Charts.Draw
 * hands the experiments answer to ExperimentChart, which turns rows into Arm records and draws
 * grouped bars with error bars. ForgeDifficulty works in three steps: Read measures the level
 * list, Join appends the result to the answer as a column, and DrawScatter needs that joined
 * answer because it looks the column up by name. When there is nothing to plot, either drawing
 * method still saves a picture, with a message in it.
 */
using System.Globalization;
using ScottPlot;

namespace StudioReport;

/// <summary>The A/B readout as one picture: every variant's difference to its control, per figure, with its 95 % interval.</summary>
internal static class ExperimentChart
{
    /// <summary>
    /// Compared exactly with the metric column. The index is also the place along the bottom, so
    /// the group for entry m is centred on x = m; a row with another metric draws no bar.
    /// </summary>
    public static readonly string[] Metrics = ["day1_retention_pct", "day7_retention_pct", "levels_completed", "rewarded_videos", "interstitials"];

    /// <summary>
    /// Matched to Metrics by index, so both arrays must keep the same length and order.
    /// </summary>
    private static readonly string[] MetricLabels = ["day-1 retention", "day-7 retention", "levels completed", "rewarded videos", "interstitials"];

    public static string? Draw(QueryResult result, string path)
    {
        var plot = new Plot();
        plot.Title("A/B tests: each variant against its control (difference in % of the control's figure, 95 % interval)");
        plot.YLabel("difference to the control, % of its figure");
        // Control rows draw no bars of their own; they are read again below only to name the
        // control in the legend.
        var rows = result.Rows.Count == 0 ? [] : Records(result).Where(r => r.IsControl == false).ToList();
        if (rows.Count == 0)
        {
            var empty = plot.Add.Annotation(result.Rows.Count == 0 ? "No A/B rows yet: no install has sent the remote values it applied." : "Every remote value has one variant only.", Alignment.MiddleCenter);
            empty.LabelFontSize = 22;
            plot.Axes.SetLimits(0, 1, 0, 1);
            plot.SavePng(path, Charts.Width, Charts.Height);
            return result.Rows.Count == 0 ? "No rows yet." : "No variant to compare with a control yet.";
        }

        // An arm is one key with one variant. Its index fixes both its color and its slot, so it
        // looks the same in every metric's group.
        var arms = rows.Select(r => (r.Key, r.Variant)).Distinct().ToList();
        // The arms share 0.8 of the distance between two metrics, which leaves a gap between
        // groups. With two arms the width is 0.4, and the bars around metric 1 are centred on 0.8
        // and 1.2.
        double width = 0.8 / arms.Count;
        var colors = new[] { Colors.SteelBlue, Colors.OrangeRed, Colors.SeaGreen, Colors.DarkGoldenRod, Colors.MediumPurple, Colors.Gray };
        var bars = new List<Bar>();
        var (ex, ey, ee) = (new List<double>(), new List<double>(), new List<double>());
        for (int a = 0; a < arms.Count; a++)
        {
            var color = colors[a % colors.Length];
            for (int m = 0; m < Metrics.Length; m++)
            {
                // The first matching row is used if an arm has several for one metric.
                var r = rows.FirstOrDefault(x => (x.Key, x.Variant) == arms[a] && x.Metric == Metrics[m]);
                // A missing row, or a control figure of 0 (Relative is then NaN), leaves the slot
                // empty; the other bars don't shift.
                if (r == null || !double.IsFinite(r.Relative)) continue;
                bars.Add(new Bar
                {
                    Position = m - 0.4 + width * (a + 0.5),
                    Value = r.Relative,
                    Size = width * 0.9,
                    // A variant whose interval clears the control's is drawn solid, the others pale.
                    FillColor = r.Clears.Length > 0 ? color : color.WithAlpha(0.35),
                    LineColor = color,
                    LineWidth = r.Clears.Length > 0 ? 2 : 1,
                });
                // The three lists grow together, so one index describes one error bar. A bar
                // without a finite half width is still drawn, only without its interval.
                if (double.IsFinite(r.RelativeHalfWidth))
                {
                    // Must stay the same expression as the bar's Position, or the interval no
                    // longer sits on its bar.
                    ex.Add(m - 0.4 + width * (a + 0.5));
                    ey.Add(r.Relative);
                    ee.Add(r.RelativeHalfWidth);
                }
            }
            // Gives an empty name when the key has no control row.
            string control = result.Rows.Count == 0 ? "" : Records(result).FirstOrDefault(x => x.Key == arms[a].Key && x.IsControl)?.Variant ?? "";
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"{arms[a].Key} = {arms[a].Variant} against {control}", FillColor = color });
        }
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "solid: interval clears the control's", FillColor = Colors.Black.WithAlpha(0.6) });
        plot.Add.Bars(bars);
        // The whole interval, over the bar and under it.
        var errors = plot.Add.ErrorBar(ex, ey, ee);
        errors.Color = Colors.Black;
        errors.LineWidth = 1.5f;
        var zero = plot.Add.HorizontalLine(0);
        zero.Color = Colors.Black;
        zero.LineWidth = 1;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, Metrics.Length).Select(i => new Tick(i, MetricLabels[i])).ToArray());
        // With five metrics the axis runs from -0.6 to 4.6, 0.2 beyond the outer edges of the
        // first and last groups.
        plot.Axes.SetLimitsX(-0.6, Metrics.Length - 0.4);
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, Charts.Width, Charts.Height);
        return null;
    }

    /// <summary>
    /// One row of the answer: a variant's figure for one metric, its difference to the control and
    /// the bounds of that difference.
    /// </summary>
    internal sealed record Arm(string Key, string Variant, bool IsControl, string Metric, double Value, double Diff, double DiffLow, double DiffHigh, string Clears)
    {
        /// <summary>
        /// Derived, so Diff must be variant minus control. Value 44 and Diff 4 give a control of 40
        /// and a Relative of 10.
        /// </summary>
        private double Control => Value - Diff;

        /// <summary>The difference as % of the control's figure; NaN when the control's figure is 0.</summary>
        public double Relative => Control == 0 ? double.NaN : 100 * Diff / Control;

        /// <summary>
        /// Half the interval, scaled like Relative: bounds 1 and 7 on a control of 40 give 7.5. Abs
        /// keeps the width positive for a negative control. It is drawn equally to both sides of
        /// Relative, so it matches the bounds when Diff lies midway between them.
        /// </summary>
        public double RelativeHalfWidth => Control == 0 ? double.NaN : 100 * (DiffHigh - DiffLow) / 2 / Math.Abs(Control);
    }

    /// <summary>
    /// Reads each column as a list and joins them by row index, keeping the answer's order. Only an
    /// is_control of exactly 1 marks a control.
    /// </summary>
    public static List<Arm> Records(QueryResult r)
    {
        var key = r.Texts("key");
        var variant = r.Texts("variant");
        var control = r.Numbers("is_control");
        var metric = r.Texts("metric");
        var value = r.Numbers("value");
        var diff = r.Numbers("diff");
        var low = r.Numbers("diff_low");
        var high = r.Numbers("diff_high");
        var clears = r.Texts("clears");
        return Enumerable.Range(0, r.Rows.Count)
            .Select(i => new Arm(key[i], variant[i], control[i] == 1, metric[i], value[i], diff[i], low[i], high[i], clears[i]))
            .ToList();
    }
}

/// <summary>The level's difficulty as LevelForge measures it from content/levels.json, beside how it plays.</summary>
internal static class ForgeDifficulty
{
    public const string Column = "forge_difficulty";

    /// <summary>Difficulty per template index, or why there is none.</summary>
    public static (double[]? Values, string? Why) Read(string? given)
    {
        // A given path skips the search. Only a search that finds nothing returns a reason,
        // letting the caller go on without difficulties; an unreadable file or an unusable list
        // throws a ReportException.
        string? path = given ?? QueryFile.Above(Path.Combine("content", "levels.json"), folder: false);
        if (path == null) return (null, "content/levels.json not found above this folder (give --levels FILE): the generator's difficulty is left out.");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReportException($"{path}: {e.Message}");
        }
        var faults = LevelForge.Cli.CheckLevels(json, out var templates, out var measures);
        // Join finds a difficulty by template index, so there must be one measure per template.
        // Faults alone don't stop the run; they only explain this error.
        if (templates.Count == 0 || measures.Length != templates.Count)
            throw new ReportException($"{path}: not a level list LevelForge can measure: {string.Join("; ", faults.Take(3))}");
        return (measures.Select(m => m.Difficulty).ToArray(), null);
    }

    /// <summary>
    /// The answer with the generator's difficulty added as the last column: level N is template N-1 while the
    /// list lasts; past its end the game serves random templates, so those levels get none (NULL).
    /// </summary>
    public static QueryResult Join(QueryResult result, double[] difficulty)
    {
        var levels = result.Numbers("level");
        var rows = result.Rows.Select((row, i) =>
        {
            // With 50 difficulties, level 1 reads index 0, level 50 reads index 49, and level 51
            // gets null.
            int index = (int)levels[i] - 1;
            // DrawScatter reads this text back, so points sit at the value rounded to two
            // decimals.
            string? d = index >= 0 && index < difficulty.Length ? difficulty[index].ToString("0.00", CultureInfo.InvariantCulture) : null;
            return row.Append(d).ToArray();
        }).ToList();
        // Column, type and cell are each added at the end, nulls included, so the three stay
        // aligned by index. The answer passed in is left unchanged.
        return new QueryResult([.. result.Columns, Column], [.. result.Types, "Nullable(Float64)"], rows);
    }

    /// <summary>Each level as a point: the generator's difficulty across, the median time to complete it up; the levels are named.</summary>
    public static void DrawScatter(QueryResult joined, string path, int maxLevels)
    {
        var plot = new Plot();
        plot.Title("Does a level play as hard as the generator thinks? (each point a level)");
        plot.XLabel("difficulty as LevelForge measures it (content/levels.json)");
        plot.YLabel("median seconds to complete, from play");
        var level = joined.Numbers("level");
        var x = joined.Numbers(Column);
        var y = joined.Numbers("median_seconds_to_complete");
        // Holds row indices, not level numbers. The filter runs before Take, so rows lacking
        // either figure don't use up the maxLevels limit.
        var points = Enumerable.Range(0, joined.Rows.Count).Where(i => double.IsFinite(x[i]) && double.IsFinite(y[i])).Take(maxLevels).ToList();
        if (points.Count == 0)
        {
            var empty = plot.Add.Annotation("No level with both a measured difficulty and a completion yet.", Alignment.MiddleCenter);
            empty.LabelFontSize = 22;
            plot.Axes.SetLimits(0, 1, 0, 1);
            plot.SavePng(path, Charts.Width, Charts.Height);
            return;
        }
        var dots = plot.Add.ScatterPoints(points.Select(i => x[i]).ToArray(), points.Select(i => y[i]).ToArray());
        dots.Color = Colors.SteelBlue;
        dots.MarkerSize = 8;
        foreach (int i in points)
        {
            var label = plot.Add.Text(level[i].ToString("0", CultureInfo.InvariantCulture), x[i], y[i]);
            label.LabelFontSize = 11;
            label.LabelFontColor = Colors.DimGray;
            label.OffsetX = 5;
            label.OffsetY = -5;
        }
        // The added 1 keeps the axis from collapsing when every median is 0.
        plot.Axes.SetLimitsY(0, points.Max(i => y[i]) * 1.1 + 1);
        // The left edge includes 0 even when all difficulties are higher: values from 1.5 to 6
        // give an axis from -0.2 to 6.5.
        plot.Axes.SetLimitsX(Math.Min(0, points.Min(i => x[i])) - 0.2, points.Max(i => x[i]) + 0.5);
        plot.SavePng(path, Charts.Width, Charts.Height);
    }
}
