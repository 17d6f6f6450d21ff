using Tilewalk.Engine.Scenes;
using Tilewalk.Game;

namespace Tilewalk.Haptics;

/// <summary>
/// The game's touch feedback: three fixed pulse strengths, each one full-strength one-shot on the
/// Android vibrator. The first instance lives for the whole app; later ones remove themselves.
/// </summary>
public sealed class HapticsManager : Component
{
    /// <summary>The current scene's live instance.</summary>
    public static HapticsManager? inst
    {
        get => ClassWide.Current.Haptics;
        set => ClassWide.Current.Haptics = value;
    }

    /// <summary>Master switch of the current scene; when off no pulse is even asked for.</summary>
    public static bool IsVibrationOn
    {
        get => ClassWide.Current.IsVibrationOn;
        set => ClassWide.Current.IsVibrationOn = value;
    }

    protected override void OnCreated() => KeepAsOnlyInstance(ref ClassWide.Enter(Scene).Haptics);

    public void DoHaptics_Short() => Pulse(35);

    public void DoHaptics_Medium() => Pulse(50);

    public void DoHaptics_Heavy() => Pulse(60);

    // Amplitude -1 asks for full strength; a running pulse is not cut short.
    private void Pulse(long milliseconds)
    {
        var mine = ClassWide.Of(Scene);
        if (!mine.IsVibrationOn) return;
        AndroidHapticManagerNew.Vibrate(milliseconds, -1, false);
        // On a desktop the same pulse, at the same full strength and length, goes to a connected gamepad.
        if (mine.Haptics.IsAlive()) mine.Haptics!.Scene.Services.TryGet<IRumble>()?.Rumble(1f, milliseconds / 1000f);
    }
}
