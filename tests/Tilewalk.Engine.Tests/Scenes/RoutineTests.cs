/*
 * Covers routines: enumerators that a component starts and the scene resumes when the yielded wait
 * is over. The Steps helper logs the frame number at its start and after each wait, so the
 * expected lists read as timetables. StartRoutine runs the first part at once, and host.Step
 * drives the rest. Other tests fix what ends a routine and what it may yield.
 */
using System.Collections;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class RoutineTests
{
    /// <summary>
    /// Stands for a load or similar work whose end the test decides by setting IsDone.
    /// </summary>
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Notes the frame of every resumption; yields whatever the test hands it.</summary>
    private static IEnumerator Steps(Scene scene, List<string> log, params object?[] waits)
    {
        // Written before the first yield, so n waits give n + 1 entries if the routine runs to its
        // end.
        log.Add($"run@{scene.Clock.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"run@{scene.Clock.FrameCount}");
        }
    }

    [Fact]
    public void A_frame_wait_resumes_in_the_next_frame_wherever_the_routine_was_started()
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var fromUpdate = new List<string>();
        var p = host.Scene.CreateObject("o").AddProbe(new Journal(), "A", p => p.WhenUpdated = self =>
        {
            // The second update falls in frame 2, so this routine logs frames 2, 3 and 4, one
            // frame per null, just like the one started outside a frame.
            if (self.Updates == 2) self.StartRoutine(Steps(self.Scene, fromUpdate, null, null));
        });

        p.StartRoutine(Steps(host.Scene, log, null, null));
        host.Step(5);

        Assert.Equal(["run@0", "run@1", "run@2"], log);
        Assert.Equal(["run@2", "run@3", "run@4"], fromUpdate);
    }

    [Fact]
    public void A_routine_started_in_the_creation_step_of_a_copy_runs_its_first_part_inside_the_copy_call()
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var template = host.Scene.CreateTemplate("svc");
        template.AddProbe(new Journal(), "S", p => p.WhenCreated = self => self.StartRoutine(Steps(self.Scene, log, null, new WaitSeconds(0.25f))));

        host.Scene.Instantiate(template);
        // No frame has run yet, so the entry can only come from inside Instantiate. Later the null
        // ends in frame 1, and the quarter second is counted from there.
        Assert.Equal(["run@0"], log);

        host.Step(5);
        Assert.Equal(["run@0", "run@1", "run@4"], log);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var host = EngineKit.Host(0.1f);
        var scaled = new List<string>();
        var real = new List<string>();
        var p = host.Scene.CreateObject("o").AddProbe(new Journal(), "A");
        // A frame of 0.1 s now adds 0.05 s of scaled time, so one scaled second takes 20 frames
        // and one real second 10.
        host.Clock.TimeScale = 0.5f;

        p.StartRoutine(Steps(host.Scene, scaled, new WaitSeconds(1f)));
        p.StartRoutine(Steps(host.Scene, real, new WaitRealSeconds(1f)));
        host.RunFor(3f);

        Assert.Equal(["run@0", "run@20"], scaled);
        Assert.Equal(["run@0", "run@10"], real);
    }

    [Fact]
    public void An_operation_wait_holds_until_the_operation_is_done_and_a_routine_can_wait_for_another()
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var outer = new List<string>();
        var op = new ManualOperation();
        var p = host.Scene.CreateObject("o").AddProbe(new Journal(), "A");

        var inner = p.StartRoutine(Steps(host.Scene, log, op));
        // Yielding the routine returned by StartRoutine makes the outer one wait for the inner one
        // to finish.
        p.StartRoutine(Steps(host.Scene, outer, inner));
        host.Step(3);
        Assert.Equal(["run@0"], log);
        Assert.False(inner.IsDone);

        // Three frames have passed, so both routines go on in frame 4. The outer one loses no
        // extra frame to the inner one's ending.
        op.IsDone = true;
        host.Step();

        Assert.Equal(["run@0", "run@4"], log);
        Assert.True(inner.IsDone);
        Assert.Equal(["run@0", "run@4"], outer);
    }

    [Fact]
    public void Nested_enumerators_run_in_place()
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var p = host.Scene.CreateObject("o").AddProbe(new Journal(), "A");

        // The inner enumerator starts in frame 0 along with the outer one, and when it ends in
        // frame 1 the outer one continues in that same frame. The cast matters: a bare null would
        // be taken as the whole params array, and the loop over it would throw.
        p.StartRoutine(Steps(host.Scene, log, Steps(host.Scene, log, (object?)null), null));
        host.Step(3);

        Assert.Equal(["run@0", "run@0", "run@1", "run@1", "run@2"], log);
    }

    public static TheoryData<string> Endings => new() { "parent off", "own object off", "destroyed", "component destroyed", "stopped", "all of the component's stopped" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_for_good_when_its_object_is_switched_off_or_destroyed(string ending)
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var parent = host.Scene.CreateObject("parent");
        var o = host.Scene.CreateObject("o", parent);
        var p = o.AddProbe(new Journal(), "A");
        // Four waits would carry the log on to run@4, so a routine that survives its ending shows
        // up as extra entries.
        var r = p.StartRoutine(Steps(host.Scene, log, null, null, null, null));
        host.Step();

        switch (ending)
        {
            // Off and on again with no frame between: the routine has to end at the switch-off
            // itself, since a check made in the next frame would find the object on.
            case "parent off": parent.SetActive(false); parent.SetActive(true); break;
            case "own object off": o.SetActive(false); o.SetActive(true); break;
            case "destroyed": host.Scene.Destroy(parent); break;
            case "component destroyed": host.Scene.Destroy(p); break;
            case "stopped": p.StopRoutine(r); break;
            case "all of the component's stopped": p.StopAllRoutines(); break;
        }
        host.Step(4);

        Assert.Equal(["run@0", "run@1"], log);
        Assert.True(r.IsDone);
        // The ended routine must also leave the scene's list and not merely lie idle in it.
        Assert.Equal(0, host.Scene.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_that_switches_its_own_object_off_in_its_first_part_is_not_resumed_after_the_object_comes_back()
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var o = host.Scene.CreateObject("o");
        var p = o.AddProbe(new Journal(), "A");

        IEnumerator Body()
        {
            log.Add("first");
            // Happens while StartRoutine is still running this first part, before the caller has
            // received the routine.
            o.SetActive(false);
            yield return null;
            log.Add("resumed");
        }

        var r = p.StartRoutine(Body());
        o.SetActive(true);
        host.Step(3);

        Assert.Equal(["first"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_keeps_running_while_only_its_component_is_switched_off()
    {
        var host = EngineKit.Host();
        var log = new List<string>();
        var p = host.Scene.CreateObject("o").AddProbe(new Journal(), "A");
        p.StartRoutine(Steps(host.Scene, log, null, null));

        // The counterpart to the endings above: a routine depends on its object being on, not on
        // the Enabled switch of the component that started it.
        p.Enabled = false;
        host.Step(2);

        Assert.Equal(["run@0", "run@1", "run@2"], log);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_hidden_object_or_yield_something_that_is_no_wait()
    {
        var host = EngineKit.Host();
        var p = host.Scene.CreateObject("o", active: false).AddProbe(new Journal(), "A");
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Steps(host.Scene, new List<string>(), (object?)null)));

        p.SceneObject.SetActive(true);
        // The first part runs up to its first yield within StartRoutine, so the unusable 42 is
        // reported to the caller here and not in a later frame.
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Steps(host.Scene, new List<string>(), 42)));
    }
}
