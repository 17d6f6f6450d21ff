/*
 * Tests loading the levels, parameters and colours files from one directory, for the shipped set
 * and for sets with planted faults. Tests of sound content read the shipped directory itself.
 * Fault tests first overwrite or delete files in a private copy, then look at the ContentException
 * that Load throws. The exception speaks for one file only, the first bad one in the order levels,
 * parameters, colours, and its message starts with that file's path.
 */
using System.Text.Json;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// A fresh copy for each test case, so damaging a file never reaches the shipped content that
    /// other tests read.
    /// </summary>
    private readonly TempFolder _dir = ContentTestFiles.CopyOfShippedContent();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Loads_the_shipped_content()
    {
        var content = ContentLoader.Load(ContentTestFiles.ContentDirectory);

        // As many as LevelForge makes by default: checked beside the generator's own tests.
        Assert.NotEmpty(content.Templates);
        Assert.Equal("8x6", content.Templates[0].Size);
        // Compares the two sets in both directions: each tuned size must occur in some template,
        // and no template may have a size without tuning.
        Assert.Equal(LevelParametersData.TunedSizeTags.Order(), content.Templates.Select(t => t.Size).Distinct().Order());
        Assert.True(content.Colors.RandomInnerColors.Count >= ContentValidator.MinimumLevelColors);
        Assert.Equal(4f, content.Parameters.TileSpriteSize);
    }

    [Fact]
    public void The_fast_road_reads_the_full_set_exactly_as_a_plain_json_reader_does()
    {
        var templates = ContentLoader.Load(ContentTestFiles.ContentDirectory).Templates;

        // An independent reading of the same file: the JSON library's tree, the tiles split at the blanks.
        using var doc = JsonDocument.Parse(ContentTestFiles.Shipped(ContentFiles.LevelsFile));
        var plain = doc.RootElement.GetProperty("templates").EnumerateArray().Select(e =>
            $"{e.GetProperty("size").GetString()}|{e.GetProperty("hints").GetInt32()}|{e.GetProperty("tiles").GetString()}").ToArray();
        // Compared in file order. Joining with single blanks gives back the text in the file, so
        // this relies on the shipped tiles being one string with one blank between names.
        Assert.Equal(plain, templates.Select(t => $"{t.Size}|{t.Hints}|{string.Join(' ', t.Tiles)}"));
    }

    [Fact]
    public void Parameters_and_colours_read_the_same_on_both_roads()
    {
        var fast = ContentLoader.Load(ContentTestFiles.ContentDirectory);

        // Handing over text instead of bytes takes the full check, which gives an independent
        // result to hold against what Load returned.
        Assert.Empty(ContentFiles.CheckParameters(ContentTestFiles.Shipped(ContentFiles.ParametersFile), out var parameters));
        Assert.Empty(ContentFiles.CheckColors(ContentTestFiles.Shipped(ContentFiles.ColorsFile), out var colors));
        Assert.Equivalent(parameters, fast.Parameters, strict: true);
        Assert.Equal(colors!.RandomInnerColors, fast.Colors.RandomInnerColors);
        Assert.Equal((colors.TileColor, colors.BackgroundColor), (fast.Colors.TileColor, fast.Colors.BackgroundColor));
    }

    [Fact]
    public void A_bad_template_stops_with_one_line_naming_file_template_and_fault()
    {
        var levels = Path.Join(_dir.Path, ContentFiles.LevelsFile);
        // Tile 3x7 has a second number of 7 in a grid that ends at 6, while 3x6 just fits. The
        // index given here is the number the message must show.
        File.WriteAllText(levels, ContentTestFiles.Levels(
            badIndex: 17, badTemplate: """{"size": "8x6", "hints": 1, "tiles": ["3x6", "3x7"]}"""));

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(_dir.Path));

        Assert.Equal($"{levels}: template 17: tile \"3x7\" lies outside its 8x6 grid", e.Message);
        Assert.Equal(levels, e.FilePath);
        // Pinned because the host ends the process with this code.
        Assert.Equal(2, ContentException.ExitCode);
    }

    [Fact]
    public void Several_faults_show_the_first_and_count_the_rest()
    {
        File.WriteAllText(Path.Join(_dir.Path, ContentFiles.LevelsFile), ContentTestFiles.Levels(
            badIndex: 4, badTemplate: """{"size": "8x6", "hints": -1, "tiles": ["1x1", "1x1"]}"""));

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(_dir.Path));

        // The message spells out only the first fault. The Faults list keeps all of them, so "2
        // more" goes with a count of 3.
        Assert.EndsWith("levels.json: template 4: hints -1 is below 0 (and 2 more)", e.Message);
        Assert.Equal(3, e.Faults.Count);
    }

    /// <summary>
    /// Each case damages one file and leaves the other two sound: JSON that is cut short, an object
    /// without its keys, and a colour list that is empty.
    /// </summary>
    [Theory]
    [InlineData(ContentFiles.LevelsFile, "{\"templates\": [", "does not parse as JSON at line 1")]
    [InlineData(ContentFiles.ParametersFile, "{}", "lacks \"GridScale8x6\"")]
    [InlineData(ContentFiles.ColorsFile, "{\"RandomInnerColors\": [], \"TileColor\": \"#353D4D\", \"BackgroundColor\": \"#0E121A\"}", "RandomInnerColors holds 0 colours")]
    public void Each_file_is_checked_and_named(string file, string text, string expected)
    {
        File.WriteAllText(Path.Join(_dir.Path, file), text);

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(_dir.Path));

        // Only the start is compared, which leaves the rest of the wording free to change.
        Assert.StartsWith($"{Path.Join(_dir.Path, file)}: {expected}", e.Message);
    }

    [Fact]
    public void Try_load_writes_just_the_line_for_the_host_to_exit_on()
    {
        File.WriteAllText(Path.Join(_dir.Path, ContentFiles.LevelsFile), "{\"templates\": [");
        var error = new StringWriter();

        // On failure the caller gets false, null content and one written line instead of an
        // exception.
        Assert.False(ContentLoader.TryLoad(_dir.Path, error, out var content));
        Assert.Null(content);
        // Dropping empty entries removes the piece after the final line break, so Single fails if
        // a second line is written.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{Path.Join(_dir.Path, ContentFiles.LevelsFile)}: does not parse as JSON at line 1", line);
        Assert.True(ContentLoader.TryLoad(ContentTestFiles.ContentDirectory, TextWriter.Null, out content));
        Assert.NotNull(content);
    }

    [Theory]
    [InlineData(true, true, ContentFiles.LevelsFile)]
    [InlineData(false, true, ContentFiles.ParametersFile)]
    [InlineData(false, false, ContentFiles.ColorsFile)]
    public void With_several_bad_files_the_first_in_file_order_is_named(bool badLevels, bool badParameters, string named)
    {
        // The colours file is broken in every case. The first case has three bad files, the second
        // two and the third one, so each file in turn is the first bad one.
        if (badLevels) File.WriteAllText(Path.Join(_dir.Path, ContentFiles.LevelsFile), "{}");
        if (badParameters) File.WriteAllText(Path.Join(_dir.Path, ContentFiles.ParametersFile), "{}");
        File.WriteAllText(Path.Join(_dir.Path, ContentFiles.ColorsFile), "[]");

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(_dir.Path));

        Assert.Equal(Path.Join(_dir.Path, named), e.FilePath);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        File.Delete(Path.Join(_dir.Path, ContentFiles.ColorsFile));

        // A file that is not there must surface as a ContentException like any other fault, not as
        // the file system's own exception.
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(_dir.Path));

        Assert.Equal($"{Path.Join(_dir.Path, ContentFiles.ColorsFile)}: is missing", e.Message);
    }
}
