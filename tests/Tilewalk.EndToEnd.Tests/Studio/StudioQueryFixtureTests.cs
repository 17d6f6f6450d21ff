using System.Text.Json.Nodes;
using Tilewalk.Collector.Tests.Service;

namespace Tilewalk.EndToEnd.Tests.Studio;

/// <summary>
/// The query files on a small hand-made history of four installs over eight days, posted through the
/// real collector, where every figure is known: retention's cohorts and the days too young to tell, a
/// level started again at a later launch, a batch sent twice, ads and session bands.
/// </summary>
public sealed class StudioQueryFixtureTests(ClickHouseFixture fixture) : IClassFixture<ClickHouseFixture>, IDisposable
{
    private const long DayMs = 86_400_000;
    private readonly TempFolder _root = new("studio-fixture");
    // Noon UTC ten days ago: every row of a day falls on that day.
    private readonly long _day0 = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / DayMs - 10) * DayMs + DayMs / 2;

    public void Dispose() => _root.Dispose();

    private sealed class Install(string id)
    {
        public string Id { get; } = id;
        public long Seq;
        public string Session = WireRows.NewId();
        public List<JsonObject> Rows { get; } = new();
    }

    private JsonObject Add(Install who, int day, int level, string source, string kind, JsonObject fields)
    {
        var row = WireRows.Row(who.Id, ++who.Seq, source, kind, fields, _day0 + day * DayMs + who.Seq * 1000);
        row["session_id"] = who.Session;
        row["level"] = level;
        who.Rows.Add(row);
        return row;
    }

    private void Launch(Install who, int day)
    {
        who.Session = WireRows.NewId();
        Add(who, day, 0, "desktop", "session_start", new JsonObject());
    }

    private void End(Install who, int day, long ms) => Add(who, day, 0, "desktop", "session_end", new JsonObject { ["duration_ms"] = ms });

    private void Start(Install who, int day, int level) => Add(who, day, level, "game", "progression",
        new JsonObject { ["status"] = "Start", ["status_code"] = 1, ["progression1"] = "EasyMode ", ["progression2"] = (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private void Complete(Install who, int day, int level) => Add(who, day, level, "game", "progression",
        new JsonObject { ["status"] = "Complete", ["status_code"] = 2, ["progression1"] = "EasyMode ", ["progression2"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private void Ad(Install who, int day, int level, string action, string type) => Add(who, day, level, "game", "ad",
        new JsonObject { ["action"] = action, ["ad_type"] = type, ["network"] = "admob", ["placement"] = "[0123456789abcdef]" });

    [ClickHouseFact]
    public async Task Each_query_gives_the_figures_of_a_known_history()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = server.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = server.WriterPassword,
            ["Table"] = table,
            ["MaxWaitMilliseconds"] = "20",
        }, _root.Path);

        Install a = new(WireRows.NewId()), b = new(WireRows.NewId()), c = new(WireRows.NewId()), d = new(WireRows.NewId());
        // Day 0: a, b and c arrive. a wins level 1, sees an interstitial, takes a hint on level 2 (paid with a video).
        Launch(a, 0); Start(a, 0, 1); Complete(a, 0, 1); Ad(a, 0, 1, "Show", "Interstitial"); Start(a, 0, 2);
        Ad(a, 0, 2, "RewardReceived", "RewardedVideo"); Ad(a, 0, 2, "Show", "RewardedVideo");
        var hint = Add(a, 0, 2, "game", "design", new JsonObject { ["event_id"] = "Hint_Ad : Level2" });
        End(a, 0, 30_000);
        Launch(b, 0); Start(b, 0, 1); Complete(b, 0, 1); Ad(b, 0, 1, "Show", "Interstitial"); Ad(b, 0, 1, "Show", "Interstitial"); End(b, 0, 90_000);
        Launch(c, 0); Start(c, 0, 1); Ad(c, 0, 1, "FailedShow", "Interstitial"); Ad(c, 0, 0, "Show", "Banner");
        // Day 1: a and b come back; a starts level 2 again (counted once); d arrives and leaves on level 1.
        Launch(a, 1); Start(a, 1, 2); End(a, 1, 700_000);
        Launch(b, 1); Start(b, 1, 2);
        Launch(d, 1); Start(d, 1, 1); End(d, 1, 2_000_000);
        // Day 7: a once more, the last day of the table.
        Launch(a, 7);

        foreach (var who in new[] { a, b, c, d })
        {
            var reply = await collector.PostAsync(who.Id, WireRows.Body(who.Rows));
            Assert.True(reply.Status == 200, $"{reply.Status} {reply.Body}");
        }
        // The answer to the hint's batch lost: the game sends it again, the table keeps it once.
        Assert.Equal(200, (await collector.PostAsync(a.Id, WireRows.Body([hint]))).Status);

        var r = await StudioQueries.RunAllAsync(server, table);
        string Day(int n) => DateTimeOffset.FromUnixTimeMilliseconds(_day0 + n * DayMs).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(
            [(Day(0), 3L, 3L), (Day(1), 3L, 1L), (Day(7), 1L, 0L)],
            r["daily_active_installs"].Records().Select(x => (x["day"], x.Long("active_installs"), x.Long("new_installs"))));

        // Cohort day 0: a and b back on day 1 of 3, a on day 7. Cohort day 1 (d): day 1 known and missed, day 7 not yet known.
        Assert.Equal(
            [(Day(0), 3L, 2L, "66.7", 1L, "33.3"), (Day(1), 1L, 0L, "0", 0L, null)],
            r["retention"].Records().Select(x => (x["cohort_day"], x.Long("installs"), x.Long("day1_returned"), x["day1_pct"], x.Long("day7_returned"), x["day7_pct"])));

        Assert.Equal(
            [(1L, 4L, 2L, "50", 0L, 0L), (2L, 2L, 0L, "0", 1L, 1L)],
            r["level_funnel"].Records().Select(x => (x.Long("level"), x.Long("players_started"), x.Long("players_completed"), x["completed_pct"], x.Long("hints"), x.Long("players_hinted"))));

        // Level 1: four players, three interstitials shown (a failed one and the banner do not count); level 2: one video.
        Assert.Equal(
            [(1L, 4L, 0L, 0L, 3L, "0", "0.75"), (2L, 2L, 1L, 1L, 0L, "0.5", "0")],
            r["ads_per_level"].Records().Select(x => (x.Long("level"), x.Long("players"), x.Long("rewarded_shown"), x.Long("rewarded_watched"), x.Long("interstitials"), x["rewarded_per_player"], x["interstitials_per_player"])));

        // Rewarded videos: a saw 1, the three others none. Interstitials: b 2, a 1, c and d none.
        Assert.Equal(
            [(0L, 3L, 2L), (1L, 1L, 1L), (2L, 0L, 1L)],
            r["ads_per_install"].Records().Select(x => (x.Long("ads"), x.Long("installs_rewarded"), x.Long("installs_interstitial"))));

        Assert.Equal(
            [(Day(0), 2L, 2L, "60"), (Day(1), 2L, 2L, "1350")],
            r["session_length"].Records().Select(x => (x["day"], x.Long("sessions"), x.Long("installs"), x["mean_seconds"])));

        Assert.Equal(
            [("under 1 min", 1L), ("1-3 min", 1L), ("3-10 min", 0L), ("10-30 min", 1L), ("30 min or more", 1L)],
            r["session_length_distribution"].Records().Select(x => (x["label"] ?? "", x.Long("sessions"))));
    }
}
