using System.Globalization;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// How hard a level is, from what the solver measures, and the shape the order of levels must
/// give that number: a climb through the first <see cref="ClimbLength"/> levels, then no sudden
/// drops.
/// </summary>
public static class DifficultyCurve
{
    /// <summary>Levels in one window of the moving average.</summary>
    public const int Window = 10;

    /// <summary>Through these first levels the moving average must rise with every level.</summary>
    public const int ClimbLength = 150;

    /// <summary>After the climb, the moving average may fall by at most this share from one window to the next.</summary>
    public const double MaxFall = 0.10;

    /// <summary>Weight of one dead end against one real decision: a dead end costs the player a cut-back and a rethink.</summary>
    public const double DeadEndWeight = 2;

    /// <summary>
    /// Real decisions along the solution, plus the dead ends a careful but greedy player meets per
    /// run, each worth <see cref="DeadEndWeight"/> decisions.
    /// </summary>
    public static double Of(Interest m) => m.ChoiceSteps + DeadEndWeight * m.DeadEndsPerRun;

    /// <summary>
    /// Entry i is the mean difficulty of levels i − 9 to i; NaN for the first nine, which have no
    /// full window yet.
    /// </summary>
    public static double[] MovingAverage(IReadOnlyList<double> difficulty)
    {
        var average = new double[difficulty.Count];
        for (var i = 0; i < difficulty.Count; i++)
        {
            if (i < Window - 1)
            {
                average[i] = double.NaN;
                continue;
            }
            // Summed afresh per window, so a long file gathers no rounding drift.
            var sum = 0.0;
            for (var k = i - Window + 1; k <= i; k++) sum += difficulty[k];
            average[i] = sum / Window;
        }
        return average;
    }

    /// <summary>One fault per level at which the moving average breaks the curve, naming that level.</summary>
    public static IReadOnlyList<ContentFault> Check(IReadOnlyList<double> difficulty)
    {
        var faults = new List<ContentFault>();
        var average = MovingAverage(difficulty);
        for (var i = Window; i < average.Length; i++)
        {
            var (before, now) = (average[i - 1], average[i]);
            var levels = $"levels {i - Window + 2}-{i + 1}";
            if (i < ClimbLength && !(now > before))
            {
                faults.Add(ContentFault.InTemplate(i,
                    $"level {i + 1}: the ten-level average difficulty ({levels}) goes from {F(before)} to {F(now)}; " +
                    $"through the first {ClimbLength} levels it must rise"));
            }
            else if (i >= ClimbLength && now < (1 - MaxFall) * before)
            {
                faults.Add(ContentFault.InTemplate(i,
                    $"level {i + 1}: the ten-level average difficulty ({levels}) falls from {F(before)} to {F(now)}, " +
                    $"{F((1 - now / before) * 100)} %; at most {F(MaxFall * 100)} % is allowed"));
            }
        }
        return faults;
    }

    /// <summary>Whether level <paramref name="index"/> with <paramref name="candidate"/> keeps the curve, given the levels before it.</summary>
    public static bool Keeps(IReadOnlyList<double> before, int index, double candidate, double margin)
    {
        if (index < Window) return true;
        var leaving = before[index - Window];
        if (index < ClimbLength) return candidate > leaving * (1 + margin) + margin;
        var previous = 0.0;
        for (var k = index - Window; k < index; k++) previous += before[k];
        var next = previous - leaving + candidate;
        return next >= (1 - MaxFall + margin) * previous;
    }

    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
