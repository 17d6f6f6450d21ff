using System.Numerics;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>What LevelForge knows of a level: its paths from the first tile and the reasoning it asks for.</summary>
/// <param name="Solutions">Paths from the first tile through every tile; when counted with a cap, at most the cap.</param>
public readonly record struct LevelMeasure(BigInteger Solutions, Reasoning Reasoning)
{
    public double Difficulty => Reasoning.Difficulty;

    public static LevelMeasure Of(IReadOnlyList<TileName> tilesInOrder, BigInteger? cap = null) =>
        new(SolutionCounter.Count(tilesInOrder, 0, cap), SearchMeter.Measure(new TileGraph(tilesInOrder)));

    public static LevelMeasure Of(LevelTemplateData template, BigInteger? cap = null) => Of(Parse(template), cap);

    public static TileName[] Parse(LevelTemplateData template) =>
        template.Tiles.Select(t => TileName.TryParse(t, out var n) ? n : throw new ArgumentException($"bad tile \"{t}\"")).ToArray();
}

/// <summary>A generated template with its measure.</summary>
public sealed record GeneratedTemplate(LevelTemplateData Data, LevelMeasure Measure);

/// <summary>
/// Builds the whole template list from one seed. The first twenty are the hand-drawn lessons. Then
/// every slot has a planned grid and tile count (<see cref="PacePlan"/>), grows several candidate
/// shapes with their solutions (<see cref="ShapeGrower"/>), and keeps one that has few solutions,
/// is not a copy of an earlier template and keeps the difficulty curve. Candidates are grown in
/// parallel; picking runs in order, so every run of a seed gives the same file.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The seed of the committed content/levels.json.</summary>
    public const ulong DefaultSeed = 20251223;

    public const int DefaultCount = 1000;

    private const int Candidates = 14;

    private const int MaxCandidates = 560;

    /// <summary>While fewer than this share of the levels from level 21 on have one or two ways through, such a candidate is preferred.</summary>
    private const double FewShareWanted = 0.40;

    /// <summary>How much further from its target a candidate with few ways through may be than the closest candidate.</summary>
    private const double FewSlack = 2.5;

    /// <summary>The share of dead-end levels the pick keeps under, inside the quarter the rule allows.</summary>
    private const double DeadEndShareWanted = 0.22;

    /// <summary>How far inside the curve's limits a pick stays, so a file rounded on the way out still passes.</summary>
    private const double CurveMargin = 0.01;

    /// <summary>Room shares from corridor mazes to coiled rooms: the fill of a shape's box follows it.</summary>
    private static readonly ShapeGrower.Style[] Styles =
    [
        new(0.05, 3, 7, 2.5),
        new(0.20, 3, 8, 2.0),
        new(0.35, 3, 9, 1.6),
        new(0.50, 4, 10, 1.3),
        new(0.65, 4, 10, 1.0),
    ];

    public static IReadOnlyList<GeneratedTemplate> Generate(ulong seed = DefaultSeed, int count = DefaultCount)
    {
        if (count < ContentValidator.MinimumTemplates) throw new ArgumentOutOfRangeException(nameof(count));
        var plan = PacePlan.Make(seed, count);
        var pools = new List<Candidate>[count];
        Parallel.For(Lessons.All.Count, count, i =>
        {
            var pool = new List<Candidate>();
            for (var j = 0; j < Candidates; j++)
            {
                pool.AddRange(MakeCandidates(seed, plan[i], i, j));
            }
            pools[i] = pool;
        });

        var chosen = new List<GeneratedTemplate>(count);
        var difficulty = new List<double>(count);
        var keys = new HashSet<string>();
        foreach (var lesson in Lessons.All)
        {
            var c = LessonCandidate(lesson);
            keys.Add(c.Key);
            chosen.Add(new GeneratedTemplate(c.Data, c.Measure));
            difficulty.Add(c.Measure.Difficulty);
        }

        var few = 0;
        var one = 0;
        var deadEnds = 0;
        var prints = chosen.Select(c => new ShapePrint(LevelMeasure.Parse(c.Data))).ToList();
        for (var i = Lessons.All.Count; i < count; i++)
        {
            var pool = pools[i];
            var next = Candidates;
            var previousTiles = chosen[i - 1].Data.Tiles.Count;
            var wantFew = few < FewShareWanted * (i - Lessons.All.Count + 1);
            // A dead end at the last tile only while well inside the quarter the rule allows.
            var deadEndAllowed = deadEnds + 1 <= Math.Max(1, DeadEndShareWanted * (i - QualityRules.FirstCounted + 1));
            // A dead end gives the end away; it is worth that only for a single way through, and those need one.
            var wantOne = deadEndAllowed && one < DeadEndShareWanted * (i - QualityRules.FirstCounted + 1);
            Candidate? pick = null;
            var tried = 0;
            while (true)
            {
                // The climb aims at a steady rise, so its tens rise without leaning on a few hard
                // levels; after it the waves of the plan aim around where the climb ended.
                var target = i >= DifficultyCurve.ClimbLength ? ClimbEnd(difficulty) * plan[i].Pace : ClimbTarget(i);
                // Far above what the curve needs only when nothing closer turns up: in the climb a
                // freak sets the bar for every tenth level after it.
                var ceiling = Math.Max(target, Bar(difficulty, i)) + Tolerance * (1 + (next - Candidates) / (2.0 * Candidates));
                pick = Pick(pool, keys, prints, difficulty, i, previousTiles, wantFew, wantOne, deadEndAllowed, target, ceiling);
                if (pick is not null && (!wantFew || QualityRules.HasFewWays(pick.Measure.Solutions) || tried >= Candidates)) break;
                if (next >= MaxCandidates)
                {
                    if (pick is not null) break;
                    throw new InvalidOperationException($"template {i}: no acceptable shape after {next} candidates");
                }
                // Grown in batches, in parallel, and kept in their order so the pick stays the same.
                // A slot that cannot be made hard enough gets a tile more with every batch, within the growth limit.
                var batch = new Candidate[Candidates][];
                var from = next;
                var slot = plan[i] with { Tiles = Math.Min(plan[i].Tiles + next / Candidates, MostTiles(plan[i].Size, previousTiles)) };
                Parallel.For(0, Candidates, j => batch[j] = MakeCandidates(seed, slot, i, from + j));
                pool.AddRange(batch.SelectMany(b => b));
                next += Candidates;
                tried += Candidates;
            }
            keys.Add(pick.Key);
            prints.Add(pick.Print);
            if (QualityRules.HasFewWays(pick.Measure.Solutions)) few++;
            if (pick.Measure.Solutions == 1) one++;
            if (pick.DeadEnd) deadEnds++;
            chosen.Add(new GeneratedTemplate(pick.Data, pick.Measure));
            difficulty.Add(pick.Measure.Difficulty);
        }
        return chosen;
    }

    /// <summary>
    /// Of the candidates that pass every rule, the one closest to the slot's target, the typical
    /// difficulty of its crop: a freak would make the level ten slots later hard to beat.
    /// </summary>
    private static Candidate? Pick(List<Candidate> pool, HashSet<string> keys, List<ShapePrint> prints, List<double> difficulty, int index, int previousTiles,
        bool wantFew, bool wantOne, bool deadEndAllowed, double target, double ceiling)
    {
        var fit = pool.Where(c =>
                c.Measure.Solutions <= QualityRules.MaxSolutions &&
                (!c.DeadEnd || (deadEndAllowed && c.Measure.Solutions == 1)) &&
                c.Measure.Difficulty <= ceiling &&
                c.Measure.Difficulty >= QualityRules.MinDifficulty &&
                c.Data.Tiles.Count <= QualityRules.MaxGrowth * previousTiles &&
                !keys.Contains(c.Key) &&
                DifficultyCurve.Keeps(difficulty, index, c.Measure.Difficulty, CurveMargin))
            .Where(c => !prints.Any(p => c.Print.Difference(p, QualityRules.NearCopyTiles) is not null))
            .ToList();
        if (fit.Count == 0) return null;
        double Off(Candidate c) => Math.Abs(c.Measure.Difficulty - target);
        var ranked = fit.OrderBy(Off).ThenBy(c => c.Order).ToList();
        // Few ways through are worth a little distance from the target, not a freak that would set the
        // bar for the tens after it, nor an easy level that starts a lull.
        var near = Off(ranked[0]) + FewSlack;
        if (wantOne && ranked.FirstOrDefault(c => c.Measure.Solutions == 1 && Off(c) <= near) is { } single) return single;
        return wantFew && ranked.FirstOrDefault(c => QualityRules.HasFewWays(c.Measure.Solutions) && Off(c) <= near) is { } few ? few : ranked[0];
    }

    /// <summary>The mean difficulty of the last ten levels of the climb.</summary>
    private static double ClimbEnd(List<double> difficulty) =>
        difficulty.Skip(DifficultyCurve.ClimbLength - DifficultyCurve.Window).Take(DifficultyCurve.Window).Average();

    /// <summary>The least difficulty that keeps the curve at slot <paramref name="index"/>, to a tenth.</summary>
    private static double Bar(List<double> difficulty, int index)
    {
        var bar = 0.0;
        while (!DifficultyCurve.Keeps(difficulty, index, bar, CurveMargin) && bar < 40) bar += 0.1;
        return bar;
    }

    /// <summary>How far above its target or the curve's bar a pick may be while candidates are still being grown.</summary>
    private const double Tolerance = 2;

    /// <summary>The difficulty a slot of the climb aims at: from the lessons' level up to what the largest grids typically give.</summary>
    public static double ClimbTarget(int index)
    {
        var share = (index - Lessons.All.Count) / (DifficultyCurve.ClimbLength - 1.0 - Lessons.All.Count);
        return ClimbFrom + (ClimbTo - ClimbFrom) * share;
    }

    private const double ClimbFrom = 5;

    private const double ClimbTo = 12;

    /// <summary>A grown shape with its solution and measure.</summary>
    private sealed class Candidate(int order, LevelTemplateData data, TileName[] tiles, LevelMeasure measure)
    {
        public int Order { get; } = order;

        public LevelTemplateData Data { get; } = data;

        public LevelMeasure Measure { get; } = measure;

        public string Key { get; } = Congruence.CanonicalKey(tiles);

        public ShapePrint Print { get; } = new(tiles);

        public bool DeadEnd { get; } = QualityRules.EndsInDeadEnd(tiles);
    }

    /// <summary>The most tiles a slot may grow to: twice the level before, and well short of filling its grid.</summary>
    private static int MostTiles(string size, int previousTiles)
    {
        GridSize.TryParse(size, out var grid);
        return Math.Min((int)QualityRules.MaxGrowth * previousTiles, (int)(MaxFill * grid.Rows * grid.Columns));
    }

    private const double MaxFill = 0.6;

    /// <summary>One hint for small levels, up to four for the largest.</summary>
    public static int HintsFor(int tiles) => tiles switch
    {
        < 50 => 1,
        < 100 => 2,
        < 150 => 3,
        _ => 4,
    };

    private static Candidate LessonCandidate(Lessons.Lesson lesson)
    {
        var shape = Lessons.Tiles(lesson);
        var path = PathSearch.FindPath(new TileGraph(shape), 0, new Rng(1), 1_000_000)
            ?? throw new InvalidOperationException($"lesson \"{lesson.Idea}\" has no path from its first tile");
        var ordered = path.Select(k => shape[k]).ToArray();
        var data = new LevelTemplateData(PacePlan.LessonSize, HintsFor(ordered.Length), ordered.Select(t => t.ToString()).ToArray());
        return new Candidate(0, data, ordered, LevelMeasure.Of(ordered));
    }

    /// <summary>
    /// One grown shape with its corridor tails renewed, and, when the tuner brings it down to one way
    /// through, the tuned shape beside it: the grown one may still be the better fit for its slot.
    /// </summary>
    private static Candidate[] MakeCandidates(ulong seed, PacePlan.Slot slot, int index, int order)
    {
        var rng = Rng.For(seed, index, order);
        GridSize.TryParse(slot.Size, out var grid);
        var style = Styles[rng.Next(Styles.Length)];
        TileName[]? walk = null;
        for (var attempt = 0; walk is null && attempt < 8; attempt++) walk = ShapeGrower.Grow(slot.Tiles, grid.Rows, grid.Columns, style, rng);
        if (walk is null) return [];

        // Either end of the walk may be the first tile: keep the one with fewer ways through.
        var cap = QualityRules.MaxSolutions + 1;
        var reversed = walk.Reverse().ToArray();
        var (best, fewest) = (walk, SolutionCounter.Count(walk, 0, cap));
        var other = SolutionCounter.Count(reversed, 0, cap);
        if (other < fewest) (best, fewest) = (reversed, other);

        // A new tail of corridor, a few times over, often closes the ways round that the old one left open.
        for (var attempt = 0; attempt < Retails && fewest > 1; attempt++)
        {
            var cut = rng.Range(2, Math.Max(2, Math.Min(12, best.Length / 3)));
            if (ShapeGrower.Regrow(best, cut, grid.Rows, grid.Columns, TailStyle, rng) is not { } tail) continue;
            var solutions = SolutionCounter.Count(tail, 0, cap);
            if (solutions < fewest) (best, fewest) = (tail, solutions);
        }

        var measure = fewest <= QualityRules.MaxSolutions
            ? new LevelMeasure(fewest, SearchMeter.Measure(new TileGraph(best)))
            : new LevelMeasure(fewest, default);
        var grown = Make(order, slot.Size, best, measure);

        // Corridors alone mostly leave one way through by leaving nothing to decide; the tuner looks
        // for one way through that still asks for thought, near the slot's aim.
        var most = Math.Min((int)Math.Ceiling(TuneSpread * best.Length) + 1, (int)(MaxFill * grid.Rows * grid.Columns));
        var least = Math.Max(PacePlan.FewestTiles, (int)(best.Length / TuneSpread));
        var aim = index < DifficultyCurve.ClimbLength ? ClimbTarget(index) : ClimbTo * slot.Pace;
        // A shape still open to a thousand ways and more is far from one, and slow to count.
        if (fewest > QualityRules.MaxSolutions || (QualityRules.HasFewWays(fewest) && measure.Difficulty >= aim && !grown.DeadEnd)) return [grown];
        var tuned = ShapeTuner.Tune(new ShapeTuner.Tuned(best, fewest, measure.Reasoning), grid.Rows, grid.Columns, least, most, aim, rng, TuneTrials);
        if (!(tuned.Solutions == 1 || !QualityRules.EndsInDeadEnd(tuned.Walk)) || tuned.Walk.SequenceEqual(best)) return [grown];
        return [grown, Make(order, slot.Size, tuned.Walk, new LevelMeasure(tuned.Solutions, tuned.Reasoning))];
    }

    private static Candidate Make(int order, string size, TileName[] walk, LevelMeasure measure) =>
        new(order, new LevelTemplateData(size, HintsFor(walk.Length), walk.Select(t => t.ToString()).ToArray()), walk, measure);

    /// <summary>Changes the tuner tries on one shape.</summary>
    private const int TuneTrials = 1500;

    /// <summary>How far from its grown size the tuner may take a shape's tile count, as a factor either way.</summary>
    private const double TuneSpread = 1.1;

    private const int Retails = 10;

    private static readonly ShapeGrower.Style TailStyle = new(0.1, 3, 8, 2.0);
}
