/*
 * Runs FireManager inside a game harness whose analytics and social services are recorders, then
 * compares the recorded calls, stored counters and log lines with exact expectations. Building the
 * harness already sets the static FireManager.inst, but start-up work such as initialising the
 * social service happens in the first Host.Step. Tests that need start-up therefore step first,
 * and those that check only direct calls don't, which keeps start-up entries out of the recorded
 * list. The dependency check stays pending until a test completes it through _app.Check.
 */
using Tilewalk.Analytics;
using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Contracts.Java;
using Tilewalk.Contracts.Social;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Tests.Analytics;

public sealed class FireManagerTests
{
    /// <summary>
    /// Limits the real waits on other threads, so a start-up that never finishes fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly RecordingAppAnalytics _app = new();
    private readonly FakeSocial _social = new();
    private readonly GameHarness _h;

    /// <summary>
    /// Leaves the host unstepped, so a test can still set the fakes' state before start-up reads
    /// it.
    /// </summary>
    public FireManagerTests()
    {
        var level = TestContent.SnakeLevel();
        _h = new GameHarness(TestContent.With(level, level), storedLevel: 1, services: s =>
        {
            s.Set<IAppAnalytics>(_app);
            s.Set<ISocial>(_social);
        });
    }

    /// <summary>
    /// Looked up on each use because inst is static and one test replaces it.
    /// </summary>
    private FireManager Fire => FireManager.inst!;
    private MemoryLog Log => (MemoryLog)_h.Host.Log;
    /// <summary>
    /// Keeps only event entries; the recorder also lists collection and property calls.
    /// </summary>
    private string[] Events => _app.Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Columns are operation, number of calls, stored count and events sent. Level completions have
    /// no mark at 50, so 50 calls send only the 10 and 25 events. Levels and interstitials stop
    /// counting at 101, one past the last mark, so 150 calls store 101 and the 100 event isn't
    /// repeated. Rewarded videos have no such cap and store 150.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Milestones => new()
    {
        { nameof(FireManager.LevelComplete), 9, 9, [] },
        { nameof(FireManager.LevelComplete), 10, 10, ["_10LevelsCompleted"] },
        { nameof(FireManager.LevelComplete), 50, 50, ["_10LevelsCompleted", "_25LevelsCompleted"] },
        { nameof(FireManager.LevelComplete), 100, 100, ["_10LevelsCompleted", "_25LevelsCompleted", "_100LevelsCompleted"] },
        { nameof(FireManager.LevelComplete), 101, 101, ["_10LevelsCompleted", "_25LevelsCompleted", "_100LevelsCompleted"] },
        { nameof(FireManager.LevelComplete), 150, 101, ["_10LevelsCompleted", "_25LevelsCompleted", "_100LevelsCompleted"] },
        { nameof(FireManager.InterSeen), 50, 50, ["_10InterstitalAds", "_25InterstitalAds", "_50InterstitalAds"] },
        { nameof(FireManager.InterSeen), 150, 101, ["_10InterstitalAds", "_25InterstitalAds", "_50InterstitalAds", "_100InterstitalAds"] },
        { nameof(FireManager.VideoSeen), 49, 49, ["_10RewardedAds", "_25RewardedAds"] },
        { nameof(FireManager.VideoSeen), 150, 150, ["_10RewardedAds", "_25RewardedAds", "_50RewardedAds", "_100RewardedAds"] },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void Milestone_counters_send_one_event_at_each_mark_and_the_capped_ones_stop_at_101(string operation, int calls, int stored, string[] events)
    {
        _h.Host.Step();
        string key = operation switch
        {
            nameof(FireManager.LevelComplete) => PrefKeys.FireLvlCompleted,
            nameof(FireManager.InterSeen) => PrefKeys.FireInterAd,
            _ => PrefKeys.FireVideoAd,
        };
        // The operation arrives as a string, so it is called by reflection; GetMethod throws if
        // the name gains a public overload.
        var call = typeof(FireManager).GetMethod(operation)!;
        for (int i = 0; i < calls; i++) call.Invoke(Fire, null);

        Assert.Equal(stored, _h.Prefs.GetInt(key));
        // The login event belongs to start-up, not to the counters, so it is left out.
        Assert.Equal(events.Select(e => "event " + e), Events.Where(e => e != "event login"));
        foreach (string e in events) Assert.True(Log.Contains("CustomEvent===>" + e));
    }

    /// <summary>
    /// Starts at 9 so that a single call reaches the mark at 10. The probe reads the preference
    /// while the event is being sent: 10 means it was stored first, 9 would mean too late, and -1
    /// that no event went out.
    /// </summary>
    [Fact]
    public void The_counter_is_stored_before_its_event_goes_out()
    {
        _h.Host.Step();
        _h.Prefs.SetInt(PrefKeys.FireVideoAd, 9);
        int seen = -1;
        _app.FailEvents = null;
        var probe = new ProbeApp(() => seen = _h.Prefs.GetInt(PrefKeys.FireVideoAd));
        // Replaced before the new component is created, so that component works with the probe.
        _h.Host.Scene.Services.Set<IAppAnalytics>(probe);
        FireManager.inst = null; // the first one has gone: the next takes its place
        var fire = _h.Host.Scene.CreateObject("Fire2").AddComponent<FireManager>();
        fire.VideoSeen();
        Assert.Equal(10, seen);
    }

    /// <summary>
    /// Finishes the level by a drag, proving the game itself calls the counter.
    /// </summary>
    [Fact]
    public void A_completed_level_counts_towards_the_level_milestones()
    {
        _h.WaitForLevel();
        _h.Drag(TestContent.Snake3x3);
        Assert.Equal(1, _h.Prefs.GetInt(PrefKeys.FireLvlCompleted));
    }

    /// <summary>
    /// The null row takes the call without a mode, while "Hard" becomes the parameter name itself,
    /// giving Hard=7.
    /// </summary>
    [Theory]
    [InlineData(null, "level")]
    [InlineData("", "level")]
    [InlineData("Hard", "Hard")]
    public void Level_start_names_its_parameter_after_the_game_mode_or_the_standard_level_name(string? mode, string parameter)
    {
        if (mode == null) Fire.LevelStart(7);
        else Fire.LevelStart(7, mode);
        Assert.Equal([$"event level_start {parameter}=7 (long)"], _app.Calls);
    }

    [Fact]
    public void Level_up_and_end_carry_the_standard_level_parameter_and_the_scored_form_widens_its_number()
    {
        Fire.LevelUp(4);
        Fire.LevelEnd(5);
        Fire.CustomEvent("Score", "percent", 0.1f);
        // Widening 0.1f gives about 0.100000001490116, not 0.1, so the expected text is built with
        // the same cast.
        Assert.Equal(["event level_up level=4 (long)", "event level_end level=5 (long)", $"event Score percent={((double)0.1f).ToString(System.Globalization.CultureInfo.InvariantCulture)} (double)"], _app.Calls);
        // Unlike the plain form, events with a parameter write no CustomEvent line.
        Assert.DoesNotContain(Log.Lines, l => l.Line.StartsWith("CustomEvent===>", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both forms must catch the exception themselves, hence two failure lines for two calls.
    /// </summary>
    [Fact]
    public void A_failing_event_call_is_logged_with_its_description_and_the_game_goes_on()
    {
        _app.FailEvents = new InvalidOperationException("service is down");
        Fire.CustomEvent("Plain");
        Fire.CustomEvent("Scored", "p", 1f);
        Assert.True(Log.Contains("CustomEvent===>Plain"));
        Assert.Equal(2, Log.Lines.Count(l => l.Line == "Fire===>service is down"));
    }

    /// <summary>
    /// The first assertion pins the list itself, the second that it is what gets sent. These names
    /// end in the number, unlike the milestone events, which start with it.
    /// </summary>
    [Fact]
    public void Test_events_go_out_in_their_order()
    {
        Fire.TestEvents();
        Assert.Equal(FireManager.TestEventNames.Select(n => "event " + n),
            ["event LevelsCompleted_10", "event LevelsCompleted_25", "event LevelsCompleted_100", "event InterstitalAds_10", "event InterstitalAds_25",
             "event InterstitalAds_50", "event InterstitalAds_100", "event RewardedAds_10", "event RewardedAds_25", "event RewardedAds_50", "event RewardedAds_100"]);
        Assert.Equal(FireManager.TestEventNames.Select(n => "event " + n), _app.Calls);
    }

    [Fact]
    public void The_social_service_is_initialised_then_its_callback_logs_the_flags_and_activates_the_app()
    {
        _h.Host.Step();
        Assert.Equal(["initialise"], _social.Calls);
        _social.IsInitialised = true;
        // Nothing is activated until the callback runs, so the test invokes it by hand.
        _social.PendingCallback!();
        Assert.Equal(["initialise", "activate"], _social.Calls);
        Assert.Equal("Success Response: OnInitComplete Called\n", Fire.LastResponse);
        Assert.True(Log.Contains("Success Response: OnInitComplete Called\n OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'"));
    }

    [Fact]
    public void An_already_initialised_social_service_is_activated_at_once_without_the_callback_line()
    {
        // Must be set before the step, as start-up chooses its path there.
        _social.IsInitialised = true;
        _h.Host.Step();
        Assert.Equal(["activate"], _social.Calls);
        Assert.DoesNotContain(Log.Lines, l => l.Line.Contains("OnInitCompleteCalled"));
    }

    [Fact]
    public void The_dependency_check_carries_on_off_the_main_thread_enabling_collection_the_property_and_the_login()
    {
        _h.Host.Step();
        int main = Environment.CurrentManagedThreadId;
        // Completing the check from another thread lets the continuation run while this one is
        // blocked.
        var completer = new Thread(() => _app.Check.SetResult(DependencyStatus.Available));
        completer.Start();
        // This thread stays blocked until the login arrives, so the rest of the start-up cannot need it.
        Assert.True(_app.LoggedIn.Wait(Bound), "the start-up did not carry on without the main thread");

        Assert.Equal(["collection True", "property sign_up_method=Google", "event login"], _app.Calls);
        Assert.All(_app.CallsWithThreads, c => Assert.NotEqual(main, c.Thread));
        Assert.True(Log.Contains("Set user properties===>"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Info && l.Line.EndsWith("===>", StringComparison.Ordinal) && l.Line.Contains("resolved"));
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public async Task Any_other_status_is_logged_by_name_and_the_start_up_stops_there(DependencyStatus status)
    {
        _h.Host.Step();
        _app.Check.SetResult(status);
        // Waiting for the continuation to end gives the empty call list meaning; checked earlier,
        // it could pass before anything had run.
        await Fire.StartUpContinuation!.WaitAsync(Bound);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Line.EndsWith("===> " + status, StringComparison.Ordinal));
        Assert.Empty(_app.Calls);
    }

    [Fact]
    public void A_second_component_is_destroyed_at_creation()
    {
        var first = FireManager.inst;
        var second = _h.Host.Scene.CreateObject("FireManager").AddComponent<FireManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, FireManager.inst);
    }

    /// <summary>
    /// Its dependency check never completes, so start-up can't send a login event through the
    /// callback.
    /// </summary>
    private sealed class ProbeApp(Action onEvent) : IAppAnalytics
    {
        public AppAnalyticsApp DefaultApp => new("probe");
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => new TaskCompletionSource<DependencyStatus>().Task;
        public void SetCollectionEnabled(bool enabled) { }
        public void SetUserProperty(string name, string value) { }
        public void LogEvent(string name) => onEvent();
        public void LogEvent(string name, string parameterName, long value) => onEvent();
        public void LogEvent(string name, string parameterName, double value) => onEvent();
    }
}
