/*
 * Tests the HapticsManager component in a headless scene: which vibration each strength asks for,
 * how the IsVibrationOn switch stops it, and how the static inst keeps a single manager.
 * NewManager adds the component to a fresh scene object, Pulse picks the strength by name, and the
 * base class's simulated Android records what reaches the vibrator.
 */
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

public sealed class HapticsManagerTests : HapticsTestBase
{
    private readonly HeadlessHost _host = new();

    private HapticsManager NewManager(string name = "Haptics") =>
        _host.Scene.CreateObject(name).AddComponent<HapticsManager>();

    [Theory]
    [InlineData("short", 35)]
    [InlineData("medium", 50)]
    [InlineData("heavy", 60)]
    public void Each_strength_is_one_full_strength_one_shot(string strength, long milliseconds)
    {
        var haptics = NewManager();
        // The warm-up pulse gets the class look-ups out of the way, and clearing its record leaves
        // just the tested pulse in Played.
        InitialiseAndClear();

        Pulse(haptics, strength);

        Assert.Equal(new[] { $"oneShot({milliseconds}L, 255)" }, Android.Played);
        Assert.DoesNotContain("vibrator.cancel()", Android.Calls);
    }

    [Fact]
    public void Two_quick_short_pulses_are_two_requests_with_no_cancel_between()
    {
        var haptics = NewManager();

        haptics.DoHaptics_Short();
        haptics.DoHaptics_Short();

        Assert.Equal(new[] { "oneShot(35L, 255)", "oneShot(35L, 255)" }, Android.Played);
        Assert.DoesNotContain("vibrator.cancel()", Android.Calls);
    }

    [Fact]
    public void With_vibration_off_no_pulse_reaches_the_vibrator_code()
    {
        var haptics = NewManager();
        HapticsManager.IsVibrationOn = false;

        Pulse(haptics, "short");
        Pulse(haptics, "medium");
        Pulse(haptics, "heavy");

        Assert.Empty(Android.Calls);
        // Level 1 rather than the simulated 30 shows that even the version look-up has not run.
        Assert.Equal(1, AndroidHapticManagerNew.GetApiLevel());
    }

    [Fact]
    public void The_first_manager_stays_and_a_later_duplicate_is_destroyed_with_its_object()
    {
        var first = NewManager("First");
        Assert.Same(first, HapticsManager.inst);
        Assert.True(first.SceneObject.SurvivesSceneChange);

        // The first object is marked to survive, so it is still the instance when the second
        // manager is added in the next scene.
        _host.Scene.ChangeScene();
        var second = NewManager("Second");

        Assert.Same(first, HapticsManager.inst);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Null(_host.Scene.Find("Second"));
        Assert.Same(first.SceneObject, _host.Scene.Find("First"));
    }

    [Fact]
    public void Once_the_instance_is_gone_a_new_manager_takes_its_place()
    {
        var first = NewManager("First");
        // Destroying the object must free the static slot; otherwise the next manager would be
        // taken for a duplicate and destroyed.
        _host.Scene.Destroy(first.SceneObject);

        var next = NewManager("Next");

        Assert.Same(next, HapticsManager.inst);
        Assert.False(next.SceneObject.IsDestroyed);
    }

    [Fact]
    public void On_the_desktop_pulses_are_quiet()
    {
        var log = new MemoryLog();
        // Replaces the bridge set by the base constructor. The desktop bridge throws on FindClass,
        // so the empty logs also show that no such failure was reported.
        AndroidHapticManagerNew.Configure(new DesktopJavaBridge(), log);
        var haptics = NewManager();

        haptics.DoHaptics_Short();
        haptics.DoHaptics_Medium();
        haptics.DoHaptics_Heavy();

        Assert.Empty(log.Lines);
        Assert.Empty(((MemoryLog)_host.Log).Lines);
    }

    private static void Pulse(HapticsManager haptics, string strength)
    {
        switch (strength)
        {
            case "short": haptics.DoHaptics_Short(); break;
            case "medium": haptics.DoHaptics_Medium(); break;
            case "heavy": haptics.DoHaptics_Heavy(); break;
            default: throw new ArgumentOutOfRangeException(nameof(strength));
        }
    }
}
