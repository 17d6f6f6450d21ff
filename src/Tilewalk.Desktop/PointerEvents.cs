using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilewalk.Desktop;

/// <summary>
/// Every press, release and move of the left mouse button as the window library reports it, in order,
/// so that a tap whose press and release both come before the next frame (a touchpad's tap-to-click)
/// still clicks, and a fast swipe hands over the way it went. Raylib itself keeps only the state at the
/// last poll. Its own callbacks are called on, so its state stays as it was.
/// </summary>
internal static unsafe class PointerEvents
{
    private const int MaxEvents = 1024;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibCursor;
    private static readonly List<(bool Held, Vector2 Position)> Events = new();
    private static bool _held;
    private static Vector2 _position;

    public static bool Installed { get; private set; }

    /// <summary>Reports are waiting for the next frame: a sleeping loop must wake for them, since a tap leaves raylib's state as it was.</summary>
    public static bool Pending => Events.Count > 0;

    /// <summary>Main thread, once the window is open.</summary>
    public static void Install(GlfwBridge glfw, nint window)
    {
        if (Installed || window == 0) return;
        _raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)glfw.SetMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _raylibCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)glfw.SetCursorPosCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        Installed = true;
    }

    /// <summary>The reports since the last call, oldest first, in window coordinates; they are handed over once.</summary>
    public static List<(bool Held, Vector2 Position)> Take() => Events;

    public static void Clear() => Events.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action is 0 or 1)
        {
            _held = action == 1;
            Add();
        }
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        _position = new Vector2((float)x, (float)y);
        // Only the way of a held button matters; a free pointer's place is read when it is pressed.
        if (_held) Add();
        if (_raylibCursor != null) _raylibCursor(window, x, y);
    }

    private static void Add()
    {
        if (Events.Count >= MaxEvents && Events[^1].Held == _held) Events[^1] = (_held, _position);
        else Events.Add((_held, _position));
    }
}
