using Tilewalk.Content;

namespace LevelForge;

/// <summary>A generated template with its measured interest.</summary>
public sealed record GeneratedTemplate(LevelTemplateData Data, Interest Interest);

/// <summary>
/// Builds the whole template list from one seed. The first <see cref="DifficultyCurve.ClimbLength"/>
/// slots climb: their tile counts rise through the tuned sizes from the tutorial on. After the climb
/// every ten slots hold each of the nine sizes once and one more of the largest, bigger and smaller
/// in turn, and the tile counts within each size creep up to the end of the list.
/// Every slot draws several candidate shapes; picking runs in order and keeps the most interesting
/// one that clears the bar, is not a turned or mirrored copy of an earlier template and keeps the
/// difficulty curve.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The seed of the committed content/levels.json.</summary>
    public const ulong DefaultSeed = 20251223;

    public const int DefaultCount = 1000;

    public const int FirstTiles = 14;

    /// <summary>Tiles of the last climb slot: about the mean of a ten after the climb, so the curve runs on level.</summary>
    public const int ClimbTopTiles = 120;

    private const double ClimbPower = 1.15;

    /// <summary>Slots before this one are the gentle introduction, one tile more per slot.</summary>
    public const int IntroLength = 20;

    /// <summary>
    /// Size (index into the nine tuned sizes) of each slot in a ten after the climb: bigger and smaller
    /// in turn, and ordered so that the average never dips below the climb's top while the first
    /// ten after it fills in.
    /// </summary>
    private static readonly int[] TenAfterClimb = [5, 4, 6, 2, 7, 3, 8, 0, 8, 1];

    /// <summary>After the climb, the share of its size's tile range a slot fills, from the first ten to the last.</summary>
    private const double FillFrom = 0.2;

    private const double FillTo = 0.9;

    /// <summary>The smallest level after the climb: smaller ones rarely meet the replay bar.</summary>
    private const int SmallestAfterClimb = 32;

    /// <summary>A grid is used up to this share of its cells.</summary>
    private const double MaxGridFill = 0.84;

    private const int Candidates = 8;

    private const int ReplayCandidates = 16;

    private const int MaxCandidates = 400;

    /// <summary>How far inside the curve's limits a pick stays, so a file rounded on the way out still passes.</summary>
    private const double CurveMargin = 0.01;

    // Many short searches beat a few long ones: a search that goes wrong early rarely recovers.
    private const int SolveAttempts = 20;

    private const int SolveBudget = 2;

    public static IReadOnlyList<GeneratedTemplate> Generate(ulong seed = DefaultSeed, int count = DefaultCount)
    {
        if (count < ContentValidator.MinimumTemplates) throw new ArgumentOutOfRangeException(nameof(count));
        var pools = new List<Candidate>[count];
        Parallel.For(0, count, i =>
        {
            var pool = new List<Candidate>();
            for (var j = 0; j < CandidatesFor(i); j++)
            {
                if (MakeCandidate(seed, count, i, j) is { } c) pool.Add(c);
            }
            Rank(pool);
            // The greedy runs are paid for here, in parallel; picking below only looks them up.
            foreach (var c in pool) c.Measure();
            pools[i] = pool;
        });

        // Picking runs in order, so "not like an earlier one" and "keeps the curve" mean the same on every run.
        var chosen = new List<GeneratedTemplate>(count);
        var difficulty = new List<double>(count);
        var keys = new HashSet<string>();
        for (var i = 0; i < count; i++)
        {
            var pool = pools[i];
            var bar = InterestMeter.BarFor(i);
            var next = CandidatesFor(i);
            var typical = Median(pool.Select(c => DifficultyCurve.Of(c.Measure())));
            Candidate? pick = null;
            for (var at = 0; ; at++)
            {
                if (at == pool.Count)
                {
                    if (pick is not null) break;
                    if (next >= MaxCandidates) throw new InvalidOperationException($"template {i}: no acceptable shape after {next} candidates");
                    if (MakeCandidate(seed, count, i, next++) is { } extra) pool.Add(extra);
                    at--;
                    continue;
                }
                var c = pool[at];
                if (bar is not null && c.Choices.Choice < bar.MinChoice) continue;
                if (keys.Contains(c.Key)) continue;
                var full = c.Measure();
                var d = DifficultyCurve.Of(full);
                if (bar is not null && !bar.IsMetBy(full)) continue;
                if (!DifficultyCurve.Keeps(difficulty, i, d, CurveMargin)) continue;
                // A typical level of its size, not the freak of the crop: a freak would make the
                // level ten slots later hard to beat.
                if (pick is null || Math.Abs(d - typical) < Math.Abs(DifficultyCurve.Of(pick.Measure()) - typical)) pick = c;
            }
            var key = pick.Key;
            keys.Add(key);
            chosen.Add(new GeneratedTemplate(pick.Data, pick.Measure()));
            difficulty.Add(DifficultyCurve.Of(pick.Measure()));
        }
        return chosen;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static int CandidatesFor(int index) => index >= InterestMeter.ReplayFrom ? ReplayCandidates : Candidates;

    /// <summary>Most real decisions first; ties keep the order they were drawn in.</summary>
    private static void Rank(List<Candidate> pool)
    {
        var ranked = pool.OrderByDescending(c => c.Choices.Choice).ThenBy(c => c.Order).ToList();
        pool.Clear();
        pool.AddRange(ranked);
    }

    /// <summary>A drawn shape with its solution; the greedy runs are paid for once, when first asked.</summary>
    private sealed class Candidate(int order, LevelTemplateData data, TileGraph graph, Interest choices)
    {
        private Interest? _full;

        public int Order { get; } = order;

        public LevelTemplateData Data { get; } = data;

        public Interest Choices { get; } = choices;

        public string Key { get; } = Congruence.CanonicalKey(graph.Tiles);

        public Interest Measure() =>
            _full ??= InterestMeter.WithDeadEnds(Choices, graph, 0, InterestMeter.SeedOf(Data.Tiles));
    }

    /// <summary>
    /// Tiles planned for slot <paramref name="index"/> of <paramref name="count"/>: the lessons, the
    /// introduction, the climb, then the tens after it. The climb does not depend on the count, so a
    /// short set is the start of a long one.
    /// </summary>
    public static int PlannedTiles(int index, int count)
    {
        if (index == 0) return Tutorial.Length;
        if (index == 1) return 9;
        if (index == 2) return 12;
        if (index < IntroLength) return FirstTiles + index - 3;
        if (index < DifficultyCurve.ClimbLength)
        {
            var from = FirstTiles + IntroLength - 3;
            var share = (index - IntroLength) / (DifficultyCurve.ClimbLength - 1.0 - IntroLength);
            return (int)Math.Round(from + (ClimbTopTiles - from) * Math.Pow(share, ClimbPower));
        }
        var k = index - DifficultyCurve.ClimbLength;
        var after = count - DifficultyCurve.ClimbLength;
        var (lo, hi) = TileRange(TenAfterClimb[k % TenAfterClimb.Length]);
        // The tens creep up as a whole, so a slot and the one ten later are alike.
        var ten = k / TenAfterClimb.Length;
        var tens = Math.Max(1, (after - 1) / TenAfterClimb.Length);
        var fill = FillFrom + (FillTo - FillFrom) * Math.Min(1.0, (double)ten / tens);
        return lo + (int)Math.Round(fill * (hi - lo));
    }

    /// <summary>The tile counts that take tuned size <paramref name="size"/> (an index into the nine) as their grid.</summary>
    public static (int Lo, int Hi) TileRange(int size)
    {
        int MostTiles(int s)
        {
            GridSize.TryParse(LevelParametersData.TunedSizeTags[s], out var g);
            return (int)Math.Floor(MaxGridFill * g.Rows * g.Columns);
        }
        return (size == 0 ? SmallestAfterClimb : MostTiles(size - 1) + 1, MostTiles(size));
    }

    /// <summary>The smallest tuned grid that holds the tiles with room to carve.</summary>
    public static GridSize GridFor(int tiles)
    {
        foreach (var tag in LevelParametersData.TunedSizeTags)
        {
            GridSize.TryParse(tag, out var size);
            if (tiles <= MaxGridFill * size.Rows * size.Columns) return size;
        }
        GridSize.TryParse(LevelParametersData.TunedSizeTags[^1], out var largest);
        return largest;
    }

    /// <summary>One hint for small levels, up to four for the largest.</summary>
    public static int HintsFor(int tiles) => tiles switch
    {
        < 50 => 1,
        < 120 => 2,
        < 200 => 3,
        _ => 4,
    };

    /// <summary>The first level: an L, drawn in one obvious stroke.</summary>
    private static readonly TileName[] Tutorial =
        [new(2, 3), new(3, 3), new(4, 3), new(5, 3), new(6, 3), new(7, 3), new(7, 4)];

    private static Candidate? MakeCandidate(ulong seed, int count, int index, int order)
    {
        var rng = Rng.For(seed, index, order);
        var tiles = PlannedTiles(index, count);
        var grid = GridFor(tiles);
        var shape = index switch
        {
            0 => Tutorial,
            1 => Rectangle(3, 3, grid),
            2 => Rectangle(3, 4, grid),
            _ => CarveWithRetries(tiles, grid, rng),
        };
        if (shape is null) return null;

        var path = index == 0 ? Enumerable.Range(0, shape.Length).ToArray() : Solve(new TileGraph(shape), rng);
        if (path is null) return null;
        if (index != 0) PathSearch.Backbite(new TileGraph(shape), path, 6 * shape.Length, rng);

        // Either end can be the start; keep the one with more real decisions.
        Candidate? best = null;
        for (var turn = 0; turn < (index == 0 ? 1 : 2); turn++)
        {
            if (turn == 1) Array.Reverse(path);
            var ordered = path.Select(k => shape[k]).ToArray();
            var graph = new TileGraph(ordered);
            var data = new LevelTemplateData(grid.ToString(), HintsFor(tiles), ordered.Select(t => t.ToString()).ToArray());
            var choices = InterestMeter.MeasureChoices(graph, Enumerable.Range(0, ordered.Length).ToArray());
            if (best is null || choices.Choice > best.Choices.Choice) best = new Candidate(order, data, graph, choices);
        }
        return best;
    }

    private static TileName[] Rectangle(int h, int w, GridSize grid)
    {
        var r0 = (grid.Rows - h) / 2;
        var c0 = (grid.Columns - w) / 2;
        var list = new List<TileName>();
        for (var r = 1; r <= h; r++) for (var c = 1; c <= w; c++) list.Add(new TileName(r0 + r, c0 + c));
        return [.. list];
    }

    private static TileName[]? CarveWithRetries(int tiles, GridSize grid, Rng rng)
    {
        for (var attempt = 0; attempt < 60; attempt++)
        {
            if (ShapeCarver.Carve(tiles, grid.Rows, grid.Columns, rng) is { } shape) return shape;
        }
        return null;
    }

    private static int[]? Solve(TileGraph g, Rng rng)
    {
        // With one colour in the majority, the path must start (and end) on it.
        var odd = 0;
        for (var k = 0; k < g.Count; k++) odd += g.Parity(k);
        var startParity = 2 * odd > g.Count ? 1 : 2 * odd < g.Count ? 0 : -1;
        var starts = Enumerable.Range(0, g.Count)
            .Where(k => startParity < 0 || g.Parity(k) == startParity)
            .OrderBy(k => g.Degree[k])
            .ToArray();
        var corners = starts.Count(k => g.Degree[k] == 2);
        for (var attempt = 0; attempt < SolveAttempts; attempt++)
        {
            var start = corners > 0 ? starts[rng.Next(corners)] : starts[rng.Next(starts.Length)];
            if (PathSearch.FindPath(g, start, rng, SolveBudget * g.Count + 500) is { } path) return path;
        }
        return null;
    }
}

