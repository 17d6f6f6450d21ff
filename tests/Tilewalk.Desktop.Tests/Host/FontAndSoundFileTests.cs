/*
 * Checks that FontFile.Problem and SoundFile.Problem give null for the shipped files and a message
 * naming the fault for damaged ones, and that FontCache answers a damaged font with the built-in
 * one and a single warning. The bad files are made from good ones: Damaged patches the regular
 * font's bytes in memory, finding its tables through Record and TableAt, and the sound tests patch
 * Click.wav. What has to lie on disk is written to a temporary folder. xUnit makes a new instance
 * for each test, so each has its own folder, disposed when the test ends.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tilewalk.Audio;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// Fonts and sounds are looked at before the window library gets them: it trusts the offsets in a
/// font and would take the process down with a damaged one.
/// </summary>
public sealed class FontAndSoundFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Fonts => Path.Combine(ContentTestFiles.ContentDirectory, "fonts");

    private static string Sounds => Path.Combine(ContentTestFiles.ContentDirectory, "sounds");

    [Fact]
    public void The_shipped_fonts_and_sounds_pass()
    {
        foreach (var font in Directory.GetFiles(Fonts, "*.ttf"))
            Assert.Null(FontFile.Problem(File.ReadAllBytes(font)));
        foreach (var sound in Directory.GetFiles(Sounds))
            Assert.Null(SoundFile.Problem(sound));
    }

    /// <summary>The table record of <paramref name="tag"/>: where its offset is written.</summary>
    private static int Record(byte[] font, string tag)
    {
        // A TrueType file keeps its table count at byte 4, big-endian like its other numbers. The
        // directory follows the 12-byte header with 16 bytes a table, so the third record starts
        // at 12 + 2 * 16 = 44.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidDataException($"no {tag} table");
    }

    /// <summary>
    /// A record is tag, checksum, offset and length, four bytes each, so the offset stands 8 bytes
    /// in.
    /// </summary>
    private static int TableAt(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));

    public static TheoryData<string, string> DamagedFonts => new()
    {
        { "cut to 60 %", "past the end" },
        { "cut inside its table directory", "table directory runs past" },
        { "a table's offset past the end", "past the end of the file" },
        { "the head table's mark wiped", "head table is damaged" },
        { "glyph places out of order", "outside its glyf table" },
        { "glyph places that run backwards inside the table", "glyph 2 starts before glyph 1" },
        { "no cmap table", "no cmap table" },
        { "not a font", "does not start as a TrueType font" },
        { "empty", "too short" },
    };

    private static byte[] Damaged(string how)
    {
        byte[] font = File.ReadAllBytes(Path.Combine(Fonts, FontCache.RegularFile));
        switch (how)
        {
            // The directory at the front stays whole, so its records still point to tables that
            // the cut took away.
            case "cut to 60 %": return font[..(font.Length * 6 / 10)];
            // The header and the first record take 28 bytes and the second record would end at 44,
            // so 40 cuts into the second one.
            case "cut inside its table directory": return font[..40];
            case "a table's offset past the end":
                // The offset itself still lies 8 bytes inside the file; it is offset plus length
                // that passes the end. A check of the offset alone would let this font through.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Record(font, "glyf") + 8), (uint)font.Length - 8);
                return font;
            case "the head table's mark wiped":
                // Bytes 12 to 15 of the head table hold a magic number that is the same in each
                // TrueType font, so zeros there can't be right.
                font.AsSpan(TableAt(font, "head") + 12, 4).Clear();
                return font;
            case "glyph places out of order":
                // With two-byte places this overwrites entries 1 to 3, with four-byte places the
                // low half of entry 0 and the whole of entry 1.
                font.AsSpan(TableAt(font, "loca") + 2, 6).Fill(0xFF);
                return font;
            case "glyph places that run backwards inside the table":
                // Glyph 2 put back at the start of the table, before glyph 1's end: every place still lies inside it.
                int loca = TableAt(font, "loca");
                // The word at byte 50 of head tells how loca is written: 0 means two-byte entries
                // that hold half the offset, otherwise they are four bytes and hold it whole.
                bool shortPlaces = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(TableAt(font, "head") + 50)) == 0;
                int entry = shortPlaces ? 2 : 4;
                // Entry 1 is where glyph 0 ends and glyph 1 starts. Were it 0, clearing entry 2
                // below would leave the places in order and the font would not be damaged as
                // named.
                Assert.True((shortPlaces ? BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + entry)) : BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + entry))) > 0,
                    "glyph 0 should have an outline");
                // Entry 2 ends glyph 1 and starts glyph 2. Places of 0, 100, 250 become 0, 100, 0,
                // so glyph 1 would end before it starts.
                font.AsSpan(loca + 2 * entry, entry).Clear();
                return font;
            case "no cmap table":
                "cmaQ"u8.CopyTo(font.AsSpan(Record(font, "cmap")));
                // Renaming the tag hides the table from a search by name while offsets, lengths
                // and the table count stay valid.
                return font;
            // These 22 bytes are to be refused for how they begin, not for being too few; the
            // empty array below covers that. A name with no case of its own also ends in the
            // default.
            case "not a font": return "<html>not found</html>"u8.ToArray();
            default: return [];
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_named_for_what_is_wrong(string how, string expected)
    {
        var problem = FontFile.Problem(Damaged(how));
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_damaged_font_falls_back_to_the_built_in_font_with_one_line_and_the_other_font_still_serves()
    {
        File.WriteAllBytes(_folder.File(FontCache.RegularFile), Damaged("glyph places out of order"));
        File.Copy(Path.Combine(Fonts, FontCache.BoldFile), _folder.File(FontCache.BoldFile));
        var log = new MemoryLog();

        var fonts = new FontCache(_folder.Path, log);

        // The pair is regular first, bold second: the damaged file must not take the good one down
        // with it.
        Assert.Equal((false, true), fonts.Loaded);
        var (level, line) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(_folder.File(FontCache.RegularFile), line);
        Assert.Contains("built-in pixel font", line);
    }

    [Fact]
    public void A_font_damaged_on_disk_after_the_start_gives_the_built_in_font_for_new_sizes_with_one_line_each()
    {
        foreach (var name in new[] { FontCache.RegularFile, FontCache.BoldFile })
            File.Copy(Path.Combine(Fonts, name), _folder.File(name));
        var log = new MemoryLog();
        using var fonts = new FontCache(_folder.Path, log);
        Assert.Equal((true, true), fonts.Loaded);
        Assert.Empty(log.Lines);

        // The sizes are read from disk as they are first drawn; the rasteriser must never see these bytes.
        File.WriteAllBytes(_folder.File(FontCache.RegularFile), Damaged("a table's offset past the end"));
        // The first call meets the damaged bytes and logs the fall-back. The second asks for the
        // same size and weight and must add no line, which the Assert.Single below proves.
        fonts.Get(30, bold: false);
        fonts.Get(30, bold: false);

        var (level, line) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(_folder.File(FontCache.RegularFile), line);
        Assert.Contains("past the end of the file", line);
        Assert.Contains("30 px falls back to the built-in pixel font", line);
    }

    public static TheoryData<string, string> DamagedSounds => new()
    {
        { "cut inside its data", "data chunk that runs past the end" },
        { "coded as ADPCM", "format 2" },
        { "channels of nothing", "no player can use" },
        { "not RIFF", "not a WAV file" },
        { "cut after its header", "no fmt chunk" },
        { "an Ogg name on WAV bytes", "not an Ogg file" },
    };

    [Theory]
    [MemberData(nameof(DamagedSounds))]
    public void A_damaged_sound_is_named_for_what_is_wrong(string how, string expected)
    {
        byte[] wav = File.ReadAllBytes(Path.Combine(Sounds, "Click.wav"));
        string name = "Click.wav";
        // The RIFF header takes 12 bytes and the chunk's name and size 8 more, so the format code
        // is at byte 20 and the channel count at 22.
        int fmt = 12 + 8; // the shipped clips start with their fmt chunk
        switch (how)
        {
            // The data chunk's header still states the full size, now 10 bytes more than the file
            // holds.
            case "cut inside its data": wav = wav[..(wav.Length - 10)]; break;
            case "coded as ADPCM": BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(fmt), 2); break;
            case "channels of nothing": BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(fmt + 2), 0); break;
            case "not RIFF": "RIFX"u8.CopyTo(wav); break;
            // Twelve bytes are the RIFF mark, the size and the WAVE mark, with no chunk after
            // them.
            case "cut after its header": wav = wav[..12]; break;
            // The bytes stay good and the name alone changes, so the verdict has to come from
            // holding the content against the extension.
            default: name = "Click.ogg"; break;
        }
        string path = _folder.File(name);
        File.WriteAllBytes(path, wav);

        var problem = SoundFile.Problem(path);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    /// <summary>
    /// The test picks the chunk by the opening words "an odd", so a new entry must keep to that or
    /// it gets the even chunk.
    /// </summary>
    public static TheoryData<string> SoundWavs => new()
    {
        "an odd-length chunk before its data", // padded to an even length, as RIFF says
        "an even-length chunk before its data",
    };

    [Theory]
    [MemberData(nameof(SoundWavs))]
    public void A_sound_wav_with_other_chunks_beside_its_own_passes(string how)
    {
        byte[] wav = File.ReadAllBytes(Path.Combine(Sounds, "Click.wav"));
        const int afterFmt = 12 + 8 + 16; // the shipped clips hold RIFF, fmt and data only
        // The new chunk is spliced in at this fixed place. Were the clip laid out otherwise, the
        // splice would break a chunk in two and the test would fail for the wrong reason.
        Assert.True(wav.AsSpan(afterFmt, 4).SequenceEqual("data"u8), "the clip should have its data right after fmt");
        // The odd chunk states a size of 3 and the padding byte after "abc" is not counted in it.
        // A reader that steps on by 3 instead of 4 lands on the padding and misreads the data
        // chunk's name.
        byte[] chunk = how.StartsWith("an odd", StringComparison.Ordinal)
            ? [.. "LIST"u8, 3, 0, 0, 0, .. "abc"u8, 0]
            : [.. "LIST"u8, 4, 0, 0, 0, .. "abcd"u8];
        byte[] made = [.. wav[..afterFmt], .. chunk, .. wav[afterFmt..]];
        // The size at byte 4 counts what follows the first 8 bytes, and both chunks make the file
        // 12 bytes longer, so it has to be written anew.
        BinaryPrimitives.WriteUInt32LittleEndian(made.AsSpan(4), (uint)(made.Length - 8));
        string path = _folder.File("Click.wav");
        File.WriteAllBytes(path, made);

        Assert.Null(SoundFile.Problem(path));
    }

    [Fact]
    public void A_pipe_in_place_of_a_sound_is_refused_without_waiting_for_a_writer()
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        string path = _folder.File("Click.wav");
        // Opening a pipe to read normally blocks until someone opens it to write. The kind of file
        // must be settled before that, or this test would hang instead of failing.
        Commands.MakeFifo(path);
        Assert.Equal("is not a regular file", SoundFile.Problem(path));
    }
}
