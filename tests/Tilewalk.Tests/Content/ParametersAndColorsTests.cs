/*
 * Tests the parameter and colour files in two ways: the shipped files must pass and keep measured
 * margins, and copies with one edit must be refused with a named fault. The fault tables hold a
 * piece of text to find in the shipped file and its replacement, so they depend on that file's
 * exact wording and layout. The remaining tests pin what those checks stand on: hex parsing,
 * contrast ratio and the simulation of colour blindness.
 */
using System.Numerics;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public class ParametersAndColorsTests
{
    private static string ShippedParameters => ContentTestFiles.Shipped(ContentFiles.ParametersFile);

    private static string ShippedColors => ContentTestFiles.Shipped(ContentFiles.ColorsFile);

    [Fact]
    public void Shipped_parameters_leave_a_gap_between_tiles_and_a_line_narrower_than_a_tile()
    {
        Assert.Empty(ContentFiles.CheckParameters(ShippedParameters, out var p));
        Assert.NotNull(p);
        // The extra tag holds a size beside the tuned ones to the same proportions.
        foreach (var tag in LevelParametersData.TunedSizeTags.Append("6x4"))
        {
            var scale = p.GetScale(tag);
            var spacing = p.GetDistance(tag);
            // A tile is as wide as its sprite times its scale. For 8x6 that is 4.0 × 0.22 = 0.88,
            // which at spacing 1.0 fills 88 % and lies within the range below.
            var tileWidth = p.TileSpriteSize * MathF.Min(scale.X, scale.Y);
            Assert.InRange(tileWidth / MathF.Min(spacing.X, spacing.Y), 0.80f, 0.92f);
            // The path line is 2 sprite units wide before scaling. For 8x6 it is 0.44, under the
            // limit of 0.6 × 0.88 = 0.528.
            Assert.True(2 * MathF.Min(scale.X, scale.Y) <= 0.6f * tileWidth, tag);
        }
    }

    [Theory]
    [InlineData("8x6", 0.22f, 1.0f)]
    [InlineData("24x14", 0.0943f, 0.4286f)]
    [InlineData("9x6", 0.22f, 1.0f)]
    [InlineData("8X6", 0.22f, 1.0f)]
    public void Lookup_matches_tags_exactly_and_falls_back_to_the_defaults(string tag, float scale, float spacing)
    {
        ContentFiles.CheckParameters(ShippedParameters, out var p);

        // 24x14 has a pair of its own, 0.0943 and 0.4286. A tag with no entry, such as 9x6, gets
        // the default 0.22 and 1.0 and no error.
        Assert.Equal(new Vector2(scale, scale), p!.GetScale(tag));
        Assert.Equal(new Vector2(spacing, spacing), p.GetDistance(tag));
    }

    /// <summary>Each case edits one value of the shipped file.</summary>
    public static TheoryData<string, string, string, string> BadParameters => new()
    {
        { "tiles touch", "\"GridScale12x8\": {\"x\": 0.165, \"y\": 0.165}", "\"GridScale12x8\": {\"x\": 0.19, \"y\": 0.165}", "GridScale12x8 with GridUnitsDist12x8: tiles 0.76 wide in x at spacing 0.75 touch" },
        { "tiles almost touch", "\"GridUnitsDist8x6\": {\"x\": 1.0, \"y\": 1.0}", "\"GridUnitsDist8x6\": {\"x\": 1.0, \"y\": 0.9}", "GridScale8x6 with GridUnitsDist8x6: tiles 0.88 wide in y at spacing 0.9 almost touch" },
        { "tiles far apart", "\"DefaultUnitDistance\": {\"x\": 1.0, \"y\": 1.0}", "\"DefaultUnitDistance\": {\"x\": 2.0, \"y\": 1.0}", "DefaultScale with DefaultUnitDistance: tiles 0.88 wide in x at spacing 2 stand too far apart" },
        { "line as wide as a tile", "\"TileSpriteSize\": 4.0", "\"TileSpriteSize\": 2.5", "TileSpriteSize 2.5 makes the path line 80 % of a tile's width" },
        { "inner sprite under the line", "\"InnerSpriteSize\": 3.0", "\"InnerSpriteSize\": 1.5", "InnerSpriteSize 1.5 must lie between" },
        { "zero scale", "\"GridScale24x14\": {\"x\": 0.0943, \"y\": 0.0943}", "\"GridScale24x14\": {\"x\": 0, \"y\": 0.0943}", "GridScale24x14 (0, 0.094) must be above 0" },
        { "missing vector", "  \"GridScale10x7\": {\"x\": 0.1886, \"y\": 0.1886},\n", "", "lacks \"GridScale10x7\"" },
        { "vector not x/y", "\"GridScale10x7\": {\"x\": 0.1886, \"y\": 0.1886}", "\"GridScale10x7\": [0.1886, 0.1886]", "\"GridScale10x7\" must be a vector" },
        { "unknown key", "\"DefaultScale\"", "\"DefaultScal\"", "unknown key \"DefaultScal\"" },
    };

    /// <summary>
    /// The expected numbers follow from the edits. A scale of 0.19 times the sprite size 4.0 gives
    /// tiles 0.76 wide, more than the spacing of 0.75, so they touch. A sprite size of 2.5 leaves
    /// the line, 2 units wide, at 2 / 2.5 = 80 % of a tile.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadParameters))]
    public void Parameter_faults_are_named(string kind, string find, string replace, string expected)
    {
        // Replace returns the text unchanged when it finds nothing. This check makes a case that
        // no longer fits the shipped file fail here, with the missing text shown.
        Assert.Contains(find, ShippedParameters);
        var faults = ContentFiles.CheckParameters(ShippedParameters.Replace(find, replace), out var p);

        // One fault is enough to withhold the whole result, so a caller never gets half-valid
        // parameters from these cases.
        Assert.Null(p);
        // One edit can raise several faults, as a renamed key is both unknown and missing under
        // its old name, so any message with the right start will do.
        Assert.True(faults.Any(f => f.Message.StartsWith(expected, StringComparison.Ordinal)),
            $"{kind}: got {string.Join(" | ", faults)}");
    }

    [Fact]
    public void Shipped_colours_contrast_with_the_tiles_and_stay_apart_for_red_green_colour_blindness()
    {
        Assert.Empty(ContentFiles.CheckColors(ShippedColors, out var c));
        Assert.True(c!.RandomInnerColors.Count >= 7);
        // Each colour must keep 4.5:1 against the tiles under each simulated vision, not just the
        // normal one.
        foreach (var color in c.RandomInnerColors)
            foreach (var vision in ColorVision.AllVisions)
                Assert.True(ColorVision.ContrastRatio(color, c.TileColor, vision) >= 4.5f, $"{ColorVision.ToHex(color)} on the tiles {vision}");
        // Starting j at i + 1 compares each pair once and never a colour with itself, whose
        // distance would be 0. Seven colours make 21 pairs.
        for (var i = 0; i < c.RandomInnerColors.Count; i++)
            for (var j = i + 1; j < c.RandomInnerColors.Count; j++)
                foreach (var vision in ColorVision.AllVisions)
                    Assert.True(ColorVision.Distance(c.RandomInnerColors[i], c.RandomInnerColors[j], vision) >= 0.10f);
    }

    /// <summary>Each case edits the shipped colour file.</summary>
    public static TheoryData<string, string, string, string> BadColors => new()
    {
        // Amber and olive: told apart with normal vision, not without red-sensitive cones.
        { "alike without red cones", "\"#E89B0C\",\n    \"#7EDEFC\",\n    \"#B989FC\",\n    \"#EB8EB2\",\n    \"#8CE9A3\"", "\"#E8A33A\",\n    \"#7EDEFC\",\n    \"#B989FC\",\n    \"#EB8EB2\",\n    \"#9FB83A\"", "RandomInnerColors[1] #E8A33A and [5] #9FB83A look alike under protanopia" },
        { "alike to everyone", "\"#EB8EB2\"", "\"#B989FD\"", "RandomInnerColors[3] #B989FC and [4] #B989FD look alike to normal vision" },
        { "too dark for the tiles", "\"#B989FC\"", "\"#4A5468\"", "RandomInnerColors[3] #4A5468 has contrast 1.62 against TileColor #2E3543 to normal vision" },
        // The purple of old: 3.6:1 on the tiles, so the first tile hardly stands out.
        { "first tile too faint", "\"#B989FC\"", "\"#9873FC\"", "RandomInnerColors[3] #9873FC has contrast 3.63 against TileColor #2E3543 to normal vision; at least 4.5 is needed for the first tile to stand out" },
        // An orange that passes for normal vision and fades on the tiles without red-sensitive cones.
        { "first tile faint without red cones", "\"#E89B0C\"", "\"#F58D35\"", "RandomInnerColors[1] #F58D35 has contrast 4.22 against TileColor #2E3543 under protanopia" },
        { "too few", ",\n    \"#FFFFFF\"", "", "RandomInnerColors holds 6 colours; at least 7 are needed" },
        { "see-through", "\"#FFFFFF\"", "\"#FFFFFF80\"", "RandomInnerColors[6] #FFFFFF80 is not opaque" },
        { "tiles lost in the background", "\"#0E121A\"", "\"#303848\"", "TileColor #2E3543 has contrast" },
        { "not hex", "\"#F9F51E\"", "\"yellow\"", "RandomInnerColors[0] must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"" },
        { "no tile colour", "\"TileColor\"", "\"TileColour\"", "unknown key \"TileColour\"" },
    };

    /// <summary>
    /// Indexes in the messages count from 0 in file order. In the first case two entries are
    /// replaced in one edit, because the amber and the olive clash only with each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadColors))]
    public void Colour_faults_are_named(string kind, string find, string replace, string expected)
    {
        // Some search texts span lines, so they need the file's line feeds and four-space indent.
        // Reformatting the colour file makes those cases fail here.
        Assert.Contains(find, ShippedColors);
        var faults = ContentFiles.CheckColors(ShippedColors.Replace(find, replace), out var c);

        Assert.Null(c);
        Assert.True(faults.Any(f => f.Message.StartsWith(expected, StringComparison.Ordinal)),
            $"{kind}: got {string.Join(" | ", faults)}");
    }

    /// <summary>
    /// Black on white is (1 + 0.05) / (0 + 0.05) = 21, the largest ratio, and equal colours give 1,
    /// the smallest. The darker colour comes first in the unequal cases, so the ratio must put the
    /// lighter one on top whatever the order.
    /// </summary>
    [Theory]
    [InlineData("#000000", "#FFFFFF", 21f)]
    [InlineData("#777777", "#777777", 1f)]
    [InlineData("#767676", "#FFFFFF", 4.54f)]
    public void Contrast_ratio_follows_wcag(string a, string b, float expected)
    {
        ContentFiles.TryParseHexColor(a, out var x);
        ContentFiles.TryParseHexColor(b, out var y);
        // The last argument is a tolerance, needed because 4.54 is a rounded value.
        Assert.Equal(expected, ColorVision.ContrastRatio(x, y), 0.01f);
    }

    [Fact]
    public void Simulation_keeps_greys_and_folds_a_red_green_confusion_pair_together()
    {
        ContentFiles.TryParseHexColor("#808080", out var grey);
        ContentFiles.TryParseHexColor("#966914", out var red);
        ContentFiles.TryParseHexColor("#008200", out var green);

        // Both sides are linear colours, so they can be compared directly; the small margin allows
        // for rounding in the simulation.
        foreach (var vision in ColorVision.AllVisions)
            Assert.True(Vector3.Distance(ColorVision.Linear(grey), ColorVision.Simulate(grey, vision)) < 0.002f);
        // The limit is a third of the pair's own distance in normal vision, so the test does not
        // depend on the scale of the distance measure.
        var normal = ColorVision.Distance(red, green, Vision.Normal);
        Assert.True(ColorVision.Distance(red, green, Vision.Deuteranopia) < normal / 3);
        Assert.True(ColorVision.Distance(red, green, Vision.Protanopia) < normal / 3);
    }

    /// <summary>
    /// 0x80 is 128 and 0x40 is 64, each divided by 255. Six digits leave alpha at 1, eight set it,
    /// and lower-case digits count as well.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    public void Hex_colours_read_as_zero_to_one(string hex, float r, float g, float b, float a)
    {
        Assert.True(ContentFiles.TryParseHexColor(hex, out var c));
        // The vectors are compared exactly, so the parser has to arrive at the same float values
        // as these divisions.
        Assert.Equal(new Vector4(r, g, b, a), c);
    }

    /// <summary>
    /// In order: no leading #, five digits, letters that are not hex digits, and seven digits.
    /// </summary>
    [Theory]
    [InlineData("FF8000")]
    [InlineData("#FF800")]
    [InlineData("#GG8000")]
    [InlineData("#FF8000F")]
    public void Other_colour_texts_are_refused(string text) => Assert.False(ContentFiles.TryParseHexColor(text, out _));
}
