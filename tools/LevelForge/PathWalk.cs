namespace LevelForge;

/// <summary>
/// A path being drawn over a <see cref="TileGraph"/>, with the quick look a player gives the
/// board after each step: no tile cut off, at most one tile left that can only be a last tile,
/// and the tiles not yet on the path still in one piece. A step that fails it is obviously wrong.
/// </summary>
public sealed class PathWalk
{
    private readonly TileGraph _g;
    private readonly bool[] _onPath;
    private readonly int[] _free;
    private readonly int[] _path;
    private readonly int[] _mark;
    private readonly int[] _queue;

    // Unvisited tiles with at most one unvisited neighbour: the only ones the quick look must inspect.
    private readonly int[] _low;
    private readonly int[] _lowAt;
    private int _lowCount;

    // Whether the unvisited tiles were known to be in one piece at each path length.
    private readonly bool[] _whole;
    private int _stamp;

    private readonly bool _strict;

    /// <param name="graph">The level.</param>
    /// <param name="strict">Also prune by checkerboard colour: right for a solver, more than a player sees at a glance.</param>
    public PathWalk(TileGraph graph, bool strict = false)
    {
        _g = graph;
        _strict = strict;
        var n = graph.Count;
        _onPath = new bool[n];
        _free = (int[])graph.Degree.Clone();
        _path = new int[n];
        _mark = new int[n];
        _queue = new int[n];
        _low = new int[n];
        _lowAt = new int[n];
        _whole = new bool[n + 1];
        Array.Fill(_lowAt, -1);
        for (var k = 0; k < n; k++) if (_free[k] <= 1) AddLow(k);
    }

    public int Length { get; private set; }

    /// <summary>Checkerboard colour of the last tile of any complete path from the current start.</summary>
    private int EndParity => _g.Parity(_path[0]) ^ ((_g.Count - 1) & 1);

    public int Remaining => _g.Count - Length;

    public int Head => _path[Length - 1];

    public bool IsComplete => Length == _g.Count;

    public bool OnPath(int k) => _onPath[k];

    public ReadOnlySpan<int> Path => _path.AsSpan(0, Length);

    /// <summary>Unvisited neighbours of a tile.</summary>
    public int Free(int k) => _free[k];

    public void Reset()
    {
        while (Length > 0) Pop();
    }

    public void Push(int k)
    {
        _onPath[k] = true;
        _path[Length++] = k;
        _whole[Length] = false;
        RemoveLow(k);
        foreach (var n in _g.Neighbours(k))
        {
            if (--_free[n] <= 1 && !_onPath[n]) AddLow(n);
        }
    }

    public void Pop()
    {
        var k = _path[--Length];
        _onPath[k] = false;
        foreach (var n in _g.Neighbours(k))
        {
            if (++_free[n] > 1) RemoveLow(n);
        }
        if (_free[k] <= 1) AddLow(k);
    }

    /// <summary>Legal next tiles: unvisited neighbours of the head, written into <paramref name="into"/>.</summary>
    public int LegalMoves(Span<int> into)
    {
        var count = 0;
        foreach (var n in _g.Neighbours(Head)) if (!_onPath[n]) into[count++] = n;
        return count;
    }

    /// <summary>Whether stepping onto <paramref name="k"/> passes the quick look.</summary>
    public bool IsSensibleMove(int k)
    {
        Push(k);
        var ok = LooksSolvable();
        Pop();
        return ok;
    }

    public int SensibleMoves(Span<int> into)
    {
        Span<int> legal = stackalloc int[4];
        var n = LegalMoves(legal);
        var count = 0;
        for (var i = 0; i < n; i++) if (IsSensibleMove(legal[i])) into[count++] = legal[i];
        return count;
    }

    /// <summary>The quick look at the board as it stands: necessary for a completion, not sufficient.</summary>
    public bool LooksSolvable()
    {
        var remaining = Remaining;
        if (remaining == 0) return true;
        var head = Head;
        if (_free[head] == 0) return false;
        var stamp = ++_stamp;
        foreach (var n in _g.Neighbours(head)) _mark[n] = stamp;

        var pockets = 0;
        for (var i = 0; i < _lowCount; i++)
        {
            var u = _low[i];
            var byHead = _mark[u] == stamp;
            if (_free[u] == 0)
            {
                // Reachable from the head only: it must be the very last tile, next.
                if (!byHead || remaining != 1) return false;
            }
            else if (!byHead && (++pockets > 1 || (_strict && _g.Parity(u) != EndParity)))
            {
                // A tile with one way in is where the path must end; the solver also knows the end's colour.
                return false;
            }
        }

        if (!(_whole[Length - 1] && !MaySplit(head)) && !StillWhole(head, remaining)) return false;
        _whole[Length] = true;
        return true;
    }

    /// <summary>
    /// Taking a tile can split the tiles around it only if its unvisited neighbours fall into two or
    /// more separate runs around its eight-tile ring.
    /// </summary>
    private bool MaySplit(int k)
    {
        var ring = _g.Ring.AsSpan(k * 8, 8);
        var start = -1;
        for (var e = 0; e < 8; e++)
        {
            if (!IsFree(ring[e])) { start = e; break; }
        }
        if (start < 0) return false;
        var runs = 0;
        var inRun = false;
        var runTouches = false;
        for (var step = 1; step <= 8; step++)
        {
            var e = (start + step) & 7;
            if (IsFree(ring[e]))
            {
                if (!inRun) { inRun = true; runTouches = false; }
                if ((e & 1) == 0) runTouches = true;
            }
            else if (inRun)
            {
                inRun = false;
                if (runTouches && ++runs > 1) return true;
            }
        }
        return false;
    }

    private bool IsFree(int k) => k != TileGraph.NoTile && !_onPath[k];

    private bool StillWhole(int head, int remaining)
    {
        var start = -1;
        foreach (var n in _g.Neighbours(head))
        {
            if (!_onPath[n]) { start = n; break; }
        }
        var seen = ++_stamp;
        int qh = 0, qt = 0;
        _queue[qt++] = start;
        _mark[start] = seen;
        while (qh < qt)
        {
            foreach (var n in _g.Neighbours(_queue[qh++]))
            {
                if (_onPath[n] || _mark[n] == seen) continue;
                _mark[n] = seen;
                _queue[qt++] = n;
            }
        }
        return qt == remaining;
    }

    private void AddLow(int k)
    {
        if (_lowAt[k] >= 0) return;
        _lowAt[k] = _lowCount;
        _low[_lowCount++] = k;
    }

    private void RemoveLow(int k)
    {
        var at = _lowAt[k];
        if (at < 0) return;
        var last = _low[--_lowCount];
        _low[at] = last;
        _lowAt[last] = at;
        _lowAt[k] = -1;
    }
}
