using System.Reflection;
using System.Runtime.InteropServices;
using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The kernel rumble path, as far as it can be checked without a pad: the shapes it hands the kernel.</summary>
public class GamepadRumbleDeviceTests
{
    [Theory]
    [InlineData("FfEffect", 48)]   // struct ff_effect on 64-bit Linux, whose size is part of the ioctl number
    [InlineData("InputEvent", 24)] // struct input_event with a 64-bit timeval
    public void The_structures_match_the_kernels(string name, int size)
    {
        var type = typeof(LinuxGamepadRumble).GetNestedType(name, BindingFlags.NonPublic)!;
        Assert.Equal(size, Marshal.SizeOf(type));
    }

    [Fact]
    public void The_ioctl_number_carries_the_effect_size()
    {
        var field = typeof(LinuxGamepadRumble).GetField("EviocSff", BindingFlags.NonPublic | BindingFlags.Static)!;
        ulong request = (ulong)field.GetValue(null)!;
        Assert.Equal(48UL, (request >> 16) & 0x3FFF);
        Assert.Equal((ulong)'E', (request >> 8) & 0xFF);
        Assert.Equal(0x80UL, request & 0xFF);
    }
}
