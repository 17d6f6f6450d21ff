/*
 * Checks how gamepad buttons and the left stick are turned into key presses on the scene's input.
 * A test changes the fake pad, then runs a frame, in which the translator reads the pad and the
 * host steps. The translator lives across frames, because repeat suppression and the stick's two
 * thresholds depend on what was held before.
 */
using System.Numerics;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class GamepadKeysTests
{
    /// <summary>
    /// A pad whose state is set by hand. Nothing resets it between frames, so a button stays down
    /// until the test removes it.
    /// </summary>
    private sealed class FakePad : IGamepad
    {
        public bool Connected { get; set; } = true;
        public readonly HashSet<PadButton> Down = new();
        public Vector2 LeftStick { get; set; }
        public bool IsDown(PadButton button) => Down.Contains(button);
    }

    /// <summary>
    /// Each case gets a new set, so no held key carries over from another case.
    /// </summary>
    private static (HeadlessHost Host, FakePad Pad, GamepadKeys Keys) Rig() => (EngineKit.Host(), new FakePad(), new GamepadKeys());

    private static void Frame(HeadlessHost host, FakePad pad, GamepadKeys keys)
    {
        // The pad must be read before the step, as the step is what turns the reported keys into
        // this frame's presses. The other way round, each change would show one frame late.
        keys.Update(pad, host.Scene.Input);
        host.Step();
    }

    /// <summary>
    /// The pad is left unchanged for the second frame, so a key reported as newly pressed there
    /// would mean that holding a button repeats it.
    /// </summary>
    [Theory]
    [InlineData(PadButton.DpadUp, "Up")]
    [InlineData(PadButton.DpadDown, "Down")]
    [InlineData(PadButton.DpadLeft, "Left")]
    [InlineData(PadButton.DpadRight, "Right")]
    [InlineData(PadButton.A, "Enter")]
    [InlineData(PadButton.B, "Backspace")]
    [InlineData(PadButton.Start, "Escape")]
    public void A_button_presses_its_key_once_holds_it_while_down_and_lets_go(PadButton button, string key)
    {
        var (host, pad, keys) = Rig();
        var input = host.Scene.Input;
        pad.Down.Add(button);
        Frame(host, pad, keys);
        Assert.Equal([key], input.KeysPressedThisFrame);
        Frame(host, pad, keys);
        Assert.Empty(input.KeysPressedThisFrame); // still down: held, not pressed again
        Assert.True(input.KeyHeld(key));

        pad.Down.Clear();
        Frame(host, pad, keys);
        Assert.False(input.KeyHeld(key));
    }

    /// <summary>
    /// A resting stick needs more than 0.45 to press an arrow (0.6 does), while an arrow already
    /// held survives 0.4 and is dropped at 0.2. The gap between the two edges keeps a stick near
    /// one of them from switching on and off.
    /// </summary>
    [Theory]
    // stick positions frame by frame (x, y with y up), and the arrow held after each
    [InlineData(new[] { 0.8f, 0f, 0.4f, 0f, 0.2f, 0f }, new[] { "Right", "Right", "" })] // lets go only below the lower edge
    [InlineData(new[] { 0f, 0.45f, 0f, 0.6f }, new[] { "", "Up" })]                     // pushed in past the upper edge
    [InlineData(new[] { 0.3f, -0.9f, -0.9f, 0.2f }, new[] { "Down", "Left" })]            // the larger axis wins, and a swing changes the arrow
    [InlineData(new[] { 0.7f, 0.65f }, new[] { "Right" })]                                 // a tie goes to the sideways arrow
    public void The_left_stick_works_as_the_arrows_without_fluttering_at_its_edge(float[] positions, string[] heldAfter)
    {
        var (host, pad, keys) = Rig();
        var arrows = new[] { "Up", "Down", "Left", "Right" };
        for (int i = 0; i < heldAfter.Length; i++)
        {
            // Positions are flat pairs, so frame i reads entries 2i and 2i + 1, and the array
            // needs twice as many entries as there are results.
            pad.LeftStick = new Vector2(positions[2 * i], positions[2 * i + 1]);
            Frame(host, pad, keys);
            var held = arrows.Where(host.Scene.Input.KeyHeld).ToArray();
            // Comparing the complete set of held arrows also proves that a swing from Down to Left
            // releases Down.
            Assert.Equal(heldAfter[i] == "" ? [] : new[] { heldAfter[i] }, held);
        }
    }

    /// <summary>
    /// The button and the stick are still set when the pad disconnects, so the release can only
    /// come from the lost connection. One key comes from a button and one from the stick, and both
    /// must go.
    /// </summary>
    [Fact]
    public void A_pad_that_goes_away_lets_go_of_its_keys()
    {
        var (host, pad, keys) = Rig();
        pad.Down.Add(PadButton.DpadLeft);
        pad.LeftStick = new Vector2(0, 1);
        Frame(host, pad, keys);
        Assert.True(host.Scene.Input.KeyHeld("Left"));
        pad.Connected = false;
        Frame(host, pad, keys);
        Assert.Empty(host.Scene.Input.HeldKeys);
    }
}
