/*
 * Checks how command line, environment and settings file become a HostOptions, and how bad input
 * is refused. Most tests go through Load, which writes or removes a settings file in a temporary
 * folder and passes a dictionary in place of the machine's environment. Tests of exit codes and
 * error output call Program.Run with string writers instead, so they see what a user would see in
 * a terminal. A refusal has the same shape on both routes: an OptionsException with a message free
 * of line breaks, or exit code 2 with a single line on stderr.
 */
using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

public sealed class HostOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a settings file left by one case is not
    /// seen by the next.
    /// </summary>
    private readonly TempFolder _dir = new("options");


    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Null json means no settings file at all: one written by an earlier call in the same test is
    /// deleted, so it cannot leak into the next load. Null env means an empty environment, so
    /// TILEWALK_ variables on the developer's machine do not change the result.
    /// </summary>
    private HostOptions Load(string[] args, string? json = null, Dictionary<string, string?>? env = null)
    {
        string file = Path.Combine(_dir.Path, HostOptions.SettingsFileName);
        if (json != null) File.WriteAllText(file, json);
        else if (File.Exists(file)) File.Delete(file);
        return HostOptions.Load(args, _dir.Path, env ?? new Dictionary<string, string?>());
    }

    [Fact]
    public void Without_settings_the_window_is_portrait_540_by_960_with_a_fresh_seed()
    {
        var o = Load([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.False(o.Demo);
        Assert.False(o.Verbose);
        // A second load, with no value after the option: the flag's presence alone turns it on.
        Assert.True(Load(["--verbose"]).Verbose);
    }

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        // Each key is given by a different set of sources, so the winner shows. Height is 900 here
        // and 1000 in the environment, giving 1000; Width is 600 here and 700 on the command line,
        // giving 700; DataDir stands only here and survives.
        const string json = """{ "Width": 600, "Height": 900, "Seed": "7", "DataDir": "/from/file", "Ads": { "BannerUnitId": "file-banner", "SdkKey": "k1" } }""";
        // The double underscore in a variable's name stands for the colon of a nested key:
        // TILEWALK_Ads__BannerUnitId sets Ads:BannerUnitId.
        var env = new Dictionary<string, string?> { ["TILEWALK_Height"] = "1000", ["TILEWALK_Ads__BannerUnitId"] = "env-banner", ["OTHER_Width"] = "999" };
        var o = Load(["--width", "700", "--seed=42"], json, env);
        Assert.Equal(700, o.Width);
        Assert.Equal(1000, o.Height);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/from/file", o.DataDir);
        Assert.Equal("env-banner", o.Settings["Ads:BannerUnitId"]);
        // Sources are merged key by key, not section by section: overriding the banner leaves its
        // neighbour in Ads as the file has it.
        Assert.Equal("k1", o.Settings["Ads:SdkKey"]);
    }

    [Fact]
    public void Screenshot_and_timing_options_are_read_and_the_file_made_absolute()
    {
        // --click-at may be repeated, and the clicks are kept in the order given. "30.5,40@1" is a
        // click at x 30.5, y 40, one second in. The fractions used here are exact in a float, so
        // plain equality is enough.
        var o = Load(["--demo", "--screenshot", "shot.png", "--screenshot-after", "1.5", "--quit-after", "3", "--click-at", "10,20@0.5", "--click-at", "30.5,40@1"]);
        Assert.True(o.Demo);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.Equal(1.5f, o.ScreenshotAfter);
        Assert.Equal(3f, o.QuitAfter);
        Assert.Equal([new ScriptedClick(new(10, 20), 0.5f), new ScriptedClick(new(30.5f, 40), 1f)], o.Clicks);
    }

    /// <summary>
    /// Each row gives arguments, an optional settings file and a fragment the message must contain.
    /// "--width --demo" shows that a following option is not swallowed as the value, while "--seed
    /// -1" shows that a negative number is taken as one and then fails its range. 1e39 is a
    /// well-formed number but beyond the largest float, about 3.4e38, so it is refused like
    /// Infinity. Some rows are options valid only together with another, as --unpaced is with
    /// --autoplay.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, null, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--width" }, null, "--width needs a value")]
    [InlineData(new[] { "--width", "--demo" }, null, "--width needs a value")]
    [InlineData(new[] { "--width", "wide" }, null, "Width: \"wide\" is not a whole number")]
    [InlineData(new[] { "--width", "200" }, null, "Width: 200 is out of range")]
    [InlineData(new[] { "--height", "0" }, null, "Height: 0 is out of range")]
    [InlineData(new[] { "--seed", "-1" }, null, "Seed: -1 is out of range")]
    [InlineData(new[] { "--quit-after", "-2" }, null, "QuitAfter: -2 seconds is less than 0")]
    [InlineData(new[] { "--quit-after", "soon" }, null, "QuitAfter: \"soon\" is not a number of seconds")]
    [InlineData(new[] { "--quit-after", "NaN" }, null, "QuitAfter: \"NaN\" is not a number of seconds")]
    [InlineData(new[] { "--quit-after", "Infinity" }, null, "QuitAfter: \"Infinity\" is not a number of seconds")]
    [InlineData(new[] { "--quit-after", "1e39" }, null, "QuitAfter: \"1e39\" is not a number of seconds")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-after", "Infinity" }, null, "ScreenshotAfter: \"Infinity\" is not a number of seconds")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-after", "-NaN" }, null, "ScreenshotAfter: \"-NaN\" is not a number of seconds")]
    [InlineData(new[] { "--autoplay", "0" }, null, "Autoplay: 0 is out of range")]
    [InlineData(new[] { "--autoplay", "-3" }, null, "Autoplay: -3 is out of range")]
    [InlineData(new[] { "--screenshot-after", "1" }, null, "--screenshot-after needs --screenshot FILE")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, null, "must end in .png")]
    [InlineData(new[] { "--click-at", "10,20" }, null, "X,Y@SECONDS")]
    [InlineData(new[] { "--demo=yes" }, null, "--demo takes no value")]
    [InlineData(new[] { "--verbose=1" }, null, "--verbose takes no value")]
    [InlineData(new[] { "--unpaced" }, null, "--unpaced needs --autoplay N")]
    [InlineData(new[] { "--data-dir", "" }, null, "--data-dir: the folder name is empty")]
    [InlineData(new[] { "--data-dir=  " }, null, "--data-dir: the folder name is empty")]
    [InlineData(new[] { "--screenshot", "/" }, null, "must end in .png")]
    [InlineData(new string[0], """{ "Width": "big" }""", "Width: \"big\" is not a whole number")]
    [InlineData(new string[0], """{ "Width": 600, """, "appsettings.json")]
    public void A_bad_option_or_setting_is_refused_with_a_message_naming_it(string[] args, string? json, string expected)
    {
        var e = Assert.Throws<OptionsException>(() => Load(args, json));
        Assert.Contains(expected, e.Message);
        // Program.Run's callers expect a refusal to fill one line of stderr, so the message itself
        // must hold no line break.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Theory]
    [InlineData("settings folder")]
    [InlineData("screenshot under a file")]
    [InlineData("screenshot is a folder")]
    public void A_path_that_cannot_serve_is_refused_with_one_line_naming_it(string fault)
    {
        string settings = Path.Combine(_dir.Path, HostOptions.SettingsFileName);
        // An ordinary file put where a parent folder would have to be.
        string plain = Path.Combine(_dir.Path, "plain.txt");
        File.WriteAllText(plain, "a file, not a folder");
        string[] args = [];
        string expected = "";
        switch (fault)
        {
            case "settings folder":
                // A folder takes the settings file's own name, so the path exists but cannot be
                // read as a file.
                Directory.CreateDirectory(settings);
                expected = $"{settings}: is a folder, not a settings file";
                break;
            case "screenshot under a file":
                // Neither "deeper" nor the picture exists, yet the message has to name plain.txt,
                // the existing ancestor that blocks the path, rather than a folder that is merely
                // missing.
                args = ["--screenshot", Path.Combine(plain, "deeper", "shot.png")];
                expected = $"{plain} is a file, not a folder";
                break;
            case "screenshot is a folder":
                Directory.CreateDirectory(Path.Combine(_dir.Path, "shot.png"));
                args = ["--screenshot", Path.Combine(_dir.Path, "shot.png")];
                expected = "is a folder";
                break;
        }

        var e = Assert.Throws<OptionsException>(() => HostOptions.Load(args, _dir.Path, new Dictionary<string, string?>()));
        // EndsWith lets the message open with its own context but allows nothing after the reason.
        Assert.EndsWith(expected, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    /// <summary>
    /// Options that take a value. Flags such as --demo and --verbose do not belong here, as they
    /// refuse one. A new option with a value is covered by the test below only once it is added.
    /// </summary>
    public static TheoryData<string> ValueOptions =>
        ["--data-dir", "--seed", "--width", "--height", "--screenshot", "--screenshot-after", "--quit-after", "--autoplay", "--inject-fault", "--click-at"];

    /// <summary>Left out, an option means its default; given empty (or blank), on the command line or in the environment, it is a slip.</summary>
    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void An_empty_value_is_refused_with_one_line_and_exit_code_2(string option)
    {
        // Three ways to give nothing: an empty argument, nothing after the equals sign, and blanks
        // only.
        foreach (string[] args in new[] { new[] { option, "" }, [option + "="], [option, "  "] })
        {
            var stderr = new StringWriter();
            int rc = Program.Run(args, new StringWriter(), stderr, new Dictionary<string, string?>());
            Assert.True(rc == 2, $"{string.Join(' ', args)} gave exit code {rc}");
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"tilewalk: {option}", line);
        }

        if (option == "--click-at") return; // not a setting: no variable of the environment stands for it
        // Drops the leading dashes and joins the words: "--screenshot-after" becomes
        // TILEWALK_screenshotafter. The message must repeat the name exactly as it was set, lower
        // case included.
        string variable = "TILEWALK_" + option[2..].Replace("-", "", StringComparison.Ordinal);
        var envError = new StringWriter();
        Assert.Equal(2, Program.Run([], new StringWriter(), envError, new Dictionary<string, string?> { [variable] = "" }));
        Assert.StartsWith($"tilewalk: {variable} is set but empty", Assert.Single(envError.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The same empty text that the command line and environment refuse is accepted from the file.
    /// Width is set as well to prove that the file was really read, since the other two results
    /// would also come from having no file.
    /// </summary>
    [Fact]
    public void Empty_values_in_the_settings_file_still_mean_the_defaults()
    {
        // The shipped file says "DataDir": "" and "Seed": "" for "not set".
        var o = Load([], """{ "DataDir": "", "Seed": "", "Width": 600 }""");
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Equal(600, o.Width);
    }

    [Fact]
    public void A_bad_environment_value_is_refused_too()
    {
        var e = Assert.Throws<OptionsException>(() => Load([], env: new() { ["TILEWALK_Height"] = "tall" }));
        Assert.Contains("Height", e.Message);
    }

    /// <summary>
    /// An empty errorLine marks the row that succeeds. On Linux /proc/self/status is a file, so no
    /// folder can exist beneath it, and the message must name that part of the path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--nope" }, 2, "tilewalk: unknown option")]
    [InlineData(new[] { "--width", "5" }, 2, "tilewalk: Width: 5 is out of range")]
    [InlineData(new[] { "--data-dir", "" }, 2, "tilewalk: --data-dir: the folder name is empty")]
    [InlineData(new[] { "--screenshot", "/proc/self/status/shot.png" }, 2, "tilewalk: screenshot file \"/proc/self/status/shot.png\": /proc/self/status is a file")]
    [InlineData(new[] { "--help" }, 0, "")]
    public void The_program_ends_with_one_line_and_its_exit_code_before_any_window_opens(string[] args, int code, string errorLine)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = Program.Run(args, stdout, stderr, new Dictionary<string, string?>());
        Assert.Equal(code, rc);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (errorLine.Length == 0)
        {
            Assert.Empty(lines);
            // Help was asked for, so it goes to stdout and stderr stays empty; one option's usage
            // text is enough to recognise it.
            Assert.Contains("--data-dir DIR", stdout.ToString());
        }
        else
        {
            Assert.StartsWith(errorLine, Assert.Single(lines));
        }
    }
}
