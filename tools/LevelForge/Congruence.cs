/*
 * Builds a text key from a set of tiles that is equal for congruent shapes, and tests for plain
 * rectangles. CanonicalKey runs the cells through the eight symmetries in Apply and keeps the
 * ordinally smallest text.
 */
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

    /// <summary>
    /// Cases 0 to 3 are the turns, the rest the mirrored forms.
    /// </summary>
    private static (int R, int C) Apply(int symmetry, int r, int c) => symmetry switch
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
