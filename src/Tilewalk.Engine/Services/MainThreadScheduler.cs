using System.Reactive.Concurrency;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// The reactive library's main-thread dispatcher. Work scheduled from any thread runs on the main
/// thread when the frame loop calls <see cref="RunDue"/> at its fixed "main-thread work" point of
/// each frame step, right after <see cref="MainThreadQueue.Drain"/>. Time is the clock's unscaled time,
/// so a pause of the game's time scale does not hold back the dispatcher.
/// </summary>
public sealed class MainThreadScheduler : IScheduler, IDisposable
{
    /// <summary>Most pieces of work one <see cref="RunDue"/> runs; the rest waits for the next step, so work that keeps rescheduling itself cannot freeze a frame.</summary>
    public const int MaxWorkPerStep = 10_000;

    private readonly ScheduledWork _work = new();
    private readonly Func<double> _seconds;

    public MainThreadScheduler(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _seconds = clock is FrameClock frameClock ? () => frameClock.UnscaledTimeExact : () => clock.UnscaledTime;
    }

    /// <summary>The clock's unscaled time, counted from <see cref="DateTimeOffset.UnixEpoch"/>.</summary>
    public DateTimeOffset Now => ScheduledWork.Epoch + TimeSpan.FromTicks(NowTicks);

    /// <summary>Pieces of work waiting, cancelled ones not counted.</summary>
    public int Pending => _work.Pending;

    private long NowTicks => ScheduledWork.ToTicks(_seconds());

    /// <summary>Unscaled seconds until the earliest waiting work is due (0 or less: due now), or null when none waits.</summary>
    public double? SecondsUntilDue => _work.NextDueTicks is long due ? (due - NowTicks) / (double)TimeSpan.TicksPerSecond : null;

    /// <summary>Called on the scheduling thread after work is added: a host that sleeps between frames wakes up here.</summary>
    public Action? Scheduled { get; set; }

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var d = _work.Add(this, NowTicks, s => action(s, state));
        Scheduled?.Invoke();
        return d;
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        long delay = Math.Max(0, dueTime.Ticks);
        var d = _work.Add(this, NowTicks + delay, s => action(s, state));
        Scheduled?.Invoke();
        return d;
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var d = _work.Add(this, ScheduledWork.ToTicks(dueTime), s => action(s, state));
        Scheduled?.Invoke();
        return d;
    }

    /// <summary>
    /// Runs, on the calling (main) thread and in due order, the work due at the clock's unscaled time
    /// now, including work that it schedules for now, up to <see cref="MaxWorkPerStep"/> pieces.
    /// Called by the frame loop once per frame step, after <see cref="MainThreadQueue.Drain"/>.
    /// An exception thrown by the work goes to the caller; work not yet run stays queued.
    /// </summary>
    public void RunDue()
    {
        long now = NowTicks;
        for (int i = 0; i < MaxWorkPerStep && _work.TryTakeDue(now, out var item, out _); i++)
            item.Run(this);
    }

    /// <summary>Cancels all pending work; work scheduled afterwards never runs.</summary>
    public void Dispose() => _work.Close();
}
