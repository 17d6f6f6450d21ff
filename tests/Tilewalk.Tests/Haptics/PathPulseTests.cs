using Tilewalk.Content;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

/// <summary>The puzzle and the vibrator together: every tile the path handles gives one short pulse.</summary>
public class PathPulseTests : HapticsTestBase
{
    private GameHarness Level()
    {
        var filler = TestContent.TwoTiles;
        var h = new GameHarness(TestContent.With(filler, TestContent.SnakeLevel(hints: 2), filler), storedLevel: 1, javaBridge: Android);
        h.WaitForLevel();
        return h;
    }

    private int Pulses => Android.Calls.Count(c => c.EndsWith(".createOneShot(35L, 255)", StringComparison.Ordinal));

    [Fact]
    public void The_first_tile_each_added_tile_and_each_cut_back_give_a_35_ms_pulse()
    {
        var h = Level();
        Assert.Equal(1, Pulses); // the first tile, put on the path by the load

        h.Drag("1x1", "1x2", "1x3"); // pressing on the only tile pulses too, then two tiles join
        Assert.Equal(4, Pulses);
        h.MoveTo("1x2");             // cut back, then the same tile met again in the next frame
        h.Host.Step();
        Assert.Equal(6, Pulses);
    }

    [Fact]
    public void With_haptics_switched_off_no_pulse_reaches_the_vibrator()
    {
        var h = Level();
        int before = Pulses;
        h.Refs.UIManager.HapticAllowed = false;
        h.Drag("1x1", "1x2", "1x3");
        Assert.Equal(before, Pulses);
        Assert.Equal(3, h.Game.UserIncludedTiles.Count);
    }
}
