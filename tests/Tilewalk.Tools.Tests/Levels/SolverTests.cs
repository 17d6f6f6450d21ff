using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tools.Tests.Levels;

public class SolverTests
{
    /// <summary>Tiles from a picture: '#' a tile, anything else a gap; rows and columns from 1.</summary>
    private static TileName[] Picture(params string[] rows)
    {
        var tiles = new List<TileName>();
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#') tiles.Add(new TileName(r + 1, c + 1));
        return [.. tiles];
    }

    private static void AssertVisitsEveryTileOnce(TileGraph g, IReadOnlyList<int> path)
    {
        Assert.Equal(g.Count, path.Count);
        Assert.Equal(g.Count, path.Distinct().Count());
        for (var i = 1; i < path.Count; i++) Assert.True(g.AreNeighbours(path[i - 1], path[i]), $"step {i}");
    }

    [Theory]
    [InlineData("#####/#####/#####/#####/#####")]
    [InlineData("######/#..###/#..###/######")]
    [InlineData("##.###/######/###.##/######")]
    public void Search_finds_a_path_through_every_tile(string picture)
    {
        var g = new TileGraph(Picture(picture.Split('/')));

        var path = PathSearch.FindPath(g, 0, new Rng(1), 10_000);

        Assert.NotNull(path);
        Assert.Equal(0, path[0]);
        AssertVisitsEveryTileOnce(g, path);
    }

    [Fact]
    public void Search_gives_up_where_no_path_exists()
    {
        // 3 × 3 from the middle of an edge: that colour is the minority, so no path fits.
        var g = new TileGraph(Picture("###", "###", "###"));

        Assert.Null(PathSearch.FindPath(g, g.IndexOf(1, 2), new Rng(1), 100_000));
    }

    [Fact]
    public void The_quick_look_refuses_moves_that_cut_the_board_or_strand_a_tile()
    {
        //   1 2 3
        // 1 # # #
        // 2 # # #
        // 3 # # #
        var g = new TileGraph(Picture("###", "###", "###"));
        var walk = new PathWalk(g);
        walk.Push(g.IndexOf(2, 1));
        walk.Push(g.IndexOf(2, 2));

        // Across the middle: top and bottom rows fall apart.
        Assert.False(walk.IsSensibleMove(g.IndexOf(2, 3)));
        // Up: the two bottom corners are left with one way in each.
        Assert.False(walk.IsSensibleMove(g.IndexOf(1, 2)));
        Assert.False(walk.IsSensibleMove(g.IndexOf(3, 2)));
        Assert.Equal(0, walk.SensibleMoves(stackalloc int[4]));
        Assert.Equal(3, walk.LegalMoves(stackalloc int[4]));
    }

    [Theory]
    [InlineData("##/#.", ".#/##", true)]
    [InlineData("###/#..", "###/..#", true)]
    [InlineData("###/#..", "#./#./##", true)]
    [InlineData("###/#..", "###/.#.", false)]
    [InlineData("####", "###", false)]
    public void Congruent_shapes_share_a_key_wherever_they_sit(string a, string b, bool same)
    {
        var moved = Picture(b.Split('/')).Select(t => new TileName(t.Row + 4, t.Column + 7));

        Assert.Equal(same, Congruence.CanonicalKey(Picture(a.Split('/'))) == Congruence.CanonicalKey(moved));
    }

    [Theory]
    [InlineData("###/#..", "###/..#", 0)]         // mirrored
    [InlineData("###/#..", "#./#./##", 0)]        // turned
    [InlineData("####/#...", "###/#..", 1)]       // one tile fewer at an arm's end
    [InlineData("####/#...", ".#/##", 2)]          // turned, and two fewer
    [InlineData("####/#...", "###/.#.", null)]    // one off, one on elsewhere, and shorter: three apart
    [InlineData("#####/#....", "##/#.", null)]    // three tiles fewer
    public void Shapes_a_tile_or_two_apart_are_told_at_their_best_match(string a, string b, int? difference)
    {
        var moved = Picture(b.Split('/')).Select(t => new TileName(t.Row + 4, t.Column + 7)).ToArray();

        Assert.Equal(difference, new ShapePrint(Picture(a.Split('/'))).Difference(new ShapePrint(moved), 2));
        Assert.Equal(difference, new ShapePrint(moved).Difference(new ShapePrint(Picture(a.Split('/'))), 2));
    }

    /// <summary>A picture's tiles in the order of a path through all of them from the tile marked 'S'.</summary>
    private static TileGraph Solved(string picture)
    {
        var rows = picture.Split('/');
        var tiles = Picture(rows.Select(r => r.Replace('S', '#')).ToArray());
        var start = tiles.Select((t, k) => (t, k)).Single(p => rows[p.t.Row - 1][p.t.Column - 1] == 'S').k;
        var path = PathSearch.FindPath(new TileGraph(tiles), start, new Rng(1), 1_000_000)!;
        return new TileGraph(path.Select(k => tiles[k]).ToArray());
    }

    [Fact]
    public void A_corridor_is_all_forced_steps_and_costs_the_search_nothing()
    {
        var m = SearchMeter.Measure(Solved("S###/...#/.###/.#../.###"));

        Assert.Equal(1.0, m.Forced);
        Assert.Equal(0, m.ChoiceNodes);
        Assert.Equal(0, m.Thinking);
        Assert.Equal(0, m.Difficulty);
    }

    [Fact]
    public void A_longer_corridor_does_not_make_a_level_harder()
    {
        // The same room, left by a corridor of three tiles and of nine.
        var shortTail = SearchMeter.Measure(Solved("S##../###../###../..#../..#.."));
        var longTail = SearchMeter.Measure(Solved("S##..../###..../###..../..#..../..#####/......#/......#"));

        Assert.True(longTail.Forced > shortTail.Forced);
        Assert.Equal(shortTail.ChoiceNodes, longTail.ChoiceNodes);
        Assert.Equal(shortTail.Thinking, longTail.Thinking);
        Assert.True(longTail.Difficulty <= shortTail.Difficulty, $"{longTail.Difficulty} > {shortTail.Difficulty}");
        Assert.True(shortTail.Difficulty > 0);
    }

    [Fact]
    public void On_one_grid_and_with_as_many_tiles_the_shape_sets_the_difficulty()
    {
        // Sixteen tiles each: a snake, and an open 4 x 4 room.
        var snake = SearchMeter.Measure(Solved("S###/...#/####/#.../####/...#/...#"));
        var room = SearchMeter.Measure(Solved("S###/####/####/####"));

        Assert.True(room.Difficulty > snake.Difficulty + 1, $"{room.Difficulty} vs {snake.Difficulty}");
        Assert.True(room.Thinking > snake.Thinking, $"{room.Thinking} vs {snake.Thinking}");
        Assert.True(room.ChoiceNodes > 0);
        Assert.True(room.Forced < snake.Forced);
        // The same level measures the same every time.
        Assert.Equal(room, SearchMeter.Measure(Solved("S###/####/####/####")));
    }

    [Fact]
    public void Thinking_counts_the_steps_of_the_solution_where_two_moves_survive_the_quick_look()
    {
        // A 3 x 3 square swept row by row from a corner. Counted by hand: from 1x1 right or down; from
        // 1x2 on, or down with 1x3 left as the end; from 2x3 back along the row or down to the corner.
        // The other five steps are forced (from 2x2, going down leaves 3x3 cut off).
        var g = new TileGraph(new[] { "1x1", "1x2", "1x3", "2x3", "2x2", "2x1", "3x1", "3x2", "3x3" }.Select(n => TileName.TryParse(n, out var t) ? t : default).ToArray());

        var m = SearchMeter.Measure(g);

        Assert.Equal(3, m.Thinking);
        Assert.Equal(1 - 3 / 8.0, m.Forced, 12);
        // Every decision counts one; the search's trial and error adds its log on top.
        Assert.Equal(3 + m.LogChoiceNodes, m.Difficulty, 12);
    }

    [Fact]
    public void A_search_that_runs_out_of_budget_says_so()
    {
        var wide = SearchMeter.Measure(Solved("S#######/########/########/########/########/########"), budget: 5);

        Assert.True(wide.Capped);
        Assert.False(SearchMeter.Measure(Solved("S###/####/####/####")).Capped);
    }
}
