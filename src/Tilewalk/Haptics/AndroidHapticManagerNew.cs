using System.Globalization;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Core;
namespace Tilewalk.Haptics;

/// <summary>
/// Drives the Android vibrator through the engine's Java bridge: finds the vibrator and the API level
/// once, then picks per request between vibration effects (API 26+), predefined effects (API 29+) and
/// the legacy millisecond calls, and decides the amplitude sent. Off Android every request returns quietly.
/// </summary>
public static class AndroidHapticManagerNew
{
    public enum logLevel
    {
        Disabled = 0,
        Info = 1,
        Warning = 2,
    }

    /// <summary>Effect ids for <see cref="VibratePredefined"/>; 0 until initialisation on API 29 and up.</summary>
    public static class PredefinedEffect
    {
        public static int EFFECT_CLICK { get => S.EffectClick; set => S.EffectClick = value; }
        public static int EFFECT_DOUBLE_CLICK { get => S.EffectDoubleClick; set => S.EffectDoubleClick = value; }
        public static int EFFECT_HEAVY_CLICK { get => S.EffectHeavyClick; set => S.EffectHeavyClick = value; }
        public static int EFFECT_TICK { get => S.EffectTick; set => S.EffectTick = value; }
    }

    private const string VibrationEffectClassName = "android.os.VibrationEffect";
    private const string EffectSignature = "Landroid/os/VibrationEffect;";

    public static logLevel LogLevel { get => S.LogLevel; set => S.LogLevel = value; }

    /// <summary>
    /// What the vibrator calls keep between them: the bridge, the log, the handles and what was learned at
    /// initialisation. One per flow of work (thread or async flow) that configured it, so two games, or two
    /// tests, side by side never share a vibrator; a flow that configured none is on the desktop bridge.
    /// </summary>
    internal sealed class State(IJavaBridge bridge, ILog log)
    {
        public readonly IJavaBridge Bridge = bridge;
        public readonly ILog Log = log;
        public logLevel LogLevel = logLevel.Disabled;
        public JavaRef? Vibrator;
        public JavaRef? VibrationEffectClass;
        public int DefaultAmplitude = 255;
        public int ApiLevel = 1;
        public bool IsInitialized;
        public int EffectClick, EffectDoubleClick, EffectHeavyClick, EffectTick;
        // The older wrapper's own look-up.
        public JavaRef? OldActivity, OldVibrator;
        public bool OldLookedUp;
    }

    private static readonly AsyncLocal<State?> s_state = new();

    internal static State S => s_state.Value ??= new State(DesktopJavaBridge.Instance, SilentLog.Instance);

    /// <summary>
    /// Chooses the bridge and the log for this flow, from a fresh state (nothing looked up yet); the
    /// scene builder calls this once at start-up.
    /// </summary>
    public static void Configure(IJavaBridge bridge, ILog log) =>
        s_state.Value = new State(bridge ?? throw new ArgumentNullException(nameof(bridge)), log ?? throw new ArgumentNullException(nameof(log)));

    internal static IJavaBridge Bridge => S.Bridge;
    internal static ILog HapticsLog => S.Log;

    // ---- public operations

    /// <summary>One pulse. Never lets a failure out: the game must not stop for a vibration.</summary>
    public static void Vibrate(long milliseconds, int amplitude, bool cancel)
    {
        try
        {
            Initialize();
            if (!S.IsInitialized || !HasVibrator()) return;
            if (cancel) Cancel();
            if (!doesSupportVibrationEffect())
            {
                vibrateLegacy(milliseconds);
                return;
            }
            int a = Math.Clamp(amplitude, -1, 255);
            if (a == -1) a = 255;
            else if (a == 0) a = S.DefaultAmplitude;
            if (!HasAmplitudeControl()) a = 255;
            vibrateEffect(milliseconds, a);
        }
        catch (Exception e)
        {
            S.Log.Info(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>A pattern of timings, with amplitudes when they fit it. Failures go on to the caller.</summary>
    public static void Vibrate(long[] pattern, int[]? amplitudes, int repeat, bool cancel)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Initialize();
        if (!S.IsInitialized || !HasVibrator()) return;
        bool usable = amplitudes != null && amplitudes.Length == pattern.Length;
        if (usable) clampAmplitudesArray(amplitudes!);
        if (cancel) Cancel();
        if (!doesSupportVibrationEffect())
        {
            vibrateLegacy(pattern, repeat);
        }
        else if (usable && HasAmplitudeControl())
        {
            vibrateEffect(pattern, amplitudes!, repeat);
        }
        else
        {
            vibrateEffect(pattern, repeat);
        }
    }

    /// <summary>A predefined effect; below API 29 nothing at all. Failures go on to the caller.</summary>
    public static void VibratePredefined(int effectId, bool cancel)
    {
        Initialize();
        if (!S.IsInitialized || !HasVibrator() || !doesSupportPredefinedEffect()) return;
        if (cancel) Cancel();
        vibrateEffectPredefined(effectId);
    }

    /// <summary>Comma-separated milliseconds into timings; anything unreadable or negative counts as 0.</summary>
    public static long[] ParsePattern(string? pattern)
    {
        if (pattern == null) return Array.Empty<long>();
        string[] pieces = pattern.Trim().Split(',');
        var timings = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            // A rejected piece keeps its slot as 0 instead of being dropped, so later timings keep
            // their position: "10, x, -5, 40" gives 10, 0, 0, 40. Parsing is by int, so a number
            // above 2147483647 also counts as 0.
            if (int.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int ms) && ms > 0)
                timings[i] = ms;
        }
        return timings;
    }

    public static int GetApiLevel() => S.ApiLevel;

    public static int GetDefaultAmplitude() => S.DefaultAmplitude;

    public static bool HasVibrator()
    {
        if (S.Vibrator == null) return false;
        return S.Bridge.CallBool(S.Vibrator, "hasVibrator", "()Z");
    }

    public static bool HasAmplitudeControl()
    {
        if (!HasVibrator() || !doesSupportVibrationEffect()) return false;
        return S.Bridge.CallBool(S.Vibrator!, "hasAmplitudeControl", "()Z");
    }

    public static void Cancel()
    {
        if (HasVibrator()) S.Bridge.CallVoid(S.Vibrator!, "cancel", "()V");
    }

    // ---- initialisation

    private static void Initialize()
    {
        if (S.IsInitialized || !S.Bridge.IsAndroid) return;

        // The class, player and activity handles are only needed here; the vibrator and the effect class stay.
        using var versionClass = S.Bridge.FindClass("android.os.Build$VERSION");
        S.ApiLevel = S.Bridge.GetStaticInt(versionClass, "SDK_INT");

        using var playerClass = S.Bridge.FindClass(GameIdentity.JavaPlayerClass);
        using var activity = S.Bridge.GetStaticObject(playerClass, "currentActivity", "Landroid/app/Activity;");
        if (activity == null)
        {
            Keep(ref S.Vibrator, null);
        }
        else
        {
            Keep(ref S.Vibrator, S.Bridge.CallObject(activity, "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", JavaValue.Str("vibrator")));
            if (doesSupportVibrationEffect())
            {
                Keep(ref S.VibrationEffectClass, null);
                S.VibrationEffectClass = S.Bridge.FindClass(VibrationEffectClassName);
                S.DefaultAmplitude = Math.Clamp(S.Bridge.GetStaticInt(S.VibrationEffectClass, "DEFAULT_AMPLITUDE"), 1, 255);
                if (doesSupportPredefinedEffect())
                {
                    S.EffectClick = S.Bridge.GetStaticInt(S.VibrationEffectClass, "EFFECT_CLICK");
                    S.EffectDoubleClick = S.Bridge.GetStaticInt(S.VibrationEffectClass, "EFFECT_DOUBLE_CLICK");
                    S.EffectHeavyClick = S.Bridge.GetStaticInt(S.VibrationEffectClass, "EFFECT_HEAVY_CLICK");
                    S.EffectTick = S.Bridge.GetStaticInt(S.VibrationEffectClass, "EFFECT_TICK");
                }
            }
        }

        logAuto("Vibration component initialized", logLevel.Info);
        S.IsInitialized = true;
    }

    // A retry after a failed initialisation looks the kept handles up again; the old ones go back first.
    private static void Keep(ref JavaRef? field, JavaRef? fresh)
    {
        // The field is switched before the old handle is disposed, so it never points at a
        // released one. The reference check spares a handle that is stored again.
        var old = field;
        field = fresh;
        if (old != null && !ReferenceEquals(old, fresh)) old.Dispose();
    }

    private static bool doesSupportVibrationEffect() => S.ApiLevel > 25;

    private static bool doesSupportPredefinedEffect() => S.ApiLevel > 28;

    // ---- vibrations

    private static void vibrateEffect(long milliseconds, int amplitude)
    {
        // The effect is needed only for the call; using releases it even when vibrate throws.
        using var effect = createEffect_OneShot(milliseconds, amplitude);
        VibrateWith(effect);
    }

    private static void vibrateEffect(long[] pattern, int repeat)
    {
        using var effect = createEffect_Waveform(pattern, repeat);
        VibrateWith(effect);
    }

    private static void vibrateEffect(long[] pattern, int[] amplitudes, int repeat)
    {
        using var effect = createEffect_Waveform(pattern, amplitudes, repeat);
        VibrateWith(effect);
    }

    private static void vibrateEffectPredefined(int effectId)
    {
        using var effect = createEffect_Predefined(effectId);
        VibrateWith(effect);
    }

    private static void VibrateWith(JavaRef? effect) =>
        S.Bridge.CallVoid(S.Vibrator!, "vibrate", "(" + EffectSignature + ")V", JavaValue.Obj(effect));

    private static void vibrateLegacy(long milliseconds) =>
        S.Bridge.CallVoid(S.Vibrator!, "vibrate", "(J)V", JavaValue.Long(milliseconds));

    private static void vibrateLegacy(long[] pattern, int repeat) =>
        S.Bridge.CallVoid(S.Vibrator!, "vibrate", "([JI)V", JavaValue.LongArray(pattern), JavaValue.Int(repeat));

    private static JavaRef? createEffect_OneShot(long milliseconds, int amplitude) =>
        S.Bridge.CallStaticObject(S.VibrationEffectClass!, "createOneShot", "(JI)" + EffectSignature,
            JavaValue.Long(milliseconds), JavaValue.Int(amplitude));

    private static JavaRef? createEffect_Waveform(long[] timings, int repeat) =>
        S.Bridge.CallStaticObject(S.VibrationEffectClass!, "createWaveform", "([JI)" + EffectSignature,
            JavaValue.LongArray(timings), JavaValue.Int(repeat));

    private static JavaRef? createEffect_Waveform(long[] timings, int[] amplitudes, int repeat) =>
        S.Bridge.CallStaticObject(S.VibrationEffectClass!, "createWaveform", "([J[II)" + EffectSignature,
            JavaValue.LongArray(timings), JavaValue.IntArray(amplitudes), JavaValue.Int(repeat));

    private static JavaRef? createEffect_Predefined(int effectId) =>
        S.Bridge.CallStaticObject(S.VibrationEffectClass!, "createPredefined", "(I)" + EffectSignature,
            JavaValue.Int(effectId));

    // ---- helpers

    private static void clampAmplitudesArray(int[] amplitudes)
    {
        for (int i = 0; i < amplitudes.Length; i++)
            amplitudes[i] = Math.Clamp(amplitudes[i], 1, 255);
    }

    internal static void logAuto(string? text, logLevel level)
    {
        if (text == null) return;
        if (level == logLevel.Disabled) level = logLevel.Info;
        if (level == logLevel.Info && (S.LogLevel == logLevel.Info || S.LogLevel == logLevel.Warning))
            S.Log.Info(text);
        else if (level == logLevel.Warning && S.LogLevel == logLevel.Warning)
            S.Log.Warning(text);
    }

    private static string arrToStr(long[]? array) =>
        array == null ? "null" : string.Join(", ", array.Select(x => x.ToString(CultureInfo.InvariantCulture)));

    private static string arrToStr(int[]? array) =>
        array == null ? "null" : string.Join(", ", array.Select(x => x.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Stands in until Configure supplies a log, so logging needs no null check.
    /// </summary>
    private sealed class SilentLog : ILog
    {
        public static readonly SilentLog Instance = new();

        public void Info(string line) { }
        public void Warning(string line) { }
        public void Error(string line) { }
    }
}
