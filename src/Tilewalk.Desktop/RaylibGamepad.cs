/*
 * Reads the first gamepad through raylib, and plays rumble pulses through a Linux input device;
 * the two classes share no state. RaylibGamepad stores nothing about the pad and asks raylib at
 * each call. LinuxGamepadRumble opens a device at the first pulse, uploads an effect and writes an
 * event that starts it, then reuses the descriptor and effect slot for later pulses. A failed
 * upload or write closes the device, and a later pulse may open one again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>The first gamepad raylib knows of.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    private const int Pad = 0;
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();

    public bool Connected => Raylib.IsGamepadAvailable(Pad);

    /// <summary>
    /// A button without an arm of its own reads as MiddleRight, so a new PadButton value needs one
    /// here.
    /// </summary>
    public bool IsDown(PadButton button) => Raylib.IsGamepadButtonDown(Pad, button switch
    {
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        _ => GamepadButton.MiddleRight,
    });

    // Raylib's y axis points down; ours up.
    public Vector2 LeftStick => new(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));

    /// <summary>A small number that changes whenever a control the game reads changes, for waking the idle loop.</summary>
    public long State()
    {
        if (!Connected) return 0;
        // Bit 0 marks a connected pad, which keeps its number apart from the 0 of no pad.
        long bits = 1;
        // Buttons take the bits from 1 up (value 0 sets 2L) and the stick starts at bit 16, so
        // PadButton values must stay below 15.
        foreach (var b in AllButtons)
            if (IsDown(b)) bits |= 2L << (int)b;
        var s = LeftStick;
        // Each axis is rounded to quarter steps, 0 to 8 with the centre at 4, so slight jitter
        // does not wake the loop: 0.1 gives 4.4 and stays 4, while 0.5 gives 6.
        bits |= (long)(int)MathF.Round(s.X * 4 + 4) << 16;
        bits |= (long)(int)MathF.Round(s.Y * 4 + 4) << 24;
        return bits;
    }
}

/// <summary>
/// Rumble through the Linux kernel's force-feedback interface of the first joystick that has one
/// (the window library has no rumble of its own on the desktop). Where there is no such pad, or it
/// may not be opened, pulses are dropped after one log line.
/// </summary>
internal sealed class LinuxGamepadRumble : IRumble, IDisposable
{
    private const string ById = "/dev/input/by-id";
    private const double RetrySeconds = 5;
    private const ushort FfRumble = 0x50;
    private const ushort EvFf = 0x15;
    // _IOW('E', 0x80, struct ff_effect) with the 48-byte struct of 64-bit Linux.
    private const ulong EviocSff = 0x40304580;
    private const int ReadWrite = 2;

    private readonly ILog _log;
    private readonly Func<double> _now;
    /// <summary>
    /// Negative means no device is open.
    /// </summary>
    private int _fd = -1;
    private short _effect = -1;
    private double _nextTry;
    private bool _reported;

    public LinuxGamepadRumble(ILog log, Func<double> now)
    {
        _log = log;
        _now = now;
    }

    /// <summary>
    /// The kernel reads this by offset, so the layout and the 48 bytes must agree with the size
    /// held in EviocSff (0x30). Bytes with no field here stay zero.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    private struct FfEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(10)] public ushort ReplayLength;
        [FieldOffset(12)] public ushort ReplayDelay;
        [FieldOffset(16)] public ushort StrongMagnitude;
        [FieldOffset(18)] public ushort WeakMagnitude;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct InputEvent
    {
        public long Seconds;
        public long Microseconds;
        public ushort Type;
        public ushort Code;
        public int Value;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static extern int Ioctl(int fd, ulong request, ref FfEffect effect);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref InputEvent e, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    public void Rumble(float strength, float seconds)
    {
        if (!OperatingSystem.IsLinux() || seconds <= 0) return;
        if (_fd < 0 && !TryOpen()) return;
        // Strength 0.5 gives 32767.5, rounded to 32768; values outside 0 to 1 are clamped.
        var magnitude = (ushort)Math.Clamp(MathF.Round(strength * ushort.MaxValue), 0, ushort.MaxValue);
        var effect = new FfEffect
        {
            Type = FfRumble,
            Id = _effect,
            ReplayLength = (ushort)Math.Clamp(MathF.Round(seconds * 1000), 1, ushort.MaxValue),
            StrongMagnitude = magnitude,
            WeakMagnitude = magnitude,
        };
        if (Ioctl(_fd, EviocSff, ref effect) < 0)
        {
            Drop($"Gamepad rumble stopped: the pad refused the effect (error {Marshal.GetLastPInvokeError()})");
            return;
        }
        // The kernel writes the slot it chose into Id when -1 went in. Sending that id next time
        // replaces the effect instead of using up another slot.
        _effect = effect.Id;
        var play = new InputEvent { Type = EvFf, Code = (ushort)_effect, Value = 1 };
        if (Write(_fd, ref play, Marshal.SizeOf<InputEvent>()) < 0)
            Drop($"Gamepad rumble stopped: the pad could not be written to (error {Marshal.GetLastPInvokeError()})");
    }

    private bool TryOpen()
    {
        double now = _now();
        if (now < _nextTry) return false;
        // Set before the search, so a failed one also holds off the next for five seconds, and
        // pulses in between skip the disk. After a drop the same clock counts: a device opened at
        // 10 and dropped at 12 is not retried before 15.
        _nextTry = now + RetrySeconds;
        string[] pads;
        try
        {
            pads = Directory.Exists(ById) ? Directory.GetFiles(ById, "*-event-joystick") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pads = [];
        }
        foreach (var path in pads)
        {
            int fd = Open(path, ReadWrite);
            if (fd >= 0)
            {
                _fd = fd;
                // Effect ids belong to the descriptor that uploaded them, so a new one starts
                // without.
                _effect = -1;
                _log.Info($"Gamepad rumble through {path}");
                return true;
            }
            if (!_reported)
            {
                _reported = true;
                _log.Info($"Gamepad rumble off: {path} may not be opened for writing");
            }
        }
        return false;
    }

    private void Drop(string line)
    {
        _log.Warning(line);
        Dispose();
    }

    /// <summary>
    /// Drop calls this as well, so it must leave the object ready for a later TryOpen; a second
    /// call closes nothing.
    /// </summary>
    public void Dispose()
    {
        if (_fd >= 0) Close(_fd);
        _fd = -1;
        _effect = -1;
    }
}
