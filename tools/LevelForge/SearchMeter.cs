namespace LevelForge;

/// <summary>
/// How much reasoning a level asks for, measured as the work of a plain search that knows the
/// board's obvious rules and nothing else.
/// <list type="bullet">
/// <item><see cref="ChoiceNodes"/>: over the four neighbour orders, the mean number of tiles the
/// search stepped onto by picking one of two or more moves that survive the quick look (dead ends
/// and splits pruned), before it first covered every tile. A step with one surviving move is forced
/// and costs nothing, so a longer corridor does not make a level harder.</item>
/// <item><see cref="LogChoiceNodes"/>: the mean over the four orders of log2(1 + choice nodes): one
/// order that guesses wrong early and searches for long does not rule the level.</item>
/// <item><see cref="Forced"/>: share of the stored solution's steps with exactly one surviving move.</item>
/// <item><see cref="Thinking"/>: the stored solution's steps with two or more surviving moves, the
/// decisions a player weighs: a corridor asks none, however long.</item>
/// <item><see cref="Capped"/>: some order ran out of <see cref="NodeBudget"/> before a solution.</item>
/// </list>
/// </summary>
public readonly record struct Reasoning(double ChoiceNodes, double LogChoiceNodes, double Forced, int Thinking, bool Capped)
{
    /// <summary>
    /// The decisions along the solution, one each, plus log2 of one plus the choice nodes (averaged over
    /// the orders), so doubling the trial and error adds one: how many times a player must choose, and
    /// how often a plain guess goes wrong on the way.
    /// </summary>
    public double Difficulty => Thinking + LogChoiceNodes;
}

public static class SearchMeter
{
    /// <summary>Steps a search may take in one neighbour order; past that the level counts as that hard.</summary>
    public const int NodeBudget = 5_000;

    /// <summary>Left, up, right, down, and its three turns.</summary>
    private static readonly (int Dr, int Dc)[] Directions = [(0, -1), (-1, 0), (0, 1), (1, 0)];

    /// <summary>Measures a level whose tiles are given in solution order from the first tile.</summary>
    public static Reasoning Measure(TileGraph g, int budget = NodeBudget)
    {
        var (total, logs) = (0.0, 0.0);
        var capped = false;
        for (var order = 0; order < Directions.Length; order++)
        {
            var (nodes, hitCap) = Search(g, order, budget);
            total += nodes;
            logs += Math.Log2(1 + nodes);
            capped |= hitCap;
        }
        var open = OpenSteps(g);
        var forced = g.Count < 2 ? 1 : 1 - (double)open / (g.Count - 1);
        return new Reasoning(total / Directions.Length, logs / Directions.Length, forced, open, capped);
    }

    /// <summary>Steps along the stored solution (tile order 0, 1, 2, ...) with two or more surviving moves.</summary>
    public static int OpenSteps(TileGraph g)
    {
        if (g.Count < 2) return 0;
        var walk = new PathWalk(g);
        Span<int> moves = stackalloc int[4];
        walk.Push(0);
        var open = 0;
        for (var k = 1; k < g.Count; k++)
        {
            if (walk.SensibleMoves(moves) > 1) open++;
            walk.Push(k);
        }
        return open;
    }

    private static (int Nodes, bool Capped) Search(TileGraph g, int order, int budget)
    {
        var n = g.Count;
        if (n < 2) return (0, false);
        var walk = new PathWalk(g);
        walk.Push(0);
        var options = new int[n * 4];
        var optionCount = new int[n];
        var nextOption = new int[n];
        var depth = 0;
        optionCount[0] = Moves(g, walk, order, options.AsSpan(0, 4));
        var choiceNodes = 0;
        var steps = 0;
        while (!walk.IsComplete)
        {
            if (nextOption[depth] < optionCount[depth])
            {
                if (optionCount[depth] > 1) choiceNodes++;
                if (++steps > budget) return (choiceNodes, true);
                walk.Push(options[depth * 4 + nextOption[depth]++]);
                depth++;
                nextOption[depth] = 0;
                optionCount[depth] = walk.IsComplete ? 0 : Moves(g, walk, order, options.AsSpan(depth * 4, 4));
            }
            else
            {
                if (depth == 0) break;
                walk.Pop();
                depth--;
            }
        }
        return (choiceNodes, false);
    }

    /// <summary>Moves that survive the quick look, in this search's neighbour order.</summary>
    private static int Moves(TileGraph g, PathWalk walk, int order, Span<int> into)
    {
        var head = g.Tiles[walk.Head];
        var count = 0;
        for (var d = 0; d < Directions.Length; d++)
        {
            var (dr, dc) = Directions[(order + d) % Directions.Length];
            var k = g.IndexOf(head.Row + dr, head.Column + dc);
            if (k == TileGraph.NoTile || walk.OnPath(k)) continue;
            if (walk.IsSensibleMove(k)) into[count++] = k;
        }
        return count;
    }
}
