/*
 * Drives the static AndroidHapticManager against the simulated Android that the base class
 * configures for each test, and compares the recorded Java calls with an exact sequence. The
 * look-up runs on first use only, and the activity and vibrator handles it takes stay open for
 * later calls.
 */
using Tilewalk.Contracts.Java;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

public sealed class AndroidHapticManagerTests : HapticsTestBase
{
    [Fact]
    public void First_use_finds_the_vibrator_once_and_keeps_activity_and_vibrator()
    {
        AndroidHapticManager.Vibrate(40);
        AndroidHapticManager.Vibrate(new long[] { 0, 30, 20 }, 1);
        AndroidHapticManager.Cancel();

        // The single 40 ms pulse cancels before it plays and the pattern does not, so the order of
        // these entries matters.
        Assert.Equal(new[]
        {
            "FindClass " + GameIdentity.JavaPlayerClass, GameIdentity.JavaPlayerClass + ".currentActivity", "release " + GameIdentity.JavaPlayerClass,
            "activity.getSystemService(\"vibrator\")",
            "vibrator.cancel()", "vibrator.vibrate(40L)",
            "vibrator.vibrate([0L, 30L, 20L], 1)",
            "vibrator.cancel()",
        }, Android.Calls);
        Assert.Equal(new[] { "activity", "vibrator" }, Android.Outstanding);
        Assert.NotNull(AndroidHapticManager.currentActivity);
        Assert.NotNull(AndroidHapticManager.vibrator);
    }

    [Fact]
    public void HasVibrator_is_always_true_without_asking_java()
    {
        Android.HasVibrator = false;

        Assert.True(AndroidHapticManager.HasVibrator());
        Assert.Empty(Android.Calls);
    }

    [Fact]
    public void Failures_go_on_to_the_caller()
    {
        // The failure is keyed on the method name, so the look-up and the cancel still succeed and
        // the exception comes from the play itself.
        Android.FailAt("vibrate", "vibrator gone");

        var e = Assert.Throws<JavaException>(() => AndroidHapticManager.Vibrate(40));

        Assert.Equal("vibrator gone", e.Message);
        Assert.Empty(Android.Played);
    }
}
