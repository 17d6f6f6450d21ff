/*
 * Feeds whole level files, each sound but for one planted error, to `ContentFiles.CheckLevels` and
 * compares the faults it returns word for word or by their opening words. A fault carries the
 * index of its template, or null when the file as a whole is wrong, and the parsed templates come
 * back through the out parameter. The last test skips the JSON and hands a list straight to
 * `ContentValidator.ValidateTemplates`, to pin down the order of several faults. Message texts are
 * part of what is checked, so rewording one in the validator means changing it here too.
 */
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public class TemplateValidatorTests
{
    /// <summary>One small bad template per fault kind, put at index 5 of an otherwise sound file.</summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { "size not RxC", """{"size": "8X6", "hints": 1, "tiles": ["1x1"]}""", "size \"8X6\" is not two decimal integers joined by \"x\"" },
        { "size with leading zero", """{"size": "08x6", "hints": 1, "tiles": ["1x1"]}""", "size \"08x6\" is not two decimal integers joined by \"x\"" },
        { "size without cells", """{"size": "0x6", "hints": 1, "tiles": ["1x1"]}""", "size \"0x6\" has no cells" },
        { "more rows than the screen shows", """{"size": "26x6", "hints": 1, "tiles": ["1x1"]}""", "size \"26x6\" is more than the screen can show: at most 25 rows and 25 columns keep a tile readable in the smallest window" },
        { "more columns than the screen shows", """{"size": "6x26", "hints": 1, "tiles": ["1x1"]}""", "size \"6x26\" is more than the screen can show: at most 25 rows and 25 columns keep a tile readable in the smallest window" },
        { "a size of a hundred million", """{"size": "99999999x99999999", "hints": 1, "tiles": ["1x1"]}""", "size \"99999999x99999999\" is more than the screen can show: at most 25 rows and 25 columns keep a tile readable in the smallest window" },
        { "tile name not RxC", """{"size": "8x6", "hints": 1, "tiles": ["1x1", "1 x2"]}""", "tile \"1 x2\" at position 2 is not two decimal integers joined by \"x\"" },
        { "tile below its grid", """{"size": "8x6", "hints": 1, "tiles": ["8x1", "9x1"]}""", "tile \"9x1\" lies outside its 8x6 grid" },
        { "tile right of its grid", """{"size": "8x6", "hints": 1, "tiles": ["3x6", "3x7"]}""", "tile \"3x7\" lies outside its 8x6 grid" },
        { "tile in row 0", """{"size": "8x6", "hints": 1, "tiles": ["1x3", "0x3"]}""", "tile \"0x3\" lies outside its 8x6 grid" },
        { "tile twice", """{"size": "8x6", "hints": 1, "tiles": ["1x1", "1x2", "1x1"]}""", "tile \"1x1\" appears twice, at positions 1 and 3" },
        { "diagonal step", """{"size": "8x6", "hints": 1, "tiles": ["1x1", "2x2"]}""", "tiles \"1x1\" and \"2x2\" at positions 1 and 2 are not left/right/up/down neighbours" },
        { "step of two", """{"size": "8x6", "hints": 1, "tiles": ["1x1", "1x2", "1x4"]}""", "tiles \"1x2\" and \"1x4\" at positions 2 and 3 are not left/right/up/down neighbours" },
        { "empty template", """{"size": "8x6", "hints": 1, "tiles": []}""", "has no tiles" },
        { "hints below 0", """{"size": "8x6", "hints": -1, "tiles": ["1x1"]}""", "hints -1 is below 0" },
        { "more hints than tiles", """{"size": "8x6", "hints": 3, "tiles": ["1x1", "1x2"]}""", "hints 3 exceed its 2 tiles" },
        { "no size", """{"hints": 1, "tiles": ["1x1"]}""", "lacks \"size\"" },
        { "no tiles", """{"size": "8x6", "hints": 1}""", "lacks \"tiles\"" },
        { "hints not whole", """{"size": "8x6", "hints": 1.5, "tiles": ["1x1"]}""", "\"hints\" must be a whole number" },
        { "tile not a string", """{"size": "8x6", "hints": 1, "tiles": ["1x1", 12]}""", "tile at position 2 is not a string" },
        { "misspelt key", """{"size": "8x6", "hint": 1, "hints": 1, "tiles": ["1x1"]}""", "unknown key \"hint\"" },
        { "not an object", """["8x6", 1]""", "is not a JSON object" },
    };

    /// <summary>
    /// Each row must break one rule only, or the single-fault check below fails. "tile below its
    /// grid" therefore steps from 8x1 to 9x1, which are neighbours, so that leaving the grid is the
    /// only thing wrong. The empty template has 1 hint for 0 tiles, yet expects only "has no
    /// tiles": a template without tiles must not also be blamed for its hints.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Each_fault_kind_is_named_with_its_template(string kind, string badTemplate, string expected)
    {
        var faults = ContentFiles.CheckLevels(ContentTestFiles.Levels(badIndex: 5, badTemplate: badTemplate), out _);

        // Also proves that the sound templates around index 5 raise nothing.
        var fault = Assert.Single(faults);
        Assert.Equal(5, fault.Template);
        // A plain equality check could not carry `kind`, which tells the reader of a failed run
        // which row broke.
        Assert.True(fault.Message == expected, $"{kind}: got \"{fault.Message}\"");
        Assert.Equal($"template 5: {expected}", fault.ToString());
    }

    /// <summary>
    /// The accepting side of the limit: 25 passes in either direction, while 26x6 and 6x26 are
    /// refused among the bad templates. The one tile 1x1 lies inside all three grids, so size alone
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("25x25")]
    [InlineData("1x25")]
    [InlineData("25x1")]
    public void The_largest_grids_the_screen_shows_pass(string size)
    {
        // With two dollar signs, single braces stay literal JSON and only the doubled braces
        // around `size` are filled in.
        var template = $$"""{"size": "{{size}}", "hints": 1, "tiles": ["1x1"]}""";
        Assert.Empty(ContentFiles.CheckLevels(ContentTestFiles.Levels(badIndex: 5, badTemplate: template), out _));
    }

    [Fact]
    public void A_sound_file_has_no_faults_and_hands_out_every_template_in_order()
    {
        var faults = ContentFiles.CheckLevels(ContentTestFiles.Levels(), out var templates);

        Assert.Empty(faults);
        Assert.Equal(23, templates.Count);
        // Only the tiles are compared, element by element; the size and hints given to the
        // expected template play no part. Index 2 is the third template, so a list handed out in
        // another order would show up here if its tiles differ.
        Assert.Equal(new LevelTemplateData("25x25", 1, ["1x1", "1x2", "1x3"]).Tiles, templates[2].Tiles);
    }

    /// <summary>
    /// 22 is the nearest count below the minimum and 0 is the empty list. Both must give one fault,
    /// so an empty list gets no extra complaint of its own.
    /// </summary>
    [Theory]
    [InlineData(22)]
    [InlineData(0)]
    public void Fewer_than_23_templates_is_a_fault_of_the_file(int count)
    {
        var fault = Assert.Single(ContentFiles.CheckLevels(ContentTestFiles.Levels(count), out _));

        // A null template index marks a fault that belongs to the file and not to one entry.
        Assert.Null(fault.Template);
        Assert.StartsWith($"holds {count} templates; at least 23 are needed", fault.Message);
    }

    /// <summary>
    /// The first three rows fail as JSON: cut short, a stray comma, and no text at all, where no
    /// line number is expected. The other three parse but have the wrong shape: an array at the
    /// root, a wrong key, and an object where the array should be.
    /// </summary>
    [Theory]
    [InlineData("{\"templates\": [", "does not parse as JSON at line 1")]
    [InlineData("{\"templates\": [{\"size\": \"8x6\",, }]}", "does not parse as JSON at line 1")]
    [InlineData("", "does not parse as JSON")]
    [InlineData("[]", "must be one JSON object {\"templates\": [...]}")]
    [InlineData("{\"levels\": []}", "unknown key \"levels\"")]
    [InlineData("{\"templates\": {}}", "needs a \"templates\" array")]
    public void A_file_that_is_not_a_template_list_is_one_fault(string json, string expected)
    {
        var faults = ContentFiles.CheckLevels(json, out var templates);

        // Looks for the expected fault among possibly several, since one wrong shape may break
        // more than one rule; only the start of the message is fixed.
        Assert.Contains(faults, f => f.Template is null && f.Message.StartsWith(expected, StringComparison.Ordinal));
        // The out list is empty and not null after such a fault, so callers can read its count
        // without a check.
        Assert.Empty(templates);
    }

    [Fact]
    public void Every_fault_is_reported_in_file_order()
    {
        // Exactly 23 entries, so the fault for too few templates stays out of the expected list.
        var templates = Enumerable.Range(0, 23).Select(k => new LevelTemplateData("8x6", 1, ["1x1"])).ToList();
        // Breaks three rules at once: hints below 0, 9x9 outside 8x6, and a step from 1x1 to 9x9.
        // Checking has to go on after the first fault to find them all.
        templates[3] = new LevelTemplateData("8x6", -2, ["1x1", "9x9"]);
        templates[9] = new LevelTemplateData("8x6", 1, []);

        var faults = ContentValidator.ValidateTemplates(templates);

        // Templates come in index order, and inside template 3 the hints come first, then the
        // grid, then the steps.
        Assert.Equal(
            ["template 3: hints -2 is below 0",
             "template 3: tile \"9x9\" lies outside its 8x6 grid",
             "template 3: tiles \"1x1\" and \"9x9\" at positions 1 and 2 are not left/right/up/down neighbours",
             "template 9: has no tiles"],
            faults.Select(f => f.ToString()));
    }
}
