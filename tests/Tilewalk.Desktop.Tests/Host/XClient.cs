using System.Runtime.InteropServices;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// A small X client for window tests: finds a program's window by its _NET_WM_PID and sends it what a
/// window manager or a keyboard would (the close message of the ✕ and Alt+F4, key strokes through XTEST).
/// </summary>
internal sealed class XClient : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ClientMessage = 33;
    private const long CurrentTime = 0;

    private readonly nint _display;

    public XClient(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"cannot open display {display}");
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, or 0.</summary>
    public ulong WindowOf(int pid)
    {
        ulong pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
        ulong root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, false, 0, out _, out int format, out ulong items, out _, out nint prop) != 0 || prop == 0)
                    continue;
                long value = items > 0 && format == 32 ? Marshal.ReadInt64(prop) : -1;
                XFree(prop);
                if (value == pid) return w;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    /// <summary>The message a window manager's ✕ (and Alt+F4) sends: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
    public void SendDeleteWindow(ulong window)
    {
        var ev = new long[24];
        var handle = GCHandle.Alloc(ev, GCHandleType.Pinned);
        try
        {
            nint p = handle.AddrOfPinnedObject();
            Marshal.WriteInt32(p, 0, ClientMessage);
            Marshal.WriteInt64(p, 32, (long)window);
            Marshal.WriteInt64(p, 40, (long)XInternAtom(_display, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(p, 48, 32);
            Marshal.WriteInt64(p, 56, (long)XInternAtom(_display, "WM_DELETE_WINDOW", false));
            Marshal.WriteInt64(p, 64, CurrentTime);
            if (XSendEvent(_display, window, false, 0, p) == 0) throw new InvalidOperationException("XSendEvent refused the close message");
            XFlush(_display);
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Presses the keys down in order and lets them go in reverse, as fingers on a keyboard do (XTEST).</summary>
    public void Chord(ulong window, params string[] keys)
    {
        XSetInputFocus(_display, window, 1, 0);
        var codes = keys.Select(k => XKeysymToKeycode(_display, XStringToKeysym(k))).ToArray();
        foreach (var c in codes) XTestFakeKeyEvent(_display, c, true, 0);
        foreach (var c in codes.Reverse()) XTestFakeKeyEvent(_display, c, false, 0);
        XFlush(_display);
    }

    /// <summary>
    /// Holds <paramref name="modifier"/> down long enough for the game to see it alone, then taps
    /// <paramref name="key"/> and lets both go in one burst, so the modifier's release comes with the key.
    /// </summary>
    public void HoldThenTap(ulong window, string modifier, string key)
    {
        XSetInputFocus(_display, window, 1, 0);
        uint m = XKeysymToKeycode(_display, XStringToKeysym(modifier)), k = XKeysymToKeycode(_display, XStringToKeysym(key));
        XTestFakeKeyEvent(_display, m, true, 0);
        XFlush(_display);
        Thread.Sleep(300);
        XTestFakeKeyEvent(_display, k, true, 0);
        XTestFakeKeyEvent(_display, k, false, 0);
        XTestFakeKeyEvent(_display, m, false, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(X11)] private static extern nint XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, ulong w, out ulong root, out ulong parent, out nint children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, ulong w, ulong property, long offset, long length, bool delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint prop);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XSendEvent(nint display, ulong w, bool propagate, long mask, nint ev);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XSetInputFocus(nint display, ulong w, int revertTo, long time);
    [DllImport(X11)] private static extern ulong XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, ulong keysym);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, ulong delay);
}
