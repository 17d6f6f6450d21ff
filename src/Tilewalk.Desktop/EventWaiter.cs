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

/// <summary>
/// The alarm on a thread of its own that sleeps until the set moment: a pool timer would wake a pool
/// worker, which spins a while before it sleeps again, for every alarm.
/// </summary>
internal sealed class AlarmThread : IWakeTimer, IDisposable
{
    private readonly Action _ring;
    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _due = double.PositiveInfinity;
    private bool _stopped;

    public AlarmThread(Action ring)
    {
        _ring = ring;
        new Thread(Run) { IsBackground = true, Name = "Tilewalk alarm" }.Start();
    }

    public void WakeAfter(double seconds)
    {
        lock (_gate)
        {
            _due = _watch.Elapsed.TotalSeconds + Math.Max(0, seconds);
            Monitor.Pulse(_gate);
        }
    }

    public void Cancel()
    {
        lock (_gate) _due = double.PositiveInfinity;
    }

    private void Run()
    {
        lock (_gate)
        {
            while (!_stopped)
            {
                double left = _due - _watch.Elapsed.TotalSeconds;
                if (left > 0)
                {
                    Monitor.Wait(_gate, double.IsPositiveInfinity(left) ? Timeout.Infinite : (int)Math.Min(int.MaxValue - 1, Math.Ceiling(left * 1000)));
                    continue;
                }
                _due = double.PositiveInfinity;
                _ring();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.Pulse(_gate);
        }
    }
}
