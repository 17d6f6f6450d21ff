/*
 * Runs the "played" command on small CSV reports and checks which levels it names as harder or
 * easier than their measured difficulty. Csv builds a report whose times follow a known straight
 * line except at two levels, and Run saves it and calls Cli.Run in process. The remaining tests
 * cover a report without difficulties, malformed files and one with too few levels to fit a line.
 */
using System.Globalization;
using System.Text;
using LevelForge;

namespace Tilewalk.Tools.Tests.Levels;

/// <summary>LevelForge reading the studio's level_difficulty.csv back and naming the levels that play off their measured difficulty.</summary>
public sealed class LevelForgePlayedTests : IDisposable
{
    private readonly TempFolder _dir = new("levelforge-played");

    public void Dispose() => _dir.Dispose();

    private (int Code, string Out, string Err) Run(string csv, params string[] more)
    {
        string path = Path.Combine(_dir.Path, "level_difficulty.csv");
        File.WriteAllText(path, csv);
        var output = new StringWriter();
        var error = new StringWriter();
        // The report path comes first after the command, followed by the options a test adds.
        int code = Cli.Run(["played", path, .. more], output, error);
        return (code, output.ToString(), error.ToString());
    }

    // Twelve levels on the line seconds = 10 + 20 x difficulty, but level 7 takes far longer and level 10 far less.
    private static string Csv(bool forge = true)
    {
        var b = new StringBuilder(forge ? "level,completed_pct,median_seconds_to_complete,forge_difficulty\r\n" : "level,completed_pct,median_seconds_to_complete\r\n");
        for (int level = 1; level <= 12; level++)
        {
            double d = 0.5 * level;
            // Odd levels lie one second under the line and even levels one above, so the fit is
            // not perfect. Level 7 has difficulty 3.5: the line gives 80 seconds, the report 80 -
            // 1 + 200 = 279.
            double seconds = 10 + 20 * d + (level % 2 == 0 ? 1 : -1) + (level == 7 ? 200 : level == 10 ? -150 : 0);
            // The invariant culture keeps the decimal point; a decimal comma would split a number
            // into two cells. The percentage is quoted so that quoted cells are read as well.
            b.Append(CultureInfo.InvariantCulture, $"{level},\"{90 - level}\",{seconds}").Append(forge ? string.Create(CultureInfo.InvariantCulture, $",{d}") : "").Append("\r\n");
        }
        // A level past the level list, and one nobody completed: both left out of the fit.
        b.Append(forge ? "13,0,,\r\n14,10,40,\r\n" : "13,0,\r\n");
        return b.ToString();
    }

    [Fact]
    public void Levels_far_off_the_fitted_line_are_named_harder_or_easier_and_the_rest_are_not()
    {
        var (code, output, error) = Run(Csv());
        // The error text serves as the failure message, so a refused file shows its reason.
        Assert.True(code == Cli.Ok, error);
        Assert.Contains("12 levels: median seconds to complete =", output);
        Assert.Contains("level 7: plays harder than its difficulty 3.50 says: median", output);
        // Level 7 has 90 - 7 = 83 in the report, which ties this remark to the right row.
        Assert.Contains("(83 % of its starters completed it)", output);
        Assert.Contains("level 10: plays easier than its difficulty 5.00 says", output);
        // Exactly two verdict lines: the one-second wobble of the other ten levels must not be
        // enough to name them.
        Assert.Equal(2, output.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_reports_difficulty_column_the_level_list_given_is_measured()
    {
        // Difficulties now come from the shipped levels, not from the line in Csv, so only the
        // number of fitted levels is checked and no verdicts.
        var (code, output, error) = Run(Csv(forge: false), "--levels", Path.Combine(TestContent.ContentDirectory(), "levels.json"));
        Assert.True(code == Cli.Ok, error);
        Assert.Contains("12 levels: median seconds to complete =", output);
        // With neither the column nor a level list there is no difficulty to compare with, which
        // counts as bad usage.
        Assert.Equal(Cli.BadUsage, Run(Csv(forge: false)).Code);
    }

    [Theory]
    [InlineData("level,completed_pct\r\n1,50\r\n", "has no column \"median_seconds_to_complete\"")]
    [InlineData("level,median_seconds_to_complete,forge_difficulty\r\n1,\"20,5\r\n", "a quoted cell is never closed")]
    [InlineData("level,median_seconds_to_complete,forge_difficulty\r\n1,20\r\n", "line 2 has 2 cells, the header 3")]
    [InlineData("", "is empty")]
    [InlineData("level,median_seconds_to_complete\r\n1,20\r\n", "give the level list with --levels FILE")]
    public void A_file_that_is_not_the_reports_csv_is_refused_with_why(string csv, string message)
    {
        var (code, _, error) = Run(csv);
        Assert.Equal(Cli.BadUsage, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Too_few_levels_to_fit_says_so_and_names_none()
    {
        // A line passes exactly through two points, so neither could stand out. The command
        // reports this and still exits with Ok, since the file itself is valid.
        var (code, output, _) = Run("level,median_seconds_to_complete,forge_difficulty\r\n1,20,0\r\n2,30,1\r\n");
        Assert.Equal(Cli.Ok, code);
        Assert.Contains("only 2 levels have both", output);
    }
}
