using Tilewalk.KillTest;

namespace Tilewalk.EndToEnd.Tests.Runs;

/// <summary>
/// The short version of the kill test (the long one is <c>tools/killtest.sh</c>): the real program is killed
/// with SIGKILL a few times while it plays, and its data folder must come through every kill whole.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KillTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("kill");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [WindowFact]
    public void Three_kills_at_random_moments_leave_both_databases_whole_and_lose_nothing()
    {
        var report = new KillRunner(new KillOptions
        {
            Kills = 3,
            Seed = 5,
            Program = fixture.Program,
            DataDir = _dir.Path,
            MaxSecondsBeforeKill = 4,
            Environment = new Dictionary<string, string> { ["DISPLAY"] = fixture.Display, ["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/" },
        }).Run();

        Assert.True(report.Clean, string.Join("\n", report.Problems));
        Assert.Equal("kills 3 lost 0 corrupt 0", report.Summary);
        // Something was written before the kills, or the checks had nothing to check.
        Assert.Equal(50, report.HighestGems);
        Assert.True(report.AnalyticsRows > 0, "no analytics row was recorded");
    }
}
