using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tilewalk.Platform.Analytics;
using Tilewalk.Collector.Tests.Service;

namespace Tilewalk.EndToEnd.Tests.Studio;

/// <summary>
/// The real program, twice, through the real collector into a real ClickHouse; then every query file
/// and the report run on that table, and each answer must agree with what the game kept in analytics.db.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StudioGameRunTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("studio-game");
    private readonly TempFolder _root = new("studio-collector");
    private readonly TempFolder _out = new("studio-report");

    public void Dispose()
    {
        foreach (string d in new[] { _dir.Path, _root.Path, _out.Path })
        {
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }

    [StudioGameFact]
    public async Task Every_query_file_runs_on_a_table_filled_by_two_launches_of_the_game_and_agrees_with_its_analytics_db()
    {
        using var clickhouse = await ClickHouseServer.StartWithTableAsync();
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = clickhouse.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = clickhouse.WriterPassword,
            ["MaxWaitMilliseconds"] = "50",
        }, _root.Path);
        // The connectivity probe answers here, so interstitials may show; nothing leaves the machine.
        using var probe = new LoopbackServer(_ => LoopbackServer.Response(204, "No Content", ""));
        var env = new Dictionary<string, string>
        {
            ["TILEWALK_Analytics__CollectorUrl"] = collector.Url + "/",
            ["TILEWALK_Ads__ProbeUrl"] = probe.Url("/generate_204"),
            ["TILEWALK_Ads__Network__FillRate"] = "1",
            ["TILEWALK_Ads__Network__RewardedSeconds"] = "2",
            ["TILEWALK_Ads__Network__InterstitialCloseSeconds"] = "1",
        };
        foreach (var (levels, seed) in new[] { ("3", "4"), ("2", "5") })
        {
            var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(150), null, env, "--autoplay", levels, "--autoplay-hints", "--seed", seed);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        }

        var local = Rows.All(Path.Combine(_dir.Path, EventStore.FileName));
        await WaitForAsync(clickhouse, local.Count);
        Assert.All(local, r => Assert.True(r.Sent, $"row {r.Seq} ({r.Source} {r.Kind}) was never acknowledged"));

        var results = await StudioQueries.RunAllAsync(clickhouse, "tilewalk_events");
        Assert.Equal(StudioQueries.Names, results.Keys.Order(StringComparer.Ordinal));
        var expect = Expected.From(local);

        // Daily active installs: the one install, new on its first day.
        var dau = results["daily_active_installs"].Records();
        Assert.NotEmpty(dau);
        Assert.All(dau, d => Assert.Equal(1, d.Long("active_installs")));
        Assert.Equal(1, dau.Sum(d => d.Long("new_installs")));

        // The game said once which remote values it applied (none came, so the defaults), and the readout puts its install under each control.
        var applied = Assert.Single(local, r => r.Kind == "remote_applied");
        Assert.Equal("""{"AdsGap":"30","LevAdsGap":"1","MusicOnOff":"A"}""", applied.Fields);
        var ab = results["experiments"].Records();
        Assert.Equal(["AdsGap", "LevAdsGap", "MusicOnOff"], ab.Select(x => x["key"]!).Distinct());
        Assert.All(ab, x => Assert.Equal(("1", ""), (x["is_control"], x["clears"])));
        Assert.Equal(expect.Completed.Count, ab.Single(x => x["key"] == "AdsGap" && x["metric"] == "levels_completed").Double("value"));

        // Retention: one cohort of one install; too young for day 7 (and for day 1 unless the run crossed midnight).
        var retention = Assert.Single(results["retention"].Records());
        Assert.Equal(1, retention.Long("installs"));
        Assert.Null(retention["day7_pct"]);

        // The funnel: each level once per install, however often it was started; starts never below completions.
        var funnel = results["level_funnel"].Records();
        Assert.Equal(expect.Levels, funnel.Select(f => (int)f.Long("level")));
        Assert.All(funnel, f => Assert.True(f.Long("players_started") >= f.Long("players_completed"), $"level {f["level"]}: fewer starts than completions"));
        Assert.All(funnel, f => Assert.Equal(1, f.Long("players_started")));
        Assert.Equal(expect.Completed, funnel.Where(f => f.Long("players_completed") == 1).Select(f => (int)f.Long("level")));
        Assert.Equal(expect.HintsPerLevel, funnel.Where(f => f.Long("hints") > 0).ToDictionary(f => (int)f.Long("level"), f => f.Long("hints")));
        Assert.Contains(funnel, f => f.Long("hints") > 0);
        Assert.Contains(expect.StartsPerLevel, s => s.Value > 1); // a level started again at the second launch, counted once above

        // Ads per level and per install, against the game's own rows.
        var ads = results["ads_per_level"].Records();
        Assert.Equal(expect.RewardedPerLevel, ads.Where(a => a.Long("rewarded_shown") > 0).ToDictionary(a => (int)a.Long("level"), a => a.Long("rewarded_shown")));
        Assert.Equal(expect.Interstitials, ads.Sum(a => a.Long("interstitials")));
        Assert.All(ads, a => Assert.Equal(a.Long("players") == 0 ? 0 : a.Long("rewarded_shown") / (double)a.Long("players"), a.Double("rewarded_per_player"), 2));
        var perInstall = results["ads_per_install"].Records();
        Assert.Equal(expect.Rewarded, Assert.Single(perInstall, p => p.Long("installs_rewarded") == 1).Long("ads"));
        Assert.Equal(expect.Interstitials, Assert.Single(perInstall, p => p.Long("installs_interstitial") == 1).Long("ads"));

        // Session length: two clean launches, each with its length.
        var sessions = results["session_length"].Records();
        Assert.Equal(2, sessions.Sum(s => s.Long("sessions")));
        Assert.All(sessions, s => Assert.True(s.Double("median_seconds") > 0, "a session of no length"));
        double meanSeconds = expect.SessionMs.Average() / 1000;
        if (sessions.Count == 1) Assert.Equal(meanSeconds, sessions[0].Double("mean_seconds"), 0.06);
        Assert.Equal(2, results["session_length_distribution"].Records().Sum(s => s.Long("sessions")));

        // The report over the same table: a chart for every query and a page showing each.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = await StudioReport.Cli.RunAsync(["--clickhouse", clickhouse.Url, "--out", _out.Path, "--queries", StudioQueries.Folder], stdout, stderr);
        Assert.True(code == 0, $"report exit {code}: {stderr}");
        string page = File.ReadAllText(Path.Combine(_out.Path, "report.html"));
        foreach (string name in StudioQueries.Names)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(_out.Path, name + ".png"));
            Assert.True(png.Length > 5000 && png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{name}.png is no chart");
            Assert.Contains($"<img src=\"{name}.png\"", page);
        }
    }

    private static async Task WaitForAsync(ClickHouseServer server, int rows)
    {
        long held = 0;
        // Another process's upload finishing; nothing of the game is timed here.
        await Wait.UntilAsync(async () => (held = await server.CountAsync("SELECT count() FROM tilewalk_events FINAL")) == rows, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(200));
        Assert.Equal(rows, held);
    }

    /// <summary>What the queries must say, worked out from analytics.db's rows alone.</summary>
    private sealed record Expected(
        List<int> Levels, List<int> Completed, Dictionary<int, int> StartsPerLevel, Dictionary<int, long> HintsPerLevel,
        Dictionary<int, long> RewardedPerLevel, long Rewarded, long Interstitials, List<long> SessionMs)
    {
        public static Expected From(List<Tilewalk.Platform.Analytics.StoredEvent> rows)
        {
            JsonElement F(Tilewalk.Platform.Analytics.StoredEvent r) => JsonDocument.Parse(r.Fields).RootElement;
            string S(Tilewalk.Platform.Analytics.StoredEvent r, string key) => F(r).TryGetProperty(key, out var v) ? v.ToString() : "";
            int Number(Tilewalk.Platform.Analytics.StoredEvent r) => int.Parse(S(r, "progression2"), CultureInfo.InvariantCulture);
            // The level column is the level being played: a start's progression2 counts the levels won before it.
            var startRows = rows.Where(r => r.Kind == "progression" && S(r, "status") == "Start").ToList();
            var completeRows = rows.Where(r => r.Kind == "progression" && S(r, "status") == "Complete").ToList();
            Assert.All(startRows, r => Assert.Equal(Number(r) + 1, r.Level));
            Assert.All(completeRows, r => Assert.Equal(Number(r), r.Level));
            var starts = startRows.Select(r => r.Level).ToList();
            var completes = completeRows.Select(r => r.Level).ToList();
            var hints = rows.Where(r => r.Kind == "design" && S(r, "event_id").StartsWith("Hint_Ad : Level", StringComparison.Ordinal)).ToList();
            var rewarded = rows.Where(r => r.Kind == "ad" && S(r, "ad_type") == "RewardedVideo" && S(r, "action") == "Show").ToList();
            return new Expected(
                starts.Concat(completes).Distinct().Order().ToList(),
                completes.Distinct().Order().ToList(),
                starts.GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count()),
                hints.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => (long)g.Count()),
                rewarded.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => (long)g.Count()),
                rewarded.Count,
                rows.Count(r => r.Kind == "ad" && S(r, "ad_type") == "Interstitial" && S(r, "action") == "Show"),
                rows.Where(r => r.Source == "desktop" && r.Kind == "session_end").Select(r => F(r).GetProperty("duration_ms").GetInt64()).ToList());
        }
    }
}

/// <summary>Needs ClickHouse and a display: skipped with the reason where either is missing, unless .ci/run says it must run.</summary>
public sealed class StudioGameFactAttribute : FactAttribute
{
    public StudioGameFactAttribute()
    {
        if (!ClickHouseServer.Required && ClickHouseServer.FindBinary() == null)
            Skip = $"clickhouse-server is not installed (apt-get install clickhouse-server); {ClickHouseServer.RequiredVariable}=1 makes this a failure";
        else
            Skip = WindowFactAttribute.SkipReason(Environment.GetEnvironmentVariable, WindowFactAttribute.FindXvfb);
    }
}
