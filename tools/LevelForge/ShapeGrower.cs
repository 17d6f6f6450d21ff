using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// Grows a level and its solution together: a walk that never crosses itself, whose cells are the
/// tiles. It runs in stretches: corridors, which keep away from tiles already laid so the path can
/// only follow them, and rooms, which coil up against them so a few ways through open. Where a
/// corridor leaves a room it makes a bottleneck; a corridor at the walk's end is a tip.
/// </summary>
public static class ShapeGrower
{
    /// <summary>How a shape is grown: the share of its steps spent in rooms, and how long a stretch runs.</summary>
    public sealed record Style(double RoomShare, int MinStretch, int MaxStretch, double Straightness);

    private static readonly (int Dr, int Dc)[] Steps = [(0, -1), (-1, 0), (0, 1), (1, 0)];

    /// <summary>
    /// A walk of <paramref name="tiles"/> cells inside a rows x columns grid, shifted to sit in its
    /// middle, in walk order; null when the walk boxes itself in.
    /// </summary>
    public static TileName[]? Grow(int tiles, int rows, int columns, Style style, Rng rng) =>
        Grow([(rng.Next(rows), rng.Next(columns))], tiles, rows, columns, style, rng);

    /// <summary>
    /// The walk <paramref name="walk"/> without its last <paramref name="cut"/> tiles, grown on again
    /// to its length in <paramref name="style"/>: a new tail for the same head.
    /// </summary>
    public static TileName[]? Regrow(IReadOnlyList<TileName> walk, int cut, int rows, int columns, Style style, Rng rng)
    {
        if (cut < 1 || cut >= walk.Count) throw new ArgumentOutOfRangeException(nameof(cut));
        var kept = walk.Take(walk.Count - cut).Select(t => (t.Row - 1, t.Column - 1)).ToList();
        return Grow(kept, walk.Count, rows, columns, style, rng);
    }

    private static TileName[]? Grow(List<(int R, int C)> path, int tiles, int rows, int columns, Style style, Rng rng)
    {
        var seen = new bool[rows, columns];
        foreach (var (r, c) in path) seen[r, c] = true;
        var head = path[^1];
        var room = rng.Chance(style.RoomShare);
        var stretch = rng.Range(style.MinStretch, style.MaxStretch);
        var lastDir = -1;
        Span<double> weight = stackalloc double[4];
        var fill = new FloodFill(rows, columns);
        while (path.Count < tiles)
        {
            if (--stretch <= 0)
            {
                room = rng.Chance(style.RoomShare);
                stretch = rng.Range(style.MinStretch, style.MaxStretch);
            }
            var total = 0.0;
            for (var d = 0; d < 4; d++)
            {
                weight[d] = 0;
                var (r, c) = (head.R + Steps[d].Dr, head.C + Steps[d].Dc);
                if (r < 0 || c < 0 || r >= rows || c >= columns || seen[r, c]) continue;
                // Never walk into a pocket too small for the rest of the walk.
                if (fill.Reach(seen, r, c, tiles - path.Count) < tiles - path.Count) continue;
                var contacts = 0;
                foreach (var (dr, dc) in Steps)
                {
                    var (nr, nc) = (r + dr, c + dc);
                    if ((nr, nc) == head || nr < 0 || nc < 0 || nr >= rows || nc >= columns) continue;
                    if (seen[nr, nc]) contacts++;
                }
                var w = room ? Math.Pow(6, contacts) : Math.Pow(0.04, contacts);
                if (d == lastDir) w *= style.Straightness;
                weight[d] = w;
                total += w;
            }
            if (total <= 0) return null;
            var pick = rng.NextDouble() * total;
            var dir = 0;
            for (; dir < 3; dir++)
            {
                if (pick < weight[dir]) break;
                pick -= weight[dir];
            }
            while (weight[dir] <= 0) dir = (dir + 3) % 4;
            head = (head.R + Steps[dir].Dr, head.C + Steps[dir].Dc);
            seen[head.R, head.C] = true;
            path.Add(head);
            lastDir = dir;
        }

        return Centred(path.Select(p => new TileName(p.R + 1, p.C + 1)).ToArray(), rows, columns);
    }

    /// <summary>The walk shifted to sit in the middle of its rows x columns grid.</summary>
    public static TileName[] Centred(TileName[] walk, int rows, int columns)
    {
        var (minR, maxR) = (walk.Min(p => p.Row), walk.Max(p => p.Row));
        var (minC, maxC) = (walk.Min(p => p.Column), walk.Max(p => p.Column));
        var dr = (rows - (maxR - minR + 1)) / 2 + 1 - minR;
        var dc = (columns - (maxC - minC + 1)) / 2 + 1 - minC;
        return walk.Select(p => new TileName(p.Row + dr, p.Column + dc)).ToArray();
    }

    /// <summary>Counts free cells reachable from one cell, stopping once enough are found.</summary>
    private sealed class FloodFill(int rows, int columns)
    {
        private readonly int[] _mark = new int[rows * columns];
        private readonly int[] _queue = new int[rows * columns];
        private int _stamp;

        public int Reach(bool[,] seen, int r0, int c0, int enough)
        {
            var stamp = ++_stamp;
            int qh = 0, qt = 0;
            _queue[qt++] = r0 * columns + c0;
            _mark[r0 * columns + c0] = stamp;
            while (qh < qt && qt < enough)
            {
                var at = _queue[qh++];
                var (r, c) = (at / columns, at % columns);
                foreach (var (dr, dc) in Steps)
                {
                    var (nr, nc) = (r + dr, c + dc);
                    if (nr < 0 || nc < 0 || nr >= rows || nc >= columns || seen[nr, nc]) continue;
                    var k = nr * columns + nc;
                    if (_mark[k] == stamp) continue;
                    _mark[k] = stamp;
                    _queue[qt++] = k;
                }
            }
            return qt;
        }
    }
}
