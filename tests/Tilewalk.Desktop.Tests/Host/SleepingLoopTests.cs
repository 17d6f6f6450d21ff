using System.Text;
using Tilewalk.Content;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The window's loop sleeps while nothing moves. Every animation of the game must keep its timing under
/// it: the real game runs twice, once through the loop's own pacing (which may sleep) and once stepped at
/// a steady 60 Hz, and at every tick of the steady run the picture the paced run has on screen must be
/// the steady run's picture of that moment (within a frame either way).
/// </summary>
public sealed class SleepingLoopTests
{
    private const double Frame = 1.0 / 60;
    private static readonly Lazy<GameContent> Shipped = new(() => ContentLoader.Load(TestContent.ContentDirectory()));

    /// <summary>What a frame shows: the words (what is drawn, texts) and the measures (places, sizes, colours).</summary>
    private sealed record Drawn(string Words, float[] Measures);

    private struct Sampler() : IPictureSink
    {
        public readonly StringBuilder Words = new();
        public readonly List<float> Measures = new();
        public void Add(int word) => Words.Append(word).Append(',');
        public void Add(float measure) => Measures.Add(measure);
        public void Add(string? text) => Words.Append('"').Append(text).Append('"');
    }

    private static Drawn Sample(Scene scene)
    {
        var s = new Sampler();
        PictureFingerprint.Walk(scene, ref s);
        return new Drawn(s.Words.ToString(), s.Measures.ToArray());
    }

    /// <summary>A device whose clock moves only by its waits, and whose waits end early at a scripted input.</summary>
    private sealed class VirtualDevice(Func<double?> nextInput) : IFrameDevice
    {
        public double Now { get; private set; }

        public void Wait(double seconds, bool wakeOnInput)
        {
            double end = Now + seconds;
            if (nextInput() is double t && t > Now && t < end) end = t;
            Now = end;
        }
    }

    internal sealed record Moment(double At, string What, Action<GameHarness> Do);

    private static GameHarness Game(int storedLevel, bool loading) =>
        new(Shipped.Value, storedLevel: storedLevel, seed: 11, showLoadingScreen: loading);

    /// <summary>The steady run: a frame every 1/60 s; its m-th picture is the one of time m/60.</summary>
    private static List<Drawn> Steady(int storedLevel, bool loading, IReadOnlyList<Moment> moments, double seconds)
    {
        var h = Game(storedLevel, loading);
        var frames = new List<Drawn>();
        int next = 0;
        h.Host.StepOnce(0);
        frames.Add(Sample(h.Host.Scene));
        for (int m = 1; m * Frame <= seconds + 1e-9; m++)
        {
            while (next < moments.Count && moments[next].At <= m * Frame + 1e-9) moments[next++].Do(h);
            h.Host.StepOnce((float)Frame);
            frames.Add(Sample(h.Host.Scene));
        }
        return frames;
    }

    /// <summary>The paced run: the desktop loop's pacer decides when each frame comes (and how long it sleeps).</summary>
    private static List<(double At, Drawn Picture)> Paced(int storedLevel, bool loading, IReadOnlyList<Moment> moments, double seconds, out int sleeps)
    {
        var h = Game(storedLevel, loading);
        int next = 0;
        var device = new VirtualDevice(() => next < moments.Count ? moments[next].At : null);
        var pacer = new FramePacer(device, Frame);
        var frames = new List<(double, Drawn)>();
        ulong last = 0;
        sleeps = 0;
        while (device.Now <= seconds + 1e-9)
        {
            float dt = pacer.BeginFrame();
            // Input wakes the loop at its moment and reaches the game in the frame that follows.
            while (next < moments.Count && moments[next].At <= device.Now + 1e-9) moments[next++].Do(h);
            h.Host.StepOnce(dt);
            frames.Add((h.Host.Clock.UnscaledTimeExact, Sample(h.Host.Scene)));
            ulong picture = PictureFingerprint.Of(h.Host.Scene);
            bool changed = picture != last;
            last = picture;
            double before = device.Now;
            pacer.EndFrame(h.Host.Scene, changed, background: false);
            if (device.Now - before > Frame * 1.5) sleeps++;
        }
        return frames;
    }

    public static TheoryData<string> Animations => new() { "finger", "loading bar", "win panel", "coin burst" };

    private static (int Level, bool Loading, Moment[] Moments, double Seconds) Script(string name) => name switch
    {
        // The first level's finger, pass after pass, from the level's fade-in.
        "finger" => (0, false, [], 8),
        // The loading screen's bar, then the first fade.
        "loading bar" => (3, true, [], 5.5),
        // A level completed: particles, the completion emoji, then the panel's staged pop-ins and its needle.
        "win panel" => (3, false, [new Moment(60 * Frame, "complete", Complete)], 6.5),
        // SKIP on the panel: the gem count, the coins springing out and flying home, the next level's fades.
        "coin burst" => (3, false, [new Moment(60 * Frame, "complete", Complete), new Moment(300 * Frame, "skip", h => h.Game.UISettingScript!.ContButton("Skip"))], 15),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static void Complete(GameHarness h)
    {
        var grid = h.Game.CurrLevGrid!;
        for (int i = h.Game.UserIncludedTiles.Count; i < grid.ChildCount; i++) h.Game.IncludeTile(grid.GetChild(i));
    }

    [Theory]
    [MemberData(nameof(Animations))]
    public void Every_animation_keeps_its_timing_under_the_sleeping_loop(string animation)
    {
        var (level, loading, moments, seconds) = Script(animation);
        var steady = Steady(level, loading, moments, seconds);
        var paced = Paced(level, loading, moments, seconds, out _);

        int shown = 0;
        for (int m = 1; m < steady.Count - 1; m++)
        {
            double t = m * Frame;
            while (shown + 1 < paced.Count && paced[shown + 1].At <= t + 1e-6) shown++;
            var onScreen = paced[shown].Picture;
            Assert.True(Matches(onScreen, steady[m - 1], steady[m], steady[m + 1]),
                $"{animation}: at {t:0.000} s the paced loop shows its frame of {paced[shown].At:0.000} s, which is not the picture of that moment");
        }
    }

    [Fact]
    public void While_the_first_level_shows_its_finger_the_picture_never_stands_still_for_half_a_second()
    {
        var steady = Steady(0, false, [], 8);
        int still = 0, longest = 0;
        // From the end of the level's fade-out (0.5 s in, 0.2 s on, 0.5 s out), when the finger is on the level.
        for (int m = (int)(1.2 / Frame); m < steady.Count; m++)
        {
            bool same = steady[m].Words == steady[m - 1].Words && steady[m].Measures.AsSpan().SequenceEqual(steady[m - 1].Measures);
            still = same ? still + 1 : 0;
            longest = Math.Max(longest, still);
        }
        Assert.True(longest * Frame < 0.5, $"the picture stood still for {longest * Frame:0.00} s");
    }

    [Fact]
    public void A_still_level_lets_the_loop_sleep()
    {
        // The other side of the rule: once the level has come in and nothing moves, the paced loop sleeps
        // instead of drawing 60 frames a second.
        var paced = Paced(3, false, [], 12, out int sleeps);
        Assert.True(sleeps > 0, "the loop never slept on a still level");
        int late = paced.Count(f => f.At > 6);
        Assert.True(late < 10, $"{late} frames in the last 6 s of a still level");
    }

    /// <summary>The same things drawn, each measure within the range its neighbouring steady frames span.</summary>
    private static bool Matches(Drawn shown, params Drawn[] around)
    {
        var same = around.Where(a => a.Words == shown.Words && a.Measures.Length == shown.Measures.Length).ToArray();
        if (same.Length == 0) return false;
        for (int i = 0; i < shown.Measures.Length; i++)
        {
            float v = shown.Measures[i];
            float lo = same.Min(a => a.Measures[i]), hi = same.Max(a => a.Measures[i]);
            float eps = 1e-4f + 1e-4f * Math.Max(Math.Abs(lo), Math.Abs(hi));
            if (v < lo - eps || v > hi + eps) return false;
        }
        return true;
    }
}
