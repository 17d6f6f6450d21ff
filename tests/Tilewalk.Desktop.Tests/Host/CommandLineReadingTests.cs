/*
 * Checks how HostOptions.Load turns command-line words into options, and which message an
 * OptionsException carries when it refuses one. The tests go through Load, which supplies a
 * temporary folder and an empty dictionary so that only the arguments vary. The help test also
 * runs Program.Run to check the exit code and the printed usage.
 */
using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>How the game's command line is read where a general parser would read it otherwise.</summary>
public sealed class CommandLineReadingTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private HostOptions Load(params string[] args) => HostOptions.Load(args, _dir.Path, new Dictionary<string, string?>());

    [Fact]
    public void An_option_given_twice_takes_its_last_value_and_every_click_counts()
    {
        // Both spellings, "--seed=3" and "--seed 4", feed the same option, so the later one wins
        // across them. Clicks are collected in the order given instead of replaced.
        var o = Load("--width", "600", "--seed=3", "--width=700", "--seed", "4", "--click-at", "1,2@0", "--click-at=3,4@1");
        Assert.Equal((700, 4), (o.Width, o.Seed));
        Assert.Equal([new ScriptedClick(new(1, 2), 0), new ScriptedClick(new(3, 4), 1)], o.Clicks);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "@args.txt" }, "@args.txt")] // a file of more arguments, to the library
    [InlineData(new[] { "--data-dir=-h" }, "-h")]
    [InlineData(new[] { "--data-dir=a=b" }, "a=b")]
    [InlineData(new[] { "--data-dir=/tmp/a:b" }, "/tmp/a:b")]
    [InlineData(new[] { "--data-dir", "-" }, "-")]
    public void A_value_is_taken_as_written(string[] args, string dataDir)
    {
        // Only the first equals sign separates name from value, so "--data-dir=a=b" gives "a=b". A
        // value that looks like an option, such as "-h", is accepted when joined by the equals
        // sign; as a separate word it is refused, while a lone "-" is accepted.
        Assert.Equal(dataDir, Load(args).DataDir);
    }

    [Theory]
    [InlineData(new[] { "--" }, "unknown option \"--\"")]
    [InlineData(new[] { "--", "--demo" }, "unknown option \"--\"")]
    [InlineData(new[] { "[diagram]" }, "unknown option \"[diagram]\"")]
    [InlineData(new[] { "--version" }, "unknown option \"--version\"")]
    [InlineData(new[] { "tilewalk" }, "unknown option \"tilewalk\"")]
    [InlineData(new[] { "-?" }, "unknown option \"-?\"")]
    [InlineData(new[] { "--demo", "yes" }, "unknown option \"yes\"")]
    [InlineData(new[] { "--click-at", "1,2@0", "3,4@1" }, "unknown option \"3,4@1\"")]
    [InlineData(new[] { "-hh" }, "unknown option \"-hh\"")]
    [InlineData(new[] { "--width", "600", "--width" }, "--width needs a value")]
    [InlineData(new[] { "--seed", "-h" }, "--seed needs a value")]
    [InlineData(new[] { "--data-dir", "--bogus" }, "--data-dir needs a value")]
    [InlineData(new[] { "--help=1" }, "--help takes no value")]
    [InlineData(new[] { "--stats=" }, "--stats takes no value")]
    [InlineData(new[] { "--seed=1", "--seed=" }, "--seed: the value is empty")]
    [InlineData(new[] { "--help", "--bogus" }, "unknown option \"--bogus\"")]
    public void A_word_the_game_does_not_take_is_named(string[] args, string expected)
    {
        var e = Assert.Throws<OptionsException>(() => Load(args));
        // Only the start is compared, so a message may go on after naming the word.
        Assert.StartsWith(expected, e.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_wins_over_a_value_that_would_be_refused_later(string help)
    {
        // A width of 5 does not stop the load once help is asked for, whereas an unknown option is
        // refused even beside --help.
        Assert.True(Load("--width", "5", help).Help);
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run([help], stdout, new StringWriter(), new Dictionary<string, string?>()));
        Assert.Equal(HostOptions.Usage + Environment.NewLine, stdout.ToString());
    }
}
