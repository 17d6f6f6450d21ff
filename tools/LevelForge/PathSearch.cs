namespace LevelForge;

/// <summary>Finds solutions: paths through every tile, one step at a time.</summary>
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
}
