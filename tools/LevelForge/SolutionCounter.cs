using System.Numerics;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// Counts the paths from a level's first tile that cover every tile, exactly, by a frontier sweep:
/// the cells are taken one at a time, row by row, and a state holds only how the path's pieces
/// cross the line between done and not yet done cells. A search would list every path; the sweep
/// adds up all the ways that look the same at the line, so a 24x14 level with 10^26 paths takes
/// seconds.
/// </summary>
/// <remarks>
/// A state has one slot per column for the edge that crosses down into the next row, and one for
/// the edge going right from the cell just done. A slot holds 0 (no edge) or a label: a label seen
/// twice joins two slots by a piece of path whose both ends cross the line; a label seen once is a
/// piece whose other end is an end of the whole path. The first tile must be an end; one more tile
/// may be the other. Joining a piece to itself would close a loop, so that is never allowed.
/// </remarks>
public static class SolutionCounter
{
    private const int Bits = 4;

    private const ulong SlotMask = (1UL << Bits) - 1;

    /// <summary>Set once the tile that ends the path (other than the first tile) has been taken.</summary>
    private const ulong OtherEndTaken = 1UL << 60;

    /// <summary>Set once the path is whole; no tile may follow.</summary>
    private const ulong Whole = 1UL << 61;

    /// <summary>Widest sweep line: 15 slots of 4 bits fit below the two flags.</summary>
    public const int MaxWidth = 14;

    /// <summary>The exact number of paths from <paramref name="tiles"/>[<paramref name="start"/>] through every tile.</summary>
    public static BigInteger Count(IReadOnlyList<TileName> tiles, int start = 0) => Count(tiles, start, cap: null);

    /// <summary>As <see cref="Count(IReadOnlyList{TileName}, int)"/>, but any count above <paramref name="cap"/> comes out as <paramref name="cap"/>; cheaper while counts stay small.</summary>
    public static BigInteger Count(IReadOnlyList<TileName> tiles, int start, BigInteger? cap) =>
        // A capped count never holds more than twice its cap on the way, so a long carries it exactly, and
        // far faster than BigInteger.
        cap is { } limit && limit <= long.MaxValue / 2 ? Count<long>(tiles, start, (long)limit) : Count<BigInteger>(tiles, start, cap);

    private static T Count<T>(IReadOnlyList<TileName> tiles, int start, T? cap) where T : struct, INumber<T>
    {
        if (tiles.Count == 0) return T.Zero;
        if (start < 0 || start >= tiles.Count) throw new ArgumentOutOfRangeException(nameof(start));
        if (tiles.Count == 1) return T.One;

        var minR = tiles.Min(t => t.Row);
        var minC = tiles.Min(t => t.Column);
        var h = tiles.Max(t => t.Row) - minR + 1;
        var w = tiles.Max(t => t.Column) - minC + 1;
        // Sweep along the longer side, so the line is as short as it can be.
        var turn = w > h;
        if (turn) (h, w) = (w, h);
        if (w > MaxWidth) throw new ArgumentException($"shapes wider than {MaxWidth} in both directions are not counted");
        var cell = new bool[h, w];
        (int R, int C) Place(TileName t) => turn ? (t.Column - minC, t.Row - minR) : (t.Row - minR, t.Column - minC);
        foreach (var t in tiles)
        {
            var (r, c) = Place(t);
            if (cell[r, c]) throw new ArgumentException($"tile {t} is given twice");
            cell[r, c] = true;
        }
        var (sr, sc) = Place(tiles[start]);

        var states = new Dictionary<ulong, T> { [0] = T.One };
        var next = new Dictionary<ulong, T>();
        var slots = new byte[w + 1];
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                next.Clear();
                var isTile = cell[r, c];
                var canRight = c + 1 < w && cell[r, c + 1];
                var canDown = r + 1 < h && cell[r + 1, c];
                var isStart = r == sr && c == sc;
                foreach (var (state, ways) in states)
                {
                    if (!isTile)
                    {
                        // No edge may enter a gap.
                        if (Slot(state, c) == 0 && Slot(state, w) == 0) Add(next, state, ways, cap);
                        continue;
                    }
                    if ((state & Whole) != 0) continue;
                    Step(state, ways, c, w, isStart, canRight, canDown, slots, next, cap);
                }
                (states, next) = (next, states);
            }
        }
        var total = T.Zero;
        foreach (var (state, ways) in states)
        {
            if ((state & Whole) != 0) total += ways;
        }
        return cap is { } limit && total > limit ? limit : total;
    }

    private static void Step<T>(ulong state, T ways, int c, int w, bool isStart, bool canRight, bool canDown,
        byte[] slots, Dictionary<ulong, T> next, T? cap)
        where T : struct, INumber<T>
    {
        Decode(state, slots);
        var up = slots[c];
        var left = slots[w];
        var otherTaken = (state & OtherEndTaken) != 0;
        var mayEnd = isStart || !otherTaken;
        var flags = state & OtherEndTaken;
        var endFlags = isStart ? flags : OtherEndTaken;
        slots[c] = 0;
        slots[w] = 0;

        if (up != 0 && left != 0)
        {
            // Both pieces meet here: the tile is a middle tile.
            if (isStart || up == left) return;
            var upLoose = Occurrences(slots, up) == 0;
            var leftLoose = Occurrences(slots, left) == 0;
            if (upLoose && leftLoose)
            {
                // Both ends of the path are placed and now joined: whole, if nothing else is open.
                if (AllEmpty(slots)) Add(next, Whole | flags, ways, cap);
                return;
            }
            if (!upLoose && !leftLoose) Relabel(slots, left, up);
            Add(next, Encode(slots) | flags, ways, cap);
            return;
        }

        var inbound = up != 0 ? up : left;
        if (inbound != 0)
        {
            if (!isStart)
            {
                if (canDown) Emit(slots, c, w, inbound, 0, flags, ways, next, cap);
                if (canRight) Emit(slots, c, w, 0, inbound, flags, ways, next, cap);
            }
            if (mayEnd)
            {
                if (Occurrences(slots, inbound) == 0)
                {
                    if (AllEmpty(slots)) Add(next, Whole | endFlags, ways, cap);
                }
                else Add(next, Encode(slots) | endFlags, ways, cap);
            }
            return;
        }

        var fresh = FreshLabel(slots);
        if (!isStart && canDown && canRight) Emit(slots, c, w, fresh, fresh, flags, ways, next, cap);
        if (mayEnd)
        {
            if (canDown) Emit(slots, c, w, fresh, 0, endFlags, ways, next, cap);
            if (canRight) Emit(slots, c, w, 0, fresh, endFlags, ways, next, cap);
        }
    }

    private static void Emit<T>(byte[] slots, int c, int w, byte down, byte right, ulong flags, T ways,
        Dictionary<ulong, T> next, T? cap)
        where T : struct, INumber<T>
    {
        slots[c] = down;
        slots[w] = right;
        Add(next, Encode(slots) | flags, ways, cap);
        slots[c] = 0;
        slots[w] = 0;
    }

    private static void Add<T>(Dictionary<ulong, T> into, ulong state, T ways, T? cap)
        where T : struct, INumber<T>
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(into, state, out _);
        slot += ways;
        if (cap is { } limit && slot > limit) slot = limit;
    }

    private static byte Slot(ulong state, int i) => (byte)((state >> (Bits * i)) & SlotMask);

    private static void Decode(ulong state, byte[] slots)
    {
        for (var i = 0; i < slots.Length; i++) slots[i] = Slot(state, i);
    }

    /// <summary>Labels renumbered in order of first use, so states that differ only in names are one.</summary>
    private static ulong Encode(byte[] slots)
    {
        Span<byte> map = stackalloc byte[16];
        map.Clear();
        byte used = 0;
        ulong state = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            var label = slots[i];
            if (label == 0) continue;
            if (map[label] == 0) map[label] = ++used;
            state |= (ulong)map[label] << (Bits * i);
        }
        return state;
    }

    private static int Occurrences(byte[] slots, byte label)
    {
        var n = 0;
        foreach (var s in slots) if (s == label) n++;
        return n;
    }

    private static bool AllEmpty(byte[] slots)
    {
        foreach (var s in slots) if (s != 0) return false;
        return true;
    }

    private static void Relabel(byte[] slots, byte from, byte to)
    {
        for (var i = 0; i < slots.Length; i++) if (slots[i] == from) slots[i] = to;
    }

    private static byte FreshLabel(byte[] slots)
    {
        byte max = 0;
        foreach (var s in slots) if (s > max) max = s;
        return (byte)(max + 1);
    }
}
