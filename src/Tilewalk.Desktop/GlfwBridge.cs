using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilewalk.Desktop;

/// <summary>
/// The few functions of the window library (GLFW) that raylib builds in but does not export: the empty
/// event that wakes a waiting loop from any thread, and the mouse callbacks that see every press,
/// release and move rather than the state at the next poll. Raylib's Linux library keeps its symbol
/// table, so each is found by name in the library file that is loaded and reached at the same offset
/// from an exported function. Where that is not possible (another platform, a stripped build) the
/// bridge is absent and the host polls as before.
/// </summary>
internal sealed unsafe class GlfwBridge
{
    private readonly delegate* unmanaged[Cdecl]<void> _postEmptyEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButtonCallback;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setCursorPosCallback;

    private GlfwBridge(nint postEmpty, nint setButton, nint setCursor)
    {
        _postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)postEmpty;
        _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton;
        _setCursorPosCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor;
    }

    /// <summary>Any thread: ends a wait for events on the main thread (GLFW allows this one from anywhere).</summary>
    public void PostEmptyEvent() => _postEmptyEvent();

    /// <summary>Main thread, window open: sets a callback, handing back the one it replaces (raylib's), to be called on.</summary>
    public nint SetMouseButtonCallback(nint window, nint callback) => _setMouseButtonCallback(window, callback);

    public nint SetCursorPosCallback(nint window, nint callback) => _setCursorPosCallback(window, callback);

    /// <summary>Finds the functions in the loaded raylib; null where they cannot be found for sure.</summary>
    public static GlfwBridge? TryOpen(Action<string>? why = null)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
            string? path = MappedFile(anchor);
            if (path == null) return Fail(why, "the raylib library file was not found among the process's mappings");
            var symbols = ElfSymbols.Functions(path,
                ["InitWindow", "glfwPostEmptyEvent", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"]);
            if (symbols.Count < 4) return Fail(why, "raylib's library carries no symbol table for its window library");
            nint bias = anchor - (nint)symbols["InitWindow"];
            return new GlfwBridge(
                bias + (nint)symbols["glfwPostEmptyEvent"],
                bias + (nint)symbols["glfwSetMouseButtonCallback"],
                bias + (nint)symbols["glfwSetCursorPosCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            return Fail(why, e.Message);
        }
    }

    private static GlfwBridge? Fail(Action<string>? why, string reason)
    {
        why?.Invoke(reason);
        return null;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}

/// <summary>Reads function symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
/// <remarks>
/// Only the headers and the symbol and name tables are read, a tenth of the library, into the C heap:
/// reading it whole put 2.4 MB in the managed heap at every start for four names.
/// </remarks>
internal static class ElfSymbols
{
    private const uint SymTab = 2;
    private const int FuncType = 2;

    /// <summary>Each wanted name that is a defined function, with its value; names not found are left out.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> wanted)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        ulong shoff;
        int shentsize, shnum;
        using (var read = Read(file, length, 0, 64))
        {
            var header = read.Span;
            if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
                throw new FormatException("not a 64-bit little-endian ELF file");
            shoff = BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
            shentsize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
            shnum = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        }
        if (shentsize < 64) throw new FormatException("odd section headers");
        using var headers = Read(file, length, shoff, (ulong)shnum * (ulong)shentsize);
        var sections = headers.Span;

        var names = wanted.Select(System.Text.Encoding.ASCII.GetBytes).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.Slice(i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24) throw new FormatException("odd symbol entries");
            if (link >= shnum) throw new FormatException("a symbol table names no string table");
            var strSh = sections.Slice((int)link * shentsize, 64);
            using var strings = Read(file, length, BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            using var symbols = Read(file, length, offset, size);
            var strtab = strings.Span;
            for (ulong at = 0; at + 24 <= size; at += entsize)
            {
                var sym = symbols.Span.Slice((int)at, 24);
                if ((sym[4] & 0xF) != FuncType || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strtab.Length) continue;
                var rest = strtab[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var w in names)
                {
                    if (!name.SequenceEqual(w)) continue;
                    string text = System.Text.Encoding.ASCII.GetString(w);
                    found.TryAdd(text, BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]));
                }
            }
        }
        return found;
    }

    private static NativeBytes Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength, ulong offset, ulong length)
    {
        if (offset > (ulong)fileLength || length > (ulong)fileLength - offset || length > int.MaxValue) throw new FormatException("a section lies outside the file");
        var bytes = NativeBytes.ReadAt(file, (long)offset, (int)length);
        if (bytes.Length == (int)length) return bytes;
        bytes.Dispose();
        throw new FormatException("a section lies outside the file");
    }
}
