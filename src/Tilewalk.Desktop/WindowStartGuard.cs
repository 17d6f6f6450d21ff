using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>
/// Raylib's InitWindow goes on to set up OpenGL even when its window library could not start (no X
/// connection, an X server refusing the client): every OpenGL call is then a null pointer, and the
/// process dies with a segfault at address 0 and not a word. The library does say why through its
/// log first, so while the window opens this listens to that log, and on the failure line ends the
/// program itself with one clear line (exit code 1), before raylib can crash.
/// </summary>
internal static unsafe class WindowStartGuard
{
    private static readonly string[] Fatal = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];
    private static FileLog? _log;
    private static TextWriter? _stderr;
    private static string? _reason;

    /// <summary>Opens the window under the guard; the usual quiet log level is back afterwards.</summary>
    public static void InitWindow(int width, int height, string title, FileLog log, TextWriter stderr)
    {
        _log = log;
        _stderr = stderr;
        _reason = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _log = null;
            _stderr = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = Format(text, args);
            if (level >= (int)TraceLogLevel.Error) _log?.Error("raylib: " + line);
            if (line.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _reason = line["GLFW: Error:".Length..].Trim();
            if (Array.IndexOf(Fatal, line) < 0) return;
            string message = $"the window could not be opened ({_reason ?? line}); is the display running and may this user use it?";
            _log?.ErrorInFileOnly(message);
            _stderr?.WriteLine($"tilewalk: {message}");
            _stderr?.Flush();
        }
        catch (Exception)
        {
            // Nothing may leave a callback of native code; the exit below matters more than the words.
        }
        if (level >= (int)TraceLogLevel.Warning && text != null && Array.IndexOf(Fatal, new string(text)) >= 0)
            Environment.Exit(1);
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        if (text == null) return "";
        if (!OperatingSystem.IsLinux() || args == null) return new string(text);
        var buffer = stackalloc byte[512];
        int n = vsnprintf(buffer, 512, text, args);
        return n < 0 ? new string(text) : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 511));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
