/*
 * Stands in for the Java side in haptics tests. The typed call methods funnel into Static or
 * Instance, which check the handles, record the call, throw any injected failure, check the
 * signature and then pick the behaviour by kind, name and signature. Objects handed to the caller
 * get an id in a live table through Take, are resolved again by Use, and leave the table in
 * Release. Java-side errors surface as JavaException, while broken bridge rules surface as
 * InvalidOperationException and are also noted as faults.
 */
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Services;
namespace Tilewalk.Tests.Haptics;

/// <summary>
/// A small Android behind the Java bridge: an API level, a current activity or none, a vibrator that
/// may lack hardware or amplitude control, <c>VibrationEffect</c>'s constants, and injected failures.
/// It knows only the classes, fields and methods the vibrator code may use, refuses what the API level
/// lacks, records every call in order as Java-like text, and counts the handles it gives out and gets back.
/// Misuse by the caller (a released or foreign handle, a double release, a signature that names no
/// method, a wrong call form) is noted in <see cref="Faults"/> even when the caller swallows the failure.
/// </summary>
public sealed class SimulatedAndroidRuntime : IJavaBridge
{
    public const string VersionClass = "android.os.Build$VERSION";
    public const string EffectClass = "android.os.VibrationEffect";
    private const string EffectType = "Landroid/os/VibrationEffect;";

    /// <summary>
    /// Holds what has been taken and not released, keyed by handle id. Ids only grow, so sorting by
    /// key gives the order of taking.
    /// </summary>
    private readonly Dictionary<long, SimObject> _live = new();
    /// <summary>
    /// Class, field and method names share this one key space, and overloads are not told apart: a
    /// failure set for "vibrate" hits the legacy and the effect forms alike.
    /// </summary>
    private readonly Dictionary<string, (int Times, string Message)> _failures = new();
    private long _nextId = 1;
    /// <summary>
    /// Counted apart from handle ids, so the first effect is "effect#1" however many classes or
    /// activities were taken before it.
    /// </summary>
    private int _nextEffect = 1;

    /// <summary>
    /// Only reported to the caller; the simulated calls work the same when it is false.
    /// </summary>
    public bool IsAndroid { get; set; } = true;
    /// <summary>
    /// Two thresholds matter: from 26 the effect class, amplitude control and playing an effect
    /// exist, and from 29 the predefined effects and their constants.
    /// </summary>
    public int ApiLevel { get; set; } = 30;
    public bool HasCurrentActivity { get; set; } = true;
    /// <summary>What <c>hasVibrator()</c> answers.</summary>
    public bool HasVibrator { get; set; } = true;
    /// <summary>What <c>hasAmplitudeControl()</c> answers.</summary>
    public bool HasAmplitudeControl { get; set; } = true;
    /// <summary>
    /// Only what the static field reads as. The one-shot check compares with -1 itself, so a
    /// different value outside 1 to 255 would be refused there.
    /// </summary>
    public int DefaultAmplitude { get; set; } = -1;
    // Distinct and non-zero, so a swapped or unread id shows.
    public int EffectClick { get; set; } = 10;
    public int EffectDoubleClick { get; set; } = 11;
    public int EffectHeavyClick { get; set; } = 12;
    public int EffectTick { get; set; } = 13;

    /// <summary>Every call, in order, e.g. "android.os.VibrationEffect.createOneShot(35L, 255)", "release effect#1".</summary>
    public List<string> Calls { get; } = new();
    /// <summary>What the vibrator was asked to play, e.g. "oneShot(35L, 255)" or "legacy(35L)".</summary>
    public List<string> Played { get; } = new();
    /// <summary>
    /// Injected failures and Java exceptions for bad argument values do not land here. The test
    /// base asserts on disposal that this list is empty.
    /// </summary>
    public List<string> Faults { get; } = new();
    /// <summary>
    /// Running totals that ClearRecord does not reset; a null result takes no handle and is not
    /// counted.
    /// </summary>
    public int HandlesTaken { get; private set; }
    public int HandlesReleased { get; private set; }
    /// <summary>Labels of the handles given out and not yet released, oldest first.</summary>
    public IReadOnlyList<string> Outstanding => _live.OrderBy(kv => kv.Key).Select(kv => kv.Value.Label).ToArray();

    /// <summary>
    /// Makes the next <paramref name="times"/> uses of a member fail: a class name (look-up), a field
    /// name (read) or a method name (call). The call is recorded, then a <see cref="JavaException"/> is thrown.
    /// </summary>
    public void FailAt(string member, string? message = null, int times = 1) =>
        _failures[member] = (times, message ?? $"java.lang.RuntimeException: simulated failure at {member}");

    /// <summary>Forgets the calls and plays so far; handles stay as they are.</summary>
    public void ClearRecord()
    {
        // Faults, pending failures and the handle totals are kept as well, so misuse during a
        // warm-up still fails the test.
        Calls.Clear();
        Played.Clear();
    }

    // ---- the bridge

    public JavaRef FindClass(string className)
    {
        // Recorded before anything can throw, so a failed look-up also shows in Calls.
        Calls.Add("FindClass " + className);
        MaybeFail(className);
        // Below 26 the effect class is simply not found. That throws without noting a fault,
        // unlike a missing field or method.
        bool known = className == VersionClass || className == GameIdentity.JavaPlayerClass || (className == EffectClass && ApiLevel >= 26);
        if (!known) throw new JavaException("java.lang.ClassNotFoundException: " + className);
        return Take(new SimObject(SimKind.Class, className, className));
    }

    public int GetStaticInt(JavaRef javaClass, string field)
    {
        // Use comes before the record, so a bad handle leaves a fault but no entry in Calls.
        var cls = Use(javaClass, SimKind.Class);
        Calls.Add($"{cls.Label}.{field}");
        MaybeFail(field);
        return (cls.ClassName, field) switch
        {
            (VersionClass, "SDK_INT") => ApiLevel,
            (EffectClass, "DEFAULT_AMPLITUDE") => DefaultAmplitude,
            (EffectClass, "EFFECT_CLICK") when ApiLevel >= 29 => EffectClick,
            (EffectClass, "EFFECT_DOUBLE_CLICK") when ApiLevel >= 29 => EffectDoubleClick,
            (EffectClass, "EFFECT_HEAVY_CLICK") when ApiLevel >= 29 => EffectHeavyClick,
            (EffectClass, "EFFECT_TICK") when ApiLevel >= 29 => EffectTick,
            _ => throw NoSuchField(cls, field),
        };
    }

    public JavaRef? GetStaticObject(JavaRef javaClass, string field, string signature)
    {
        var cls = Use(javaClass, SimKind.Class);
        Calls.Add($"{cls.Label}.{field}");
        MaybeFail(field);
        // The signature must match as well as the name. Without an activity the result is null and
        // there is no handle to release.
        if (cls.ClassName == GameIdentity.JavaPlayerClass && field == "currentActivity" && signature == "Landroid/app/Activity;")
            return HasCurrentActivity ? Take(new SimObject(SimKind.Activity, "activity")) : null;
        throw NoSuchField(cls, field + " " + signature);
    }

    public void CallStaticVoid(JavaRef javaClass, string method, string signature, params JavaValue[] args) =>
        Static(javaClass, method, signature, args, 'V');

    public int CallStaticInt(JavaRef javaClass, string method, string signature, params JavaValue[] args) =>
        (int)Static(javaClass, method, signature, args, 'I')!;

    public bool CallStaticBool(JavaRef javaClass, string method, string signature, params JavaValue[] args) =>
        (bool)Static(javaClass, method, signature, args, 'Z')!;

    public JavaRef? CallStaticObject(JavaRef javaClass, string method, string signature, params JavaValue[] args) =>
        (JavaRef?)Static(javaClass, method, signature, args, 'L');

    public void CallVoid(JavaRef target, string method, string signature, params JavaValue[] args) =>
        Instance(target, method, signature, args, 'V');

    public int CallInt(JavaRef target, string method, string signature, params JavaValue[] args) =>
        (int)Instance(target, method, signature, args, 'I')!;

    public bool CallBool(JavaRef target, string method, string signature, params JavaValue[] args) =>
        (bool)Instance(target, method, signature, args, 'Z')!;

    public JavaRef? CallObject(JavaRef target, string method, string signature, params JavaValue[] args) =>
        (JavaRef?)Instance(target, method, signature, args, 'L');

    public void Release(JavaRef handle)
    {
        // Faults are noted here without throwing, and the early returns keep a bad release out of
        // the totals and the call record.
        if (!ReferenceEquals(handle.Owner, this)) { Fault($"release of a foreign handle {handle}"); return; }
        if (!_live.Remove(handle.Id, out var obj)) { Fault($"second release of {handle}"); return; }
        HandlesReleased++;
        Calls.Add("release " + obj.Label);
    }

    // ---- Android's side

    private object? Static(JavaRef javaClass, string method, string signature, JavaValue[] args, char form)
    {
        // The order decides what a test sees: a bad handle stops before the record, an injected
        // failure comes after it but before the signature check, so an injected failure can mask a
        // wrong signature.
        var cls = Use(javaClass, SimKind.Class);
        CheckArgs(args);
        Calls.Add($"{cls.Label}.{method}({Render(args)})");
        MaybeFail(method);
        CheckForm(cls.Label + "." + method, signature, args, form);
        // Only the effect class has static methods here; the version and player classes serve
        // static fields alone.
        if (cls.ClassName != EffectClass) throw NoSuchMethod(cls, method, signature);
        switch (method, signature)
        {
            case ("createOneShot", "(JI)" + EffectType):
                {
                    int amplitude = args[1].AsInt;
                    // Accepts -1 and 1 to 255, so 0 and 256 throw. This is a Java exception for a
                    // bad value, not a fault.
                    if (amplitude != -1 && (amplitude < 1 || amplitude > 255))
                        throw new JavaException($"java.lang.IllegalArgumentException: amplitude must either be DEFAULT_AMPLITUDE, or between 1 and 255 inclusive (amplitude={amplitude})");
                    return NewEffect($"oneShot({args[0]}, {args[1]})");
                }
            // Both waveform forms share a name, so the signature alone tells them apart.
            case ("createWaveform", "([JI)" + EffectType):
                return NewEffect($"waveform({args[0]}, {args[1]})");
            case ("createWaveform", "([J[II)" + EffectType):
                {
                    var amps = args[1].AsIntArray ?? throw new JavaException("java.lang.NullPointerException: amplitudes");
                    // Unlike a one-shot, a waveform may use 0, and -1 is refused. Lengths are not
                    // compared with the timings, and an empty array passes.
                    if (amps.Any(a => a < 0 || a > 255))
                        throw new JavaException("java.lang.IllegalArgumentException: amplitudes must be between 0 and 255");
                    return NewEffect($"waveform({args[0]}, {args[1]}, {args[2]})");
                }
            // The id is not compared with the Effect properties: any int makes an effect, and its
            // number shows in Played.
            case ("createPredefined", "(I)" + EffectType) when ApiLevel >= 29:
                return NewEffect($"predefined({args[0]})");
            default:
                throw NoSuchMethod(cls, method, signature);
        }
    }

    private object? Instance(JavaRef target, string method, string signature, JavaValue[] args, char form)
    {
        // No kind is demanded yet; a method called on the wrong object falls through the switch to
        // NoSuchMethod.
        var obj = Use(target, null);
        CheckArgs(args);
        Calls.Add($"{obj.Label}.{method}({Render(args)})");
        MaybeFail(method);
        CheckForm(obj.Label + "." + method, signature, args, form);
        switch (obj.Kind, method, signature)
        {
            case (SimKind.Activity, "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;"):
                // Each request for the vibrator takes a new handle that needs its own release. Any
                // other service name gives null.
                return args[0].AsString == "vibrator" ? Take(new SimObject(SimKind.Vibrator, "vibrator")) : null;
            case (SimKind.Vibrator, "hasVibrator", "()Z"):
                return HasVibrator;
            case (SimKind.Vibrator, "hasAmplitudeControl", "()Z") when ApiLevel >= 26:
                return HasAmplitudeControl;
            // A cancel shows in Calls only; what was already played stays in Played.
            case (SimKind.Vibrator, "cancel", "()V"):
                return null;
            // The two legacy forms have no level condition, so they are accepted on new API levels
            // too and Played tells them apart from effects.
            case (SimKind.Vibrator, "vibrate", "(J)V"):
                Played.Add($"legacy({args[0]})");
                return null;
            case (SimKind.Vibrator, "vibrate", "([JI)V"):
                Played.Add($"legacy({args[0]}, {args[1]})");
                return null;
            case (SimKind.Vibrator, "vibrate", "(" + EffectType + ")V") when ApiLevel >= 26:
                {
                    var effect = args[0].AsObject ?? throw new JavaException("java.lang.NullPointerException: effect");
                    // This index cannot miss, because CheckArgs has already resolved the same
                    // handle through Use.
                    var e = _live[effect.Id];
                    if (e.Kind != SimKind.Effect) throw new JavaException($"java.lang.ClassCastException: {e.Label} is no VibrationEffect");
                    // Playing does not use up the effect; its handle stays live until the caller
                    // releases it.
                    Played.Add(e.Content!);
                    return null;
                }
            default:
                throw NoSuchMethod(obj, method, signature);
        }
    }

    private JavaRef NewEffect(string content)
    {
        // The label names the handle in Calls, while the content is what Played shows once the
        // effect is played.
        var label = "effect#" + _nextEffect++;
        return Take(new SimObject(SimKind.Effect, label, null, content));
    }

    private JavaRef Take(SimObject obj)
    {
        // An id is not reused, so a stale handle is recognised as released instead of reaching a
        // newer object.
        long id = _nextId++;
        _live[id] = obj;
        HandlesTaken++;
        return new JavaRef(this, id, obj.Label);
    }

    private SimObject Use(JavaRef handle, SimKind? wanted)
    {
        // The owner is checked first because each runtime numbers from 1: another runtime's handle
        // 1 would otherwise match an object here.
        if (!ReferenceEquals(handle.Owner, this)) throw Misuse($"use of a foreign handle {handle}");
        if (!_live.TryGetValue(handle.Id, out var obj)) throw Misuse($"use of released handle {handle}");
        // A null wanted accepts any kind of live object.
        if (wanted is { } k && obj.Kind != k) throw Misuse($"{obj.Label} used as a {k}");
        return obj;
    }

    private void CheckArgs(JavaValue[] args)
    {
        // Only object values carry handles; a null object is let through here and judged by the
        // method that receives it.
        foreach (var a in args)
            if (a.Kind == JavaKind.Object && a.AsObject is { } r) Use(r, null);
    }

    // The call form (void, int, bool, object) and the arguments must fit the signature, as JNI demands.
    private void CheckForm(string what, string signature, JavaValue[] args, char form)
    {
        (JavaKind[] Parameters, JavaKind? Return) parsed;
        // A malformed signature becomes misuse, so it is noted as a fault even if the caller
        // swallows the exception.
        try { parsed = JavaSignature.Parse(signature); }
        catch (ArgumentException e) { throw Misuse($"{what}: {e.Message}"); }
        // Strings are returned through the object form. The question mark equals no form, so other
        // return kinds, such as long, are refused.
        char returned = parsed.Return switch
        {
            null => 'V',
            JavaKind.Int => 'I',
            JavaKind.Bool => 'Z',
            JavaKind.Object or JavaKind.String => 'L',
            _ => '?',
        };
        // For example, "(J)V" called through CallBool gives V against Z and is refused.
        if (returned != form) throw Misuse($"{what}{signature} called in the {form} form");
        if (!JavaSignature.Accepts(signature, args))
            throw Misuse($"{what}{signature} given ({string.Join(", ", args.Select(a => a.Kind))})");
    }

    private void MaybeFail(string member)
    {
        if (!_failures.TryGetValue(member, out var f)) return;
        // The count drops before the throw. With times 2 the first use leaves 1, the second
        // removes the entry and the third goes through. A count of 0 or less still fails once.
        if (f.Times <= 1) _failures.Remove(member);
        else _failures[member] = (f.Times - 1, f.Message);
        throw new JavaException(f.Message);
    }

    private JavaException NoSuchField(SimObject cls, string field)
    {
        // Both the fault and the exception are needed: the caller may catch the Java error, but
        // the fault still fails the test.
        Fault($"no field {cls.Label}.{field} on API {ApiLevel}");
        return new JavaException($"java.lang.NoSuchFieldError: {field}");
    }

    private JavaException NoSuchMethod(SimObject obj, string method, string signature)
    {
        Fault($"no method {obj.Label}.{method}{signature} on API {ApiLevel}");
        return new JavaException($"java.lang.NoSuchMethodError: {method}{signature}");
    }

    private InvalidOperationException Misuse(string what)
    {
        // The returned type is not JavaException, so a handler for Java errors alone does not
        // catch it.
        Fault(what);
        return new InvalidOperationException(what);
    }

    private void Fault(string what) => Faults.Add(what);

    /// <summary>
    /// Values print themselves Java-style, so a long 35 and an int 255 give "35L, 255".
    /// </summary>
    private static string Render(JavaValue[] args) => string.Join(", ", args.Select(a => a.ToString()));

    private enum SimKind
    {
        Class,
        Activity,
        Vibrator,
        Effect,
    }

    /// <summary>
    /// ClassName is set for classes only and Content for effects only; Label is what the records
    /// print.
    /// </summary>
    private sealed record SimObject(SimKind Kind, string Label, string? ClassName = null, string? Content = null);
}
