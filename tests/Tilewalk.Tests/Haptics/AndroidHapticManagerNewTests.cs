/*
 * Checks how the static vibration class drives Android through a simulated runtime that records
 * the bridge calls, the effects played and the handles taken and released. A test describes the
 * device, makes one or more requests, and compares those records. The first request initialises
 * the class by reading the API level, the vibrator and the effect constants, and later requests
 * reuse what was read. A device setting such as the API level must therefore be in place before
 * the first request or InitialiseAndClear. The failure tests pin a difference between the entry
 * points: a failing one-shot is logged, while a failing pattern or predefined request throws.
 */
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Haptics;
using static Tilewalk.Tests.Haptics.SimulatedAndroidRuntime;

namespace Tilewalk.Tests.Haptics;

public sealed class AndroidHapticManagerNewTests : HapticsTestBase
{
    // ---- initialisation and the one-shot path per API level

    [Theory]
    [InlineData(25, "legacy(35L)")]
    [InlineData(26, "oneShot(35L, 255)")]
    [InlineData(28, "oneShot(35L, 255)")]
    [InlineData(29, "oneShot(35L, 255)")]
    [InlineData(34, "oneShot(35L, 255)")]
    public void Later_pulses_reuse_the_look_ups(int apiLevel, string played)
    {
        Android.ApiLevel = apiLevel;
        AndroidHapticManagerNew.Vibrate(35, -1, false);
        Assert.Equal(apiLevel, AndroidHapticManagerNew.GetApiLevel());
        AndroidHapticManagerNew.Vibrate(35, -1, false);

        // Two pulses but a single read of the version and a single service look-up: the first
        // request keeps both results, and the second goes straight to the vibrator.
        Assert.Single(Android.Calls, c => c == VersionClass + ".SDK_INT");
        Assert.Single(Android.Calls, c => c.EndsWith(".getSystemService(\"vibrator\")", StringComparison.Ordinal));
        Assert.Equal(new[] { played, played }, Android.Played);
        // Only the handles that the class holds for this API level may remain, so an effect handle
        // left over from either pulse would fail here.
        Assert.Equal(Kept(apiLevel), Android.Outstanding);
        Assert.Empty(HapticsLog.Lines);
    }

    [Fact]
    public void Cancel_first_asks_the_vibrator_again_and_cancels_before_the_new_effect()
    {
        InitialiseAndClear();

        AndroidHapticManagerNew.Vibrate(50, -1, true);

        // The list is exact, so order and repetition both count. The vibrator's presence is asked
        // three times: at the start of the request, just before the cancel, and just before the
        // amplitude query. Cancel must come ahead of createOneShot, or it would stop the new pulse
        // as well, and the effect handle is released once it has been played.
        Assert.Equal(new[]
        {
            "vibrator.hasVibrator()",
            "vibrator.hasVibrator()", "vibrator.cancel()",
            "vibrator.hasVibrator()", "vibrator.hasAmplitudeControl()",
            EffectClass + ".createOneShot(50L, 255)", "vibrator.vibrate(effect#2)", "release effect#2",
        }, Android.Calls);
    }

    [Theory]
    [InlineData(26, 0, 0, 0, 0)]
    [InlineData(28, 0, 0, 0, 0)]
    [InlineData(29, 10, 11, 12, 13)]
    public void Predefined_ids_are_read_from_api_29_on(int apiLevel, int click, int doubleClick, int heavyClick, int tick)
    {
        Android.ApiLevel = apiLevel;

        AndroidHapticManagerNew.Vibrate(35, -1, false);

        // The simulated runtime serves 10 to 13 for these constants. At 26 and 28 the same fields
        // stay 0, so 0 there means that the id was not read.
        Assert.Equal(click, AndroidHapticManagerNew.PredefinedEffect.EFFECT_CLICK);
        Assert.Equal(doubleClick, AndroidHapticManagerNew.PredefinedEffect.EFFECT_DOUBLE_CLICK);
        Assert.Equal(heavyClick, AndroidHapticManagerNew.PredefinedEffect.EFFECT_HEAVY_CLICK);
        Assert.Equal(tick, AndroidHapticManagerNew.PredefinedEffect.EFFECT_TICK);
    }

    [Fact]
    public void Before_initialisation_the_getters_give_their_first_values_and_touch_nothing()
    {
        // Reading a getter does not start initialisation, and neither does Cancel. An API level of
        // 1 and an amplitude of 255 therefore mean only that no request has been made yet.
        Assert.Equal(1, AndroidHapticManagerNew.GetApiLevel());
        Assert.Equal(255, AndroidHapticManagerNew.GetDefaultAmplitude());
        Assert.False(AndroidHapticManagerNew.HasVibrator());
        Assert.False(AndroidHapticManagerNew.HasAmplitudeControl());
        AndroidHapticManagerNew.Cancel();
        Assert.Empty(Android.Calls);
    }

    // ---- amplitudes

    [Theory]
    [InlineData(-1, true, -1, 255)]
    [InlineData(300, true, -1, 255)]
    [InlineData(-5, true, -1, 255)]
    [InlineData(0, true, 100, 100)]
    [InlineData(0, true, -1, 1)]
    [InlineData(1, true, -1, 1)]
    [InlineData(128, true, -1, 128)]
    [InlineData(255, true, -1, 255)]
    [InlineData(128, false, -1, 255)]
    [InlineData(0, false, 100, 255)]
    [InlineData(1, false, -1, 255)]
    public void One_shot_amplitude_sent(int asked, bool amplitudeControl, int defaultAmplitudeReading, int sent)
    {
        Android.HasAmplitudeControl = amplitudeControl;
        Android.DefaultAmplitude = defaultAmplitudeReading;

        AndroidHapticManagerNew.Vibrate(40, asked, false);

        // With amplitude control, 1 to 255 is sent as asked and 0 selects the device default.
        // Values outside 0 to 255 are not clamped to the nearest end: -5 becomes 255, not 1.
        // Asking for 0 with a default reading of -1 sends 1, because the reading was raised to 1
        // when it was stored. Without amplitude control 255 is sent whatever was asked.
        Assert.Equal(new[] { $"oneShot(40L, {sent})" }, Android.Played);
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(1000, 255)]
    [InlineData(77, 77)]
    public void Default_amplitude_is_kept_within_1_to_255(int reading, int kept)
    {
        Android.DefaultAmplitude = reading;

        AndroidHapticManagerNew.Vibrate(35, -1, false);

        // The clamp applies to the stored reading: -1 and 0 become 1, 1000 becomes 255, and 77 is
        // kept. A one-shot asked for amplitude 0 later uses this stored value.
        Assert.Equal(kept, AndroidHapticManagerNew.GetDefaultAmplitude());
    }

    // ---- patterns

    public static TheoryData<int, bool, int[]?, string, int[]?> Patterns => new()
    {
        // Amplitudes of the wrong length are dropped and left as they were.
        { 26, true, new[] { 10, 20, 30 }, "waveform([0L, 100L, 50L, 100L], -1)", new[] { 10, 20, 30 } },
        { 26, true, null, "waveform([0L, 100L, 50L, 100L], -1)", null },
        // A zero or an out-of-range amplitude is clamped, in the caller's own array.
        { 26, true, new[] { 0, 300, -4, 128 }, "waveform([0L, 100L, 50L, 100L], [1, 255, 1, 128], -1)", new[] { 1, 255, 1, 128 } },
        { 30, true, new[] { 0, 300, -4, 128 }, "waveform([0L, 100L, 50L, 100L], [1, 255, 1, 128], -1)", new[] { 1, 255, 1, 128 } },
        // Without amplitude control the waveform is plain, yet the array was clamped first.
        { 30, false, new[] { 0, 300, -4, 128 }, "waveform([0L, 100L, 50L, 100L], -1)", new[] { 1, 255, 1, 128 } },
        // Legacy devices ignore amplitudes.
        { 25, true, new[] { 0, 300, -4, 128 }, "legacy([0L, 100L, 50L, 100L], -1)", new[] { 1, 255, 1, 128 } },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Pattern_is_played_with_amplitudes_only_when_they_fit(int apiLevel, bool amplitudeControl, int[]? amplitudes, string played, int[]? callerArrayAfter)
    {
        Android.ApiLevel = apiLevel;
        Android.HasAmplitudeControl = amplitudeControl;
        long[] pattern = { 0, 100, 50, 100 };

        AndroidHapticManagerNew.Vibrate(pattern, amplitudes, -1, false);

        Assert.Equal(new[] { played }, Android.Played);
        // The row holds the expected contents in a separate array, so this comparison sees writes
        // made into the caller's array. Four amplitudes match the four pattern entries and are
        // clamped in place, whereas three do not match and come back untouched.
        Assert.Equal(callerArrayAfter, amplitudes);
        Assert.Equal(new long[] { 0, 100, 50, 100 }, pattern);
        Assert.Equal(Kept(apiLevel), Android.Outstanding);
    }

    [Fact]
    public void Pattern_with_cancel_cancels_first_and_passes_repeat_unchanged()
    {
        InitialiseAndClear();

        // The repeat index 1 must arrive as it is, and the amplitudes 7 and 8 are already in
        // range, so the clamp leaves them alone.
        AndroidHapticManagerNew.Vibrate(new long[] { 5, 6 }, new[] { 7, 8 }, 1, true);

        Assert.Equal(new[]
        {
            "vibrator.hasVibrator()",
            "vibrator.hasVibrator()", "vibrator.cancel()",
            "vibrator.hasVibrator()", "vibrator.hasAmplitudeControl()",
            EffectClass + ".createWaveform([5L, 6L], [7, 8], 1)", "vibrator.vibrate(effect#2)", "release effect#2",
        }, Android.Calls);
    }

    // ---- predefined effects

    [Theory]
    [InlineData(25)]
    [InlineData(26)]
    [InlineData(28)]
    public void Predefined_request_below_api_29_plays_nothing(int apiLevel)
    {
        Android.ApiLevel = apiLevel;

        AndroidHapticManagerNew.VibratePredefined(AndroidHapticManagerNew.PredefinedEffect.EFFECT_CLICK, true);

        Assert.Empty(Android.Played);
        // Cancelling was asked for, yet no cancel is sent: the API level is tested before the
        // cancel flag is acted on, so a vibration already running would go on. Initialisation has
        // still happened, as the kept handles checked next show.
        Assert.DoesNotContain(Android.Calls, c => c.Contains("cancel", StringComparison.Ordinal) || c.Contains("create", StringComparison.Ordinal));
        Assert.Equal(Kept(apiLevel), Android.Outstanding);
    }

    [Fact]
    public void Predefined_request_from_api_29_cancels_if_asked_and_plays_the_effect()
    {
        // The level is set before initialising because it is read only once. Initialising first
        // also matters for the argument below, since EFFECT_HEAVY_CLICK is evaluated before the
        // call and would still be 0 on an uninitialised class.
        Android.ApiLevel = 29;
        InitialiseAndClear();

        AndroidHapticManagerNew.VibratePredefined(AndroidHapticManagerNew.PredefinedEffect.EFFECT_HEAVY_CLICK, true);

        Assert.Equal(new[]
        {
            "vibrator.hasVibrator()",
            "vibrator.hasVibrator()", "vibrator.cancel()",
            EffectClass + ".createPredefined(12)", "vibrator.vibrate(effect#2)", "release effect#2",
        }, Android.Calls);
    }

    // ---- failures

    [Theory]
    [InlineData("SDK_INT")]
    [InlineData(GameIdentity.JavaPlayerClass)]
    [InlineData("currentActivity")]
    [InlineData("getSystemService")]
    [InlineData(EffectClass)]
    [InlineData("DEFAULT_AMPLITUDE")]
    [InlineData("EFFECT_TICK")]
    public void Failed_initialisation_is_logged_and_the_next_request_tries_again(string failingMember)
    {
        Android.ApiLevel = 29;
        // The planned failure strikes once, so the same member works when the second request
        // reaches it.
        Android.FailAt(failingMember, "boom at " + failingMember);

        AndroidHapticManagerNew.Vibrate(35, -1, false);

        Assert.Empty(Android.Played);
        var line = Assert.Single(HapticsLog.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("boom at " + failingMember, line.Line, StringComparison.Ordinal);
        // Wherever initialisation breaks off, the handles needed only during it must be released,
        // including those taken before the failing step.
        Assert.DoesNotContain(Android.Outstanding, h => h is "activity" or GameIdentity.JavaPlayerClass or VersionClass);

        AndroidHapticManagerNew.Vibrate(35, -1, false);

        Assert.Equal(new[] { "oneShot(35L, 255)" }, Android.Played);
        // A failed initialisation does not count as done, so the second request starts again from
        // the version read instead of resuming where the first one stopped.
        Assert.Equal(2, Android.Calls.Count(c => c == VersionClass + ".SDK_INT"));
        Assert.Equal(Kept(29), Android.Outstanding);
        Assert.Equal(13, AndroidHapticManagerNew.PredefinedEffect.EFFECT_TICK);
        Assert.Single(HapticsLog.Lines);
    }

    [Theory]
    [InlineData("hasVibrator")]
    [InlineData("hasAmplitudeControl")]
    [InlineData("createOneShot")]
    [InlineData("vibrate")]
    public void One_shot_failure_is_logged_never_thrown_and_no_effect_is_left_behind(string failingMember)
    {
        // Initialising before the failure is planned makes it strike inside the pulse itself and
        // not during set-up, which the test above covers.
        InitialiseAndClear();
        Android.FailAt(failingMember, "java.lang.SecurityException: no permission");

        AndroidHapticManagerNew.Vibrate(35, -1, false);

        Assert.Empty(Android.Played);
        Assert.Contains(HapticsLog.Lines, l => l.Level == LogLevel.Info && l.Line.Contains("java.lang.SecurityException: no permission", StringComparison.Ordinal));
        Assert.Equal(Kept(30), Android.Outstanding);
    }

    [Fact]
    public void Pattern_failure_goes_on_to_the_caller_after_the_effect_is_released()
    {
        InitialiseAndClear();
        Android.FailAt("vibrate", "vibrator gone");

        var e = Assert.Throws<JavaException>(() => AndroidHapticManagerNew.Vibrate(new long[] { 10, 20 }, null, -1, false));

        Assert.Equal("vibrator gone", e.Message);
        // The release comes last even though vibrate threw, so the effect handle is given back
        // before the exception leaves the method.
        Assert.Equal("release effect#2", Android.Calls[^1]);
        Assert.Equal(Kept(30), Android.Outstanding);
        Assert.Empty(HapticsLog.Lines);
    }

    [Theory]
    [InlineData("createPredefined")]
    [InlineData("vibrate")]
    [InlineData("SDK_INT")]
    public void Predefined_failure_goes_on_to_the_caller_with_every_temporary_handle_released(string failingMember)
    {
        // Nothing is initialised beforehand, so the SDK_INT case fails during initialisation
        // inside VibratePredefined. That exception reaches the caller too, unlike the same failure
        // in a one-shot request, which is logged.
        Android.ApiLevel = 29;
        Android.FailAt(failingMember);

        Assert.Throws<JavaException>(() => AndroidHapticManagerNew.VibratePredefined(AndroidHapticManagerNew.PredefinedEffect.EFFECT_CLICK, false));

        Assert.DoesNotContain(Android.Outstanding, h => h is "activity" or GameIdentity.JavaPlayerClass or VersionClass || h.StartsWith("effect", StringComparison.Ordinal));
        Assert.Empty(HapticsLog.Lines);
    }

    [Fact]
    public void Pattern_must_be_given()
    {
        Assert.Throws<ArgumentNullException>(() => AndroidHapticManagerNew.Vibrate(null!, null, -1, false));
    }

    // ---- no activity, no vibrator, no Android

    [Fact]
    public void Without_a_current_activity_the_class_initialises_with_no_vibrator_and_stays_silent()
    {
        Android.HasCurrentActivity = false;

        AndroidHapticManagerNew.Vibrate(35, -1, true);
        AndroidHapticManagerNew.Vibrate(new long[] { 1, 2 }, new[] { 3, 4 }, 0, true);
        AndroidHapticManagerNew.VibratePredefined(0, true);

        // A missing activity counts as a finished initialisation: three requests read the version
        // once, so the class does not look again for an activity that turns up later.
        Assert.Single(Android.Calls, c => c == VersionClass + ".SDK_INT");
        Assert.DoesNotContain(Android.Calls, c => c.StartsWith("activity.", StringComparison.Ordinal) || c.StartsWith("vibrator.", StringComparison.Ordinal));
        Assert.Empty(Android.Played);
        Assert.False(AndroidHapticManagerNew.HasVibrator());
        Assert.False(AndroidHapticManagerNew.HasAmplitudeControl());
        // With no vibrator to hold on to, nothing is kept, and each handle taken during
        // initialisation has been given back.
        Assert.Equal(Android.HandlesTaken, Android.HandlesReleased);
        Assert.Empty(HapticsLog.Lines);
    }

    [Fact]
    public void Device_without_a_vibrator_is_asked_once_per_request_and_nothing_more()
    {
        Android.HasVibrator = false;
        InitialiseAndClear();

        AndroidHapticManagerNew.Vibrate(35, -1, true);
        AndroidHapticManagerNew.Vibrate(new long[] { 1, 2 }, null, 0, true);
        AndroidHapticManagerNew.VibratePredefined(0, true);

        // The negative answer ends each request before the cancel, the amplitude query and the
        // creation of an effect. The answer is not remembered, so three requests ask three times.
        Assert.Equal(Enumerable.Repeat("vibrator.hasVibrator()", 3), Android.Calls);
        Assert.Empty(Android.Played);
    }

    [Fact]
    public void Off_android_every_request_returns_before_the_bridge()
    {
        Android.IsAndroid = false;

        AndroidHapticManagerNew.Vibrate(35, -1, true);
        AndroidHapticManagerNew.Vibrate(new long[] { 1, 2 }, new[] { 3, 4 }, 0, true);
        AndroidHapticManagerNew.VibratePredefined(0, true);
        AndroidHapticManagerNew.Cancel();

        Assert.Empty(Android.Calls);
        Assert.Equal(0, Android.HandlesTaken);
        Assert.False(AndroidHapticManagerNew.HasVibrator());
        Assert.Equal(1, AndroidHapticManagerNew.GetApiLevel());
        Assert.Empty(HapticsLog.Lines);
    }

    [Fact]
    public void On_the_desktop_bridge_every_operation_is_quiet()
    {
        var log = new MemoryLog();
        // Configure points the static class at another bridge and another log, so the check at the
        // end has to read this local log.
        AndroidHapticManagerNew.Configure(new DesktopJavaBridge(), log);

        AndroidHapticManagerNew.Vibrate(35, -1, true);
        AndroidHapticManagerNew.Vibrate(new long[] { 1, 2 }, new[] { 3, 4 }, 0, true);
        AndroidHapticManagerNew.VibratePredefined(0, true);
        AndroidHapticManagerNew.Cancel();

        Assert.False(AndroidHapticManagerNew.HasVibrator());
        Assert.False(AndroidHapticManagerNew.HasAmplitudeControl());
        Assert.Empty(log.Lines);
    }

    // ---- text and log helpers

    public static TheoryData<string?, long[]> PatternTexts => new()
    {
        { "10,,a,-5, 20 ", new long[] { 10, 0, 0, 0, 20 } },
        { null, Array.Empty<long>() },
        { "", new long[] { 0 } },
        { "  300 ,\t40\n", new long[] { 300, 40 } },
        { ",", new long[] { 0, 0 } },
        { "2147483647,2147483648,1.5,0x10", new long[] { 2147483647, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(PatternTexts))]
    public void ParsePattern_reads_comma_separated_milliseconds(string? text, long[] expected)
    {
        // Each piece is trimmed, and one that is not a non-negative int becomes 0 instead of being
        // dropped, so later entries keep their on or off position: "10,,a,-5, 20 " gives 10, 0, 0,
        // 0, 20. The limit is that of int although the result is long, so 2147483648 turns into 0.
        // Null gives an empty array, but empty text gives a single 0.
        Assert.Equal(expected, AndroidHapticManagerNew.ParsePattern(text));
        Assert.Empty(Android.Calls);
    }

    [Theory]
    [InlineData(AndroidHapticManagerNew.logLevel.Disabled, AndroidHapticManagerNew.logLevel.Info, null)]
    [InlineData(AndroidHapticManagerNew.logLevel.Disabled, AndroidHapticManagerNew.logLevel.Warning, null)]
    [InlineData(AndroidHapticManagerNew.logLevel.Info, AndroidHapticManagerNew.logLevel.Info, LogLevel.Info)]
    [InlineData(AndroidHapticManagerNew.logLevel.Info, AndroidHapticManagerNew.logLevel.Disabled, LogLevel.Info)]
    [InlineData(AndroidHapticManagerNew.logLevel.Info, AndroidHapticManagerNew.logLevel.Warning, null)]
    [InlineData(AndroidHapticManagerNew.logLevel.Warning, AndroidHapticManagerNew.logLevel.Info, LogLevel.Info)]
    [InlineData(AndroidHapticManagerNew.logLevel.Warning, AndroidHapticManagerNew.logLevel.Disabled, LogLevel.Info)]
    [InlineData(AndroidHapticManagerNew.logLevel.Warning, AndroidHapticManagerNew.logLevel.Warning, LogLevel.Warning)]
    public void logAuto_writes_by_threshold(AndroidHapticManagerNew.logLevel threshold, AndroidHapticManagerNew.logLevel level, LogLevel? written)
    {
        AndroidHapticManagerNew.LogLevel = threshold;

        AndroidHapticManagerNew.logAuto("line", level);
        // A null line is dropped at every threshold, so the list expected below holds one entry at
        // most.
        AndroidHapticManagerNew.logAuto(null, level);

        // Warning is the wider threshold: it lets every level through, while Info drops warnings
        // and Disabled drops everything. A line passed with level Disabled is still written, as
        // Info, unless the threshold itself is Disabled.
        if (written is { } w) Assert.Equal(new[] { (w, "line") }, HapticsLog.Lines);
        else Assert.Empty(HapticsLog.Lines);
    }

    [Fact]
    public void Initialisation_line_appears_once_when_the_threshold_allows_it()
    {
        // The threshold has to be raised before the first pulse, because the line is written
        // during initialisation and the second pulse does not repeat that step.
        AndroidHapticManagerNew.LogLevel = AndroidHapticManagerNew.logLevel.Info;

        AndroidHapticManagerNew.Vibrate(35, -1, false);
        AndroidHapticManagerNew.Vibrate(35, -1, false);

        Assert.Equal(new[] { (LogLevel.Info, "Vibration component initialized") }, HapticsLog.Lines);
    }
}
