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

    /// <summary>
    /// Blocks of 32 KB and up get pages of their own, given back the moment they are freed: the graphics
    /// driver's shader compiler frees most of what it takes, and the C heap would otherwise keep those
    /// pages at the process's peak. Called first thing, before anything large is allocated.
    /// </summary>
    public static void MapLargeBlocksApart()
    {
        const int MmapThreshold = -3;
        Call(() => mallopt(MmapThreshold, 32 * 1024));
    }

    public static void HandBackFree() => Call(() => malloc_trim(0));

    private static void Call(Func<int> call)
    {
        if (_absent) return;
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these (musl): the pages stay with the process, as everywhere else.
            _absent = true;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
