/*
 * Records what the game sends to its analytics and social services as lines of text that a test
 * can compare. The game-analytics and social fakes append to plain lists, while
 * RecordingAppAnalytics locks its list and notes the calling thread, since its calls may arrive
 * from other threads. Nothing answers by itself: the test raises the remote-config event,
 * completes Check or invokes PendingCallback to move the code under test on.
 */
using Tilewalk.Analytics;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Contracts.Social;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Testing;

/// <summary>Game-analytics service that writes every call down as one line, and serves remote values from a table.</summary>
internal sealed class RecordingGameAnalytics : IGameAnalytics
{
    public List<string> Calls { get; } = new();

    /// <summary>The progression events alone, as they were given.</summary>
    public List<(ProgressionStatus, string, string)> Progressions { get; } = new();
    public Dictionary<string, string> Remote { get; } = new();
    /// <summary>
    /// Returned by StopTimer for any key, whether or not that timer was started or paused.
    /// </summary>
    public long TimerDuration { get; set; } = 1234;
    /// <summary>
    /// Independent of the update event: raising RemoteConfigUpdated doesn't set it, so a test sets
    /// both as its case needs.
    /// </summary>
    public bool IsRemoteConfigReady { get; set; }
    /// <summary>
    /// Lets a test check that handlers are attached and detached; with none the event is null,
    /// which counts as 0.
    /// </summary>
    public int Handlers => RemoteConfigUpdated?.GetInvocationList().Length ?? 0;

    public event Action? RemoteConfigUpdated;

    public void Initialise() => Calls.Add("initialise");
    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2)
    {
        // The quotes keep an empty argument visible, as in "progression Start 'a' ''" for a status
        // named Start.
        Calls.Add($"progression {status} '{progression1}' '{progression2}'");
        Progressions.Add((status, progression1, progression2));
    }

    public void DesignEvent(string eventId) => Calls.Add($"design '{eventId}'");
    public void AdEvent(AdAction action, AdType adType, string network, string placement) => Calls.Add($"ad {action} {adType} {network} {placement}");
    public void AdEvent(AdAction action, AdType adType, string network, string placement, NoAdReason reason) => Calls.Add($"ad {action} {adType} {network} {placement} {reason}");
    public void TimedAdEvent(AdAction action, AdType adType, string network, string placement, long duration) => Calls.Add($"ad {action} {adType} {network} {placement} duration {duration}");
    public void StartTimer(string key) => Calls.Add($"timer start {key}");
    public void PauseTimer(string key) => Calls.Add($"timer pause {key}");
    public void ResumeTimer(string key) => Calls.Add($"timer resume {key}");
    public long StopTimer(string key)
    {
        Calls.Add($"timer stop {key}");
        return TimerDuration;
    }

    /// <summary>
    /// Lookups are not recorded, and a key missing from Remote yields the caller's default.
    /// </summary>
    public string GetRemoteConfigValue(string key, string defaultValue) => Remote.TryGetValue(key, out var v) ? v : defaultValue;
    public void RaiseRemoteConfigUpdated() => RemoteConfigUpdated?.Invoke();
    /// <summary>
    /// Pairs keep the order given: a=1 and b=2 become "remote applied a=1 b=2". An empty list
    /// leaves the trailing space after "applied".
    /// </summary>
    public void RemoteValuesApplied(IReadOnlyList<KeyValuePair<string, string>> values) => Calls.Add("remote applied " + string.Join(' ', values.Select(v => $"{v.Key}={v.Value}")));
}

/// <summary>App-analytics service whose dependency check the test completes, from whatever thread it likes.</summary>
internal sealed class RecordingAppAnalytics : IAppAnalytics
{
    private readonly object _gate = new();
    private readonly List<(string Call, int Thread)> _calls = new();

    /// <summary>
    /// Code awaiting the check doesn't run inside the test's SetResult call, so its effects may
    /// come after that call returns; wait on LoggedIn before asserting. It can be completed only
    /// once.
    /// </summary>
    public TaskCompletionSource<DependencyStatus> Check { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// When set, each LogEvent overload throws it before recording, so a failed event leaves no
    /// line and doesn't set LoggedIn. User properties and the collection switch still work.
    /// </summary>
    public Exception? FailEvents { get; set; }
    public ManualResetEventSlim LoggedIn { get; } = new();

    public IReadOnlyList<(string Call, int Thread)> CallsWithThreads
    {
        // Copies under the lock, so a test can go through the result while other threads keep
        // adding.
        get { lock (_gate) return _calls.ToArray(); }
    }

    public string[] Calls => CallsWithThreads.Select(c => c.Call).ToArray();

    public AppAnalyticsApp DefaultApp => new("test-app");

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

    public void SetCollectionEnabled(bool enabled) => Add($"collection {enabled}");
    public void SetUserProperty(string name, string value) => Add($"property {name}={value}");

    public void LogEvent(string name)
    {
        if (FailEvents != null) throw FailEvents;
        Add($"event {name}");
        // Set after the line is recorded, so a test released by LoggedIn finds the login event in
        // Calls. It stays set until it is reset.
        if (name == AppAnalyticsNames.EventLogin) LoggedIn.Set();
    }

    public void LogEvent(string name, string parameterName, long value)
    {
        if (FailEvents != null) throw FailEvents;
        // The suffix shows which overload was chosen: 5 and 5.0 would both print as "5" without
        // it.
        Add($"event {name} {parameterName}={value} (long)");
    }

    public void LogEvent(string name, string parameterName, double value)
    {
        if (FailEvents != null) throw FailEvents;
        // The invariant culture keeps 0.5 from becoming "0,5" on machines with other regional
        // settings.
        Add($"event {name} {parameterName}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)} (double)");
    }

    private void Add(string call)
    {
        // The thread id is that of the caller, since the entry is made within the call itself.
        lock (_gate) _calls.Add((call, Environment.CurrentManagedThreadId));
    }
}

internal sealed class FakeSocial : ISocial
{
    public bool IsInitialised { get; set; }
    public bool IsLoggedIn { get; set; }
    public List<string> Calls { get; } = new();

    /// <summary>The progression events alone, as they were given.</summary>
    public List<(ProgressionStatus, string, string)> Progressions { get; } = new();
    public Action? PendingCallback { get; private set; }

    public void Initialise(Action onInitComplete)
    {
        Calls.Add("initialise");
        // Kept, not invoked, and IsInitialised stays unchanged, so the test decides when start-up
        // finishes: it sets the flag and then calls this. A second Initialise replaces the earlier
        // callback.
        PendingCallback = onInitComplete;
    }

    public void ActivateApp() => Calls.Add("activate");
}
