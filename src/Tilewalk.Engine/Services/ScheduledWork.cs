using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Tilewalk.Engine.Services;

/// <summary>
/// Timed work of the frame-stepped schedulers: ordered by due time, then by the order it was
/// scheduled, and cancellable until it runs. Scheduling is safe from any thread.
/// </summary>
internal sealed class ScheduledWork
{
    /// <summary>Time zero of both frame-stepped schedulers; their Now values compare directly.</summary>
    public static readonly DateTimeOffset Epoch = DateTimeOffset.UnixEpoch;

    private readonly object _gate = new();
    private readonly PriorityQueue<Item, (long Due, long Order)> _queue = new();
    private long _order;
    private int _live;
    private bool _closed;

    public int Pending
    {
        get { lock (_gate) return _live; }
    }

    /// <summary>Due time of the earliest live item, or null.</summary>
    public long? NextDueTicks
    {
        get
        {
            lock (_gate)
            {
                while (_queue.TryPeek(out var item, out var key))
                {
                    if (!item.Cancelled) return key.Due;
                    _queue.Dequeue();
                }
                return null;
            }
        }
    }

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    public static long ToTicks(DateTimeOffset time) => (time - Epoch).Ticks;

    public IDisposable Add(IScheduler scheduler, long dueTicks, Func<IScheduler, IDisposable> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var item = new Item(this, work);
        lock (_gate)
        {
            if (_closed)
                return Disposable.Empty;
            _queue.Enqueue(item, (dueTicks, _order++));
            _live++;
        }
        return item;
    }

    /// <summary>
    /// Takes the earliest live item due at or before <paramref name="untilTicks"/>, marking it started.
    /// </summary>
    public bool TryTakeDue(long untilTicks, out Item item, out long dueTicks)
    {
        lock (_gate)
        {
            while (_queue.TryPeek(out item!, out var key))
            {
                if (item.Cancelled)
                {
                    _queue.Dequeue();
                    continue;
                }
                if (key.Due > untilTicks)
                    break;
                _queue.Dequeue();
                _live--;
                item.Started = true;
                dueTicks = key.Due;
                return true;
            }
        }
        item = null!;
        dueTicks = 0;
        return false;
    }

    /// <summary>Drops everything pending; later scheduling is ignored.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            while (_queue.TryDequeue(out var item, out _))
                item.Cancelled = true;
            _live = 0;
        }
    }

    internal sealed class Item : IDisposable
    {
        private readonly ScheduledWork _owner;
        private readonly Func<IScheduler, IDisposable> _work;
        private IDisposable? _result;

        public Item(ScheduledWork owner, Func<IScheduler, IDisposable> work)
        {
            _owner = owner;
            _work = work;
        }

        // Both guarded by the owner's gate.
        public bool Cancelled { get; set; }
        public bool Started { get; set; }

        /// <summary>Runs the work on the caller's thread; disposing the item later also disposes what the work returned.</summary>
        public void Run(IScheduler scheduler)
        {
            IDisposable result = _work(scheduler) ?? Disposable.Empty;
            bool cancelledMeanwhile;
            lock (_owner._gate)
            {
                cancelledMeanwhile = Cancelled;
                if (!cancelledMeanwhile)
                    _result = result;
            }
            if (cancelledMeanwhile)
                result.Dispose();
        }

        public void Dispose()
        {
            IDisposable? result;
            lock (_owner._gate)
            {
                if (Cancelled)
                    return;
                Cancelled = true;
                if (!Started)
                    _owner._live--;
                result = _result;
                _result = null;
            }
            result?.Dispose();
        }
    }
}
