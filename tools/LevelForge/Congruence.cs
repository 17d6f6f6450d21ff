using System.Numerics;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>Shapes that are the same level once turned or mirrored share one canonical key.</summary>
public static class Congruence
{
    public static string CanonicalKey(IEnumerable<TileName> tiles)
    {
        var cells = tiles.Select(t => (R: t.Row, C: t.Column)).ToArray();
        string? best = null;
        for (var s = 0; s < 8; s++)
        {
            var moved = cells.Select(c => Apply(s, c.R, c.C)).ToArray();
            var minR = moved.Min(c => c.R);
            var minC = moved.Min(c => c.C);
            // Shifting to 0,0 and sorting make the key independent of position and tile order. Two
            // tiles side by side give "0,0;0,1" or, turned, "0,0;1,0"; the first is kept.
            var key = string.Join(";", moved
                .Select(c => (R: c.R - minR, C: c.C - minC))
                .OrderBy(c => c.R).ThenBy(c => c.C)
                .Select(c => $"{c.R},{c.C}"));
            if (best is null || string.CompareOrdinal(key, best) < 0) best = key;
        }
        return best ?? "";
    }

    internal static (int R, int C) Apply(int symmetry, int r, int c) => symmetry switch
    {
        0 => (r, c),
        1 => (c, -r),
        2 => (-r, -c),
        3 => (-c, r),
        4 => (r, -c),
        5 => (-r, c),
        6 => (c, r),
        _ => (-c, -r),
    };

    /// <summary>Whether the tiles fill their bounding box: a plain rectangle.</summary>
    public static bool IsPlainRectangle(IReadOnlyCollection<TileName> tiles)
    {
        // Max and Min throw on an empty collection.
        if (tiles.Count == 0) return false;
        var rows = tiles.Max(t => t.Row) - tiles.Min(t => t.Row) + 1;
        var cols = tiles.Max(t => t.Column) - tiles.Min(t => t.Column) + 1;
        return rows * cols == tiles.Count;
    }
}

/// <summary>
/// A shape in all eight of its turns and mirrors, each as row bit masks from its top-left corner, to
/// tell how many tiles two shapes differ by at their best match.
/// </summary>
public sealed class ShapePrint
{
    private readonly ulong[][] _rows = new ulong[8][];

    public ShapePrint(IReadOnlyCollection<TileName> tiles)
    {
        Count = tiles.Count;
        for (var s = 0; s < 8; s++)
        {
            var moved = tiles.Select(t => Congruence.Apply(s, t.Row, t.Column)).ToArray();
            var (minR, minC) = (moved.Min(m => m.R), moved.Min(m => m.C));
            var rows = new ulong[moved.Max(m => m.R) - minR + 1];
            foreach (var (r, c) in moved) rows[r - minR] |= 1UL << (c - minC + Margin);
            _rows[s] = rows;
        }
    }

    /// <summary>Room left of column 0 so a shift to the left keeps every bit.</summary>
    private const int Margin = 4;

    public int Count { get; }

    /// <summary>
    /// The fewest tiles to add or take away to turn <paramref name="other"/> into this shape, turned,
    /// mirrored or shifted by up to <paramref name="most"/> rows and columns; null when that is more than
    /// <paramref name="most"/>.
    /// </summary>
    public int? Difference(ShapePrint other, int most)
    {
        if (Math.Abs(Count - other.Count) > most) return null;
        var mine = _rows[0];
        int? best = null;
        for (var s = 0; s < 8; s++)
        {
            var theirs = other._rows[s];
            if (Math.Abs(theirs.Length - mine.Length) > most) continue;
            for (var dr = -most; dr <= most; dr++)
            {
                for (var dc = -most; dc <= most; dc++)
                {
                    var limit = best ?? most;
                    var diff = 0;
                    var top = Math.Min(0, dr);
                    var bottom = Math.Max(mine.Length, theirs.Length + dr);
                    for (var r = top; r < bottom && diff <= limit; r++)
                    {
                        var a = r >= 0 && r < mine.Length ? mine[r] : 0;
                        var k = r - dr;
                        var b = k >= 0 && k < theirs.Length ? (dc >= 0 ? theirs[k] << dc : theirs[k] >> -dc) : 0;
                        diff += BitOperations.PopCount(a ^ b);
                    }
                    if (diff <= limit) best = diff;
                }
            }
        }
        return best;
    }
}
