using Tilewalk.Engine.Scenes;
namespace Tilewalk.Desktop;

/// <summary>What the pacer needs of the window: a monotonic clock and a wait that input can cut short.</summary>
internal interface IFrameDevice
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }

    /// <summary>
    /// Waits up to <paramref name="seconds"/>, handling the window's events meanwhile. With
    /// <paramref name="wakeOnInput"/> it returns as soon as input arrives or work is posted to the main thread.
    /// </summary>
    void Wait(double seconds, bool wakeOnInput);
}

/// <summary>
/// Paces the frame loop. While something moves (a tween, particles, an animation, a held key or
/// pointer, a picture that changed) it runs frames at the display's rate; while nothing changes it
/// sleeps until input arrives or the scene's next delayed call, routine wait or wake source is due,
/// so timers stay on time without drawing. In the background (unfocused or minimised) frames come at
/// most ten times a second.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Longest frame the game is told about, unless the loop slept on purpose for longer.</summary>
    public const double MaxFrameSeconds = 0.1;
    /// <summary>
    /// Even with nothing scheduled the loop looks in this often. Per-frame steps that count time
    /// themselves ask for their frame (<see cref="Scene.RequestFrameIn"/>); this is only a safety net,
    /// and each look-in costs a frame's work, so it is rare.
    /// </summary>
    public const double IdleCheckSeconds = 5;
    /// <summary>Frame time while the window is unfocused or minimised: at most 10 frames a second.</summary>
    public const double BackgroundFrameSeconds = 0.1;

    private readonly IFrameDevice _device;
    private readonly double _frameSeconds;
    private double _frameStart = double.NaN;
    private double _allowed = MaxFrameSeconds;

    public FramePacer(IFrameDevice device, double frameSeconds)
    {
        _device = device;
        _frameSeconds = frameSeconds;
    }

    /// <summary>Whether the last frame found the scene still (so the wait could be cut short by input).</summary>
    public bool LastWasIdle { get; private set; }

    /// <summary>Starts a frame; returns the seconds since the last one began, for the clock.</summary>
    public float BeginFrame()
    {
        double now = _device.Now;
        double dt = double.IsNaN(_frameStart) ? 0 : Math.Min(now - _frameStart, _allowed);
        _frameStart = now;
        return (float)Math.Max(0, dt);
    }

    /// <summary>Ends a frame: decides how long to wait before the next and waits.</summary>
    public void EndFrame(Scene scene, bool pictureChanged, bool background)
    {
        double spent = _device.Now - _frameStart;
        double frame = background ? BackgroundFrameSeconds : _frameSeconds;
        double? next = scene.SecondsUntilNextWork();
        bool idle = !pictureChanged && next != 0;
        double wait = idle
            ? Math.Min(next ?? IdleCheckSeconds, IdleCheckSeconds) - spent
            : frame - spent;
        if (background) wait = Math.Max(wait, frame - spent);
        wait = Math.Max(0, wait);
        // A sleep longer than a frame is time the game must be told about in full, or its timers would
        // run late; an ordinary frame keeps the cap, so a stalled window never jumps the game ahead.
        _allowed = wait > _frameSeconds ? spent + wait + MaxFrameSeconds : MaxFrameSeconds;
        LastWasIdle = idle;
        _device.Wait(wait, wakeOnInput: idle);
    }
}
