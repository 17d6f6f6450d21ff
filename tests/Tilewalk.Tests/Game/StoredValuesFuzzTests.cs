/*
 * Starts the game on edge-case and random stored levels, with 30 templates to pick from, and
 * checks that the template index stays in range while the stored number and the label follow the
 * level itself.
 */
using System.Globalization;
using CsCheck;
using Tilewalk.Content;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

/// <summary>The game starting on whatever a store holds: any stored level plays a level and shows its number.</summary>
public class StoredValuesFuzzTests
{
    private static readonly GameContent Content = TestContent.Repeated(TestContent.MiddlePair, 30);

    [Fact]
    public void Any_stored_level_loads_a_level_skips_on_and_shows_its_number()
    {
        var stored = Gen.Frequency(
            (1, Gen.OneOf(int.MinValue, int.MinValue + 1, -1, 0, 1, 28, 29, 30, int.MaxValue - 1)),
            (2, Gen.Int));
        stored.Sample(level =>
        {
            var h = new GameHarness(Content, storedLevel: level);
            h.WaitForLevel();
            Assert.InRange(h.Game.UserProgressLev, 0, Content.Templates.Count - 1);
            // The label is one above the stored level and wraps on overflow: int.MaxValue shows as
            // LEVEL -2147483648, and -1 shows as LEVEL 0.
            Assert.Equal("LEVEL " + unchecked(level + 1).ToString(CultureInfo.InvariantCulture), h.Refs.UIManager.LevelText!.Text);

            h.Game.TempButtons(-1);
            h.WaitForLevel();
            Assert.Equal(unchecked(level + 1), h.StoredLevel);
            Assert.InRange(h.Game.UserProgressLev, 0, Content.Templates.Count - 1);
        }, iter: 100, threads: 1);
    }
}
