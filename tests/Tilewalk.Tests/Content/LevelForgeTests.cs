/*
 * Checks the level generator and the rules its sets must meet. The shipped file must equal the
 * generator's output for one fixed seed and pass Cli.CheckLevels. Hand-made sets then show that
 * QualityRules and Congruence find the faults planted in them. QualitySample builds one list that
 * serves both the table of faults per template and the fault of the file as a whole, so an edit to
 * it can affect several cases. Line and Tile turn short "row x column" names into test data.
 */
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public class LevelForgeTests
{
    /// <summary>The seed content/levels.json was generated with.</summary>
    private const ulong CommittedSeed = 20251223;

    [Fact]
    public void The_committed_levels_are_exactly_what_the_committed_seed_generates()
    {
        // Ties the seed used here to the generator's default, so changing one without the other
        // fails at once.
        Assert.Equal(CommittedSeed, LevelGenerator.DefaultSeed);

        // The comparison is of text, so a change to the random numbers, the generator or the JSON
        // layout shows up here. After an intended change the content file has to be generated
        // again.
        var generated = LevelsJson.Write(LevelGenerator.Generate(CommittedSeed).Select(t => t.Data));

        Assert.Equal(ContentTestFiles.Shipped(ContentFiles.LevelsFile), generated);
    }

    [Fact]
    public void The_shipped_levels_pass_the_game_rules_and_the_quality_rules()
    {
        var faults = Cli.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var templates, out var interest);

        Assert.Empty(faults);
        Assert.True(templates.Count >= 1000);
        Assert.Equal(1, templates[0].Hints);
        // The template with the most tiles must carry 3 or 4 hints; on a tie MaxBy takes the
        // first.
        Assert.InRange(templates.MaxBy(t => t.Tiles.Count)!.Hints, 3, 4);
        // Every tuned size carries a real share of the long run, not a token level or two.
        var perSize = templates.CountBy(t => t.Size).ToDictionary();
        // Sorting both sides compares them as sets: each tuned size must occur, and no other size
        // may.
        Assert.Equal(LevelParametersData.TunedSizeTags.Order(), perSize.Keys.Order());
        // The share is a twentieth in whole numbers: 1000 templates ask for at least 50 of each
        // size.
        Assert.All(perSize, kv => Assert.True(kv.Value >= templates.Count / 20, $"{kv.Key}: {kv.Value} templates"));
        // The random replay pool is held to the higher bar.
        Assert.All(interest.Skip(InterestMeter.ReplayFrom), m => Assert.True(InterestMeter.Replay.IsMetBy(m)));
    }

    [Fact]
    public void The_first_level_is_one_obvious_stroke()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var templates);
        var tutorial = templates[0];
        var graph = new TileGraph(tutorial.Tiles.Select(Tile).ToArray());

        Assert.InRange(tutorial.Tiles.Count, 2, QualityRules.MaxTutorialTiles);
        // From the start there is never a second way on.
        Assert.Equal(0, InterestMeter.Measure(tutorial).OpenSteps);
        // The graph numbers tiles in the order given, so index 0 is the tile the path starts on;
        // it must have a single neighbour.
        Assert.Equal(1, graph.Degree[0]);
    }

    [Fact]
    public void The_same_seed_gives_the_same_set_and_another_seed_another()
    {
        // Sets are compared as JSON text, which takes in size, hints and tile order together. The
        // count is kept at the validator's minimum so that three runs stay short.
        string Run(ulong seed) => LevelsJson.Write(LevelGenerator.Generate(seed, ContentValidator.MinimumTemplates).Select(t => t.Data));

        var first = Run(7);
        // A second run with the same seed would differ if the generator kept state between calls.
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        // A short run stops before the largest grids, so only the ramp's reach may be faulted.
        Assert.DoesNotContain(Cli.CheckLevels(first, out _, out _), f => !f.Message.StartsWith("uses ", StringComparison.Ordinal));
    }

    /// <summary>The grid's eight turns and mirrors, as moves of (row, column).</summary>
    public static TheoryData<string> Symmetries => new() { "same", "turned 90", "turned 180", "turned 270", "mirrored left-right", "mirrored up-down", "mirrored on the diagonal", "mirrored on the other diagonal" };

    /// <summary>
    /// Moves turn about the origin, so results can be zero or negative: (1, 2) turned 90 becomes
    /// (2, -1). The caller has to shift them back onto a grid. The last arm takes the other
    /// diagonal, and would also take a misspelt name.
    /// </summary>
    private static (int R, int C) Move(string symmetry, int r, int c) => symmetry switch
    {
        "same" => (r, c),
        "turned 90" => (c, -r),
        "turned 180" => (-r, -c),
        "turned 270" => (-c, r),
        "mirrored left-right" => (r, -c),
        "mirrored up-down" => (-r, c),
        "mirrored on the diagonal" => (c, r),
        _ => (-c, -r),
    };

    [Theory]
    [MemberData(nameof(Symmetries))]
    public void A_turned_or_mirrored_copy_is_refused_as_a_duplicate(string symmetry)
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        var original = shipped[40];
        // Moved, then shifted into a larger grid somewhere else, so only the shape is alike.
        var moved = original.Tiles.Select(Tile).Select(t => Move(symmetry, t.Row, t.Column)).ToArray();
        // The shift puts the smallest row at 3 and the smallest column at 2. If the moved rows
        // start at -5, dr is 8.
        var (dr, dc) = (3 - moved.Min(m => m.R), 2 - moved.Min(m => m.C));
        var copy = new LevelTemplateData("24x14", 2, moved.Select(m => new TileName(m.R + dr, m.C + dc).ToString()).ToArray());
        // Take(41) keeps indexes 0 to 40, so the copy lands at index 41 and its source stays at
        // 40.
        var set = shipped.Take(41).Append(copy).ToList();

        // The game's own rules accept the copy, so the refusal below comes from the quality rules
        // alone.
        Assert.Empty(ContentValidator.ValidateTemplates(set));
        Assert.Contains(QualityRules.Check(set), f => f.Template == 41 && f.Message == "has the same shape as template 40, turned or mirrored");
    }

    [Fact]
    public void A_shape_one_tile_apart_is_no_duplicate()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        var original = shipped[40].Tiles.Select(Tile).ToArray();
        // One more tile above the topmost one: a different shape.
        var top = original.MinBy(t => (t.Row, t.Column));
        // Nothing lies above the topmost row, so this tile cannot coincide with one already in the
        // shape.
        var extra = new TileName(top.Row - 1, top.Column);

        Assert.NotEqual(Congruence.CanonicalKey(original), Congruence.CanonicalKey([.. original, extra]));
        // The key depends on the set of tiles, not on the order in which the path visits them.
        Assert.Equal(Congruence.CanonicalKey(original), Congruence.CanonicalKey(original.Reverse()));
    }

    /// <summary>
    /// Each row holds a label for the failure text, the index of the faulty template in
    /// QualitySample and the start of the expected message.
    /// </summary>
    public static TheoryData<string, int, string> QualityFaults => new()
    {
        { "tutorial too long", 0, "is the first level and has 9 tiles; at most 8" },
        { "plain rectangle", 5, "is a plain rectangle" },
        { "mirrored copy", 8, "has the same shape as template 7, turned or mirrored" },
        { "untuned size", 9, "size 9x6 is not one of the nine tuned sizes" },
        { "size steps back", 11, "size 8x6 comes after the larger 10x7" },
        { "fewer tiles", 12, "has 14 tiles, fewer than the 15 of template 11" },
        { "forced corridor", 13, "interest below the bar: choice 0 (at least 0.25)" },
    };

    [Theory]
    [MemberData(nameof(QualityFaults))]
    public void Quality_rules_name_the_template(string kind, int index, string expected)
    {
        var faults = QualityRules.Check(QualitySample());

        // The whole sample is checked for each case, so the faults planted for other cases are
        // present too; one match is enough.
        Assert.True(faults.Any(f => f.Template == index && f.Message.StartsWith(expected, StringComparison.Ordinal)),
            $"{kind}: got {string.Join(" | ", faults)}");
    }

    [Fact]
    public void Sizes_left_out_of_the_ramp_are_a_fault_of_the_file()
    {
        // The sample uses 8x6, 9x6 and 10x7, and 9x6 is not tuned, which leaves two. A null
        // Template marks a fault of the whole set.
        Assert.Contains(QualityRules.Check(QualitySample()), f => f.Template is null && f.Message.StartsWith("uses 2 of the nine", StringComparison.Ordinal));
    }

    /// <summary>Straight lines, with one quality fault planted at each index the table names.</summary>
    private static List<LevelTemplateData> QualitySample()
    {
        // Template k starts as a line of k + 1 tiles, so the counts climb by one and the plain
        // entries never step back.
        var list = Enumerable.Range(0, 14).Select(k => new LevelTemplateData("8x6", 1, Line(1, k + 1))).ToList();
        list[0] = new("8x6", 1, Line(1, 9));
        list[5] = new("8x6", 1, ["1x1", "1x2", "2x2", "2x1"]);
        list[7] = new("8x6", 1, ["1x1", "1x2", "1x3", "2x3", "2x2"]);
        // Template 7 with its columns swapped, 1 for 3 and 3 for 1. The path order matches as
        // well, though only the shape matters.
        list[8] = new("8x6", 1, ["1x3", "1x2", "1x1", "2x1", "2x2"]);
        list[9] = new("9x6", 1, Line(1, 10));
        list[10] = new("10x7", 1, Line(1, 11));
        // Fifteen tiles here serve two cases: the grid is smaller than the 10x7 before it, and the
        // next template's 14 tiles are one too few.
        list[11] = new("8x6", 1, Line(1, 15));
        list[12] = new("10x7", 1, Line(1, 14));
        // Sixteen tiles keep the count rising. A straight line offers no choice on the way, which
        // gives the expected choice of 0.
        list[13] = new("10x7", 1, Line(2, 16));
        return list;
    }

    /// <summary>
    /// Columns count from 1: Line(1, 3) gives 1x1, 1x2 and 1x3.
    /// </summary>
    private static string[] Line(int row, int length) => Enumerable.Range(1, length).Select(c => $"{row}x{c}").ToArray();

    /// <summary>
    /// Throws on a name that does not parse, so a typing error in the test data fails loudly and
    /// does not become a default tile.
    /// </summary>
    private static TileName Tile(string name) => TileName.TryParse(name, out var t) ? t : throw new ArgumentException(name);
}
