/*
 * Checks that ad events reach the stored milestone counters. The constructor puts a recording
 * analytics service and a FireManager in place before starting the ad manager; each test then
 * raises service events and reads the counters from Prefs and the sent events from the recorder.
 */
using Tilewalk.Analytics;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;

namespace Tilewalk.Tests.Analytics;

/// <summary>The ad service's events count towards the marketing milestones: a closed interstitial, a rewarded video.</summary>
public sealed class AdMilestonesTests : IDisposable
{
    private readonly AdsHarness _h;
    private readonly RecordingAppAnalytics _app = new();

    public AdMilestonesTests()
    {
        _h = new AdsHarness();
        _h.Services.Set<IAppAnalytics>(_app);
        _h.Host.Scene.CreateObject("FireManager").AddComponent<FireManager>();
        _h.Initialise();
        _h.Run(0.4f);
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    [Fact]
    public void Each_closed_interstitial_counts_and_the_tenth_sends_its_milestone()
    {
        for (int i = 0; i < 10; i++)
        {
            // The hidden event alone is counted, so no show is needed first.
            _h.Sdk.RaiseInterstitialHidden();
            _h.Run(0.1f);
        }
        Assert.Equal(10, _h.Prefs.GetInt(PrefKeys.FireInterAd));
        Assert.Contains("event _10InterstitalAds", _app.Calls);
        // The two counters are separate: closing interstitials must not move the video one.
        Assert.Equal(0, _h.Prefs.GetInt(PrefKeys.FireVideoAd));
    }

    [Fact]
    public void A_rewarded_video_counts_once_when_its_reward_arrives_and_not_again_when_it_closes()
    {
        _h.Sdk.RewardedReady = true;
        _h.Ads.ShowRewardedAd(_ => { });
        _h.Run(0.4f);
        // Asking for and showing a video count nothing; only the reward moves the counter.
        Assert.Equal(0, _h.Prefs.GetInt(PrefKeys.FireVideoAd));
        _h.Sdk.RaiseRewardReceived();
        _h.Sdk.RaiseRewardedHidden();
        Assert.Equal(1, _h.Prefs.GetInt(PrefKeys.FireVideoAd));
        Assert.Equal(0, _h.Prefs.GetInt(PrefKeys.FireInterAd));
    }
}
