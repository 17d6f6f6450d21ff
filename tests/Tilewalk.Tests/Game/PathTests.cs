/*
 * Plays levels through the pointer in a running game and checks how the path grows, is cut back,
 * is drawn and completes the level. The helpers start a harness on a small made-up level and wait
 * until it is playable; the tests then drag, press or move between named tiles and compare the
 * path's names. A tile's first child is active while the tile is on the path, so it is checked
 * beside the names. Level 0 spends a hint by itself and reloads, so tests on it wait for that
 * first.
 */
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

public class PathTests
{
    /// <summary>A 5 x 6 rectangle whose path starts at 3x4.</summary>
    private static GameHarness StartingAt3x4(int rotation = -1)
    {
        // The path starts at the first tile of the list, so 3x4 is put in front and left out of
        // the rest to keep it from appearing twice.
        var tiles = new List<string> { "3x4" };
        tiles.AddRange(TestContent.FullGrid(5, 6).Where(n => n != "3x4"));
        var h = new GameHarness(TestContent.With(new LevelTemplateData("8x6", 2, tiles), TestContent.TwoTiles), storedLevel: 0);
        h.Host.RunUntil(() => h.Game.HintsUsed == 1); // the first level's own hint reloads it once
        h.WaitForLevel();
        if (rotation >= 0)
        {
            // The rotation takes effect only when the level is loaded, hence the reload. The step
            // after it lets a frame refresh the path's end; until then no neighbour would join. A
            // negative rotation keeps whatever the game chose.
            h.Game.CurrRanRot = rotation;
            h.Game.LoadLevel(h.Game.UserProgressLev);
            h.Host.Step();
        }
        return h;
    }

    private static GameHarness Snake(int storedLevel = 1, int hints = 2) =>
        WithLevel(TestContent.SnakeLevel(hints), storedLevel);

    /// <summary>The level sits at index 0 and 1, so it is played on the first level and the second.</summary>
    private static GameHarness WithLevel(LevelTemplateData level, int storedLevel = 1)
    {
        // The filler at index 2 gives the game a next level to go to when level 1 is completed.
        var filler = TestContent.TwoTiles;
        var h = new GameHarness(TestContent.With(level, level, filler), storedLevel: storedLevel);
        h.WaitForLevel();
        return h;
    }

    [Theory]
    [InlineData("3x5", true)]
    [InlineData("2x4", true)]
    [InlineData("4x4", true)]
    [InlineData("3x3", true)]
    [InlineData("2x5", false)] // diagonal
    [InlineData("4x3", false)] // diagonal
    [InlineData("3x6", false)] // two columns away
    [InlineData("1x4", false)] // two rows away
    public void Only_left_right_upper_and_lower_neighbours_of_the_end_join(string target, bool joins)
    {
        // Neighbours are decided by row and column names, so the result must be the same however
        // the grid is turned. Each rotation gets a new harness, and with it a path holding only
        // 3x4.
        foreach (int rot in new[] { 0, 90, 180, 270 })
        {
            var h = StartingAt3x4(rot);
            // The pointer lands on the tile without crossing any other (a swipe there would join what it crosses).
            h.PressOn(target);
            Assert.Equal(joins ? new[] { "3x4", target } : new[] { "3x4" }, h.PathNames);
            Assert.Equal(joins, h.Tile(target).GetChild(0).ActiveSelf);
        }
    }

    [Theory]
    [InlineData("2x5")] // above the middle tile
    [InlineData("4x5")] // below the middle tile
    [InlineData("3x3")] // left of the first tile
    [InlineData("4x4")] // below the first tile
    public void A_tile_next_to_an_earlier_tile_of_the_path_but_not_its_end_does_not_join(string target)
    {
        // The path ends at 3x6. Of the targets, 2x5 and 4x5 touch 3x5, while 3x3 and 4x4 touch
        // 3x4; none is beside the end.
        var h = StartingAt3x4(0);
        h.Drag("3x4", "3x5", "3x6");
        h.Release();
        h.PressOn(target); // straight onto it, crossing nothing on the way

        Assert.Equal(new[] { "3x4", "3x5", "3x6" }, h.PathNames);
        Assert.False(h.Tile(target).GetChild(0).ActiveSelf);
    }

    [Fact]
    public void Pressing_on_the_only_tile_changes_nothing()
    {
        // The line still has no points here, because it is drawn only once the path has changed.
        // Cutting back to the first tile leaves one point instead.
        var h = Snake();
        h.PressOn("1x1");
        h.Host.Step(3);
        Assert.Equal(new[] { "1x1" }, h.PathNames);
        Assert.Equal(0, h.Game.CurrPlayingLineRend!.PositionCount);
    }

    [Fact]
    public void Missing_cells_are_never_crossed()
    {
        // 1x1 1x2 1x3 / 2x1 . 2x3 : the hole at 2x2 is no tile, so nothing lies under the pointer there.
        var h = WithLevel(new LevelTemplateData("8x6", 1, ["1x1", "1x2", "1x3", "2x3", "2x1"]));
        h.Drag("1x1", "1x2");
        // The hole has no tile to ask for its position, so it is worked out as one row step, from
        // 1x1 to 2x1, added to 1x2. This holds in any rotation.
        var hole = (h.Tile("1x2").WorldPosition + (h.Tile("2x1").WorldPosition - h.Tile("1x1").WorldPosition));
        h.Host.PointerMoveWorld(new Vector2(hole.X, hole.Y));
        h.Host.Step();
        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
        h.MoveTo("1x3");
        h.MoveTo("2x3");
        Assert.Equal(new[] { "1x1", "1x2", "1x3", "2x3" }, h.PathNames);
    }

    [Fact]
    public void Extending_marks_the_tile_and_draws_the_line_through_the_path()
    {
        var h = Snake();
        h.Drag("1x1", "1x2", "1x3", "2x3");
        var line = h.Game.CurrPlayingLineRend!;
        Assert.Equal(4, line.PositionCount);
        for (int i = 0; i < 4; i++)
        {
            // Line points take x and y from their tiles but a fixed z of -0.5.
            var p = h.Game.UserIncludedTiles[i].WorldPosition;
            Assert.Equal(new Vector3(p.X, p.Y, -0.5f), line.GetPosition(i));
        }
        Assert.Equal(h.Game.CurrLineSize, line.StartWidth);
        var c = line.ColorGradient.Evaluate(0.5f);
        Assert.Equal(h.Game.CurrColor with { A = h.Game.PlayingLineAlpha }, c);
    }

    [Fact]
    public void Moving_back_onto_a_tile_cuts_the_path_back_to_it()
    {
        var h = Snake();
        h.Drag("1x1", "1x2", "1x3", "2x3", "2x2");
        // 1x2 is directly next to 2x2, so the move crosses no other tile and the cut comes from
        // 1x2 alone.
        h.MoveTo("1x2");

        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
        foreach (var gone in new[] { "1x3", "2x3", "2x2" })
            Assert.False(h.Tile(gone).GetChild(0).ActiveSelf);
        Assert.True(h.Tile("1x2").GetChild(0).ActiveSelf);
        var line = h.Game.CurrPlayingLineRend!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(h.Tile("1x2").WorldPosition.X, line.GetPosition(1).X, 4);

        // The same tile met again next frame changes nothing; the path goes on from it.
        h.Host.Step();
        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
        h.MoveTo("1x3");
        Assert.Equal(new[] { "1x1", "1x2", "1x3" }, h.PathNames);
    }

    [Fact]
    public void Moving_back_onto_the_first_tile_leaves_only_it_with_a_one_point_line()
    {
        var h = Snake();
        h.Drag("1x1", "1x2", "1x3", "2x3");
        // The straight way from 2x3 passes over other tiles. Whatever happens to the path there,
        // meeting 1x1 cuts off everything after it.
        h.MoveTo("1x1");
        Assert.Equal(new[] { "1x1" }, h.PathNames);
        Assert.Equal(1, h.Game.CurrPlayingLineRend!.PositionCount);
    }

    [Fact]
    public void Stepping_back_one_tile_drops_the_end()
    {
        var h = Snake();
        h.Drag("1x1", "1x2", "1x3");
        h.MoveTo("1x2");
        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
        // Resting on the new end for more frames must not shorten the path further.
        h.Host.Step(2);
        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
    }

    [Fact]
    public void Completing_the_level_waits_one_second_then_raises_the_stored_level_and_ignores_the_pointer()
    {
        var h = Snake(storedLevel: 1);
        h.Drag(TestContent.Snake3x3);
        Assert.Equal(9, h.Game.UserIncludedTiles.Count);
        // Taken right after the last tile joins, so the range below measures the wait itself, with
        // a few frames of slack.
        var doneAt = h.Host.Clock.Time;
        Assert.True(h.Game.Particles!.IsPlaying);
        Assert.False(h.Refs.HintButton.ActiveSelf);

        // The pointer is ignored: moving back would otherwise cut the path.
        h.MoveTo("1x1");
        Assert.Equal(9, h.Game.UserIncludedTiles.Count);

        h.Host.RunUntil(() => h.StoredLevel == 2, 2f);
        Assert.InRange(h.Host.Clock.Time - doneAt, 0.99f, 1.05f);
        Assert.Equal(9, h.Game.UserIncludedTiles.Count);
    }

    [Fact]
    public void Completing_the_first_level_hides_the_tutorial()
    {
        var h = Snake(storedLevel: 0, hints: 1);
        h.Host.RunUntil(() => h.Game.HintsUsed == 1);
        h.WaitForLevel();
        Assert.True(h.Game.TutObject!.ActiveSelf);
        h.Drag(TestContent.Snake3x3);
        Assert.False(h.Game.TutObject.ActiveSelf);
        // Just over the one-second wait before the stored level rises from 0 to 1.
        h.Host.RunFor(1.1f);
        Assert.Equal(1, h.StoredLevel);
    }

    [Fact]
    public void A_single_tile_level_is_complete_as_soon_as_it_loads()
    {
        var h = new GameHarness(TestContent.With(TestContent.TwoTiles, new LevelTemplateData("8x6", 1, ["2x2"]), TestContent.TwoTiles), storedLevel: 1);
        // No input is given: the one tile is on the path from the start, so the level completes by
        // itself and 1.5 s covers the wait.
        h.Host.RunUntil(() => h.Game.CurrLevGrid != null);
        Assert.Equal(1, h.Game.CurrLevTotTiles);
        h.Host.RunUntil(() => h.StoredLevel == 2, 1.5f);
    }

    [Fact]
    public void First_move_hides_the_start_text_and_pops_the_hint_button_in()
    {
        var h = Snake(hints: 2);
        Assert.True(h.Refs.LevStartingText.ActiveSelf);
        Assert.False(h.Refs.HintButton.ActiveSelf);
        h.Drag("1x1", "1x2");
        Assert.False(h.Refs.LevStartingText.ActiveSelf);
        Assert.True(h.Refs.HintButton.ActiveSelf);
        Assert.True(h.Refs.HintButton.LocalScale.X < 0.5f);
        // The pop-in overshoots to nearly 1.2 before it settles at exactly 1, so the peak is
        // gathered frame by frame.
        float peak = 0;
        for (int i = 0; i < 45; i++)
        {
            h.Host.Step();
            peak = MathF.Max(peak, h.Refs.HintButton.LocalScale.X);
        }
        Assert.InRange(peak, 1.17f, 1.2f);
        Assert.Equal(Vector3.One, h.Refs.HintButton.LocalScale);
    }

    [Fact]
    public void With_no_hint_left_the_first_move_keeps_the_hint_button_hidden()
    {
        var h = Snake(storedLevel: 0, hints: 1);
        h.Host.RunUntil(() => h.Game.HintsUsed == 1); // the first level spends its one hint by itself
        h.WaitForLevel();
        h.Drag("1x1", "1x2");
        Assert.False(h.Refs.LevStartingText.ActiveSelf);
        Assert.False(h.Refs.HintButton.ActiveSelf);
    }

    [Fact]
    public void While_the_settings_panel_is_shown_dragging_does_nothing()
    {
        var h = Snake();
        h.Refs.SettingPanelParent.SetActive(true);
        h.Drag("1x1", "1x2", "1x3");
        Assert.Equal(new[] { "1x1" }, h.PathNames);
        h.Refs.SettingPanelParent.SetActive(false);
        // Ends the press begun while the panel was shown, so the next drag starts with a new one.
        h.Release();
        h.Drag("1x1", "1x2");
        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
    }

    [Fact]
    public void After_a_reload_no_neighbour_joins_until_a_frame_has_refreshed_the_path_end()
    {
        var h = Snake(hints: 3);
        h.Drag("1x1", "1x2", "1x3");
        h.Game.CallHint(); // reloads the level under the held pointer
        // The reload destroys the old tiles, but this reference still points to one of them until
        // a frame has run. No new tile is next to it, so the first move is refused.
        var stale = h.Game.LastInlcudedTile;
        Assert.True(stale!.IsDestroyed);

        h.MoveTo("1x2"); // neighbour of the new first tile, but the end of reference is still the old level's
        Assert.Equal(new[] { "1x1" }, h.PathNames);
        Assert.Same(h.Tile("1x1"), h.Game.LastInlcudedTile);
        h.Host.Step();
        Assert.Equal(new[] { "1x1" }, h.PathNames); // same tile under the pointer: nothing new

        // A tile is handled when the pointer enters it, so the pointer has to leave 1x2 and come
        // back for it to join.
        h.MoveTo("1x1");
        h.MoveTo("1x2");
        Assert.Equal(new[] { "1x1", "1x2" }, h.PathNames);
    }

    [Fact]
    public void Tiles_pop_when_they_join_and_settle_at_the_rest_scale()
    {
        var h = Snake();
        var rest = h.Game.CurrTileLocalScale;
        h.Drag("1x1", "1x2");
        var tile = h.Tile("1x2");
        h.Host.RunFor(0.14f);
        Assert.True(tile.LocalScale.X > rest.X * 1.1f);
        h.Host.RunFor(0.2f);
        // After the pop, x and y are back at the rest scale while z ends at 0.
        Assert.Equal(new Vector3(rest.X, rest.Y, 0), tile.LocalScale);
    }
}
