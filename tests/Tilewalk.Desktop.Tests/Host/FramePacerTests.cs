/*
 * Drives FramePacer on a virtual clock to check how long it sleeps between frames, what cuts a
 * sleep short and how much time it reports to the game. Loop joins the parts: BeginFrame's result
 * advances the FrameClock, the scene steps, its fingerprint is held against the last one, and
 * EndFrame chooses a wait that VirtualDevice turns into a jump of Now. No real time passes, so
 * frame starts can be counted and compared closely. The last test checks PictureFingerprint
 * itself, whose change or lack of it is what the loop passes on to the pacer.
 */
using System.Collections;
using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The window's frame loop, timed by a virtual device: each wait moves its clock on, input can cut a wait short.</summary>
public class FramePacerTests
{
    private const double Frame = 1.0 / 60;

    private sealed class VirtualDevice : IFrameDevice
    {
        public double Now { get; set; }
        /// <summary>
        /// The moment of the next input, or null for none. It is used up by the wait it ends.
        /// </summary>
        public double? InputAt;
        public readonly List<(double Seconds, bool WakeOnInput)> Waits = new();

        public void Wait(double seconds, bool wakeOnInput)
        {
            // The wait is noted as it was asked for, so an early end by input does not show in the
            // list.
            Waits.Add((seconds, wakeOnInput));
            double end = Now + seconds;
            // Input counts from Now up to but not including the end. A wait of 0.5 s from 1.2 with
            // input at 1.3 ends at 1.3 instead of 1.7.
            if (wakeOnInput && InputAt is double t && t >= Now && t < end)
            {
                end = t;
                InputAt = null;
            }
            Now = end;
        }
    }

    private sealed class Timers : Component
    {
        /// <summary>
        /// Each stays null until its work has run, then holds the unscaled clock time of the frame
        /// that ran it.
        /// </summary>
        public double? CalledAt, RoutineAt, RealRoutineAt;
        public void Fire() => CalledAt = Scene.Clock.UnscaledTime;
        /// <summary>
        /// The tests pass Fire to Invoke by name, and this entry ties that name to the method.
        /// </summary>
        protected internal override void DeclareOperations(OperationTable operations) =>
            operations.Add<Timers>(nameof(Fire), static t => t.Fire());

        /// <summary>
        /// The flag chooses both the kind of wait and the field written, so a routine of one kind
        /// can't pass for the other.
        /// </summary>
        public IEnumerator After(float seconds, bool real)
        {
            if (real) yield return new WaitRealSeconds(seconds);
            else yield return new WaitSeconds(seconds);
            if (real) RealRoutineAt = Scene.Clock.UnscaledTime;
            else RoutineAt = Scene.Clock.UnscaledTime;
        }
    }

    /// <summary>The host's loop with the window taken out: frame start, clock, step, picture check, pacing.</summary>
    private sealed class Loop
    {
        public readonly VirtualDevice Device = new();
        public readonly FrameClock Clock = new();
        public readonly Scene Scene;
        public readonly FramePacer Pacer;
        public readonly List<double> FrameStarts = new();
        public bool Background;
        /// <summary>
        /// The fingerprint of the frame before. It starts at 0, so the first frame counts as
        /// changed unless its own fingerprint is 0.
        /// </summary>
        private ulong _picture;

        public Loop()
        {
            Scene = new Scene(Clock, new MemoryLog());
            Pacer = new FramePacer(Device, Frame);
        }

        public void RunUntil(double seconds)
        {
            while (Device.Now < seconds) RunFrame();
        }

        public void RunFrame()
        {
            FrameStarts.Add(Device.Now);
            Clock.Advance(Pacer.BeginFrame());
            Scene.Step();
            // Taken after the step, so that what this frame moved decides the wait that follows
            // it.
            ulong p = PictureFingerprint.Of(Scene);
            bool changed = p != _picture;
            _picture = p;
            Pacer.EndFrame(Scene, changed, Background);
        }

        /// <summary>
        /// The start is counted and the end is not, so a frame on the border of two adjoining spans
        /// is counted once.
        /// </summary>
        public int FramesBetween(double from, double to) => FrameStarts.Count(t => t >= from && t < to);
    }

    [Theory]
    [InlineData("call")]
    [InlineData("routine")]
    [InlineData("real-time routine")]
    [InlineData("rx")]
    public void While_nothing_moves_the_loop_sleeps_yet_work_due_in_2_s_runs_within_one_frame_of_its_time(string kind)
    {
        var loop = new Loop();
        var timers = loop.Scene.CreateObject("timers").AddComponent<Timers>();
        var rx = RxSchedulers.Desktop(loop.Clock);
        // The scheduler needs both hooks: the frame work runs what is due, and the wake source
        // tells how long the loop may sleep before that.
        loop.Scene.AddFrameWork(rx.Main.RunDue);
        loop.Scene.AddWakeSource(() => rx.Main.SecondsUntilDue);
        double? rxAt = null;
        loop.RunFrame();
        switch (kind)
        {
            case "call": timers.Invoke(nameof(Timers.Fire), 2f); break;
            case "routine": timers.StartRoutine(timers.After(2f, real: false)); break;
            case "real-time routine": timers.StartRoutine(timers.After(2f, real: true)); break;
            case "rx": rx.Main.Schedule(0, TimeSpan.FromSeconds(2), (_, _) => { rxAt = loop.Clock.UnscaledTime; return System.Reactive.Disposables.Disposable.Empty; }); break;
        }
        double start = loop.Clock.UnscaledTime;
        loop.Device.InputAt = start + 0.37; // a stray mouse move shifts the idle look-ins off the due time
        loop.RunUntil(3);

        double? at = kind switch
        {
            "call" => timers.CalledAt,
            "routine" => timers.RoutineAt,
            "real-time routine" => timers.RealRoutineAt,
            _ => rxAt,
        };
        Assert.NotNull(at);
        // The work may be early by no more than a millisecond of rounding, and late by no more
        // than one frame.
        Assert.InRange(at!.Value - start, 2 - 1e-3, 2 + Frame);
        // Asleep in between: a handful of look-ins, nowhere near 60 frames a second.
        Assert.InRange(loop.FramesBetween(0.1, 1.9), 0, 1.8 / FramePacer.IdleCheckSeconds + 1);
    }

    [Fact]
    public void Something_moving_runs_at_the_frame_rate_and_in_the_background_at_ten_a_second()
    {
        var loop = new Loop();
        var o = loop.Scene.CreateObject("spinner");
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.Spin; a.From = 90; });
        loop.RunUntil(1);
        Assert.InRange(loop.FramesBetween(0, 1), 58, 62);

        loop.Background = true;
        loop.RunUntil(3);
        // Counting from 1.05 leaves out the change of pace at 1 s. Ten a second over the remaining
        // 1.95 s gives 19 or 20 frames.
        Assert.InRange(loop.FramesBetween(1.05, 3), 18, 20);
        // Only the last ten waits are looked at, since the list also holds the foreground ones.
        Assert.All(loop.Device.Waits.Skip(loop.Device.Waits.Count - 10), w => Assert.Equal(FramePacer.BackgroundFrameSeconds, w.Seconds, 6));
    }

    [Fact]
    public void A_still_scene_sleeps_in_the_background_too_but_never_faster_than_ten_frames_a_second()
    {
        var loop = new Loop { Background = true };
        var timers = loop.Scene.CreateObject("timers").AddComponent<Timers>();
        loop.RunFrame();
        // Due well before the background frame time is over, so the pacer is tempted to wake
        // early; the call has to wait for the next slow frame instead.
        timers.Invoke(nameof(Timers.Fire), 0.01f);
        loop.RunUntil(2);
        Assert.NotNull(timers.CalledAt);
        Assert.All(loop.Device.Waits, w => Assert.True(w.Seconds >= FramePacer.BackgroundFrameSeconds - 1e-9, $"waited only {w.Seconds} s"));
    }

    [Fact]
    public void Input_cuts_a_sleep_short_and_a_held_key_keeps_frames_coming()
    {
        var loop = new Loop();
        loop.Device.InputAt = 1.3; // in the middle of a still scene's long sleep
        loop.RunUntil(1);
        Assert.True(loop.Pacer.LastWasIdle);
        while (loop.FrameStarts[^1] < 1.3) loop.RunFrame();
        // The device set its clock to the moment of the input, so the frame starts right there and
        // not at the end of the planned sleep.
        Assert.Equal(1.3, loop.FrameStarts[^1], 9);

        loop.Scene.Input.PressKey("Right");
        double held = loop.Device.Now;
        loop.RunUntil(held + 1);
        Assert.InRange(loop.FramesBetween(held, held + 1), 58, 62);
        loop.Scene.Input.ReleaseKey("Right");
        loop.RunUntil(held + 2);
        // The count starts a little after the release to leave out the frames around it. After
        // that the still scene may have two look-ins at most.
        Assert.InRange(loop.FramesBetween(held + 1.05, held + 2), 0, 2);
    }

    [Fact]
    public void The_game_is_told_the_whole_of_a_planned_sleep_but_not_of_a_stall()
    {
        var device = new VirtualDevice();
        var clock = new FrameClock();
        var scene = new Scene(clock, new MemoryLog());
        // The frames are run by hand here instead of through Loop, because the test needs the
        // value BeginFrame returns.
        var pacer = new FramePacer(device, Frame);
        var timers = scene.CreateObject("t").AddComponent<Timers>();
        scene.Step();
        clock.Advance(pacer.BeginFrame());
        scene.Step();
        // Due 2 s later than the next look-in, so the look-in sets the length of the sleep and not
        // this call.
        timers.Invoke(nameof(Timers.Fire), (float)FramePacer.IdleCheckSeconds + 2f);
        pacer.EndFrame(scene, pictureChanged: false, background: false); // sleeps to the next look-in
        Assert.Equal(FramePacer.IdleCheckSeconds, pacer.BeginFrame(), 4);

        pacer.EndFrame(scene, pictureChanged: true, background: false);
        // The clock moves with no wait asked for. The pacer must tell this from a sleep it planned
        // and report at most MaxFrameSeconds of the 3 s.
        device.Now += 3; // the window was dragged: the loop stood still
        Assert.Equal(FramePacer.MaxFrameSeconds, pacer.BeginFrame(), 4);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("colour")]
    [InlineData("hide")]
    [InlineData("text")]
    [InlineData("line point")]
    [InlineData("window size")]
    public void The_picture_digest_changes_with_anything_drawn_and_only_then(string change)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var cam = scene.CreateObject("cam");
        cam.AddComponent<Camera>();
        var tile = scene.CreateObject("tile");
        var sprite = tile.AddComponent<SpriteRenderer>();
        var line = scene.CreateObject("line").AddComponent<LineRenderer>();
        // Two points, so that index 1 exists for the "line point" case.
        line.PositionCount = 2;
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = scene.CreateObject("label", canvas);
        label.AddComponent<UIElement>();
        var text = label.AddComponent<TextLabel>(t => t.Text = "LEVEL 1");
        host.Step();
        // The baseline is taken after a full step, and a second step with nothing changed must
        // give the same value. Without that, the inequality at the end would prove nothing.
        ulong before = PictureFingerprint.Of(scene);
        host.Step();
        Assert.Equal(before, PictureFingerprint.Of(scene));

        switch (change)
        {
            case "move": tile.LocalPosition = new Vector3(0.01f, 0, 0); break;
            case "colour": sprite.Color = sprite.Color.WithAlpha(0.5f); break;
            case "hide": tile.SetActive(false); break;
            case "text": text.Text = "LEVEL 2"; break;
            case "line point": line.SetPosition(1, new Vector3(1, 0, 0)); break;
            // No object is edited in this case; the new viewport size alone must change the
            // digest.
            case "window size": scene.ViewportSize = new Vector2(600, 960); break;
        }
        host.Step();
        Assert.NotEqual(before, PictureFingerprint.Of(scene));
    }
}
