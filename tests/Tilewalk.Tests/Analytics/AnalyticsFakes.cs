/*
 * Supplies hand-driven doubles for the analytics, social and time services. The recorders turn
 * each call into one line of text, so a test can compare whole sequences, and they return values
 * or throw errors the test has set. The app-analytics recorder also notes the calling thread and
 * guards its list with a lock. ManualTime keeps a clock that moves only through Advance, which
 * picks the due timers under its lock and runs their callbacks after releasing it.
 */
using Tilewalk.Analytics;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Contracts.Social;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Tests.Analytics;

/// <summary>Game-analytics service that writes every call down as one line, and serves remote values from a table.</summary>
internal sealed class RecordingGameAnalytics : IGameAnalytics
{
    public List<string> Calls { get; } = new();
    public Dictionary<string, string> Remote { get; } = new();
    public long TimerDuration { get; set; } = 1234;
    public bool IsRemoteConfigReady { get; set; }
    /// <summary>
    /// Lets a test see whether subscribers were removed; the event is null when there are none,
    /// which gives 0.
    /// </summary>
    public int Handlers => RemoteConfigUpdated?.GetInvocationList().Length ?? 0;

    public event Action? RemoteConfigUpdated;

    public void Initialise() => Calls.Add("initialise");
    /// <summary>
    /// The quotes make empty names and trailing spaces visible, as in 'EasyMode '.
    /// </summary>
    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2) => Calls.Add($"progression {status} '{progression1}' '{progression2}'");
    public void DesignEvent(string eventId) => Calls.Add($"design '{eventId}'");
    public void AdEvent(AdAction action, AdType adType, string network, string placement) => Calls.Add($"ad {action} {adType} {network} {placement}");
    public void AdEvent(AdAction action, AdType adType, string network, string placement, NoAdReason reason) => Calls.Add($"ad {action} {adType} {network} {placement} {reason}");
    public void TimedAdEvent(AdAction action, AdType adType, string network, string placement, long duration) => Calls.Add($"ad {action} {adType} {network} {placement} duration {duration}");
    public void StartTimer(string key) => Calls.Add($"timer start {key}");
    public void PauseTimer(string key) => Calls.Add($"timer pause {key}");
    public void ResumeTimer(string key) => Calls.Add($"timer resume {key}");
    /// <summary>
    /// Returns whatever TimerDuration holds, whatever the key and however long the timer ran.
    /// </summary>
    public long StopTimer(string key)
    {
        Calls.Add($"timer stop {key}");
        return TimerDuration;
    }

    public string GetRemoteConfigValue(string key, string defaultValue) => Remote.TryGetValue(key, out var v) ? v : defaultValue;
    public void RaiseRemoteConfigUpdated() => RemoteConfigUpdated?.Invoke();
    /// <summary>
    /// Two values read as "remote applied a=1 b=2", in the order they were given.
    /// </summary>
    public void RemoteValuesApplied(IReadOnlyList<KeyValuePair<string, string>> values) => Calls.Add("remote applied " + string.Join(' ', values.Select(v => $"{v.Key}={v.Value}")));
}

/// <summary>App-analytics service whose dependency check the test completes, from whatever thread it likes.</summary>
internal sealed class RecordingAppAnalytics : IAppAnalytics
{
    /// <summary>
    /// Calls may arrive on other threads while the test reads, so both adding and copying take this
    /// lock.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(string Call, int Thread)> _calls = new();

    /// <summary>
    /// Code awaiting the check is not run inside the test's own call that completes it, so it
    /// cannot hold up that thread.
    /// </summary>
    public TaskCompletionSource<DependencyStatus> Check { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// When set, the LogEvent overloads throw it before recording, so a failed event leaves no
    /// line.
    /// </summary>
    public Exception? FailEvents { get; set; }
    public ManualResetEventSlim LoggedIn { get; } = new();

    public IReadOnlyList<(string Call, int Thread)> CallsWithThreads
    {
        // Hands out a copy, so a caller can go through it while further calls are being added.
        get { lock (_gate) return _calls.ToArray(); }
    }

    public string[] Calls => CallsWithThreads.Select(c => c.Call).ToArray();

    public AppAnalyticsApp DefaultApp => new("test-app");

    /// <summary>
    /// Each call gets the same task, which stays pending until the test completes Check.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

    public void SetCollectionEnabled(bool enabled) => Add($"collection {enabled}");
    public void SetUserProperty(string name, string value) => Add($"property {name}={value}");

    public void LogEvent(string name)
    {
        if (FailEvents != null) throw FailEvents;
        Add($"event {name}");
        // Set after the line is recorded, so a test woken by it finds the login event in Calls.
        if (name == AppAnalyticsNames.EventLogin) LoggedIn.Set();
    }

    public void LogEvent(string name, string parameterName, long value)
    {
        if (FailEvents != null) throw FailEvents;
        Add($"event {name} {parameterName}={value} (long)");
    }

    public void LogEvent(string name, string parameterName, double value)
    {
        if (FailEvents != null) throw FailEvents;
        // The invariant culture keeps 0.5 as "0.5" on machines that use a decimal comma.
        Add($"event {name} {parameterName}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)} (double)");
    }

    private void Add(string call)
    {
        lock (_gate) _calls.Add((call, Environment.CurrentManagedThreadId));
    }
}

internal sealed class FakeSocial : ISocial
{
    public bool IsInitialised { get; set; }
    public bool IsLoggedIn { get; set; }
    public List<string> Calls { get; } = new();
    public Action? PendingCallback { get; private set; }

    public void Initialise(Action onInitComplete)
    {
        Calls.Add("initialise");
        // The callback is only kept; the test decides when to invoke it. IsInitialised does not
        // change by itself.
        PendingCallback = onInitComplete;
    }

    public void ActivateApp() => Calls.Add("activate");
}

/// <summary>A time source the test moves by hand; its timers fire as <see cref="Advance"/> passes them.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Guards the clock and the timer list, and the timers take it too when they change.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private long _ticks;
    private DateTimeOffset _now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so due times can be added to _ticks without
    /// conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _ticks;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _ticks += by.Ticks;
            _now += by;
            // Copied to a list because Fired removes one-shot timers from _timers while the loop
            // runs. A timer is picked once per Advance: a 1 s period advanced by 3 s runs once and
            // is next due at 2 s.
            due = _timers.Where(t => t.DueAt <= _ticks).ToList();
            foreach (var t in due) t.Fired();
        }
        // Run outside the lock, so a callback that waits on another thread reading this clock does
        // not block it.
        foreach (var t in due) t.Run();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>
        /// In ticks; -1 marks a one-shot timer.
        /// </summary>
        private long _period = -1;

        /// <summary>
        /// The maximum value marks a timer that is not armed.
        /// </summary>
        public long DueAt { get; private set; } = long.MaxValue;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            bool now;
            lock (time._gate)
            {
                // Taken off first, so that re-arming never lists the timer twice.
                time._timers.Remove(this);
                _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.Ticks;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    DueAt = long.MaxValue;
                    return true;
                }
                DueAt = time._ticks + Math.Max(0, dueTime.Ticks);
                now = dueTime <= TimeSpan.Zero;
                if (!now) time._timers.Add(this);
            }
            // A due time of zero is queued to the thread pool rather than called here, so the
            // callback does not run inside the caller's Change.
            if (now) ThreadPool.QueueUserWorkItem(_ => callback(state));
            return true;
        }

        // Under the clock's lock: a periodic timer comes round again, a one-shot is done.
        public void Fired()
        {
            if (_period > 0) DueAt += _period;
            else
            {
                DueAt = long.MaxValue;
                time._timers.Remove(this);
            }
        }

        public void Run() => callback(state);

        /// <summary>
        /// Later advances pass the timer by; disposing twice is harmless because removing an absent
        /// item does nothing.
        /// </summary>
        public void Dispose()
        {
            lock (time._gate) time._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
