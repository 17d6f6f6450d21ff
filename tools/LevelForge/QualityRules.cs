using System.Globalization;
using System.Numerics;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// What LevelForge asks of a template list beyond what the game needs to run it: a gentle first
/// level, no copies, few ways through from level 21 on, ends the player cannot read off the shape, sizes that arrive one after another, no
/// sudden jump in tiles, and a difficulty curve that climbs and then holds. Run only on templates
/// the shared validator passed. Every fault names the level (counted from 1) that breaks the rule.
/// </summary>
public static class QualityRules
{
    public const int MaxTutorialTiles = 8;

    /// <summary>Templates before this one may be plain rectangles.</summary>
    public const int FirstShaped = 3;

    /// <summary>From this template (level 21) on, the solution count is held down.</summary>
    public const int FirstCounted = 20;

    public const int MaxSolutions = 1000;

    /// <summary>From level 21 on a level asks at least this much thought: one whose every step is forced is a corridor to follow.</summary>
    public const double MinDifficulty = 1;

    /// <summary>
    /// The fewest ways through a level whose last tile has two neighbours or more can have: when the end
    /// also touches an earlier tile, the path up to that tile, then the rest walked backwards from the
    /// end, is a second way through. A single way through always ends on a dead end.
    /// </summary>
    public const int FewestOpenWays = 2;

    /// <summary>Share of the levels from level 21 on that must have at most <see cref="FewestOpenWays"/> ways through.</summary>
    public const double MinFewShare = 1.0 / 3;

    public static bool HasFewWays(BigInteger solutions) => solutions >= 1 && solutions <= FewestOpenWays;

    /// <summary>A level may have at most this many times the tiles of the level before it.</summary>
    public const double MaxGrowth = 2;

    /// <summary>A tuned size first appears only after the one below it has been met this often.</summary>
    public const int SizeDebut = 5;

    /// <summary>From level 21 on at most this share of the levels may end on a lone dead end, which shows the player the path's end before the first move.</summary>
    public const double MaxDeadEndShare = 0.25;

    /// <summary>Two levels whose shapes differ by this many tiles or fewer, turned, mirrored or shifted, are one level twice.</summary>
    public const int NearCopyTiles = 2;

    /// <summary>Whether the level's last tile has one neighbour: a dead end other than the first tile, so where the path ends is no question.</summary>
    public static bool EndsInDeadEnd(LevelTemplateData template) =>
        template.Tiles.Count >= 2 && EndsInDeadEnd(template.Tiles.Select(n => TileName.TryParse(n, out var tn) ? tn : default).ToArray());

    public static bool EndsInDeadEnd(IReadOnlyList<TileName> tiles)
    {
        if (tiles.Count < 2) return false;
        var end = tiles[^1];
        var around = 0;
        foreach (var t in tiles) if (Math.Abs(t.Row - end.Row) + Math.Abs(t.Column - end.Column) == 1) around++;
        return around == 1;
    }

    /// <summary>Dead-end levels allowed among the first <paramref name="counted"/> levels from level 21 on.</summary>
    public static int DeadEndsAllowed(int counted) => (int)Math.Ceiling(MaxDeadEndShare * counted - 1e-9);

    public static IReadOnlyList<ContentFault> Check(IReadOnlyList<LevelTemplateData> templates) =>
        Check(templates, templates.AsParallel().AsOrdered().Select(t => LevelMeasure.Of(t)).ToArray());

    public static IReadOnlyList<ContentFault> Check(IReadOnlyList<LevelTemplateData> templates, IReadOnlyList<LevelMeasure> measures)
    {
        var faults = new List<ContentFault>();
        var tags = LevelParametersData.TunedSizeTags;
        var shapes = new Dictionary<string, int>();
        var met = new int[tags.Count];
        var lastTag = -1;
        var few = 0;
        var deadEnds = 0;
        var prints = new List<(ShapePrint Print, int Level)>();
        for (var i = 0; i < templates.Count; i++)
        {
            void Fault(string message) => faults.Add(ContentFault.InTemplate(i, $"level {i + 1}: {message}"));
            var t = templates[i];
            var tiles = t.Tiles.Select(n => TileName.TryParse(n, out var tn) ? tn : default).ToArray();

            if (i == 0 && tiles.Length > MaxTutorialTiles)
                Fault($"is the first level and has {tiles.Length} tiles; at most {MaxTutorialTiles} keep it one obvious stroke");
            if (i >= FirstShaped && Congruence.IsPlainRectangle(tiles))
                Fault("is a plain rectangle; from here on shapes need holes or notches");

            var key = Congruence.CanonicalKey(tiles);
            if (shapes.TryGetValue(key, out var twin)) Fault($"has the same shape as level {twin + 1}, turned, mirrored or shifted");
            else
            {
                shapes.Add(key, i);
                var print = new ShapePrint(tiles);
                foreach (var (other, level) in prints)
                {
                    if (print.Difference(other, NearCopyTiles) is not { } d || d == 0) continue;
                    Fault($"is level {level + 1} but for {d} tile{(d == 1 ? "" : "s")}, turned, mirrored or shifted");
                    break;
                }
                prints.Add((print, i));
            }

            var tag = IndexOf(tags, t.Size);
            if (tag < 0) Fault($"size {t.Size} is not one of the nine tuned sizes");
            else
            {
                // Through the climb grids only grow; after it sizes take turns by design.
                if (i < DifficultyCurve.ClimbLength && tag < lastTag) Fault($"size {t.Size} comes after the larger {tags[lastTag]}");
                if (met[tag] == 0 && tag > 0 && met[tag - 1] < SizeDebut)
                    Fault($"size {t.Size} first appears after {met[tag - 1]} levels of {tags[tag - 1]}; the size below must come at least {SizeDebut} times first");
                lastTag = Math.Max(lastTag, tag);
                met[tag]++;
            }

            if (i > 0 && tiles.Length > MaxGrowth * templates[i - 1].Tiles.Count)
                Fault($"has {tiles.Length} tiles, more than twice the {templates[i - 1].Tiles.Count} of level {i}");

            if (i >= FirstCounted)
            {
                var solutions = measures[i].Solutions;
                if (solutions > MaxSolutions)
                    Fault($"has {solutions} solutions from its first tile; from level {FirstCounted + 1} on at most {MaxSolutions}");
                if (HasFewWays(solutions)) few++;
                // Named where the running share first goes past a quarter, not at every level after it.
                if (EndsInDeadEnd(tiles) && ++deadEnds > DeadEndsAllowed(i - FirstCounted + 1) && deadEnds - 1 <= DeadEndsAllowed(i - FirstCounted))
                    Fault($"ends on a lone dead end; {deadEnds} of the {i - FirstCounted + 1} levels from level {FirstCounted + 1} on do, more than a quarter; the player should not see where the path ends before moving");
                if (measures[i].Difficulty < MinDifficulty)
                    Fault($"has difficulty {F(measures[i].Difficulty)}; from level {FirstCounted + 1} on a level must ask at least {F(MinDifficulty)}, or it is a corridor to follow, not a puzzle");
            }
        }
        var counted = templates.Count - FirstCounted;
        if (counted > 0 && few < MinFewShare * counted)
            faults.Add(ContentFault.File($"{few} of the {counted} levels from level {FirstCounted + 1} on have one or {FewestOpenWays} ways through; at least a third should"));
        var used = met.Count(m => m > 0);
        if (templates.Count > 0 && used < tags.Count)
            faults.Add(ContentFault.File($"uses {used} of the nine tuned sizes; the set should pass through all of them"));
        faults.AddRange(DifficultyCurve.Check(measures.Select(m => m.Difficulty).ToArray()));
        faults.AddRange(DifficultyCurve.CheckThinking(measures.Select(m => (double)m.Reasoning.Thinking).ToArray()));
        return faults;
    }

    private static int IndexOf(IReadOnlyList<string> tags, string tag)
    {
        for (var i = 0; i < tags.Count; i++) if (tags[i] == tag) return i;
        return -1;
    }

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
