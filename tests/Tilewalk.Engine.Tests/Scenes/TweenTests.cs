/*
 * Checks tweens, which move a scale or an opacity to a target over time: the easing curves, the
 * frame in which a tween ends, delays, completion callbacks and the death of the target. Tweens
 * are started through host.Scene.Tweens, configured by chained calls before the next frame, and
 * advanced by host.Step. Frame lengths are chosen so that the expected values and frame numbers
 * can be worked out by hand.
 */
using System.Numerics;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class TweenTests
{
    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var host = EngineKit.Host(0.25f);
        var o = host.Scene.CreateObject("o");
        o.LocalScale = Vector3.Zero;

        host.Scene.Tweens.Scale(o, Vector3.One, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(o.LocalScale.X);
        }

        // Out-quad is 1 - (1 - t)^2, so t = 0.25 gives 1 - 0.5625 = 0.4375. Quarters are exact in
        // binary, which allows a comparison without tolerance.
        Assert.Equal([0.4375f, 0.75f, 0.9375f, 1f], seen);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void Every_ease_starts_at_the_start_passes_its_midpoint_and_lands_on_the_target(Ease ease, float half)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(half, Tween.Evaluate(ease, 0.5f), 4);
        var host = EngineKit.Host(0.25f);
        var o = host.Scene.CreateObject("o");
        o.LocalScale = Vector3.Zero;

        host.Scene.Tweens.Scale(o, new Vector3(2, 4, 1), 1f).SetEase(ease);
        host.Step(2);
        // The x target is 2, so midway the scale is twice the eased value. For OutBack that is
        // about 2.175, past the target, before it comes back to 2.
        Assert.Equal(2 * half, o.LocalScale.X, 4);
        host.Step(2);

        // Compared without tolerance: the last frame has to leave the target itself, not a value
        // close to it.
        Assert.Equal(new Vector3(2, 4, 1), o.LocalScale);
    }

    /// <summary>
    /// The end frame is delay plus duration divided by the frame length, rounded up: 0.16 s at 30
    /// frames a second is 4.8, so 5. Several rows end exactly on a frame, such as 0.3 s in steps of
    /// 0.01, where summed rounding errors could cost one frame more. A duration of 0 still takes
    /// one frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0f, 0.3f, 18)]
    [InlineData(1f / 60f, 0.2f, 0.5f, 42)]
    [InlineData(1f / 30f, 0.01f, 0.15f, 5)]
    [InlineData(0.1f, 0.2f, 0.3f, 5)]
    [InlineData(0.25f, 0f, 1f, 4)]
    [InlineData(0.1f, 0f, 0f, 1)]
    [InlineData(0.01f, 0f, 0.3f, 30)]
    [InlineData(0.01f, 0.1f, 0.2f, 30)]
    [InlineData(1f / 144f, 0f, 0.5f, 72)]
    [InlineData(0.02f, 0.3f, 0.7f, 50)]
    public void A_tween_ends_in_the_first_frame_at_or_after_its_delay_plus_duration(float frame, float delay, float duration, int endFrame)
    {
        var host = EngineKit.Host(frame);
        var o = host.Scene.CreateObject("o");
        // Stays at -1 if the callback never runs, which no expected frame number can match.
        long completedAt = -1;

        host.Scene.Tweens.Scale(o, new Vector3(2, 2, 0), duration).SetDelay(delay).OnComplete(() => completedAt = host.Clock.FrameCount);
        // The spare frames let a late ending show its actual frame number.
        host.Step(endFrame + 3);

        Assert.Equal(endFrame, completedAt);
        Assert.Equal(new Vector3(2, 2, 0), o.LocalScale);
    }

    [Fact]
    public void A_delayed_tween_holds_still_and_reads_its_start_when_the_delay_ends()
    {
        var host = EngineKit.Host(0.25f);
        var o = host.Scene.CreateObject("o");
        o.LocalScale = Vector3.Zero;

        host.Scene.Tweens.Scale(o, Vector3.One, 0.5f).SetDelay(0.5f);
        host.Step();
        Assert.Equal(Vector3.Zero, o.LocalScale);

        o.LocalScale = new Vector3(0.5f); // changed during the delay: the tween goes on from here
        // The delay is used up by the second frame in all, and the third is halfway through the
        // duration: 0.5 + 0.5 * 0.75 = 0.875. A start read when the tween was made would give
        // 0.75.
        host.Step(2);

        Assert.Equal(0.875f, o.LocalScale.X, 5);
    }

    [Fact]
    public void A_tween_started_from_a_completion_follows_on_without_losing_a_frame()
    {
        // The hint button's pop-in: 0 to 1.2 over 0.3 s, then to 1 over 0.3 s, begun from a frame
        // step together with a delayed call of the chain's whole length.
        var host = EngineKit.Host(0.1f);
        var log = new Journal();
        var button = host.Scene.CreateObject("button");
        var p = host.Scene.CreateObject("game").AddProbe(log, "G", p => p.WhenUpdated = self =>
        {
            // Starts the chain once, in frame 1. Three frames of 0.1 s lead to frame 4, and the
            // follow-up begun in that completion ends in frame 7, level with the single 0.6 s
            // tween.
            if (self.Updates != 1) return;
            button.LocalScale = Vector3.Zero;
            self.Scene.Tweens.Scale(button, new Vector3(1.2f, 1.2f, 1), 0.3f).OnComplete(() =>
            {
                log.Add($"up@{host.Clock.FrameCount}");
                self.Scene.Tweens.Scale(button, Vector3.One, 0.3f).OnComplete(() => log.Add($"down@{host.Clock.FrameCount}"));
            });
            self.Invoke("Ping", 0.6f);
            self.Scene.Tweens.Scale(self.SceneObject, Vector3.One * 3, 0.6f).OnComplete(() => log.Add($"single@{host.Clock.FrameCount}"));
        });

        host.Step(10);

        // The filter drops the probe's ordinary entries, which carry no frame number. Within frame
        // 7 the delayed call comes before the tweens, and the tween started in frame 1 before the
        // one started in frame 4.
        Assert.Equal(["up@4", "G.ping@7", "single@7", "down@7"], log.Where(l => l.Contains('@')));
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void Completion_callbacks_run_once_in_the_order_they_were_added()
    {
        var host = EngineKit.Host(0.1f);
        var o = host.Scene.CreateObject("o");
        var log = new Journal();

        var t = host.Scene.Tweens.Scale(o, Vector3.One * 2, 0.2f).OnComplete(() => log.Add("first")).OnComplete(() => log.Add("second"));
        // The tween ends in the second frame; the further three would expose a callback that runs
        // again.
        host.Step(5);

        Assert.Equal(["first", "second"], log);
        Assert.True(t.IsDone);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
    }

    public static TheoryData<string> Deaths => new() { "object", "parent", "during delay", "sprite alone" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_tween_whose_target_is_destroyed_ends_quietly(string death)
    {
        var host = EngineKit.Host(0.1f);
        var parent = host.Scene.CreateObject("parent");
        var o = host.Scene.CreateObject("o", parent);
        var sprite = o.AddComponent<SpriteRenderer>();
        bool completed = false;
        // In the "during delay" case two frames make 0.2 s of the 0.3 s delay, so the target dies
        // before this tween has begun to move.
        var scale = host.Scene.Tweens.Scale(o, Vector3.One * 2, 0.5f).SetDelay(death == "during delay" ? 0.3f : 0f).OnComplete(() => completed = true);
        var fade = host.Scene.Tweens.Alpha(sprite, 0f, 0.5f).OnComplete(() => completed = true);
        host.Step(2);

        switch (death)
        {
            case "object" or "during delay": host.Scene.Destroy(o); break;
            case "parent": host.Scene.Destroy(parent); break;
            // The object outlives its sprite, so the scale tween would run on and set completed.
            // Cancelling it ends it without its callback and leaves the fade as the one under
            // test.
            case "sprite alone": host.Scene.Destroy(sprite); scale.Cancel(); break;
        }
        // Twelve frames in all outlast the longest case, 0.3 s of delay plus 0.5 s.
        host.Step(10);

        Assert.False(completed);
        Assert.True(scale.IsDone);
        Assert.True(fade.IsDone);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
    }

    public static TheoryData<string> Coloured => new() { "sprite", "image", "label" };

    [Theory]
    [MemberData(nameof(Coloured))]
    public void An_opacity_tween_changes_alpha_only_and_lands_on_its_target(string kind)
    {
        var host = EngineKit.Host(0.1f);
        var o = host.Scene.CreateObject("o");
        // The tween takes any IHasColor, so one test body serves the three component types.
        IHasColor target = kind switch
        {
            "sprite" => o.AddComponent<SpriteRenderer>(),
            "image" => o.AddComponent<Image>(),
            _ => o.AddComponent<TextLabel>(),
        };
        target.Color = new Color(0.2f, 0.4f, 0.6f, 0f);

        host.Scene.Tweens.Alpha(target, 1f, 0.5f);
        host.Step(2);
        Assert.Equal(0.64f, target.Color.A, 5); // out-quad at 0.4
        host.Step(3);

        // Compared exactly, so red, green and blue must come through untouched.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), target.Color);
    }

    [Fact]
    public void Tweens_run_in_scaled_time()
    {
        var host = EngineKit.Host(0.1f);
        var o = host.Scene.CreateObject("o");
        long completedAt = -1;
        // Each frame now counts for 0.05 s, so the 0.5 s tween needs 10 frames where it would
        // otherwise need 5.
        host.Clock.TimeScale = 0.5f;

        host.Scene.Tweens.Scale(o, Vector3.Zero, 0.5f).OnComplete(() => completedAt = host.Clock.FrameCount);
        host.Step(12);

        Assert.Equal(10, completedAt);
    }
}
