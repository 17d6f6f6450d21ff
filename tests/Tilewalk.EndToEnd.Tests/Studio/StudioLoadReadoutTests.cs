using System.Globalization;
using System.Text.Json;
using Tilewalk.Collector.Tests.Service;

namespace Tilewalk.EndToEnd.Tests.Studio;

/// <summary>
/// Thirty days of simulated players with an A/B test whose effect is known, posted through the real
/// collector into a real ClickHouse; then the report, whose every new section must say what the players
/// really did (LoadPlayers' record of each one), and a second load into the same table that checks itself.
/// </summary>
public sealed class StudioLoadReadoutTests : IDisposable
{
    private readonly TempFolder _root = new("readout");

    public void Dispose() => _root.Dispose();

    [ClickHouseFact]
    public async Task A_month_of_players_with_a_known_AB_effect_reads_back_in_every_section_as_they_played()
    {
        // Declared before the collector, so it is disposed after it: the collector writes to this
        // server and must stop first.
        using var server = await ClickHouseServer.StartWithTableAsync();
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = server.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = server.WriterPassword,
            ["MaxWaitMilliseconds"] = "100",
        }, _root.Path);
        string truthPath = Path.Combine(_root.Path, "truth.jsonl");
        var output = new StringWriter();
        var error = new StringWriter();
        // Later checks lean on these arguments: 400 is the number of truth lines, 30 and 60 are
        // the variant names looked up in the report, and the seed's text must be absent from the
        // second run's output.
        int code = await LoadPlayers.Cli.RunAsync(["--collector", collector.Url, "--players", "400", "--seconds", "40", "--batch-seconds", "1",
            "--moments-per-second", "25", "--days", "30", "--seed", "20261224", "--ab", "AdsGap=30,60", "--truth", truthPath, "--clickhouse", server.Url], output, error);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var players = File.ReadLines(truthPath).Select(l => new Player(JsonDocument.Parse(l).RootElement)).ToList();
        Assert.Equal(400, players.Count);
        // The latest active day of any player marks the end of the data. Days past it cannot be
        // judged, so it decides who counts towards retention, which cohort cells are blank and who
        // has stopped. A player without days would make Max throw.
        DateOnly lastDay = players.Max(p => p.Days.Max());

        string outDir = Path.Combine(_root.Path, "report");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(await StudioReport.Cli.RunAsync(["--clickhouse", server.Url, "--out", outDir, "--queries", StudioQueries.Folder], stdout, stderr) == 0, stderr.ToString());

        // A/B readout: per variant, each figure as the players made it, and the variant's known effect marked.
        var ab = Csv(outDir, "experiments").Where(r => r["key"] == "AdsGap").ToList();
        foreach (string variant in new[] { "30", "60" })
        {
            var arm = players.Where(p => p.Variant == variant).ToList();
            // An even split would give 200 each; the floor catches a lopsided one before its
            // figures are compared.
            Assert.True(arm.Count > 150, $"only {arm.Count} players got {variant}");
            // Only players whose next day lies inside the data count. If lastDay is the 30th, a
            // first day on the 29th counts whether or not the player returned, and one on the 30th
            // is left out.
            var d1 = arm.Where(p => p.First.AddDays(1) <= lastDay).ToList();
            double d1Pct = 100.0 * d1.Count(p => p.Days.Contains(p.First.AddDays(1))) / d1.Count;
            // The same rule with seven days: for a lastDay on the 30th, the 23rd is the latest
            // first day that counts. Returning on day 6 or 8 instead does not count as day-7
            // retention.
            var d7 = arm.Where(p => p.First.AddDays(7) <= lastDay).ToList();
            double d7Pct = 100.0 * d7.Count(p => p.Days.Contains(p.First.AddDays(7))) / d7.Count;
            // N is what the installs cell must hold: the reduced group for the two retention
            // metrics, the whole arm for the averages, where players with none of the thing
            // counted still weigh in as 0.
            var expected = new Dictionary<string, (int N, double Value)>
            {
                ["day1_retention_pct"] = (d1.Count, d1Pct),
                ["day7_retention_pct"] = (d7.Count, d7Pct),
                ["levels_completed"] = (arm.Count, arm.Average(p => p.Levels.Count(l => l.Completed))),
                ["rewarded_videos"] = (arm.Count, arm.Average(p => p.RewardedShown)),
                ["interstitials"] = (arm.Count, arm.Average(p => p.Interstitials)),
            };
            foreach (var (metric, (n, value)) in expected)
            {
                var row = ab.Single(r => r["variant"] == variant && r["metric"] == metric);
                Assert.Equal(n, int.Parse(row["installs"], CultureInfo.InvariantCulture));
                // The tolerance admits a cell rounded to three decimals, which is off by at most
                // 0.0005.
                Assert.Equal(value, D(row["value"]), 0.0006);
                Assert.Equal(variant == "30" ? "1" : "0", row["is_control"]);
            }
            // The interval is the normal one around the share.
            var day1 = ab.Single(r => r["variant"] == variant && r["metric"] == "day1_retention_pct");
            // In percent, sqrt(p * (100 - p) / n) is the standard error in points. For 40 % of 200
            // players it is sqrt(12) = 3.46, so half is about 6.79.
            double half = 1.96 * Math.Sqrt(d1Pct * (100 - d1Pct) / d1.Count);
            Assert.Equal(d1Pct - half, D(day1["ci_low"]), 0.0006);
            Assert.Equal(d1Pct + half, D(day1["ci_high"]), 0.0006);
        }
        var variantDay1 = ab.Single(r => r["variant"] == "60" && r["metric"] == "day1_retention_pct");
        // The marked effect and the interval must agree: "above" goes with a lower bound of the
        // difference over 0. The control has nothing to be compared with, so its cell is blank.
        Assert.Equal("above", variantDay1["clears"]);
        Assert.True(D(variantDay1["diff_low"]) > 0, "the day-1 gain's interval reaches 0");
        Assert.Equal("", ab.Single(r => r["variant"] == "30" && r["metric"] == "day1_retention_pct")["clears"]);
        // Values every install shares have a control and nothing to compare it with.
        Assert.All(Csv(outDir, "experiments").Where(r => r["key"] == "LevAdsGap"), r => Assert.Equal(("1", "1", ""), (r["variant"], r["is_control"], r["clears"])));

        // Level difficulty, level by level.
        var levels = Csv(outDir, "level_difficulty");
        int level1Players = players.Count(p => p.Levels.Any(l => l.Level == 1));
        var forge = LevelForgeDifficulty();
        foreach (var row in levels)
        {
            int level = int.Parse(row["level"], CultureInfo.InvariantCulture);
            // SingleOrDefault gives null for a player who never reached the level, and throws if a
            // player has two records for it.
            var at = players.Select(p => (p, l: p.Levels.SingleOrDefault(l => l.Level == level))).Where(x => x.l != null).ToList();
            var done = at.Where(x => x.l!.Completed).Select(x => x.l!.Seconds).Order().ToList();
            // Stopping here means the level is unfinished, is the furthest one reached, and was
            // followed by at least seven days of data without play. With lastDay on the 30th, a
            // player last seen on the 23rd counts and one last seen on the 24th does not.
            int stopped = at.Count(x => !x.l!.Completed && x.p.Furthest == level && x.p.Days.Max().AddDays(7) <= lastDay);
            Assert.Equal(
                (at.Count, at.Sum(x => x.l!.Starts), done.Count, at.Sum(x => x.l!.Restarts), at.Count(x => x.l!.Skipped), at.Sum(x => x.l!.Hints), stopped),
                (I(row["players_started"]), I(row["all_starts"]), I(row["players_completed"]), I(row["restarts"]), I(row["skipped"]), I(row["hints"]), I(row["stopped_here"])));
            Assert.Equal(100.0 * at.Count / level1Players, D(row["reached_pct"]), 0.051);
            // The middle element of the sorted times, without averaging: for 10, 20, 30 and 40
            // seconds index 2 gives 30. A level nobody completed has no median, so its cell is
            // blank.
            if (done.Count > 0) Assert.Equal(done[done.Count / 2], D(row["median_seconds_to_complete"]), 0.051);
            else Assert.Equal("", row["median_seconds_to_complete"]);
            // The array starts at level 1, hence level - 1; levels past its end have a blank cell.
            Assert.Equal(level <= forge.Length ? forge[level - 1].ToString("0.00", CultureInfo.InvariantCulture) : "", row["forge_difficulty"]);
        }
        // The loop checks only rows the report wrote, so this catches a list that ends too early.
        // The three checks after it make sure the restart, skip and stop columns were not compared
        // merely as zeros.
        Assert.Equal(players.Max(p => p.Furthest), levels.Max(r => I(r["level"])));
        Assert.Contains(levels, r => I(r["restarts"]) > 0);
        Assert.Contains(levels, r => I(r["skipped"]) > 0);
        Assert.Contains(levels, r => I(r["stopped_here"]) > 0);

        // Cohorts: every first day, its size and each day's share, blank while too young.
        var cohorts = Csv(outDir, "cohort_retention");
        // The sequences are compared in order, so cohorts must run from oldest to newest, and a
        // day on which nobody started has no row.
        Assert.Equal(players.Select(p => p.First).Distinct().Order().Select(d => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), cohorts.Select(c => c["cohort_day"]));
        foreach (var c in cohorts)
        {
            var day = DateOnly.ParseExact(c["cohort_day"], "yyyy-MM-dd", CultureInfo.InvariantCulture);
            var cohort = players.Where(p => p.First == day).ToList();
            Assert.Equal(cohort.Count, I(c["installs"]));
            foreach (int n in new[] { 1, 3, 7, 14, 30 })
            {
                string cell = c[$"day{n}_pct"];
                // Blank and 0 mean different things: blank is a day the data has not reached, 0 is
                // a day it covers on which nobody of the cohort came back. The two checks after
                // the loop require both to occur.
                if (day.AddDays(n) > lastDay) Assert.Equal("", cell);
                else Assert.Equal(100.0 * cohort.Count(p => p.Days.Contains(day.AddDays(n))) / cohort.Count, D(cell), 0.051);
            }
        }
        Assert.Contains(cohorts, c => c["day30_pct"] == "");
        Assert.Contains(cohorts, c => c["day1_pct"] == "0" || c["day3_pct"] == "0" || c["day7_pct"] == "0");

        // Ads: per day the active installs; over the month every video, interstitial and session.
        var ads = Csv(outDir, "ad_impressions");
        foreach (var d in ads)
        {
            var day = DateOnly.ParseExact(d["day"], "yyyy-MM-dd", CultureInfo.InvariantCulture);
            Assert.Equal(players.Count(p => p.Days.Contains(day)), I(d["active_installs"]));
        }
        // The truth holds one total per player for these three, not a count per day, so only the
        // sums over all days can be compared.
        Assert.Equal(
            (players.Sum(p => p.RewardedShown), players.Sum(p => p.Interstitials), players.Sum(p => p.Sessions)),
            (ads.Sum(d => I(d["rewarded"])), ads.Sum(d => I(d["interstitials"])), ads.Sum(d => I(d["sessions"]))));
        var watch = Csv(outDir, "rewarded_watch_rate").ToDictionary(r => r["placement"]);
        Assert.Equal((players.Sum(p => p.HintVideos), players.Sum(p => p.HintVideosWatched)), (I(watch["hint"]["shown"]), I(watch["hint"]["watched"])));
        Assert.Equal((players.Sum(p => p.ClaimVideos), players.Sum(p => p.ClaimVideosWatched)), (I(watch["claim"]["shown"]), I(watch["claim"]["watched"])));

        string page = File.ReadAllText(Path.Combine(outDir, "report.html"));
        Assert.Contains("Filters: none", page);
        foreach (string image in new[] { "experiments", "level_difficulty", "level_difficulty_vs_forge", "cohort_retention", "ad_impressions", "rewarded_watch_rate" })
            Assert.Contains($"<img src=\"{image}.png\"", page);

        // The same table read up to ten days back: no day after it, and the page says so.
        string cut = lastDay.AddDays(-10).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string cutDir = Path.Combine(_root.Path, "cut");
        Assert.Equal(0, await StudioReport.Cli.RunAsync(["--clickhouse", server.Url, "--out", cutDir, "--queries", StudioQueries.Folder, "--to", cut, "--platform", "linux-x64"], new StringWriter(), new StringWriter()));
        // Dates written yyyy-MM-dd sort as text in date order, so the greatest string is the
        // latest day. Equality also needs someone to have been active on the cut day itself.
        Assert.Equal(cut, Csv(cutDir, "daily_active_installs").Max(r => r["day"]));
        Assert.Contains($"days up to {cut}", File.ReadAllText(Path.Combine(cutDir, "report.html")));
        Assert.DoesNotContain(Csv(cutDir, "cohort_retention"), c => string.CompareOrdinal(c["cohort_day"], cut) > 0);

        // A second run into the table that holds the first: its own rows check out.
        var again = new StringWriter();
        code = await LoadPlayers.Cli.RunAsync(["--collector", collector.Url, "--players", "20", "--seconds", "2", "--batch-seconds", "1",
            "--moments-per-second", "20", "--days", "3", "--clickhouse", server.Url], again, error);
        Assert.True(code == 0, $"exit {code}\n{again}\n{error}");
        // The group captures the count from the table and \1 demands the same number after
        // "acknowledged", so the test need not know how many rows the run produced.
        Assert.Matches(@"clickhouse count\(\) FINAL of this run's 20 installs (\d+) acknowledged \1 equal", again.ToString());
        Assert.DoesNotContain("seed 20261224", again.ToString());
    }

    /// <summary>
    /// Throws on a blank cell, as D does, so cells that may be NULL are compared as text before
    /// they are parsed.
    /// </summary>
    private static int I(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static double D(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    private static double[] LevelForgeDifficulty()
    {
        string json = File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "levels.json"));
        LevelForge.Cli.CheckLevels(json, out _, out var measures);
        return measures.Select(m => m.Difficulty).ToArray();
    }

    /// <summary>A CSV the report wrote, as rows of column → text ("" for NULL); these files hold no quoted cells.</summary>
    private static List<Dictionary<string, string>> Csv(string dir, string name)
    {
        // Cells are matched to the header by position. A row with fewer cells than the header
        // throws, while surplus cells are ignored.
        var lines = File.ReadAllLines(Path.Combine(dir, name + ".csv"));
        var header = lines[0].Split(',');
        return lines.Skip(1).Select(l => l.Split(',')).Select(cells => header.Select((h, i) => (h, cells[i])).ToDictionary(p => p.h, p => p.Item2)).ToList();
    }

    private sealed record LevelPlay(int Level, int Starts, int Restarts, int Hints, bool Completed, bool Skipped, double Seconds);

    /// <summary>One player as LoadPlayers recorded it.</summary>
    private sealed class Player
    {
        /// <summary>
        /// GetProperty throws when a name is missing, so a field renamed in the truth file fails
        /// here and does not read as 0.
        /// </summary>
        public Player(JsonElement e)
        {
            Variant = e.GetProperty("variant").GetString()!;
            Days = e.GetProperty("days").EnumerateArray().Select(d => DateOnly.ParseExact(d.GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture)).ToHashSet();
            RewardedShown = e.GetProperty("rewarded_shown").GetInt32();
            HintVideos = e.GetProperty("hint_videos").GetInt32();
            HintVideosWatched = e.GetProperty("hint_videos_watched").GetInt32();
            ClaimVideos = e.GetProperty("claim_videos").GetInt32();
            ClaimVideosWatched = e.GetProperty("claim_videos_watched").GetInt32();
            Interstitials = e.GetProperty("interstitials").GetInt32();
            Sessions = e.GetProperty("sessions").GetInt32();
            Levels = e.GetProperty("levels").EnumerateArray().Select(l => new LevelPlay(l.GetProperty("level").GetInt32(), l.GetProperty("starts").GetInt32(),
                l.GetProperty("restarts").GetInt32(), l.GetProperty("hints").GetInt32(), l.GetProperty("completed").GetBoolean(), l.GetProperty("skipped").GetBoolean(),
                l.GetProperty("seconds_to_complete").GetDouble())).ToList();
        }

        public string Variant { get; }
        public HashSet<DateOnly> Days { get; }
        /// <summary>
        /// Worked out from Days at each read; an empty set throws.
        /// </summary>
        public DateOnly First => Days.Min();
        public int RewardedShown, HintVideos, HintVideosWatched, ClaimVideos, ClaimVideosWatched, Interstitials, Sessions;
        public List<LevelPlay> Levels { get; }
        /// <summary>
        /// Max throws on an empty list, so a player who started no level gets 0, which matches no
        /// level number.
        /// </summary>
        public int Furthest => Levels.Count == 0 ? 0 : Levels.Max(l => l.Level);
    }
}
