using Tilewalk.Engine.Core;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

/// <summary>Fresh vibrator state on a simulated Android for every test; no caller misuse allowed.</summary>
public abstract class HapticsTestBase : IDisposable
{
    protected readonly SimulatedAndroidRuntime Android = new();
    protected readonly MemoryLog HapticsLog = new();

    // Configuring starts this test's own state: nothing an earlier or a parallel test looked up reaches it.
    protected HapticsTestBase() => AndroidHapticManagerNew.Configure(Android, HapticsLog);

    public void Dispose()
    {
        Assert.True(Android.Faults.Count == 0, "misuse of the Java bridge: " + string.Join("; ", Android.Faults));
    }

    /// <summary>Runs one pulse so the class initialises, then forgets what it recorded.</summary>
    protected void InitialiseAndClear()
    {
        AndroidHapticManagerNew.Vibrate(35, -1, false);
        Android.ClearRecord();
    }

    protected static string[] Kept(int apiLevel) =>
        apiLevel >= 26 ? new[] { "vibrator", SimulatedAndroidRuntime.EffectClass } : new[] { "vibrator" };
}
