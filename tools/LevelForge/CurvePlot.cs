/*
 * Draws two stacked plots over the same level axis and saves them as one PNG: difficulty above,
 * log10 of the solution count below, each with its moving average. The three lists passed to Save
 * must run parallel, one entry per level, with at least one level. TrySave wraps Save and turns
 * file errors into a message and false.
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

    public static void Save(string path, IReadOnlyList<double> difficulty, IReadOnlyList<double> average, IReadOnlyList<BigInteger> solutions)
    {
        // Levels are numbered from 1 on the axis, while the lists count from 0.
        var levels = Enumerable.Range(1, difficulty.Count).Select(l => (double)l).ToArray();
        var multi = new Multiplot();
        multi.AddPlots(2);
        var top = multi.GetPlot(0);
        var bottom = multi.GetPlot(1);

        var each = top.Add.ScatterPoints(levels, difficulty.ToArray());
        each.MarkerSize = 3;
        each.Color = Colors.SteelBlue.WithAlpha(0.5);
        each.LegendText = "difficulty of the level";
        // The average starts with the first full window.
        var from = DifficultyCurve.Window - 1;
        // Needs at least ten levels. Skipping the first nine entries drops their NaN values and
        // starts the line at level 10.
        if (difficulty.Count > from)
        {
            var mean = top.Add.ScatterLine(levels[from..], average.Skip(from).ToArray());
            mean.LineWidth = 2.5f;
            mean.Color = Colors.OrangeRed;
            mean.LegendText = $"mean of the last {DifficultyCurve.Window} levels";
        }
        top.Title($"Difficulty of {difficulty.Count} levels: mean log2(1 + search choices) + {SearchMeter.OpenWeight:0.#} x open share");
        top.YLabel("difficulty");
        // Leaves 5 % of headroom over the highest point, and keeps the axis at least 1 high when
        // difficulties are near zero.
        top.Axes.SetLimitsY(0, Math.Max(1, difficulty.Max() * 1.05));

        // log10 of the count; a count of one sits on the axis.
        var logCount = solutions.Select(s => s.IsZero ? 0 : BigInteger.Log10(s)).ToArray();
        var counts = bottom.Add.ScatterPoints(levels, logCount);
        counts.MarkerSize = 3;
        counts.Color = Colors.SeaGreen.WithAlpha(0.6);
        counts.LegendText = "solutions from the first tile (log10)";
        // Averages the logarithms, not the counts, so one huge count does not swamp its window: 10
        // and 1000 average to 2, which stands for 100.
        var countMean = DifficultyCurve.MovingAverage(logCount);
        if (difficulty.Count > from)
        {
            var line = bottom.Add.ScatterLine(levels[from..], countMean.Skip(from).ToArray());
            line.LineWidth = 2f;
            line.Color = Colors.DarkGreen;
            line.LegendText = $"mean log10 of the last {DifficultyCurve.Window} levels";
        }
        var cap = bottom.Add.HorizontalLine(Math.Log10(QualityRules.MaxSolutions));
        cap.Color = Colors.Gray;
        cap.LinePattern = LinePattern.Dotted;
        cap.LegendText = $"at most {QualityRules.MaxSolutions} from level {QualityRules.FirstCounted + 1} on";
        bottom.XLabel("level");
        bottom.YLabel("log10 of the solution count");
        // Starting slightly below zero keeps the points of levels with one solution clear of the
        // frame.
        bottom.Axes.SetLimitsY(-0.2, Math.Max(3.2, logCount.Max() * 1.05));

        foreach (var plot in new[] { top, bottom })
        {
            // Both plots get the same limits, so a level stands at the same place in each.
            plot.Axes.SetLimitsX(0, difficulty.Count + 1);
            if (difficulty.Count > DifficultyCurve.ClimbLength)
            {
                // The half puts the line between the last level of the climb and the next, at
                // 150.5; a file that ends with the climb gets no line.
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
    public static bool TrySave(string path, IReadOnlyList<double> difficulty, IReadOnlyList<double> average, IReadOnlyList<BigInteger> solutions, TextWriter error)
    {
        try
        {
            Save(path, difficulty, average, solutions);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other exceptions pass through to the caller.
            error.WriteLine($"{path}: cannot be written: {e.Message}");
            return false;
        }
    }
}
