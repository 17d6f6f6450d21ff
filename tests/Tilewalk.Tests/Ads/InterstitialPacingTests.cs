/*
 * Pins down when an interstitial may show, when its callback is answered, and how loads are
 * retried. A test builds an AdsHarness with stored progress, brings the ad manager to readiness,
 * calls ShowInterstitial and runs the harness clock until the delayed call reaches the service. It
 * then raises service or focus events by hand. Service calls are read back from Sdk with their
 * times and callback answers from a Heard. Since shows and loads are delayed, a count is
 * meaningful only after enough clock time has run.
 */
using Tilewalk.Ads;
using Tilewalk.Game;

namespace Tilewalk.Tests.Ads;

/// <summary>The pacing rule, the interstitial's loads and retries, its events and its result callback.</summary>
public sealed class InterstitialPacingTests
{
    /// <summary>
    /// Slack for timing checks: a delayed call may land two or three of these past its nominal
    /// time, so a 0.3 s wait is accepted up to 0.32 s.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>Every condition holds, an interstitial is ready, and its show has reached the service.</summary>
    private static Heard Shown(AdsHarness h)
    {
        h.ReadyForInterstitials();
        h.Sdk.InterstitialReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowInterstitial(heard.Callback, checkInternet: false);
        // A show reaches the service 0.3 s after the request, so 0.4 s is enough for it to be
        // there when this returns.
        h.Run(0.4f);
        return heard;
    }

    /// <summary>
    /// Names the one condition a theory row spoils. It is public because a public test method takes
    /// it as a parameter, and C# rejects a parameter type less accessible than its method.
    /// </summary>
    public enum Broken { None, NotInitialised, CurrentBelowStart, NoConnection, GapNotOver, TooFewLevels }

    [Theory]
    [InlineData(Broken.NotInitialised)]
    [InlineData(Broken.CurrentBelowStart)]
    [InlineData(Broken.NoConnection)]
    [InlineData(Broken.GapNotOver)]
    [InlineData(Broken.TooFewLevels)]
    public void Each_condition_alone_refuses_with_the_log_line_and_false_and_nothing_else(Broken broken)
    {
        // Two stored levels make a threshold of 3 enough to spoil the TooFewLevels row.
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 2));
        h.ReadyForInterstitials();
        h.Sdk.InterstitialReady = true;
        // Readiness was set up first and one thing is spoiled afterwards, so the refusal can only
        // come from that one condition.
        switch (broken)
        {
            case Broken.NotInitialised: h.Ads.isMediationInitialized = false; break;
            case Broken.CurrentBelowStart: h.Prefs.SetInt(PrefKeys.InterStartLvl, 2); break;
            case Broken.NoConnection: h.Ads.isInternetAvailable = false; break;
            case Broken.GapNotOver: h.Ads.InterGapOver = false; break;
            case Broken.TooFewLevels: h.Prefs.SetInt(PrefKeys.PlayAdsAfterLev, 3); break;
        }
        // Setup makes calls of its own; clearing them lets the empty checks below speak for this
        // request alone.
        h.Sdk.Calls.Clear();
        h.Sdk.ReadyQueries = 0;
        var heard = new Heard(h.Host.Clock);

        h.Ads.ShowInterstitial(heard.Callback, checkInternet: false);

        Assert.Equal(false, heard.Single);
        // A refused request leaves no callback behind for a later focus or hidden event to answer.
        Assert.Null(h.Ads.InterCallback);
        Assert.Equal(1, h.Lines("Making Interstitials False"));
        // The conditions are decided before the service is asked whether an interstitial is ready.
        Assert.Equal(0, h.Sdk.ReadyQueries);
        // One second is well past the 0.3 s wait, so a delayed show would have appeared by now.
        h.Run(1f);
        Assert.Empty(h.Sdk.Calls);
    }

    /// <summary>
    /// The threshold is inclusive: with adsAfter at 3, two completed levels are refused and three
    /// already show.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    public void Completed_levels_reaching_the_level_after_which_ads_may_start_allow_the_interstitial(int completed, int adsAfter, bool shows)
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, completed));
        h.ReadyForInterstitials();
        h.Prefs.SetInt(PrefKeys.PlayAdsAfterLev, adsAfter);
        h.Sdk.InterstitialReady = true;
        var heard = new Heard(h.Host.Clock);

        h.Ads.ShowInterstitial(heard.Callback, checkInternet: false);
        h.Run(0.4f);

        Assert.Equal(shows ? 0 : 1, h.Lines("Making Interstitials False"));
        Assert.Equal(shows ? 1 : 0, h.Sdk.Named("ShowInterstitial").Count());
        // A show stays unanswered here because no close is raised; a refusal answers false
        // straight away.
        bool[] answered = shows ? [] : [false];
        Assert.Equal(answered, heard.Values.Select(v => v.Value));
    }

    [Fact]
    public void All_conditions_with_a_ready_interstitial_show_it_after_the_wait_and_the_result_waits_for_the_close()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        h.ReadyForInterstitials();
        h.Sdk.InterstitialReady = true;
        var heard = new Heard(h.Host.Clock);

        float asked = h.Now;
        h.Ads.ShowInterstitial(heard.Callback, checkInternet: false);
        Assert.Empty(heard.Values);
        Assert.Equal(0, h.Lines("Making Interstitials False"));

        h.Run(0.4f);
        var show = Assert.Single(h.Sdk.Named("ShowInterstitial"));
        // The lower bound gives way only for float rounding, the upper one for the frame on which
        // the wait ends.
        Assert.InRange(show.At - asked, 0.3f - 1e-4f, 0.3f + 2 * Frame);
        Assert.Empty(heard.Values);

        float closed = h.Now;
        h.Sdk.RaiseInterstitialHidden();
        Assert.Equal(true, heard.Single);
        // The close, not the request or the show, is what starts the gap.
        Assert.False(h.Ads.InterGapOver);
        // Focus coming back after the hidden event finds nothing left to tell.
        h.Host.Focus(true);
        Assert.Single(heard.Values);

        // The gap restarts from the close.
        h.Host.RunUntil(() => h.Ads.InterGapOver, 31f);
        // The gap is 29.8 s counted from the close; the 31 s limit above only stops the run if it
        // never ends.
        Assert.InRange(h.Now - closed, 29.8f - 1e-3f, 29.8f + 2 * Frame);
        Assert.Single(h.Sdk.Named("LoadInterstitial")); // nothing loaded after a close
    }

    [Fact]
    public void Focus_back_before_the_hidden_event_gives_true_once()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        var heard = Shown(h);
        // Losing and regaining focus stands for the player returning from the ad. The return
        // answers the callback, so the hidden event that follows must not answer it again.
        h.Host.Focus(false);
        h.Host.Focus(true);
        h.Sdk.RaiseInterstitialHidden();
        Assert.Equal([true], heard.Values.Select(v => v.Value));
    }

    [Fact]
    public void With_none_ready_the_request_hears_false_and_starts_a_load_and_the_next_can_show()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        h.ReadyForInterstitials();
        // Initialisation has already asked for a load, so the test compares with this count rather
        // than with zero.
        int loads = h.Sdk.Named("LoadInterstitial").Count();
        var first = new Heard(h.Host.Clock);

        h.Ads.ShowInterstitial(first.Callback, checkInternet: false);
        Assert.Equal(false, first.Single);
        // Having no ad ready also answers false but is not a refused condition, so the refusal
        // line is not logged.
        Assert.Equal(0, h.Lines("Making Interstitials False"));
        h.Run(0.4f);
        Assert.Equal(loads + 1, h.Sdk.Named("LoadInterstitial").Count());

        h.Sdk.InterstitialReady = true;
        var second = new Heard(h.Host.Clock);
        h.Ads.ShowInterstitial(second.Callback, checkInternet: false);
        h.Run(0.4f);
        Assert.Single(h.Sdk.Named("ShowInterstitial"));
        Assert.Empty(second.Values);
    }

    [Fact]
    public void Two_requests_within_the_wait_show_once_and_only_the_later_callback_is_kept()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        h.ReadyForInterstitials();
        h.Sdk.InterstitialReady = true;
        var first = new Heard(h.Host.Clock);
        var second = new Heard(h.Host.Clock);
        h.Ads.ShowInterstitial(first.Callback, checkInternet: false);
        // 0.1 s falls inside the 0.3 s wait, so the second request arrives while the first show is
        // still pending.
        h.Run(0.1f);
        h.Ads.ShowInterstitial(second.Callback, checkInternet: false);
        h.Run(0.5f);
        Assert.Single(h.Sdk.Named("ShowInterstitial"));
        h.Sdk.RaiseInterstitialHidden();
        // The replaced callback is dropped without any answer, not even false.
        Assert.Empty(first.Values);
        Assert.Equal(true, second.Single);
    }

    [Fact]
    public void Checking_the_connection_first_decides_a_second_later()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        h.Initialise();
        var heard = new Heard(h.Host.Clock);
        float asked = h.Now;
        h.Ads.ShowInterstitial(heard.Callback, checkInternet: true);
        Assert.Empty(heard.Values);
        h.Host.RunUntil(() => heard.Values.Count > 0, 2f);
        // Even a refusal waits for the connection check, so the answer comes between 0.999 s and
        // 1.02 s after the request.
        Assert.InRange(heard.Values[0].At - asked, 1f - 1e-3f, 1f + 2 * Frame);
        Assert.False(heard.Values[0].Value);
    }

    [Fact]
    public void Focus_back_within_the_second_of_a_checked_request_answers_true_and_the_later_show_tells_no_one()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        h.ReadyForInterstitials();
        h.Sdk.InterstitialReady = true;
        var heard = new Heard(h.Host.Clock);
        h.Ads.ShowInterstitial(heard.Callback, checkInternet: true);
        h.Run(0.5f);
        h.Host.Focus(true);
        // The callback is stored when the request is made, so a focus return answers true although
        // no ad has been shown yet.
        Assert.Equal(true, heard.Single);
        // What remains is 0.5 s of the check and the 0.3 s wait, 0.8 s in all, so one second
        // covers the show.
        h.Run(1f);
        Assert.Single(h.Sdk.Named("ShowInterstitial"));
        Assert.Null(h.Ads.InterCallback);
        h.Sdk.RaiseInterstitialHidden();
        Assert.Single(heard.Values);
    }

    [Fact]
    public void Four_load_failures_in_a_row_give_three_retries_five_seconds_apart_then_none()
    {
        using var h = new AdsHarness();
        h.Initialise();
        h.Run(0.4f);
        Assert.Single(h.Sdk.Named("LoadInterstitial"));

        var failedAt = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            int before = h.Sdk.Named("LoadInterstitial").Count();
            h.Host.RunUntil(() => h.Sdk.Named("LoadInterstitial").Count() == before, 1f);
            failedAt.Add(h.Now);
            h.Sdk.RaiseInterstitialLoadFailed(-5000 - i);
            // The fourth failure is not followed by a wait, since no load is expected after it.
            if (i < 3) h.Host.RunUntil(() => h.Sdk.Named("LoadInterstitial").Count() == before + 1, 6f);
        }
        var loads = h.Sdk.Named("LoadInterstitial").Select(c => c.At).ToList();
        Assert.Equal(4, loads.Count);
        // Each retry reaches the service 5.3 s after the failure before it, with up to three
        // frames of slack.
        for (int i = 1; i < 4; i++)
            Assert.InRange(loads[i] - failedAt[i - 1], 5.3f - 1e-3f, 5.3f + 3 * Frame);
        // The last failure carried -5000 - 3, and the manager keeps that latest code as text.
        Assert.Equal("-5003", h.Ads.interError);

        // 20 s is more than three times the retry delay, so a fourth retry would show up.
        h.Run(20f);
        Assert.Equal(4, h.Sdk.Named("LoadInterstitial").Count());

        // A successful load starts the count again.
        h.Sdk.RaiseInterstitialLoaded();
        Assert.Equal(0, h.Ads.interRequestTime);
        h.Sdk.RaiseInterstitialLoadFailed(1);
        // With the count back at zero this failure earns a retry, which makes the fifth load
        // within 5.5 s.
        h.Run(5.5f);
        Assert.Equal(5, h.Sdk.Named("LoadInterstitial").Count());
    }

    [Fact]
    public void A_display_failure_answers_false_takes_a_retry_and_leaves_the_gap_open()
    {
        using var h = new AdsHarness(p => p.SetInt(PrefKeys.UserLev, 1));
        var heard = Shown(h);
        int loads = h.Sdk.Named("LoadInterstitial").Count();

        h.Sdk.RaiseInterstitialDisplayFailed(-23);
        Assert.Equal(false, heard.Single);
        // Nothing was closed, so the gap does not start and another request is not held back by
        // it.
        Assert.True(h.Ads.InterGapOver);
        // A display failure uses up one of the same retries as a load failure, but its code is not
        // stored in interError.
        Assert.Equal(1, h.Ads.interRequestTime);
        Assert.Equal("", h.Ads.interError);
        h.Run(5.5f);
        Assert.Equal(loads + 1, h.Sdk.Named("LoadInterstitial").Count());
    }

    [Fact]
    public void RequestInter_asks_for_the_banner_when_it_is_not_up_and_loads_when_none_is_ready()
    {
        using var h = new AdsHarness();
        h.Initialise();
        h.Run(0.4f);
        h.Sdk.Calls.Clear();
        h.Ads.RequestInter();
        h.Run(0.4f);
        Assert.Single(h.Sdk.Named("CreateBanner"));
        Assert.Single(h.Sdk.Named("LoadInterstitial"));

        h.Sdk.Calls.Clear();
        h.Sdk.InterstitialReady = true;
        // The banner goes up some time after its creation call, so the second half waits for the
        // class-wide flag before asking again.
        h.Host.RunUntil(() => AdsManager.bannerShowing, 4f);
        h.Ads.RequestInter();
        h.Run(0.4f);
        Assert.Empty(h.Sdk.Named("CreateBanner"));
        Assert.Empty(h.Sdk.Named("LoadInterstitial"));
    }
}
