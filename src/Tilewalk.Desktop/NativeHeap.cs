using System.Runtime.InteropServices;

namespace Tilewalk.Desktop;

/// <summary>
/// The C library's heap on Linux keeps every block freed for the process's next allocations, resident
/// all the while; after a burst of short-lived blocks (a font size's glyph pictures) the free pages are
/// handed back to the system instead.
/// </summary>
internal static class NativeHeap
{
    private static bool _absent = !OperatingSystem.IsLinux();

    public static void HandBackFree()
    {
        if (_absent) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (musl): the pages stay with the process, as everywhere else.
            _absent = true;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
