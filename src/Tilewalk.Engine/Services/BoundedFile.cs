using System.Globalization;
using System.Runtime.InteropServices;

namespace Tilewalk.Engine.Services;

/// <summary>What <see cref="BoundedFile.Read"/> found: the bytes, no file at all, or why it refused.</summary>
public readonly record struct FileReading(byte[]? Bytes, bool Missing, string? Problem, bool OverCap = false)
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
        // A plain test, not the generic helper: this runs cold at start-up, where every generic instance is compiled.
        if (maxBytes < 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? new(null, false, FolderProblem) : new(null, true, null);
            long said = info.Length;
            // Devices, pipes and sockets say no length (and a link says its own); only then is the type of
            // what is there asked, before opening: opening a pipe waits for a writer that may never come.
            bool link = (info.Attributes & FileAttributes.ReparsePoint) != 0;
            if ((said == 0 || link) && TypeOf(path) != FileType.Regular) return new(null, false, OddProblem);
            if (link) said = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target.Length : said;
            if (said > maxBytes) return TooLarge(maxBytes);
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[said];
            int filled = Fill(handle, buffer, 0);
            if (filled < buffer.Length) return new(buffer[..filled], false, null);
            // The length said is only a hint: a file that grew since (or a regular file that says none) must keep under the cap.
            Span<byte> probe = stackalloc byte[1];
            if (RandomAccess.Read(handle, probe, filled) == 0) return new(buffer, false, null);
            if (filled + 1L > maxBytes) return TooLarge(maxBytes);
            Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, Math.Max(filled * 2L, 4096)));
            buffer[filled++] = probe[0];
            while (true)
            {
                filled = Fill(handle, buffer, filled);
                if (filled > maxBytes) return TooLarge(maxBytes);
                if (filled < buffer.Length) return new(buffer[..filled], false, null);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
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

    /// <summary>
    /// Puts <paramref name="bytes"/> in <paramref name="path"/> whole, through <paramref name="temp"/>, so a
    /// crash mid-write never leaves half a file. Whatever a crash left at the temporary name is removed first
    /// and the new one is made afresh, so a pipe there cannot hang the write; a failed write leaves no
    /// temporary file behind. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static void ReplaceWhole(string path, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            File.Delete(temp);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (NotRegularFile(temp) is null) File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The failure that brought us here is the one to report.
            }
            throw;
        }
    }

    /// <summary>Reads into <paramref name="buffer"/> from <paramref name="filled"/> until it is full or the file ends; how full it is.</summary>
    private static int Fill(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer, int filled)
    {
        int n;
        while (filled < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(filled), filled)) > 0) filled += n;
        return filled;
    }

    /// <summary>"64 KiB", "8 MiB": a cap as a person reads it.</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private const string FolderProblem = "is a folder, not a file";
    private const string OddProblem = "is not a regular file (a device, a pipe or a socket)";

    private static FileReading TooLarge(int maxBytes) => new(null, false, $"is larger than the {Size(maxBytes)} such a file may hold", OverCap: true);

    /// <summary>
    /// Null when nothing is there or a regular file is (a link to one included); otherwise what is there
    /// instead, for one line. Asks without opening, so a pipe cannot hang the caller.
    /// </summary>
    public static string? NotRegularFile(string path) => TypeOf(path) switch
    {
        FileType.Folder => FolderProblem,
        FileType.Other => OddProblem,
        _ => null,
    };

    /// <summary>True for a regular file, a link to one included.</summary>
    public static bool IsRegularFile(string path) => TypeOf(path) == FileType.Regular;

    private enum FileType { Missing, Regular, Folder, Other }

    /// <summary>What is at <paramref name="path"/>, links followed. Where the type cannot be asked, a file that exists counts as regular.</summary>
    private static FileType TypeOf(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                // The runtime's own portable stat (it normalises the type bits across Unix systems).
                if (NativeStat(path, out var status) == 0)
                    return (status.Mode & TypeMask) switch { RegularType => FileType.Regular, FolderType => FileType.Folder, _ => FileType.Other };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Asked below in the portable way.
            }
        }
        if (Directory.Exists(path)) return FileType.Folder;
        if (!File.Exists(path)) return FileType.Missing;
        return OperatingSystem.IsWindows() && (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileType.Other : FileType.Regular;
    }

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    // Room to spare past the two fields read: the rest of the runtime's record is never looked at.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);
}
