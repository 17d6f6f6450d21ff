/*
 * Checks which template a stored level leads to and what loading it sets up: turn, label,
 * tutorial, hints, colours and camera. Each test starts a GameHarness with made-up content and a
 * stored level, runs the host until the level is there, then reads the game's state. Stored levels
 * count from 0 and the label from 1, so stored level 5 shows as LEVEL 6. The skip tests go on to
 * raise the stored level, through TempButtons(-1) or the N key, and check that one skip counts
 * once.
 */
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

public class LevelSequenceTests
{
    /// <summary>
    /// Fills the places where a test needs a level but its tiles do not matter.
    /// </summary>
    private static readonly LevelTemplateData Pair = TestContent.MiddlePair;

    [Fact]
    public void First_level_has_no_turn_shows_the_tutorial_and_draws_its_hint_by_itself()
    {
        var h = new GameHarness(TestContent.With(TestContent.SnakeLevel()), storedLevel: null);
        // Stops as soon as a grid exists, because the automatic hint follows within 0.05 seconds
        // and would change the state read below.
        h.Host.RunUntil(() => h.Game.CurrLevGrid != null);
        var swapAt = h.Host.Clock.Time;

        Assert.Equal(0, h.Game.CurrRanRot);
        Assert.Equal(0f, h.Game.CurrLevGrid!.LocalRotationZ);
        Assert.True(h.Game.TutObject!.IsShown);
        Assert.Equal("LEVEL 1", h.Refs.UIManager.LevelText!.Text);
        Assert.Equal(1, h.Refs.UIManager.CurrLev);

        h.Host.RunUntil(() => h.Game.HintsUsed == 1, 1f);
        // The lower bound shows that the hint comes after the swap and not at the same moment.
        Assert.InRange(h.Host.Clock.Time - swapAt, 0.005f, 0.05f);
        Assert.Equal(h.Game.HintsAllowed, h.Game.HintsUsed);
        Assert.Equal(9, h.Game.HintLineRend!.PositionCount);
        Assert.False(h.Refs.HintButton.ActiveSelf);
    }

    [Fact]
    public void A_one_tile_first_level_is_complete_as_it_loads_and_completes_once_through_its_automatic_hint()
    {
        // The level is won by loading it; the automatic hint then loads the same level again.
        var sdk = new RecordingGameAnalytics();
        // The first tile is on the path from the start, so with one tile the path already covers
        // the level.
        var single = new LevelTemplateData("8x6", 1, ["1x1"]);
        var h = new GameHarness(TestContent.With(single, Pair, Pair), storedLevel: null, services: s => s.Set<Tilewalk.Contracts.Analytics.IGameAnalytics>(sdk));
        h.Host.RunUntil(() => h.Game.HintsUsed == 1, 2f);
        h.Host.RunUntil(() => h.Refs.UIManager.WinPanelParent!.IsShown, 3f);
        // The extra two seconds leave time for a second completion, set off by the hint's reload,
        // to show up in the stored level or the recorded calls.
        h.Host.RunFor(2f);

        Assert.Equal(1, h.StoredLevel);
        // Other recorded calls are filtered out, and comparing the whole list makes a second
        // completion report fail the test.
        Assert.Equal(["progression Complete 'EasyMode ' '1'"], sdk.Calls.Where(c => c.StartsWith("progression Complete", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(38, 38)]
    public void Stored_level_names_the_template(int stored, int expected)
    {
        var h = new GameHarness(TestContent.Repeated(Pair, 40), storedLevel: stored);
        h.WaitForLevel();
        Assert.Equal(expected, h.Game.UserProgressLev);
        Assert.Equal($"LEVEL {stored + 1}", h.Refs.UIManager.LevelText!.Text);
        Assert.Contains(h.Game.CurrRanRot, new[] { 0, 90, 180, 270 });
    }

    [Theory]
    [InlineData(39)]
    [InlineData(120)]
    public void Past_the_end_a_random_template_from_21_to_count_minus_2_is_played(int stored)
    {
        var seen = new HashSet<int>();
        // The range 21 to 38 holds 18 templates, so 150 seeds give ample chances to meet both
        // ends, and seeing both proves that neither bound is left out.
        for (int seed = 1; seed <= 150; seed++)
        {
            var h = new GameHarness(TestContent.Repeated(Pair, 40), storedLevel: stored, seed: seed);
            h.Host.RunUntil(() => h.Game.CurrLevGrid != null);
            Assert.InRange(h.Game.UserProgressLev, 21, 38);
            seen.Add(h.Game.UserProgressLev);
            // The label follows the stored level and not the random template: 39 shows LEVEL 40
            // whichever one is played.
            Assert.Equal($"LEVEL {stored + 1}", h.Refs.UIManager.LevelText!.Text);
        }
        Assert.Contains(21, seen);
        Assert.Contains(38, seen);
    }

    [Fact]
    public void Hints_allowed_come_from_the_template()
    {
        var h = new GameHarness(TestContent.With(Pair, new LevelTemplateData("8x6", 3, TestContent.Snake3x3), Pair), storedLevel: 1);
        h.WaitForLevel();
        Assert.Equal(3, h.Game.HintsAllowed);
        Assert.Equal(0, h.Game.HintsUsed);
    }

    [Fact]
    public void Camera_frames_the_level_and_a_quarter_turn_swaps_the_extents()
    {
        // 8 x 6 tiles one unit apart: x from -2.5 to 2.5, y from -3.5 to 3.5.
        var h = new GameHarness(TestContent.With(new LevelTemplateData("8x6", 1, TestContent.FullGrid(8, 6).ToList())), storedLevel: null);
        h.Host.RunUntil(() => h.Game.CurrLevGrid != null);
        var g = h.Game;
        // The sum of the extents, as the scene does it without a play area to fit.
        h.Refs.Camera.SceneObject.GetComponent<PlayAreaFraming>()!.Enabled = false;
        g.XPosMult_XZoom = 1;
        g.YPosMult_XZoom = 1;
        g.XOffSet_Center = 0;
        g.YOffset_Center = 0;
        g.SideMargins_Camera = 0.5f;
        // The fields above take effect only when PositionCam runs. Extents of 5 and 7 give 0.5 *
        // (5 + 7) + 0.5 = 6.5.
        g.PositionCam();
        Assert.Equal(new Vector3(0, 0, -10), g.Cam!.LocalPosition);
        Assert.Equal(6.5f, h.Refs.Camera.OrthographicSize, 4);

        g.YPosMult_XZoom = 2;
        g.XOffSet_Center = 1;
        g.PositionCam();
        // The doubled y weight gives 0.5 * (5 + 14) + 0.5 = 10. A centre offset of 1 moves the
        // camera the other way, to -1.
        Assert.Equal(0.5f * (5 * 1 + 7 * 2) + 0.5f, h.Refs.Camera.OrthographicSize, 4);
        Assert.Equal(-1f, g.Cam.LocalPosition.X, 4);

        // The turn has to be set before LoadLevel, which frames the camera again by itself. The
        // size becomes 0.5 * (7 + 10) + 0.5 = 9, where an unturned level would stay at 10.
        g.CurrRanRot = 90;
        g.LoadLevel(0);
        Assert.Equal(0.5f * (7 * 1 + 5 * 2) + 0.5f, h.Refs.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void Level_skip_raises_the_stored_level_and_loads_the_next_with_a_fade()
    {
        var h = new GameHarness(TestContent.Repeated(Pair, 30), storedLevel: 4);
        h.WaitForLevel();
        var before = h.Game.CurrLevGrid;

        h.Game.TempButtons(-1);
        // The stored level rises at once, before any frame runs, while the grid is swapped only
        // later in the fade.
        Assert.Equal(5, h.StoredLevel);
        h.Host.RunFor(0.25f);
        Assert.Same(before, h.Game.CurrLevGrid); // still fading to the fade image
        Assert.InRange(h.Refs.LevelFadeImage.Color.A, 0.1f, 0.99f);
        h.WaitForLevel();
        Assert.NotSame(before, h.Game.CurrLevGrid);
        Assert.True(before!.IsDestroyed);
        Assert.Equal(5, h.Game.UserProgressLev);
        Assert.Equal("LEVEL 6", h.Refs.UIManager.LevelText!.Text);
    }

    [Theory]
    [InlineData(29)] // the first level past the last playable template
    [InlineData(75)]
    public void Level_skip_past_the_end_of_the_templates_raises_the_stored_level_by_one(int stored)
    {
        var h = new GameHarness(TestContent.Repeated(Pair, 30), storedLevel: stored);
        h.WaitForLevel();
        // With 30 templates the random pick lies between 21 and 28, so it cannot equal 29 or 75.
        // The next stored level must therefore be counted from the stored one: 75 becomes 76 and
        // shows LEVEL 77.
        Assert.NotEqual(stored, h.Game.UserProgressLev); // a random template stands in

        h.Game.TempButtons(-1);
        Assert.Equal(stored + 1, h.StoredLevel);
        h.WaitForLevel();
        Assert.Equal($"LEVEL {stored + 2}", h.Refs.UIManager.LevelText!.Text);
    }

    [Fact]
    public void Each_load_colours_every_inner_sprite_with_one_of_the_level_colours()
    {
        var content = TestContent.With(TestContent.SnakeLevel(), Pair);
        var h = new GameHarness(content, storedLevel: 1);
        h.WaitForLevel();
        // The content keeps colours as four-part vectors, so they are converted before they can be
        // compared with the game's colour.
        var colors = content.Colors.RandomInnerColors.Select(v => new Tilewalk.Engine.Scenes.Color(v.X, v.Y, v.Z, v.W)).ToList();
        Assert.Contains(h.Game.CurrColor, colors);
        // One colour is chosen per load and shared by all tiles; it sits on the sprite of each
        // tile's first child.
        foreach (var tile in h.Game.CurrLevGrid!.Children)
            Assert.Equal(h.Game.CurrColor, tile.GetChild(0).GetRequiredComponent<Tilewalk.Engine.Scenes.SpriteRenderer>().Color);
    }
}

public class LevelSkipKeyTests
{
    [Fact]
    public void The_N_key_skips_to_the_next_level()
    {
        var h = new GameHarness(TestContent.Repeated(TestContent.MiddlePair, 30), storedLevel: 3);
        h.WaitForLevel();
        // The key is pressed and never released, so the five further frames also show that holding
        // N does not repeat the skip.
        h.Host.Scene.Input.PressKey("N");
        h.Host.Step();
        Assert.Equal(4, h.StoredLevel);
        h.Host.Step(5);
        Assert.Equal(4, h.StoredLevel); // one press, one skip
    }
}
