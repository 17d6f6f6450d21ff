using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The idle wait on a virtual window-event queue: a blocking wait moves the virtual clock to the
/// next event (an input, a posted empty event, the alarm), so nothing here sleeps.
/// </summary>
public class EventWaiterTests
{
    private sealed class VirtualQueue : IWindowEvents, IWakeTimer
    {
        public double Now;
        public readonly SortedList<double, string> Coming = new(); // time -> "input" / "focus" / "post"
        public double? AlarmAt;
        public readonly List<double> AlarmsSet = new();
        public int Blocks;
        public int Posted;
        public bool Input;

        public void WaitForEvent()
        {
            Blocks++;
            if (Posted > 0)
            {
                Posted--;
                return;
            }
            double next = Coming.Count > 0 ? Coming.Keys[0] : double.PositiveInfinity;
            if (AlarmAt is double a && a <= next)
            {
                Now = a;
                AlarmAt = null;
                return;
            }
            if (double.IsPositiveInfinity(next)) throw new InvalidOperationException("blocked forever: no event and no alarm");
            Now = next;
            if (Coming.Values[0] == "input") Input = true;
            Coming.RemoveAt(0);
        }

        public void PostEmptyEvent() => Posted++;

        public void WakeAfter(double seconds)
        {
            AlarmAt = Now + seconds;
            AlarmsSet.Add(seconds);
        }

        public void Cancel() => AlarmAt = null;
    }

    private static (VirtualQueue Q, EventWaiter Waiter) Make()
    {
        var q = new VirtualQueue();
        return (q, new EventWaiter(q, q, () => q.Now));
    }

    [Fact]
    public void With_nothing_coming_it_blocks_once_until_the_alarm_for_the_due_moment()
    {
        var (q, waiter) = Make();
        waiter.Wait(2.5, double.PositiveInfinity, () => q.Input);
        Assert.Equal(1, q.Blocks); // one wait, no naps
        Assert.Equal([2.5], q.AlarmsSet);
        Assert.Equal(2.5, q.Now, 9);
    }

    [Fact]
    public void A_quick_tap_on_a_sleeping_window_ends_the_wait_at_once_though_the_pointer_looks_as_it_was()
    {
        // The press and the release both come inside one wait: after the events are handled the button is
        // up again where it was, and only the queue of pointer events holds the tap.
        var (q, waiter) = Make();
        q.Coming.Add(0.3, "input");
        var still = new RaylibFrameDevice.InputSnapshot(new System.Numerics.Vector2(100, 200), false, 0, 0, false, true, false, 0);
        waiter.Wait(5, double.PositiveInfinity, () => RaylibFrameDevice.InputArrived(0, q.Input, still, still));
        Assert.Equal(0.3, q.Now, 9);
    }

    [Fact]
    public void Input_ends_the_wait_when_it_comes_other_events_do_not()
    {
        var (q, waiter) = Make();
        q.Coming.Add(0.4, "focus");
        q.Coming.Add(1.1, "input");
        waiter.Wait(5, double.PositiveInfinity, () => q.Input);
        Assert.Equal(1.1, q.Now, 9);
        Assert.Equal(2, q.Blocks);
        Assert.Null(q.AlarmAt); // the alarm is taken back
    }

    [Fact]
    public void Work_posted_from_another_thread_ends_the_wait_and_a_wake_before_the_wait_is_not_lost()
    {
        var (q, waiter) = Make();
        q.Coming.Add(0.3, "focus");
        waiter.Wake(); // before the loop waits: the empty event is already in the queue
        waiter.Wait(5, double.PositiveInfinity, () => q.Input);
        Assert.Equal(0, q.Now, 9);
        Assert.Equal(0, q.Blocks);

        // The empty event left in the queue is used up by the next wait, which then waits as usual.
        waiter.Wait(5, double.PositiveInfinity, () => q.Input);
        Assert.Equal(5, q.Now, 9);
        Assert.Equal(3, q.Blocks); // the left-over empty event, the focus event, the alarm
    }

    [Fact]
    public void What_sends_no_events_is_looked_at_each_longest_wait()
    {
        var (q, waiter) = Make();
        int looks = 0;
        waiter.Wait(0.1, 0.02, () => q.Input, () => looks++);
        Assert.Equal(5, q.Blocks);
        Assert.Equal(5, looks);
        Assert.All(q.AlarmsSet, s => Assert.Equal(0.02, s, 9));
        Assert.Equal(0.1, q.Now, 9);
    }

    [Fact]
    public void A_wait_of_nothing_does_not_block()
    {
        var (q, waiter) = Make();
        waiter.Wait(0, double.PositiveInfinity, () => false);
        Assert.Equal(0, q.Blocks);
    }

    private sealed class Countdown : Component
    {
        public float Due = 1.25f;

        // Still between its moments: it asks for the frame each one needs.
        protected internal override bool IsStill => true;

        protected internal override void OnUpdate()
        {
            if (Scene.Clock.UnscaledTime < Due) Scene.RequestFrameIn(Due - Scene.Clock.UnscaledTime);
        }
    }

    [Fact]
    public void A_per_frame_step_that_counts_time_asks_for_its_frame_and_the_wish_lasts_one_frame()
    {
        var clock = new FrameClock();
        var scene = new Scene(clock, new MemoryLog());
        var c = scene.CreateObject("c").AddComponent<Countdown>();
        scene.Step();
        scene.Step();
        Assert.Equal(1.25, scene.SecondsUntilNextWork()!.Value, 4);
        c.Due = 0;
        clock.Advance(0.5f);
        scene.Step();
        Assert.Null(scene.SecondsUntilNextWork());
    }
}
