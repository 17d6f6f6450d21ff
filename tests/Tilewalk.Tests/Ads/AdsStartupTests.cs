/*
 * Follows the mediation service from creation to destruction on a virtual clock, with a scripted
 * SDK that records the name, argument and time of the calls it gets. A test builds an AdsHarness,
 * often lets Initialise carry it past the SDK's start, then steps time and compares the recorded
 * calls with the expected delays. Those delays chain: a pool wait of 0.3 s before the SDK starts,
 * then, counted from its initialisation, 0.3 s to the loads, 3 s to the banner and the stored gap
 * less 0.2 s to the first interstitial. The service's instance, unit ids and banner flag are
 * static and are read from AdsManager directly.
 */
using Tilewalk.Ads;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Tests.Ads;

/// <summary>Creation, start-up of the mediation service, the deferred call, the banner, focus and the end of the service.</summary>
public sealed class AdsStartupTests
{
    /// <summary>
    /// Slack for the upper bounds: a wait that has run out is noticed only on a following frame, so
    /// a call may come a frame or two late but not early.
    /// </summary>
    private const float Frame = 0.01f;

    [Fact]
    public void Start_up_copies_the_ids_then_starts_the_service_after_the_pool_wait_in_order()
    {
        using var h = new AdsHarness();
        Assert.Same(h.Ads, AdsManager.instance);
        Assert.True(h.Ads.SceneObject.SurvivesSceneChange);
        Assert.Equal("", AdsManager.RewardedAdUnitId);

        h.Run(0.02f);
        // The first frame, at 0.01 s, makes this one call and copies the ids; the key and the
        // start of the SDK must still be waiting.
        Assert.Equal([new SdkCall("DataProcessing", "LDU,1,1000", 0.01f)], h.Sdk.Calls, new CallComparer());
        Assert.Equal((AdsHarness.BannerUnit, AdsHarness.InterUnit, AdsHarness.RewardUnit),
            (AdsManager.BannerAdUnitId, AdsManager.InterstitialAdUnitId, AdsManager.RewardedAdUnitId));
        // The wait runs on the pool, not on the main thread.
        Assert.Equal(1, h.Rx.VirtualPool!.Pending);

        h.Host.RunUntil(() => h.Sdk.Named("Initialise").Any(), 1f);
        Assert.Equal(["DataProcessing", "SetSdkKey", "Initialise"], h.Sdk.Calls.Select(c => c.Name));
        Assert.Equal(AdsHarness.Key, h.Sdk.Named("SetSdkKey").Single().Argument);
        // 0.31 is the first frame at 0.01 plus the 0.3 s pool wait, and one more Frame is allowed
        // for the way back to the main thread.
        Assert.InRange(h.Sdk.Named("Initialise").Single().At, 0.31f - 1e-4f, 0.31f + Frame + 1e-4f);
        Assert.True(h.Sdk.HasInitialisedHandler);
        // Asking the SDK to start is not enough: the flag turns true only once the SDK reports
        // back through the handler checked above.
        Assert.False(h.Ads.isMediationInitialized);
    }

    [Fact]
    public void Initialised_creates_the_banner_at_the_bottom_and_shows_it_three_seconds_later_and_loads_both_units()
    {
        using var h = new AdsHarness();
        float at = h.Initialise();

        Assert.True(h.Ads.isMediationInitialized);
        // Checked before time is stepped again, so the banner is created and coloured while the
        // SDK's report is handled and not by a later timer.
        Assert.Equal($"{AdsHarness.BannerUnit},BottomCenter", h.Sdk.Named("CreateBanner").Single().Argument);
        Assert.Equal($"{AdsHarness.BannerUnit},0,0,0,0", h.Sdk.Named("BannerColor").Single().Argument);

        h.Run(0.3f + 2 * Frame);
        Assert.InRange(h.Sdk.Named("LoadInterstitial").Single().At - at, 0.3f - 1e-4f, 0.3f + 2 * Frame);
        Assert.InRange(h.Sdk.Named("LoadRewarded").Single().At - at, 0.3f - 1e-4f, 0.3f + 2 * Frame);
        // About 0.32 s in, the loads are out but the banner, due at 3 s, must still be hidden.
        Assert.Empty(h.Sdk.Named("ShowBanner"));

        h.Host.RunUntil(() => AdsManager.bannerShowing, 4f);
        Assert.InRange(h.Sdk.Named("ShowBanner").Single().At - at, 3f - 1e-4f, 3f + 2 * Frame);
    }

    /// <summary>
    /// The same log line stands for both refusals, not yet initialised and already showing, so the
    /// tests count lines and SDK calls together.
    /// </summary>
    [Fact]
    public void ShowBanner_before_initialisation_only_logs_and_again_while_showing_makes_no_call()
    {
        using var h = new AdsHarness();
        h.Ads.ShowBanner();
        Assert.Equal(1, h.Lines("****___DismissingBanner___**"));
        Assert.False(AdsManager.bannerShowing);

        h.Initialise();
        h.Host.RunUntil(() => AdsManager.bannerShowing, 4f);
        Assert.Single(h.Sdk.Named("ShowBanner"));

        h.Ads.ShowBanner();
        Assert.Equal(2, h.Lines("****___DismissingBanner___**"));
        Assert.Single(h.Sdk.Named("ShowBanner"));

        h.Ads.HideBanner();
        Assert.False(AdsManager.bannerShowing);
        Assert.Single(h.Sdk.Named("HideBanner"));
        // HideBanner cleared the flag, so this call goes through and makes the second ShowBanner.
        h.Ads.ShowBanner();
        Assert.Equal(2, h.Sdk.Named("ShowBanner").Count());
    }

    [Fact]
    public void A_level_switch_that_showed_the_banner_first_makes_the_delayed_show_log_instead()
    {
        using var h = new AdsHarness();
        h.Initialise();
        h.Ads.ShowBanner();
        Assert.True(AdsManager.bannerShowing);
        // The delayed show comes due at 3 s, finds the banner already up and logs, which leaves a
        // single SDK call.
        h.Run(3.1f);
        Assert.Single(h.Sdk.Named("ShowBanner"));
        Assert.Equal(1, h.Lines("****___DismissingBanner___**"));
    }

    /// <summary>
    /// With no stored gap the wait is 29.8 s, so the default gap is 30.
    /// </summary>
    [Theory]
    [InlineData(null, 29.8f)]
    [InlineData(45, 44.8f)]
    [InlineData(10, 9.8f)]
    public void The_first_gap_opens_InterGap_less_two_tenths_after_initialisation(int? storedGap, float expected)
    {
        using var h = new AdsHarness(p => { if (storedGap is int g) p.SetInt(PrefKeys.InterGap, g); });
        float at = h.Initialise();
        // Stops 0.05 s short to prove the gap is still closed. For a stored gap of 10 it is closed
        // at 9.75 s and must open between 9.799 and 9.82 s.
        h.Run(expected - 0.05f);
        Assert.False(h.Ads.InterGapOver);
        h.Host.RunUntil(() => h.Ads.InterGapOver, 1f);
        Assert.InRange(h.Now - at, expected - 1e-3f, expected + 2 * Frame);
    }

    /// <summary>
    /// Less the two tenths, the gaps 0 and -30 give waits of -0.2 and -30.2 s. Such a wait must
    /// count as over, and must not break off the start-up that goes on to load the rewarded video.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void A_gap_that_leaves_no_wait_opens_at_once_and_rewarded_videos_still_start(int gap)
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.InterGap, gap));
        h.Initialise();
        Assert.True(h.Ads.InterGapOver);
        h.Run(0.35f);
        Assert.Single(h.Sdk.Named("LoadRewarded"));
    }

    [Theory]
    [InlineData(5, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(null, null, true)] // fresh install: both read 1 at this point
    public void The_interstitial_unit_is_set_up_only_when_UserLev_has_reached_InterStartLvl(int? startLevel, int? userLev, bool setUp)
    {
        using var h = new AdsHarness(p =>
        {
            if (startLevel is int s) p.SetInt(PrefKeys.InterStartLvl, s);
            if (userLev is int u) p.SetInt(PrefKeys.UserLev, u);
            // CurrentLvl is set level with the start level, so in the 5 and 3 case only UserLev
            // falls short; a check against CurrentLvl would wrongly set the unit up.
            if (startLevel is int c) p.SetInt(PrefKeys.CurrentLvl, c);
        });
        h.Initialise();
        // Outlasts the default wait of 29.8 s, so a gap still closed here means the unit was never
        // set up, not that it is still waiting.
        h.Run(40f);
        Assert.Equal(setUp, h.Ads.InterGapOver);
        Assert.Equal(setUp ? 1 : 0, h.Sdk.Named("LoadInterstitial").Count());
        Assert.Single(h.Sdk.Named("LoadRewarded"));
    }

    [Fact]
    public void Two_deferred_loads_a_tenth_apart_reach_the_service_once_three_tenths_after_the_second()
    {
        using var h = new AdsHarness();
        h.Initialise();
        h.Run(0.5f);
        // The start-up's own loads went out at 0.3 s; clearing them leaves just the calls under
        // test to count.
        h.Sdk.Calls.Clear();

        h.Ads.LoadInterstitial();
        h.Run(0.1f);
        float second = h.Now;
        // Restarts the wait: the first call alone would have reached the SDK at 0.3 s, but with
        // this one at 0.1 s a single load goes out at about 0.4 s.
        h.Ads.LoadInterstitial();
        h.Run(1f);

        var load = Assert.Single(h.Sdk.Named("LoadInterstitial"));
        Assert.InRange(load.At - second, 0.3f - 1e-4f, 0.3f + 2 * Frame);
    }

    [Fact]
    public void The_wait_behind_a_deferred_call_is_cold_and_each_subscription_waits_on_its_own()
    {
        using var h = new AdsHarness(build: false);
        h.Rebuild();
        var got = new List<(int Value, float At)>();
        // Building the service creates the observable but must not start its wait; that takes a
        // subscription.
        Assert.Equal(0, h.Rx.VirtualPool!.Pending);
        h.Run(0.1f);
        using var first = h.Ads.heavyMethod.Subscribe(v => got.Add((v, (float)h.Rx.VirtualPool.Seconds)));
        h.Run(0.1f);
        using var second = h.Ads.heavyMethod.Subscribe(v => got.Add((v, (float)h.Rx.VirtualPool.Seconds)));
        h.Run(0.5f);
        Assert.Equal(2, got.Count);
        Assert.All(got, g => Assert.Equal(10, g.Value));
        // The subscriptions were made 0.1 s apart and so are their values. A wait shared between
        // them would deliver both together, with a difference near 0.
        Assert.InRange(got[1].At - got[0].At, 0.1f - 1e-3f, 0.1f + 1e-3f);
    }

    [Fact]
    public void Focus_is_logged_and_a_pending_interstitial_result_hears_true_when_focus_returns()
    {
        using var h = new AdsHarness();
        h.Host.Focus(false);
        h.Host.Focus(true);
        Assert.Equal(["App Focus=> False", "App Focus=> True"], h.Log.Lines.Select(l => l.Line).Where(l => l.StartsWith("App Focus", StringComparison.Ordinal)));

        var heard = new Heard(h.Host.Clock);
        h.Ads.InterCallback = heard.Callback;
        h.Host.Focus(true);
        // The first return of focus hands over true and clears the callback; this second one finds
        // nothing to call, so true is heard once.
        h.Host.Focus(true);
        Assert.Equal([true], heard.Values.Select(v => v.Value));
        Assert.Null(h.Ads.InterCallback);
    }

    [Fact]
    public void A_second_service_destroys_itself_and_the_first_keeps_its_place_and_its_probe()
    {
        using var h = new AdsHarness();
        var first = h.Ads;
        // Lets the first service make its data-processing call and its first probe before the
        // rival appears.
        h.Run(1f);
        int probes = h.Http.Requests.Count;

        var second = h.Host.Scene.CreateObject("AdsManager").AddComponent<AdsManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdsManager.instance);

        // Longer than the three seconds between probes, so the count must grow if the first
        // service's routine survived. A second data-processing call would mean the rival had
        // started too.
        h.Run(4f);
        Assert.True(h.Http.Requests.Count > probes);
        Assert.Single(h.Sdk.Named("DataProcessing"));
    }

    [Fact]
    public void Destroying_the_service_cancels_its_pending_calls_and_leaves_no_instance()
    {
        using var h = new AdsHarness();
        h.Initialise();
        h.Run(0.5f);
        // Deferred by 0.3 s, so the service is destroyed while this load is still waiting; the
        // count taken next must then hold for a whole second.
        h.Ads.LoadRewardedAd();
        int loads = h.Sdk.Named("LoadRewarded").Count();
        h.Ads.SelfDestroy();
        Assert.False(AdsManager.instance.IsAlive());
        h.Run(1f);
        Assert.Equal(loads, h.Sdk.Named("LoadRewarded").Count());
    }

    [Theory]
    [InlineData("rx", "Rx schedulers")]
    [InlineData("http", "HTTP")]
    [InlineData("prefs", "preference store")]
    public void A_scene_short_of_a_service_the_ads_need_gets_one_line_and_no_ad_service(string left, string named)
    {
        // Uses a bare host in place of the harness so that one needed service at a time can be
        // left out. Build must then return null and log a single line naming what is missing.
        var host = new HeadlessHost();
        using var rx = RxSchedulers.Headless(host.Clock);
        var s = host.Scene.Services;
        s.Set<IAdMediation>(new ScriptedMediation(host.Clock));
        if (left != "rx") s.Set(rx);
        if (left != "http") s.Set<IHttp>(new ScriptedHttp(host.Scene.MainThread));
        if (left != "prefs") s.Set<IPreferenceStore>(new MemoryPreferenceStore());

        Assert.Null(Tilewalk.SceneSetup.AdsSetup.Build(host.Scene));
        host.RunFor(2f);
        Assert.Null(AdsManager.instance);
        var line = Assert.Single(((MemoryLog)host.Log).Lines).Line;
        Assert.Contains(named, line);
    }

    private sealed class CallComparer : IEqualityComparer<SdkCall>
    {
        public bool Equals(SdkCall? a, SdkCall? b) => a!.Name == b!.Name && a.Argument == b.Argument && MathF.Abs(a.At - b.At) < 1e-3f;
        /// <summary>
        /// Hashes the name alone, because calls that Equals accepts may differ slightly in time and
        /// equal calls must have equal hashes.
        /// </summary>
        public int GetHashCode(SdkCall c) => c.Name.GetHashCode(StringComparison.Ordinal);
    }
}
