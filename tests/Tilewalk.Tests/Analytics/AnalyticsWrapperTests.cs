/*
 * Checks the static analytics wrapper and the scene component behind it. Ad and design operations
 * are class-wide: tests hand the wrapper a recorder through UseService, set the unit ids on
 * AdsManager and compare the recorded lines. Progression events, the service's start and the
 * delayed remote notification are tested through a GameHarness that registers the same recorder
 * and plays a level. The ids, the service and inst are reached through the classes, not through an
 * object a test owns.
 */
using Tilewalk.Ads;
using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;
using Wrapper = Tilewalk.Analytics.Analytics;

namespace Tilewalk.Tests.Analytics;

public sealed class AnalyticsWrapperTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with an empty call list.
    /// </summary>
    private readonly RecordingGameAnalytics _sdk = new();

    /// <summary>
    /// Three copies of the snake level followed by a filler, so that there is another level to go
    /// to after a win. The recorder is registered while the harness is built, in time for the
    /// service to be started on it.
    /// </summary>
    private GameHarness Harness(int storedLevel = 1)
    {
        var level = TestContent.SnakeLevel(hints: 2);
        var filler = TestContent.TwoTiles;
        return new GameHarness(TestContent.With(level, level, level, filler), storedLevel: storedLevel,
            services: s => s.Set<IGameAnalytics>(_sdk));
    }

    /// <summary>
    /// Dragging along the whole snake path and letting go wins the level.
    /// </summary>
    private static void Solve(GameHarness h)
    {
        h.Drag(TestContent.Snake3x3);
        h.Release();
    }

    /// <summary>
    /// Comparison is case- and space-sensitive: "No fill" maps to NoFill, but "No Fill" and "No
    /// fill " give Unknown. Both "Network error" and "Network Error" are known texts, while null is
    /// accepted and gives Unknown.
    /// </summary>
    [Theory]
    [InlineData(null, NoAdReason.Unknown)]
    [InlineData("", NoAdReason.Unknown)]
    [InlineData("Internal error", NoAdReason.InternalError)]
    [InlineData("No fill", NoAdReason.NoFill)]
    [InlineData("Invalid request", NoAdReason.InvalidRequest)]
    [InlineData("Network error", NoAdReason.Offline)]
    [InlineData("Network Error", NoAdReason.Offline)]
    [InlineData("network error", NoAdReason.Unknown)]
    [InlineData("No Fill", NoAdReason.Unknown)]
    [InlineData("No fill ", NoAdReason.Unknown)]
    [InlineData("3", NoAdReason.Unknown)]
    public void Ad_error_texts_map_to_reasons_by_exact_comparison(string? error, NoAdReason reason) =>
        Assert.Equal(reason, Wrapper.GetLatestAdError(error));

    /// <summary>
    /// Pairs a method name with the line it must produce. Using nameof makes a renamed operation
    /// break the build instead of failing at run time.
    /// </summary>
    public static TheoryData<string, string> AdOperations => new()
    {
        { nameof(Wrapper.AdShow_Inter), "ad Show Interstitial admob [int-2]" },
        { nameof(Wrapper.AdClicked_Inter), "ad Clicked Interstitial admob [int-2]" },
        { nameof(Wrapper.AdFailed_Inter), "ad FailedShow Interstitial admob [int-2] NoFill" },
        { nameof(Wrapper.AdShow_Banner), "ad Show Banner admob [ban-1]" },
        { nameof(Wrapper.AdClicked_Banner), "ad Clicked Banner admob [ban-1]" },
        { nameof(Wrapper.AdFailed_Banner), "ad FailedShow Banner admob [ban-1] NoFill" },
        { nameof(Wrapper.AdShow_Video), "ad Show RewardedVideo admob [rew-3]" },
        { nameof(Wrapper.Ad_RewardReceived), "ad RewardReceived RewardedVideo admob [rew-3]" },
        { nameof(Wrapper.AdFailed_Reward), "ad FailedShow RewardedVideo admob [rew-3] NoFill" },
        { nameof(Wrapper.Ad_VideoTimerStart), "timer start [rew-3]" },
        { nameof(Wrapper.Ad_VideoTimerPause), "timer pause [rew-3]" },
        { nameof(Wrapper.Ad_VideoTimerResume), "timer resume [rew-3]" },
        { nameof(Wrapper.GA_DesignEvent), "design 'Hint_Ad : Level12'" },
        { nameof(Wrapper.GA_ProgStart), "progression Start 'a' 'b'" },
        { nameof(Wrapper.GA_ProgComplete), "progression Complete 'a' 'b'" },
        { nameof(Wrapper.GA_ProgFailed), "progression Fail 'a' 'b'" },
    };

    [Theory]
    [MemberData(nameof(AdOperations))]
    public void Each_class_wide_operation_sends_one_call_with_the_bracketed_placement_of_its_unit(string operation, string expected)
    {
        // Three different ids, so an operation that took the wrong unit's placement would show it
        // in its line.
        AdsManager.BannerAdUnitId = "ban-1";
        AdsManager.InterstitialAdUnitId = "int-2";
        AdsManager.RewardedAdUnitId = "rew-3";
        Wrapper.UseService(_sdk);

        var method = typeof(Wrapper).GetMethod(operation)!;
        var parameters = method.GetParameters();
        // Arguments follow the parameter count: none, one or two. A single argument is an event
        // text for GA_ methods and an error text for the others, where "No fill" yields the
        // expected NoFill.
        object[] args = parameters.Length switch
        {
            0 => [],
            1 when operation.StartsWith("GA_", StringComparison.Ordinal) => ["Hint_Ad : Level12"],
            1 => ["No fill"],
            _ => ["a", "b"],
        };
        // The null target works because the operations are static.
        method.Invoke(null, args);

        Assert.Equal([expected], _sdk.Calls);
    }

    [Fact]
    public void Before_the_ad_service_has_its_ids_placements_are_empty_brackets_and_a_first_failure_is_unknown()
    {
        Wrapper.UseService(_sdk);
        Wrapper.AdShow_Inter();
        Wrapper.AdFailed_Inter("");
        Wrapper.AdFailed_Reward("");
        Assert.Equal(["ad Show Interstitial admob []", "ad FailedShow Interstitial admob [] Unknown", "ad FailedShow RewardedVideo admob [] Unknown"], _sdk.Calls);
    }

    [Fact]
    public void The_video_show_stops_the_timer_first_and_carries_the_duration_it_returned()
    {
        AdsManager.RewardedAdUnitId = "rew-3";
        Wrapper.UseService(_sdk);
        // Differs from the recorder's default of 1234, so a matching line proves that the duration
        // came from StopTimer.
        _sdk.TimerDuration = 8125;
        Wrapper.Ad_VideoTimerStart();
        Wrapper.AdShow_VideoWithTime();
        // The stop has to come before the show, as the show event carries the value it returns.
        Assert.Equal(["timer start [rew-3]", "timer stop [rew-3]", "ad Show RewardedVideo admob [rew-3] duration 8125"], _sdk.Calls);
    }

    [Fact]
    public void Pause_and_resume_with_no_video_on_screen_still_reach_the_service_under_the_rewarded_key()
    {
        AdsManager.RewardedAdUnitId = "rew-3";
        Wrapper.UseService(_sdk);
        Wrapper.Ad_VideoTimerPause();
        Wrapper.Ad_VideoTimerResume();
        Assert.Equal(["timer pause [rew-3]", "timer resume [rew-3]"], _sdk.Calls);
    }

    [Fact]
    public void With_the_component_the_service_starts_once_and_a_level_sends_start_then_complete_one_apart()
    {
        var h = Harness(storedLevel: 1);
        h.WaitForLevel();
        Solve(h);

        // Timer and remote-value lines are left out, since only the start and the progression
        // order matter here. Stored level 1 starts as '1' and completes as '2'.
        Assert.Equal(["initialise", "progression Start 'EasyMode ' '1'", "progression Complete 'EasyMode ' '2'"],
            _sdk.Calls.Where(c => !c.StartsWith("timer", StringComparison.Ordinal) && !c.StartsWith("remote applied", StringComparison.Ordinal)));
        Assert.NotNull(Wrapper.inst);
        // Surviving a scene change is what lets one instance serve later levels.
        Assert.True(Wrapper.inst!.SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void The_first_level_starts_with_0_and_completes_with_1()
    {
        var h = Harness(storedLevel: 0);
        // The test asks for no hint itself, so it waits until the game has used one before going
        // on to solve the level.
        h.Host.RunUntil(() => h.Game.HintsUsed == 1);
        h.WaitForLevel();
        Solve(h);
        Assert.Contains("progression Start 'EasyMode ' '0'", _sdk.Calls);
        Assert.Contains("progression Complete 'EasyMode ' '1'", _sdk.Calls);
    }

    [Fact]
    public void Without_the_component_no_progression_event_is_sent_while_ad_events_still_are()
    {
        var h = Harness(storedLevel: 1);
        // Destroyed before the level is awaited, so neither its start nor its completion finds the
        // component.
        h.Host.Scene.Destroy(Wrapper.inst!.SceneObject);
        h.WaitForLevel();
        Solve(h);
        h.Host.RunFor(1.5f);
        Wrapper.AdShow_Inter();

        Assert.Equal(2, h.StoredLevel); // the level was won all the same
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("progression", StringComparison.Ordinal));
        // The ad call goes through the class and not the component, so it is still recorded, as
        // the last line.
        Assert.Equal("ad Show Interstitial admob []", _sdk.Calls[^1]);
    }

    [Fact]
    public void A_second_component_in_a_later_scene_is_destroyed_at_creation_and_does_not_start_the_service_again()
    {
        var h = Harness();
        h.Host.Step();
        var first = Wrapper.inst;
        h.Host.Scene.ChangeScene();
        var second = h.Host.Scene.CreateObject("Analytics").AddComponent<Wrapper>();

        // No frame has run since the component was added, so it was destroyed during creation
        // itself.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Wrapper.inst);
        Assert.False(first!.IsDestroyed);
        // One "initialise" line in total shows that the duplicate never got as far as starting the
        // service.
        Assert.Single(_sdk.Calls, c => c == "initialise");
    }

    [Fact]
    public void Three_seconds_after_its_first_frame_the_wrapper_forces_the_remote_notification()
    {
        var h = Harness();
        var log = (MemoryLog)h.Host.Log;
        int runs = 0;
        _sdk.RemoteConfigUpdated += () => runs++;
        // Stops just short of three seconds; the further 0.2 s below brings the total to 3.1 s and
        // crosses the mark.
        h.Host.RunFor(2.9f);
        Assert.False(log.Contains("RemoteConfig invoke called"));
        Assert.Equal(0, runs);
        h.Host.RunFor(0.2f);
        Assert.True(log.Contains("RemoteConfig invoke called"));
        // The handler was added by the test and nothing here raises the event, so this single run
        // comes from the wrapper's forced call.
        Assert.Equal(1, runs);
        Assert.False(h.Prefs.HasKey(PrefKeys.CrossPromoIsOn)); // the fake says it is not ready
    }
}
