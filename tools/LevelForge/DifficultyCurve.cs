using System.Globalization;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// The shape the order of levels must give their difficulty (<see cref="Reasoning.Difficulty"/>):
/// a climb through the first <see cref="ClimbLength"/> levels, each ten harder than the ten before
/// (single levels may ease, so one hard level does not set the bar for every tenth level after it),
/// after it no long lull, and nowhere a sudden drop.
/// </summary>
public static class DifficultyCurve
{
    /// <summary>Levels in one window of the moving average.</summary>
    public const int Window = 10;

    /// <summary>Through these first levels every ten-level average must be above the one ten levels before it.</summary>
    public const int ClimbLength = 150;

    /// <summary>The moving average may fall by at most this share from one level to the next.</summary>
    public const double MaxFall = 0.10;

    /// <summary>After the climb the ten-level average stays at least this share of the average the climb ended on: breathers stay short.</summary>
    public const double Floor = 0.8;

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
            if (i < ClimbLength && i >= 2 * Window - 1 && !(now > average[i - Window]))
            {
                faults.Add(ContentFault.InTemplate(i,
                    $"level {i + 1}: the ten-level average difficulty ({Levels(i)}) is {F(now)}, not above the {F(average[i - Window])} " +
                    $"of the ten before ({Levels(i - Window)}); through the first {ClimbLength} levels it must rise"));
            }
            // Named where the average first sinks under the floor, not at every level of the lull.
            if (i >= ClimbLength && now < Floor * average[ClimbLength - 1] && (i == ClimbLength || before >= Floor * average[ClimbLength - 1]))
            {
                faults.Add(ContentFault.InTemplate(i,
                    $"level {i + 1}: the ten-level average difficulty ({Levels(i)}) is {F(now)}, below {F(Floor * 100)} % of the " +
                    $"{F(average[ClimbLength - 1])} the climb ended on ({Levels(ClimbLength - 1)}); after the climb a breather stays short"));
            }
            if (now < (1 - MaxFall) * before)
            {
                faults.Add(ContentFault.InTemplate(i,
                    $"level {i + 1}: the ten-level average difficulty ({Levels(i)}) falls from {F(before)} to {F(now)}, " +
                    $"{F((1 - now / before) * 100)} %; at most {F(MaxFall * 100)} % is allowed"));
            }
        }
        return faults;
    }

    private static string Levels(int last) => $"levels {last - Window + 2}-{last + 1}";

    /// <summary>After the climb the levels come in bands of this many, each asking more thought than the band before.</summary>
    public const int Band = 100;

    /// <summary>The ten levels after the climb ask at least this share of the thought of its last ten.</summary>
    public const double ClimbHandover = 0.8;

    /// <summary>The climb as one band, then bands of <see cref="Band"/> levels to the end (the last may be shorter), as first and last index.</summary>
    public static IEnumerable<(int First, int Last)> Bands(int count)
    {
        if (count == 0) yield break;
        yield return (0, Math.Min(ClimbLength, count) - 1);
        for (var first = ClimbLength; first < count; first += Band) yield return (first, Math.Min(first + Band, count) - 1);
    }

    public static double Mean(IReadOnlyList<double> values, int first, int last)
    {
        var sum = 0.0;
        for (var k = first; k <= last; k++) sum += values[k];
        return sum / (last - first + 1);
    }

    /// <summary>
    /// The thought a level asks for (<see cref="Reasoning.Thinking"/>) keeps rising after the climb: each
    /// band's mean above the band's before it, and no drop where the climb hands over to the bands.
    /// </summary>
    public static IReadOnlyList<ContentFault> CheckThinking(IReadOnlyList<double> thinking)
    {
        var faults = new List<ContentFault>();
        if (thinking.Count >= ClimbLength + Window)
        {
            var (before, after) = (Mean(thinking, ClimbLength - Window, ClimbLength - 1), Mean(thinking, ClimbLength, ClimbLength + Window - 1));
            if (after < ClimbHandover * before)
            {
                faults.Add(ContentFault.InTemplate(ClimbLength,
                    $"level {ClimbLength + 1}: levels {ClimbLength + 1}-{ClimbLength + Window} ask a mean thinking of {F(after)}, under {F(ClimbHandover * 100)} % of the " +
                    $"{F(before)} of levels {ClimbLength - Window + 1}-{ClimbLength}; the climb's end must not drop"));
            }
        }
        var bands = Bands(thinking.Count).Skip(1).ToArray();
        for (var b = 1; b < bands.Length; b++)
        {
            var (was, now) = (Mean(thinking, bands[b - 1].First, bands[b - 1].Last), Mean(thinking, bands[b].First, bands[b].Last));
            if (!(now > was))
            {
                faults.Add(ContentFault.InTemplate(bands[b].First,
                    $"level {bands[b].First + 1}: levels {bands[b].First + 1}-{bands[b].Last + 1} ask a mean thinking of {F(now)}, not above the {F(was)} of " +
                    $"levels {bands[b - 1].First + 1}-{bands[b - 1].Last + 1}; after the climb every band of {Band} must ask more"));
            }
        }
        return faults;
    }

    /// <summary>Whether level <paramref name="index"/> with <paramref name="candidate"/> keeps the curve, given the levels before it.</summary>
    public static bool Keeps(IReadOnlyList<double> before, int index, double candidate, double margin)
    {
        if (index < Window) return true;
        var previous = 0.0;
        for (var k = index - Window; k < index; k++) previous += before[k];
        var next = previous - before[index - Window] + candidate;
        if (next < (1 - MaxFall + margin) * previous) return false;
        if (index >= ClimbLength)
        {
            var climbEnd = 0.0;
            for (var k = ClimbLength - Window; k < ClimbLength; k++) climbEnd += before[k];
            return next >= (Floor + margin) * climbEnd;
        }
        if (index < 2 * Window - 1) return true;
        var tenBefore = 0.0;
        for (var k = index - 2 * Window + 1; k <= index - Window; k++) tenBefore += before[k];
        return next > tenBefore * (1 + margin) + margin;
    }

    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
