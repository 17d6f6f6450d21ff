/*
 * Feeds damaged, random and generated content files to the content loader and checks that each is
 * either loaded as sound content or refused with a ContentException naming the file. The fuzz
 * tests overwrite one file at a time in a temporary copy of the shipped content and load the whole
 * folder, so the other files there must stay valid. Because the cases of a test share that folder,
 * they have to run one after another. The last test goes the other way: it generates valid
 * templates, writes them as JSON and reads them back in memory.
 */
using CsCheck;
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tools.Tests.Levels;

/// <summary>Random and mutated content files: the loader gives sound content or one line naming the file, and never writes.</summary>
public sealed class ContentFuzzTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so a file ruined by one theory row is not
    /// seen by the next.
    /// </summary>
    private readonly TempFolder _dir = ContentTestFiles.CopyOfShippedContent();
    /// <summary>
    /// True once the small level file is in the folder. It stays correct because a theory row
    /// fuzzes a single file, so a row that sets it does not overwrite the level file afterwards.
    /// </summary>
    private bool _smallLevels;

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Files => new() { ContentFiles.LevelsFile, ContentFiles.ParametersFile, ContentFiles.ColorsFile };

    /// <summary>Writes <paramref name="text"/> as <paramref name="file"/>, loads the folder and checks the file is as written.</summary>
    private void LoadWith(string file, string text)
    {
        // A small sound level file keeps the cases about the other two files quick.
        if (file != ContentFiles.LevelsFile && !_smallLevels)
        {
            File.WriteAllText(Path.Join(_dir.Path, ContentFiles.LevelsFile), ContentTestFiles.Levels());
            _smallLevels = true;
        }
        string path = Path.Join(_dir.Path, file);
        File.WriteAllText(path, text);
        try
        {
            var content = ContentLoader.Load(_dir.Path);
            // Whatever loaded passed every rule.
            Assert.Empty(ContentValidator.ValidateTemplates(content.Templates));
            Assert.Empty(ContentValidator.ValidateParameters(content.Parameters));
            Assert.Empty(ContentValidator.ValidateColors(content.Colors));
        }
        finally
        {
            // Being in the finally block, this also runs when Load throws, so refused files are
            // checked for unwanted writes too.
            Assert.Equal(text, File.ReadAllText(path));
        }
    }

    private bool NamesTheFile(string file, ContentException e) =>
        e.FilePath == Path.Join(_dir.Path, file) && e.Message.StartsWith(e.FilePath + ": ", StringComparison.Ordinal) && e.Faults.Count > 0;

    [Theory]
    [MemberData(nameof(Files))]
    public void A_mutated_file_loads_as_sound_content_or_stops_with_one_line_naming_it(string file)
    {
        string shipped = ContentTestFiles.Shipped(file);
        Fuzz.Check<string, ContentException>(Fuzz.Mutations(shipped), text => LoadWith(file, text), (_, e) => NamesTheFile(file, e),
            iterations: file == ContentFiles.LevelsFile ? 150 : Fuzz.Cases);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Random_text_stops_with_one_line_naming_the_file(string file)
    {
        Fuzz.Check<string, ContentException>(Fuzz.RandomText, text =>
        {
            LoadWith(file, text);
            // Reached only when LoadWith returned normally. Assert.Fail throws xunit's own
            // exception, not a ContentException, so acceptance is not mistaken for a refusal.
            Assert.Fail("random text loaded as content");
        }, (_, e) => NamesTheFile(file, e));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Bad_text_spliced_into_a_file_loads_as_sound_content_or_stops_with_one_line_naming_it(string file)
    {
        // Read from the shipped folder as bytes, since splices made on bytes need not be valid
        // text.
        byte[] shipped = File.ReadAllBytes(Path.Join(ContentTestFiles.ContentDirectory, file));
        Fuzz.Check<byte[], ContentException>(BadTextSplices.Into(shipped), bytes =>
        {
            if (file != ContentFiles.LevelsFile && !_smallLevels)
            {
                File.WriteAllText(Path.Join(_dir.Path, ContentFiles.LevelsFile), ContentTestFiles.Levels());
                _smallLevels = true;
            }
            // Written directly instead of through LoadWith, which takes a string and would encode
            // it anew, losing the spliced bytes.
            File.WriteAllBytes(Path.Join(_dir.Path, file), bytes);
            var content = ContentLoader.Load(_dir.Path);
            Assert.Empty(ContentValidator.ValidateTemplates(content.Templates));
            Assert.Empty(ContentValidator.ValidateParameters(content.Parameters));
            Assert.Empty(ContentValidator.ValidateColors(content.Colors));
        }, (_, e) => NamesTheFile(file, e), iterations: file == ContentFiles.LevelsFile ? 150 : Fuzz.Cases);
    }

    /// <summary>
    /// Both ends of each range are included, so a block may be a single tile, and the longest grid
    /// side is 4 + 6 - 1 + 3 = 12.
    /// </summary>
    private static readonly Gen<LevelTemplateData> Template =
        from rows in Gen.Int[1, 6]
        from cols in Gen.Int[1, 6]
        from top in Gen.Int[1, 4]
        from left in Gen.Int[1, 4]
        from spare in Gen.Int[0, 3]
        from hints in Gen.Int[0, 3]
        select Snake(rows, cols, top, left, spare, hints);

    /// <summary>A snake through a rows x cols block at (top, left) of a grid with some spare room.</summary>
    private static LevelTemplateData Snake(int rows, int cols, int top, int left, int spare, int hints)
    {
        var tiles = TestContent.Snake(rows, cols, top, left);
        // The grid ends spare cells past the block: top 3, rows 2 and spare 1 give 3 + 2 - 1 + 1 =
        // 5 rows. Hints are capped at the tile count, so a one-tile block drawn with 3 hints gets
        // 1.
        return new LevelTemplateData($"{top + rows - 1 + spare}x{left + cols - 1 + spare}", Math.Min(hints, tiles.Count), tiles);
    }

    [Fact]
    public void Valid_level_files_read_back_as_the_templates_written()
    {
        Template.Array[ContentValidator.MinimumTemplates, 40].Sample(templates =>
        {
            var faults = ContentFiles.CheckLevels(LevelsJson.Write(templates), out var read);
            Assert.Empty(faults);
            Assert.Equal(templates.Length, read.Count);
            for (int i = 0; i < templates.Length; i++)
            {
                Assert.Equal(templates[i].Size, read[i].Size);
                Assert.Equal(templates[i].Hints, read[i].Hints);
                // Compared element by element, so the order of the walk must survive as well as
                // the set of tiles.
                Assert.Equal(templates[i].Tiles, read[i].Tiles);
            }
        }, iter: 100);
    }
}
