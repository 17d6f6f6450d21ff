using System.Globalization;
using System.Runtime.InteropServices;

namespace Tilewalk.Engine;

/// <summary>What <see cref="BoundedFile.Read"/> found: the bytes, no file at all, or why it refused.</summary>
public readonly record struct FileReading(byte[]? Bytes, bool Missing, string? Problem)
{
    public bool Succeeded => Bytes != null;
}

/// <summary>
/// Reads a whole file the program keeps or ships, but only a regular file and only up to a cap that
/// fits what it holds: a link to <c>/dev/zero</c>, a pipe or a runaway file must not hang the program
/// or fill its memory. Never throws for what is on disk.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static FileReading Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (Directory.Exists(path)) return new(null, false, "is a folder, not a file");
            if (!File.Exists(path)) return new(null, true, null);
            // Checked before opening: opening a pipe waits for a writer that may never come.
            if (!IsRegularFile(path)) return new(null, false, "is not a regular file (a device, a pipe or a socket)");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // The length said is only a hint; what is read is bounded by the cap, whatever the file claims.
            long said = stream.CanSeek ? stream.Length : 0;
            if (said > maxBytes) return new(null, false, TooLarge(maxBytes));
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(said + 1, 4096))];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return new(null, false, TooLarge(maxBytes));
                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled > maxBytes) return new(null, false, TooLarge(maxBytes));
            if (filled != buffer.Length) Array.Resize(ref buffer, filled);
            return new(buffer, false, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(null, false, $"cannot be read ({e.Message})");
        }
    }

    /// <summary>"64 KiB", "8 MiB": a cap as a person reads it.</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private static string TooLarge(int maxBytes) => $"is larger than the {Size(maxBytes)} such a file may hold";

    /// <summary>True for a regular file, a link to one included. Where the type cannot be asked, a file that exists counts.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        try
        {
            // The runtime's own portable stat (it normalises the type bits across Unix systems).
            if (NativeStat(path, out var status) != 0) return File.Exists(path);
            return (status.Mode & TypeMask) == RegularType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    // Room to spare past the two fields read: the rest of the runtime's record is never looked at.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);
}
