/*
 * Checks the assembled game scene: its references, its buttons, and the sounds, rewards and
 * analytics events that follow a win. Each test builds its own harness over copies of one snake
 * level, usually waits for the level to come in, then acts on it through the pointer and reads the
 * result from the UI manager, preferences, audio record or log. The tests move the game on with
 * Step and RunFor, so a wait is a stretch of game time that has to cover the delay of the panel
 * being tested. Tests past the win panel go through CompleteLevel first.
 */
using System.Numerics;
using System.Reflection;
using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;
using Tilewalk.SceneSetup;
using Tilewalk.UI;

namespace Tilewalk.Tests.Game;

/// <summary>The game screen as the scene builds it: every reference wired, every button leading to its operation, and the puzzle's outward calls landing.</summary>
public sealed class GameSceneTests
{
    private static readonly LevelTemplateData Snake = TestContent.SnakeLevel();

    private static GameHarness Harness(bool loading = false, int levels = 3) =>
        new(TestContent.Repeated(Snake, levels), showLoadingScreen: loading);

    /// <summary>Presses and releases the pointer on a UI object, as a player's tap would.</summary>
    private static void Tap(GameHarness h, SceneObject o)
    {
        // The object's canvas position is converted to window pixels, because the host takes the
        // pointer in screen coordinates.
        var p = o.WorldPosition;
        var screen = h.Refs.Canvas.CanvasToScreen(new Vector2(p.X, p.Y), h.Host.Scene.ViewportSize);
        h.Host.PointerDown(screen);
        // A frame runs between press and release, so the game sees the button held; the second
        // Step lets it act on the release.
        h.Host.Step();
        h.Host.PointerUp();
        h.Host.Step();
    }

    /// <summary>A touchpad's tap: press and release reach the game before its next frame.</summary>
    private static void QuickTap(GameHarness h, SceneObject o)
    {
        var p = o.WorldPosition;
        var screen = h.Refs.Canvas.CanvasToScreen(new Vector2(p.X, p.Y), h.Host.Scene.ViewportSize);
        h.Host.PointerDown(screen);
        // No frame runs while the pointer is down, so a button that only looked at the held state
        // once per frame would miss this tap.
        h.Host.PointerUp();
        h.Host.Step();
    }

    /// <summary>
    /// Throws with the object's name, so a renamed or missing object is reported as such and not as
    /// a null reference further on.
    /// </summary>
    private static SceneObject Named(GameHarness h, string name) =>
        h.Host.Scene.Find(name) ?? throw new InvalidOperationException($"the scene has no object {name}");

    private static void CompleteLevel(GameHarness h)
    {
        // The drag follows the whole solution path, so the level is already full when the pointer
        // is released.
        h.Drag(TestContent.Snake3x3);
        h.Release();
    }

    [Fact]
    public void Every_scene_reference_of_the_screen_and_the_coin_burst_is_wired()
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        // Reflection picks up newly added public fields without a change here. Value types cannot
        // be null and strings are left out, so what remains are the object references the scene
        // has to fill.
        var unset = typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && f.GetValue(ui) == null)
            .Select(f => f.Name)
            .ToList();
        Assert.Empty(unset);

        Assert.Equal(10, ui.GemsRewardPerLev);
        var coins = h.Refs.Coins;
        Assert.NotNull(coins.coinTemplate);
        Assert.Same(Named(h, "GemIcon").GetComponent<UIElement>(), coins.targetPos);
        Assert.Same(coins.SceneObject, ui.CoinsCollector);
        // The collector has to start inactive, since the skip test takes its becoming active as
        // the sign that the coin burst began.
        Assert.False(ui.CoinsCollector!.ActiveSelf);
        Assert.True(ui.EmojiAnimsParent!.ChildCount >= 4);
        Assert.NotNull(ui.MultiplierNeedle!.GetComponent<KeyframeAnimation>());
        Assert.NotNull(ui.ClaimButtonObj!.GetComponent<KeyframeAnimation>());
        Assert.NotNull(ui.GoodJobObj!.GetComponent<TextLabel>());
        Assert.NotNull(ui.SettingPanelParent!.GetComponent<Image>());
        Assert.Same(ui.SettingPanelParent, h.Game.ParentSettingPannel);
    }

    [Theory]
    [InlineData(nameof(UIManager.SoundButton))]
    [InlineData(nameof(UIManager.MusicButton))]
    [InlineData(nameof(UIManager.HapticButton))]
    public void Each_switch_has_an_off_look_then_an_on_look_and_starts_on(string field)
    {
        var h = Harness();
        // GetField finds fields only: turning one of these members into a property would still
        // compile through nameof but give null here.
        var sw = (SceneObject)typeof(UIManager).GetField(field)!.GetValue(h.Refs.UIManager)!;
        Assert.Equal(2, sw.ChildCount);
        // Music may have been switched off by the start-up rule; before any press the looks are one of each.
        Assert.NotEqual(sw.GetChild(0).ActiveSelf, sw.GetChild(1).ActiveSelf);
        if (field != nameof(UIManager.MusicButton)) Assert.True(sw.GetChild(1).ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(UIManager.SoundAudS), "Sound", false)]
    [InlineData(nameof(UIManager.ParticlePopAudS), "ParticlePop", false)]
    [InlineData(nameof(UIManager.WinSoundAudS), "WinSound", false)]
    [InlineData(nameof(UIManager.LevStartingAudS), "LevLoadSound", false)]
    [InlineData(nameof(UIManager.ButtonAudS), "Click", false)]
    [InlineData(nameof(UIManager.MusicAudS), "Music", true)]
    public void Audio_sources_carry_the_clip_names_the_sound_files_use(string field, string clip, bool loop)
    {
        var h = Harness();
        var source = (AudioSource)typeof(UIManager).GetField(field)!.GetValue(h.Refs.UIManager)!;
        Assert.Equal(clip, source.Clip);
        Assert.Equal(loop, source.Loop);
    }

    [Fact]
    public void With_the_loading_screen_the_puzzle_starts_only_after_four_seconds()
    {
        var h = Harness(loading: true);
        var loading = h.Refs.UIManager.LoadingObj!;
        // The two runs bracket the four seconds: at 3.9 s the screen still stands, at 4.1 s it is
        // gone, with a tenth on each side for frame rounding.
        h.Host.RunFor(3.9f);
        Assert.True(loading.IsShown);
        Assert.False(h.Game.SceneObject.ActiveSelf);
        Assert.Null(h.Game.CurrLevGrid);
        h.Host.RunFor(0.2f);
        Assert.False(loading.ActiveSelf);
        Assert.True(h.Game.SceneObject.ActiveSelf);
        h.WaitForLevel();
        Assert.Equal("LEVEL 1", h.Refs.UIManager.LevelText!.Text);
    }

    [Fact]
    public void Without_the_loading_screen_the_puzzle_starts_at_once()
    {
        var h = Harness();
        h.Host.Step();
        Assert.False(h.Refs.UIManager.LoadingObj!.ActiveSelf);
        Assert.True(h.Game.SceneObject.ActiveSelf);
        h.WaitForLevel();
    }

    [Fact]
    public void The_settings_buttons_lead_to_their_operations_through_the_pointer()
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        var log = (MemoryLog)h.Host.Log;
        h.WaitForLevel();

        Tap(h, Named(h, "SettingsButton"));
        // Gives the panel time to reach full scale, which is checked below, before its buttons are
        // tapped.
        h.Host.RunFor(0.4f);
        Assert.True(ui.SettingPanelParent!.IsShown);
        Assert.Equal(1f, ui.MainSettingPannel!.LocalScale.X, 3);

        Tap(h, ui.SoundButton!);
        Assert.False(ui.SoundAllowed);
        // Child 0 is the off look and child 1 the on look, so a switch that started on shows child
        // 0 after one press.
        Assert.True(ui.SoundButton!.GetChild(0).IsShown);
        Tap(h, ui.HapticButton!);
        Assert.False(ui.HapticAllowed);
        // No remote A/B value yet: start-up turned the music switch off, so a press turns it on.
        Assert.True(ui.MusicButton!.GetChild(0).IsShown);
        Tap(h, ui.MusicButton!);
        Assert.True(ui.MusicButton.GetChild(1).IsShown);
        Assert.True(ui.MusicAllowed);
        Assert.Equal(0.4f, ui.MusicAudS!.Volume);

        Tap(h, Named(h, "PrivacyPolicyButton"));
        Assert.Contains(log.Lines, l => l.Line == "PrivacyPolicyCall");
        Tap(h, Named(h, "BuildButton"));
        Assert.Contains(log.Lines, l => l.Line == "Build Button Coming Soon");

        // While the overlay is open the grid ignores drags.
        h.Drag("1x1", "1x2");
        h.Release();
        // One and not zero, because the level's starting tile is in the path from the outset; an
        // accepted drag to 1x2 would make it two.
        Assert.Single(h.Game.UserIncludedTiles);

        Tap(h, Named(h, "CloseButton"));
        h.Host.RunFor(0.4f);
        Assert.False(ui.SettingPanelParent.ActiveSelf);
    }

    [Fact]
    public void A_won_level_plays_its_sounds_and_progression_events_and_opens_the_panel_a_second_later()
    {
        var h = Harness();
        var analytics = new RecordingGameAnalytics();
        // Has to be registered before the level comes in, or the Start event checked below would
        // not be recorded.
        h.Host.Scene.Services.Set<IGameAnalytics>(analytics);
        Assert.NotNull(Tilewalk.Analytics.Analytics.inst); // the scene builds the wrapper
        h.WaitForLevel();
        // The last value counts levels already won: 0 when the first level starts, then 1 both
        // when it is completed and when the second starts. The space after EasyMode is part of the
        // expected text.
        Assert.Equal([(ProgressionStatus.Start, "EasyMode ", "0")], analytics.Progressions);
        Assert.Contains("LevLoadSound", h.Host.Audio.PlayedClips);

        // Drops the level's loading sound, so that the counts below cover the winning drag alone.
        h.Host.Audio.Events.Clear();
        CompleteLevel(h);
        var played = h.Host.Audio.PlayedClips.ToList();
        // The starting tile is already taken, so a path of n tiles plays the sound n - 1 times.
        Assert.Equal(TestContent.Snake3x3.Length - 1, played.Count(c => c == "Sound"));
        Assert.Equal("ParticlePop", played[^1]);
        Assert.Equal((ProgressionStatus.Complete, "EasyMode ", "1"), analytics.Progressions[^1]);

        var panel = h.Refs.UIManager.WinPanelParent!;
        // 0.95 s and then 0.1 s more bracket the one-second delay between the win and its panel.
        h.Host.RunFor(0.95f);
        Assert.False(panel.IsShown);
        Assert.DoesNotContain("WinSound", h.Host.Audio.PlayedClips);
        h.Host.RunFor(0.1f);
        Assert.True(panel.IsShown);
        Assert.Contains("WinSound", h.Host.Audio.PlayedClips);
        Assert.Equal(1, h.StoredLevel);
    }

    [Fact]
    public void Skip_through_the_pointer_grants_the_plain_reward_and_the_next_level_starts()
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        var analytics = new RecordingGameAnalytics();
        h.Host.Scene.Services.Set<IGameAnalytics>(analytics);
        Assert.NotNull(Tilewalk.Analytics.Analytics.inst); // the scene builds the wrapper
        h.WaitForLevel();
        // The reward is measured against this balance, so the test does not depend on what a fresh
        // install grants.
        int gems = h.Prefs.GetInt(PrefKeys.UserGems, 0);
        var firstGrid = h.Game.CurrLevGrid;
        CompleteLevel(h);
        // One second until the panel opens, then 2.6 s for it to come in before its button is
        // tapped.
        h.Host.RunFor(1f + 2.6f);
        Assert.Equal("LEVEL 1 CLEARED", ui.WinLevelText!.Text);

        Tap(h, ui.SkipButton!);
        Assert.True(ui.CoinsCollector!.ActiveSelf);
        h.Host.RunFor(0.7f);
        Assert.False(ui.WinPanelParent!.ActiveSelf);
        Assert.Equal(gems + 10, h.Prefs.GetInt(PrefKeys.UserGems, 0));
        Assert.Equal((gems + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.GemsText!.Text);

        h.WaitForLevel();
        Assert.NotSame(firstGrid, h.Game.CurrLevGrid);
        Assert.Equal("LEVEL 2", ui.LevelText!.Text);
        Assert.Equal((ProgressionStatus.Start, "EasyMode ", "1"), analytics.Progressions[^1]);
    }

    [Theory]
    [InlineData("SKIP")]
    [InlineData("CLAIM")]
    [InlineData("cog")]
    public void A_press_and_release_within_one_frame_presses_skip_claim_and_the_cog(string which)
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        h.WaitForLevel();
        // The cog is pressed on the running level, while skip and claim can only be reached once
        // the win panel is up.
        if (which != "cog")
        {
            CompleteLevel(h);
            h.Host.RunFor(1f + 2.6f);
            Assert.True(ui.WinPanelParent!.IsShown);
        }
        var target = which switch { "SKIP" => ui.SkipButton!, "CLAIM" => ui.ClaimButtonObj!, _ => Named(h, "SettingsButton") };
        int clicks = 0;
        // Counts beside the game's own handler, so the button still does its work.
        target.GetComponent<Button>()!.Clicked += () => clicks++;

        QuickTap(h, target);
        Assert.Equal(1, clicks);
        h.Host.RunFor(0.4f);
        switch (which)
        {
            case "SKIP": Assert.True(ui.CoinsCollector!.ActiveSelf); break;
            case "cog": Assert.True(ui.SettingPanelParent!.IsShown); break;
        }
        // Checked again after 0.4 s, to show that the single tap did not lead to a late second
        // click.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_needle_sweeps_through_every_zone_of_its_dial()
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        h.WaitForLevel();
        CompleteLevel(h);
        h.Host.RunFor(2.2f);
        var seen = new HashSet<int>();
        // Runs slightly longer than one needle period, so the whole sweep is seen wherever the
        // needle stands at the start.
        for (float t = 0; t < WinPanelSetup.NeedlePeriod + 0.1f; t += h.Host.FrameSeconds)
        {
            h.Host.Step();
            // Dividing by the plain reward of 10 gives back the multiplier: 30 gems read as 3.
            seen.Add(ui.RewardedGems / ui.GemsRewardPerLev);
        }
        // The exact set is compared, so a missing zone fails as well as an unexpected multiplier;
        // the set has no order of its own, hence the sort.
        Assert.Equal([1, 2, 3, 5], seen.Order());
    }

    /// <summary>
    /// The readings sit close to the outer zone edges: 27 still gives 1 and 27.5 gives 2, while
    /// 249.5 gives 2 and 250 gives 1. Between them the value climbs to 5 and falls again.
    /// </summary>
    [Theory]
    [InlineData(27f, 1)]
    [InlineData(27.5f, 2)]
    [InlineData(60f, 2)]
    [InlineData(108f, 3)]
    [InlineData(135f, 5)]
    [InlineData(162f, 5)]
    [InlineData(211f, 3)]
    [InlineData(249.5f, 2)]
    [InlineData(250f, 1)]
    public void The_needle_of_the_scene_is_read_by_its_own_turn(float reading, int value)
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        h.WaitForLevel();
        CompleteLevel(h);
        h.Host.RunFor(2.2f);
        // With the animation running, the next frame would overwrite the angle set by hand.
        ui.MultiplierNeedle!.GetComponent<KeyframeAnimation>()!.Enabled = false;
        ui.MultiplierNeedle.LocalRotationZ = reading;
        // The reward is worked out again during a frame: a needle at 135 gives 5 x 10 = 50 gems.
        h.Host.Step();
        Assert.Equal(value * ui.GemsRewardPerLev, ui.RewardedGems);
    }
}
