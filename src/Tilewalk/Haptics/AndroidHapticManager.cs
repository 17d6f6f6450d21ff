using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Haptics;

/// <summary>
/// The older, thin vibrator wrapper: no platform or API-level test and no failure handling, so a
/// failure goes on to the caller. Its activity and vibrator are looked up on first use, through the
/// bridge given to <see cref="AndroidHapticManagerNew.Configure"/>. Nothing in the game calls it.
/// </summary>
public sealed class AndroidHapticManager : Component
{
    // Kept beside the newer wrapper's state, so each flow that configured a bridge looks up its own.
    public static JavaRef? currentActivity { get => AndroidHapticManagerNew.S.OldActivity; set => AndroidHapticManagerNew.S.OldActivity = value; }
    public static JavaRef? vibrator { get => AndroidHapticManagerNew.S.OldVibrator; set => AndroidHapticManagerNew.S.OldVibrator = value; }

    private static bool LookedUp { get => AndroidHapticManagerNew.S.OldLookedUp; set => AndroidHapticManagerNew.S.OldLookedUp = value; }

    public static void Vibrate(long milliseconds)
    {
        var v = Vibrator();
        Bridge.CallVoid(v, "cancel", "()V");
        Bridge.CallVoid(v, "vibrate", "(J)V", JavaValue.Long(milliseconds));
    }

    public static void Vibrate(long[] pattern, int repeat) =>
        Bridge.CallVoid(Vibrator(), "vibrate", "([JI)V", JavaValue.LongArray(pattern), JavaValue.Int(repeat));

    public static void Cancel() => Bridge.CallVoid(Vibrator(), "cancel", "()V");

    public static bool HasVibrator() => true;

    public static void Vibrate() => Bridge.CallVoid(Vibrator(), "vibrate", "()V");

    private static bool isAndroid() => true;

    private static IJavaBridge Bridge => AndroidHapticManagerNew.Bridge;

    private static JavaRef Vibrator()
    {
        if (!LookedUp)
        {
            using (var playerClass = Bridge.FindClass(GameIdentity.JavaPlayerClass))
                currentActivity = Bridge.GetStaticObject(playerClass, "currentActivity", "Landroid/app/Activity;");
            if (currentActivity != null)
                vibrator = Bridge.CallObject(currentActivity, "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", JavaValue.Str("vibrator"));
            LookedUp = true;
        }
        return vibrator ?? throw new InvalidOperationException("there is no vibrator: no current activity or no vibrator service");
    }
}
