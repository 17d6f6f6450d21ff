/*
 * Checks that ShapeTuner.Tune reworks a walk over grid tiles without breaking it. Starting walks
 * come from Field or Comb as tile names, go through Tile, and have their ways through counted
 * before being handed to the tuner with a default measure. The result is then recounted and
 * remeasured with SolutionCounter and SearchMeter, so the tuner's own figures are not taken on its
 * word. Fixed seeds make each run repeatable.
 */
using System.Numerics;
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tools.Tests.Levels;

public class ShapeTunerTests
{
    /// <summary>Grids with a start shape walked in solution order: open fields with many ways through, and a comb.</summary>
    public static TheoryData<string, int, int, string[]> Starts => new()
    {
        { "5 x 5 field from a corner", 8, 8, Field(5, 5, 2, 2) },
        { "4 x 7 field on a narrow grid", 6, 9, Field(4, 7, 2, 2) },
        { "comb of rooms", 7, 10, Comb },
    };

    /// <summary>
    /// The order is the walk itself, so each entry must share a side with the one before it. It
    /// ends at 4x8, which touches both 4x7 and 3x8, leaving the end open until the corridor test
    /// appends its tail.
    /// </summary>
    private static readonly string[] Comb = ["2x2", "2x3", "3x3", "3x2", "4x2", "4x3", "4x4", "3x4", "2x4", "2x5", "3x5", "4x5", "4x6", "3x6", "2x6", "2x7", "2x8", "3x8", "3x7", "4x7", "4x8"];

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_tuned_shape_is_a_walk_in_its_grid_with_no_more_ways_through_and_the_measure_it_claims(string name, int rows, int columns, string[] start)
    {
        var walk = start.Select(Tile).ToArray();
        // The cap sits one above the limit, so a result of MaxSolutions + 1 means "too many"
        // rather than an exact count.
        var before = SolutionCounter.Count(walk, 0, QualityRules.MaxSolutions + 1);
        // Length may drift by four tiles either way: the 25-tile field may come back with 21 to
        // 29.
        var (least, most) = (walk.Length - 4, walk.Length + 4);

        for (ulong seed = 1; seed <= 4; seed++)
        {
            var tuned = ShapeTuner.Tune(new ShapeTuner.Tuned(walk, before, default), rows, columns, least, most, aim: 3, new Rng(seed), trials: 600);
            var w = tuned.Walk;

            Assert.InRange(w.Length, least, most);
            // A repeated tile would shrink the distinct count, so equality means no tile is
            // visited twice.
            Assert.Equal(w.Length, w.Distinct().Count());
            Assert.All(w, t => Assert.True(t.Row >= 1 && t.Column >= 1 && t.Row <= rows && t.Column <= columns, $"{name}: {t} outside the grid"));
            // Pairs each tile with its successor; a row and column distance summing to 1 rules out
            // diagonal steps, jumps and standing still.
            Assert.All(w.Zip(w.Skip(1)), s => Assert.Equal(1, Math.Abs(s.First.Row - s.Second.Row) + Math.Abs(s.First.Column - s.Second.Column)));
            var counted = SolutionCounter.Count(w, 0, QualityRules.MaxSolutions + 1);
            Assert.Equal(counted, tuned.Solutions);
            // Opening a dead end at the last tile may cost ways through; otherwise none are added.
            if (!QualityRules.EndsInDeadEnd(walk) || QualityRules.EndsInDeadEnd(w)) Assert.True(counted <= before, $"{name}: {counted} ways through after tuning, {before} before");
            // Fails only when an open start comes back closed; a start that was already closed is
            // the corridor test's concern.
            Assert.False(QualityRules.EndsInDeadEnd(w) && !QualityRules.EndsInDeadEnd(walk), $"{name}: the end was closed");
            Assert.Equal(SearchMeter.Measure(new TileGraph(w)), tuned.Reasoning);
        }
    }

    [Fact]
    public void An_open_field_comes_down_to_two_ways_through_the_fewest_its_open_end_allows_that_still_ask_for_thought()
    {
        // The sweep ends on a corner with two neighbours: one way through cannot be had without a dead end.
        var walk = Field(5, 5, 2, 2).Select(Tile).ToArray();
        var before = SolutionCounter.Count(walk, 0, QualityRules.MaxSolutions + 1);

        var tuned = ShapeTuner.Tune(new ShapeTuner.Tuned(walk, before, default), 8, 8, 20, 30, aim: 2, new Rng(7), trials: 1500);

        // Guards the premise: with few ways through at the start, reaching the minimum would prove
        // little.
        Assert.True(before > 10, $"{before}");
        Assert.False(QualityRules.EndsInDeadEnd(tuned.Walk));
        Assert.Equal(QualityRules.FewestOpenWays, (int)tuned.Solutions);
        Assert.True(tuned.Reasoning.Difficulty >= 2, $"difficulty {tuned.Reasoning.Difficulty}");
    }

    [Fact]
    public void A_dead_end_at_the_last_tile_is_opened_and_never_closed_again()
    {
        // The comb with a corridor tail: its last tile has one neighbour, so the player sees the end.
        var walk = Comb.Concat(["4x9", "4x10"]).Select(Tile).ToArray();
        var before = SolutionCounter.Count(walk, 0, QualityRules.MaxSolutions + 1);
        // Without a closed end to begin with, the assertions in the loop would not show any
        // opening.
        Assert.True(QualityRules.EndsInDeadEnd(walk));

        for (ulong seed = 1; seed <= 4; seed++)
        {
            var tuned = ShapeTuner.Tune(new ShapeTuner.Tuned(walk, before, default), 7, 11, walk.Length - 4, walk.Length + 4, aim: 3, new Rng(seed), trials: 600);

            Assert.False(QualityRules.EndsInDeadEnd(tuned.Walk), $"seed {seed}: {string.Join(' ', tuned.Walk)}");
            // Both bounds are inclusive, and the upper one lies below the counting cap, so a count
            // that hit the cap fails here. The starting count is no bound, since opening the end
            // may add ways through.
            Assert.InRange(tuned.Solutions, BigInteger.One, new BigInteger(QualityRules.MaxSolutions));
            Assert.Equal(SolutionCounter.Count(tuned.Walk, 0, QualityRules.MaxSolutions + 1), tuned.Solutions);
            Assert.Equal(SearchMeter.Measure(new TileGraph(tuned.Walk)), tuned.Reasoning);
        }
    }

    [Fact]
    public void The_same_rng_gives_the_same_shape()
    {
        var walk = Field(4, 7, 2, 2).Select(Tile).ToArray();
        var before = SolutionCounter.Count(walk, 0, QualityRules.MaxSolutions + 1);

        // Each call builds its own Rng from seed 11; sharing one would let the second run continue
        // the sequence and draw different numbers.
        ShapeTuner.Tuned Once() => ShapeTuner.Tune(new ShapeTuner.Tuned(walk, before, default), 6, 9, 24, 32, aim: 3, new Rng(11), trials: 400);

        Assert.Equal(Once().Walk, Once().Walk);
    }

    /// <summary>A rows x columns field at (top, left), walked row by row, turning at each end.</summary>
    private static string[] Field(int rows, int columns, int top, int left) =>
        Enumerable.Range(0, rows).SelectMany(r => Enumerable.Range(0, columns).Select(c => $"{top + r}x{left + (r % 2 == 0 ? c : columns - 1 - c)}")).ToArray();

    /// <summary>
    /// Throws on a name that does not parse, so a typo in a shape stops the test instead of
    /// slipping in a default tile.
    /// </summary>
    private static TileName Tile(string name) => TileName.TryParse(name, out var t) ? t : throw new ArgumentException(name);
}
