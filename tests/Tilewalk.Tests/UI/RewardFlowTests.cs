/*
 * Plays the real puzzle with the reward screen attached, following a win through the panel, the
 * gem count and the load of the next level. Game prepares the harness, screen and preferences and
 * waits until the level is in; Win solves it, and NextLevel waits out the move to the next one.
 * The panel opens a second after the release, and many tests let another 2.6 s pass so that its
 * show can finish. Rewarded videos are answered by hand: the fixture keeps the callbacks in
 * VideoRequests, and a test calls one with true or false.
 */
using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.UI;

namespace Tilewalk.Tests.UI;

/// <summary>The real puzzle with the screen pieces wired in: from completion through the win panel to the next level, and the gem count.</summary>
public class RewardFlowTests
{
    private static readonly LevelTemplateData Pair = TestContent.TwoTiles;

    private static (GameHarness H, ScreenFixture F) Game(int storedLevel = 3, int gems = 100)
    {
        var h = new GameHarness(TestContent.Repeated(Pair, 30), storedLevel: storedLevel);
        // The screen and both preferences have to be in place before WaitForLevel runs the first
        // frames, since start-up acts on them. Stored levels count from 0, so the default 3 is
        // shown as LEVEL 4.
        var f = ScreenFixture.Into(h);
        h.Prefs.SetInt(PrefKeys.MusicAllowedByABTest, 1);
        h.Prefs.SetInt(PrefKeys.UserGems, gems);
        h.WaitForLevel();
        return (h, f);
    }

    /// <summary>Skip moves on half a second after its press; then the next level fades in.</summary>
    private static void NextLevel(GameHarness h)
    {
        h.Host.RunFor(0.55f);
        h.WaitForLevel();
    }

    /// <summary>
    /// One stroke over both tiles solves the level. It returns right after the release, about a
    /// second before the panel opens, so callers must let time pass.
    /// </summary>
    private static void Win(GameHarness h)
    {
        h.Drag("1x1", "1x2");
        h.Release();
    }

    [Fact]
    public void A_completed_level_requests_its_sounds_opens_the_panel_a_second_later_and_goes_on_through_skip()
    {
        var (h, f) = Game();
        // The first tile joins the path as the level is laid out, before the level fades in.
        Assert.Equal(["music", "tile", "levelstart"], h.Host.Audio.PlayedClips.ToArray());
        h.Host.Audio.Events.Clear();

        h.Drag("1x1", "1x2");
        Assert.Equal(["tile", "pop"], h.Host.Audio.PlayedClips.ToArray());
        // Assert.Single returns the one shown index, kept to check this emoji's scale and later to
        // prove that a different one has taken its place.
        int reduced = Assert.Single(f.ShownEmojis);
        h.Release();
        h.Host.RunFor(0.9f);
        Assert.Equal(new System.Numerics.Vector3(1.75f), f.EmojiParent.GetChild(reduced).LocalScale);
        Assert.False(f.WinPanel.IsShown);
        // The win is not stored at the release but by the time the panel opens, so the level is
        // still 3 here and 4 a tenth of a second later.
        Assert.Equal(3, h.StoredLevel);

        h.Host.RunFor(0.1f);
        Assert.True(f.WinPanel.IsShown);
        Assert.Equal(4, h.StoredLevel);
        Assert.Equal(["tile", "pop", "fanfare", "click"], h.Host.Audio.PlayedClips.ToArray());
        Assert.NotEqual(reduced, Assert.Single(f.ShownEmojis));

        h.Host.RunFor(2.6f);
        Assert.Equal("LEVEL 4 CLEARED", f.WinLevelText.Text);
        f.UI.ContButton("Skip");
        Assert.True(f.Log.Contains("AddingNormalGems"));
        NextLevel(h);
        Assert.False(f.WinPanel.ActiveSelf);
        // The label is one ahead of the stored index: 4 is stored and LEVEL 5 is shown. Skip has
        // not raised the index again.
        Assert.Equal("LEVEL 5", h.Refs.UIManager.LevelText!.Text);
        Assert.Equal(1, f.Plays(f.LevS)); // the next level's fade-in, once
        Assert.Equal(4, h.StoredLevel);
    }

    [Theory]
    [InlineData("Skip")]
    [InlineData("Continue")]
    public void Leaving_the_panel_makes_no_click_and_its_coins_keep_their_pace_and_fly_home_after_it_closed(string button)
    {
        var (h, f) = Game();
        Win(h);
        h.Host.RunFor(3.6f);
        var coins = f.Coins;
        if (button == "Continue")
        {
            f.UI.ClaimTheReward();
            h.Host.RunFor(1f); // coins are still springing out when the player goes on
        }
        h.Host.Audio.Events.Clear();
        f.UI.ContButton(button);
        f.UI.ContButton(button); // a second press while moving on is ignored
        Assert.DoesNotContain("click", h.Host.Audio.PlayedClips);
        if (button == "Skip") h.Host.RunFor(0.55f); // Skip leaves the panel half a second after its press
        else h.Host.Step();
        Assert.False(f.WinPanel.ActiveSelf);
        Assert.True(coins.SceneObject.ActiveSelf, "the grant's coins are out when the panel is left");
        // The panel has to close in mid-burst, or there would be no further coins to count. The
        // 0.41 s below covers two ticks of 0.2 s, hence out1 + 2.
        int out1 = coins.spawnedObj;
        Assert.True(out1 < coins.coinsToSpawn, "the burst had sprung out whole before the panel closed");

        // One coin every 0.2 s goes on after the close, then all of them fly home.
        h.Host.RunFor(0.41f);
        Assert.Equal(out1 + 2, coins.spawnedObj);
        h.Host.RunUntil(() => !coins.SceneObject.ActiveSelf, 10f);
        Assert.False(coins.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Skip_stores_the_first_gem_after_0_4_s_and_the_rest_in_one_step_once_the_panel_closed()
    {
        var (h, f) = Game(gems: 100);
        Win(h);
        h.Host.RunFor(1f + 2.6f);

        f.UI.ContButton("Skip");
        Assert.True(f.CoinsObj.ActiveSelf);
        float pressed = h.Host.Clock.UnscaledTime;
        h.Host.RunUntil(() => f.StoredGems > 100);
        // The first gem may come up to one frame late, as time moves in whole frames; the small
        // tolerance below 0.4 s absorbs float rounding.
        Assert.InRange(h.Host.Clock.UnscaledTime - pressed, 0.4f - 1e-3f, 0.4f + h.Host.FrameSeconds);
        Assert.Equal(101, f.StoredGems);
        Assert.True(f.WinPanel.IsShown);
        h.Host.RunFor(0.12f); // past 0.5 s: the panel has closed and the next tick stores the rest
        Assert.False(f.WinPanel.ActiveSelf);
        Assert.Equal(110, f.StoredGems);
        Assert.Equal("110", f.GemsText.Text);
        Assert.Contains(f.Log.Lines, l => l.Line.StartsWith("CurrGems: 10", StringComparison.Ordinal) && l.Line.Contains(" adding "));
        h.Host.RunFor(2f);
        Assert.Equal(110, f.StoredGems);
    }

    [Theory]
    // The first of Skip and Claim decides; a failed video opens both again; Continue answers once.
    [InlineData("skip skip", 10, 0)]
    [InlineData("skip claim", 10, 0)]
    [InlineData("claim skip yes continue", 50, 1)]
    [InlineData("claim claim yes continue", 50, 1)]
    [InlineData("claim yes skip continue continue", 50, 1)]
    [InlineData("claim no skip", 10, 1)]
    [InlineData("claim no claim yes continue", 50, 2)]
    [InlineData("claim no claim no skip skip", 10, 2)]
    public void Presses_in_any_order_grant_one_reward_and_load_one_level(string presses, int gems, int videos)
    {
        var (h, f) = Game(gems: 100);
        Win(h);
        h.Host.RunFor(1f + 2.6f);
        // At 135 degrees a claim is worth 50 gems, five times the 10 per level that Skip grants.
        f.HoldNeedleAt(135f);
        // The first level has already played its start sound, so loads are measured as the rise
        // over this number.
        int loads = f.Plays(f.LevS);

        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "skip": f.UI.ContButton("Skip"); break;
                case "claim": f.UI.ClaimButton(); break;
                case "continue": f.UI.ContButton("Continue"); break;
                // Answers the newest request. In "claim no claim yes continue" the first is
                // refused and the second grants 50 gems, so two requests are counted but one level
                // load.
                case "yes": f.VideoRequests[^1](true); break;
                case "no": f.VideoRequests[^1](false); break;
            }
            h.Host.Step();
        }
        h.Host.RunFor(3f);

        Assert.Equal(100 + gems, f.StoredGems);
        Assert.Equal(videos, f.VideoRequests.Count);
        Assert.Equal(loads + 1, f.Plays(f.LevS));
        Assert.Equal(4, h.StoredLevel);
        Assert.False(f.WinPanel.ActiveSelf);
    }

    [Fact]
    public void While_the_panel_shows_the_count_stores_one_gem_per_tick_and_the_counter_is_at_most_one_behind()
    {
        var (h, f) = Game(gems: 100);
        Win(h);
        h.Host.RunFor(1f + 2.6f);
        f.HoldNeedleAt(100f); // dial 3: 30 gems
        f.UI.ClaimButton();
        f.VideoRequests[0](true);

        int last = 100;
        // With the panel open a frame may add at most one gem, unlike the single step that stores
        // the rest once it has closed. The shown number may trail the stored one by 1 but must not
        // lead it.
        for (int frame = 0; frame < 200; frame++)
        {
            h.Host.Step();
            int stored = f.StoredGems;
            int shown = int.Parse(f.GemsText.Text);
            Assert.InRange(stored - last, 0, 1);
            Assert.InRange(stored - shown, 0, 1);
            last = stored;
        }
        Assert.Equal(130, f.StoredGems);
        Assert.Equal("130", f.GemsText.Text);
        Assert.Equal(System.Numerics.Vector3.One, f.GemsText.SceneObject.LocalScale);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void Gems_still_being_counted_are_stored_at_once_when_the_game_pauses_or_quits(string how)
    {
        var (h, f) = Game(gems: 100);
        Win(h);
        h.Host.RunFor(1f + 2.6f);
        f.HoldNeedleAt(135f);
        f.UI.ClaimButton();
        f.VideoRequests[0](true);
        h.Host.RunFor(0.45f);
        // Counting has begun but at least 40 of the 50 gems are outstanding, so a pause or quit
        // that stored nothing would be caught.
        Assert.InRange(f.StoredGems, 101, 110);

        if (how == "pause") h.Host.Pause(true);
        else h.Host.Quit();

        Assert.Equal(150, f.StoredGems);
        Assert.Equal("150", f.GemsText.Text);
        h.Host.RunFor(2f);
        Assert.Equal(150, f.StoredGems);
    }

    [Fact]
    public void A_second_grant_while_a_count_runs_stores_the_first_grants_remainder_rather_than_dropping_it()
    {
        var (h, f) = Game(gems: 100);
        // The panel must be showing for gems to be counted one by one; hidden, it would let the
        // first 10 be stored in one step, leaving no remainder when the 5 arrive. The total must
        // reach 100 + 10 + 5 = 115.
        f.WinPanel.SetActive(true);
        f.UI.AddGems(10);
        h.Host.RunFor(0.45f);
        f.UI.AddGems(5);
        h.Host.RunFor(3f);
        Assert.Equal(115, f.StoredGems);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_paid_hint_draws_the_hint_and_reports_the_level_only_when_the_video_was_watched(bool watched, bool analyticsPresent)
    {
        var (h, f) = Game();
        var analytics = Tilewalk.Analytics.Analytics.inst!; // the scene builds the wrapper
        // The instance is static and outlives the test, so the value found is put back in the
        // finally block even when an assert throws.
        var before = Tilewalk.Analytics.Analytics.inst;
        Tilewalk.Analytics.Analytics.inst = analyticsPresent ? analytics : null;
        try
        {
            f.UI.HintButtonFunc();
            f.VideoRequests[0](watched);
            Assert.Equal(watched ? 1 : 0, h.Game.HintsUsed);
            // The report names the level as the player sees it: stored index 3 gives Level4.
            Assert.Equal(watched && analyticsPresent, f.Log.Contains("Hint_Ad : Level4"));
        }
        finally
        {
            Tilewalk.Analytics.Analytics.inst = before;
        }
    }

    [Fact]
    public void A_watched_hint_without_the_analytics_wrapper_still_draws_the_hint()
    {
        var (h, f) = Game();
        var before = Tilewalk.Analytics.Analytics.inst;
        Tilewalk.Analytics.Analytics.inst = null;
        try
        {
            f.UI.HintButtonFunc();
            f.VideoRequests[0](true);
            Assert.Equal(1, h.Game.HintsUsed);
            Assert.DoesNotContain(f.Log.Lines, l => l.Line.StartsWith("Hint_Ad", StringComparison.Ordinal));
        }
        finally
        {
            Tilewalk.Analytics.Analytics.inst = before;
        }
    }

    [Fact]
    public void The_progression_events_carry_the_mode_with_its_trailing_blank_and_the_level_numbers()
    {
        // Built by hand instead of through Game, because the recording service has to be
        // registered before WaitForLevel lets the first Start event happen.
        var h = new GameHarness(TestContent.Repeated(Pair, 30), storedLevel: 3);
        var f = ScreenFixture.Into(h);
        var events = new RecordingGameAnalytics();
        h.Host.Scene.Services.Set<IGameAnalytics>(events);
        var analytics = Tilewalk.Analytics.Analytics.inst!; // the scene builds the wrapper
        var before = Tilewalk.Analytics.Analytics.inst;
        Tilewalk.Analytics.Analytics.inst = analytics;
        try
        {
            h.WaitForLevel();
            Win(h);
            h.Host.RunFor(1f + 2.6f);
            f.UI.ContButton("Skip");
            NextLevel(h);
            // Start carries the stored index, 3 and then 4, while Complete carries the 4 that the
            // win has raised it to. The blank after EasyMode is part of the expected text.
            Assert.Equal(
                [(ProgressionStatus.Start, "EasyMode ", "3"), (ProgressionStatus.Complete, "EasyMode ", "4"), (ProgressionStatus.Start, "EasyMode ", "4")],
                events.Progressions);
        }
        finally
        {
            Tilewalk.Analytics.Analytics.inst = before;
        }
    }

    [Fact]
    public void With_the_win_panel_in_place_the_skip_key_does_not_count_a_won_level_again()
    {
        var (h, f) = Game();
        Win(h);
        // The win takes the stored level from 3 to 4; a skip counted on top of it would show as 5
        // at the check below.
        h.Host.Scene.Input.PressKey("N"); // before the panel opens
        h.Host.Step();
        h.Host.RunFor(1.5f);
        h.Host.Scene.Input.PressKey("N"); // on the open panel
        h.Host.Step();
        Assert.Equal(4, h.StoredLevel);
        Assert.True(f.WinPanel.IsShown);

        h.Host.RunFor(1.2f);
        f.UI.ContButton("Skip");
        NextLevel(h);
        Assert.Equal(4, h.StoredLevel);
        h.Host.Scene.Input.PressKey("N"); // a fresh level still skips
        h.Host.Step();
        Assert.Equal(5, h.StoredLevel);
    }

    [Fact]
    public void The_fingertip_is_switched_off_when_a_level_other_than_the_first_is_loaded()
    {
        var (h, _) = Game(storedLevel: 0);
        // Stored level 0 is the first level, where the fingertip starts active; TempButtons(1)
        // then loads the second.
        var tut = h.Game.TutObject!;
        Assert.True(tut.ActiveSelf);
        h.Game.TempButtons(1);
        h.WaitForLevel();
        Assert.Equal(1, h.StoredLevel);
        Assert.False(tut.ActiveSelf);
    }
}
