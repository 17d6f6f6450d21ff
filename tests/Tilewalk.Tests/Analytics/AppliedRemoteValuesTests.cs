using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Game;
using Wrapper = Tilewalk.Analytics.Analytics;

namespace Tilewalk.Tests.Analytics;

/// <summary>The remote values the game applied reach the analytics service once per install and again only when one changes.</summary>
public sealed class AppliedRemoteValuesTests
{
    private readonly RecordingGameAnalytics _sdk = new();
    private readonly GameHarness _h;

    public AppliedRemoteValuesTests()
    {
        var level = TestContent.SnakeLevel();
        _h = new GameHarness(TestContent.With(level, level), storedLevel: 1, services: s => s.Set<IGameAnalytics>(_sdk));
        _h.Host.Step();
    }

    private List<string> Reports => _sdk.Calls.Where(c => c.StartsWith("remote applied", StringComparison.Ordinal)).ToList();

    private void Notify(string adsGap, string levAdsGap, string music)
    {
        _sdk.Remote["AdsGap"] = adsGap;
        _sdk.Remote["LevAdsGap"] = levAdsGap;
        _sdk.Remote["MusicOnOff"] = music;
        _sdk.RaiseRemoteConfigUpdated();
    }

    [Fact]
    public void The_applied_values_go_once_then_again_only_when_one_changes_and_the_latched_ones_stay_as_applied()
    {
        Notify("45", "3", "C");
        Notify("45", "3", "C");
        // A later notification changes only the gap: the start level and the music stay latched, and say so.
        Notify("60", "5", "A");
        Assert.Equal(
            ["remote applied AdsGap=45 LevAdsGap=3 MusicOnOff=B", "remote applied AdsGap=60 LevAdsGap=3 MusicOnOff=B"],
            Reports);
    }

    [Fact]
    public void The_forced_read_adds_the_cross_promotion_switch_and_a_new_launch_on_the_same_store_sends_nothing_new()
    {
        _sdk.IsRemoteConfigReady = true;
        _sdk.Remote["CrossPromo"] = "on";
        _h.Host.RunFor(3.1f); // the wrapper's forced run, before any remote value: the defaults are what the game applies
        Assert.Equal(
            ["remote applied AdsGap=30 LevAdsGap=1 MusicOnOff=A", "remote applied AdsGap=30 LevAdsGap=1 MusicOnOff=A CrossPromo=on"],
            Reports);

        // The stamp lives in the store, so another launch with the same values stays quiet.
        int before = Reports.Count;
        Wrapper.inst!.GetRemoteConfig_CrossPromoValue();
        Assert.Equal(before, Reports.Count);
    }

    [Fact]
    public void A_rule_that_fails_reports_nothing_and_the_next_good_notification_does()
    {
        Assert.Throws<FormatException>(() => Notify("4.5", "3", "B"));
        Assert.Empty(Reports);
        Notify("20", "3", "B");
        Assert.Equal(["remote applied AdsGap=20 LevAdsGap=3 MusicOnOff=B"], Reports);
    }
}
