/*
 * Checks the life of a rewarded video from request to answer: readiness, the delayed show, the
 * reward, hidden and failure events, and the retries after failed loads. Tests start an
 * initialised harness, set RewardedReady, call ShowRewardedAd and raise service events by hand.
 * The manager holds one callback at a time; whichever event answers it also clears it, so later
 * events find nothing to tell. Loads and shows reach the service with a delay, so tests run the
 * clock before counting them.
 */
using Tilewalk.Ads;

namespace Tilewalk.Tests.Ads;

/// <summary>The rewarded unit: readiness, the show, the five events and the callback contract row by row.</summary>
public sealed class RewardedVideoTests
{
    private const float Frame = 0.01f;

    /// <summary>
    /// Initialises and runs 0.4 s so that the first rewarded load has reached the service; tests
    /// count further loads from there. The caller disposes the harness.
    /// </summary>
    private static AdsHarness Started()
    {
        var h = new AdsHarness();
        h.Initialise();
        h.Run(0.4f);
        return h;
    }

    [Fact]
    public void Before_initialisation_a_request_is_ignored_entirely_and_readiness_does_not_ask_the_service()
    {
        using var h = new AdsHarness();
        // The service says ready, so the false below can only come from the manager's own state.
        h.Sdk.RewardedReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(heard.Callback);
        Assert.False(h.Ads.IsVideoLoaded);
        Assert.Equal(0, h.Sdk.ReadyQueries);
        Assert.Null(h.Ads.Callback);
        h.Run(1f);
        Assert.Empty(heard.Values);
        Assert.Empty(h.Sdk.Named("LoadRewarded"));
        Assert.Empty(h.Sdk.Named("ShowRewarded"));
    }

    [Fact]
    public void With_no_video_ready_the_callback_hears_false_before_the_call_returns_and_a_load_follows()
    {
        using var h = Started();
        int loads = h.Sdk.Named("LoadRewarded").Count();
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(heard.Callback);
        // No clock time has run since the request, so this answer came from inside the call
        // itself.
        Assert.Equal(false, heard.Single);
        Assert.Null(h.Ads.Callback);
        h.Run(0.4f);
        Assert.Equal(loads + 1, h.Sdk.Named("LoadRewarded").Count());
        Assert.Empty(h.Sdk.Named("ShowRewarded"));
    }

    [Fact]
    public void The_reward_event_gives_true_and_a_load_and_the_hidden_event_after_it_finds_no_callback()
    {
        using var h = Started();
        h.Sdk.RewardedReady = true;
        Assert.True(h.Ads.IsVideoLoaded);
        var heard = new Heard(h.Host.Clock);
        float asked = h.Now;
        h.Ads.ShowRewardedAd(heard.Callback);
        // The start time is taken at the request, not when the show reaches the service 0.3 s
        // later. The 29-second rule counts from here.
        Assert.Equal(asked, h.Ads.rewardedStartShowTime);
        h.Run(0.4f);
        var show = Assert.Single(h.Sdk.Named("ShowRewarded"));
        Assert.InRange(show.At - asked, 0.3f - 1e-4f, 0.3f + 2 * Frame);

        int loads = h.Sdk.Named("LoadRewarded").Count();
        // A value other than zero makes the reset by the reward event visible.
        h.Ads.rewardRequestTime = 2;
        h.Sdk.RaiseRewardReceived();
        Assert.Equal(true, heard.Single);
        Assert.Equal(0, h.Ads.rewardRequestTime);
        Assert.Equal(1, h.Lines("RewardedAd event received for EarnedReward"));
        h.Sdk.RaiseRewardedHidden();
        Assert.Single(heard.Values);
        Assert.Equal(1, h.Lines("RewardedAd Dismissed event received"));
        // The two loads asked for within the wait make one.
        h.Run(0.4f);
        Assert.Equal(loads + 1, h.Sdk.Named("LoadRewarded").Count());
    }

    /// <summary>
    /// The limit is strict: exactly 29 s is not earned, while 29.5 s is. A hidden event within the
    /// limit answers false.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(29f, false)]
    [InlineData(29.5f, true)]
    [InlineData(35f, true)]
    public void A_close_without_a_reward_counts_as_earned_only_after_more_than_29_seconds(float openFor, bool earned)
    {
        // Quarter-second frames keep every time exact, so 29 s means 29 s.
        using var h = new AdsHarness(frameSeconds: 0.25f);
        h.Initialise();
        h.Run(1f);
        h.Sdk.RewardedReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(heard.Callback);
        // No frame passes during the call, so this equals the start time the manager recorded.
        float asked = h.Now;
        h.Run(openFor);
        // Exact float equality holds because multiples of 0.25 have exact binary values: 29.5 s is
        // 118 frames.
        Assert.Equal(openFor, h.Now - asked);
        h.Sdk.RaiseRewardedHidden();
        Assert.Equal(earned, heard.Single);
    }

    [Fact]
    public void Hidden_before_the_reward_gives_false_and_the_late_reward_still_loads_but_tells_no_one()
    {
        using var h = Started();
        h.Sdk.RewardedReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(heard.Callback);
        // 20 s is under the 29 s limit, so the close counts as not earned.
        h.Run(20f);
        h.Sdk.RaiseRewardedHidden();
        Assert.Equal(false, heard.Single);
        h.Run(0.4f);
        // Taken after another 0.4 s, so a load caused by the close is already counted and the one
        // added below belongs to the late reward.
        int loads = h.Sdk.Named("LoadRewarded").Count();
        h.Sdk.RaiseRewardReceived();
        Assert.Single(heard.Values);
        h.Run(0.4f);
        Assert.Equal(loads + 1, h.Sdk.Named("LoadRewarded").Count());
    }

    [Fact]
    public void A_display_failure_logs_its_code_and_gives_false_with_no_new_load()
    {
        using var h = Started();
        h.Sdk.RewardedReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(heard.Callback);
        h.Run(0.4f);
        int loads = h.Sdk.Named("LoadRewarded").Count();
        h.Sdk.RaiseRewardedDisplayFailed(-23);
        Assert.Equal(false, heard.Single);
        // The code is appended without a space, so -23 reads as "code-23".
        Assert.Equal(1, h.Lines("RewardedAd Failed ToShow with error code-23"));
        // 6 s is longer than the 5.4 s in which a failed load gets its retry, so a retry here
        // would be seen. An interstitial's display failure does take one.
        h.Run(6f);
        Assert.Equal(loads, h.Sdk.Named("LoadRewarded").Count());
    }

    [Fact]
    public void A_load_failure_while_a_callback_waits_gives_it_false()
    {
        using var h = Started();
        h.Sdk.RewardedReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(heard.Callback);
        // No clock time has run, so the show is still in its wait; a failed load answers the
        // waiting callback all the same.
        h.Sdk.RaiseRewardedLoadFailed(204);
        Assert.Equal(false, heard.Single);
        Assert.Equal("204", h.Ads.rewardedError);
    }

    [Fact]
    public void Two_shows_within_the_wait_reach_the_service_once_and_the_first_callback_is_never_called()
    {
        using var h = Started();
        h.Sdk.RewardedReady = true;
        var first = new Heard(h.Host.Clock);
        var second = new Heard(h.Host.Clock);
        h.Ads.ShowRewardedAd(first.Callback);
        h.Run(0.1f);
        float later = h.Now;
        h.Ads.ShowRewardedAd(second.Callback);
        // The later request moves the start time too, so the 29 s are counted from it and not from
        // the first.
        Assert.Equal(later, h.Ads.rewardedStartShowTime);
        h.Run(0.5f);
        Assert.Single(h.Sdk.Named("ShowRewarded"));
        h.Sdk.RaiseRewardReceived();
        Assert.Empty(first.Values);
        Assert.Equal(true, second.Single);
    }

    [Fact]
    public void Four_load_failures_in_a_row_give_three_retries_then_only_a_request_loads_again()
    {
        using var h = Started();
        Assert.Single(h.Sdk.Named("LoadRewarded"));
        // Failures 0 to 2 each add one load within 5.4 s; the fourth leaves the count at four.
        for (int i = 0; i < 4; i++)
        {
            int before = h.Sdk.Named("LoadRewarded").Count();
            h.Sdk.RaiseRewardedLoadFailed(-1000 - i);
            h.Run(5.4f);
            Assert.Equal(i < 3 ? before + 1 : before, h.Sdk.Named("LoadRewarded").Count());
        }
        Assert.Equal("-1003", h.Ads.rewardedError);
        h.Run(20f);
        Assert.Equal(4, h.Sdk.Named("LoadRewarded").Count());

        // A show with none ready asks for a load but does not start the retries again.
        h.Ads.ShowRewardedAd(_ => { });
        h.Run(0.4f);
        Assert.Equal(5, h.Sdk.Named("LoadRewarded").Count());
        // The failure count is still at its limit after the requested load, so this failure gets
        // no retry and the total stays at five.
        h.Sdk.RaiseRewardedLoadFailed(1);
        h.Run(6f);
        Assert.Equal(5, h.Sdk.Named("LoadRewarded").Count());

        // A successful load sets the count back to zero, which makes retries possible again.
        h.Sdk.RaiseRewardedLoaded();
        Assert.Equal(0, h.Ads.rewardRequestTime);
    }

    [Fact]
    public void RequestVideo_loads_only_when_none_is_ready()
    {
        using var h = Started();
        int loads = h.Sdk.Named("LoadRewarded").Count();
        h.Sdk.RewardedReady = true;
        h.Ads.RequestVideo();
        h.Run(0.4f);
        Assert.Equal(loads, h.Sdk.Named("LoadRewarded").Count());
        h.Sdk.RewardedReady = false;
        h.Ads.RequestVideo();
        h.Run(0.4f);
        Assert.Equal(loads + 1, h.Sdk.Named("LoadRewarded").Count());
    }
}
