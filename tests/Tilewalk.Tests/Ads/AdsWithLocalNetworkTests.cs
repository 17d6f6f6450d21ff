/*
 * Joins the ad service to the desktop's LocalAdNetwork in place of a scripted SDK, so that
 * loading, overlays, close buttons and callbacks run together in a headless scene. Build swaps the
 * network and the settings into the harness before the service is created, and the tests then step
 * time until a state is reached and click the overlay's real buttons. One test leaves the service
 * out and puts the network on the full game scene, to compare the drawing order of the banner with
 * that of the game's panels.
 */
using Tilewalk.Ads;
using Tilewalk.Content;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Platform.Ads;

namespace Tilewalk.Tests.Ads;

/// <summary>The ad service on the desktop's own network, headless: the whole road from start-up to a paid reward.</summary>
public sealed class AdsWithLocalNetworkTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. The key is a parameter because a
    /// malformed one has to be refused by the network itself.
    /// </summary>
    private static (AdsHarness H, LocalAdNetwork Net) Build(string key, Action<MemoryPreferenceStore>? stored = null)
    {
        // Built without the ad service at first: the network and settings must be registered
        // before Rebuild creates the service that uses them.
        var h = new AdsHarness(stored, build: false);
        var net = new LocalAdNetwork(h.Host.Scene, new LocalAdNetworkOptions { LatencySeconds = 0.5f, FillRate = 1f, RewardedSeconds = 3f, InterstitialCloseSeconds = 1f }, new SeededRandom(1), h.Rx.Main);
        h.Services.Set<IAdMediation>(net);
        h.Services.Set(new AdSettings { SdkKey = key, BannerUnitId = AdsHarness.BannerUnit, InterstitialUnitId = AdsHarness.InterUnit, RewardedUnitId = AdsHarness.RewardUnit, ProbeUrl = "http://probe.test/" });
        h.Rebuild();
        return (h, net);
    }

    [Fact]
    public void With_a_malformed_key_the_game_plays_on_without_ads_and_the_key_is_never_logged()
    {
        const string bad = "not-a-key-but-a-secret-anyway";
        var (h, net) = Build(bad);
        using (h)
        {
            // Ample time for a good key to finish the 0.3 s start-up wait and the network's
            // latency of 0.5 s, so a service not initialised by now was refused.
            h.Run(5f);
            var heard = new Heard(h.Host.Clock);
            h.Ads.ShowRewardedAd(heard.Callback);
            h.Ads.ShowBanner();
            h.Run(5f);

            Assert.False(h.Ads.isMediationInitialized);
            // The callback stays silent: neither true nor false is reported for a video that could
            // not be asked for.
            Assert.Empty(heard.Values);
            Assert.Null(h.Host.Scene.Find(AdOverlayNames.Banner));
            // The refusal is logged once as an error and not repeated by the later calls, and the
            // next check makes sure that no line quotes the key.
            Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.DoesNotContain(h.Log.Lines, l => l.Line.Contains(bad, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_rewarded_video_and_an_interstitial_run_end_to_end_and_the_key_never_reaches_the_log()
    {
        var (h, net) = Build(AdsHarness.Key, p => p.SetInt(PrefKeys.UserLev, 1));
        using (h)
        {
            h.Host.RunUntil(() => h.Ads.IsVideoLoaded, 5f);
            h.Host.RunUntil(() => AdsManager.bannerShowing, 5f);
            Assert.True(net.IsBannerVisible(AdsHarness.BannerUnit));

            var reward = new Heard(h.Host.Clock);
            h.Ads.ShowRewardedAd(reward.Callback);
            h.Host.RunUntil(() => h.Host.Scene.Find(AdOverlayNames.RewardEarned) is { IsShown: true }, 5f);
            // The reward is reported as soon as it is earned, while the overlay is still open; the
            // close button is clicked only afterwards.
            Assert.Equal(true, reward.Single);
            h.Host.Scene.Find(AdOverlayNames.CloseButton)!.GetComponent<Button>()!.Click();
            Assert.Equal(1f, h.Host.Clock.TimeScale);

            // The default gap opens 29.8 s after initialisation, so 40 s leaves room for it.
            h.Host.RunUntil(() => h.Ads.InterGapOver && h.Ads.isInternetAvailable, 40f);
            var inter = new Heard(h.Host.Clock);
            h.Ads.ShowInterstitial(inter.Callback, checkInternet: false);
            h.Host.RunUntil(() => h.Host.Scene.Find(AdOverlayNames.CloseButton) is { IsShown: true }, 5f);
            Assert.Contains(h.Log.Lines, l => l.Line == "App Focus=> False");
            // With the interstitial on screen the game has lost focus but the callback must still
            // wait; only the click on the close button brings true.
            Assert.Empty(inter.Values);
            h.Host.Scene.Find(AdOverlayNames.CloseButton)!.GetComponent<Button>()!.Click();
            Assert.Equal(true, inter.Single);
            // Showing the interstitial closes the gap again, so the next one has to wait.
            Assert.False(h.Ads.InterGapOver);

            Assert.DoesNotContain(h.Log.Lines, l => l.Line.Contains(AdsHarness.Key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_banner_lies_under_the_settings_and_the_win_panel_so_their_backdrops_dim_it()
    {
        var h = new GameHarness(TestContent.With(TestContent.SnakeLevel(), TestContent.TwoTiles));
        using var rx = RxSchedulers.Headless(h.Host.Clock);
        // The network answers through this scheduler, so its due work has to run with the scene's
        // frames; without it the network would never report its start.
        h.Host.Scene.AddFrameWork(rx.Main.RunDue);
        var net = new LocalAdNetwork(h.Host.Scene, new LocalAdNetworkOptions { LatencySeconds = 0.1f, FillRate = 1f }, new SeededRandom(1), rx.Main);
        net.SetSdkKey(AdsHarness.Key);
        net.Initialise();
        h.Host.RunFor(0.5f);
        net.CreateBanner(AdsHarness.BannerUnit, BannerPosition.BottomCenter);
        net.ShowBanner(AdsHarness.BannerUnit);
        h.Host.Step();

        int banner = h.Host.Scene.Find(AdOverlayNames.Banner)!.GetComponent<Canvas>()!.SortingOrder;
        foreach (var panel in new[] { h.Refs.UIManager.SettingPanelParent!, h.Refs.UIManager.WinPanelParent! })
        {
            // Climbs from the panel to its nearest canvas, since that canvas's sorting order
            // decides what is drawn on top. A panel with no canvas above it throws and so cannot
            // pass unnoticed.
            var at = panel;
            while (at.GetComponent<Canvas>() == null) at = at.Parent ?? throw new InvalidOperationException($"{panel.Name} is on no canvas");
            var canvas = at.GetComponent<Canvas>()!;
            Assert.True(canvas.SortingOrder > banner, $"{panel.Name} is drawn under the banner");
        }
        // The grid, the world under every canvas, stays under the banner.
        Assert.True(h.Host.Scene.Canvases.All(c => c.SortingOrder > banner || c.SceneObject.Name == AdOverlayNames.Banner));
    }
}
