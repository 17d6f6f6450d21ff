/*
 * Exercises FrameChecks.Check against a live puzzle driven by GameHarness. Playing supplies a
 * known path of four tiles; one test moves the pointer on and back and expects null after each
 * step, while the theory spoils one thing in that state and expects a message naming it.
 * Neighbours is tested separately on plain names, without a game.
 */
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Soak;

namespace Tilewalk.EndToEnd.Tests.Runs;

/// <summary>The soak's frame checks on the real puzzle: a sound frame passes, each kind of damage is named.</summary>
public sealed class FrameChecksTests
{
    /// <summary>
    /// The level must be up before the drag. The rows of damage rely on the result: path entries 0
    /// to 3 are 1x1, 1x2, 1x3 and 2x3, with one line point for each.
    /// </summary>
    private static GameHarness Playing()
    {
        var h = new GameHarness(TestContent.Repeated(new LevelTemplateData("8x6", 1, TestContent.Snake3x3), 30), storedLevel: 1);
        h.WaitForLevel();
        h.Drag("1x1", "1x2", "1x3", "2x3");
        return h;
    }

    [Fact]
    public void A_path_grown_and_cut_back_through_the_pointer_passes_every_frame()
    {
        var h = Playing();
        Assert.Null(FrameChecks.Check(h.Game));
        h.MoveTo("2x2");
        // Returning to a tile already on the path cuts off everything after it, leaving two tiles.
        h.MoveTo("1x2");
        Assert.Equal(["1x1", "1x2"], h.PathNames);
        Assert.Null(FrameChecks.Check(h.Game));
        h.MoveTo("1x1");
        Assert.Null(FrameChecks.Check(h.Game));
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "first tile replaced", "not on the first tile" },
        { "tile twice", "is on the path twice" },
        { "jump", "is no left, right, upper or lower neighbour" },
        { "line short", "the line has 3 points for a path of 4 tiles" },
        { "line point moved", "line point 2" },
        { "path tile dark", "tile 1x3 is on the path but its inner sprite is hidden" },
        { "stray tile lit", "tile 3x3 shows its inner sprite but is not on the path" },
        { "tile of another level", "is not a tile of the level on screen" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Each_kind_of_damage_is_named(string damage, string expected)
    {
        var h = Playing();
        var path = h.Game.UserIncludedTiles;
        var line = h.Game.CurrPlayingLineRend!;
        switch (damage)
        {
            case "first tile replaced": path[0] = h.Tile("2x2"); break;
            // The line keeps 4 points for what are now 5 entries, yet the report must still name
            // the duplicate.
            case "tile twice": path.Add(path[1]); break;
            // 3x1 does not touch the last tile, 2x3. The line gets its fifth point and the inner
            // sprite is lit, so the jump is the only thing wrong.
            case "jump": path.Add(h.Tile("3x1")); line.PositionCount = 5; line.SetPosition(4, h.Tile("3x1").WorldPosition); h.Tile("3x1").GetChild(0).SetActive(true); break;
            case "line short": line.PositionCount = 3; break;
            // Point 2 belongs to 1x3; the count stays right and only the position is off.
            case "line point moved": line.SetPosition(2, line.GetPosition(2) + new Vector3(0.5f, 0, 0)); break;
            case "path tile dark": h.Tile("1x3").GetChild(0).SetActive(false); break;
            case "stray tile lit": h.Tile("3x3").GetChild(0).SetActive(true); break;
            // The new object bears the same name as the tile it replaces, so a comparison of names
            // would miss it.
            case "tile of another level": path[3] = h.Host.Scene.CreateObject("2x3"); break;
        }
        var found = FrameChecks.Check(h.Game);
        Assert.NotNull(found);
        Assert.Contains(expected, found);
    }

    /// <summary>
    /// Neighbours differ by one in exactly one of the two numbers. They are compared as numbers, so
    /// 9x3 and 10x3 touch while 1x12 and 1x2 do not. A name with a missing or negative number
    /// yields false, even where 1x-1 and 1x0 are one apart.
    /// </summary>
    [Theory]
    [InlineData("1x1", "1x2", true)]
    [InlineData("2x1", "1x1", true)]
    [InlineData("10x7", "10x6", true)]
    [InlineData("9x3", "10x3", true)]
    [InlineData("1x1", "2x2", false)]
    [InlineData("1x1", "1x3", false)]
    [InlineData("4x4", "4x4", false)]
    [InlineData("1x12", "1x2", false)]
    [InlineData("x1", "1x1", false)]
    [InlineData("1x-1", "1x0", false)]
    public void Neighbours_are_judged_by_name_alone(string a, string b, bool expected) =>
        Assert.Equal(expected, FrameChecks.Neighbours(a, b));
}
