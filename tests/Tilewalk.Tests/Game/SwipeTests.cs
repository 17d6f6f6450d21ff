using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

/// <summary>
/// Swipes faster than the frame rate: the pointer jumps several tiles between two frames, or the host
/// hands over several motion reports in one frame. Every tile crossed must reach the path in order,
/// as a drag of one tile a frame would give.
/// </summary>
public class SwipeTests
{
    /// <summary>A world point in the level's own grid: row and column as numbers (3.5 is the edge between rows 3 and 4).</summary>
    private static Vector2 GridPoint(GameHarness h, float row, float col)
    {
        var grid = h.Game.CurrLevGrid!;
        var layout = grid.GetRequiredComponent<SingleLevelManager>();
        float x = layout.XPositions[1] + (col - 1) * layout.MyUnitDistance.X;
        float y = layout.YPositions[1] - (row - 1) * layout.MyUnitDistance.Y;
        return Vector2.Transform(new Vector2(x, y), grid.WorldMatrix);
    }

    private static Vector2 Screen(GameHarness h, float row, float col) => h.Host.WorldToScreen(GridPoint(h, row, col));

    private static void PressAt(GameHarness h, float row, float col)
    {
        h.Host.PointerDown(Screen(h, row, col));
        h.Host.Step();
    }

    /// <summary>One frame in which the pointer went through every given point, in order.</summary>
    private static void OneFrame(GameHarness h, params (float Row, float Col)[] points)
    {
        foreach (var (r, c) in points) h.Host.PointerMove(Screen(h, r, c));
        h.Host.Step();
    }

    public static TheoryData<string, string[], (float, float)[][], string[]> Jumps => new()
    {
        // name, level (first tile first), frames of pointer points after the press on the first tile, path
        {
            "a straight row, first tile to last",
            ["1x1", "1x2", "1x3", "1x4", "1x5", "1x6"],
            [[(1, 6)]],
            ["1x1", "1x2", "1x3", "1x4", "1x5", "1x6"]
        },
        {
            "a straight column, top to bottom",
            ["1x2", "2x2", "3x2", "4x2", "5x2"],
            [[(5, 2)]],
            ["1x2", "2x2", "3x2", "4x2", "5x2"]
        },
        {
            "an L given as two motion reports in one frame",
            ["1x1", "1x2", "1x3", "2x3", "3x3", "4x3"],
            [[(1, 3), (4, 3)]],
            ["1x1", "1x2", "1x3", "2x3", "3x3", "4x3"]
        },
        {
            "an L in two jumps",
            ["1x1", "1x2", "1x3", "2x3", "3x3", "4x3"],
            [[(1, 3)], [(4, 3)]],
            ["1x1", "1x2", "1x3", "2x3", "3x3", "4x3"]
        },
        {
            // Exactly through the corners: each time by the side cell that carries the path on.
            "a staircase crossed on its diagonal, right first",
            ["1x1", "1x2", "2x2", "2x3", "3x3", "3x4", "4x4"],
            [[(4, 4)]],
            ["1x1", "1x2", "2x2", "2x3", "3x3", "3x4", "4x4"]
        },
        {
            "a staircase crossed on its diagonal, down first",
            ["1x1", "2x1", "2x2", "3x2", "3x3", "4x3", "4x4"],
            [[(4, 4)]],
            ["1x1", "2x1", "2x2", "3x2", "3x3", "4x3", "4x4"]
        },
        {
            // Slightly steeper than the diagonal: down-right-down-right, never two at once.
            "a slope that passes beside the corners",
            ["1x1", "2x1", "2x2", "3x2", "3x3", "4x3"],
            [[(4.2f, 3f)]],
            ["1x1", "2x1", "2x2", "3x2", "3x3", "4x3"]
        },
        {
            // Out over the top edge and back in further along: only the tiles crossed on the way back count.
            "out of the grid and back in one frame",
            ["1x1", "1x2", "1x3", "1x4", "2x4", "2x3"],
            [[(-1, 1), (-1, 4), (2, 4)]],
            ["1x1"]
        },
        {
            "out along the row's end and back down its last column",
            ["1x1", "1x2", "1x3", "2x3", "3x3"],
            [[(1, 5)], [(0, 5), (0, 3)], [(3, 3)]],
            ["1x1", "1x2", "1x3", "2x3", "3x3"]
        },
        {
            // A hole in the row: the way stops at the hole, and the tile beyond it is no neighbour.
            "a missing cell on the way",
            ["1x1", "1x2", "1x4", "2x4", "2x3", "2x2", "2x1"],
            [[(1, 4)]],
            ["1x1", "1x2"]
        },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_between_frames_joins_every_tile_it_crosses_at_every_turn_of_the_level(string name, string[] level, (float, float)[][] frames, string[] expected)
    {
        foreach (int rotation in new[] { 0, 90, 180, 270 })
        {
            var h = GameHarness.Turned(level, rotation);
            var first = TileName.Parse(level[0]);
            PressAt(h, first.Row, first.Column);
            foreach (var frame in frames) OneFrame(h, frame);
            Assert.True(expected.SequenceEqual(h.PathNames), $"{name} at {rotation}°: {string.Join(' ', h.PathNames)}");
            foreach (var t in h.Game.CurrLevGrid!.Children)
                Assert.Equal(expected.Contains(t.Name), t.GetChild(0).ActiveSelf);
        }
    }

    [Fact]
    public void Out_of_the_grid_and_back_onto_the_end_s_neighbour_goes_on_from_there()
    {
        // Row 1 is left by the top and entered again above 1x4: 1x4 joins from 1x3, then 2x4 on the way down.
        var h = GameHarness.Turned(["1x1", "1x2", "1x3", "1x4", "2x4", "2x3"]);
        PressAt(h, 1, 1);
        OneFrame(h, (1, 3), (0, 3), (0, 4), (2, 4));
        Assert.Equal(new[] { "1x1", "1x2", "1x3", "1x4", "2x4" }, h.PathNames);
    }

    [Theory]
    // Drawn out along row 3 and up column 6, then one jump back: the way back cuts tile by tile.
    [InlineData(3f, 6f, new[] { "3x4", "3x5", "3x6" })]
    [InlineData(3f, 4f, new[] { "3x4" })]
    [InlineData(3f, 5f, new[] { "3x4", "3x5" })]
    public void A_jump_back_along_the_path_cuts_it_back_as_a_slow_drag_would(float row, float col, string[] expected)
    {
        var h = GameHarness.From3x4();
        PressAt(h, 3, 4);
        OneFrame(h, (3, 6));
        OneFrame(h, (1, 6));
        Assert.Equal(new[] { "3x4", "3x5", "3x6", "2x6", "1x6" }, h.PathNames);
        OneFrame(h, (3, 6), (row, col));
        Assert.Equal(expected, h.PathNames);
        Assert.Equal(expected.Length > 1 ? expected.Length : 1, h.Game.CurrPlayingLineRend!.PositionCount);
        foreach (var t in h.Game.CurrLevGrid!.Children)
            Assert.Equal(expected.Contains(t.Name), t.GetChild(0).ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void A_snake_swiped_at_any_speed_gives_the_path_line_and_sounds_of_a_slow_drag(int tilesPerFrame)
    {
        // Three rows of six, one snake: right along row 1, left along row 2, right along row 3.
        var route = new List<(float Row, float Col)>();
        for (int r = 1; r <= 3; r++)
            for (int i = 0; i < 6; i++) route.Add((r, r % 2 == 1 ? 1 + i : 6 - i));
        string[] snake = route.Select(p => TileNameText(p.Row, p.Col)).ToArray();

        var slow = GameHarness.Turned(snake);
        slow.Drag(snake);
        var fast = GameHarness.Turned(snake);
        fast.Host.Audio.Events.Clear();
        PressAt(fast, 1, 1);
        // Up to the given number of tiles a frame along a row, and the step down at each row's end.
        int at = 0;
        while (at < route.Count - 1)
        {
            int rowEnd = at;
            while (rowEnd + 1 < route.Count && route[rowEnd + 1].Row == route[at].Row) rowEnd++;
            int next = rowEnd == at ? at + 1 : Math.Min(at + tilesPerFrame, rowEnd);
            OneFrame(fast, route[next]);
            at = next;
        }

        Assert.Equal(snake.Length, fast.PathNames.Length);
        Assert.Equal(slow.PathNames, fast.PathNames);
        Assert.Equal(slow.Game.CurrPlayingLineRend!.Points.ToArray(), fast.Game.CurrPlayingLineRend!.Points.ToArray());
        Assert.Equal(snake.Length - 1, fast.Host.Audio.PlayedClips.Count(c => c == "Sound"));
    }

    [Fact]
    public void A_jump_right_after_a_reload_is_judged_against_the_old_end_first_as_one_frame_a_tile_would_be()
    {
        var h = GameHarness.Turned(["1x1", "1x2", "1x3", "1x4"]);
        PressAt(h, 1, 1);
        OneFrame(h, (1, 3));
        Assert.Equal(new[] { "1x1", "1x2", "1x3" }, h.PathNames);
        h.Game.LoadLevel(h.Game.UserProgressLev); // the pointer is still held, on 1x3
        OneFrame(h, (1, 1), (1, 4));
        // 1x2 is met first, with the old level's end as reference, and refused; from 1x1 on the way joins.
        Assert.Equal(new[] { "1x1", "1x2", "1x3", "1x4" }, h.PathNames);
    }

    [Fact]
    public void A_tap_on_the_end_s_neighbour_within_one_frame_joins_it()
    {
        var h = GameHarness.From3x4();
        h.Host.PointerDown(Screen(h, 3, 5));
        h.Host.PointerUp();
        h.Host.Step();
        Assert.Equal(new[] { "3x4", "3x5" }, h.PathNames);
        Assert.Null(h.Game.CurrObjUnderMouse);
    }

    [Fact]
    public void A_press_and_a_move_in_one_frame_start_the_way_where_the_press_landed()
    {
        var h = GameHarness.From3x4();
        h.Host.PointerDown(Screen(h, 3, 5));
        h.Host.PointerMove(Screen(h, 1, 5));
        h.Host.Step();
        Assert.Equal(new[] { "3x4", "3x5", "2x5", "1x5" }, h.PathNames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void A_swipe_exactly_through_a_corner_from_a_tile_before_the_end_takes_the_side_that_carries_the_cut_path_on(int rotation)
    {
        // 3 x 3 from 1x2, path 1x2 1x1 2x1 3x1 3x2. The swipe starts on 1x1, which cuts the path back to it,
        // and runs exactly through the corner of 1x1, 1x2, 2x1 and 2x2 to 2x2. Of the two side cells, 2x1
        // (off the path now, next to 1x1) carries the path on; 1x2 would cut it back to the first tile.
        var h = GameHarness.Turned(["1x2", "1x1", "2x1", "3x1", "3x2", "2x2", "1x3", "2x3", "3x3"], rotation);
        PressAt(h, 1, 2);
        foreach (var (r, c) in new[] { (1f, 1f), (2f, 1f), (3f, 1f), (3f, 2f) }) OneFrame(h, (r, c));
        h.Host.PointerUp();
        h.Host.Step();
        Assert.Equal(new[] { "1x2", "1x1", "2x1", "3x1", "3x2" }, h.PathNames);

        PressAt(h, 1, 1);
        OneFrame(h, (2, 2));
        Assert.Equal(new[] { "1x2", "1x1", "2x1", "2x2" }, h.PathNames);
    }

    private static string TileNameText(float row, float col) => $"{(int)row}x{(int)col}";
}
