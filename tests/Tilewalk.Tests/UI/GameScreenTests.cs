/*
 * Checks the game screen's UIManager on a headless host, with no puzzle behind it except in the
 * loading bar test, which builds the whole game. A test presses buttons by calling UIManager
 * methods, lets time pass with Host.Step or RunFor, then reads scene objects, preferences and the
 * recorded audio events. ScreenFixture.Alone runs no frame, so whatever a test sets before its
 * first Step is what start-up finds. ScreenFixture.Running has already taken that step with music
 * allowed, so its switches begin in the on position.
 */
using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.UI;

namespace Tilewalk.Tests.UI;

/// <summary>Start-up, the loading hand-over, the settings overlay and its switches, the named sounds and the small buttons.</summary>
public class GameScreenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_starts_at_once_without_a_loading_screen_and_four_seconds_later_with_one(bool loading)
    {
        var f = ScreenFixture.Alone(loadingScreen: loading);
        f.Prefs.SetInt(PrefKeys.MusicAllowedByABTest, 1);
        f.Host.Step();
        if (loading)
        {
            // The two runs straddle the 4 s mark: 3.95 s after the first frame the manager object
            // is still inactive, and 0.1 s later, at 4.05 s, play has begun.
            f.Host.RunFor(4.0f - 0.05f);
            Assert.False(f.GameManagerObj!.ActiveSelf);
            Assert.True(f.Loading!.ActiveSelf);
            Assert.Equal(0, f.Plays(f.MusicS));
            f.Host.RunFor(0.1f);
            Assert.False(f.Loading.ActiveSelf);
        }
        Assert.True(f.GameManagerObj!.ActiveSelf);
        Assert.Equal(1, f.Plays(f.MusicS));
        Assert.Equal("", f.RewardText.Text);
    }

    [Fact]
    public void The_loading_bars_fill_is_a_rounded_bar_inside_its_track_from_its_first_frame()
    {
        var h = new GameHarness(TestContent.Repeated(new Tilewalk.Content.LevelTemplateData("8x6", 1, TestContent.Snake3x3), 24), showLoadingScreen: true);
        var track = h.Host.Scene.Find("Track")!.GetComponent<UIElement>()!;
        var fill = h.Host.Scene.Find("Fill")!.GetComponent<UIElement>()!;
        // Corner 0 is top left, 1 top right and 3 bottom left, with Y growing upwards, which is
        // how the width and height below are taken.
        Span<Vector2> t = stackalloc Vector2[4], f = stackalloc Vector2[4];
        int frames = 0;
        float last = 0;
        while (fill.IsActiveAndEnabled)
        {
            h.Host.Step();
            // The step just taken may have hidden the bar; leaving here keeps a hidden fill out of
            // the measurements and the frame count.
            if (!fill.IsActiveAndEnabled) break;
            frames++;
            track.GetCorners(t);
            fill.GetCorners(f);
            float width = f[1].X - f[0].X, height = f[0].Y - f[3].Y;
            // Wide at least as it is high, so both its ends are whole half circles; within the track's ends.
            Assert.True(width >= height - 1e-3f, $"frame {frames}: the fill is {width} wide and {height} high");
            Assert.InRange(f[0].X, t[0].X - 1e-3f, t[0].X + 1e-3f);
            Assert.True(f[1].X <= t[1].X + 1e-3f);
            Assert.Equal(t[0].Y - t[3].Y, height, 3);
            Assert.True(width >= last - 1e-3f, "the fill shrank");
            last = width;
        }
        // Without a loading screen the loop above would not run at all and its checks would never
        // be tried, so a minimum of frames is demanded.
        Assert.True(frames > 200, "the loading screen was not shown");
        Assert.InRange(last, 290f, 300.001f);
    }

    [Fact]
    public void Start_up_hides_the_overlay_and_the_panel_and_shows_the_version_and_the_gems()
    {
        var f = ScreenFixture.Alone();
        // The fixture builds the overlay and the panel hidden, so they are shown first and the
        // label gets an old text; otherwise start-up would have nothing to undo.
        f.Overlay.SetActive(true);
        f.WinPanel.SetActive(true);
        f.GoodJob.LocalScale = Vector3.One;
        f.WinLevelText.Text = "stale";
        f.Host.Step();

        Assert.Same(f.UI, UIManager.inst);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(Vector3.Zero, f.Box.LocalScale);
        Assert.False(f.WinPanel.ActiveSelf);
        Assert.Equal(Vector3.Zero, f.GoodJob.LocalScale);
        Assert.Equal("", f.WinLevelText.Text);
        Assert.Equal("Version " + AppVersion.Current, f.Version.Text);
        Assert.True(f.UI.SoundAllowed && f.UI.MusicAllowed && f.UI.HapticAllowed);
        Assert.Equal("50", f.GemsText.Text);
        Assert.False(f.CoinsObj.ActiveSelf); // showing the total is no grant
        f.Host.RunFor(1f);
        // StoredGems reads 0 when the key is missing, so 50 here proves the opening total was
        // written and not just displayed.
        Assert.Equal(50, f.StoredGems);
    }

    [Theory]
    [InlineData(null, 50)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void A_fresh_install_gets_50_gems_and_a_stored_total_is_never_overwritten(int? stored, int expected)
    {
        var f = ScreenFixture.Alone();
        // With null the key stays absent, which is the fresh install. A stored 0 counts as a total
        // and must stay 0 rather than become 50.
        if (stored is int g) f.Prefs.SetInt(PrefKeys.UserGems, g);
        f.Host.RunFor(1f);
        Assert.Equal(expected, f.StoredGems);
        Assert.Equal(expected.ToString(), f.GemsText.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void The_music_test_value_decides_whether_music_is_switched_off_as_play_starts(int? allowed)
    {
        var f = ScreenFixture.Alone(loadingScreen: true);
        if (allowed is int a) f.Prefs.SetInt(PrefKeys.MusicAllowedByABTest, a);
        f.Host.RunFor(4.0f + 0.1f);

        Assert.Equal(1, f.Plays(f.MusicS));
        var musicVolumes = f.Host.Audio.Events.Where(e => e.Action == "volume" && e.Clip == "music").Select(e => e.Volume).ToArray();
        // A missing value counts like 0, because null != 1 is true for a nullable int; of the
        // three cases, the stored 1 alone keeps music on.
        bool off = allowed != 1;
        if (off)
        {
            // Music starts and is at once silenced, with the click of a press, and the switch shows off.
            Assert.Equal([0f], musicVolumes);
            Assert.Equal(1, f.Plays(f.ButtonS));
            Assert.False(f.UI.MusicAllowed);
            Assert.True(ScreenFixture.OffLook(f.MusicSwitch).ActiveSelf);
            Assert.False(ScreenFixture.OnLook(f.MusicSwitch).ActiveSelf);
        }
        else
        {
            Assert.Empty(musicVolumes);
            // Allowed music keeps the 0.8 the fixture gave its source; it is not moved to the 0.4
            // that switching music back on sets.
            Assert.Equal(ScreenFixture.SceneMusicVolume, f.MusicS.Volume);
            Assert.Equal(0, f.Plays(f.ButtonS));
            Assert.True(f.UI.MusicAllowed);
            Assert.True(ScreenFixture.OnLook(f.MusicSwitch).ActiveSelf);
        }
    }

    [Fact]
    public void Without_a_loading_screen_the_music_setting_of_the_scene_decides_whether_music_starts()
    {
        // The flag is changed after the fixture is wired but before the first frame, so start-up
        // finds it false and does not start the music.
        var f = ScreenFixture.Alone(beforeStart: ui => ui.MusicAllowed = false);
        f.Prefs.SetInt(PrefKeys.MusicAllowedByABTest, 1);
        f.Host.Step();
        Assert.Equal(0, f.Plays(f.MusicS));
        Assert.True(f.UI.MusicAllowed); // every launch then begins with the switch on
    }

    public static TheoryData<string> Switches => new() { "sound", "music", "haptics" };

    /// <summary>
    /// Maps a test name to the button call, the switch object and what a press should change. Flag
    /// is a delegate so that it reads the property anew after a press. Haptics has no audio source,
    /// so its volumes go unused. Music comes back at 0.4, not at the scene's 0.8.
    /// </summary>
    private static (Action Press, SceneObject Switch, Func<bool> Flag, AudioSource? Source, float OffVolume, float OnVolume) SwitchOf(ScreenFixture f, string which) => which switch
    {
        "sound" => (f.UI.SettingSoundButton, f.SoundSwitch, () => f.UI.SoundAllowed, f.ButtonS, 0f, 1f),
        "music" => (f.UI.SettingMusicButton, f.MusicSwitch, () => f.UI.MusicAllowed, f.MusicS, 0f, 0.4f),
        _ => (f.UI.SettingHapticButton, f.HapticSwitch, () => f.UI.HapticAllowed, null, 0f, 0f),
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_pressed_while_the_overlay_is_hidden_only_clicks(string which)
    {
        var f = ScreenFixture.Running();
        var s = SwitchOf(f, which);
        float volume = s.Source?.Volume ?? 0f;

        s.Press();

        Assert.Equal(1, f.Plays(f.ButtonS));
        Assert.True(s.Flag());
        Assert.True(ScreenFixture.OnLook(s.Switch).ActiveSelf);
        Assert.False(ScreenFixture.OffLook(s.Switch).ActiveSelf);
        Assert.Equal(volume, s.Source?.Volume ?? 0f);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_pressed_while_the_overlay_is_shown_turns_off_and_back_on(string which)
    {
        var f = ScreenFixture.Running();
        f.OpenSettings();
        var s = SwitchOf(f, which);

        s.Press();
        Assert.False(s.Flag());
        Assert.True(ScreenFixture.OffLook(s.Switch).ActiveSelf);
        Assert.False(ScreenFixture.OnLook(s.Switch).ActiveSelf);
        if (s.Source != null) Assert.Equal(s.OffVolume, s.Source.Volume);

        s.Press();
        Assert.True(s.Flag());
        Assert.False(ScreenFixture.OffLook(s.Switch).ActiveSelf);
        Assert.True(ScreenFixture.OnLook(s.Switch).ActiveSelf);
        if (s.Source != null) Assert.Equal(s.OnVolume, s.Source.Volume);
        // Play events are counted whatever their volume, so the press that mutes the click source
        // is still among the three.
        Assert.Equal(2 + 1, f.Plays(f.ButtonS)); // the opening clicked too
    }

    [Fact]
    public void The_overlay_opens_with_a_growing_box_and_closes_with_its_backdrop_off_until_the_box_is_gone()
    {
        var f = ScreenFixture.Running();

        f.UI.ShowSettingPannel();
        Assert.True(f.Overlay.ActiveSelf && f.Box.ActiveSelf);
        // At 0.15 s the box is caught mid-growth, and by 0.35 s in total it has reached full size.
        // Closing is timed likewise: the overlay is still there 0.2 s after the call and gone at
        // 0.35 s.
        f.Host.RunFor(0.15f);
        Assert.InRange(f.Box.LocalScale.X, 0.1f, 0.99f);
        f.Host.RunFor(0.2f);
        Assert.Equal(Vector3.One, f.Box.LocalScale);

        f.UI.CloseSettingPannel();
        Assert.False(f.Backdrop.Enabled);
        Assert.True(f.Overlay.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.True(f.Overlay.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.False(f.Box.ActiveSelf);
        Assert.True(f.Backdrop.Enabled);
        Assert.Equal(2, f.Plays(f.ButtonS));
    }

    [Fact]
    public void Opening_the_overlay_while_it_is_closing_keeps_it_open()
    {
        var f = ScreenFixture.Alone();
        f.Host.Step();
        f.OpenSettings();
        f.UI.CloseSettingPannel();
        f.Host.RunFor(0.1f);
        f.UI.ShowSettingPannel();
        // Half a second is longer than the 0.35 s a close is given above, so a close still running
        // in the background would have hidden the overlay by now.
        f.Host.RunFor(0.5f);
        Assert.True(f.Overlay.IsShown && f.Box.IsShown);
        Assert.True(f.Backdrop.Enabled);
        Assert.Equal(Vector3.One, f.Box.LocalScale);
    }

    /// <summary>
    /// Names match by exact case: "Sound" plays the tile clip, while "sound" and "Winsound" match
    /// nothing and raise no error.
    /// </summary>
    [Theory]
    [InlineData("Sound", "tile")]
    [InlineData("ParticlePop", "pop")]
    [InlineData("WinSound", "fanfare")]
    [InlineData("LevLoadSound", "levelstart")]
    [InlineData("sound", null)]
    [InlineData("Winsound", null)]
    [InlineData("", null)]
    public void Each_named_sound_plays_its_own_source_and_other_names_play_nothing(string name, string? clip)
    {
        var f = ScreenFixture.Running();
        f.Host.Audio.Events.Clear();

        f.UI.PlaySound(name);

        Assert.Equal(clip == null ? [] : [clip], f.Host.Audio.PlayedClips.ToArray());
    }

    [Fact]
    public void Sound_off_silences_the_named_sounds_and_the_click_but_still_shows_the_emoji()
    {
        var f = ScreenFixture.Running();
        f.OpenSettings();
        f.UI.SettingSoundButton();
        Assert.False(f.UI.SoundAllowed);
        // Drops the clicks of opening the overlay and of the sound switch itself, leaving what
        // happens once sound is off.
        f.Host.Audio.Events.Clear();

        foreach (var name in new[] { "Sound", "ParticlePop", "WinSound", "LevLoadSound" }) f.UI.PlaySound(name);
        f.UI.SettingHapticButton();

        // The click is still played, at volume 0, because the switch mutes its source; the named
        // sounds are not started at all.
        Assert.Equal(["click"], f.Host.Audio.PlayedClips.ToArray());
        Assert.Equal([0f], f.PlayVolumes(f.ButtonS));
        Assert.Single(f.ShownEmojis);
    }

    [Fact]
    public void The_level_label_shows_the_number_and_clears_the_offer()
    {
        var f = ScreenFixture.Alone();
        f.Host.Step();
        f.UI.RewardedGems = 30;
        f.UI.UpdateLevelNo(7);
        Assert.Equal("LEVEL 7", f.LevelText.Text);
        Assert.Equal(7, f.UI.CurrLev);
        Assert.Equal(0, f.UI.RewardedGems);
    }

    [Fact]
    public void The_placeholder_buttons_only_log_and_the_privacy_button_clicks()
    {
        var f = ScreenFixture.Running();

        f.UI.BuildButton();
        Assert.Equal(0, f.Plays(f.ButtonS));
        f.UI.PrivacyPolicyButton();
        Assert.Equal(1, f.Plays(f.ButtonS));
        Assert.True(f.Log.Contains("Build Button Coming Soon"));
        Assert.True(f.Log.Contains("PrivacyPolicyCall"));
    }
}
