/*
 * Runs the LevelForge command line inside the test process and checks its exit codes, printed
 * lines and written files. Run hands the arguments to Cli.Run with string writers in place of the
 * console and returns the code with both texts. Tests of good input use the shipped content; tests
 * of faults write a damaged set into a temporary folder and validate it. Expected counts are
 * mostly recomputed with SolutionCounter and QualityRules, so those tests follow the shipped
 * levels when they change.
 */
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tools.Tests.Levels;

public sealed class LevelForgeCliTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance from xunit and so its own folder, which lets several
    /// tests use the name levels.json without meeting.
    /// </summary>
    private readonly TempFolder _dir = new("levelforge");


    public void Dispose() => _dir.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Cli.Run takes its writers as arguments, so nothing has to be redirected on the shared
        // Console and tests running side by side cannot mix their output.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("frobnicate")]
    [InlineData("validate")]
    [InlineData("stats a.json b.json")]
    [InlineData("stats")]
    [InlineData("stats a.json --plot")]
    [InlineData("stats a.json --plot curve.txt")]
    [InlineData("stats a.json --frobnicate")]
    [InlineData("stats a.json --sheet")]
    [InlineData("stats a.json --sheet sheet.jpg")]
    [InlineData("stats a.json --levels 5")]
    [InlineData("stats a.json --levels 9-3")]
    [InlineData("stats a.json --levels 0-3")]
    [InlineData("validate /no/such/levels.json")]
    [InlineData("generate --seed abc")]
    [InlineData("generate --count 5")]
    [InlineData("generate --out")]
    public void Bad_usage_exits_2_with_a_word_on_stderr(string commandLine)
    {
        // Dropping empty entries turns "" into no arguments at all, which is the bare command,
        // rather than one empty argument.
        var (code, output, error) = Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(Cli.BadUsage, code);
        // Standard output must stay empty, so a script reading it does not take an error message
        // for a result.
        Assert.Equal("", output);
        Assert.NotEqual("", error.Trim());
    }

    [Theory]
    [InlineData(ContentFiles.LevelsFile)]
    [InlineData(ContentFiles.ParametersFile)]
    [InlineData(ContentFiles.ColorsFile)]
    public void Validate_passes_each_shipped_file(string file)
    {
        var (code, output, _) = Run("validate", Path.Combine(ContentTestFiles.ContentDirectory, file));

        Assert.Equal(Cli.Ok, code);
        Assert.EndsWith(": fine", output.Trim());
    }

    [Fact]
    public void Validate_prints_one_line_per_fault_and_exits_1()
    {
        var path = Path.Combine(_dir.Path, "bad-levels.json");
        // One template with two separate mistakes: the hint count is negative, and the walk jumps
        // from row 1 to row 3. Both must be reported, so checking may not stop at the first.
        File.WriteAllText(path, ContentTestFiles.Levels(badIndex: 12, badTemplate: """{"size": "8x6", "hints": -1, "tiles": ["1x1", "3x1"]}"""));

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        // The whole list is compared, so a further line or another order fails the test.
        Assert.Equal(
            ["template 12: hints -1 is below 0",
             "template 12: tiles \"1x1\" and \"3x1\" at positions 1 and 2 are not left/right/up/down neighbours"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Validate_knows_a_colour_file_by_its_keys()
    {
        // The file gets a name of its own, so validate has to tell its kind from the JSON keys.
        var path = Path.Combine(_dir.Path, "palette.json");
        File.WriteAllText(path, """{"RandomInnerColors": ["#FFFFFF"], "TileColor": "#353D4D", "BackgroundColor": "#0E121A"}""");

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        // A fault of the file as a whole has no "template N:" in front. Comparing the entire
        // output shows that the two other colours are accepted.
        Assert.Equal("RandomInnerColors holds 1 colours; at least 7 are needed", output.Trim());
    }

    [Fact]
    public void Stats_shows_a_row_per_template_with_its_solution_count_and_difficulty()
    {
        // Only the parsed templates are wanted here; they are the reference for the rows printed
        // below.
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var templates);

        var (code, output, _) = Run("stats", Path.Combine(ContentTestFiles.ContentDirectory, ContentFiles.LevelsFile));

        Assert.Equal(Cli.Ok, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("index  size   tiles  hints  solutions  forced  thinking  search  difficulty  avg10  end", lines[0]);
        // Summary lines follow the table, so exactly one row per template is taken after the
        // header.
        var rows = lines.Skip(1).Take(templates.Count).ToArray();
        Assert.Equal(templates.Count, rows.Length);
        // The tutorial: one way through, every step forced, its end the L's foot.
        Assert.Equal("    0  8x6        7      1          1    1.00         0     0.0        0.00      -  dead", rows[0]);
        for (var i = 0; i < rows.Length; i++)
        {
            // Splitting on spaces makes the checks independent of column widths. Cell 4 is the
            // solution count; the average and the end are the last two cells and are counted from
            // the back.
            var cells = rows[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(SolutionCounter.Count(LevelMeasure.Parse(templates[i])).ToString(), cells[4]);
            // The average column starts with the first full window of ten.
            Assert.Equal(i < 9, cells[^2] == "-");
            Assert.Equal(QualityRules.EndsInDeadEnd(templates[i]) ? "dead" : "open", cells[^1]);
        }
        // Skip(20) starts at index 20, which is level 21. The number of dead ends is counted
        // afresh from the templates, while the share with exactly one solution is only checked for
        // its wording.
        Assert.Contains(lines, l => l.StartsWith("from level 21 on: ", StringComparison.Ordinal) && l.Contains(" have exactly one solution, ", StringComparison.Ordinal) &&
                                    l.EndsWith($"; {templates.Skip(20).Count(QualityRules.EndsInDeadEnd)} end on a lone dead end", StringComparison.Ordinal));
        // The climb, then each band of a hundred, with its mean thinking.
        Assert.Contains(lines, l => l.StartsWith("levels 1-150: mean thinking ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("levels 151-250: mean thinking ", StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_names_the_level_with_too_many_solutions_or_too_big_a_jump_in_tiles()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        var set = shipped.Take(40).ToList();
        // An open 6 x 5 room walked row by row: hundreds of thousands of ways through, on the grid level 31 has.
        var room = Enumerable.Range(1, 6).SelectMany(r => Enumerable.Range(1, 5).Select(c => $"{r + 1}x{(r % 2 == 1 ? c : 6 - c)}")).ToArray();
        // Index 30 is level 31. Its size tag is kept, so the swap does not disturb the order of
        // sizes; the room spans rows 2 to 7 and columns 1 to 5.
        set[30] = new LevelTemplateData(set[30].Size, 1, room);
        // Level 36 swapped for a winding corridor on the largest grid with more than twice level 35's tiles.
        var big = Corridor(2 * set[34].Tiles.Count + 1);
        // Twice the tiles plus one is the smallest count over the limit: after a level of 20 tiles
        // the corridor has 41.
        set[35] = new LevelTemplateData("24x14", 2, big);
        var path = Path.Combine(_dir.Path, "levels.json");
        File.WriteAllText(path, LevelsJson.Write(set));

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        var count = SolutionCounter.Count(LevelMeasure.Parse(set[30]));
        // Guards the premise: if the limit were raised above this room's count, the test would
        // fail here and not on a missing message.
        Assert.True(count > QualityRules.MaxSolutions);
        // Contains is used because the swapped levels may break other rules too, and those lines
        // do not matter here.
        Assert.Contains($"template 30: level 31: has {count} solutions from its first tile; from level 21 on at most 1000", output);
        Assert.Contains($"template 35: level 36: has {big.Length} tiles, more than twice the {set[34].Tiles.Count} of level 35", output);
    }

    /// <summary>A corridor of <paramref name="length"/> tiles winding down a 24 x 14 grid: along every odd row, down at its ends.</summary>
    private static string[] Corridor(int length)
    {
        var tiles = new List<string>();
        // Each pass adds 15 tiles, 14 along a row and one leading down, and may overshoot; Take
        // trims the end. Twelve passes fill the 24 rows, so lengths up to 180 stay on the grid.
        for (var r = 1; tiles.Count < length; r += 2)
        {
            // Rows 1, 5, 9 run left to right and rows 3, 7, 11 back again. Row 1 ends at 1x14, the
            // link is 2x14 and row 3 starts at 3x14, so neighbours in the list touch on the grid.
            var along = Enumerable.Range(1, 14).Select(c => $"{r}x{(r % 4 == 1 ? c : 15 - c)}");
            tiles.AddRange(along);
            tiles.Add($"{r + 1}x{(r % 4 == 1 ? 14 : 1)}");
        }
        return tiles.Take(length).ToArray();
    }

    [Fact]
    public void Validate_names_the_levels_where_the_climb_stops_rising()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        // The climb and the first ten after it: enough for the curve, quick to measure.
        var swapped = shipped.Take(160).ToList();
        // The last ten of the climb change places with an early ten.
        for (var k = 0; k < 10; k++) (swapped[40 + k], swapped[140 + k]) = (swapped[140 + k], swapped[40 + k]);
        var path = Path.Combine(_dir.Path, "levels.json");
        File.WriteAllText(path, LevelsJson.Write(swapped));

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        // Moving levels can upset other rules, such as the order of sizes, so only the lines about
        // the moving average are kept.
        var curve = output.Split('\n').Where(l => l.Contains("ten-level average", StringComparison.Ordinal)).ToArray();
        // Levels 41-50 now hold the hardest ten, so the unchanged levels 51-60 average less than
        // the ten before them.
        Assert.Contains(curve, l => l.StartsWith("template 59: level 60: the ten-level average difficulty (levels 51-60) is", StringComparison.Ordinal));
        // The climb now ends on an early, easy ten, which lies below levels 131-140.
        Assert.Contains(curve, l => l.StartsWith("template 149: level 150: the ten-level average difficulty (levels 141-150) is", StringComparison.Ordinal));
        // The floor after the climb follows from its last ten, now easy and therefore low, so a
        // line about the floor would be wrong here and fails the check.
        Assert.All(curve, l => Assert.True(l.EndsWith("through the first 150 levels it must rise", StringComparison.Ordinal) || l.EndsWith("at most 10 % is allowed", StringComparison.Ordinal), l));
    }

    [Fact]
    public void Stats_draws_the_curve_and_a_contact_sheet_as_pngs()
    {
        var levels = Path.Combine(ContentTestFiles.ContentDirectory, ContentFiles.LevelsFile);
        var png = Path.Combine(_dir.Path, "curve.png");
        var sheet = Path.Combine(_dir.Path, "sheet.png");

        // The level file stands between the options on purpose: its position must not matter.
        var (_, output, _) = Run("stats", "--plot", png, levels, "--sheet", sheet, "--levels", "1-40");

        Assert.Contains($"drew the difficulty curve, the thinking and the solution counts into {png}", output);
        Assert.Contains($"drew levels 1-40 into {sheet}", output);
        var (width, height) = PngSize(png);
        Assert.Equal((CurvePlot.Width, CurvePlot.Height), (width, height));
        // Twenty thumbnails a row, two rows, each room for the largest grid among them.
        var (sheetWidth, sheetHeight) = PngSize(sheet);
        // A lower bound only: 20 grids of 6 columns across and 2 grids of 8 rows down, the 8x6
        // size of the first level. Larger grids and gaps add to it.
        Assert.True(sheetWidth > 20 * 6 * ContactSheet.Cell && sheetHeight > 2 * 8 * ContactSheet.Cell, $"{sheetWidth} x {sheetHeight}");
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // Checks the start of the PNG signature first, so a file of another kind fails here
        // instead of giving senseless sizes.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // The image header holds width and height, big-endian, from byte 16.
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void Generate_writes_a_set_that_validates()
    {
        var path = Path.Combine(_dir.Path, "levels.json");

        var (code, output, _) = Run("generate", "--seed", "3", "--count", "23", "--out", path);

        Assert.Equal(Cli.Ok, code);
        Assert.StartsWith($"wrote 23 templates to {path} (seed 3)", output);
        // ContentFiles.CheckLevels applies here rather than Cli.CheckLevels, which may also fault
        // a short set for the larger sizes it never reaches.
        Assert.Empty(ContentFiles.CheckLevels(File.ReadAllText(path), out var templates));
        Assert.Equal(23, templates.Count);
    }
}
