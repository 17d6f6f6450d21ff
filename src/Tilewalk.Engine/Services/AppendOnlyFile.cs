using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tilewalk.Engine.Services;

/// <summary>
/// A file every write of which lands whole at its end, even while another process appends to it:
/// on Linux and macOS the descriptor is switched to append mode and each line goes out in one
/// <c>write</c>, so the system picks the end and moves it in one step. A stream opened for append
/// only seeks to the end once, and two of them overwrite each other's lines.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    private readonly SafeFileHandle _handle;
    private readonly FileStream? _fallback;
    private readonly int _fd = -1;

    private AppendOnlyFile(SafeFileHandle handle, FileStream? fallback)
    {
        _handle = handle;
        _fallback = fallback;
        if (fallback is null) _fd = (int)handle.DangerousGetHandle();
    }

    public static AppendOnlyFile Open(string path)
    {
        if (AppendFlag() is int flag)
        {
            var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            int fd = (int)handle.DangerousGetHandle();
            int flags = Fcntl(fd, FGetFl, 0);
            if (flags < 0 || Fcntl(fd, FSetFl, flags | flag) < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                throw new IOException($"{path} cannot be set to append (errno {errno})");
            }
            return new AppendOnlyFile(handle, null);
        }
        // Elsewhere the stream's own append is the best there is.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new AppendOnlyFile(stream.SafeFileHandle, stream);
    }

    /// <summary>Appends <paramref name="text"/> in one write; a short write (a full disk) sends the rest after it.</summary>
    public void Write(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (_fallback is not null)
        {
            _fallback.Write(bytes);
            _fallback.Flush();
            return;
        }
        int done = 0;
        while (done < bytes.Length)
        {
            nint n = WriteBytes(_fd, ref bytes[done], bytes.Length - done);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Eintr) continue;
                throw new IOException($"write failed (errno {errno})");
            }
            done += (int)n;
        }
    }

    public void Dispose()
    {
        _fallback?.Dispose();
        _handle.Dispose();
    }

    private const int FGetFl = 3;
    private const int FSetFl = 4;
    private const int Eintr = 4;

    private static int? AppendFlag() =>
        OperatingSystem.IsLinux() ? 0x400 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x8 : null;

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteBytes(int fd, ref byte buffer, nint count);
}
