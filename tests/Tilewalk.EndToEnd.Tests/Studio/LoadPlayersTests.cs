/*
 * Tests the simulated players from the inside out. Two tests step `SimulatedPlayer` directly, with
 * no sender, and parse the JSON rows it appends: one over short sessions, one over a month of
 * play. The next two run the sending side, first against `StandIn`, an in-process handler that
 * answers by request number, then through the command line against a real collector and table.
 * Both accept that a row may be sent more than once and compare distinct rows with the totals
 * reported. The last two cover the command line's refusals and the collector addresses it takes.
 */
using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Json;
using LoadPlayers;
using Tilewalk.Collector;
using Tilewalk.Collector.Tests.Service;

namespace Tilewalk.EndToEnd.Tests.Studio;

/// <summary>The simulated players: rows the collector's own check takes, resends that carry the same rows, and the totals it prints.</summary>
public sealed class LoadPlayersTests
{
    /// <summary>
    /// Each seed drives one player by hand, and the test's own clock, not the wall clock, moves it
    /// on. The rows are then judged twice: by the collector's `BatchReader`, as batches, and by the
    /// test itself, as parsed JSON.
    /// </summary>
    [Fact]
    public void A_simulated_players_rows_pass_the_collectors_check_in_batches_with_rising_seq_fresh_ids_and_whole_sessions()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            // No days back: the player comes back at once, so one run holds many sessions.
            var player = new SimulatedPlayer(LoadRun.Mix(seed, 0), daysBack: 0);
            var rows = new List<string>();
            // Each step is 100 ms on, so 3000 steps run from `now` to `now + 299_900`.
            // `EndSession` at `now + 300_000` therefore comes after them all and closes whatever
            // session is still open, which the session checks below need.
            for (int step = 0; step < 3000; step++) player.Step(now + step * 100, rows);
            player.EndSession(now + 300_000, rows);

            foreach (var batch in rows.Chunk(LoadRun.MaxBatchRows))
            {
                var output = new ArrayBufferWriter<byte>();
                // The batch is sent as newline-ended lines, the last one included. The moment
                // passed is the one given to `EndSession`, so no step was driven with a later one.
                var check = BatchReader.Read(Encoding.UTF8.GetBytes(string.Concat(batch.Select(r => r + "\n"))), Encoding.ASCII.GetBytes(player.InstallId), now + 300_000, output);
                Assert.True(check.Ok, check.Error);
                Assert.Equal(batch.Length, check.Rows);
            }

            var parsed = rows.Select(r => JsonDocument.Parse(r).RootElement).ToList();
            // The expected list is 1, 2, 3 and so on up to the row count, in the order the rows
            // were made. A gap, a repeat or a restart at a new session would fail, so `seq`
            // belongs to the player and not to the session.
            Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => (long)i), parsed.Select(p => p.GetProperty("seq").GetInt64()));
            Assert.Equal(rows.Count, parsed.Select(p => p.GetProperty("event_id").GetString()).Distinct().Count());
            Assert.All(parsed, p => Assert.Equal(player.InstallId, p.GetProperty("install_id").GetString()));
            // Each session opens with session_start and closes with session_end and its length; the last one too.
            var sessions = parsed.GroupBy(p => p.GetProperty("session_id").GetString()).ToList();
            Assert.True(sessions.Count > 3, $"only {sessions.Count} sessions in 3000 moments");
            // `GroupBy` keeps the rows of a group in source order, so `First` and `Last` are the
            // first and last rows the session made.
            foreach (var s in sessions)
            {
                Assert.Equal("session_start", s.First().GetProperty("kind").GetString());
                Assert.Equal("session_end", s.Last().GetProperty("kind").GetString());
                Assert.True(s.Last().GetProperty("fields").GetProperty("duration_ms").GetInt64() > 0);
            }
            // A start names the levels won before it, and its row the level played, as the game does.
            var starts = parsed.Where(p => p.GetProperty("fields").TryGetProperty("status", out var st) && st.GetString() == "Start").ToList();
            // For example, a start row at level 5 must carry a `progression2` of "4".
            Assert.All(starts, p => Assert.Equal(p.GetProperty("level").GetInt32() - 1, int.Parse(p.GetProperty("fields").GetProperty("progression2").GetString()!, System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Contains(parsed, p => p.GetProperty("kind").GetString() == "design");
            Assert.Contains(parsed, p => p.GetProperty("kind").GetString() == "ad");
        }
    }

    /// <summary>
    /// Sixty players are each run to their end, and their rows are compared with `Truth`, the
    /// player's own account of what it did. The rarer behaviours are asserted over the whole group,
    /// since no single player has to show them.
    /// </summary>
    [Fact]
    public void Over_a_month_players_fail_restart_leave_videos_early_come_back_on_later_days_and_some_stop_for_good_each_in_one_AB_arm()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var experiment = new Experiment("MusicOnOff", "A", "B");
        var players = Enumerable.Range(0, 60).Select(i => new SimulatedPlayer(LoadRun.Mix(99, 2 * i), daysBack: 30, experiment)).ToList();
        var rows = new List<string>();
        foreach (var p in players)
        {
            // The same `now` is passed at every step, so the spread over days comes from the
            // player and not from this loop. The cap of 5000 keeps a player that never finishes
            // from hanging the test; the assert after it tells the two ends apart.
            for (int step = 0; step < 5000 && !p.Finished; step++) p.Step(now, rows);
            Assert.True(p.Finished, "a player of the month is still playing after 5000 moments");
        }
        var parsed = rows.Select(r => JsonDocument.Parse(r).RootElement).ToList();
        string Kind(JsonElement r) => r.GetProperty("kind").GetString()!;
        // A missing key gives "", so rows of other kinds can be filtered without throwing.
        // `ToString` gives a JSON string without its quotes and a number as its digits, so "1"
        // matches either form.
        string Field(JsonElement r, string key) => r.GetProperty("fields").TryGetProperty(key, out var v) ? v.ToString() : "";

        // Each install sends its A/B value once, first thing, and the value is its arm's.
        foreach (var p in players)
        {
            var own = parsed.Where(r => r.GetProperty("install_id").GetString() == p.InstallId).ToList();
            var applied = Assert.Single(own, r => Kind(r) == "remote_applied");
            Assert.Equal(p.Truth.Variant, Field(applied, "MusicOnOff"));
            Assert.Equal("1", Field(applied, "LevAdsGap"));
            // Rows are in the order made, so index 2 means exactly two rows of this install come
            // before the applied values.
            Assert.Equal(3, own.IndexOf(applied) + 1);
            // Its rows lie between its first day and now, on the days it says it played.
            var days = own.Select(r => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(r.GetProperty("client_time_ms").GetInt64()).UtcDateTime)).ToHashSet();
            // Days are cut at UTC midnight. The sets must be equal, so a claimed day without rows
            // fails, and so does a row on an unclaimed day.
            Assert.Equal(p.Truth.Days.ToHashSet(), days);
            // The `L` is needed: 31 × 86,400,000 is 2,678,400,000, which is more than an `int` can
            // hold.
            Assert.All(own, r => Assert.InRange(r.GetProperty("client_time_ms").GetInt64(), now - 31L * 86_400_000, now));
        }
        // Equality with both names shows that each arm got at least one player and that there is
        // no third value.
        Assert.Equal(["A", "B"], players.Select(p => p.Truth.Variant).Distinct().Order());
        Assert.Contains(players, p => p.Truth.QuitForGood);
        Assert.Contains(players, p => p.Truth.Days.Count >= 5);
        // Failed levels go again; some videos close without their reward; some levels are skipped.
        Assert.Contains(parsed, r => Kind(r) == "progression" && Field(r, "status") == "Fail");
        Assert.Contains(players, p => p.Truth.Levels.Values.Any(l => l.RestartsBeforeCompletion > 0));
        Assert.Contains(players, p => p.Truth.Levels.Values.Any(l => l.Skipped));
        int closed = parsed.Count(r => Kind(r) == "ad" && Field(r, "ad_type") == "RewardedVideo" && Field(r, "action") == "Show");
        int rewarded = parsed.Count(r => Kind(r) == "ad" && Field(r, "action") == "RewardReceived");
        // At least half of the videos must pay out and at least one must not. With 41 shown, 20 to
        // 40 rewards pass.
        Assert.InRange(rewarded, closed / 2, closed - 1);
        Assert.Equal(players.Sum(p => p.Truth.RewardedShown), closed);
    }

    /// <summary>
    /// With a single player the request numbers follow that player's own attempts, so each scripted
    /// answer meets the same growing batch.
    /// </summary>
    [Fact]
    public async Task Rows_stay_until_a_200_and_go_again_unchanged_after_a_503_a_lost_answer_and_a_429()
    {
        // Answers in turn: 503, taken but the answer lost, 429, then 200 for good.
        var collector = new StandIn(n => n switch { 0 => Answer.Busy, 1 => Answer.TakeAndDrop, 2 => Answer.Limited, _ => Answer.Ok });
        // `StandIn` answers without opening a connection, so nothing has to listen at this
        // address. The 30 ms backoff cap keeps the retries short beside the 20 s drain.
        var settings = new LoadSettings(new Uri("http://127.0.0.1:1/"), Players: 1, Duration: TimeSpan.FromMilliseconds(300), BatchInterval: TimeSpan.FromMilliseconds(20),
            MomentsPerSecond: 200, Drain: TimeSpan.FromSeconds(20), DaysBack: 0, Seed: 7, MaxBackoff: TimeSpan.FromMilliseconds(30));

        var result = await new LoadRun(settings, collector).RunAsync();

        Assert.True(result.RowsMade > 0);
        Assert.Equal(result.RowsMade, result.RowsAcknowledged);
        Assert.Equal(0, result.PlayersLeftWithRows);
        Assert.Equal((1L, 1L, 1L), (result.Busy, result.NoAnswer, result.Limited));
        // The first rows went four times, the same bytes first each time (rows made meanwhile joined behind them);
        // the store holds every row once it is folded.
        var bodies = collector.Bodies;
        // Compares requests 0 to 3, which were answered 503, dropped, 429 and 200. The counts
        // above already prove that a fourth request exists, so the indexes are in range.
        for (int i = 1; i <= 3; i++) Assert.StartsWith(bodies[i - 1], bodies[i], StringComparison.Ordinal);
        var stored = collector.Stored.Select(r => JsonDocument.Parse(r).RootElement.GetProperty("event_id").GetString()).ToList();
        Assert.Equal(result.RowsMade, stored.Distinct().Count());
        // Request 1 was stored before its answer was lost, and request 3 stored the same rows
        // again. If they carried 10 and 14 rows, 24 are stored but only 14 are distinct.
        Assert.True(stored.Count > stored.Distinct().Count(), "the batch whose answer was lost went only once");
        // `RowsPosted` counts a row once for every attempt, refused ones included, so it is
        // compared with the bodies and not with the distinct rows.
        Assert.Equal(result.RowsPosted, bodies.Sum(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));
    }

    /// <summary>
    /// The tool's printed count is checked against a count the test queries itself. Neither of the
    /// test's queries filters by run, so they rely on this server's table holding only this run's
    /// rows.
    /// </summary>
    [ClickHouseFact]
    public async Task Through_the_real_collector_ClickHouse_holds_exactly_the_rows_acknowledged()
    {
        using var server = await ClickHouseServer.StartWithTableAsync();
        using var root = new TempFolder("load");
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = server.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = server.WriterPassword,
            ["MaxWaitMilliseconds"] = "100",
        }, root.Path);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await LoadPlayers.Cli.RunAsync(["--collector", collector.Url, "--players", "40", "--seconds", "2", "--batch-seconds", "0.25",
            "--moments-per-second", "10", "--days", "3", "--clickhouse", server.Url], output, error);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        string text = output.ToString();
        // The `\1` makes the two totals equal, and the space after it makes the match whole:
        // without it, 120 made would match 1204 acknowledged.
        Assert.Matches(@"rows made (\d+) acknowledged \1 ", text);
        long held = await server.CountAsync("SELECT count() FROM tilewalk_events FINAL");
        Assert.Contains($"clickhouse count() FINAL of this run's 40 installs {held} acknowledged {held} equal", text);
        Assert.True(held > 200, $"only {held} rows");
        Assert.Equal(40, await server.CountAsync("SELECT uniqExact(install_id) FROM tilewalk_events"));
    }

    /// <summary>
    /// Each `line` is split at `|` into separate arguments, so a value here cannot contain that
    /// character. The message must reach the error writer, and the exit code must be 2.
    /// </summary>
    [Theory]
    [InlineData("--players|10", "--collector URL is needed")]
    [InlineData("--collector|http://u:p@127.0.0.1:5080/", "must not carry a user or password")]
    [InlineData("--collector|127.0.0.1:5080", "must be an http:// or https:// address")]
    [InlineData("--collector|http://127.0.0.1:5080/|--players|0", "--players must be a whole number from 1")]
    [InlineData("--collector|http://127.0.0.1:5080/|--seconds|NaN", "--seconds must be a number")]
    [InlineData("--collector|http://127.0.0.1:5080/|--table|t;DROP", "--table must be")]
    [InlineData("--collector|http://127.0.0.1:5080/|--seconds", "--seconds needs a value")]
    [InlineData("--collector|http://127.0.0.1:5080/|--fast|1", "unknown option '--fast'")]
    [InlineData("--collector|http://10.1.2.3:5080/", "--collector must be a loopback address")]
    [InlineData("--collector|http://collector.example.com/", "--collector must be a loopback address")]
    [InlineData("--collector|http://127.0.0.1:5080/|--ab|AdsGap=30", "--ab must be KEY=A,B")]
    [InlineData("--collector|http://127.0.0.1:5080/|--ab|AdsGap=30,30", "--ab must be KEY=A,B")]
    [InlineData("--collector|http://127.0.0.1:5080/|--seed|x", "--seed must be a whole number")]
    public async Task A_bad_command_line_ends_with_exit_2_and_says_why(string line, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, await LoadPlayers.Cli.RunAsync(line.Split('|'), new StringWriter(), error));
        Assert.Contains(message, error.ToString());
    }

    [Theory]
    [InlineData("http://localhost:5080/", false)]
    [InlineData("http://127.0.0.2:5080/v2", false)]
    [InlineData("http://[::1]:5080/", false)]
    [InlineData("http://10.1.2.3:5080/", true)]
    public void A_loopback_collector_is_taken_as_it_is_and_another_only_when_asked(string url, bool needsAllow)
    {
        // Only parses the options; nothing is contacted.
        var options = Options.Parse(needsAllow ? ["--collector", url, "--allow-remote"] : ["--collector", url]);
        // The batch path lands under the given one.
        Assert.EndsWith("/" + WireFormat.BatchPath, new Uri(options.Load.Collector, WireFormat.BatchPath).AbsolutePath);
        // Resolving a relative path replaces whatever follows the last slash of the base. For the
        // `/v2` case the parsed address must therefore end in a slash, or `v2` would be lost and
        // this check would fail.
        Assert.StartsWith(url.TrimEnd('/'), new Uri(options.Load.Collector, WireFormat.BatchPath).ToString());
    }

    /// <summary>
    /// `Ok` and `TakeAndDrop` both keep the rows, but only `Ok` tells the sender so; `Busy` and
    /// `Limited` keep nothing.
    /// </summary>
    private enum Answer { Ok, Busy, TakeAndDrop, Limited }

    /// <summary>A collector in this process: keeps every body and every row it took, answers as told by the request's number.</summary>
    private sealed class StandIn(Func<int, Answer> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Guards both lists, and the choice of answer too, so two requests at once cannot get the
        /// same number.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<string> _bodies = new();
        private readonly List<string> _stored = new();

        /// <summary>
        /// Returns a copy, so the caller can go through it without holding the lock.
        /// </summary>
        public List<string> Bodies { get { lock (_gate) return _bodies.ToList(); } }
        public List<string> Stored { get { lock (_gate) return _stored.ToList(); } }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Read before the lock is taken, because `await` is not allowed inside one.
            string body = await request.Content!.ReadAsStringAsync(cancellationToken);
            Answer a;
            lock (_gate)
            {
                // The count is taken before the body is added, so the first request is number 0.
                a = answer(_bodies.Count);
                _bodies.Add(body);
                if (a is Answer.Ok or Answer.TakeAndDrop) _stored.AddRange(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            // The throw comes after the rows were stored, which is what makes it a lost answer and
            // not a refusal. The 10 ms retry delay is handed over as an object; as header text it
            // would be whole seconds.
            return a switch
            {
                Answer.TakeAndDrop => throw new HttpRequestException("connection reset"),
                Answer.Busy => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable),
                Answer.Limited => new HttpResponseMessage(HttpStatusCode.TooManyRequests) { Headers = { RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromMilliseconds(10)) } },
                _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"accepted\": 1}") },
            };
        }
    }
}
