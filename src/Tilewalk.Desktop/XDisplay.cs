using System.Runtime.InteropServices;

namespace Tilewalk.Desktop;

/// <summary>
/// On Linux the window library takes the whole process down when there is no X display to talk to;
/// asking the X library first turns that into one clear line.
/// </summary>
internal static partial class XDisplay
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static void EnsureReachable()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new HostException("there is no display to open the window on (DISPLAY is not set); run the game on a desktop, or under xvfb-run");
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new HostException($"the X library (libX11.so.6) is missing, so no window can be opened: {e.Message}");
        }
        if (display == IntPtr.Zero)
            throw new HostException($"the display \"{name}\" cannot be reached; run the game on a desktop, or under xvfb-run");
        XCloseDisplay(display);
    }
}
