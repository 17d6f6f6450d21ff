using Tilewalk.Engine;

namespace Tilewalk.Haptics;

/// <summary>
/// The game's touch feedback: three fixed pulse strengths, each one full-strength one-shot on the
/// Android vibrator. The first instance lives for the whole app; later ones remove themselves.
/// </summary>
public sealed class HapticsManager : Component
{
    public static HapticsManager? inst;

    /// <summary>Master switch; when off no pulse is even asked for.</summary>
    public static bool IsVibrationOn = true;

    internal static void ResetForTests()
    {
        inst = null;
        IsVibrationOn = true;
    }

    protected override void OnCreated()
    {
        if (inst.IsAlive() && inst != this)
        {
            Destroy(SceneObject);
            return;
        }
        inst = this;
        SceneObject.KeepAcrossScenes();
    }

    public void DoHaptics_Short() => Pulse(35);

    public void DoHaptics_Medium() => Pulse(50);

    public void DoHaptics_Heavy() => Pulse(60);

    // Amplitude -1 asks for full strength; a running pulse is not cut short.
    private static void Pulse(long milliseconds)
    {
        if (!IsVibrationOn) return;
        AndroidHapticManagerNew.Vibrate(milliseconds, -1, false);
        // On a desktop the same pulse, at the same full strength and length, goes to a connected gamepad.
        if (inst.IsAlive()) inst!.Scene.Services.TryGet<IRumble>()?.Rumble(1f, milliseconds / 1000f);
    }
}
