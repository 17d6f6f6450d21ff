using System.Numerics;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// Reshapes a grown level a tile or two at a time, always along a known solution, so the level
/// keeps a way through: a detour of two tiles beside a step, a shortcut that drops such a detour,
/// and one tile more or less at either end. First it opens a dead end at the last tile, so the
/// player cannot read where the path ends; then it keeps a change that closes ways through, and
/// once the fewest are left (one, or two with an open end), a change that keeps them the fewest and
/// asks for more thought. It never closes the end again.
/// </summary>
public static class ShapeTuner
{
    private static readonly (int Dr, int Dc)[] Steps = [(0, -1), (-1, 0), (0, 1), (1, 0)];

    /// <summary>A level in solution order with what LevelForge knows of it.</summary>
    public readonly record struct Tuned(TileName[] Walk, BigInteger Solutions, Reasoning Reasoning);

    /// <param name="aim">Once the fewest ways are left, the difficulty at which tuning stops.</param>
    public static Tuned Tune(Tuned start, int rows, int columns, int least, int most, double aim, Rng rng, int trials)
    {
        var cap = QualityRules.MaxSolutions + 1;
        var best = start;
        var deadEnd = QualityRules.EndsInDeadEnd(best.Walk);
        // With an open end two ways through are the fewest there can be.
        bool Fewest(BigInteger count) => count <= (deadEnd ? 1 : QualityRules.FewestOpenWays);
        for (var t = 0; t < trials && !(Fewest(best.Solutions) && best.Reasoning.Difficulty >= aim && !deadEnd); t++)
        {
            if (Mutate(best.Walk, rows, columns, least, most, rng) is not { } next) continue;
            var nextDeadEnd = QualityRules.EndsInDeadEnd(next);
            if (nextDeadEnd && !deadEnd) continue;
            var count = SolutionCounter.Count(next, 0, cap);
            if (deadEnd && !nextDeadEnd)
            {
                // An open end is worth more ways through, as long as the count stays within the rule.
                if (count > QualityRules.MaxSolutions) continue;
                deadEnd = false;
                best = new Tuned(next, count, Fewest(count) ? SearchMeter.Measure(new TileGraph(next)) : default);
                continue;
            }
            if (count > best.Solutions) continue;
            if (count < best.Solutions)
            {
                best = new Tuned(next, count, Fewest(count) ? SearchMeter.Measure(new TileGraph(next)) : default);
                continue;
            }
            if (Fewest(count))
            {
                var r = SearchMeter.Measure(new TileGraph(next));
                if (r.Difficulty >= best.Reasoning.Difficulty) best = new Tuned(next, count, r);
            }
            else if (rng.Chance(0.5)) best = best with { Walk = next };
        }
        // More ways are measured once, at the end: only the fewest ways are tuned for thought.
        if (!Fewest(best.Solutions)) best = best with { Reasoning = SearchMeter.Measure(new TileGraph(best.Walk)) };
        return best with { Walk = ShapeGrower.Centred(best.Walk, rows, columns) };
    }

    /// <summary>One random change that keeps the walk a walk inside the grid, or null when the one drawn does not fit.</summary>
    private static TileName[]? Mutate(TileName[] walk, int rows, int columns, int least, int most, Rng rng)
    {
        var n = walk.Length;
        var taken = new HashSet<(int, int)>(walk.Select(t => (t.Row, t.Column)));
        bool Free(int r, int c) => r >= 1 && c >= 1 && r <= rows && c <= columns && !taken.Contains((r, c));
        switch (rng.Next(4))
        {
            case 0 when n + 2 <= most:
                {
                    // A detour: a and b side by side step out together and back.
                    var k = rng.Next(n - 1);
                    var (a, b) = (walk[k], walk[k + 1]);
                    var horizontal = a.Row == b.Row;
                    var s = rng.Chance(0.5) ? 1 : -1;
                    var (dr, dc) = horizontal ? (s, 0) : (0, s);
                    var (a2, b2) = (new TileName(a.Row + dr, a.Column + dc), new TileName(b.Row + dr, b.Column + dc));
                    if (!Free(a2.Row, a2.Column) || !Free(b2.Row, b2.Column)) return null;
                    var list = walk.ToList();
                    list.InsertRange(k + 1, [a2, b2]);
                    return list.ToArray();
                }
            case 1:
                {
                    // A shortcut: where the walk comes back beside itself an odd number of steps later.
                    var k = rng.Next(n);
                    var j = 2 * rng.Range(1, 3) + 1;
                    if (k + j >= n || n - (j - 1) < least) return null;
                    var (a, b) = (walk[k], walk[k + j]);
                    if (Math.Abs(a.Row - b.Row) + Math.Abs(a.Column - b.Column) != 1) return null;
                    return walk.Take(k + 1).Concat(walk.Skip(k + j)).ToArray();
                }
            case 2 when n - 1 >= least:
                // One tile off either end.
                return rng.Chance(0.5) ? walk[1..] : walk[..^1];
            case 3 when n + 1 <= most:
                {
                    var atStart = rng.Chance(0.5);
                    var end = atStart ? walk[0] : walk[^1];
                    var (dr, dc) = Steps[rng.Next(4)];
                    if (!Free(end.Row + dr, end.Column + dc)) return null;
                    var added = new TileName(end.Row + dr, end.Column + dc);
                    return atStart ? [added, .. walk] : [.. walk, added];
                }
            default:
                return null;
        }
    }
}
