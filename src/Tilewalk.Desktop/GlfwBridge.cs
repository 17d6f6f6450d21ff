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
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(path),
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
internal static class ElfSymbols
{
    private const uint SymTab = 2;
    private const int FuncType = 2;

    /// <summary>Each wanted name that is a defined function, with its value; names not found are left out.</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(elf, shoff + (ulong)(i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = Slice(elf, shoff + (ulong)(link * shentsize), 64);
            var strtab = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            if (entsize < 24) throw new FormatException("odd symbol entries");
            for (ulong at = 0; at + 24 <= size; at += entsize)
            {
                var sym = Slice(elf, offset + at, 24);
                if ((sym[4] & 0xF) != FuncType || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strtab.Length) continue;
                int end = strtab[nameAt..].IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(strtab.Slice(nameAt, end));
                if (!found.ContainsKey(name) && wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong offset, ulong length)
    {
        if (offset > (ulong)elf.Length || length > (ulong)elf.Length - offset) throw new FormatException("a section lies outside the file");
        return elf.Slice((int)offset, (int)length);
    }
}
