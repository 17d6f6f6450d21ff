/*
 * Requests enter through the Vibrate overloads and VibratePredefined, which share one path:
 * Initialize, a check that a vibrator is there, an optional Cancel, then a helper chosen by API
 * level. The helpers name a Java method by its JNI signature and call it over the bridge, first
 * building an effect object where the API level has them. The vibrator handle, effect class, API
 * level and default amplitude are static state filled by the first successful Initialize and
 * shared by later requests. Configure therefore has to run before the first request.
 */
using System.Globalization;
using Tilewalk.Engine;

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
        public static int EFFECT_CLICK;
        public static int EFFECT_DOUBLE_CLICK;
        public static int EFFECT_HEAVY_CLICK;
        public static int EFFECT_TICK;
    }

    private const string VibrationEffectClassName = "android.os.VibrationEffect";
    private const string EffectSignature = "Landroid/os/VibrationEffect;";

    /// <summary>
    /// Filters only what goes through logAuto; a failure caught in the one-pulse Vibrate is written
    /// whatever this is set to.
    /// </summary>
    public static logLevel LogLevel = logLevel.Disabled;

    private static JavaRef? vibrator;
    /// <summary>
    /// Set only on API 26 and up, so the create helpers may use it without a null check only behind
    /// doesSupportVibrationEffect.
    /// </summary>
    private static JavaRef? vibrationEffectClass;
    private static int defaultAmplitude = 255;
    /// <summary>
    /// 1 stands until Initialize has read the real level, which keeps both support checks false
    /// before then.
    /// </summary>
    private static int ApiLevel = 1;
    private static bool isInitialized;

    /// <summary>
    /// Never null, since Configure refuses null; call sites use it unchecked.
    /// </summary>
    private static IJavaBridge _bridge = DesktopJavaBridge.Instance;
    private static ILog _log = SilentLog.Instance;

    /// <summary>Chooses the bridge and the log; the scene builder calls this once at start-up.</summary>
    public static void Configure(IJavaBridge bridge, ILog log)
    {
        // Handles already found and isInitialized are left as they are, so a bridge swapped in
        // after initialisation would be handed references that came from the earlier one.
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    internal static IJavaBridge Bridge => _bridge;
    /// <summary>
    /// Read afresh on each use, so HapticFeedback's static operations write to whichever log
    /// Configure set last.
    /// </summary>
    internal static ILog HapticsLog => _log;

    /// <summary>Back to the state of a fresh process, on the desktop bridge.</summary>
    internal static void ResetForTests()
    {
        // Static state outlives a test, so a new mutable field needs its line here or its value
        // leaks into the next one.
        LogLevel = logLevel.Disabled;
        vibrator = null;
        vibrationEffectClass = null;
        defaultAmplitude = 255;
        ApiLevel = 1;
        isInitialized = false;
        PredefinedEffect.EFFECT_CLICK = 0;
        PredefinedEffect.EFFECT_DOUBLE_CLICK = 0;
        PredefinedEffect.EFFECT_HEAVY_CLICK = 0;
        PredefinedEffect.EFFECT_TICK = 0;
        _bridge = DesktopJavaBridge.Instance;
        _log = SilentLog.Instance;
    }

    // ---- public operations

    /// <summary>One pulse. Never lets a failure out: the game must not stop for a vibration.</summary>
    public static void Vibrate(long milliseconds, int amplitude, bool cancel)
    {
        // Initialize is inside the try as well: a failed lookup is logged, and the next request
        // tries it again.
        try
        {
            Initialize();
            if (!isInitialized || !HasVibrator()) return;
            if (cancel) Cancel();
            // The legacy call takes only a duration, so up to API 25 the amplitude is ignored.
            if (!doesSupportVibrationEffect())
            {
                vibrateLegacy(milliseconds);
                return;
            }
            // Below zero means full strength and 0 means the default: -7 clamps to -1 and becomes
            // 255, 0 becomes defaultAmplitude, 300 becomes 255, and 120 stays 120.
            int a = Math.Clamp(amplitude, -1, 255);
            if (a == -1) a = 255;
            else if (a == 0) a = defaultAmplitude;
            // Comes last so that it overrides the choice above: without amplitude control even a
            // requested 120 goes out as 255.
            if (!HasAmplitudeControl()) a = 255;
            vibrateEffect(milliseconds, a);
        }
        catch (Exception e)
        {
            _log.Info(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>A pattern of timings, with amplitudes when they fit it. Failures go on to the caller.</summary>
    public static void Vibrate(long[] pattern, int[]? amplitudes, int repeat, bool cancel)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Initialize();
        if (!isInitialized || !HasVibrator()) return;
        // Amplitudes pair with timings by index. A null or differently sized array is no error;
        // the pattern is then played by its timings alone.
        bool usable = amplitudes != null && amplitudes.Length == pattern.Length;
        // Writes into the caller's own array, so the caller sees the clamped values afterwards.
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
        // The level check comes before Cancel, so on an older device a running vibration is left
        // alone even when cancel is true.
        if (!isInitialized || !HasVibrator() || !doesSupportPredefinedEffect()) return;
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

    /// <summary>
    /// Does not trigger initialisation; it gives 1 until a vibration request has done so.
    /// </summary>
    public static int GetApiLevel() => ApiLevel;

    public static int GetDefaultAmplitude() => defaultAmplitude;

    /// <summary>
    /// Asks Java on each call once a handle exists. The handle is null before initialisation and
    /// when no activity was found.
    /// </summary>
    public static bool HasVibrator()
    {
        if (vibrator == null) return false;
        return _bridge.CallBool(vibrator, "hasVibrator", "()Z");
    }

    public static bool HasAmplitudeControl()
    {
        // HasVibrator goes first because it also proves the handle non-null for the call below.
        if (!HasVibrator() || !doesSupportVibrationEffect()) return false;
        return _bridge.CallBool(vibrator!, "hasAmplitudeControl", "()Z");
    }

    public static void Cancel()
    {
        if (HasVibrator()) _bridge.CallVoid(vibrator!, "cancel", "()V");
    }

    // ---- initialisation

    private static void Initialize()
    {
        // Off Android isInitialized stays false, and that is what makes the callers return.
        if (isInitialized || !_bridge.IsAndroid) return;

        // The class, player and activity handles are only needed here; the vibrator and the effect class stay.
        using var versionClass = _bridge.FindClass("android.os.Build$VERSION");
        // Has to be read before the support checks further down, which compare against it.
        ApiLevel = _bridge.GetStaticInt(versionClass, "SDK_INT");

        using var playerClass = _bridge.FindClass(EngineJava.PlayerClass);
        using var activity = _bridge.GetStaticObject(playerClass, "currentActivity", "Landroid/app/Activity;");
        if (activity == null)
        {
            Keep(ref vibrator, null);
        }
        else
        {
            Keep(ref vibrator, _bridge.CallObject(activity, "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", JavaValue.Str("vibrator")));
            if (doesSupportVibrationEffect())
            {
                // Releases and clears the old class first, so a failing FindClass leaves null and
                // not a stale handle.
                Keep(ref vibrationEffectClass, null);
                vibrationEffectClass = _bridge.FindClass(VibrationEffectClassName);
                defaultAmplitude = Math.Clamp(_bridge.GetStaticInt(vibrationEffectClass, "DEFAULT_AMPLITUDE"), 1, 255);
                if (doesSupportPredefinedEffect())
                {
                    PredefinedEffect.EFFECT_CLICK = _bridge.GetStaticInt(vibrationEffectClass, "EFFECT_CLICK");
                    PredefinedEffect.EFFECT_DOUBLE_CLICK = _bridge.GetStaticInt(vibrationEffectClass, "EFFECT_DOUBLE_CLICK");
                    PredefinedEffect.EFFECT_HEAVY_CLICK = _bridge.GetStaticInt(vibrationEffectClass, "EFFECT_HEAVY_CLICK");
                    PredefinedEffect.EFFECT_TICK = _bridge.GetStaticInt(vibrationEffectClass, "EFFECT_TICK");
                }
            }
        }

        logAuto("Vibration component initialized", logLevel.Info);
        // Set last: an exception anywhere above leaves it false, and the next request repeats the
        // whole lookup.
        isInitialized = true;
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

    private static bool doesSupportVibrationEffect() => ApiLevel > 25;

    private static bool doesSupportPredefinedEffect() => ApiLevel > 28;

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

    /// <summary>
    /// Java overloads vibrate, and the signature string picks the version, so it must match the
    /// arguments in type and order. Here it takes one VibrationEffect and returns void.
    /// </summary>
    private static void VibrateWith(JavaRef? effect) =>
        _bridge.CallVoid(vibrator!, "vibrate", "(" + EffectSignature + ")V", JavaValue.Obj(effect));

    private static void vibrateLegacy(long milliseconds) =>
        _bridge.CallVoid(vibrator!, "vibrate", "(J)V", JavaValue.Long(milliseconds));

    /// <summary>
    /// "[J" is a long array, "I" an int and "V" void; repeat goes to Java as given.
    /// </summary>
    private static void vibrateLegacy(long[] pattern, int repeat) =>
        _bridge.CallVoid(vibrator!, "vibrate", "([JI)V", JavaValue.LongArray(pattern), JavaValue.Int(repeat));

    private static JavaRef? createEffect_OneShot(long milliseconds, int amplitude) =>
        _bridge.CallStaticObject(vibrationEffectClass!, "createOneShot", "(JI)" + EffectSignature,
            JavaValue.Long(milliseconds), JavaValue.Int(amplitude));

    private static JavaRef? createEffect_Waveform(long[] timings, int repeat) =>
        _bridge.CallStaticObject(vibrationEffectClass!, "createWaveform", "([JI)" + EffectSignature,
            JavaValue.LongArray(timings), JavaValue.Int(repeat));

    /// <summary>
    /// Shares the Java name createWaveform with the overload above; the extra "[I" for the
    /// amplitudes selects this one.
    /// </summary>
    private static JavaRef? createEffect_Waveform(long[] timings, int[] amplitudes, int repeat) =>
        _bridge.CallStaticObject(vibrationEffectClass!, "createWaveform", "([J[II)" + EffectSignature,
            JavaValue.LongArray(timings), JavaValue.IntArray(amplitudes), JavaValue.Int(repeat));

    private static JavaRef? createEffect_Predefined(int effectId) =>
        _bridge.CallStaticObject(vibrationEffectClass!, "createPredefined", "(I)" + EffectSignature,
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
        // Disabled is a setting, not a kind of message, so a line sent with it is treated as Info.
        if (level == logLevel.Disabled) level = logLevel.Info;
        // Warning is the wider setting: it lets both kinds through, while Info passes Info lines
        // only and drops warnings.
        if (level == logLevel.Info && (LogLevel == logLevel.Info || LogLevel == logLevel.Warning))
            _log.Info(text);
        else if (level == logLevel.Warning && LogLevel == logLevel.Warning)
            _log.Warning(text);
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
