using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tilewalk.Desktop;

/// <summary>
/// The window's side of the frame pacer. While the scene is still it sleeps in the window library's own
/// event wait (through <see cref="EventWaiter"/>), woken by an empty event when a timer comes due or
/// work is posted to the main thread; without that library's functions, and between the frames of
/// an animation, it waits in short naps, handling the window's events after each. Either way it wakes
/// at once on a key, a mouse move or press, a resize, a focus change or gamepad input. Keys are
/// gathered after every event poll, since raylib forgets a press at the next poll. So is the window's
/// close request: raylib reads it at each poll and clears it for the next, so a second poll in the
/// same frame (the wait's, after the one in EndDrawing) would lose the close button.
/// </summary>
internal sealed class RaylibFrameDevice : IFrameDevice, IDisposable, IWindowEvents
{
    /// <summary>Longest single event wait while a gamepad is connected: its buttons send no window events.</summary>
    public const double PadWaitSeconds = 0.02;
    /// <summary>Longest single event wait while music streams: its buffer wants topping up.</summary>
    public const double MusicWaitSeconds = 0.05;

    /// <summary>Longest nap between looks at the window's events: well under a frame, so input feels immediate.</summary>
    public const double NapSeconds = 0.008;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly AutoResetEvent _wake = new(false);
    private readonly List<KeyboardKey> _down = new();
    private readonly Action? _onNap;
    private readonly Func<long> _padState;

    private readonly GlfwBridge? _glfw;
    private readonly EventWaiter? _waiter;
    private readonly AlarmThread? _alarm;
    private readonly Func<double> _longestWait;

    /// <param name="longestWait">The longest single event wait now (shorter while something must be polled).</param>
    public RaylibFrameDevice(Action? onNap, Func<long> padState, GlfwBridge? glfw = null, Func<double>? longestWait = null)
    {
        _onNap = onNap;
        _padState = padState;
        _glfw = glfw;
        _longestWait = longestWait ?? (() => double.PositiveInfinity);
        if (glfw != null)
        {
            _alarm = new AlarmThread(PostEmptyEvent);
            _waiter = new EventWaiter(this, _alarm, () => Now);
        }
    }

    void IWindowEvents.WaitForEvent()
    {
        Raylib.EnableEventWaiting();
        try
        {
            Raylib.PollInputEvents();
        }
        finally
        {
            Raylib.DisableEventWaiting();
        }
    }

    public void PostEmptyEvent() => _glfw?.PostEmptyEvent();

    public double Now => _watch.Elapsed.TotalSeconds;

    /// <summary>Keys that went down and came up since the host last handed them to the scene, in order; it clears them.</summary>
    public List<KeyboardKey> Presses { get; } = new();
    public List<KeyboardKey> Releases { get; } = new();

    /// <summary>The window was asked to close (its close button, Alt+F4); it stays asked.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Ctrl+Q was typed, the desktop's quit; it stays asked.</summary>
    public bool QuitTyped { get; private set; }

    /// <summary>Set after EndDrawing, which has handled the window's events itself.</summary>
    public bool FramePolled { get; set; }

    /// <summary>Any thread: cuts a wait short.</summary>
    public void Wake()
    {
        try
        {
            _waiter?.Wake();
            _wake.Set();
        }
        catch (ObjectDisposedException)
        {
            // Work posted from a pool thread after the loop has ended: nobody waits any more.
        }
    }

    public void Wait(double seconds, bool wakeOnInput)
    {
        if (FramePolled) Collect();
        else Poll();
        FramePolled = false;
        var before = Snapshot();
        if (wakeOnInput && _waiter != null)
        {
            _wake.Reset();
            _waiter.Wait(seconds, _longestWait(),
                () => CloseRequested || QuitTyped || InputArrived(Presses.Count + Releases.Count, PointerEvents.Pending, before, Snapshot()),
                () => { Collect(); _onNap?.Invoke(); });
            return;
        }
        double end = Now + seconds;
        while (true)
        {
            if (CloseRequested || QuitTyped) return;
            if (wakeOnInput && InputArrived(Presses.Count + Releases.Count, PointerEvents.Pending, before, Snapshot())) return;
            double left = end - Now;
            if (left <= 0) return;
            bool woken = _wake.WaitOne(TimeSpan.FromSeconds(Math.Min(left, NapSeconds)));
            Poll();
            _onNap?.Invoke();
            if (woken && wakeOnInput) return;
        }
    }

    private void Poll()
    {
        Raylib.PollInputEvents();
        Collect();
    }

    private void Collect()
    {
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        // A quick Ctrl+Q can reach one poll whole or be split over two (Ctrl down in one, Q and both
        // releases in the next): Ctrl counts as held for Q if it was down before this poll, went down in
        // it, or is down now.
        bool ctrl = _down.Contains(KeyboardKey.LeftControl) || _down.Contains(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            if (key == KeyboardKey.Q && ctrl) QuitTyped = true;
            Presses.Add(key);
            if (!_down.Contains(key)) _down.Add(key);
        }
        for (int i = _down.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(_down[i])) continue;
            Releases.Add(_down[i]);
            _down.RemoveAt(i);
        }
    }

    /// <summary>
    /// Whether what came during a wait is input that must end it: a key, a change of the pointer, window
    /// or pad state, or pointer events still queued. A tap whose press and release both came inside one
    /// wait leaves the state as it was and is only in the queue, so the queue alone must wake the loop.
    /// </summary>
    internal static bool InputArrived(int keys, bool pointerEventsQueued, InputSnapshot before, InputSnapshot now) =>
        keys > 0 || pointerEventsQueued || now != before;

    internal readonly record struct InputSnapshot(Vector2 Mouse, bool Left, float Wheel, int Touches, bool Resized, bool Focused, bool Minimised, long Pad);

    private InputSnapshot Snapshot() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.GetMouseWheelMove(),
        Raylib.GetTouchPointCount(),
        Raylib.IsWindowResized(),
        Raylib.IsWindowFocused(),
        Raylib.IsWindowMinimized(),
        _padState());

    public void Dispose()
    {
        _alarm?.Dispose();
        _wake.Dispose();
    }
}
