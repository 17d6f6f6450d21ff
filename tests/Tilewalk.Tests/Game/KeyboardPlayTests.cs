using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

public class KeyboardPlayTests
{
    private static void Keys(GameHarness h, params string[] keys)
    {
        foreach (var k in keys)
        {
            h.Host.Scene.Input.PressKey(k);
            h.Host.Scene.Input.ReleaseKey(k);
            h.Host.Step();
        }
    }

    [Theory]
    // The grid's rows run down and its columns right; a turn of the level turns the sides with it.
    [InlineData(0, "Right", "3x5")]
    [InlineData(0, "D", "3x5")]
    [InlineData(0, "Left", "3x3")]
    [InlineData(0, "A", "3x3")]
    [InlineData(0, "Up", "2x4")]
    [InlineData(0, "W", "2x4")]
    [InlineData(0, "Down", "4x4")]
    [InlineData(0, "S", "4x4")]
    [InlineData(90, "Up", "3x5")]
    [InlineData(90, "Right", "4x4")]
    [InlineData(180, "Right", "3x3")]
    [InlineData(180, "Up", "4x4")]
    [InlineData(270, "Right", "2x4")]
    [InlineData(270, "Down", "3x5")]
    public void An_arrow_steps_onto_the_neighbour_on_that_side_of_the_screen(int rotation, string key, string expected)
    {
        var h = GameHarness.From3x4(rotation);
        Keys(h, key);
        Assert.Equal(new[] { "3x4", expected }, h.PathNames);
        Assert.True(h.Tile(expected).GetChild(0).ActiveSelf);
        Assert.Equal(2, h.Game.CurrPlayingLineRend!.PositionCount);
    }

    [Theory]
    // 1x1 and 2x2 are holes: from 2x1, up is empty with 1x2 diagonally beyond it, right is empty with 2x3 two columns away.
    [InlineData("Up")]
    [InlineData("Right")]
    [InlineData("Left")] // the grid's edge
    public void An_arrow_towards_an_empty_cell_changes_nothing_even_with_a_diagonal_or_far_tile_that_way(string key)
    {
        var h = GameHarness.Turned(["2x1", "3x1", "3x2", "3x3", "2x3", "1x3", "1x2"]);
        Keys(h, key);
        Assert.Equal(new[] { "2x1" }, h.PathNames);
        Keys(h, "Down");
        Assert.Equal(new[] { "2x1", "3x1" }, h.PathNames);
    }

    [Theory]
    // The line drops one point per tile cut; cut back to the first tile it keeps that one point, which draws nothing.
    [InlineData(new[] { "Right", "Right", "Left" }, new[] { "3x4", "3x5" }, 2)] // back onto the previous tile: cut by one
    [InlineData(new[] { "Right", "Right", "Backspace" }, new[] { "3x4", "3x5" }, 2)]
    [InlineData(new[] { "Right", "Down", "Left", "Up" }, new[] { "3x4" }, 1)] // round a square back onto the first tile
    [InlineData(new[] { "Right", "Right", "Down", "R" }, new[] { "3x4" }, 1)]
    [InlineData(new[] { "Backspace", "R" }, new[] { "3x4" }, 0)] // the first tile always stays
    [InlineData(new[] { "Up", "Right", "Right", "Down", "Down", "Left", "Up" }, new[] { "3x4", "2x4", "2x5", "2x6", "3x6", "4x6", "4x5", "3x5" }, 8)]
    public void Moves_back_onto_the_path_cut_it_back_as_a_drag_would(string[] keys, string[] expected, int linePoints)
    {
        var h = GameHarness.From3x4();
        Keys(h, keys);
        Assert.Equal(expected, h.PathNames);
        foreach (var t in h.Game.CurrLevGrid!.Children)
            Assert.Equal(expected.Contains(t.Name), t.GetChild(0).ActiveSelf);
        Assert.Equal(linePoints, h.Game.CurrPlayingLineRend!.PositionCount);
    }

    [Fact]
    public void Keys_and_pointer_mixed_make_the_same_path_as_the_pointer_alone()
    {
        // Out and round by keys and drags, a cut-back by drag onto 2x5, then on again by key.
        string[] tiles = ["3x4", "2x4", "2x5", "2x6", "3x6", "4x6", "4x5", "3x5", "2x5", "3x5"];

        var byPointer = GameHarness.From3x4();
        byPointer.Drag(tiles);
        byPointer.Release();

        var mixed = GameHarness.From3x4();
        Keys(mixed, "Up", "Right");
        mixed.Drag("2x5", "2x6", "3x6", "4x6");
        mixed.Release();
        Keys(mixed, "Left", "Up");
        mixed.Drag("3x5", "2x5");
        mixed.Release();
        Keys(mixed, "Down");

        Assert.Equal(byPointer.PathNames, mixed.PathNames);
        Assert.Equal(byPointer.Game.CurrPlayingLineRend!.Points.ToArray(), mixed.Game.CurrPlayingLineRend!.Points.ToArray());
    }

    [Fact]
    public void Two_keys_in_one_frame_make_two_moves_in_the_order_typed()
    {
        var h = GameHarness.From3x4();
        h.Host.Scene.Input.PressKey("Down");
        h.Host.Scene.Input.PressKey("Right");
        h.Host.Scene.Input.ReleaseKey("Down");
        h.Host.Scene.Input.ReleaseKey("Right");
        h.Host.Step(2);
        Assert.Equal(new[] { "3x4", "4x4", "4x5" }, h.PathNames);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause_and_stops_when_let_go()
    {
        var h = GameHarness.Turned(TestContent.FullGrid(8, 1).ToList());
        var input = h.Host.Scene.Input;
        input.PressKey("Down");
        h.Host.Step();
        Assert.Equal(2, h.PathNames.Length);
        h.Host.RunFor(KeyboardPlay.RepeatDelay - 0.05f);
        Assert.Equal(2, h.PathNames.Length); // no repeat before the pause is over

        h.Host.RunFor(0.05f + 3 * KeyboardPlay.RepeatInterval + 0.01f);
        Assert.Equal(2 + 4, h.PathNames.Length); // one at the end of the pause, then one per interval

        input.ReleaseKey("Down");
        h.Host.RunFor(1f);
        Assert.Equal(6, h.PathNames.Length);
    }

    [Fact]
    public void A_held_arrow_first_repeats_after_exactly_0_35_s_then_every_0_12_s()
    {
        var h = GameHarness.Turned(TestContent.FullGrid(8, 1).ToList());
        h.Host.Scene.Input.PressKey("Down");
        h.Host.Step();
        Assert.Equal(2, h.PathNames.Length);
        // Frames laid so that one ends just before each moment and the next exactly on it.
        (float Seconds, int Tiles)[] frames = [(0.34f, 2), (0.01f, 3), (0.11f, 3), (0.01f, 4), (0.11f, 4), (0.01f, 5)];
        foreach (var (seconds, tiles) in frames)
        {
            h.Host.StepOnce(seconds);
            Assert.Equal(tiles, h.PathNames.Length);
        }
    }

    [Fact]
    public void One_long_frame_gives_a_held_arrow_one_step_not_a_burst()
    {
        var h = GameHarness.Turned(TestContent.FullGrid(8, 1).ToList());
        h.Host.Scene.Input.PressKey("Down");
        h.Host.Step();
        h.Host.StepOnce(2f); // a stall worth sixteen repeats
        Assert.Equal(3, h.PathNames.Length);
        h.Host.Step(6); // a tenth of a second of ordinary frames: no catching up
        Assert.Equal(3, h.PathNames.Length);
        h.Host.StepOnce(0.03f); // a whole interval after the long frame
        Assert.Equal(4, h.PathNames.Length);
    }

    /// <summary>A full-window overlay as the ad network puts one up: a modal canvas on top of everything.</summary>
    internal static void Cover(GameHarness h)
    {
        var o = h.Host.Scene.CreateObject("Overlay");
        o.AddComponent<Canvas>(c => { c.Modal = true; c.SortingOrder = 10000; });
        h.Host.Step();
    }

    public enum Blocker { Overlay, Settings, Complete }

    [Theory]
    [InlineData(Blocker.Overlay)]
    [InlineData(Blocker.Settings)]
    [InlineData(Blocker.Complete)]
    public void Keys_move_nothing_while_an_overlay_covers_the_window_the_settings_are_open_or_the_level_is_done(Blocker blocker)
    {
        var h = GameHarness.Turned(["1x1", "1x2", "1x3"]);
        Keys(h, "Right");
        switch (blocker)
        {
            case Blocker.Overlay: Cover(h); break;
            case Blocker.Settings: h.Refs.SettingPanelParent.SetActive(true); break;
            case Blocker.Complete: Keys(h, "Right"); break;
        }
        var before = h.PathNames;
        Keys(h, "Left", "Backspace", "R"); // each would cut the path back were it let through
        Assert.True(before.Length > 1);
        Assert.Equal(before, h.PathNames);
    }

    [Fact]
    public void An_arrow_held_when_an_overlay_comes_up_stops_repeating_under_it()
    {
        var h = GameHarness.Turned(TestContent.FullGrid(8, 1).ToList());
        h.Host.Scene.Input.PressKey("Down");
        h.Host.Step();
        Assert.Equal(2, h.PathNames.Length);
        Cover(h);
        h.Host.RunFor(1f);
        Assert.Equal(2, h.PathNames.Length);
    }

    [Fact]
    public void H_presses_the_hint_button_only_while_it_is_shown()
    {
        var h = GameHarness.From3x4();
        int clicks = 0;
        h.Refs.HintButton.GetComponent<Button>()!.Clicked += () => clicks++;
        Keys(h, "H");
        Assert.Equal(0, clicks); // hidden until the first move
        Keys(h, "Right");
        Assert.True(h.Refs.HintButton.IsShown);
        Keys(h, "H");
        Assert.Equal(1, clicks);
    }
}
