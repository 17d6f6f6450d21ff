using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

/// <summary>The haptic pulses the game asks for, as they reach a gamepad through the rumble interface.</summary>
public class GamepadRumbleTests : HapticsTestBase
{
    private sealed class RecordingRumble : IRumble
    {
        public readonly List<(float Strength, float Seconds)> Pulses = new();
        public void Rumble(float strength, float seconds) => Pulses.Add((strength, seconds));
    }

    [Theory]
    [InlineData(true, true, 3)]
    [InlineData(false, true, 0)] // the player's haptics switch off
    [InlineData(true, false, 0)] // the master switch off
    public void Each_pulse_rumbles_the_pad_at_full_strength_for_35_ms_only_while_haptics_are_on(bool hapticsSwitch, bool vibrationOn, int expected)
    {
        var filler = TestContent.TwoTiles;
        var h = new GameHarness(TestContent.With(filler, TestContent.SnakeLevel(hints: 2), filler), storedLevel: 1, javaBridge: Android);
        h.WaitForLevel();
        var rumble = new RecordingRumble();
        h.Host.Scene.Services.Set<IRumble>(rumble);
        h.Refs.UIManager.HapticAllowed = hapticsSwitch;
        HapticsManager.IsVibrationOn = vibrationOn;

        h.Drag("1x1", "1x2");          // the press on the first tile pulses, and the tile that joins
        h.Release();
        h.Host.Scene.Input.PressKey("Backspace"); // a cut-back by key pulses as a drag does
        h.Host.Scene.Input.ReleaseKey("Backspace");
        h.Host.Step();

        Assert.Single(h.Game.UserIncludedTiles);
        Assert.Equal(expected, rumble.Pulses.Count);
        Assert.All(rumble.Pulses, p => Assert.Equal((1f, 0.035f), p));
    }
}
