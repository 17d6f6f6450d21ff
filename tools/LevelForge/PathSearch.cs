namespace LevelForge;

/// <summary>Finds and reshapes solutions: paths through every tile, one step at a time.</summary>
public static class PathSearch
{
    /// <summary>
    /// Depth-first search from <paramref name="start"/> that tries the tile with the fewest
    /// onward moves first (Warnsdorff's rule, ties broken at random) and drops every step that
    /// fails the quick look. Gives up after <paramref name="stepBudget"/> steps.
    /// </summary>
    public static int[]? FindPath(TileGraph g, int start, Rng rng, int stepBudget)
    {
        var walk = new PathWalk(g, strict: true);
        walk.Push(start);
        if (!walk.LooksSolvable()) return null;
        var n = g.Count;
        var options = new int[n * 4];
        var optionCount = new int[n];
        var next = new int[n];
        var depth = 0;
        Order(walk, g, rng, options, optionCount, depth);
        var steps = 0;
        while (true)
        {
            if (walk.IsComplete) return walk.Path.ToArray();
            if (next[depth] < optionCount[depth])
            {
                var k = options[depth * 4 + next[depth]++];
                if (++steps > stepBudget) return null;
                walk.Push(k);
                if (!walk.LooksSolvable())
                {
                    walk.Pop();
                    continue;
                }
                depth++;
                next[depth] = 0;
                Order(walk, g, rng, options, optionCount, depth);
            }
            else
            {
                if (depth == 0) return null;
                walk.Pop();
                depth--;
            }
        }
    }

    private static void Order(PathWalk walk, TileGraph g, Rng rng, int[] options, int[] optionCount, int depth)
    {
        if (walk.IsComplete)
        {
            optionCount[depth] = 0;
            return;
        }
        var span = options.AsSpan(depth * 4, 4);
        var count = walk.LegalMoves(span);
        var moves = span[..count];
        rng.Shuffle(moves);
        // Insertion sort by onward moves; the shuffle above breaks ties.
        for (var i = 1; i < count; i++)
        {
            var v = moves[i];
            var j = i - 1;
            while (j >= 0 && walk.Free(moves[j]) > walk.Free(v)) { moves[j + 1] = moves[j]; j--; }
            moves[j + 1] = v;
        }
        optionCount[depth] = count;
    }

    /// <summary>
    /// Random "backbite" moves: join an end to one of its other neighbours on the path and
    /// reverse the loop that makes. Every move keeps a path through every tile while both ends
    /// wander, so a wall-hugging search result turns into a varied solution.
    /// </summary>
    public static void Backbite(TileGraph g, int[] path, int moves, Rng rng)
    {
        var n = path.Length;
        if (n < 3) return;
        var pos = new int[n];
        for (var i = 0; i < n; i++) pos[path[i]] = i;
        for (var m = 0; m < moves; m++)
        {
            var atHead = rng.Next(2) == 0;
            var end = atHead ? path[0] : path[n - 1];
            var nb = g.Neighbours(end);
            var q = nb[rng.Next(nb.Length)];
            var k = pos[q];
            if (atHead)
            {
                if (k == 1) continue;
                Reverse(path, pos, 0, k - 1);
            }
            else
            {
                if (k == n - 2) continue;
                Reverse(path, pos, k + 1, n - 1);
            }
        }
    }

    private static void Reverse(int[] path, int[] pos, int from, int to)
    {
        while (from < to)
        {
            (path[from], path[to]) = (path[to], path[from]);
            pos[path[from]] = from;
            pos[path[to]] = to;
            from++;
            to--;
        }
    }
}
