using Tilewalk.Content;

namespace Tilewalk.Game;

/// <summary>
/// The puzzle's path rule on its own, with no scene: which tile may join the path, which tiles a move
/// back onto the path cuts off, and when the level is complete. Tiles are anything with a name; the
/// path is the player's ordered list, first tile first. Adjacency comes from the names alone
/// (<see cref="TileName.IsNeighbourOf"/>), so the level's turn and missing cells do not change it.
/// The game plays the effects (sounds, pulses, lines, events) around these answers.
/// </summary>
public static class PathRule
{
    /// <summary>
    /// What an accepted tile does to the path: the tiles it cuts off (last first), then whether it joins
    /// at the end. A tile that is already the end does neither.
    /// </summary>
    public static PathStep<T> Include<T>(IReadOnlyList<T> path, T tile) where T : class =>
        new(CutBackTo(path, tile), Joins(path, tile));

    /// <summary>
    /// A tile already on the path is always passed on (the path is cut back to it); a tile off it only
    /// when <paramref name="reference"/>, the path's end as last refreshed, is on the path and is its
    /// left, right, upper or lower neighbour.
    /// </summary>
    public static bool Accepts<T>(IReadOnlyList<T> path, T? reference, T tile, Func<T, TileName> nameOf) where T : class
    {
        if (Contains(path, tile)) return true;
        return reference != null && Contains(path, reference) && nameOf(reference).IsNeighbourOf(nameOf(tile));
    }

    /// <summary>The tile is off the path and next to its end as it stands: one more step of the path.</summary>
    public static bool Extends<T>(IReadOnlyList<T> path, T tile, Func<T, TileName> nameOf) where T : class =>
        path.Count > 0 && !Contains(path, tile) && nameOf(path[^1]).IsNeighbourOf(nameOf(tile));

    /// <summary>
    /// The tiles a move onto <paramref name="tile"/> takes off the path, last tile first: those after it,
    /// when it is on a path of more than one tile; none otherwise. It stays on as the path's end.
    /// </summary>
    public static IReadOnlyList<T> CutBackTo<T>(IReadOnlyList<T> path, T tile) where T : class
    {
        if (path.Count <= 1) return [];
        int i = IndexOf(path, tile);
        if (i < 0) return [];
        var leaving = new T[path.Count - 1 - i];
        for (int j = path.Count - 1, k = 0; j >= i + 1; j--, k++) leaving[k] = path[j];
        return leaving;
    }

    /// <summary>A tile off the path joins it at its end.</summary>
    public static bool Joins<T>(IReadOnlyList<T> path, T tile) where T : class => !Contains(path, tile);

    /// <summary>The first tile never leaves: a path of one tile refuses to shrink.</summary>
    public static bool CanLeave<T>(IReadOnlyList<T> path) where T : class => path.Count >= 2;

    /// <summary>Every tile of the level is on the path.</summary>
    public static bool IsComplete<T>(IReadOnlyList<T> path, int levelTiles) where T : class => path.Count == levelTiles;

    /// <summary>
    /// Of the two cells beside a corner the pointer went exactly through: one that carries the path on,
    /// else one off the path, else one that exists (the first).
    /// </summary>
    public static T? BetterSide<T>(IReadOnlyList<T> path, T? first, T? second, Func<T, TileName> nameOf) where T : class
    {
        if (first != null && Extends(path, first, nameOf)) return first;
        if (second != null && Extends(path, second, nameOf)) return second;
        if (first != null && !Contains(path, first)) return first;
        if (second != null && !Contains(path, second)) return second;
        return first ?? second;
    }

    private static bool Contains<T>(IReadOnlyList<T> path, T tile) where T : class => IndexOf(path, tile) >= 0;

    private static int IndexOf<T>(IReadOnlyList<T> path, T tile) where T : class
    {
        for (int i = 0; i < path.Count; i++)
            if (ReferenceEquals(path[i], tile)) return i;
        return -1;
    }
}

/// <summary>The answer of <see cref="PathRule.Include"/>: the tiles cut off, last first, and whether the tile joins.</summary>
public readonly record struct PathStep<T>(IReadOnlyList<T> CutBack, bool Extends) where T : class;
