using Tilewalk.Content;

namespace Tilewalk.Tests.Reliability;

/// <summary>
/// A hint is paid with a video, and the video shows a moment after the press: the player can finish the
/// level in between. Found by the soak (seed 8): the answer then restarted the won level under its win panel.
/// </summary>
public sealed class LateHintTests
{
    private static (GameHarness H, Func<Action<bool>?> Pending) Level()
    {
        var content = TestContent.Repeated(TestContent.SnakeLevel(), 30);
        var h = new GameHarness(content, storedLevel: 1);
        Action<bool>? held = null;
        h.Refs.UIManager.RewardedVideoSource = answer => { held = answer; return true; };
        h.WaitForLevel();
        return (h, () => held);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_that_ends_after_the_level_was_completed_leaves_the_won_level_alone(bool watched)
    {
        var (h, pending) = Level();
        h.Drag("1x1", "1x2");
        h.Refs.UIManager.HintButtonFunc();
        var grid = h.Game.CurrLevGrid;
        h.Drag(TestContent.Snake3x3);
        h.Release();

        pending()!(watched);

        Assert.Same(grid, h.Game.CurrLevGrid);
        Assert.Equal(TestContent.Snake3x3, h.PathNames);
        Assert.Equal(0, h.Game.HintsUsed);
        h.Host.RunFor(1.2f);
        Assert.Equal(2, h.StoredLevel);
        Assert.True(h.Refs.UIManager.WinPanelParent!.IsShown);
    }

    [Fact]
    public void A_video_that_ends_while_the_level_is_still_open_gives_the_hint()
    {
        var (h, pending) = Level();
        h.Drag("1x1", "1x2", "1x3");
        h.Refs.UIManager.HintButtonFunc();
        var grid = h.Game.CurrLevGrid;

        pending()!(true);

        Assert.NotSame(grid, h.Game.CurrLevGrid);
        Assert.Equal(["1x1"], h.PathNames);
        Assert.Equal(1, h.Game.HintsUsed);
        Assert.Equal(9, h.Game.HintLineRend!.PositionCount);
    }
}
