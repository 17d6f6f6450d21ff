/*
 * Checks how a level copy lays out its tiles from the template's size tag and the tile names.
 * Setup builds a headless scene with known parameters and a template, and the tests then
 * instantiate that template and read the copy. No frame is stepped anywhere, so the results must
 * be ready when Instantiate or TurnTo returns. Expected positions are the tables' unit offsets
 * times the spacing, while the rotation test compares a turned copy with an upright one from the
 * same template.
 */
using System.Numerics;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

public class GridLayoutTests
{
    private static readonly Vector2 Tuned = new(2f, 3f);     // spacing of the tuned 8x6, 10x7 and 12x8 sizes here
    private static readonly Vector2 Fallback = new(5f, 7f);  // spacing of any other tag

    /// <summary>
    /// Each call makes its own host, so tests share no scene state. The tag goes in as the
    /// template's Label, and tile names carry the row and column.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Template) Setup(string tag, IEnumerable<string> tiles, int hints = 0)
    {
        var host = new HeadlessHost();
        // 8x6 and 10x7 share a spacing but differ in scale, so only the scale check can tell a
        // mix-up of those two apart. The defaults differ from both in scale and spacing.
        host.Scene.CreateObject("LevelsPerameters").AddComponent<LevelPerameters>(l =>
        {
            l.GridScale8x6 = new Vector2(0.4f, 0.5f);
            l.GridUnitsDist8x6 = Tuned;
            l.GridScale10x7 = new Vector2(0.3f, 0.3f);
            l.GridUnitsDist10x7 = Tuned;
            l.DefaultScale = new Vector2(0.9f, 0.8f);
            l.DefaultUnitDistance = Fallback;
        });
        var template = host.Scene.CreateTemplate("T");
        template.Label = tag;
        template.AddComponent<SingleLevelManager>(s => s.HintsInLevel = hints);
        foreach (var name in tiles)
        {
            var t = host.Scene.CreateObject(name, template);
            t.LocalScale = new Vector3(7, 7, 7); // whatever the art had: layout replaces it
        }
        return (host, template);
    }

    /// <summary>
    /// Offsets are listed from column 1 and row 1, with y falling as the row number grows. In 8x6
    /// the tile 1x1 sits at (-2.5 * 2, 3.5 * 3) = (-5, 10.5).
    /// </summary>
    public static TheoryData<string, int, int, float, float, float[], float[]> Layouts => new()
    {
        // tag, rows, cols, Dx, Dy, column x in units of Dx, row y in units of Dy
        { "8x6", 8, 6, 2f, 3f, [-2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f], [3.5f, 2.5f, 1.5f, 0.5f, -0.5f, -1.5f, -2.5f, -3.5f] },
        { "10x7", 10, 7, 2f, 3f, [-3f, -2f, -1f, 0f, 1f, 2f, 3f], [4.5f, 3.5f, 2.5f, 1.5f, 0.5f, -0.5f, -1.5f, -2.5f, -3.5f, -4.5f] },
        // An odd row count is not centred: rows run from 3.5 down to -4.5.
        { "9x6", 9, 6, 5f, 7f, [-2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f], [3.5f, 2.5f, 1.5f, 0.5f, -0.5f, -1.5f, -2.5f, -3.5f, -4.5f] },
        // Not one of the nine: default vectors, rows and columns still from the tag.
        { "6x4", 6, 4, 5f, 7f, [-1.5f, -0.5f, 0.5f, 1.5f], [2.5f, 1.5f, 0.5f, -0.5f, -1.5f, -2.5f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Copy_is_laid_out_by_the_time_the_copy_call_returns(string tag, int rows, int cols, float dx, float dy, float[] xs, float[] ys)
    {
        var (host, template) = Setup(tag, TestContent.FullGrid(rows, cols));
        var copy = host.Scene.Instantiate(template);

        var slm = copy.GetRequiredComponent<SingleLevelManager>();
        Assert.Equal(rows, slm.MyRowCount);
        Assert.Equal(cols, slm.MyColCount);
        // Both position lists hold two entries more than the grid has columns or rows: 8 and 10
        // for 8x6.
        Assert.Equal(cols + 2, slm.XPositions.Count);
        Assert.Equal(rows + 2, slm.YPositions.Count);
        foreach (var tile in copy.Children)
        {
            // Names are row first and count from 1, the arrays from 0. Tile 4x3 of 8x6 reads xs[2]
            // and ys[3], giving (-1, 1.5).
            int r = int.Parse(tile.Name.Split('x')[0]), c = int.Parse(tile.Name.Split('x')[1]);
            Assert.Equal(xs[c - 1] * dx, tile.LocalPosition.X, 4);
            Assert.Equal(ys[r - 1] * dy, tile.LocalPosition.Y, 4);
            Assert.Equal(0f, tile.LocalPosition.Z);
        }
        var expectedScale = tag switch { "8x6" => new Vector2(0.4f, 0.5f), "10x7" => new Vector2(0.3f, 0.3f), _ => new Vector2(0.9f, 0.8f) };
        // The scale is replaced, not multiplied: 7 * 0.4 would give 2.8 where 0.4 is expected. Z
        // ends at 0.
        Assert.All(copy.Children, t => Assert.Equal(new Vector3(expectedScale, 0), t.LocalScale));
        // The template itself is untouched.
        Assert.All(template.Children, t => Assert.Equal(new Vector3(7, 7, 7), t.LocalScale));
    }

    [Fact]
    public void A_partial_grid_puts_each_tile_where_the_full_rectangle_would()
    {
        var full = Setup("8x6", TestContent.FullGrid(8, 6));
        var fullCopy = full.Host.Scene.Instantiate(full.Template);

        // The list is out of grid order and full of gaps, so a layout that counted tiles instead
        // of reading their names would fail.
        string[] some = ["4x3", "4x4", "5x4", "1x1", "8x6"];
        var part = Setup("8x6", some);
        var partCopy = part.Host.Scene.Instantiate(part.Template);

        foreach (var name in some)
            Assert.Equal(fullCopy.FindChild(name)!.LocalPosition, partCopy.FindChild(name)!.LocalPosition);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void Zero_hints_stand_for_one(int authored, int expected)
    {
        // An authored count of 0 comes out as 1 on the copy, while 3 passes through unchanged.
        var (host, template) = Setup("8x6", ["1x1", "1x2"], authored);
        var copy = host.Scene.Instantiate(template);
        Assert.Equal(expected, copy.GetRequiredComponent<SingleLevelManager>().HintsInLevel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void Rotation_turns_the_grid_about_its_root_and_keeps_local_positions(int rot)
    {
        var (host, template) = Setup("8x6", TestContent.FullGrid(8, 6));
        var straight = host.Scene.Instantiate(template);
        // Both copies share one template, so the upright one gives the local positions to compare
        // with and also shows that a turn stays with its own copy.
        var turned = host.Scene.Instantiate(template);
        turned.GetRequiredComponent<SingleLevelManager>().TurnTo(rot);

        Assert.Equal(0f, straight.LocalRotationZ); // a copy stands upright until it is handed its turn

        Assert.Equal(rot, turned.LocalRotationZ, 3);
        double rad = rot * Math.PI / 180;
        foreach (var tile in turned.Children)
        {
            var local = straight.FindChild(tile.Name)!.LocalPosition;
            Assert.Equal(local, tile.LocalPosition);
            var w = tile.WorldPosition;
            // A positive turn is anticlockwise about the origin. At 90 degrees tile 1x1 goes from
            // local (-5, 10.5) to world (-10.5, -5).
            Assert.Equal(local.X * Math.Cos(rad) - local.Y * Math.Sin(rad), w.X, 3);
            Assert.Equal(local.X * Math.Sin(rad) + local.Y * Math.Cos(rad), w.Y, 3);
        }
    }
}
