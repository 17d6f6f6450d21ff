using Tilewalk.Engine;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

/// <summary>The haptics classes keep class-wide state, so their tests never run side by side.</summary>
[CollectionDefinition("Haptics", DisableParallelization = true)]
public sealed class HapticsCollection
{
}

/// <summary>Fresh class-wide state on a simulated Android for every test; no caller misuse allowed.</summary>
[Collection("Haptics")]
public abstract class HapticsTestBase : IDisposable
{
    protected readonly SimulatedAndroidRuntime Android = new();
    protected readonly MemoryLog HapticsLog = new();

    protected HapticsTestBase()
    {
        ResetAll();
        AndroidHapticManagerNew.Configure(Android, HapticsLog);
    }

    public void Dispose()
    {
        ResetAll();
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

    private static void ResetAll()
    {
        AndroidHapticManagerNew.ResetForTests();
        AndroidHapticManager.ResetForTests();
        HapticsManager.ResetForTests();
    }
}
