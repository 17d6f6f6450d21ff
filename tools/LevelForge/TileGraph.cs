using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// The tiles of one level as a graph: node k is the k-th tile given, joined to its
/// left/right/up/down neighbours by name.
/// </summary>
public sealed class TileGraph
{
    public const int NoTile = -1;

    private readonly Dictionary<(int, int), int> _index;

    public TileGraph(IReadOnlyList<TileName> tiles)
    {
        Count = tiles.Count;
        Tiles = [.. tiles];
        _index = new Dictionary<(int, int), int>(Count);
        for (var k = 0; k < Count; k++) _index[(tiles[k].Row, tiles[k].Column)] = k;
        Adjacent = new int[Count * 4];
        Degree = new int[Count];
        for (var k = 0; k < Count; k++)
        {
            var t = tiles[k];
            Span<(int, int)> around = [(t.Row, t.Column - 1), (t.Row, t.Column + 1), (t.Row - 1, t.Column), (t.Row + 1, t.Column)];
            var d = 0;
            foreach (var cell in around)
            {
                if (_index.TryGetValue(cell, out var n)) Adjacent[k * 4 + d++] = n;
            }
            Degree[k] = d;
            for (var e = d; e < 4; e++) Adjacent[k * 4 + e] = NoTile;
        }
        Ring = new int[Count * 8];
        for (var k = 0; k < Count; k++)
        {
            var t = tiles[k];
            for (var e = 0; e < 8; e++)
            {
                var (dr, dc) = RingSteps[e];
                Ring[k * 8 + e] = IndexOf(t.Row + dr, t.Column + dc);
            }
        }
    }

    /// <summary>Around a tile clockwise from above: even slots are its four neighbours, odd slots the corners.</summary>
    private static readonly (int, int)[] RingSteps = [(-1, 0), (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1)];

    /// <summary>Eight slots per tile, <see cref="NoTile"/> where the grid has no tile.</summary>
    public int[] Ring { get; }

    public int Count { get; }

    public TileName[] Tiles { get; }

    /// <summary>Four slots per tile; the first <see cref="Degree"/>[k] are its neighbours.</summary>
    public int[] Adjacent { get; }

    public int[] Degree { get; }

    public ReadOnlySpan<int> Neighbours(int k) => Adjacent.AsSpan(k * 4, Degree[k]);

    public bool AreNeighbours(int a, int b)
    {
        foreach (var n in Neighbours(a)) if (n == b) return true;
        return false;
    }

    public int IndexOf(int row, int column) => _index.TryGetValue((row, column), out var k) ? k : NoTile;

    /// <summary>Checkerboard colour: every step of a path changes it.</summary>
    public int Parity(int k) => (Tiles[k].Row + Tiles[k].Column) & 1;

    public bool IsConnected()
    {
        if (Count == 0) return true;
        var seen = new bool[Count];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        seen[0] = true;
        var reached = 1;
        while (queue.Count > 0)
        {
            foreach (var n in Neighbours(queue.Dequeue()))
            {
                if (seen[n]) continue;
                seen[n] = true;
                reached++;
                queue.Enqueue(n);
            }
        }
        return reached == Count;
    }
}
