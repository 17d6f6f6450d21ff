/*
 * Checks delayed and repeating calls that a component asks for by operation name. Each test builds
 * a host with a fixed frame length, requests calls, steps virtual time, then compares the
 * journal's entries with an exact list. Entries of the form "A.ping@5" carry the frame number, so
 * one comparison proves both order and timing, and the filter on '@' drops the probes' lifecycle
 * entries. Two small components declare operations of their own for cases where a running call
 * requests or cancels another.
 */
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class DelayedCallTests
{
    /// <summary>
    /// Requests a second call from inside a running one. The frame number is stored because the
    /// test needs to know in which frame Second ran, not just that it did.
    /// </summary>
    private sealed class Chainer : Component
    {
        public readonly List<long> SecondFrames = new();
        protected internal override void DeclareOperations(OperationTable operations)
        {
            // An operation is found by the name registered here. The static lambda captures
            // nothing and is handed the component to act on.
            operations.Add<Chainer>(nameof(First), static c => c.First());
            operations.Add<Chainer>(nameof(Second), static c => c.Second());
        }
        /// <summary>
        /// The zero delay makes Second due at once, so a later run can only come from how calls
        /// requested by a call are treated.
        /// </summary>
        public void First() => Invoke(nameof(Second), 0f);
        public void Second() => SecondFrames.Add(Scene.Clock.FrameCount);
    }

    /// <summary>
    /// Cancels another component's calls from inside a call of its own. Target must be set before
    /// either operation runs, since both dereference it without a null check.
    /// </summary>
    private sealed class Canceller : Component
    {
        public Component? Target;
        protected internal override void DeclareOperations(OperationTable operations)
        {
            operations.Add<Canceller>(nameof(CutByName), static c => c.CutByName());
            operations.Add<Canceller>(nameof(CutAll), static c => c.CutAll());
        }
        public void CutByName() => Target!.CancelInvoke("Ping");
        public void CutAll() => Target!.CancelInvoke();
    }

    /// <summary>
    /// With frames of 0.1 s, a delay of 0.5 s falls due in frame 5. Running on to 2 s would expose
    /// a second run.
    /// </summary>
    [Fact]
    public void A_delayed_call_runs_once_in_the_first_frame_at_or_after_its_time()
    {
        var host = EngineKit.Host(0.1f);
        var log = new Journal();
        var p = host.Scene.CreateObject("o").AddProbe(log, "A");

        p.Invoke("Ping", 0.5f);
        host.RunFor(2f);

        Assert.Equal(["A.ping@5"], log.Where(l => l.Contains('@')));
        Assert.False(p.IsInvoking("Ping"));
    }

    /// <summary>
    /// One frame of 0.5 s covers all four due times. B's ping at 0.3 s leads although it was
    /// requested second; the three at 0.4 s follow in the order they were requested, across both
    /// components.
    /// </summary>
    [Fact]
    public void Calls_due_in_the_same_frame_run_earliest_first_then_in_request_order()
    {
        var host = EngineKit.Host(0.5f);
        var log = new Journal();
        var a = host.Scene.CreateObject("a").AddProbe(log, "A");
        var b = host.Scene.CreateObject("b").AddProbe(log, "B");

        a.Invoke("Ping", 0.4f);
        b.Invoke("Ping", 0.3f);
        b.Invoke("Pong", 0.4f);
        a.Invoke("Pong", 0.4f);
        host.Step();

        Assert.Equal(["B.ping@1", "A.ping@1", "B.pong@1", "A.pong@1"], log.Where(l => l.Contains('@')));
    }

    [Fact]
    public void A_repeating_call_keeps_its_cadence_from_the_request_not_from_late_frames()
    {
        // Frames of 0.3 s never land on the due times 0.01, 2.01, 4.01; a cadence measured from each
        // late run would drift to 2.31 and 4.61 and land in later frames.
        var host = EngineKit.Host(0.3f);
        var log = new Journal();
        var p = host.Scene.CreateObject("o").AddProbe(log, "A");

        p.InvokeRepeating("Tick", 0.01f, 2f);
        // Frame 1 ends at 0.3 s, frame 7 at 2.1 s and frame 14 at 4.2 s, the first ends past each
        // due time. The next due time, 6.01 s, lies beyond the run, so the call must still be
        // pending.
        host.RunFor(5f);

        Assert.Equal(["A.tick@1", "A.tick@7", "A.tick@14"], log.Where(l => l.Contains('@')));
        Assert.True(p.IsInvoking("Tick"));
    }

    /// <summary>
    /// Tick has run once, in frame 1, when the cancel comes between frames. That removes its
    /// repeats and also A's ping, which was due in frame 2 together with B's.
    /// </summary>
    [Fact]
    public void Cancelling_all_calls_of_a_component_leaves_other_components_alone()
    {
        var host = EngineKit.Host(0.1f);
        var log = new Journal();
        var a = host.Scene.CreateObject("a").AddProbe(log, "A");
        var b = host.Scene.CreateObject("b").AddProbe(log, "B");
        a.Invoke("Ping", 0.2f);
        a.InvokeRepeating("Tick", 0.1f, 0.1f);
        b.Invoke("Ping", 0.2f);
        host.Step();

        a.CancelInvoke();
        host.RunFor(1f);

        Assert.Equal(["A.tick@1", "B.ping@2"], log.Where(l => l.Contains('@')));
        Assert.False(a.IsInvoking("Tick"));
    }

    [Fact]
    public void Cancelling_one_operation_by_name_keeps_the_others()
    {
        var host = EngineKit.Host(0.1f);
        var log = new Journal();
        var a = host.Scene.CreateObject("a").AddProbe(log, "A");
        // Two pings with different due times are pending, so cancelling by name has to remove both
        // rather than the first match.
        a.Invoke("Ping", 0.2f);
        a.Invoke("Ping", 0.3f);
        a.Invoke("Pong", 0.2f);

        a.CancelInvoke("Ping");
        host.RunFor(1f);

        Assert.Equal(["A.pong@2"], log.Where(l => l.Contains('@')));
    }

    /// <summary>
    /// Both calls fall due in one 0.5 s frame, so the cancel has to take effect while that frame's
    /// calls are already being run.
    /// </summary>
    [Theory]
    [InlineData(nameof(Canceller.CutByName), 0.2f)]
    [InlineData(nameof(Canceller.CutAll), 0.2f)]
    [InlineData(nameof(Canceller.CutByName), 0.4f)] // same moment, asked for first
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run(string cut, float cutDelay)
    {
        var host = EngineKit.Host(0.5f);
        var log = new Journal();
        var a = host.Scene.CreateObject("a").AddProbe(log, "A");
        var c = host.Scene.CreateObject("c").AddComponent<Canceller>(k => k.Target = a);

        // The cancel must be requested before the ping: in the case where both are due at 0.4 s,
        // request order alone decides that it runs first.
        c.Invoke(cut, cutDelay);
        a.Invoke("Ping", 0.4f);
        // The two extra frames would reveal a ping that was merely postponed.
        host.Step(3);

        Assert.DoesNotContain(log, l => l.Contains('@'));
        Assert.False(a.IsInvoking("Ping"));
    }

    [Fact]
    public void Calls_go_on_while_the_object_is_switched_off_and_end_with_its_destruction()
    {
        var host = EngineKit.Host(0.1f);
        var log = new Journal();
        var off = host.Scene.CreateObject("off");
        var gone = host.Scene.CreateObject("gone");
        var a = off.AddProbe(log, "A");
        var b = gone.AddProbe(log, "B");
        a.Invoke("Ping", 0.2f);
        b.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Switching off happens while the ping is still pending, yet it runs on time in frame 2.
        off.SetActive(false);
        host.Step();

        host.Scene.Destroy(gone);
        host.RunFor(1f);

        Assert.Equal(["B.tick@1", "A.ping@2"], log.Where(l => l.Contains('@')));
        // Zero pending shows that the repeating call was removed with its object, not just skipped
        // when due.
        Assert.Equal(0, host.Scene.Calls.PendingCount);
    }

    /// <summary>
    /// Calls run after the update steps. A ping requested in the update of frame 2 therefore still
    /// makes frame 2, while First, due in frame 3, requests Second when that frame's calls are
    /// already running, so Second waits for frame 4.
    /// </summary>
    [Fact]
    public void A_call_asked_for_during_the_frame_step_runs_that_frame_and_one_asked_for_by_a_call_runs_the_next()
    {
        var host = EngineKit.Host(0.1f);
        var log = new Journal();
        var p = host.Scene.CreateObject("o").AddProbe(log, "A", p => p.WhenUpdated = self =>
        {
            if (self.Updates == 2) self.Invoke("Ping", 0f);
        });
        var chain = p.SceneObject.AddComponent<Chainer>();
        chain.Invoke(nameof(Chainer.First), 0.3f);

        host.Step(4);

        Assert.Equal(["A.ping@2"], log.Where(l => l.Contains('@')));
        Assert.Equal([4L], chain.SecondFrames);
    }

    /// <summary>
    /// No frame is stepped, so both errors must come from the request itself and not from the
    /// moment the call would fall due.
    /// </summary>
    [Fact]
    public void Asking_for_an_operation_the_component_lacks_fails_at_once()
    {
        var host = EngineKit.Host();
        var p = host.Scene.CreateObject("o").AddProbe(new Journal(), "A");

        var e = Assert.Throws<ArgumentException>(() => p.Invoke("NoSuchThing", 1f));
        Assert.Contains("NoSuchThing", e.Message);
        // Ping does exist and a zero first delay is accepted elsewhere, which leaves the zero
        // repeat interval as the cause.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.InvokeRepeating("Ping", 0f, 0f));
    }
}
