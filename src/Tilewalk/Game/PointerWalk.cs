using System.Numerics;
using Tilewalk.Content;

namespace Tilewalk.Game;

/// <summary>
/// The pointer's way across a level between two frames, with no scene: the tiles of the cells a
/// straight move enters, in order, up to and with the cell it ends in. A way exactly through a corner
/// goes by one of the two side cells (the caller picks which), so the steps stay orthogonal. Points are
/// in the level's own row and column space, so the level's turn does not matter.
/// </summary>
public sealed class PointerWalk<T> where T : class
{
    /// <summary>Longest walk taken between two reports; anything longer is a jump from far off the grid.</summary>
    public const int MaxCellsWalked = 4096;

    // Cell lookup by row and column.
    private readonly Dictionary<long, T> _cells = new();

    /// <param name="tiles">The level's tiles.</param>
    /// <param name="nameOf">Each tile's place, from its name.</param>
    /// <param name="firstColumnX">Local x of column 1's centre.</param>
    /// <param name="firstRowY">Local y of row 1's centre (row 1 is the top).</param>
    /// <param name="spacing">Distance between neighbouring centres, x between columns, y between rows.</param>
    public PointerWalk(IEnumerable<T> tiles, Func<T, TileName> nameOf, float firstColumnX, float firstRowY, Vector2 spacing)
    {
        foreach (var tile in tiles)
        {
            var at = nameOf(tile);
            _cells[Key(at.Row, at.Column)] = tile;
        }
        FirstColumnX = firstColumnX;
        FirstRowY = firstRowY;
        Spacing = spacing;
    }

    public float FirstColumnX { get; }
    public float FirstRowY { get; }
    public Vector2 Spacing { get; }

    /// <summary>The walk needs a positive spacing both ways.</summary>
    public bool CanWalk => Spacing.X > 0 && Spacing.Y > 0;

    public T? TileAt(long row, long column) => _cells.GetValueOrDefault(Key(row, column));

    /// <summary>
    /// Meets the tiles of the cells the way from <paramref name="from"/> to <paramref name="to"/> (local
    /// points) enters, in order, through <paramref name="meet"/>; at an exact corner
    /// <paramref name="side"/> picks which of the two side cells is met first (null: none). Stops early
    /// once <paramref name="done"/> says so. False when the way cannot be walked (no spacing, points
    /// that are not finite, a jump longer than <see cref="MaxCellsWalked"/>): the caller then meets the
    /// tile under the end point instead.
    /// </summary>
    public bool Walk(Vector2 from, Vector2 to, Action<T> meet, Func<T?, T?, T?> side, Func<bool> done)
    {
        if (!CanWalk) return false;
        // Column and row as continuous numbers, shifted by a half so that cell (r, c) is [c, c + 1) x [r, r + 1).
        double u0 = (from.X - FirstColumnX) / Spacing.X + 1.5, v0 = (FirstRowY - from.Y) / Spacing.Y + 1.5;
        double u1 = (to.X - FirstColumnX) / Spacing.X + 1.5, v1 = (FirstRowY - to.Y) / Spacing.Y + 1.5;
        if (!double.IsFinite(u0) || !double.IsFinite(v0) || !double.IsFinite(u1) || !double.IsFinite(v1)) return false;

        long c = (long)Math.Floor(u0), r = (long)Math.Floor(v0);
        long endC = (long)Math.Floor(u1), endR = (long)Math.Floor(v1);
        long leftU = Math.Abs(endC - c), leftV = Math.Abs(endR - r);
        if (leftU + leftV > MaxCellsWalked) return false;
        double du = u1 - u0, dv = v1 - v0;
        int stepU = Math.Sign(endC - c), stepV = Math.Sign(endR - r);
        double deltaU = du == 0 ? double.PositiveInfinity : 1 / Math.Abs(du);
        double deltaV = dv == 0 ? double.PositiveInfinity : 1 / Math.Abs(dv);
        double nextU = du == 0 ? double.PositiveInfinity : (du > 0 ? Math.Floor(u0) + 1 - u0 : u0 - Math.Floor(u0)) * deltaU;
        double nextV = dv == 0 ? double.PositiveInfinity : (dv > 0 ? Math.Floor(v0) + 1 - v0 : v0 - Math.Floor(v0)) * deltaV;
        // Crossings closer than this (in tiles along the way) are one corner: pixel rounding must not
        // decide which side a diagonal swipe goes by.
        double corner = 1e-3 / Math.Sqrt(du * du + dv * dv);

        while (leftU + leftV > 0 && !done())
        {
            if (leftU > 0 && leftV > 0 && Math.Abs(nextU - nextV) <= corner)
            {
                // Exactly through a corner: by one side cell first.
                if (side(TileAt(r, c + stepU), TileAt(r + stepV, c)) is { } by) meet(by);
                c += stepU;
                r += stepV;
                leftU--;
                leftV--;
                nextU += deltaU;
                nextV += deltaV;
            }
            else if (leftV == 0 || (leftU > 0 && nextU < nextV))
            {
                c += stepU;
                leftU--;
                nextU += deltaU;
            }
            else
            {
                r += stepV;
                leftV--;
                nextV += deltaV;
            }
            if (TileAt(r, c) is { } tile) meet(tile);
        }
        return true;
    }

    // Rows and columns of a real grid are small; anything else simply finds no tile.
    private static long Key(long row, long column) =>
        row is < 0 or > int.MaxValue || column is < 0 or > int.MaxValue ? long.MinValue : row << 32 | column;
}
