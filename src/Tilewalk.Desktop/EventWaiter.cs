namespace Tilewalk.Desktop;

/// <summary>The window library's event queue, as the idle wait needs it.</summary>
internal interface IWindowEvents
{
    /// <summary>Main thread: blocks until at least one event has come (an empty one counts), then handles what came.</summary>
    void WaitForEvent();

    /// <summary>Any thread: puts an empty event in the queue, which ends a <see cref="WaitForEvent"/>.</summary>
    void PostEmptyEvent();
}

/// <summary>A one-shot alarm that posts an empty event when it rings; setting it again moves it.</summary>
internal interface IWakeTimer
{
    void WakeAfter(double seconds);
    void Cancel();
}

/// <summary>
/// The loop's sleep while nothing moves: it blocks in the window library's own wait, so a still
/// window costs nothing between events. Whatever needs the main thread without a window event (a
/// timer coming due, work posted from a pool thread) posts an empty event to end the wait; the alarm
/// does that for the next due moment, and more often only for what nobody posts events for (a
/// gamepad's buttons, a music stream's buffer).
/// </summary>
internal sealed class EventWaiter(IWindowEvents events, IWakeTimer timer, Func<double> now)
{
    private int _woken;

    /// <summary>Any thread: work is waiting for the main thread; the current or next wait ends at once.</summary>
    public void Wake()
    {
        Interlocked.Exchange(ref _woken, 1);
        events.PostEmptyEvent();
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/>, each single wait at most <paramref name="longestWait"/>.
    /// After every batch of events <paramref name="afterEvents"/> runs, then <paramref name="inputArrived"/>
    /// decides whether this was input (the wait ends) or something else (a focus or expose event: wait on).
    /// </summary>
    public void Wait(double seconds, double longestWait, Func<bool> inputArrived, Action? afterEvents = null)
    {
        double end = now() + seconds;
        while (true)
        {
            if (Interlocked.Exchange(ref _woken, 0) == 1 || inputArrived()) return;
            double left = end - now();
            if (left <= 0) return;
            timer.WakeAfter(Math.Min(left, longestWait));
            events.WaitForEvent();
            timer.Cancel();
            afterEvents?.Invoke();
        }
    }
}

/// <summary>The alarm on a pool timer.</summary>
internal sealed class PoolWakeTimer : IWakeTimer, IDisposable
{
    private readonly Timer _timer;

    public PoolWakeTimer(Action ring) => _timer = new Timer(_ => ring(), null, Timeout.Infinite, Timeout.Infinite);

    public void WakeAfter(double seconds) =>
        _timer.Change((long)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue - 1), Timeout.Infinite);

    public void Cancel() => _timer.Change(Timeout.Infinite, Timeout.Infinite);

    public void Dispose() => _timer.Dispose();
}
