/*
 * Checks what a hint draws, what it resets and how wide the level's lines are. HintTests plays
 * small snake-shaped levels through GameHarness, calling CallHint directly and reading the hint
 * line, the path and the counters straight afterwards. The hint line follows the grid's children
 * in order, so these tests rely on the children standing in solution order. LineWidthTests loads
 * the game's content directory instead, because its expected widths come from the tile scales
 * stored there.
 */
using System.Numerics;
using Tilewalk.Content;

namespace Tilewalk.Tests.Game;

public class HintTests
{
    /// <summary>
    /// Stored level 1 selects the middle template, the one with the wanted hint count; the fillers
    /// only surround it.
    /// </summary>
    private static GameHarness Level(int hints, int rows, int cols)
    {
        var filler = TestContent.TwoTiles;
        var h = new GameHarness(TestContent.With(filler, new LevelTemplateData($"{rows}x{cols}", hints, TestContent.Snake(rows, cols)), filler), storedLevel: 1);
        h.WaitForLevel();
        return h;
    }

    /// <summary>
    /// The step is the tile count divided by the hint count, rounded down, and the last use takes
    /// the remainder too. With 20 tiles and 3 hints the step is 6, so the uses draw 6, 12 and then
    /// 20 rather than 18.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 5, new[] { 20 })]
    [InlineData(3, 4, 5, new[] { 6, 12, 20 })]
    [InlineData(4, 2, 5, new[] { 2, 4, 6, 10 })]
    [InlineData(5, 1, 5, new[] { 1, 1 * 2, 3, 4, 5 })]
    public void Each_use_draws_a_longer_part_of_the_solution_and_the_last_draws_it_all(int hints, int rows, int cols, int[] lengths)
    {
        var h = Level(hints, rows, cols);
        for (int use = 0; use < lengths.Length; use++)
        {
            h.Game.CallHint();
            var line = h.Game.HintLineRend!;
            Assert.Equal(lengths[use], line.PositionCount);
            for (int i = 0; i < line.PositionCount; i++)
            {
                // The grid is read afresh after each use because a hint reloads the level. The
                // line keeps the tile's x and y but has its own z of -0.1.
                var p = h.Game.CurrLevGrid!.GetChild(i).WorldPosition;
                Assert.Equal(new Vector3(p.X, p.Y, -0.1f), line.GetPosition(i));
            }
            Assert.Equal(h.Game.CurrLineSize, line.StartWidth);
            Assert.Equal(h.Game.CurrColor with { A = h.Game.HintLineAlpha }, line.ColorGradient.Evaluate(0.3f));
        }
        Assert.Equal(hints, h.Game.HintsUsed);
        Assert.False(h.Refs.HintButton.ActiveSelf);
    }

    [Fact]
    public void A_hint_mid_path_restarts_the_path_at_the_first_tile()
    {
        var h = Level(3, 4, 5);
        var solution = TestContent.Snake(4, 5);
        h.Drag(solution.Take(10).ToArray());
        Assert.Equal(10, h.Game.UserIncludedTiles.Count);
        // Turn and colour are noted before the hint, since the reload could otherwise choose new
        // ones.
        var rotation = h.Game.CurrLevGrid!.LocalRotationZ;
        var color = h.Game.CurrColor;

        h.Game.CallHint();
        Assert.Equal(new[] { solution[0] }, h.PathNames);
        Assert.Equal(0, h.Game.CurrPlayingLineRend!.PositionCount);
        var first = h.Game.CurrLevGrid!.GetChild(0).WorldPosition;
        Assert.Equal(first.X, h.Game.HintLineRend!.GetPosition(0).X, 4);
        Assert.Equal(first.Y, h.Game.HintLineRend.GetPosition(0).Y, 4);
        // A hint reload keeps the level's turn and colour.
        Assert.Equal(rotation, h.Game.CurrLevGrid.LocalRotationZ);
        Assert.Equal(color, h.Game.CurrColor);
        // A tile's first child is active while the tile is on the path. The first tile is skipped
        // because the restarted path still holds it.
        Assert.All(h.Game.CurrLevGrid.Children.Skip(1), t => Assert.False(t.GetChild(0).ActiveSelf));
    }

    [Fact]
    public void A_call_past_the_allowance_is_capped_at_the_tile_count()
    {
        // Ten tiles and two hints make a step of 5, so a third use would ask for 15 points where
        // only 10 tiles exist.
        var h = Level(2, 2, 5);
        h.Game.CallHint();
        h.Game.CallHint();
        h.Game.CallHint();
        Assert.Equal(10, h.Game.HintLineRend!.PositionCount);
    }

    [Fact]
    public void The_next_level_clears_the_hint_line_and_the_hint_count()
    {
        var h = Level(3, 4, 5);
        h.Game.CallHint();
        h.Game.TempButtons(0);
        // No frame is stepped after TempButtons, so line and count must already be cleared when it
        // returns.
        Assert.Equal(0, h.Game.HintLineRend!.PositionCount);
        Assert.Equal(0, h.Game.HintsUsed);
    }
}

public class LineWidthTests
{
    [Theory]
    [InlineData("8x6")]
    [InlineData("24x14")]
    public void Each_level_sets_both_lines_start_width_to_twice_its_tile_scale_and_their_end_keeps_the_scenes_width(string size)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        // The range stops at Count - 2, since the last template is not played at its own index.
        // Last throws if no template has the size.
        int level = Enumerable.Range(0, content.Templates.Count - 1).Last(i => content.Templates[i].Size == size);
        var h = new GameHarness(content, storedLevel: level);
        h.WaitForLevel();
        float sceneEnd = h.Game.CurrPlayingLineRend!.EndWidth;
        var scale = size == "8x6" ? content.Parameters.GridScale8x6 : content.Parameters.GridScale24x14;
        // The smaller side of the scale counts: a scale of (0.4, 0.5) would give a width of 0.8.
        float expected = 2f * MathF.Min(scale.X, scale.Y);
        Assert.Equal(expected, h.Game.CurrLineSize, 5);
        Assert.Equal(2f * content.Parameters.GridScale24x14.X, sceneEnd, 5); // the finest grid's width

        // The hint goes first because it restarts the path and would empty a line dragged before
        // it. Children are in solution order, so the first three form a valid drag.
        h.Game.CallHint();
        h.Drag(h.Game.CurrLevGrid!.Children.Take(3).Select(t => t.Name).ToArray());
        foreach (var line in new[] { h.Game.CurrPlayingLineRend!, h.Game.HintLineRend! })
        {
            Assert.Equal(expected, line.StartWidth, 5);
            Assert.Equal(sceneEnd, line.EndWidth, 5);
        }
    }
}
