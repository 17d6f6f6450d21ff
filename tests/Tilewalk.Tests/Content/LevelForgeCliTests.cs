/*
 * Drives the level tool's command line in process: Run hands the arguments and two string writers
 * to Cli.Run, and the tests judge the exit code and the text each writer caught. The constructor
 * makes a temporary directory and Dispose removes it; xUnit builds a new instance for each test
 * case, so no case sees another's files. Faulty or generated sets are written there, while other
 * tests read the shipped content. ContentFiles.CheckLevels serves as the second opinion on
 * template counts and on what generate wrote.
 */
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public sealed class LevelForgeCliTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own directory, so test runs going on at the same time
    /// cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "levelforge-" + Guid.NewGuid().ToString("N"));

    public LevelForgeCliTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Without recursive, the delete would throw for each test that left a file behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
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
    [InlineData("validate /no/such/levels.json")]
    [InlineData("generate --seed abc")]
    [InlineData("generate --count 5")]
    [InlineData("generate --out")]
    public void Bad_usage_exits_2_with_a_word_on_stderr(string commandLine)
    {
        // Dropping empty entries turns "" into no arguments at all, not one empty argument, so the
        // first case covers a bare call. Splitting on spaces also means no argument in the table
        // can contain one.
        var (code, output, error) = Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(Cli.BadUsage, code);
        // Complaints belong on the error writer alone, so that piped output stays empty when the
        // call is wrong.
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
        var path = Path.Combine(_dir, "bad-levels.json");
        // The planted template breaks two rules at once: its hints are negative, and its path
        // jumps from row 1 to row 3.
        File.WriteAllText(path, ContentTestFiles.Levels(badIndex: 12, badTemplate: """{"size": "8x6", "hints": -1, "tiles": ["1x1", "3x1"]}"""));

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        // Comparing the whole list proves that both faults are reported, in this order, and that
        // the rest of the set adds none. Positions in the message count from 1, so the first two
        // tiles are 1 and 2.
        Assert.Equal(
            ["template 12: hints -1 is below 0",
             "template 12: tiles \"1x1\" and \"3x1\" at positions 1 and 2 are not left/right/up/down neighbours"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Validate_knows_a_colour_file_by_its_keys()
    {
        var path = Path.Combine(_dir, "palette.json");
        File.WriteAllText(path, """{"RandomInnerColors": ["#FFFFFF"], "TileColor": "#353D4D", "BackgroundColor": "#0E121A"}""");

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        Assert.Equal("RandomInnerColors holds 1 colours; at least 8 are needed", output.Trim());
    }

    [Fact]
    public void Stats_shows_a_row_per_template_with_its_measure_and_difficulty()
    {
        // Only the template count is wanted here, so the returned faults are ignored.
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var templates);

        var (code, output, _) = Run("stats", Path.Combine(ContentTestFiles.ContentDirectory, ContentFiles.LevelsFile));

        Assert.Equal(Cli.Ok, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("index  size   tiles  hints  open  choice  dead-ends  difficulty  avg10  bar", lines[0]);
        // The first line is the header. Take stops before the closing lines, and the length check
        // below catches a table with too few rows.
        var rows = lines.Skip(1).Take(templates.Count).ToArray();
        Assert.Equal(templates.Count, rows.Length);
        Assert.StartsWith("    0  8x6        7      1", rows[0]);
        Assert.EndsWith("exempt", rows[0]);
        // Rows before FirstMeasured are left out because they need not meet the bar; row 0, for
        // one, reads "exempt".
        Assert.All(rows.Skip(InterestMeter.FirstMeasured), r => Assert.EndsWith("met", r));
        // The average column starts with the first full window of ten.
        Assert.Equal("-", rows[8].Split(' ', StringSplitOptions.RemoveEmptyEntries)[^2]);
        // Columns are padded, so blanks are dropped before counting from the end: ^1 is the bar
        // and ^2 the average. Row 9 is the tenth template and so the first with ten levels behind
        // it.
        Assert.NotEqual("-", rows[9].Split(' ', StringSplitOptions.RemoveEmptyEntries)[^2]);
        Assert.StartsWith("bar: ", lines[^1]);
    }

    [Fact]
    public void Validate_names_the_levels_where_the_climb_falls_back()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        // The climb and the first ten after it: enough for the curve, quick to measure.
        var swapped = shipped.Take(160).ToList();
        // A late, hard level of the climb changes places with an early one.
        (swapped[60], swapped[140]) = (swapped[140], swapped[60]);
        var path = Path.Combine(_dir, "levels.json");
        File.WriteAllText(path, LevelsJson.Write(swapped));

        var (code, output, _) = Run("validate", path);

        Assert.Equal(Cli.Faults, code);
        // Other rules may also object to the swapped set, so only the messages about the average
        // are looked at.
        var curve = output.Split('\n').Where(l => l.Contains("ten-level average", StringComparison.Ordinal)).ToArray();
        // Index 70 is level 71, and its window of levels 62-71 is the first without level 61,
        // where the hard template now sits. Losing it pulls the average down.
        Assert.Contains(curve, l => l.StartsWith("template 70: level 71: the ten-level average difficulty (levels 62-71) goes from", StringComparison.Ordinal));
        // The easy template now sits at index 140, level 141, and this is the first window to take
        // it in.
        Assert.Contains(curve, l => l.StartsWith("template 140: level 141: the ten-level average difficulty (levels 132-141) goes from", StringComparison.Ordinal));
        Assert.All(curve, l => Assert.EndsWith("through the first 150 levels it must rise", l));
    }

    [Fact]
    public void Stats_draws_the_curve_as_a_png()
    {
        var levels = Path.Combine(_dir, "levels.json");
        var png = Path.Combine(_dir, "curve.png");
        // The set is made by the tool itself; checking the code here keeps a failed generate from
        // showing up as a plotting error.
        Assert.Equal(Cli.Ok, Run("generate", "--seed", "3", "--count", "40", "--out", levels).Code);

        // The option comes before the file here, so the parser must take the path after --plot as
        // its value and still find the levels file.
        var (_, output, _) = Run("stats", "--plot", png, levels);

        Assert.Contains($"drew the difficulty curve into {png}", output);
        var bytes = File.ReadAllBytes(png);
        // These are the first four bytes of the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // The image header holds width and height, big-endian, from byte 16.
        Assert.Equal(CurvePlot.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        // Eight signature bytes, four of chunk length and four of chunk type put the width at 16;
        // it takes four bytes, so the height is at 20.
        Assert.Equal(CurvePlot.Height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void Generate_writes_a_set_that_validates()
    {
        var path = Path.Combine(_dir, "levels.json");

        var (code, output, _) = Run("generate", "--seed", "3", "--count", "23", "--out", path);

        Assert.Equal(Cli.Ok, code);
        Assert.StartsWith($"wrote 23 templates to {path} (seed 3)", output);
        // The written file is read back through the game's own check, so this covers the JSON as
        // well as the levels.
        Assert.Empty(ContentFiles.CheckLevels(File.ReadAllText(path), out var templates));
        Assert.Equal(23, templates.Count);
    }
}
