using System.Numerics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Engine.Hosting;

/// <summary>
/// Runs a scene frame by frame on a fixed-step virtual clock, with a scripted primary pointer, an audio
/// backend that records what played, and injected pause, focus and quit. Nothing here looks at the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<Action<double>> _virtualTimeHooks = new();
    private bool _held;
    private Vector2 _pointer;

    public HeadlessHost(Vector2? viewport = null, float frameSeconds = 1f / 60f, ILog? log = null)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "a frame must last more than zero seconds");
        FrameSeconds = frameSeconds;
        Log = log ?? new MemoryLog();
        Scene = new Scene(Clock, Log) { Audio = Audio, ViewportSize = viewport ?? Scene.DefaultViewportSize };
    }

    public FrameClock Clock { get; } = new();
    public Scene Scene { get; }
    public ILog Log { get; }
    public RecordingAudio Audio { get; } = new();
    public float FrameSeconds { get; set; }

    /// <summary>
    /// Registers a hook that receives the clock's unscaled time (seconds) after every advance, before the
    /// frame runs. Virtual-time schedulers use it to release work that has come due.
    /// </summary>
    public void AddVirtualTimeHook(Action<double> onAdvanced) => _virtualTimeHooks.Add(onAdvanced);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(FrameSeconds);
    }

    /// <summary>Runs one frame of a given length.</summary>
    public void StepOnce(float seconds)
    {
        Clock.Advance(seconds);
        foreach (var h in _virtualTimeHooks) h(Clock.UnscaledTimeExact);
        Scene.Input.SetPointer(_held, _pointer);
        Scene.Step();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Clock.UnscaledTimeExact + seconds - 1e-6;
        while (Clock.UnscaledTimeExact < end) Step();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of virtual time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        double end = Clock.UnscaledTimeExact + maxSeconds;
        while (!condition())
        {
            if (Clock.UnscaledTimeExact >= end) throw new TimeoutException($"condition not met within {maxSeconds} s of game time");
            Step();
        }
    }

    // ---- scripted pointer (screen pixels: origin top left, y down)

    // Each call reaches the input at once, as a window's event would, so several between two frames
    // all count (a quick tap, a swipe through several places).

    public void PointerDown(Vector2 screen)
    {
        _pointer = screen;
        _held = true;
        Scene.Input.SetPointer(true, screen);
    }

    public void PointerMove(Vector2 screen)
    {
        _pointer = screen;
        Scene.Input.SetPointer(_held, screen);
    }

    public void PointerUp()
    {
        _held = false;
        Scene.Input.SetPointer(false, _pointer);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("the scene has no shown camera");
        return cam.WorldToScreen(world, Scene.ViewportSize);
    }

    public void PointerDownWorld(Vector2 world) => PointerDown(WorldToScreen(world));

    public void PointerMoveWorld(Vector2 world) => PointerMove(WorldToScreen(world));

    /// <summary>Presses and releases over a point, a frame each.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    // ---- app notifications

    public void Pause(bool paused) => Scene.NotifyPause(paused);

    public void Focus(bool focused) => Scene.NotifyFocus(focused);

    /// <summary>Ends the run as a host does on its way out: every created component hears that the app quits.</summary>
    public void Quit() => Scene.NotifyQuit();
}

/// <summary>Audio backend that remembers every play, stop and volume change, in order.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly HashSet<AudioSource> _playing = new();

    public List<(string Action, string Clip, float Volume)> Events { get; } = new();

    public IEnumerable<string> PlayedClips => Events.Where(e => e.Action == "play").Select(e => e.Clip);

    public void Play(AudioSource source)
    {
        Events.Add(("play", source.Clip, source.Volume));
        if (source.Loop) _playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source)) Events.Add(("stop", source.Clip, source.Volume));
    }

    public void VolumeChanged(AudioSource source) => Events.Add(("volume", source.Clip, source.Volume));

    public bool IsPlaying(AudioSource source) => _playing.Contains(source);
}
