using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;
using Tilewalk.SceneSetup;

namespace Tilewalk.Tests.Game;

public class AutoplayTests
{
    /// <summary>Feeds the autoplayer's pointer into the host frame by frame until it has finished or the time is up.</summary>
    internal static AutoplayState Play(GameHarness h, Autoplayer auto, float maxSeconds)
    {
        // The limit counts in the host's clock, which Step moves on, not in real time. When it
        // runs out the state is still Running, so a caller expecting Succeeded or Failed fails
        // instead of looping on.
        float end = h.Host.Clock.UnscaledTime + maxSeconds;
        while (auto.State == AutoplayState.Running && h.Host.Clock.UnscaledTime < end)
        {
            var (held, screen) = auto.Next(h.Host.FrameSeconds, h.Host.Scene.ViewportSize);
            if (held) h.Host.PointerDown(screen);
            else
            {
                // The pointer moves before it is let go, so the release lands where the autoplayer
                // asked.
                h.Host.PointerMove(screen);
                h.Host.PointerUp();
            }
            h.Host.Step();
        }
        return auto.State;
    }

    [Fact]
    public void Autoplay_completes_the_first_shipped_level_through_the_pointer()
    {
        var h = new GameHarness(ContentLoader.Load(TestContent.ContentDirectory()));
        var auto = new Autoplayer(h.Refs, h.Prefs, levels: 1);
        Assert.Equal(AutoplayState.Succeeded, Play(h, auto, 30f));
        Assert.Equal(1, h.StoredLevel);
        // It left the win panel through Skip: the plain reward is counted in and the panel is closed.
        Assert.Equal(50 + h.Refs.UIManager.GemsRewardPerLev, h.Prefs.GetInt(PrefKeys.UserGems, 0));
        Assert.False(h.Refs.UIManager.WinPanelParent!.IsShown);
    }

    [Fact]
    public void Autoplay_of_three_levels_from_a_fresh_start_passes_the_loading_screen_and_skips_three_win_panels()
    {
        var h = new GameHarness(ContentLoader.Load(TestContent.ContentDirectory()), showLoadingScreen: true);
        var auto = new Autoplayer(h.Refs, h.Prefs, levels: 3);
        Assert.Equal(AutoplayState.Succeeded, Play(h, auto, 90f));
        Assert.Equal(3, h.StoredLevel);
        // A fresh start holds 50 gems and each skipped panel adds 10: 50 + 3 * 10 = 80.
        Assert.Equal(80, h.Prefs.GetInt(PrefKeys.UserGems, 0));
    }

    [Fact]
    public void Autoplay_plays_a_large_turned_level_too()
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        var h = new GameHarness(content, storedLevel: content.Templates.Count - 2, seed: 3);
        var auto = new Autoplayer(h.Refs, h.Prefs, levels: 1);
        Assert.Equal(AutoplayState.Succeeded, Play(h, auto, 90f));
        Assert.Equal(content.Templates.Count - 1, h.StoredLevel);
    }

    [Fact]
    public void Autoplay_says_why_when_the_game_cannot_go_on()
    {
        // With the win panel's skip button out of order nothing leads from the won level to the next one.
        var h = new GameHarness(TestContent.With(TestContent.SnakeLevel(), TestContent.SnakeLevel()), storedLevel: 1);
        h.Refs.UIManager.SkipButton!.GetComponent<Button>()!.Enabled = false;
        var auto = new Autoplayer(h.Refs, h.Prefs, levels: 2, timeoutSeconds: 5f);
        Assert.Equal(AutoplayState.Failed, Play(h, auto, 30f));
        Assert.Equal(1, auto.LevelsRisen);
        Assert.Contains("level 2", auto.Failure);
    }
}
