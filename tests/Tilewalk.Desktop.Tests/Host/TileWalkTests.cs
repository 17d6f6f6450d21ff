/*
 * Checks SceneRenderer.IsTileWalk, which judges from a line's points, an extent and a scratch set
 * whether the line may be drawn in one pass. Walk turns a string of step letters into points, and
 * the table of cases mixes such walks with hand-written points for shapes the letters cannot
 * express. The theory gives each case a fresh set, while the last test shares one set between its
 * calls.
 */
using System.Numerics;
using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// Which lines are drawn in one pass of pieces that cannot overlap: only a walk from tile to tile on
/// tiles wider than the stroke, whatever the board's turn; anything else goes through the layer.
/// </summary>
public sealed class TileWalkTests
{
    private static Vector2[] Walk(string steps, float tile = 40, float turn = 0, Vector2? start = null)
    {
        // The start point is part of the result, so a walk of n letters has n + 1 points.
        var at = start ?? new Vector2(100, 100);
        var list = new List<Vector2> { at };
        var (cos, sin) = (MathF.Cos(turn), MathF.Sin(turn));
        foreach (char c in steps)
        {
            // Y grows downwards here, so U lowers it.
            var d = c switch
            {
                'R' => new Vector2(1, 0),
                'L' => new Vector2(-1, 0),
                'U' => new Vector2(0, -1),
                'D' => new Vector2(0, 1),
                _ => throw new ArgumentException(c.ToString()),
            };
            // The unit step is rotated by the turn and then scaled: R at 30 degrees on a tile of
            // 40 moves by about (34.64, 20). Each point builds on the one before, so a turned walk
            // carries small rounding errors that the check has to tolerate.
            at += new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) * tile;
            list.Add(at);
        }
        return list.ToArray();
    }

    public static TheoryData<string, Vector2[], float, bool> Cases => new()
    {
        { "a snake over the board", Walk("RRRDLLLDRRR"), 9, true },
        { "a spiral inwards", Walk("RRRDDDLLLUUR"), 9, true },
        { "the same snake on a board turned by 30 degrees", Walk("RRRDLLLDRRR", turn: MathF.PI / 6), 9, true },
        { "a single step, in any direction", [new(10, 10), new(37, 52)], 9, true },
        { "a single step shorter than the stroke is wide", Walk("R", tile: 18), 9, false },
        { "a U-turn whose strokes would touch", Walk("RDL", tile: 18), 9, false },
        { "back onto a tile already walked", Walk("RDLU"), 9, false },
        { "a step back along itself", Walk("RL"), 9, false },
        { "a diagonal step", [new(0, 0), new(40, 0), new(80, 40)], 9, false },
        { "a step two tiles long", [new(0, 0), new(40, 0), new(40, 80)], 9, false },
        { "two points in one place", [new(0, 0), new(0, 0), new(40, 0)], 9, false },
        { "a single point", [new(0, 0)], 9, false },
        { "a step a little off the square", [new(0, 0), new(40, 0), new(41, 40)], 9, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_walk_from_tile_to_tile_wider_than_the_stroke_is_drawn_in_one_pass(string what, Vector2[] points, float extent, bool oneLayer)
    {
        Assert.True(SceneRenderer.IsTileWalk(points, extent, new HashSet<long>()) == oneLayer, what);
    }

    [Fact]
    public void A_long_walk_is_judged_the_same_on_every_frame_with_the_same_scratch_set()
    {
        // 24 rows of 14 tiles, as the largest level's path.
        string right = new('R', 13), left = new('L', 13);
        // Eleven double rows of 28 steps plus a last one of 27 make 335 steps, hence 336 points,
        // or 24 × 14.
        var snake = Walk(string.Concat(Enumerable.Repeat(right + "U" + left + "U", 11)) + right + "U" + left);
        Assert.Equal(336, snake.Length);
        var scratch = new HashSet<long>();
        Assert.True(SceneRenderer.IsTileWalk(snake, 9, scratch));
        // The set still went through the first call; if its entries counted again, every tile
        // would look already walked and the answer would flip.
        Assert.True(SceneRenderer.IsTileWalk(snake, 9, scratch));
        // Twice 20 is exactly the tile's 40, and equality is already refused, as with 9 on a tile
        // of 18 in the cases above.
        Assert.False(SceneRenderer.IsTileWalk(snake, 20, scratch));
    }
}
