/*
 * Tests the parts that levels are built from: path search and reshaping, the move check, the
 * interest measure, shape comparison, carving and the plan of sizes. Most boards are drawn as
 * text; Picture turns them into tiles, and TileGraph numbers those in the same order, so a path is
 * a list of indexes into the array. Random steps take fixed seeds, so each run repeats the same
 * boards and paths. AssertVisitsEveryTileOnce holds the rule that search and Backbite share.
 */
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public class SolverTests
{
    /// <summary>Tiles from a picture: '#' a tile, anything else a gap; rows and columns from 1.</summary>
    private static TileName[] Picture(params string[] rows)
    {
        // Tiles are collected row by row from the left, so index 0 is the leftmost tile of the
        // topmost row that has one.
        var tiles = new List<TileName>();
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#') tiles.Add(new TileName(r + 1, c + 1));
        return [.. tiles];
    }

    private static void AssertVisitsEveryTileOnce(TileGraph g, IReadOnlyList<int> path)
    {
        Assert.Equal(g.Count, path.Count);
        // With as many entries as tiles and no repeats, no tile can be missing. The loop below
        // then checks that each step goes to a neighbour.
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

        // Neighbours alternate in chessboard colour, so a path over nine tiles needs five of the
        // colour it starts on. The middle of an edge has the colour with only four.
        Assert.Null(PathSearch.FindPath(g, g.IndexOf(1, 2), new Rng(1), 100_000));
    }

    [Fact]
    public void Backbite_keeps_a_path_through_every_tile_while_moving_its_ends()
    {
        var g = new TileGraph(Picture("######", "#.####", "######", "####.#", "######"));
        var path = PathSearch.FindPath(g, 0, new Rng(3), 10_000)!;
        // Gathers the different tiles the path has started from; without it, a Backbite that
        // changed nothing would pass.
        var ends = new HashSet<int>();

        for (var round = 0; round < 20; round++)
        {
            // Backbite changes the list in place, and each round goes on from the last one's
            // result, so one broken path would spoil the rounds after it. The round number is the
            // seed.
            PathSearch.Backbite(g, path, 7, new Rng((ulong)round));
            AssertVisitsEveryTileOnce(g, path);
            ends.Add(path[0]);
        }
        Assert.True(ends.Count > 3);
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
        // The walk now comes from the left edge and stands on the centre tile; the moves below are
        // judged from there.
        walk.Push(g.IndexOf(2, 1));
        walk.Push(g.IndexOf(2, 2));

        // Across the middle: top and bottom rows fall apart.
        Assert.False(walk.IsSensibleMove(g.IndexOf(2, 3)));
        // Up: the two bottom corners are left with one way in each.
        Assert.False(walk.IsSensibleMove(g.IndexOf(1, 2)));
        Assert.False(walk.IsSensibleMove(g.IndexOf(3, 2)));
        // Four slots are enough, since a tile has at most four neighbours.
        Assert.Equal(0, walk.SensibleMoves(stackalloc int[4]));
        // All the neighbours but 2x1, already walked, are legal. The sensible count is 0 on the
        // same position, which shows that the two methods ask different questions.
        Assert.Equal(3, walk.LegalMoves(stackalloc int[4]));
    }

    [Fact]
    public void A_corridor_is_forced_and_never_traps_a_greedy_player()
    {
        // Seven tiles bent round a gap, walked end to end: six steps, each with a single unvisited
        // neighbour ahead.
        var m = InterestMeter.Measure(new LevelTemplateData("8x6", 1, ["1x1", "1x2", "1x3", "2x3", "3x3", "3x2", "3x1"]));

        Assert.Equal(6, m.Steps);
        Assert.Equal(0, m.OpenSteps);
        Assert.Equal(0, m.ChoiceSteps);
        Assert.Equal(0, m.DeadEnds);
    }

    [Fact]
    public void An_open_field_offers_choices_that_greedy_players_get_wrong()
    {
        var tiles = Picture("######", "######", "######", "######", "######", "######");
        var g = new TileGraph(tiles);
        var path = PathSearch.FindPath(g, 0, new Rng(5), 10_000)!;
        // The order of a template's tiles is its solution path, so the indexes found by the search
        // are turned back into names in that order.
        var data = new LevelTemplateData("8x6", 1, path.Select(k => tiles[k].ToString()).ToArray());

        var m = InterestMeter.Measure(data);

        // A choice step is also an open step, and an open step is one of the steps, so the counts
        // can only shrink in this order.
        Assert.True(m.ChoiceSteps > 0 && m.ChoiceSteps <= m.OpenSteps && m.OpenSteps <= m.Steps);
        Assert.True(m.DeadEnds > 0);
        // Measuring again must give the same dead ends, so whatever the greedy players do has to
        // be repeatable.
        Assert.Equal(m, InterestMeter.Measure(data));
    }

    [Fact]
    public void Open_choice_that_is_an_obvious_blunder_does_not_count_as_a_choice()
    {
        // From 1x1 along the top: at 1x2 stepping down to 2x2 would strand 2x1, so only one real choice is left.
        var m = InterestMeter.Measure(new LevelTemplateData("8x6", 1, ["1x1", "1x2", "1x3", "2x3", "2x2", "2x1"]));

        Assert.Equal(5, m.Steps);
        Assert.True(m.OpenSteps > m.ChoiceSteps);
    }

    [Theory]
    [InlineData("##/#.", ".#/##", true)]
    [InlineData("###/#..", "###/..#", true)]
    [InlineData("###/#..", "#./#./##", true)]
    [InlineData("###/#..", "###/.#.", false)]
    [InlineData("####", "###", false)]
    public void Congruent_shapes_share_a_key_wherever_they_sit(string a, string b, bool same)
    {
        // Moving the second shape 4 rows down and 7 columns right shows that the key ignores
        // position as well as turns and mirrors.
        var moved = Picture(b.Split('/')).Select(t => new TileName(t.Row + 4, t.Column + 7));

        Assert.Equal(same, Congruence.CanonicalKey(Picture(a.Split('/'))) == Congruence.CanonicalKey(moved));
    }

    [Fact]
    public void The_carver_cuts_holes_and_notches_into_shapes_that_can_hold_a_path()
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var shape = ShapeCarver.Carve(60, 12, 8, Rng.For(99, seed));
            // Carve may return null when it gets no shape for a seed; the rules below apply to the
            // shapes it does return.
            if (shape is null) continue;
            Assert.Equal(60, shape.Length);
            Assert.True(ShapeCarver.CanHoldPath(shape));
            Assert.True(ShapeCarver.HasHoleAndNotch(shape));
            Assert.False(Congruence.IsPlainRectangle(shape));
            // The grid repeats the 12 and 8 passed to Carve; the two have to change together.
            Assert.All(shape, t => Assert.True(new GridSize(12, 8).Contains(t)));
        }
    }

    [Fact]
    public void Planned_sizes_climb_then_every_ten_takes_each_tuned_grid_in_turn()
    {
        var count = LevelGenerator.DefaultCount;
        var climb = DifficultyCurve.ClimbLength;
        var tiles = Enumerable.Range(0, count).Select(i => LevelGenerator.PlannedTiles(i, count)).ToArray();
        // The grid follows from the tile count alone, so the order of the sizes is set by
        // PlannedTiles.
        var grids = tiles.Select(t => LevelGenerator.GridFor(t).ToString()).ToArray();

        // The introduction adds one tile per level; the climb never gives a tile back.
        Assert.All(Enumerable.Range(4, LevelGenerator.IntroLength - 4), i => Assert.Equal(tiles[i - 1] + 1, tiles[i]));
        Assert.All(Enumerable.Range(1, climb - 1), i => Assert.True(tiles[i] >= tiles[i - 1], $"slot {i}"));
        Assert.Equal(LevelGenerator.ClimbTopTiles, tiles[climb - 1]);
        // Only full tens are checked; a shorter remainder at the end could not hold each size.
        for (var ten = climb; ten + 10 <= count; ten += 10)
        {
            // Ten slots share nine tuned sizes, so one size comes twice; Distinct removes the
            // repeat before the sets are compared.
            Assert.Equal(LevelParametersData.TunedSizeTags.Order(), grids[ten..(ten + 10)].Distinct().Order());
            // A slot is never smaller than the same slot a ten before.
            if (ten > climb) Assert.All(Enumerable.Range(ten, 10), i => Assert.True(tiles[i] >= tiles[i - 10], $"slot {i}"));
        }
        // Slot climb + 9 ends the first ten after the climb. Slots that merely stayed equal would
        // pass the check in the loop, so this one asks for real growth.
        Assert.True(tiles[^1] > tiles[climb + 9], "the tens creep up");
    }
}
