/*
 * Tests how timed and queued work gets back to the main thread. Work handed to the main-thread
 * dispatcher waits in its queue until RunDue is called, either by the test or by the scene as
 * frame work, and due times are read from a FrameClock. The pool tests chain a timer on rx.Pool to
 * ObserveOn(rx.Main), first with real threads and a stopwatch, then with a virtual pool moved by
 * AdvanceTo, where frame numbers can be asserted exactly.
 */
using System.Diagnostics;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Engine.Tests.Services;

/// <summary>The main-thread dispatcher on its own, driven by a clock the test advances.</summary>
public sealed class MainThreadSchedulerTests : IDisposable
{
    private readonly FrameClock _clock = new();
    private readonly MainThreadScheduler _main;

    public MainThreadSchedulerTests()
    {
        // xUnit builds a new instance for each test, so the clock and the queue start fresh every
        // time.
        _main = new MainThreadScheduler(_clock);
    }

    public void Dispose() => _main.Dispose();

    [Fact]
    public void Timed_work_runs_at_the_first_step_at_or_after_its_time_in_due_then_scheduling_order()
    {
        var ran = new List<string>();
        _main.Schedule(TimeSpan.FromSeconds(0.5), () => ran.Add("b at 0.5"));
        _main.Schedule(TimeSpan.FromSeconds(0.2), () => ran.Add("a at 0.2"));
        _main.Schedule(TimeSpan.FromSeconds(0.5), () => ran.Add("c at 0.5"));
        // Scheduled last but due at once, so it runs in the first RunDue, ahead of the three timed
        // entries.
        _main.Schedule(() => ran.Add("now"));

        _main.RunDue();
        Assert.Equal(["now"], ran);

        _clock.Advance(0.19f);
        _main.RunDue();
        Assert.Equal(["now"], ran);

        // The clock goes from 0.19 to 0.5, so one RunDue finds all three timed entries due. It
        // runs 0.2 first, then the two at 0.5 in the order they were scheduled, b before c.
        _clock.Advance(0.31f);
        _main.RunDue();
        Assert.Equal(["now", "a at 0.2", "b at 0.5", "c at 0.5"], ran);
        Assert.Equal(0, _main.Pending);
    }

    [Fact]
    public void Now_follows_unscaled_time_so_a_paused_game_does_not_hold_it_back()
    {
        // A scale of 0 stops game time, but Advance(1) still moves unscaled time by 1 s, which
        // makes the work due. Now is that time counted from the Unix epoch.
        _clock.TimeScale = 0;
        bool ran = false;
        _main.Schedule(TimeSpan.FromSeconds(1), () => ran = true);

        _clock.Advance(1f);
        _main.RunDue();

        Assert.True(ran);
        Assert.Equal(TimeSpan.FromSeconds(1), _main.Now - DateTimeOffset.UnixEpoch);
    }

    [Fact]
    public void Work_scheduled_from_other_threads_runs_on_the_thread_that_steps()
    {
        const int Threads = 8, Each = 250;
        // A plain list without a lock is enough: the threads only call Schedule, and the actions
        // that add to it run inside RunDue on the test's thread.
        var ranOn = new List<int>();
        var scheduling = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < Each; i++)
                _main.Schedule(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        scheduling.ForEach(t => t.Start());
        // Joining before RunDue means all 2,000 entries are queued by then; the time limit turns a
        // deadlock into a failure.
        scheduling.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(20))));
        Assert.Empty(ranOn);

        _main.RunDue();

        Assert.Equal(Threads * Each, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Disposing_work_or_the_dispatcher_cancels_what_has_not_run()
    {
        var ran = new List<string>();
        var cancelled = _main.Schedule(() => ran.Add("cancelled"));
        _main.Schedule(() => ran.Add("kept"));
        var later = _main.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("later"));
        cancelled.Dispose();
        // Three entries were queued and one was disposed, which takes it out of the count at once,
        // leaving "kept" and "later".
        Assert.Equal(2, _main.Pending);

        _main.RunDue();
        Assert.Equal(["kept"], ran);

        _main.Dispose();
        // Scheduling on a disposed dispatcher is accepted but never runs, and disposing an entry
        // after its dispatcher must not throw.
        _main.Schedule(() => ran.Add("after dispose"));
        _clock.Advance(2f);
        _main.RunDue();
        later.Dispose();

        Assert.Equal(["kept"], ran);
        Assert.Equal(0, _main.Pending);
    }

    [Fact]
    public void Work_that_keeps_rescheduling_itself_cannot_freeze_a_step()
    {
        int runs = 0;
        // Each run queues exactly one successor that is due immediately, so the queue never
        // empties and only MaxWorkPerStep ends the step. The entry left over is picked up by the
        // next RunDue, which is why the count reaches exactly twice the cap.
        _main.Schedule(0, (self, _) =>
        {
            runs++;
            return self.Schedule(0, (s2, _) => { runs++; return Again(s2); });
        });

        _main.RunDue();
        Assert.Equal(MainThreadScheduler.MaxWorkPerStep, runs);
        _main.RunDue();
        Assert.Equal(2 * MainThreadScheduler.MaxWorkPerStep, runs);

        IDisposable Again(IScheduler s) => s.Schedule(0, (s3, _) => { runs++; return Again(s3); });
    }
}

/// <summary>
/// Pool waits that come back to the main thread, as the ad service's deferred calls do: on real pool
/// threads, and on the headless host's virtual pool.
/// </summary>
public sealed class RxPoolToMainTests
{
    /// <summary>
    /// Upper limit for waiting on real threads, so that a lost value fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public void On_the_desktop_pool_work_leaves_the_main_thread_and_comes_back_at_the_frame_step()
    {
        var clock = new FrameClock();
        using var rx = RxSchedulers.Desktop(clock);
        int mainThread = Environment.CurrentManagedThreadId;
        int poolThread = -1, deliveredOn = -1;
        var waited = Stopwatch.StartNew();
        TimeSpan deliveredAfter = TimeSpan.Zero;

        // Select runs on the pool thread and notes its id; ObserveOn then only queues the value on
        // rx.Main, so the subscriber stays silent until RunDue.
        using var subscription = Observable.Timer(TimeSpan.FromSeconds(0.3), rx.Pool)
            .Select(_ => { poolThread = Environment.CurrentManagedThreadId; return 10; })
            .ObserveOn(rx.Main)
            .Subscribe(value =>
            {
                Assert.Equal(10, value);
                deliveredOn = Environment.CurrentManagedThreadId;
                deliveredAfter = waited.Elapsed;
            });

        // Pending rises when the value is queued, so this waits for the hand-over without
        // delivering it, and deliveredOn is still -1 afterwards.
        Assert.True(Wait.Until(() => rx.Main.Pending > 0, Bound), "the pool never handed the value back");
        Assert.Equal(-1, deliveredOn);

        rx.Main.RunDue();

        Assert.Equal(mainThread, deliveredOn);
        Assert.NotEqual(mainThread, poolThread);
        Assert.True(deliveredAfter >= TimeSpan.FromSeconds(0.3), $"delivered after {deliveredAfter}");
    }

    /// <summary>The headless host wired as the frame loop is meant to: virtual pool on each advance, dispatcher at the main-thread work point.</summary>
    private static (HeadlessHost Host, RxSchedulers Rx) Headless()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var rx = RxSchedulers.Headless(host.Clock);
        // The pool moves while the clock advances and RunDue follows within the same frame, so a
        // wait that ends in a frame is delivered in it. With 0.1 s frames, a 0.3 s wait lands in
        // frame 3.
        host.AddVirtualTimeHook(rx.VirtualPool!.AdvanceTo);
        host.Scene.AddFrameWork(rx.Main.RunDue);
        return (host, rx);
    }

    // The shape of the ad service's deferred call: a join that emits once every source has completed,
    // over one 0.3 s pool wait, observed on the main thread.
    private static IObservable<IList<int>> DeferredCall(RxSchedulers rx) =>
        new[] { Observable.Timer(TimeSpan.FromSeconds(0.3), rx.Pool).Select(_ => 10) }
            .CombineLatest().LastAsync()
            .ObserveOn(rx.Main);

    [Fact]
    public void Headless_a_pool_wait_lands_on_the_main_thread_at_the_first_step_past_it()
    {
        var (host, rx) = Headless();
        var delivered = new List<(long Frame, int Thread, IList<int> Value)>();
        using var _ = DeferredCall(rx)
            .Subscribe(v => delivered.Add((host.Clock.FrameCount, Environment.CurrentManagedThreadId, v)));

        host.Step(2);
        Assert.Empty(delivered);
        host.Step();

        var (frame, thread, value) = Assert.Single(delivered);
        Assert.Equal(3, frame);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal([10], value);
        // Ten more frames would expose a second delivery; the timer fires once.
        host.Step(10);
        Assert.Single(delivered);
    }

    [Fact]
    public void Headless_a_later_request_that_replaces_an_earlier_one_alone_is_delivered_after_its_own_wait()
    {
        var (host, rx) = Headless();
        var delivered = new List<(string Which, long Frame)>();
        IDisposable Request(string which) => DeferredCall(rx)
            .Subscribe(_ => delivered.Add((which, host.Clock.FrameCount)));

        var first = Request("first");
        // The second request starts at 0.1 s, after this frame, so its 0.3 s wait ends at 0.4 s,
        // in frame 4. Counting from the first request would give frame 3.
        host.Step();
        first.Dispose();
        using var second = Request("second");
        host.Step(5);

        Assert.Equal([("second", 4L)], delivered);
    }

    [Fact]
    public void Headless_disposing_after_the_wait_ended_but_before_the_main_thread_step_drops_the_result()
    {
        var rx = RxSchedulers.Headless(new FrameClock());
        bool delivered = false;
        var subscription = Observable.Timer(TimeSpan.FromSeconds(0.3), rx.Pool).ObserveOn(rx.Main).Subscribe(_ => delivered = true);

        // AdvanceTo takes an absolute time. The wait is over and its value sits in the
        // dispatcher's queue, so disposing now has to cancel an entry that is already due.
        rx.VirtualPool!.AdvanceTo(0.3);
        Assert.Equal(1, rx.Main.Pending);
        subscription.Dispose();
        rx.Main.RunDue();

        Assert.False(delivered);
    }

    [Fact]
    public void Headless_waits_started_by_pool_work_count_from_when_that_work_was_due()
    {
        var pool = new VirtualPoolScheduler();
        var seen = new List<double>();
        // The inner timer is started by work due at 0.3 s, so it ends at 0.6 s even when the pool
        // is moved in large jumps. Counting from the target of the first jump, 0.5, would give
        // 0.8.
        using var _ = Observable.Timer(TimeSpan.FromSeconds(0.3), pool)
            .SelectMany(_ => { seen.Add(pool.Seconds); return Observable.Timer(TimeSpan.FromSeconds(0.3), pool); })
            .Subscribe(_ => seen.Add(pool.Seconds));

        pool.AdvanceTo(0.5);
        Assert.Equal([0.3], seen);
        pool.AdvanceTo(5);

        Assert.Equal([0.3, 0.6], seen);
        // After the due work has run, the pool's clock reads the time it was moved to, not that of
        // the last timer.
        Assert.Equal(5, pool.Seconds);
    }
}
