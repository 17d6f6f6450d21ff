using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// How much a level makes the player think.
/// <list type="bullet">
/// <item><see cref="OpenSteps"/>: steps along the stored solution where two or more tiles could legally come next.</item>
/// <item><see cref="ChoiceSteps"/>: of those, the steps where two or more of them also survive the
/// quick look (<see cref="PathWalk.LooksSolvable"/>): real decisions, not one move plus obvious blunders.</item>
/// <item><see cref="DeadEnds"/>: over <see cref="Runs"/> seeded greedy players, the dead ends met in all.
/// A greedy player takes a random next tile that survives the quick look; with none left it has hit a
/// dead end and cuts back to the last tile where it had another try. A run stops when complete or
/// after <see cref="InterestMeter.DeadEndCap"/> dead ends.</item>
/// </list>
/// </summary>
public readonly record struct Interest(int Steps, int OpenSteps, int ChoiceSteps, int DeadEnds, int Runs)
{
    /// <summary>Share of solution steps that are real decisions, 0..1.</summary>
    public double Choice => Steps == 0 ? 0 : (double)ChoiceSteps / Steps;

    public double Open => Steps == 0 ? 0 : (double)OpenSteps / Steps;

    public double DeadEndsPerRun => Runs == 0 ? 0 : (double)DeadEnds / Runs;

}

/// <summary>
/// The least interest a template may have: that share of real decisions along its solution, and
/// greedy players running into that many dead ends per run on average.
/// </summary>
public sealed record InterestBar(double MinChoice, double MinDeadEndsPerRun)
{
    public bool IsMetBy(Interest interest) =>
        interest.Choice >= MinChoice && interest.DeadEndsPerRun >= MinDeadEndsPerRun;
}

public static class InterestMeter
{
    public const int GreedyRuns = 8;

    public const int DeadEndCap = 25;

    /// <summary>Templates 0 to 2 are the first tiny lessons (a single stroke, two little rectangles) and are exempt.</summary>
    public const int FirstMeasured = 3;

    /// <summary>From here on templates are replayed at random past the end, so they face the higher bar.</summary>
    public const int ReplayFrom = 21;

    public static InterestBar Regular { get; } = new(MinChoice: 0.25, MinDeadEndsPerRun: 1.0 / GreedyRuns);

    public static InterestBar Replay { get; } = new(MinChoice: 0.35, MinDeadEndsPerRun: 5.0);

    /// <summary>The bar of template <paramref name="index"/>, or null where none applies.</summary>
    public static InterestBar? BarFor(int index) =>
        index < FirstMeasured ? null : index < ReplayFrom ? Regular : Replay;

    /// <summary>Measures a template whose tile order is a solution.</summary>
    public static Interest Measure(LevelTemplateData template)
    {
        var tiles = template.Tiles.Select(t => TileName.TryParse(t, out var n) ? n : throw new ArgumentException($"bad tile \"{t}\"")).ToArray();
        var graph = new TileGraph(tiles);
        var path = Enumerable.Range(0, graph.Count).ToArray();
        return Measure(graph, path, SeedOf(template.Tiles));
    }

    public static Interest Measure(TileGraph g, ReadOnlySpan<int> solution, ulong seed) =>
        WithDeadEnds(MeasureChoices(g, solution), g, solution[0], seed);

    /// <summary>The cheap half of the measure: open and real-choice steps along the solution.</summary>
    public static Interest MeasureChoices(TileGraph g, ReadOnlySpan<int> solution)
    {
        var walk = new PathWalk(g);
        Span<int> moves = stackalloc int[4];
        int open = 0, choice = 0;
        walk.Push(solution[0]);
        for (var s = 1; s < solution.Length; s++)
        {
            if (walk.LegalMoves(moves) >= 2)
            {
                open++;
                if (walk.SensibleMoves(moves) >= 2) choice++;
            }
            walk.Push(solution[s]);
        }
        return new Interest(solution.Length - 1, open, choice, 0, 0);
    }

    /// <summary>Adds the greedy players' dead ends from <paramref name="start"/>.</summary>
    public static Interest WithDeadEnds(Interest choices, TileGraph g, int start, ulong seed)
    {
        var walk = new PathWalk(g);
        var deadEnds = 0;
        for (var run = 0; run < GreedyRuns; run++)
        {
            walk.Reset();
            deadEnds += GreedyDeadEnds(g, walk, start, Rng.For(seed, run));
        }
        return choices with { DeadEnds = deadEnds, Runs = GreedyRuns };
    }

    private static int GreedyDeadEnds(TileGraph g, PathWalk walk, int start, Rng rng)
    {
        var n = g.Count;
        var options = new int[n * 4];
        var count = new int[n];
        var next = new int[n];
        walk.Push(start);
        var depth = 0;
        count[0] = walk.IsComplete ? 0 : walk.SensibleMoves(options.AsSpan(0, 4));
        rng.Shuffle(options.AsSpan(0, count[0]));
        var deadEnds = 0;
        while (!walk.IsComplete)
        {
            if (next[depth] < count[depth])
            {
                walk.Push(options[depth * 4 + next[depth]++]);
                depth++;
                next[depth] = 0;
                count[depth] = walk.IsComplete ? 0 : walk.SensibleMoves(options.AsSpan(depth * 4, 4));
                rng.Shuffle(options.AsSpan(depth * 4, count[depth]));
                if (count[depth] == 0 && !walk.IsComplete && ++deadEnds >= DeadEndCap) break;
            }
            else
            {
                if (depth == 0) break;
                walk.Pop();
                depth--;
            }
        }
        return deadEnds;
    }

    /// <summary>FNV-1a over the tile names, so a template's greedy runs depend on nothing else.</summary>
    public static ulong SeedOf(IReadOnlyList<string> tiles)
    {
        var h = 14695981039346656037UL;
        foreach (var t in tiles)
        {
            foreach (var ch in t) h = (h ^ ch) * 1099511628211UL;
            h = (h ^ ',') * 1099511628211UL;
        }
        return h;
    }
}
