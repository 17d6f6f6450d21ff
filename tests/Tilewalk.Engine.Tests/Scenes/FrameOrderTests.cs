/*
 * Pins down the order of work inside one frame and how the host advances virtual time. The tests
 * arrange for several kinds of work to fall due in the same frame and read the order from a shared
 * journal, or count frames on the clock. Components elsewhere can rely on this order, for example
 * that posted work runs after late steps and that a canvas made by it is still laid out in that
 * frame.
 */
using System.Collections;
using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class FrameOrderTests
{
    [Fact]
    public void A_canvas_made_during_a_frame_is_laid_out_before_that_frame_is_drawn()
    {
        var host = EngineKit.Host(0.1f);
        var scene = host.Scene;
        // Stays null until the posted work runs inside Step, which is why it is checked before
        // use.
        SceneObject? close = null;
        // Made by posted work at the end of a frame, as an ad's deferred show is.
        scene.MainThread.Post(() =>
        {
            var canvas = scene.CreateObject("overlay");
            canvas.AddComponent<Canvas>();
            close = scene.CreateObject("close", canvas);
            close.AddComponent<UIElement>(u => { u.Anchor = Anchor.TopRight; u.AnchoredPosition = new Vector2(-48, -48); u.Size = new Vector2(64, 64); });
        });
        host.Step();
        Assert.NotNull(close);
        // The canvas is 540 x 960 with its origin in the middle, so its top right corner is (270,
        // 480). The inset of 48 on each axis gives (222, 432).
        Assert.Equal(new Vector3(270 - 48, 480 - 48, 0), close!.LocalPosition);
    }

    /// <summary>
    /// Everything is timed for frame 2: the waits, the call and the tween last 0.2 s, which is two
    /// frames of 0.1 s, and the update and frame work test for the number 2.
    /// </summary>
    [Fact]
    public void One_frame_runs_input_steps_routines_calls_tweens_late_steps_then_main_thread_work()
    {
        var host = EngineKit.Host(0.1f);
        var scene = host.Scene;
        var log = new Journal();

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var b = scene.CreateObject("button", canvas);
        b.AddComponent<UIElement>();
        b.AddComponent<Button>().Clicked += () => log.Add("click");

        var p = scene.CreateObject("game").AddProbe(log, "P", p => p.WhenUpdated = self =>
        {
            if (self.Updates == 2) self.Scene.MainThread.Post(() => log.Add("posted"));
        });
        IEnumerator Routine()
        {
            yield return new WaitSeconds(0.2f);
            log.Add("routine");
        }
        p.StartRoutine(Routine());
        p.Invoke("Ping", 0.2f);
        scene.Tweens.Scale(p.SceneObject, Vector3.Zero, 0.2f).OnComplete(() => log.Add("tween"));
        scene.AddFrameWork(() =>
        {
            if (scene.Clock.FrameCount == 2) log.Add("frame work");
        });

        // The press goes into frame 1 and the release into frame 2, so the click falls in the
        // frame being examined. Clearing the journal in between removes the entries of frame 1.
        host.PointerDown(new Vector2(270, 480));
        host.Step();
        log.Clear();
        host.PointerUp();
        host.Step();

        Assert.Equal(["click", "P.update", "routine", "P.ping@2", "tween", "P.late", "posted", "frame work"], log);
    }

    [Fact]
    public void The_virtual_time_hook_sees_each_advance_before_the_frame_runs()
    {
        var host = EngineKit.Host(0.25f);
        var seen = new List<double>();
        // Starts at a value no advance can produce, so an update that ran before the hook would
        // show up as -1.
        double lastHook = -1;
        host.AddVirtualTimeHook(t => lastHook = t);
        host.Scene.CreateObject("o").AddProbe(new Journal(), "A", p => p.WhenUpdated = _ => seen.Add(lastHook));

        host.Step(3);
        host.StepOnce(0.5f);

        // The hook receives the total time, not the step length: the single 0.5 s step takes it
        // from 0.75 to 1.25 and counts as one frame.
        Assert.Equal([0.25, 0.5, 0.75, 1.25], seen);
        Assert.Equal(4, host.Clock.FrameCount);
    }

    [Fact]
    public void Running_for_a_time_steps_whole_frames_and_waiting_for_a_condition_gives_up_in_virtual_time()
    {
        var host = EngineKit.Host(0.1f);

        host.RunFor(1f);
        Assert.Equal(10, host.Clock.FrameCount);

        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxSeconds: 2f));
        Assert.Contains("2 s", e.Message);
        // The 2 s limit is used up by 20 frames of 0.1 s on top of the first 10. It is measured on
        // the virtual clock, so the test does not wait in real time.
        Assert.Equal(30, host.Clock.FrameCount);
    }
}
