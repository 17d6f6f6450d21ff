/*
 * Feeds generated settings files and command lines to HostOptions.Load. The hostile inputs go
 * through Fuzz.Check with OptionsException as the accepted failure, and NamesWhatIsWrong then
 * judges its message. The last test goes the other way: it draws a valid Chosen, writes it once as
 * a settings file and once as arguments, and expects the same values back. Samples that use a file
 * share one path in the temporary folder, so they must not overlap in time.
 */
using System.Globalization;
using System.Text.Json;
using CsCheck;
using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>Random and mutated settings files and command lines: options, or one line naming what is wrong.</summary>
public sealed class OptionsFuzzTests : IDisposable
{
    private readonly TempFolder _dir = new("options-fuzz");


    public void Dispose() => _dir.Dispose();

    private string SettingsFile => Path.Combine(_dir.Path, HostOptions.SettingsFileName);

    /// <summary>
    /// Setting names that may open a message, as in "Width: 5 is out of range". A new setting needs
    /// its name here, or a correct refusal of it would fail the tests.
    /// </summary>
    private static readonly string[] Keys = ["DataDir", "Seed", "Width", "Height", "Screenshot", "ScreenshotAfter", "QuitAfter", "Autoplay", "FaultAfter"];

    /// <summary>
    /// Used twice: as accepted openings of a message and as the tokens from which random command
    /// lines are built.
    /// </summary>
    private static readonly string[] OptionNames =
        ["--data-dir", "--seed", "--width", "--height", "--screenshot", "--screenshot-after", "--quit-after", "--autoplay", "--inject-fault", "--demo", "--report-startup", "--click-at"];

    private HostOptions Load(string[] args) => HostOptions.Load(args, _dir.Path, new Dictionary<string, string?>());

    /// <summary>The error says which file, setting or option it is about.</summary>
    private bool NamesWhatIsWrong(OptionsException e) =>
        e.Message.StartsWith(SettingsFile + ": ", StringComparison.Ordinal)
        || Keys.Any(k => e.Message.StartsWith(k + ": ", StringComparison.Ordinal))
        || OptionNames.Any(o => e.Message.StartsWith(o, StringComparison.Ordinal))
        || e.Message.StartsWith("unknown option \"", StringComparison.Ordinal)
        || e.Message.StartsWith("screenshot file \"", StringComparison.Ordinal);

    private static string ShippedSettings() =>
        File.ReadAllText(Path.Combine(ContentTestFiles.RepoRoot, "src", "Tilewalk.Desktop", HostOptions.SettingsFileName));

    /// <summary>
    /// JSON quotes and escapes the arguments, so empty, blank and control-character ones can be
    /// told apart in a failure report.
    /// </summary>
    private static string PrintArgs(string[] args) => JsonSerializer.Serialize(args);

    [Fact]
    public void A_mutated_settings_file_gives_options_or_one_line_naming_it_and_is_not_changed()
    {
        // Three samples in four are mutations of the shipped file, and the fourth is random text
        // with no tie to it.
        Fuzz.Check<string, OptionsException>(Gen.Frequency((3, Fuzz.Mutations(ShippedSettings())), (1, Fuzz.RandomText)), text =>
        {
            File.WriteAllText(SettingsFile, text);
            try
            {
                Load([]);
            }
            finally
            {
                // In a finally block so that the file is compared after a refusal as well as after
                // a successful load.
                Assert.Equal(text, File.ReadAllText(SettingsFile));
            }
        }, (_, e) => NamesWhatIsWrong(e));
    }

    [Fact]
    public void Bad_text_spliced_into_the_settings_file_gives_options_or_one_line_naming_it()
    {
        // Kept as bytes and written as bytes: going through a string would replace malformed
        // sequences before the loader saw them.
        byte[] shipped = File.ReadAllBytes(Path.Combine(ContentTestFiles.RepoRoot, "src", "Tilewalk.Desktop", HostOptions.SettingsFileName));
        Fuzz.Check<byte[], OptionsException>(BadTextSplices.Into(shipped), bytes =>
        {
            File.WriteAllBytes(SettingsFile, bytes);
            Load([]);
        }, (_, e) => NamesWhatIsWrong(e));
    }

    /// <summary>
    /// The weights add up to 8: half the tokens are bare option names, a quarter plausible or
    /// borderline values, an eighth name=junk and an eighth pure junk. Tokens are drawn
    /// independently, so a name may be followed by a value of the wrong kind, by another name or by
    /// nothing.
    /// </summary>
    private static readonly Gen<string> Token = Gen.Frequency(
        (4, Gen.OneOf(OptionNames)),
        (2, Gen.OneOf("0", "1", "-1", "540", "960", "2.5", "NaN", "Infinity", "1e39", "", " ", "shot.png", "a,b@c", "10,20@0.5", "--", "-h", "--help")),
        (1, Gen.Select(Gen.OneOf(OptionNames), Fuzz.JunkText, (o, v) => o + "=" + v)),
        (1, Fuzz.JunkText));

    [Fact]
    public void A_random_command_line_gives_options_or_one_line_naming_the_option()
    {
        // Zero to seven tokens. This test writes no settings file, so a complaint can only come
        // from the arguments.
        Fuzz.Check<string[], OptionsException>(Token.Array[0, 7], args => Load(args), (_, e) => NamesWhatIsWrong(e), print: PrintArgs);
    }

    private sealed record Chosen(int Width, int Height, int? Seed, string DataDir, float? QuitAfter, int? Autoplay, string BannerId);

    /// <summary>
    /// Stays inside what the loader accepts: both range limits are included, and Autoplay starts at
    /// 1 because 0 is refused. DataDir is made absolute and loses trailing blanks. QuitAfter is a
    /// count of eighths, at most 12500 seconds, which a float holds exactly.
    /// </summary>
    private static readonly Gen<Chosen> Valid =
        from width in Gen.Int[HostOptions.MinWidth, HostOptions.MaxSide]
        from height in Gen.Int[HostOptions.MinHeight, HostOptions.MaxSide]
        from seed in Gen.Frequency((3, Gen.Int[0, int.MaxValue].Select(s => (int?)s)), (1, Gen.Const((int?)null)))
        from dataDir in Gen.Char["abcxyz019_-./ "].Array[1, 20].Select(a => "/" + new string(a).Trim())
        from quitAfter in Gen.Frequency((1, Gen.Int[0, 100000].Select(q => (float?)(q / 8f))), (1, Gen.Const((float?)null)))
        from autoplay in Gen.Frequency((1, Gen.Int[1, 100_000].Select(a => (int?)a)), (1, Gen.Const((int?)null)))
        from banner in Gen.String[0, 30]
        select new Chosen(width, height, seed, dataDir, quitAfter, autoplay, banner);

    /// <summary>
    /// BannerId is not compared here, because it is reached through Settings and has no
    /// command-line form in this test.
    /// </summary>
    private static void AssertChosen(Chosen c, HostOptions o)
    {
        Assert.Equal((c.Width, c.Height, c.Seed, c.DataDir, c.QuitAfter, c.Autoplay), (o.Width, o.Height, o.Seed, o.DataDir, o.QuitAfter, o.Autoplay));
    }

    [Fact]
    public void Valid_settings_and_command_lines_read_back_as_written()
    {
        // Runs on one thread because every sample writes and deletes the same settings file.
        Valid.Sample(c =>
        {
            // Mixes JSON numbers with numbers written as text. Unset values appear as an empty
            // string for Seed and as null for QuitAfter and Autoplay.
            var settings = new Dictionary<string, object?>
            {
                ["Width"] = c.Width,
                ["Height"] = c.Height,
                ["Seed"] = c.Seed?.ToString(CultureInfo.InvariantCulture) ?? "",
                ["DataDir"] = c.DataDir,
                ["QuitAfter"] = c.QuitAfter?.ToString("R", CultureInfo.InvariantCulture),
                ["Autoplay"] = c.Autoplay,
                ["Ads"] = new Dictionary<string, string> { ["BannerUnitId"] = c.BannerId },
            };
            File.WriteAllText(SettingsFile, JsonSerializer.Serialize(settings));
            var fromFile = Load([]);
            AssertChosen(c, fromFile);
            // An empty banner may come back as a missing key, which counts as equal.
            Assert.Equal(c.BannerId, fromFile.Settings.GetValueOrDefault("Ads:BannerUnitId") ?? "");
            // Without this the second load could take its values from the file and hide an option
            // that was not read.
            File.Delete(SettingsFile);

            var args = new List<string> { "--width", I(c.Width), "--height=" + I(c.Height), "--data-dir", c.DataDir };
            // Unset values are left out altogether, since an empty value on the command line is
            // refused.
            if (c.Seed is int s) args.AddRange(["--seed", I(s)]);
            if (c.QuitAfter is float q) args.AddRange(["--quit-after", q.ToString("R", CultureInfo.InvariantCulture)]);
            if (c.Autoplay is int a) args.Add("--autoplay=" + I(a));
            AssertChosen(c, Load(args.ToArray()));
        }, iter: 200, threads: 1);

        static string I(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
