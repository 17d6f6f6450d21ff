/*
 * Makes tile shapes by rejection: Carve picks a box somewhat larger than the wanted tile count,
 * cuts random holes and notches until exactly that many cells remain, then tests the result.
 * PlaceHole and PlaceNotch only propose cells; Carve decides whether to cut them and alone writes
 * to the keep grid they read. Randomness comes only from the Rng passed in, so adding, dropping or
 * reordering a draw changes the shapes a seed gives. A null means this try failed, not that no
 * such shape exists.
 */
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// Cuts a level shape out of a box: holes inside it and notches into its edges, sometimes
/// mirrored so the shape looks made rather than scattered. Only shapes that can hold a path
/// through every tile come out: one piece, no tile with a single neighbour, checkerboard
/// colours balanced to within one.
/// </summary>
public static class ShapeCarver
{
    /// <summary>
    /// Offsets start at row 0 and column 0 of each block's bounding box; PlaceHole relies on that
    /// when it takes the largest offset plus one as the size.
    /// </summary>
    private static readonly (int R, int C)[][] HoleBlocks =
    [
        [(0, 0)],
        [(0, 0), (0, 1)],
        [(0, 0), (1, 0)],
        [(0, 0), (0, 1), (1, 0), (1, 1)],
        [(0, 0), (0, 1), (0, 2)],
        [(0, 0), (1, 0), (2, 0)],
        [(0, 0), (1, 0), (1, 1)],
        [(0, 1), (1, 0), (1, 1)],
        [(0, 0), (0, 1), (1, 0)],
        [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2)],
        [(0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1)],
    ];

    private enum Mirror
    {
        None,
        LeftRight,
        UpDown,
        HalfTurn,
    }

    /// <summary>The tiles of a shape of exactly <paramref name="tiles"/> tiles centred in a rows × columns grid, or null.</summary>
    public static TileName[]? Carve(int tiles, int rows, int columns, Rng rng)
    {
        if (!PickBox(tiles, rows, columns, rng, out var h, out var w)) return null;
        var keep = new bool[h, w];
        for (var r = 0; r < h; r++) for (var c = 0; c < w; c++) keep[r, c] = true;
        var need = h * w - tiles;
        var mirror = rng.NextDouble() switch
        {
            < 0.35 => Mirror.None,
            < 0.65 => Mirror.LeftRight,
            < 0.80 => Mirror.UpDown,
            _ => Mirror.HalfTurn,
        };

        // Bigger levels get more features, so no large plain field is left.
        var minHoles = 1 + tiles / 90;
        // Integer division: 100 tiles ask for 2 holes and 1 notch, 180 for 3 and 2. These minimums
        // steer the choice below and are not checked afterwards.
        var minNotches = 1 + tiles / 120;
        var removed = 0;
        var holes = 0;
        var notches = 0;
        // Rejected proposals use up attempts too, so the cap ends a try whose remaining cells no
        // longer fit anywhere.
        for (var attempt = 0; removed < need && attempt < 400; attempt++)
        {
            // Holes come first, then notches, and once both minimums are met holes get 60 % of the
            // attempts.
            var wantHole = holes < minHoles || (notches >= minNotches && rng.Chance(0.6));
            var cells = wantHole ? PlaceHole(keep, h, w, rng) : PlaceNotch(keep, h, w, rng);
            if (cells is null) continue;
            var all = new HashSet<(int, int)>(cells);
            // A piece is mirrored only while both copies fit. With need 10, removed 7 and a piece
            // of 2, the pair would make 11, so the piece goes in alone.
            if (mirror != Mirror.None && removed + 2 * cells.Count <= need)
            {
                // The set merges cells that land on their own reflection, as on the middle column,
                // so removed counts each cell once.
                foreach (var (r, c) in cells) all.Add(Reflect(mirror, r, c, h, w));
            }
            if (removed + all.Count > need) continue;
            // PlaceHole does not look at the grid and a reflection may land on an earlier cut;
            // counting such a cell again would leave too many tiles.
            if (all.Any(cell => !keep[cell.Item1, cell.Item2])) continue;
            if (wantHole && !SeparateFromRemoved(keep, h, w, all)) continue;
            foreach (var (r, c) in all) keep[r, c] = false;
            removed += all.Count;
            if (wantHole) holes++;
            else notches++;
        }
        if (removed != need) return null;

        // An odd spare row or column falls at the bottom or right: a box 6 high in 9 rows gets
        // offset 1 and fills rows 2 to 7, counted from 1.
        var rowOffset = (rows - h) / 2;
        var colOffset = (columns - w) / 2;
        var list = new List<TileName>(tiles);
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                if (keep[r, c]) list.Add(new TileName(r + 1 + rowOffset, c + 1 + colOffset));
            }
        }
        var shape = list.ToArray();
        // Tested on the finished shape because a later notch can open an earlier hole to the
        // outside. The tiles are in row order, not in the order of a path.
        return CanHoldPath(shape) && HasHoleAndNotch(shape) ? shape : null;
    }

    /// <summary>Box dimensions whose area leaves 12–30 % to carve away, shaped like the grid.</summary>
    private static bool PickBox(int tiles, int rows, int columns, Rng rng, out int h, out int w)
    {
        // Aims to carve 12 to 26 % of the box: 30 tiles give a target area between about 34 and
        // 40.5.
        var target = tiles / (1 - (0.12 + rng.NextDouble() * 0.14));
        var aspect = (double)rows / columns;
        var options = new List<(double Cost, int H, int W)>();
        for (var hh = 3; hh <= rows; hh++)
        {
            for (var ww = 3; ww <= columns; ww++)
            {
                var area = hh * ww;
                // At least two spare cells, the least that one hole and one notch can take. For 30
                // tiles the area runs from 32 to 42.
                if (area < tiles + 2 || area > tiles / 0.70) continue;
                // The logarithm charges a box twice too tall the same as one twice too wide.
                var cost = Math.Abs(area - target) / target + 0.5 * Math.Abs(Math.Log((double)hh / ww / aspect));
                options.Add((cost, hh, ww));
            }
        }
        h = w = 0;
        if (options.Count == 0) return false;
        // Ties are broken by height, then width, because List.Sort is unstable and the pick below
        // must repeat for a given seed.
        options.Sort((a, b) => a.Cost != b.Cost ? a.Cost.CompareTo(b.Cost) : a.H != b.H ? a.H.CompareTo(b.H) : a.W.CompareTo(b.W));
        var pick = options[rng.Next(Math.Min(3, options.Count))];
        h = pick.H;
        w = pick.W;
        return true;
    }

    private static List<(int, int)>? PlaceHole(bool[,] keep, int h, int w, Rng rng)
    {
        var block = HoleBlocks[rng.Next(HoleBlocks.Length)];
        var bh = block.Max(b => b.R) + 1;
        var bw = block.Max(b => b.C) + 1;
        // Holes stay off the rim, so they stay holes.
        if (h - 2 - bh < 1 || w - 2 - bw < 1) return null;
        // Leaves an uncut row on both sides: with h 6 and a block 2 high, r0 is 1 to 3 and the
        // lowest cell lies in row 4 of 0 to 5.
        var r0 = rng.Range(1, h - 1 - bh);
        var c0 = rng.Range(1, w - 1 - bw);
        return block.Select(b => (r0 + b.R, c0 + b.C)).ToList();
    }

    private static List<(int, int)>? PlaceNotch(bool[,] keep, int h, int w, Rng rng)
    {
        var side = rng.Next(4);
        var along = side < 2 ? w : h;
        var across = side < 2 ? h : w;
        var depth = rng.Range(1, Math.Max(1, Math.Min(3, across / 4)));
        // Length and depth are capped separately, then by area: 2 by 3 passes, 3 by 3 is dropped
        // and costs an attempt.
        var length = rng.Range(1, Math.Max(1, Math.Min(4, along / 3)));
        // Many small bites read better than a few big ones.
        if (length > along - 2 || depth * length > 6) return null;
        // The range reaches both ends, so a notch may take a corner of the box.
        var offset = rng.Range(0, along - length);
        var cells = new List<(int, int)>();
        for (var d = 0; d < depth; d++)
        {
            for (var l = 0; l < length; l++)
            {
                var (r, c) = side switch
                {
                    0 => (d, offset + l),
                    1 => (h - 1 - d, offset + l),
                    2 => (offset + l, d),
                    _ => (offset + l, w - 1 - d),
                };
                if (!keep[r, c]) return null;
                cells.Add((r, c));
            }
        }
        return cells;
    }

    /// <summary>
    /// The last arm is the half turn; Carve does not call this for Mirror.None.
    /// </summary>
    private static (int, int) Reflect(Mirror mirror, int r, int c, int h, int w) => mirror switch
    {
        Mirror.LeftRight => (r, w - 1 - c),
        Mirror.UpDown => (h - 1 - r, c),
        _ => (h - 1 - r, w - 1 - c),
    };

    /// <summary>A hole keeps one tile of floor between itself and every other cut.</summary>
    private static bool SeparateFromRemoved(bool[,] keep, int h, int w, HashSet<(int, int)> cells)
    {
        // Diagonal neighbours count too. Cells of the same set are exempt, so a hole may merge
        // with its own reflection into one larger hole.
        foreach (var (r, c) in cells)
        {
            for (var dr = -1; dr <= 1; dr++)
            {
                for (var dc = -1; dc <= 1; dc++)
                {
                    var (rr, cc) = (r + dr, c + dc);
                    if (rr < 0 || cc < 0 || rr >= h || cc >= w) return false;
                    if (!keep[rr, cc] && !cells.Contains((rr, cc))) return false;
                }
            }
        }
        return true;
    }

    /// <summary>Necessary conditions for a path through every tile.</summary>
    public static bool CanHoldPath(TileName[] shape)
    {
        var g = new TileGraph(shape);
        if (!g.IsConnected()) return false;
        var odd = 0;
        for (var k = 0; k < g.Count; k++)
        {
            // Stricter than a path needs, since an end tile could do with one neighbour. A single
            // tile passes.
            if (g.Count > 1 && g.Degree[k] < 2) return false;
            odd += g.Parity(k);
        }
        // Each step of a path changes colour, so the two counts differ by at most one: 30 tiles
        // need exactly 15 odd ones, and 14 gives 2 and fails. Passing does not prove that a path
        // exists.
        return Math.Abs(g.Count - 2 * odd) <= 1;
    }

    /// <summary>At least one hole (a gap enclosed by tiles) and one notch (a gap open to the outside).</summary>
    public static bool HasHoleAndNotch(IReadOnlyCollection<TileName> shape)
    {
        // Works in the shape's own bounding box, so its place in the grid does not matter. An
        // empty shape makes Min throw.
        var minR = shape.Min(t => t.Row);
        var minC = shape.Min(t => t.Column);
        var h = shape.Max(t => t.Row) - minR + 1;
        var w = shape.Max(t => t.Column) - minC + 1;
        var filled = new bool[h, w];
        foreach (var t in shape) filled[t.Row - minR, t.Column - minC] = true;
        var seen = new bool[h, w];
        bool hole = false, notch = false;
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                if (filled[r, c] || seen[r, c]) continue;
                var touchesRim = false;
                var stack = new Stack<(int, int)>();
                stack.Push((r, c));
                // Marked when pushed, so no cell is stacked twice.
                seen[r, c] = true;
                while (stack.Count > 0)
                {
                    var (cr, cc) = stack.Pop();
                    if (cr == 0 || cc == 0 || cr == h - 1 || cc == w - 1) touchesRim = true;
                    // Only side neighbours join a gap, so one that meets the outside just at a
                    // corner still counts as a hole.
                    foreach (var (nr, nc) in new[] { (cr - 1, cc), (cr + 1, cc), (cr, cc - 1), (cr, cc + 1) })
                    {
                        if (nr < 0 || nc < 0 || nr >= h || nc >= w || filled[nr, nc] || seen[nr, nc]) continue;
                        seen[nr, nc] = true;
                        stack.Push((nr, nc));
                    }
                }
                if (touchesRim) notch = true;
                else hole = true;
            }
        }
        return hole && notch;
    }
}
