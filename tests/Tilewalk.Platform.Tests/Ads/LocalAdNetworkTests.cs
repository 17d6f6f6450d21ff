/*
 * Drives the local ad network through the headless host and checks what a game would notice:
 * events, overlays, focus, time scale and input. A test usually calls Network(), which builds the
 * network, records its events as text in _events and runs past initialisation. It then loads a
 * unit, clears the events already recorded, shows the ad and steps the host to set times. Latency
 * and countdowns pass in simulated frames of 0.01 s, so checks just before and just after a
 * deadline are repeatable.
 */
using System.Numerics;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Ads;

namespace Tilewalk.Platform.Tests.Ads;

/// <summary>The desktop's own ad network on the headless host: key and unit checks, loads, overlays, focus, time and input.</summary>
public sealed class LocalAdNetworkTests : IDisposable
{
    private const string Unit = "0123456789abcdef";

    private readonly HeadlessHost _host = new(frameSeconds: 0.01f);
    private readonly RxSchedulers _rx;
    private readonly List<string> _events = new();
    /// <summary>
    /// Set by Network(), so that has to run before LoadedRewarded or LoadedInterstitial.
    /// </summary>
    private LocalAdNetwork _net = null!;

    public LocalAdNetworkTests()
    {
        _rx = RxSchedulers.Headless(_host.Clock);
        // The network is given _rx.Main, and what it queues there runs when the scene calls RunDue
        // as frame work; without this line queued answers would stay undelivered.
        _host.Scene.AddFrameWork(_rx.Main.RunDue);
    }

    public void Dispose() => _rx.Dispose();

    private MemoryLog Log => (MemoryLog)_host.Log;
    private float Now => _host.Clock.UnscaledTime;

    private LocalAdNetwork Network(LocalAdNetworkOptions? options = null, string key = AdsHarness.Key, bool start = true)
    {
        _net = new LocalAdNetwork(_host.Scene, options ?? new LocalAdNetworkOptions { LatencySeconds = 0.5f, FillRate = 1f, RewardedSeconds = 3f, InterstitialCloseSeconds = 2f }, new SeededRandom(5), _rx.Main);
        // The invariant culture keeps the stamp at "0.50" on machines that write decimals with a
        // comma.
        _net.Initialised += _ => _events.Add("initialised@" + Now.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        _net.InterstitialLoaded += id => _events.Add("inter loaded " + id);
        _net.InterstitialLoadFailed += (id, code) => _events.Add($"inter load failed {code}");
        _net.InterstitialDisplayFailed += (id, code) => _events.Add($"inter display failed {code}");
        _net.InterstitialHidden += id => _events.Add("inter hidden");
        _net.RewardedLoaded += (id, info) => _events.Add("rewarded loaded " + id);
        _net.RewardedLoadFailed += (id, code) => _events.Add($"rewarded load failed {code}");
        _net.RewardedDisplayFailed += (id, code) => _events.Add($"rewarded display failed {code}");
        _net.RewardedHidden += id => _events.Add("rewarded hidden");
        _net.RewardReceived += (id, r) => _events.Add("reward");
        if (start)
        {
            _net.SetSdkKey(key);
            _net.Initialise();
            _host.RunFor(1f);
        }
        return _net;
    }

    /// <summary>
    /// Waits 0.6 s, just over the default 0.5 s latency. The "rewarded loaded" event stays in
    /// _events, which is why callers clear the list before they show the ad.
    /// </summary>
    private void LoadedRewarded()
    {
        _net.LoadRewarded(Unit);
        _host.RunFor(0.6f);
        Assert.True(_net.IsRewardedReady(Unit));
    }

    private void LoadedInterstitial()
    {
        _net.LoadInterstitial(Unit);
        _host.RunFor(0.6f);
        Assert.True(_net.IsInterstitialReady(Unit));
    }

    /// <summary>
    /// Gives null both for a missing object and for one that exists but is hidden. Tests that need
    /// the object gone altogether ask Scene.Find instead.
    /// </summary>
    private SceneObject? Shown(string name) => _host.Scene.Find(name) is { IsShown: true } o ? o : null;

    /// <summary>
    /// Taps a screen position rather than the object itself, so something lying on top can take the
    /// tap.
    /// </summary>
    private void Tap(SceneObject o) => _host.Tap(Vectors.Screen(o));

    /// <summary>
    /// Apart from null and empty, the lengths 85 and 87 lie on either side of 86, and the last
    /// three have 86 characters and fail by their final one: a plus, a space and a letter outside
    /// ASCII.
    /// </summary>
    public static TheoryData<string?> BadKeys => new()
    {
        null,
        "",
        new string('a', 85),
        new string('a', 87),
        new string('a', 85) + "+",
        new string('a', 85) + " ",
        new string('a', 85) + "é",
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_missing_or_malformed_key_gives_one_error_line_without_the_key_and_no_start(string? key)
    {
        var net = Network(start: false);
        net.SetSdkKey(key!);
        // Initialise is called twice on purpose: the error must still be logged just once.
        net.Initialise();
        net.Initialise();
        _host.RunFor(5f);

        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        var line = Assert.Single(errors).Line;
        Assert.Contains("Ads:SdkKey", line);
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key, line);
        Assert.Empty(_events);
        Assert.False(net.IsInitialised);
        // A load on a network that did not start gets no answer at all, not even a load failure.
        net.LoadRewarded(Unit);
        _host.RunFor(2f);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_well_formed_key_starts_the_network_after_its_latency_and_logs_nothing_of_the_key()
    {
        var net = Network(start: false);
        net.SetSdkKey(AdsHarness.Key);
        net.Initialise();
        // At 0.45 s the latency still runs; the next 0.1 s crosses 0.5, and the event's stamp
        // shows it fired there.
        _host.RunFor(0.45f);
        Assert.Empty(_events);
        _host.RunFor(0.1f);
        Assert.Equal(["initialised@0.50"], _events);
        Assert.True(net.IsInitialised);
        Assert.DoesNotContain(Log.Lines, l => l.Line.Contains(AdsHarness.Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Besides the empty id, each row breaks one rule of a unit id made of 16 lowercase hex digits:
    /// capitals, 15 characters, 17 characters, and a "g" at the end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789ABCDEF")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdefa")]
    [InlineData("0123456789abcdeg")]
    public void A_malformed_unit_id_is_reported_once_and_its_unit_stays_unused(string id)
    {
        var net = Network();
        // The same bad id is loaded twice and logged once for the rewarded unit. No load failure
        // is raised either, so _events keeps just the start.
        net.LoadRewarded(id);
        net.LoadRewarded(id);
        net.CreateBanner(id, BannerPosition.BottomCenter);
        net.ShowBanner(id);
        _host.RunFor(2f);
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Error)); // one for the rewarded unit, one for the banner
        Assert.Equal(["initialised@0.50"], _events);
        Assert.False(net.IsRewardedReady(id));
        Assert.False(net.IsBannerVisible(id));
        Assert.Null(_host.Scene.Find(AdOverlayNames.Banner));
    }

    /// <summary>
    /// Rates of 0 and 1 take chance out of each row. The third shows that an injected failure wins
    /// over a full fill rate, and the fourth that a hung load stays silent for more than 10 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "rewarded loaded " + Unit)]
    [InlineData(0f, 0f, 0f, "rewarded load failed 204")]
    [InlineData(1f, 1f, 0f, "rewarded load failed -1")]
    [InlineData(1f, 0f, 1f, null)]
    public void A_load_answers_after_the_latency_by_fill_rate_and_injected_failures(float fill, float failLoads, float hang, string? answer)
    {
        var net = Network(new LocalAdNetworkOptions { LatencySeconds = 0.5f, FillRate = fill, FailLoads = failLoads, HangLoads = hang });
        _events.Clear();
        net.LoadRewarded(Unit);
        _host.RunFor(0.45f);
        Assert.Empty(_events);
        _host.RunFor(10f);
        Assert.Equal(answer == null ? [] : [answer], _events);
        // "load failed" does not contain "loaded", and a null answer compares as false, so
        // readiness is expected in the first row alone.
        Assert.Equal(answer?.Contains("loaded") == true, net.IsRewardedReady(Unit));
    }

    [Fact]
    public void A_show_with_nothing_loaded_or_made_to_fail_is_a_display_failure_and_no_overlay()
    {
        var net = Network(new LocalAdNetworkOptions { LatencySeconds = 0.5f, FillRate = 1f, FailShows = 1f });
        _events.Clear();
        net.ShowInterstitial(Unit);
        _host.Step();
        Assert.Equal([$"inter display failed {LocalAdNetwork.ErrorNotReady}"], _events);

        // FailShows leaves loading alone, so this load succeeds and the failure that follows comes
        // from the show itself, with a different code from the one for an empty slot.
        LoadedInterstitial();
        _events.Clear();
        net.ShowInterstitial(Unit);
        _host.Step();
        Assert.Equal([$"inter display failed {LocalAdNetwork.ErrorDisplayFailed}"], _events);
        Assert.Null(_host.Scene.Find(AdOverlayNames.Overlay));
        // The failed show uses up the loaded ad, so another load is needed before the next try.
        // The time scale must not stay at 0 either, or the game would be frozen with no ad to
        // close.
        Assert.False(net.IsInterstitialReady(Unit));
        Assert.Equal(1f, _host.Clock.TimeScale);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_centre_hidden_until_shown()
    {
        var net = Network();
        net.CreateBanner(Unit, BannerPosition.BottomCenter);
        net.SetBannerBackgroundColor(Unit, new Color(0, 0, 0, 0));
        _host.Step();
        Assert.False(net.IsBannerVisible(Unit));
        // Creating the banner does not show it; that takes ShowBanner.
        Assert.Null(Shown("BannerStrip"));

        net.ShowBanner(Unit);
        _host.Step();
        var strip = Shown("BannerStrip")!;
        var at = Vectors.Screen(strip);
        var view = _host.Scene.ViewportSize;
        // Compared to one decimal place. Screen Y grows downwards, so view.Y - at.Y is the height
        // above the bottom edge.
        Assert.Equal(view.X / 2, at.X, 1);
        Assert.InRange(view.Y - at.Y, 20f, 60f);
        Assert.Equal(0f, _host.Scene.Find("BannerBackground")!.GetComponent<Image>()!.Color.A);

        net.HideBanner(Unit);
        Assert.False(net.IsBannerVisible(Unit));
    }

    [Fact]
    public void An_interstitial_takes_focus_and_game_time_shows_its_close_button_late_and_gives_both_back_on_close()
    {
        // Added before the ad is shown so that it hears both changes: false when the ad takes
        // focus, true when it gives it back.
        var focus = _host.Scene.CreateObject("FocusWatch").AddComponent<FocusWatch>();
        var net = Network();
        LoadedInterstitial();
        _events.Clear();
        // Taken after loading, so any later difference would be game time that passed under the
        // ad. With the time scale at 0 none does, and the exact comparison further down holds.
        float scaledBefore = _host.Clock.Time;

        net.ShowInterstitial(Unit);
        // No frame is stepped between the show and these checks: focus, time scale and overlay
        // have to change within the ShowInterstitial call.
        Assert.Equal([false], focus.Seen);
        Assert.Equal(0f, _host.Clock.TimeScale);
        Assert.NotNull(Shown(AdOverlayNames.Overlay));
        Assert.Null(Shown(AdOverlayNames.CloseButton));
        Assert.Contains("Close in 2", _host.Scene.Find("Countdown")!.GetComponent<TextLabel>()!.Text);
        Assert.False(net.IsInterstitialReady(Unit));

        // After 1.9 of 2 s the 0.1 s left is rounded up to "Close in 1". Another 0.15 s brings the
        // total to 2.05 s, and the button is there.
        _host.RunFor(1.9f);
        Assert.Null(Shown(AdOverlayNames.CloseButton));
        Assert.Equal("Close in 1", _host.Scene.Find("Countdown")!.GetComponent<TextLabel>()!.Text);
        _host.RunFor(0.15f);
        var close = Shown(AdOverlayNames.CloseButton)!;
        Assert.Equal(scaledBefore, _host.Clock.Time);

        Tap(close);
        Assert.Equal(["inter hidden"], _events);
        Assert.Equal([false, true], focus.Seen);
        Assert.Equal(1f, _host.Clock.TimeScale);
        Assert.Null(_host.Scene.Find(AdOverlayNames.Overlay));
        Assert.Null(net.Showing);
    }

    [Fact]
    public void The_interstitials_play_more_levels_closes_it_as_its_close_mark_does_once_that_shows()
    {
        var net = Network();
        LoadedInterstitial();
        _events.Clear();
        net.ShowInterstitial(Unit);
        _host.Step();
        var cta = Shown("Install")!;
        // The first tap comes one frame after the show and must do nothing. The same button closes
        // the ad when tapped again after 2.1 s, past the 2 s wait.
        Tap(cta);
        Assert.Empty(_events); // before the close mark shows, the ad stays
        Assert.NotNull(Shown(AdOverlayNames.Overlay));

        _host.RunFor(2.1f);
        Assert.NotNull(Shown(AdOverlayNames.CloseButton));
        Tap(cta);
        Assert.Equal(["inter hidden"], _events);
        Assert.Null(_host.Scene.Find(AdOverlayNames.Overlay));
        Assert.Equal(1f, _host.Clock.TimeScale);
    }

    [Fact]
    public void A_rewarded_video_counts_down_gives_its_reward_once_and_is_hidden_when_closed()
    {
        var net = Network();
        LoadedRewarded();
        _events.Clear();
        net.ShowRewarded(Unit);
        _host.Step();
        // One frame in, 2.99 s are left and are shown rounded up as 3. The close button is there
        // from the start, unlike on an interstitial.
        Assert.Equal("Reward in 3 s", _host.Scene.Find("Countdown")!.GetComponent<TextLabel>()!.Text);
        Assert.NotNull(Shown(AdOverlayNames.CloseButton));
        Assert.Null(Shown(AdOverlayNames.RewardEarned));

        // 2.91 s have passed, so 0.09 s is left, shown as 1, and no reward has come yet. The next
        // 0.2 s crosses 3 s.
        _host.RunFor(2.9f);
        Assert.Empty(_events);
        Assert.Equal("Reward in 1 s", _host.Scene.Find("Countdown")!.GetComponent<TextLabel>()!.Text);
        _host.RunFor(0.2f);
        // The reward arrives while the ad is still up; "rewarded hidden" follows only when it is
        // closed.
        Assert.Equal(["reward"], _events);
        Assert.NotNull(Shown(AdOverlayNames.RewardEarned));
        Assert.Null(Shown("Countdown"));
        Assert.Equal(AdOverlay.EarnedNote, Shown(AdOverlayNames.Note)!.GetComponent<TextLabel>()!.Text);

        Tap(Shown(AdOverlayNames.CloseButton)!);
        Assert.Equal(["reward", "rewarded hidden"], _events);
        Assert.Equal(1f, _host.Clock.TimeScale);
    }

    [Fact]
    public void A_rewarded_video_says_the_reward_is_earned_and_closes_by_itself_a_moment_later()
    {
        var net = Network();
        LoadedRewarded();
        _events.Clear();
        net.ShowRewarded(Unit);
        _host.Step();
        Assert.Equal(AdOverlay.EarlyCloseNote, Shown(AdOverlayNames.Note)!.GetComponent<TextLabel>()!.Text);
        // With the frame stepped above this makes 3.01 s, just past the reward, so Now stands in
        // for the moment it was earned.
        _host.RunFor(3f);
        Assert.Equal(["reward"], _events);
        float earnedAt = Now;
        Assert.Equal(AdOverlay.EarnedNote, Shown(AdOverlayNames.Note)!.GetComponent<TextLabel>()!.Text);

        _host.RunUntil(() => net.Showing == null, maxSeconds: 5f);
        // The tolerance of 0.02 s is two frames, to cover the gap between the reward and the
        // reading of earnedAt, and the rounding to whole frames.
        Assert.InRange(Now - earnedAt, AdOverlay.AutoCloseSeconds - 0.02f, AdOverlay.AutoCloseSeconds + 0.02f);
        Assert.Equal(["reward", "rewarded hidden"], _events);
        Assert.Null(_host.Scene.Find(AdOverlayNames.Overlay));
        Assert.Equal(1f, _host.Clock.TimeScale);
    }

    /// <summary>
    /// An empty list means the key had no effect and the ad stays up. The times sit around the two
    /// limits that matter: 2 s for the interstitial's close mark and 3 s for the reward.
    /// </summary>
    public static TheoryData<string, float, string, string[]> KeysOnAds => new()
    {
        // ad, seconds shown before the key, key, what the service hears
        { "interstitial", 1f, "Escape", [] }, // its close mark comes after 2 s
        { "interstitial", 2.1f, "Escape", ["inter hidden"] },
        { "interstitial", 2.1f, "Backspace", ["inter hidden"] }, // a pad's B
        { "interstitial", 2.1f, "Enter", [] },
        { "interstitial", 2.1f, "Space", [] },
        { "rewarded", 1f, "Escape", ["rewarded hidden"] }, // its mark shows from the start: closed early, no reward
        { "rewarded", 1f, "Backspace", ["rewarded hidden"] },
        { "rewarded", 1f, "Enter", [] },
        { "rewarded", 3.2f, "Escape", ["reward", "rewarded hidden"] }, // after the reward, before it closes by itself
    };

    [Theory]
    [MemberData(nameof(KeysOnAds))]
    public void Esc_closes_a_full_window_ad_once_its_close_mark_shows_and_no_key_reaches_the_game(string ad, float after, string key, string[] heard)
    {
        var net = Network();
        if (ad == "rewarded") LoadedRewarded();
        else LoadedInterstitial();
        _events.Clear();
        if (ad == "rewarded") net.ShowRewarded(Unit);
        else net.ShowInterstitial(Unit);
        _host.RunFor(after);
        // Read before the key is pressed, because closing the ad takes its button away.
        bool markShown = Shown(AdOverlayNames.CloseButton) != null;

        // Press and release both come before the step, so the key must count even though it is up
        // again when the frame runs.
        _host.Scene.Input.PressKey(key);
        _host.Scene.Input.ReleaseKey(key);
        _host.Step();

        Assert.Equal(heard, _events);
        // Whether the ad should have closed is derived from the expected events, then compared
        // with what the network reports as showing.
        bool closed = heard.Contains(ad == "rewarded" ? "rewarded hidden" : "inter hidden");
        Assert.Equal(closed, net.Showing == null);
        if (closed) Assert.True(markShown);
        // The key that closed the ad is spent on it; the game's keys start with the next press.
        Assert.False(_host.Scene.Input.KeyPressedThisFrame(key));
        _host.Step();
        Assert.False(_host.Scene.Input.KeyPressedThisFrame(key));
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_no_reward()
    {
        var net = Network();
        LoadedRewarded();
        _events.Clear();
        net.ShowRewarded(Unit);
        _host.RunFor(1f);
        Tap(Shown(AdOverlayNames.CloseButton)!);
        // Runs well beyond the 3 s at which the reward would have come, to show that closing
        // cancels it rather than delaying its event.
        _host.RunFor(5f);
        Assert.Equal(["rewarded hidden"], _events);
    }

    [Fact]
    public void While_an_overlay_shows_neither_the_pointer_nor_keys_nor_the_game_buttons_reach_the_game()
    {
        var canvasObj = _host.Scene.CreateObject("GameCanvas");
        canvasObj.AddComponent<Canvas>();
        var buttonObj = _host.Scene.CreateObject("GameButton", canvasObj);
        buttonObj.AddComponent<UIElement>(u => { u.Anchor = Anchor.Bottom; u.AnchoredPosition = new Vector2(0, 160); u.Size = new Vector2(190, 70); });
        int clicks = 0;
        buttonObj.AddComponent<Button>().Clicked += () => clicks++;
        var net = Network();
        LoadedRewarded();
        var input = _host.Scene.Input;

        // A drag already under way when the ad opens stops reaching the world.
        _host.PointerDown(new Vector2(100, 300));
        _host.Step();
        // Proves that the press reached the world before the ad opened, so the false after
        // ShowRewarded is the ad's doing.
        Assert.True(input.PrimaryHeld);
        net.ShowRewarded(Unit);
        _host.Step();
        Assert.False(input.PrimaryHeld);
        _host.PointerUp();
        _host.Step();

        // A second press, begun while the ad is up, covers the other case: it must count neither
        // as held nor as newly pressed.
        _host.PointerDown(new Vector2(100, 300));
        _host.Step();
        Assert.False(input.PrimaryHeld);
        Assert.False(input.PrimaryPressedThisFrame);
        _host.PointerUp();
        _host.Step();

        _host.Scene.Input.PressKey("N");
        _host.Step();
        Assert.False(input.KeyPressedThisFrame("N"));

        // The tap lands where the game button lies. No click is counted and the overlay is still
        // there, so the tap was swallowed without closing the ad.
        Tap(buttonObj);
        Assert.Equal(0, clicks);
        Assert.NotNull(Shown(AdOverlayNames.Overlay));

        // Once the ad is closed, the same tap and the same key must get through, which shows that
        // the block ends with the overlay.
        Tap(Shown(AdOverlayNames.CloseButton)!);
        Tap(buttonObj);
        Assert.Equal(1, clicks);
        _host.Scene.Input.PressKey("N");
        _host.Step();
        Assert.True(input.KeyPressedThisFrame("N"));
    }

    [Fact]
    public void A_press_on_a_game_button_that_an_ad_covers_before_its_release_does_not_click()
    {
        var canvasObj = _host.Scene.CreateObject("GameCanvas");
        canvasObj.AddComponent<Canvas>();
        var buttonObj = _host.Scene.CreateObject("GameButton", canvasObj);
        buttonObj.AddComponent<UIElement>(u => u.Size = new Vector2(190, 70));
        int clicks = 0;
        buttonObj.AddComponent<Button>().Clicked += () => clicks++;
        var net = Network();
        LoadedRewarded();

        _host.PointerDown(Vectors.Screen(buttonObj));
        _host.Step();
        // The ad opens between press and release with no frame in between, so the release arrives
        // with the button already covered. A press from before the ad must not be completed into a
        // click.
        net.ShowRewarded(Unit);
        _host.PointerUp();
        _host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Settings_are_read_from_the_network_section_and_a_bad_value_falls_back_with_one_line()
    {
        // Two values are good and two bad: 1.5 is a number but out of range for a rate, and "lots"
        // is no number. Each bad one gives a single warning and keeps the default, while the good
        // ones are still applied.
        var settings = new Dictionary<string, string?>
        {
            ["Ads:Network:LatencySeconds"] = "0.25",
            ["Ads:Network:FillRate"] = "1.5",
            ["Ads:Network:RewardedSeconds"] = "4",
            ["Ads:Network:FailShows"] = "lots",
        };
        var o = LocalAdNetworkOptions.Read(settings, Log);
        Assert.Equal(0.25f, o.LatencySeconds);
        // Compared with a fresh options object, so the test does not depend on what the default
        // fill rate is.
        Assert.Equal(new LocalAdNetworkOptions().FillRate, o.FillRate);
        Assert.Equal(4f, o.RewardedSeconds);
        Assert.Equal(0f, o.FailShows);
        Assert.Equal(30f, new LocalAdNetworkOptions().RewardedSeconds);
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(Log.Lines, l => l.Line.Contains("Ads:Network:FillRate", StringComparison.Ordinal));
    }
}

/// <summary>Remembers the focus changes the scene was told of.</summary>
internal sealed class FocusWatch : Component
{
    /// <summary>
    /// Kept in the order received, so [false, true] reads as focus lost and then regained, and a
    /// repeated notice would show up as an extra entry.
    /// </summary>
    public List<bool> Seen { get; } = new();

    protected internal override void OnAppFocus(bool focused) => Seen.Add(focused);
}
