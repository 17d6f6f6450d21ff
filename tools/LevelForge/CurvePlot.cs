using ScottPlot;

namespace LevelForge;

/// <summary>The difficulty of every level and its ten-level average, as a PNG a designer reads at a glance.</summary>
public static class CurvePlot
{
    public const int Width = 1600;

    public const int Height = 800;

    public static void Save(string path, IReadOnlyList<double> difficulty, IReadOnlyList<double> average)
    {
        var levels = Enumerable.Range(1, difficulty.Count).Select(l => (double)l).ToArray();
        var plot = new Plot();

        var each = plot.Add.ScatterPoints(levels, difficulty.ToArray());
        each.MarkerSize = 3;
        each.Color = Colors.SteelBlue.WithAlpha(0.45);
        each.LegendText = "difficulty of the level";

        // The average starts with the first full window.
        var from = DifficultyCurve.Window - 1;
        var mean = plot.Add.ScatterLine(levels[from..], average.Skip(from).ToArray());
        mean.LineWidth = 2.5f;
        mean.Color = Colors.OrangeRed;
        mean.LegendText = $"mean of the last {DifficultyCurve.Window} levels";

        if (difficulty.Count > DifficultyCurve.ClimbLength)
        {
            var climbEnd = plot.Add.VerticalLine(DifficultyCurve.ClimbLength + 0.5);
            climbEnd.Color = Colors.Gray;
            climbEnd.LinePattern = LinePattern.Dashed;
            climbEnd.LegendText = $"end of the climb (level {DifficultyCurve.ClimbLength})";
        }

        plot.Title($"Difficulty of {difficulty.Count} levels");
        plot.XLabel("level");
        plot.YLabel($"difficulty (real choice steps + {DifficultyCurve.DeadEndWeight:0.#} x dead ends per greedy run)");
        plot.Axes.SetLimitsX(0, difficulty.Count + 1);
        plot.Axes.SetLimitsY(0, difficulty.Max() * 1.05);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>Saves, or says on <paramref name="error"/> why the file could not be written.</summary>
    public static bool TrySave(string path, IReadOnlyList<double> difficulty, IReadOnlyList<double> average, TextWriter error)
    {
        try
        {
            Save(path, difficulty, average);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            error.WriteLine($"{path}: cannot be written: {e.Message}");
            return false;
        }
    }
}
