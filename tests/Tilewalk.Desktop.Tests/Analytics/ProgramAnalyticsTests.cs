using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilewalk.Desktop;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Desktop.Tests.Analytics;

/// <summary>The real program with its desktop services: what a played level leaves in analytics.db, and remote values reaching the store.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramAnalyticsTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("analytics");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [WindowFact]
    public void A_played_level_leaves_its_start_up_and_progression_in_analytics_db_and_the_summary_counts_it()
    {
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(90), null, "--autoplay", "1", "--seed", "4");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        var rows = Rows.All(Path.Combine(_dir.Path, EventStore.FileName));
        var kinds = rows.Select(r => $"{r.Source} {r.Kind}").ToList();
        foreach (string expected in new[] { "game initialise", "social initialise", "social activate_app", "app collection", "app user_property", "app event", "game progression" })
            Assert.Contains(expected, kinds);
        Assert.Contains(rows, r => r.Kind == "progression" && r.Fields.Contains("\"Complete\"") && r.Fields.Contains("\"progression2\":\"1\"") && r.Level == 1);

        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--stats", "--data-dir", _dir.Path], stdout, new StringWriter(), new Dictionary<string, string?>()));
        string[] lines = stdout.ToString().Split('\n');
        Assert.Contains("levels completed: 1", lines);
        Assert.Contains($"events recorded: {rows.Count}", lines);
        Assert.Contains($"events waiting for upload: {rows.Count}", lines);
    }

    [WindowFact]
    public void Against_a_collector_the_install_id_stays_across_launches_each_launch_is_a_session_and_a_level_start_and_completion_share_its_number()
    {
        using var collector = new CollectorServer(_ => CollectorAnswer.Accept);
        var environment = new Dictionary<string, string>
        {
            ["TILEWALK_Analytics__CollectorUrl"] = collector.Url,
            ["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/",
        };
        foreach (string seed in new[] { "4", "5" })
        {
            var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(90), null, environment, "--autoplay", "1", "--seed", seed);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        }

        Assert.Empty(collector.Violations);
        var local = Rows.All(Path.Combine(_dir.Path, EventStore.FileName));
        Assert.All(local, r => Assert.True(r.Sent, $"row {r.Seq} ({r.Source} {r.Kind}) was not taken"));
        var received = collector.Requests.SelectMany(r => Rows.ParseBody(r.Body)).DistinctBy(r => r.EventId).OrderBy(r => r.Seq).ToList();
        Assert.Equal(local.Select(r => r with { Sent = false }), received);

        Assert.Equal([File.ReadAllText(Path.Combine(_dir.Path, InstallIdentity.FileName)).Trim()], received.Select(r => r.InstallId).Distinct());
        var sessions = received.GroupBy(r => r.SessionId).ToList();
        Assert.Equal(2, sessions.Count);
        foreach (var (session, level) in sessions.Zip([1, 2]))
        {
            var rows = session.ToList();
            Assert.Equal("desktop session_start", $"{rows[0].Source} {rows[0].Kind}");
            Assert.Equal("desktop session_end", $"{rows[^1].Source} {rows[^1].Kind}");
            Assert.True(JsonDocument.Parse(rows[^1].Fields).RootElement.GetProperty("duration_ms").GetInt64() > 0);
            // The game's own fields as it sends them (the start names the levels done before); the row's level is the one played.
            var progression = rows.Where(r => r.Kind == "progression").Select(r =>
            {
                var f = JsonDocument.Parse(r.Fields).RootElement;
                return (f.GetProperty("status").GetString(), f.GetProperty("progression2").GetString(), r.Level);
            }).ToList();
            Assert.Equal([("Start", (level - 1).ToString(CultureInfo.InvariantCulture), level), ("Complete", level.ToString(CultureInfo.InvariantCulture), level)], progression.Take(2));
        }
    }

    [WindowFact]
    public void Values_of_remote_config_json_reach_the_preference_store_at_start()
    {
        Directory.CreateDirectory(_dir.Path);
        File.WriteAllText(Path.Combine(_dir.Path, "remote-config.json"), """{"AdsGap": "45", "LevAdsGap": "3", "MusicOnOff": "B", "CrossPromo": "on"}""");
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(90), null, "--quit-after", "3.5", "--seed", "4");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs WHERE key IN ('InterGap', 'PlayAdsAfterLev', 'MusicAllowedByABTest', 'CrossPromoIsOn') ORDER BY key";
        var stored = new List<(string, long)>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) stored.Add((r.GetString(0), r.GetInt64(1)));
        }
        Assert.Equal([("CrossPromoIsOn", 1L), ("InterGap", 45L), ("MusicAllowedByABTest", 0L), ("PlayAdsAfterLev", 3L)], stored);
        Assert.Contains("RemoteConfig invoke called", run.Log);
    }
}
