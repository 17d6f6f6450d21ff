using System.Globalization;
using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Soak;

/// <summary>
/// What must hold after every frame, read from the live scene: the path starts on the first tile, holds
/// no tile twice, steps only to a left, right, upper or lower neighbour (judged by the tiles' names),
/// its line runs through the path's tiles in order, and exactly the path's tiles show their inner sprite.
/// </summary>
public static class FrameChecks
{
    private const float PointTolerance = 1e-3f;

    /// <summary>The first broken rule, or null when the frame is sound.</summary>
    public static string? Check(GameManager game)
    {
        var grid = game.CurrLevGrid;
        if (grid == null || grid.IsDestroyed) return null;
        var path = game.UserIncludedTiles;
        if (path.Count == 0) return "the level is on screen with an empty path";
        if (grid.ChildCount == 0) return "the level has no tiles";
        if (path[0] != grid.GetChild(0)) return $"the path starts on {path[0].Name}, not on the first tile {grid.GetChild(0).Name}";

        var seen = new HashSet<SceneObject>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            var tile = path[i];
            if (tile.IsDestroyed || tile.Parent != grid) return $"path tile {i} ({tile.Name}) is not a tile of the level on screen";
            if (!seen.Add(tile)) return $"tile {tile.Name} is on the path twice";
            if (i > 0 && !Neighbours(path[i - 1].Name, tile.Name))
                return $"path tile {i} ({tile.Name}) is no left, right, upper or lower neighbour of {path[i - 1].Name}";
        }

        if (LineProblem(game, path) is { } line) return line;

        for (int i = 0; i < grid.ChildCount; i++)
        {
            var tile = grid.GetChild(i);
            bool shown = tile.ChildCount > 0 && tile.GetChild(0).IsShown;
            bool onPath = seen.Contains(tile);
            if (shown != onPath)
                return onPath ? $"tile {tile.Name} is on the path but its inner sprite is hidden" : $"tile {tile.Name} shows its inner sprite but is not on the path";
        }
        return null;
    }

    private static string? LineProblem(GameManager game, List<SceneObject> path)
    {
        var line = game.CurrPlayingLineRend;
        if (line == null) return "the path has no line";
        int n = line.PositionCount;
        // A lone first tile draws no line, or keeps the one point left by cutting back to it; moving on
        // from a won level clears the line while the fade still shows the full path.
        if (n == 0 && (path.Count == 1 || path.Count == game.CurrLevTotTiles)) return null;
        if (n != path.Count) return $"the line has {n} points for a path of {path.Count} tiles";
        for (int i = 0; i < n; i++)
        {
            var p = line.GetPosition(i);
            var t = path[i].WorldPosition;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(t.X, t.Y)) > PointTolerance)
                return $"line point {i} is at ({p.X:0.###}, {p.Y:0.###}), not on path tile {path[i].Name} at ({t.X:0.###}, {t.Y:0.###})";
        }
        return null;
    }

    /// <summary>Whether two tile names "RxC" differ by one in exactly one of row and column.</summary>
    public static bool Neighbours(string a, string b)
    {
        if (!TryRowColumn(a, out int ra, out int ca) || !TryRowColumn(b, out int rb, out int cb)) return false;
        return Math.Abs(ra - rb) + Math.Abs(ca - cb) == 1;
    }

    private static bool TryRowColumn(string name, out int row, out int column)
    {
        row = column = 0;
        int x = name.IndexOf('x');
        return x > 0
            && int.TryParse(name.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out row)
            && int.TryParse(name.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out column);
    }
}
