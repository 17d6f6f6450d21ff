using System.Reactive.Concurrency;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// The headless host's stand-in for the reactive library's thread pool: no threads, and time is
/// virtual. Work runs, in due order, on the thread that calls <see cref="AdvanceTo"/>, which the
/// headless frame loop does once per frame step with the clock's unscaled time, before
/// <see cref="MainThreadQueue.Drain"/> and <see cref="MainThreadScheduler.RunDue"/>, so a pool wait
/// that ends within a step is seen on the main thread in that same step.
/// </summary>
public sealed class VirtualPoolScheduler : IScheduler
{
    /// <summary>Most pieces of work one <see cref="AdvanceTo"/> runs; guards a test against work that reschedules itself forever.</summary>
    public const int MaxWorkPerAdvance = 100_000;

    private readonly ScheduledWork _work = new();
    private long _nowTicks;

    /// <summary>
    /// Virtual time: the time last advanced to, or, while a piece of work runs, the time it was due,
    /// so waits it schedules count from there as they would on a real pool.
    /// </summary>
    public DateTimeOffset Now => ScheduledWork.Epoch + TimeSpan.FromTicks(Interlocked.Read(ref _nowTicks));

    /// <summary>Virtual time in seconds.</summary>
    public double Seconds => (double)Interlocked.Read(ref _nowTicks) / TimeSpan.TicksPerSecond;

    /// <summary>Pieces of work waiting, cancelled ones not counted.</summary>
    public int Pending => _work.Pending;

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return _work.Add(this, Interlocked.Read(ref _nowTicks), s => action(s, state));
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return _work.Add(this, Interlocked.Read(ref _nowTicks) + Math.Max(0, dueTime.Ticks), s => action(s, state));
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return _work.Add(this, ScheduledWork.ToTicks(dueTime), s => action(s, state));
    }

    /// <summary>
    /// Moves virtual time to <paramref name="unscaledSeconds"/>, running every piece of work due by
    /// then. Time never runs backwards: an earlier time only runs what is already due.
    /// </summary>
    public void AdvanceTo(double unscaledSeconds)
    {
        if (double.IsNaN(unscaledSeconds))
            throw new ArgumentOutOfRangeException(nameof(unscaledSeconds), "time must be a number");
        long target = Math.Max(ScheduledWork.ToTicks(unscaledSeconds), Interlocked.Read(ref _nowTicks));
        for (int i = 0; i < MaxWorkPerAdvance && _work.TryTakeDue(target, out var item, out long due); i++)
        {
            if (due > Interlocked.Read(ref _nowTicks))
                Interlocked.Exchange(ref _nowTicks, due);
            item.Run(this);
        }
        Interlocked.Exchange(ref _nowTicks, target);
    }
}
