/*
 * Pins down how command-line words become options, faults and whole numbers. ReadOptions returns
 * either the options or null with a fault, while Bare, Read and Fault are the separate steps used
 * when a command also takes plain words. Several rows hold off conveniences a parser might add,
 * such as response files.
 */
using Tilewalk.RunKit;

namespace Tilewalk.Tools.Tests.CommandLine;

/// <summary>The tools' shared reading of their options.</summary>
public sealed class ToolCommandLineTests
{
    /// <summary>
    /// Options in Values need a word after them; those in Flags stand alone and read back with an
    /// empty value.
    /// </summary>
    private static readonly string[] Values = ["--out", "--seed"];
    private static readonly string[] Flags = ["--keep"];

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "--out", "a", "--out", "b" }, "--out=b")]
    [InlineData(new[] { "--out=a", "--seed:4" }, "--out=a --seed=4")]
    [InlineData(new[] { "--out", "@more.txt" }, "--out=@more.txt")]
    [InlineData(new[] { "--out", "--secret-looking" }, "--out=--secret-looking")]
    [InlineData(new[] { "--out", "" }, "--out=")]
    [InlineData(new[] { "--keep", "-h" }, "--help= --keep=")]
    [InlineData(new[] { "--help" }, "--help=")]
    public void Each_option_given_reads_back_with_its_last_value(string[] args, string expected)
    {
        var given = ToolCommandLine.ReadOptions(args, Values, Flags, out var fault);
        Assert.Null(fault);
        // Sorting by name makes the comparison independent of the order in which options are
        // stored.
        Assert.Equal(expected, string.Join(' ', given!.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}")));
    }

    /// <summary>
    /// A known option is not taken as another's value, so "--out --keep" lacks one. "--" is a stray
    /// word, not an end-of-options mark.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colour", "red" }, "stray --colour")]
    [InlineData(new[] { "red" }, "stray red")]
    [InlineData(new[] { "--out", "a", "b" }, "stray b")]
    [InlineData(new[] { "--" }, "stray --")]
    [InlineData(new[] { "--", "--out", "a" }, "stray --")]
    [InlineData(new[] { "[diagram]", "--out", "a" }, "stray [diagram]")]
    [InlineData(new[] { "--version" }, "stray --version")]
    [InlineData(new[] { "-?" }, "stray -?")]
    [InlineData(new[] { "--keep=yes" }, "stray yes")]
    [InlineData(new[] { "--out" }, "--out needs a value")]
    [InlineData(new[] { "--out", "a", "--out" }, "--out needs a value")]
    [InlineData(new[] { "--out", "--keep" }, "--out needs a value")]
    [InlineData(new[] { "--seed", "--out", "a" }, "--seed needs a value")]
    public void A_fault_names_the_stray_word_or_the_option_without_its_value(string[] args, string expected)
    {
        Assert.Null(ToolCommandLine.ReadOptions(args, Values, Flags, out var fault));
        Assert.Equal(expected, fault!.Stray != null ? "stray " + fault.Stray : fault.Message);
        // Say uses the given wording only for stray words; a missing-value message comes through
        // unchanged.
        Assert.Equal(expected.Replace("stray ", "unknown option ", StringComparison.Ordinal), fault.Say(word => "unknown option " + word));
    }

    [Fact]
    public void The_commands_own_name_given_as_a_word_is_a_word_like_any_other()
    {
        // Without a declared word argument "forge" is stray; with one, below, it is kept as a
        // value and not swallowed as the command's name.
        Assert.Equal("forge", ToolCommandLine.Fault(ToolCommandLine.Read(ToolCommandLine.Bare(new System.CommandLine.Command("forge")), ["forge"]))?.Stray);
        var words = ToolCommandLine.Words("FILE");
        var file = ToolCommandLine.Read(ToolCommandLine.Bare(new System.CommandLine.Command("forge"), words), ["forge"]);
        Assert.Null(ToolCommandLine.Fault(file));
        Assert.Equal(["forge"], file.GetValue(words) ?? []);
    }

    /// <summary>
    /// Only a missing text gives the fallback 7; an empty one is an error. Both ends of the range
    /// are allowed.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 100, 7)]
    [InlineData("1", 1, 100, 1)]
    [InlineData("100", 1, 100, 100)]
    [InlineData("-5", int.MinValue, int.MaxValue, -5)]
    [InlineData("0", 1, 100, null)]
    [InlineData("101", 1, 100, null)]
    [InlineData("2.5", 1, 100, null)]
    [InlineData("", 1, 100, null)]
    [InlineData("99999999999", 1, int.MaxValue, null)]
    public void A_whole_number_is_read_within_its_range(string? text, int min, int max, int? expected)
    {
        if (expected is int n)
        {
            Assert.Equal(n, ToolCommandLine.WholeNumber(text, "--n", 7, min, max));
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => ToolCommandLine.WholeNumber(text, "--n", 7, min, max));
        // With int.MaxValue as the maximum, the message names only the lower limit.
        Assert.Equal(max == int.MaxValue ? $"--n must be a whole number of at least {min}" : $"--n must be a whole number from {min} to {max}", e.Message);
    }
}
