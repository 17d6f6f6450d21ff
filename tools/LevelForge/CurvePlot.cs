/*
 * Draws three plots under one another on a shared level axis: difficulty with its moving average,
 * thinking with the mean of each band, and solution counts as log10. Save builds and writes the
 * picture, and TrySave wraps it for the command line, turning a file that cannot be written into a
 * message. The averages of difficulty come from the caller, while those of thinking and of the
 * solution counts are worked out here with DifficultyCurve.
 */
using System.Numerics;
using ScottPlot;

namespace LevelForge;

/// <summary>
/// The difficulty of every level with its ten-level average, and every level's solution count on a
/// log scale, as one PNG a designer reads at a glance.
/// </summary>
public static class CurvePlot
{
    public const int Width = 1600;

    public const int Height = 900;

    /// <summary>
    /// The lists run in parallel, one entry per level, and must be equally long. At least one level
    /// is needed, because Max throws on an empty list; Stats returns before drawing when there is
    /// none.
    /// </summary>
    public static void Save(string path, IReadOnlyList<double> difficulty, IReadOnlyList<double> average, IReadOnlyList<double> thinking, IReadOnlyList<BigInteger> solutions)
    {
        // Levels are counted from 1 on the axis while the lists start at 0, so index 0 is drawn at
        // x = 1.
        var levels = Enumerable.Range(1, difficulty.Count).Select(l => (double)l).ToArray();
        var multi = new Multiplot();
        multi.AddPlots(3);
        var top = multi.GetPlot(0);
        var middle = multi.GetPlot(1);
        var bottom = multi.GetPlot(2);

        var each = top.Add.ScatterPoints(levels, difficulty.ToArray());
        each.MarkerSize = 3;
        each.Color = Colors.SteelBlue.WithAlpha(0.5);
        each.LegendText = "difficulty of the level";
        // The average starts with the first full window.
        var from = DifficultyCurve.Window - 1;
        // With a window of 10 the line starts at index 9, which is level 10. Shorter lists have no
        // full window and get no line.
        if (difficulty.Count > from)
        {
            var mean = top.Add.ScatterLine(levels[from..], average.Skip(from).ToArray());
            mean.LineWidth = 2.5f;
            mean.Color = Colors.OrangeRed;
            mean.LegendText = $"mean of the last {DifficultyCurve.Window} levels";
        }
        top.Title($"Difficulty of {difficulty.Count} levels: thinking + mean log2(1 + search choices)");
        top.YLabel("difficulty");
        // The top is 5% above the highest value, but at least 1, so the axis keeps a height when
        // all values are 0.
        top.Axes.SetLimitsY(0, Math.Max(1, difficulty.Max() * 1.05));

        var steps = middle.Add.ScatterPoints(levels, thinking.ToArray());
        steps.MarkerSize = 3;
        steps.Color = Colors.MediumPurple.WithAlpha(0.5);
        steps.LegendText = "thinking: the solution's steps with two or more moves that survive the quick look";
        var bandFirst = true;
        // Each band is a flat line at its mean, from its first to its last level: indexes 0 to 9
        // are drawn from x = 1 to x = 10. Only the first line gets a legend text, or the legend
        // would repeat it for each band.
        foreach (var (first, last) in DifficultyCurve.Bands(thinking.Count))
        {
            var mean = DifficultyCurve.Mean(thinking, first, last);
            var band = middle.Add.ScatterLine(new[] { first + 1.0, last + 1.0 }, new[] { mean, mean });
            band.LineWidth = 2.5f;
            band.Color = Colors.Indigo;
            if (bandFirst) band.LegendText = $"mean of the climb, then of each band of {DifficultyCurve.Band}";
            bandFirst = false;
        }
        middle.YLabel("thinking");
        middle.Axes.SetLimitsY(0, Math.Max(1, thinking.DefaultIfEmpty(0).Max() * 1.05));

        // log10 of the count; a count of one sits on the axis.
        var logCount = solutions.Select(s => s.IsZero ? 0 : BigInteger.Log10(s)).ToArray();
        // A count of zero has no logarithm and is drawn at 0, the same height as a count of one.
        var counts = bottom.Add.ScatterPoints(levels, logCount);
        counts.MarkerSize = 3;
        counts.Color = Colors.SeaGreen.WithAlpha(0.6);
        counts.LegendText = "solutions from the first tile (log10)";
        // Averages the logarithms and not the counts, so one huge count does not swamp its
        // neighbours: 10 and 1000 average to 2 on this axis, which stands for 100 and not 505.
        var countMean = DifficultyCurve.MovingAverage(logCount);
        if (difficulty.Count > from)
        {
            var line = bottom.Add.ScatterLine(levels[from..], countMean.Skip(from).ToArray());
            line.LineWidth = 2f;
            line.Color = Colors.DarkGreen;
            line.LegendText = $"mean log10 of the last {DifficultyCurve.Window} levels";
        }
        // The axis holds logarithms, so the limit must be converted as well to sit at the right
        // height.
        var cap = bottom.Add.HorizontalLine(Math.Log10(QualityRules.MaxSolutions));
        cap.Color = Colors.Gray;
        cap.LinePattern = LinePattern.Dotted;
        cap.LegendText = $"at most {QualityRules.MaxSolutions} from level {QualityRules.FirstCounted + 1} on";
        bottom.XLabel("level");
        bottom.YLabel("log10 of the solution count");
        // Starting at -0.2 keeps the points of levels with one solution, which lie at 0, clear of
        // the lower edge.
        bottom.Axes.SetLimitsY(-0.2, Math.Max(3.2, logCount.Max() * 1.05));

        foreach (var plot in new[] { top, middle, bottom })
        {
            // The same limits on all three plots keep a level at the same place across them, with
            // room for one level at both ends.
            plot.Axes.SetLimitsX(0, difficulty.Count + 1);
            if (difficulty.Count > DifficultyCurve.ClimbLength)
            {
                // The added half puts the line between the last level of the climb and the one
                // after it.
                var climbEnd = plot.Add.VerticalLine(DifficultyCurve.ClimbLength + 0.5);
                climbEnd.Color = Colors.Gray;
                climbEnd.LinePattern = LinePattern.Dashed;
                climbEnd.LegendText = $"end of the climb (level {DifficultyCurve.ClimbLength})";
            }
            plot.ShowLegend(Alignment.UpperLeft);
        }
        multi.SavePng(path, Width, Height);
    }

    /// <summary>Saves, or says on <paramref name="error"/> why the file could not be written.</summary>
    public static bool TrySave(string path, IReadOnlyList<double> difficulty, IReadOnlyList<double> average, IReadOnlyList<double> thinking, IReadOnlyList<BigInteger> solutions, TextWriter error)
    {
        // Only file and access errors become a message and false, which Stats turns into exit code
        // 2; other exceptions pass through to the caller.
        try
        {
            Save(path, difficulty, average, thinking, solutions);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path}: cannot be written: {e.Message}");
            return false;
        }
    }
}
