using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

/// <summary>
/// The path rule and the pointer's walk on their own: names in, answers out, no scene. Tiles are told
/// apart by reference, as the scene's are, so every name here is the one interned string.
/// </summary>
public sealed class PathRuleTests
{
    private static TileName Name(string tile) => TileName.Parse(tile);

    private static string? I(string? tile) => tile == null ? null : string.Intern(tile);

    [Theory]
    // Off the path: only the four neighbours of the reference, when it is on the path.
    [InlineData("3x5", "3x4", true)]
    [InlineData("2x4", "3x4", true)]
    [InlineData("4x4", "3x4", true)]
    [InlineData("3x3", "3x4", true)]
    [InlineData("2x5", "3x4", false)] // diagonal
    [InlineData("3x6", "3x4", false)] // two columns away
    [InlineData("3x5", null, false)] // no reference yet
    [InlineData("3x5", "3x6", false)] // a reference off the path (the last level's end) accepts nothing
    // On the path: always passed on, wherever it lies.
    [InlineData("1x1", "3x4", true)]
    [InlineData("3x4", "3x4", true)]
    public void A_tile_is_accepted_when_on_the_path_or_next_to_the_reference(string tile, string? reference, bool accepted)
    {
        string[] path = ["1x1", "1x2", "2x2", "3x2", "3x3", "3x4"];
        Assert.Equal(accepted, PathRule.Accepts(path, I(reference), I(tile)!, Name));
    }

    [Theory]
    [InlineData("B", new[] { "E", "D", "C" })]
    [InlineData("A", new[] { "E", "D", "C", "B" })]
    [InlineData("D", new[] { "E" })]
    [InlineData("E", new string[0])] // the end itself: nothing leaves
    [InlineData("F", new string[0])] // off the path: nothing leaves
    public void Moving_back_onto_the_path_cuts_off_the_tiles_after_it_last_first(string tile, string[] leaving)
    {
        string[] path = ["A", "B", "C", "D", "E"];
        var step = PathRule.Include(path, I(tile)!);
        Assert.Equal(leaving, step.CutBack);
        Assert.Equal(tile == "F", step.Extends);
    }

    [Fact]
    public void A_path_of_one_tile_neither_shrinks_nor_is_cut()
    {
        string[] path = ["A"];
        Assert.False(PathRule.CanLeave(path));
        Assert.Empty(PathRule.Include(path, "A").CutBack);
        Assert.False(PathRule.Include(path, "A").Extends);
        Assert.True(PathRule.CanLeave(new[] { "A", "B" }));
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(1, 1, true)] // a level of one tile is complete as it loads
    public void The_level_is_complete_when_the_path_holds_every_tile(int onPath, int levelTiles, bool complete) =>
        Assert.Equal(complete, PathRule.IsComplete(Enumerable.Range(0, onPath).Select(i => "t" + i).ToArray(), levelTiles));

    [Theory]
    // The end is 2x2: a side cell next to it carries the path on, whichever is offered first.
    [InlineData("2x3", "3x2", "2x3")]
    [InlineData("1x1", "3x2", "3x2")]
    // Neither carries it on: the one off the path, else the first there is.
    [InlineData("1x1", "1x2", "1x1")]
    [InlineData("1x2", "1x1", "1x1")]
    [InlineData(null, "1x2", "1x2")]
    [InlineData(null, null, null)]
    public void At_an_exact_corner_the_side_that_carries_the_path_on_is_taken(string? first, string? second, string? expected)
    {
        string[] path = ["1x2", "2x2"];
        Assert.Equal(expected, PathRule.BetterSide(path, I(first), I(second), Name));
    }

    private static PointerWalk<string> Walk3x3() =>
        new(TestContent.FullGrid(3, 3).Select(string.Intern), Name, firstColumnX: -1f, firstRowY: 1f, spacing: Vector2.One);

    [Theory]
    // Along row 1 from column 1 to 3: every cell crossed, in order.
    [InlineData(-1f, 1f, 1f, 1f, new[] { "1x2", "1x3" })]
    // Down column 3.
    [InlineData(1f, 1f, 1f, -1f, new[] { "2x3", "3x3" })]
    // A shallow slant: the row changes once, between the columns.
    [InlineData(-1f, 1f, 1f, 0.2f, new[] { "1x2", "2x2", "2x3" })]
    // Within one cell: nothing new.
    [InlineData(-1.2f, 1.1f, -0.8f, 0.9f, new string[0])]
    public void A_move_meets_each_cell_it_enters_in_order(float x0, float y0, float x1, float y1, string[] met)
    {
        var seen = new List<string>();
        Assert.True(Walk3x3().Walk(new Vector2(x0, y0), new Vector2(x1, y1), seen.Add, (a, b) => a ?? b, () => false));
        Assert.Equal(met, seen);
    }

    [Fact]
    public void Through_an_exact_corner_one_side_cell_is_met_before_the_diagonal_one()
    {
        var seen = new List<string>();
        var sides = new List<(string?, string?)>();
        Walk3x3().Walk(new Vector2(-1f, 1f), new Vector2(0f, 0f), seen.Add, (a, b) => { sides.Add((a, b)); return b; }, () => false);
        Assert.Equal([("1x2", "2x1")], sides);
        Assert.Equal(["2x1", "2x2"], seen);
    }

    [Fact]
    public void A_walk_stops_once_the_caller_is_done_and_refuses_what_cannot_be_walked()
    {
        var seen = new List<string>();
        Walk3x3().Walk(new Vector2(-1f, 1f), new Vector2(1f, 1f), seen.Add, (a, b) => a, () => seen.Count == 1);
        Assert.Equal(["1x2"], seen);

        Assert.False(Walk3x3().Walk(new Vector2(-1f, 1f), new Vector2(float.NaN, 0f), seen.Add, (a, b) => a, () => false));
        Assert.False(Walk3x3().Walk(new Vector2(-1f, 1f), new Vector2(1e6f, 1f), seen.Add, (a, b) => a, () => false));
        var flat = new PointerWalk<string>(["1x1"], Name, 0f, 0f, new Vector2(0f, 1f));
        Assert.False(flat.Walk(Vector2.Zero, Vector2.One, seen.Add, (a, b) => a, () => false));
    }
}
