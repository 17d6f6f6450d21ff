using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Haptics;

public enum HapticForce
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

public enum NotificationType
{
    Error = 0,
    Success = 1,
    Warning = 2,
}

/// <summary>
/// Feedback of another phone family; here every operation only says so in the log and gives no pulse.
/// The per-instance operations write to the scene's log, the class-wide ones to the haptics log.
/// </summary>
public sealed class HapticFeedback : Component
{
    internal const string NotSupported = "HapticFeedback is not support on this platform";

    public void DoNotificationHapticError() => Log.Info(NotSupported);
    public void DoNotificationHapticSuccess() => Log.Info(NotSupported);
    public void DoNotificationHapticWarning() => Log.Info(NotSupported);
    public void DoSelectionHaptic() => Log.Info(NotSupported);
    public void DoLightImapactHaptic() => Log.Info(NotSupported);
    public void DoMediumImapactHaptic() => Log.Info(NotSupported);
    public void DoHeavyImapactHaptic() => Log.Info(NotSupported);

    public static void DoHaptic() => AndroidHapticManagerNew.HapticsLog.Info(NotSupported);
    public static void DoHaptic(HapticForce force) => AndroidHapticManagerNew.HapticsLog.Info(NotSupported);
    public static void DoHaptic(NotificationType type) => AndroidHapticManagerNew.HapticsLog.Info(NotSupported);
    public static void DoFallbackHapticNope() => AndroidHapticManagerNew.HapticsLog.Info(NotSupported);
}
