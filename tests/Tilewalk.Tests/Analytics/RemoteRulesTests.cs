/*
 * Pins what the remote values AdsGap, LevAdsGap, MusicOnOff and CrossPromo write into the
 * preference store, and which of those writes can happen only once. The harness runs the game with
 * a recording double in place of the analytics service. A test fills the double's Remote table,
 * then triggers a read by raising the update notification, by calling the wrapper, or by letting
 * game time reach the forced run. The values have to be in the table before the trigger. Results
 * are read back through the harness's preferences.
 */
using Tilewalk.Analytics;
using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Wrapper = Tilewalk.Analytics.Analytics;

namespace Tilewalk.Tests.Analytics;

public sealed class RemoteRulesTests
{
    private readonly RecordingGameAnalytics _sdk = new();
    private readonly GameHarness _h;

    public RemoteRulesTests()
    {
        var level = TestContent.SnakeLevel();
        // The double goes in while the harness is built, so the game's own analytics objects
        // attach to it and not to another service.
        _h = new GameHarness(TestContent.With(level, level), storedLevel: 1, services: s => s.Set<IGameAnalytics>(_sdk));
        // By the time a test body starts, ABTesting.Instance and Wrapper.inst are set and one
        // handler is attached; the tests below rely on all three.
        _h.Host.Step();
    }

    private IPreferenceStore Prefs => _h.Prefs;

    /// <summary>
    /// Only fills the table. The values stay strings so that a test can also pass text that is no
    /// number.
    /// </summary>
    private void Values(string adsGap, string levAdsGap, string music)
    {
        _sdk.Remote["AdsGap"] = adsGap;
        _sdk.Remote["LevAdsGap"] = levAdsGap;
        _sdk.Remote["MusicOnOff"] = music;
    }

    [Fact]
    public void The_gap_follows_every_notification_while_start_level_and_music_are_kept_from_the_first()
    {
        Values("45", "3", "B");
        _sdk.RaiseRemoteConfigUpdated();
        Assert.Equal((45, 3, 0), (Prefs.GetInt(PrefKeys.InterGap), Prefs.GetInt(PrefKeys.PlayAdsAfterLev), Prefs.GetInt(PrefKeys.MusicAllowedByABTest)));
        // Each rule leaves a marker of its own. The last two act as latches that keep their rule
        // from running again.
        Assert.Equal((1, 1, 1), (Prefs.GetInt(PrefKeys.AdsGapABTested), Prefs.GetInt(PrefKeys.InterStartABTest), Prefs.GetInt(PrefKeys.MusicOnOffABTest)));

        Values("60", "5", "A");
        _sdk.RaiseRemoteConfigUpdated();
        // Only the gap moves, from 45 to 60. The 5 and the "A" are ignored because the start level
        // and music latches were set by the first notification.
        Assert.Equal((60, 3, 0), (Prefs.GetInt(PrefKeys.InterGap), Prefs.GetInt(PrefKeys.PlayAdsAfterLev), Prefs.GetInt(PrefKeys.MusicAllowedByABTest)));
        // AdsGapABTest is a different key from the AdsGapABTested marker above, and it must stay
        // absent.
        Assert.False(Prefs.HasKey(PrefKeys.AdsGapABTest));
    }

    [Fact]
    public void A_forced_run_before_any_values_keeps_the_defaults_of_the_once_only_rules_for_good()
    {
        _h.Host.RunFor(3.1f); // the wrapper's forced run
        // With no remote values the defaults 30, 1 and 1 are stored and the latches are taken, so
        // of the later 45, 3 and "B" only the gap gets through.
        Assert.Equal((30, 1, 1), (Prefs.GetInt(PrefKeys.InterGap), Prefs.GetInt(PrefKeys.PlayAdsAfterLev), Prefs.GetInt(PrefKeys.MusicAllowedByABTest)));
        Values("45", "3", "B");
        _sdk.RaiseRemoteConfigUpdated();
        Assert.Equal((45, 1, 1), (Prefs.GetInt(PrefKeys.InterGap), Prefs.GetInt(PrefKeys.PlayAdsAfterLev), Prefs.GetInt(PrefKeys.MusicAllowedByABTest)));
    }

    [Theory]
    [InlineData("A", 1)]
    [InlineData("a", 1)]
    [InlineData("A ", 0)]
    [InlineData(" A", 0)]
    [InlineData("B", 0)]
    [InlineData("", 0)]
    public void Music_is_allowed_only_for_exactly_A_or_a(string value, int stored)
    {
        Values("30", "1", value);
        _sdk.RaiseRemoteConfigUpdated();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.MusicAllowedByABTest, -1));
    }

    /// <summary>
    /// A null expectation means FormatException. That covers 2147483648 too, one above
    /// int.MaxValue, where int.Parse would throw OverflowException instead.
    /// </summary>
    [Theory]
    [InlineData("45", 45)]
    [InlineData(" 45 ", 45)]
    [InlineData("+7", 7)]
    [InlineData("-3", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("4.5", null)]
    [InlineData("", null)]
    [InlineData("2147483648", null)]
    [InlineData("0x10", null)]
    [InlineData("1e3", null)]
    [InlineData("4 5", null)]
    [InlineData("4\0\n", null)]
    public void Whole_numbers_read_as_the_standard_conversion_and_nothing_else(string text, int? expected)
    {
        if (expected is int n)
            Assert.Equal(n, ABTesting.WholeNumber(text, "AdsGap"));
        else
            Assert.Throws<FormatException>(() => ABTesting.WholeNumber(text, "AdsGap"));
    }

    [Fact]
    public void A_gap_with_a_decimal_point_keeps_its_marker_leaves_the_gap_and_stops_the_later_rules()
    {
        // Seeded so that the check below shows the old gap surviving.
        Prefs.SetInt(PrefKeys.InterGap, 30);
        Values("4.5", "3", "B");
        // The exception travels out through the notification itself. The marker is written before
        // the text is converted, so it reads 1 although the gap is untouched, and the start level
        // and music rules are never reached.
        var e = Assert.Throws<FormatException>(() => _sdk.RaiseRemoteConfigUpdated());
        Assert.Contains("AdsGap", e.Message);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.AdsGapABTested));
        Assert.Equal(30, Prefs.GetInt(PrefKeys.InterGap));
        Assert.False(Prefs.HasKey(PrefKeys.InterStartABTest));
        Assert.False(Prefs.HasKey(PrefKeys.MusicOnOffABTest));
        Assert.False(Prefs.HasKey(PrefKeys.PlayAdsAfterLev));
    }

    [Fact]
    public void A_start_level_that_is_no_number_keeps_its_latch_so_the_rule_never_runs_again()
    {
        // The gap rule passes with 45, then the start level rule sets its latch and throws on
        // "three". The second notification skips that rule because of the latch and so reaches the
        // music rule, which stores 0 for "B".
        Values("45", "three", "B");
        Assert.Throws<FormatException>(() => _sdk.RaiseRemoteConfigUpdated());
        Values("45", "3", "B");
        _sdk.RaiseRemoteConfigUpdated();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.InterStartABTest));
        Assert.False(Prefs.HasKey(PrefKeys.PlayAdsAfterLev));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.MusicAllowedByABTest, -1));
    }

    [Theory]
    [InlineData("on", 1)]
    [InlineData("ON", 0)]
    [InlineData("off", 0)]
    [InlineData("yes", 0)]
    [InlineData("", 7)] // left as it was
    public void The_cross_promotion_switch_is_on_only_for_exactly_on_and_an_empty_value_stores_nothing(string value, int stored)
    {
        // 7 is neither on nor off, so finding it again shows that the empty value wrote nothing.
        Prefs.SetInt(PrefKeys.CrossPromoIsOn, 7);
        _sdk.IsRemoteConfigReady = true;
        _sdk.Remote["CrossPromo"] = value;
        Wrapper.inst!.GetRemoteConfig_CrossPromoValue();
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.CrossPromoIsOn));
    }

    [Fact]
    public void Not_ready_the_rules_still_run_but_nothing_about_cross_promotion_is_stored()
    {
        // The readiness flag is left alone here, so the "on" must be ignored, while the stored
        // default gap of 30 shows that the other rules ran.
        _sdk.Remote["CrossPromo"] = "on";
        Wrapper.inst!.GetRemoteConfig_CrossPromoValue();
        Assert.False(Prefs.HasKey(PrefKeys.CrossPromoIsOn));
        Assert.Equal(30, Prefs.GetInt(PrefKeys.InterGap));
    }

    [Fact]
    public void A_failing_rule_in_the_forced_run_ends_the_read_there_with_a_warning_and_the_game_goes_on()
    {
        _sdk.IsRemoteConfigReady = true;
        Values("4.5", "3", "B");
        _sdk.Remote["CrossPromo"] = "on";
        // Unlike a raised notification, the forced run turns the exception into a logged warning.
        // The read still ends at the failing rule, before cross promotion is stored.
        _h.Host.RunFor(3.1f);

        Assert.False(Prefs.HasKey(PrefKeys.CrossPromoIsOn));
        Assert.Contains(((MemoryLog)_h.Host.Log).Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("\"AdsGap\" = \"4.5\""));
        // Playing a full 9-tile path shows that the failure did not stop the game loop.
        _h.WaitForLevel();
        _h.Drag(TestContent.Snake3x3);
        Assert.Equal(9, _h.Game.UserIncludedTiles.Count);
    }

    [Fact]
    public void The_handler_is_added_on_each_enable_and_removed_once_on_destroy()
    {
        var ab = ABTesting.Instance!;
        Assert.Equal(1, _sdk.Handlers);
        // Enabling adds a handler without checking for an earlier one, so off and on again gives
        // 2. Destroying takes away one, which leaves 1.
        ab.SceneObject.SetActive(false);
        Assert.Equal(1, _sdk.Handlers); // switching off alone keeps it
        ab.SceneObject.SetActive(true);
        Assert.Equal(2, _sdk.Handlers);
        _h.Host.Scene.Destroy(ab.SceneObject);
        Assert.Equal(1, _sdk.Handlers);
    }

    [Fact]
    public void A_second_component_is_destroyed_at_creation_and_adds_no_handler()
    {
        var first = ABTesting.Instance;
        var second = _h.Host.Scene.CreateObject("ABTesting").AddComponent<ABTesting>();
        // The duplicate is already destroyed when AddComponent returns, so no step of the host is
        // needed before checking.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ABTesting.Instance);
        Assert.Equal(1, _sdk.Handlers);
    }
}
