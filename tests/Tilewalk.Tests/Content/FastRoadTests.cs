/*
 * Feeds the same content to the ContentFiles checks as UTF-8 bytes and as text, then compares the
 * fault lines and, for levels, the templates. Agreement alone does not show which road was taken,
 * since a quick reader that refused everything would still agree. Other tests therefore call
 * QuickLevelsReader and QuickContentReader directly and check whether they accept a file. The
 * sample templates serve both kinds of test, and one test looks them up by name, so a renamed
 * sample must be renamed there too.
 */
using System.Text;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

/// <summary>
/// Start-up reads the content files on a fast road and leaves anything unusual to the full check.
/// Whatever the file, both roads must end in the same faults and the same templates.
/// </summary>
public class FastRoadTests
{
    /// <summary>
    /// Each row holds a name and the JSON of one template. Sound and faulty samples are mixed
    /// without saying which is which, because the two roads are only compared with each other.
    /// </summary>
    public static TheoryData<string, string> Templates => new()
    {
        { "tiles as one string", """{"size": "8x6", "hints": 1, "tiles": "1x1 1x2 2x2"}""" },
        { "tiles as an array", """{"tiles": ["1x1", "1x2"], "hints": 2, "size": "8x6"}""" },
        { "blanks around the tokens", " {\n\t\"size\" : \"8x6\" ,\r\n \"hints\":1,\"tiles\" :\"1x1 2x1\" } " },
        { "two blanks between names", """{"size": "8x6", "hints": 1, "tiles": "1x1  1x2"}""" },
        { "a blank at the end", """{"size": "8x6", "hints": 1, "tiles": "1x1 1x2 "}""" },
        { "a leading zero", """{"size": "8x6", "hints": 1, "tiles": "01x1 1x2"}""" },
        { "an escaped name", """{"size": "8x6", "hints": 1, "tiles": "1x1 1\u00782"}""" },
        { "an escaped key", """{"si\u007Ae": "8x6", "hints": 1, "tiles": "1x1 1x2"}""" },
        { "no tiles", """{"size": "8x6", "hints": 1, "tiles": ""}""" },
        { "a key twice", """{"size": "8x6", "size": "8x6", "hints": 1, "tiles": "1x1"}""" },
        { "an unknown key", """{"size": "8x6", "hints": 1, "tiles": "1x1", "colour": 3}""" },
        { "a fraction of a hint", """{"size": "8x6", "hints": 1.0, "tiles": "1x1"}""" },
        { "hints as an exponent", """{"size": "8x6", "hints": 1e0, "tiles": "1x1"}""" },
        { "minus zero hints", """{"size": "8x6", "hints": -0, "tiles": "1x1"}""" },
        { "hints with a leading zero", """{"size": "8x6", "hints": 01, "tiles": "1x1"}""" },
        { "more hints than tiles", """{"size": "8x6", "hints": 3, "tiles": "1x1 1x2"}""" },
        { "a tile outside", """{"size": "8x6", "hints": 1, "tiles": "8x6 8x7"}""" },
        { "a jump", """{"size": "8x6", "hints": 1, "tiles": "1x1 3x1"}""" },
        { "a tile twice", """{"size": "8x6", "hints": 1, "tiles": "1x1 1x2 1x1"}""" },
        { "a huge grid", """{"size": "100000x100000", "hints": 1, "tiles": "99999x99999 99999x100000"}""" },
        { "a grid one row past the screen", """{"size": "26x6", "hints": 1, "tiles": "1x1 1x2"}""" },
        { "the largest grid the screen shows", """{"size": "25x25", "hints": 1, "tiles": "25x25 25x24"}""" },
        { "a size with no cells", """{"size": "0x6", "hints": 1, "tiles": "1x1"}""" },
        { "tiles of the wrong kind", """{"size": "8x6", "hints": 1, "tiles": 7}""" },
        { "a number for a name", """{"size": "8x6", "hints": 1, "tiles": ["1x1", 2]}""" },
        { "not an object", "[]" },
        { "a raw tab inside the tiles", "{\"size\": \"8x6\", \"hints\": 1, \"tiles\": \"1x1\t1x2\"}" },
        { "a raw tab inside a key", "{\"si\tze\": \"8x6\", \"hints\": 1, \"tiles\": \"1x1 1x2\"}" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Both_roads_agree_on_a_levels_file(string kind, string template)
    {
        // The sample sits at index 5 of an otherwise sound list, so the templates around it have
        // to be read correctly as well.
        var text = ContentTestFiles.Levels(badIndex: 5, badTemplate: template);

        AssertSameReading(kind, text, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// The first string goes before the levels object and the second after it, so these cases test
    /// the edges of the file, not a template.
    /// </summary>
    [Theory]
    [InlineData("a byte-order mark", "\uFEFF", "")]
    [InlineData("text after the object", "", " x")]
    [InlineData("a second object", "", "{}")]
    [InlineData("a comment", "// levels\n", "")]
    public void Both_roads_agree_on_what_surrounds_the_list(string kind, string before, string after)
    {
        var text = before + ContentTestFiles.Levels() + after;

        AssertSameReading(kind, text, Encoding.UTF8.GetBytes(text));
    }

    [Theory]
    [InlineData("tiles as one string", true)]
    [InlineData("tiles as an array", true)]
    [InlineData("blanks around the tokens", true)]
    [InlineData("minus zero hints", true)]
    [InlineData("an escaped name", false)]
    [InlineData("a huge grid", false)]
    [InlineData("a jump", false)]
    public void Sound_plain_files_stay_on_the_fast_road(string kind, bool fast)
    {
        // Single throws when no row or more than one row has the name, so a misspelt or repeated
        // name cannot pass unnoticed.
        var template = Templates.Single(row => (string)row[0] == kind)[1];
        var text = ContentTestFiles.Levels(badIndex: 5, badTemplate: (string)template);

        Assert.Equal(fast, QuickLevelsReader.TryRead(Encoding.UTF8.GetBytes(text), out _));
    }

    [Fact]
    public void The_shipped_files_stay_on_the_fast_road()
    {
        // If one of these turned false, loading would still give the right content but would lose
        // the quick road.
        Assert.True(QuickLevelsReader.TryRead(Encoding.UTF8.GetBytes(ContentTestFiles.Shipped(ContentFiles.LevelsFile)), out var templates));
        // Tied to the size of the shipped set, so it has to change along with that set.
        Assert.Equal(1000, templates.Count);
        Assert.True(QuickContentReader.TryReadParameters(Encoding.UTF8.GetBytes(ContentTestFiles.Shipped(ContentFiles.ParametersFile)), out _));
        Assert.True(QuickContentReader.TryReadColors(Encoding.UTF8.GetBytes(ContentTestFiles.Shipped(ContentFiles.ColorsFile)), out _));
    }

    [Fact]
    public void Too_few_templates_take_the_full_road_to_their_fault()
    {
        // 22 is one below the minimum of 23. Each template is sound by itself, so the count is the
        // only fault.
        var text = ContentTestFiles.Levels(count: 22);

        var faults = ContentFiles.CheckLevels(Encoding.UTF8.GetBytes(text), out _);

        Assert.StartsWith("holds 22 templates; at least 23", Assert.Single(faults).Message);
    }

    /// <summary>
    /// Each case replaces one piece of text in a shipped file, and an empty search text leaves the
    /// file as it is. Swapped x and y sit beside x given twice, because key order and repeated keys
    /// are easy places for a hand-written reader to differ from a JSON library.
    /// </summary>
    [Theory]
    [InlineData(ContentFiles.ParametersFile, "", "")]
    [InlineData(ContentFiles.ParametersFile, "\"TileSpriteSize\": 4.0,", "")]
    [InlineData(ContentFiles.ParametersFile, "\"TileSpriteSize\": 4.0", "\"TileSpriteSize\": \"4\"")]
    [InlineData(ContentFiles.ParametersFile, "\"TileSpriteSize\": 4.0", "\"TileSpriteSize\": 40")]
    [InlineData(ContentFiles.ParametersFile, "\"TileSpriteSize\": 4.0", "\"TileSpriteSize\": 04.0")]
    [InlineData(ContentFiles.ParametersFile, "{\"x\": 0.22, \"y\": 0.22}", "{\"x\": 0.22, \"x\": 0.22}")]
    [InlineData(ContentFiles.ParametersFile, "{\"x\": 0.22, \"y\": 0.22}", "{\"y\": 0.22, \"x\": 0.22}")]
    [InlineData(ContentFiles.ParametersFile, "\"TileSpriteSize\"", "\"Extra\": 1, \"TileSpriteSize\"")]
    [InlineData(ContentFiles.ColorsFile, "", "")]
    [InlineData(ContentFiles.ColorsFile, "\"#F9F51E\"", "\"#F9F51\"")]
    [InlineData(ContentFiles.ColorsFile, "\"#F9F51E\"", "\"#F9F51E80\"")]
    [InlineData(ContentFiles.ColorsFile, "\"#F9F51E\"", "\"#F58D35\"")]
    [InlineData(ContentFiles.ColorsFile, "\"TileColor\": \"#2E3543\",", "")]
    public void Both_roads_agree_on_parameters_and_colours(string file, string find, string replace)
    {
        var text = ContentTestFiles.Shipped(file);
        if (find.Length > 0)
        {
            // Replace does nothing when the text is absent. Without this check a change to the
            // shipped file would quietly turn the case into one on the unedited file.
            Assert.Contains(find, text);
            text = text.Replace(find, replace);
        }
        var bytes = Encoding.UTF8.GetBytes(text);

        // The byte overloads start on the fast road and the string overloads run the full check.
        // The values read are dropped here; only the faults are compared.
        var (fast, full) = file == ContentFiles.ParametersFile
            ? (ContentFiles.CheckParameters(bytes, out _), ContentFiles.CheckParameters(text, out _))
            : (ContentFiles.CheckColors(bytes, out _), ContentFiles.CheckColors(text, out _));

        // Compared as text and in order, so wording and sequence must match as well as the number
        // of faults.
        Assert.Equal(full.Select(f => f.ToString()), fast.Select(f => f.ToString()));
    }

    private static void AssertSameReading(string kind, string text, byte[] bytes)
    {
        var fast = ContentFiles.CheckLevels(bytes, out var fastTemplates);
        // Only the text loses its byte-order mark. In a string the mark would be an ordinary
        // character that JSON does not allow, while the byte road is given it and has to cope by
        // itself.
        var full = ContentFiles.CheckLevelsFully(text.TrimStart('\uFEFF'), out var fullTemplates);

        // A plain True with its own message, so that a failure shows the sample's name and what
        // each road said.
        Assert.True(full.Select(f => f.ToString()).SequenceEqual(fast.Select(f => f.ToString())),
            $"{kind}: full road says [{string.Join(" | ", full)}], fast road [{string.Join(" | ", fast)}]");
        // Checked for faulty files too: whatever templates one road still hands out, the other
        // must hand out as well.
        Assert.Equal(Describe(fullTemplates), Describe(fastTemplates));
    }

    /// <summary>
    /// Flattens each template to one string so that they compare by value, with the tiles in order.
    /// Tiles given as an array or as one string come out alike.
    /// </summary>
    private static string[] Describe(IReadOnlyList<LevelTemplateData> templates) =>
        templates.Select(t => $"{t.Size}|{t.Hints}|{string.Join(' ', t.Tiles)}").ToArray();
}
