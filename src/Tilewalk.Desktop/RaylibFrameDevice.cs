using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tilewalk.Desktop;

/// <summary>
/// The window's side of the frame pacer. It waits in short naps, handling the window's events after
/// each, and wakes at once on a key, a mouse move or press, a resize, a focus change, gamepad input or
/// work posted to the main thread. Keys are gathered after every event poll, since raylib forgets a
/// press at the next poll.
/// </summary>
internal sealed class RaylibFrameDevice : IFrameDevice, IDisposable
{
    /// <summary>Longest nap between looks at the window's events: well under a frame, so input feels immediate.</summary>
    public const double NapSeconds = 0.008;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly AutoResetEvent _wake = new(false);
    private readonly List<KeyboardKey> _down = new();
    private readonly Action? _onNap;
    private readonly Func<long> _padState;

    public RaylibFrameDevice(Action? onNap, Func<long> padState)
    {
        _onNap = onNap;
        _padState = padState;
    }

    public double Now => _watch.Elapsed.TotalSeconds;

    /// <summary>Keys that went down and came up since the host last handed them to the scene, in order; it clears them.</summary>
    public List<KeyboardKey> Presses { get; } = new();
    public List<KeyboardKey> Releases { get; } = new();

    /// <summary>Set after EndDrawing, which has handled the window's events itself.</summary>
    public bool FramePolled { get; set; }

    /// <summary>Any thread: cuts a wait short.</summary>
    public void Wake()
    {
        try
        {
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
        double end = Now + seconds;
        while (true)
        {
            if (wakeOnInput && (Presses.Count > 0 || Releases.Count > 0 || Snapshot() != before)) return;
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
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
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

    private readonly record struct InputSnapshot(Vector2 Mouse, bool Left, float Wheel, int Touches, bool Resized, bool Focused, bool Minimised, long Pad);

    private InputSnapshot Snapshot() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.GetMouseWheelMove(),
        Raylib.GetTouchPointCount(),
        Raylib.IsWindowResized(),
        Raylib.IsWindowFocused(),
        Raylib.IsWindowMinimized(),
        _padState());

    public void Dispose() => _wake.Dispose();
}
