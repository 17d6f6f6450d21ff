namespace Tilewalk.Platform.Analytics;

/// <summary>
/// Named timers of ad events: started, paused and resumed with the app, stopped for the running time
/// in milliseconds with the pauses left out. Pause and resume of a key with no timer do nothing.
/// </summary>
public sealed class AdTimers(TimeProvider time)
{
    private readonly Dictionary<string, Timer> _timers = new(StringComparer.Ordinal);

    private sealed class Timer
    {
        public long StartedAt;
        public TimeSpan Before;
        public bool Paused;
    }

    public void Start(string key) => _timers[key] = new Timer { StartedAt = time.GetTimestamp() };

    public void Pause(string key)
    {
        if (!_timers.TryGetValue(key, out var t) || t.Paused) return;
        t.Before += time.GetElapsedTime(t.StartedAt);
        t.Paused = true;
    }

    public void Resume(string key)
    {
        if (!_timers.TryGetValue(key, out var t) || !t.Paused) return;
        t.StartedAt = time.GetTimestamp();
        t.Paused = false;
    }

    /// <summary>The running time in whole milliseconds, and the timer is gone; 0 for a key with no timer.</summary>
    public long Stop(string key)
    {
        if (!_timers.Remove(key, out var t)) return 0;
        var total = t.Paused ? t.Before : t.Before + time.GetElapsedTime(t.StartedAt);
        return (long)total.TotalMilliseconds;
    }
}
