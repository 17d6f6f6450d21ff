/*
 * Runs the collector inside the test process against a ClickHouse server and checks, over HTTP and
 * by SQL, what an answer promises about the table. Each test takes the fixture's server, makes a
 * table of its own, starts a collector on it, posts bodies built by WireRows, and compares the
 * replies with what it reads back from the table. Where batches must stay held, the collector gets
 * a manual clock that the test does not advance, so only a full insert or a stop releases them.
 * The Until helpers at the end also serve the other test classes.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>The collector in this process in front of a real ClickHouse server (Debian's clickhouse-server).</summary>
public sealed class CollectorClickHouseTests(ClickHouseFixture fixture) : IClassFixture<ClickHouseFixture>, IDisposable
{
    /// <summary>
    /// Content root for the collector. xUnit makes a new instance of the class for each test, so
    /// tests do not share this folder.
    /// </summary>
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Passes a null time, which registers no TimeProvider, so the collector keeps its own default
    /// clock.
    /// </summary>
    private Task<CollectorHost> StartCollector(ClickHouseServer server, string table, params (string Key, string Value)[] more) =>
        StartCollector(server, table, null, more);

    /// <summary>
    /// The 50 ms hold comes before the caller's settings, and Settings assigns keys in order, so a
    /// later value for the same key wins: a test passing MaxWaitMilliseconds as 4000 gets 4000.
    /// </summary>
    private Task<CollectorHost> StartCollector(ClickHouseServer server, string table, TimeProvider? time, params (string Key, string Value)[] more) =>
        CollectorHost.StartAsync(CollectorHost.Settings(server, table, [("MaxWaitMilliseconds", "50"), .. more]), _root.Path, time);

    /// <summary>
    /// Builds 'id1','id2' for an SQL IN list. The ids go in unescaped, so pass only rows the test
    /// built itself.
    /// </summary>
    private static string Ids(IEnumerable<JsonObject> rows) => string.Join(",", rows.Select(r => $"'{r["event_id"]}'"));

    /// <summary>
    /// FINAL merges duplicates while reading, so a row sent twice counts once without waiting for a
    /// background merge. The filter on event_id leaves other batches in the same table out of the
    /// count.
    /// </summary>
    private static Task<long> Stored(ClickHouseServer server, string table, IEnumerable<JsonObject> rows) =>
        server.CountAsync($"SELECT count() FROM {table} FINAL WHERE event_id IN ({Ids(rows)})");

    [ClickHouseFact]
    public async Task A_good_batch_is_in_the_table_when_answered_and_once_however_often_it_is_sent()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        await using var collector = await StartCollector(server, table);
        string install = WireRows.NewId();
        // The client time lies 61.234 s back, so an event_time filled from a server's clock
        // instead of from the row would not match the checks below.
        long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 61_234;
        List<JsonObject> rows =
        [
            WireRows.Row(install, 1, "desktop", "session_start", new JsonObject(), ms),
            WireRows.Row(install, 2, "game", "progression", new JsonObject { ["status"] = "Complete", ["progression1"] = "Level_7" }, ms + 1),
            WireRows.Row(install, 3, "game", "ad", new JsonObject { ["action"] = "Show", ["ad_type"] = "Interstitial", ["placement"] = "LevelEnd", ["duration_ms"] = 5000 }, ms + 2),
        ];
        string body = WireRows.Body(rows);

        var reply = await collector.PostAsync(install, body);
        Assert.Equal((200, """{"accepted": 3}"""), (reply.Status, reply.Body.Trim()));
        // Answered means stored: no waiting here.
        Assert.Equal(3, await Stored(server, table, rows));

        // The answer was lost, so the game sends the batch again; the table still counts each row once.
        Assert.Equal(200, (await collector.PostAsync(install, body)).Status);
        // Counts the whole table rather than the ids sent, so a second copy stored under another
        // event_id would show too.
        Assert.Equal(3, await server.CountAsync($"SELECT count() FROM {table} FINAL"));

        // JSONEachRow gives one JSON object per line, and ORDER BY seq makes held[n] the stored
        // form of rows[n].
        var held = (await server.QueryAsync(
                $"SELECT seq, toUnixTimestamp(event_time) AS t, event_ms, toString(event_date) AS d, install_id, source, kind, name, status, ad_action, ad_type, placement, duration_ms, fields FROM {table} FINAL ORDER BY seq FORMAT JSONEachRow"))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToList();
        // ToString gives the same text whether ClickHouse writes the number bare or in quotes, so
        // the check does not hang on that output setting.
        Assert.Equal(["1", "2", "3"], held.Select(h => h["seq"]!.ToString()));
        // The client's milliseconds are stored in two columns, whole seconds and remainder:
        // 1,700,000,061,236 becomes 1,700,000,061 in event_time and 236 in event_ms.
        Assert.Equal((ms + 2) / 1000, held[2]["t"]!.GetValue<long>());
        Assert.Equal((ms + 2) % 1000, held[2]["event_ms"]!.GetValue<long>());
        // The date must be the UTC day of the client time, which differs from the local day around
        // midnight.
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(ms + 2).UtcDateTime.ToString("yyyy-MM-dd"), held[2]["d"]!.GetValue<string>());
        Assert.All(held, h => Assert.Equal(install, h["install_id"]!.GetValue<string>()));
        Assert.Equal(("Level_7", "Complete"), (held[1]["name"]!.GetValue<string>(), held[1]["status"]!.GetValue<string>()));
        Assert.Equal(("Show", "Interstitial", "LevelEnd", "5000"),
            (held[2]["ad_action"]!.GetValue<string>(), held[2]["ad_type"]!.GetValue<string>(), held[2]["placement"]!.GetValue<string>(), held[2]["duration_ms"]!.ToString()));
        // The fields column must hold the object's JSON text exactly as sent, key order included,
        // even though some of its values also have columns of their own.
        Assert.Equal(rows[2]["fields"]!.ToJsonString(), held[2]["fields"]!.GetValue<string>());
        // The host keeps log lines of every level, Trace included, so this also covers detail that
        // a normal run would drop.
        Assert.DoesNotContain(collector.Log.Lines, l => l.Contains(server.WriterPassword));
    }

    /// <summary>
    /// Each case has a name, a function that makes the header and body, and the expected status and
    /// error text. It is a function because the test draws its install id only when it runs. The
    /// unknown-field case puts a good row first, to show that one bad row refuses the whole batch.
    /// In the last case the padding alone is 1 &lt;&lt; 20 = 1,048,576 bytes, exactly 1 MiB, so the
    /// rows before it push the body over.
    /// </summary>
    public static TheoryData<string, Func<string, (string? Install, byte[] Body)>, int, string> Refusals => new()
    {
        { "unknown field", i => (i, Bytes(WireRows.Body([WireRows.Row(i, 1), Extra(WireRows.Row(i, 2), "foo")]))), 400, "row 2: unknown field \"foo\"" },
        { "unknown kind", i => (i, Bytes(WireRows.Body([WireRows.Row(i, 1, kind: "purchase")]))), 400, "row 1: kind is not a known one" },
        { "no install header", i => (null, Bytes(WireRows.Body([WireRows.Row(i, 1)]))), 400, "the X-Tilewalk-Install header is missing or not 32 lowercase hex digits" },
        { "rows of another install", i => (i, Bytes(WireRows.Body([WireRows.Row(WireRows.NewId(), 1)]))), 400, "row 1: install_id is not the one of the X-Tilewalk-Install header" },
        { "over 1 MiB", i => (i, Bytes(WireRows.Body(WireRows.Many(i, 1000)) + new string(' ', 1 << 20))), 413, "the batch is larger than 1 MiB" },
    };

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Changes the row it is given and returns that same object, so it can be used inside a
    /// collection expression.
    /// </summary>
    private static JsonObject Extra(JsonObject row, string key)
    {
        row[key] = 1;
        return row;
    }

    [ClickHouseTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_batch_is_answered_with_its_reason_stores_nothing_and_does_not_block_the_next(string what, Func<string, (string? Install, byte[] Body)> make, int status, string reason)
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        await using var collector = await StartCollector(server, table);
        string install = WireRows.NewId();
        var (header, body) = make(install);

        var refused = await collector.PostAsync(header, body);
        // Assert.True carries a message here, so a failure names the case and shows the
        // collector's answer.
        Assert.True(refused.Status == status, $"{what}: {refused.Status} {refused.Body}");
        Assert.Equal(reason, JsonDocument.Parse(refused.Body).RootElement.GetProperty("error").GetString());
        // Without FINAL this counts the rows physically present, so a partly stored batch would
        // show, such as the good first row of the unknown-field case.
        Assert.Equal(0, await server.CountAsync($"SELECT count() FROM {table}"));

        var next = WireRows.Many(install, 2, firstSeq: 10);
        Assert.Equal(200, (await collector.PostAsync(install, WireRows.Body(next))).Status);
        Assert.Equal(2, await server.CountAsync($"SELECT count() FROM {table}"));
    }

    [ClickHouseFact]
    public async Task Batches_arriving_together_go_in_one_insert_and_each_is_answered_after_it()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        // The collector's clock stands still, so its hold never runs out: only the insert's size, 100 rows, sends it.
        var clock = TestTime.Manual();
        // The 50 batches of 2 rows make exactly the 100 of MaxRowsPerInsert, so the last batch to
        // arrive fills the insert. With fewer rows nothing would release them, because the 1000 ms
        // hold never passes on a clock that stands still.
        var settings = new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = server.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = server.WriterPassword,
            ["Table"] = table,
            ["MaxWaitMilliseconds"] = "1000",
            ["MaxRowsPerInsert"] = "100",
        };
        await using var collector = await CollectorHost.StartAsync(settings, _root.Path, clock);
        // Client times are judged by the collector's clock, so they are taken from the manual one
        // and not from the machine's.
        long sent = clock.GetUtcNow().ToUnixTimeMilliseconds() - 5_000;
        var batches = Enumerable.Range(0, 50).Select(_ => WireRows.NewId()).Select(i => (Install: i, Rows: WireRows.Many(i, 2, clientMs: sent))).ToList();

        // Each batch is counted right after its own answer, while others may still be waiting, so
        // an answer given before the insert finished could be caught here.
        var answers = await Task.WhenAll(batches.Select(async b =>
        {
            var reply = await collector.PostAsync(b.Install, WireRows.Body(b.Rows));
            return (reply.Status, Stored: await Stored(server, table, b.Rows));
        }));

        Assert.All(answers, a => Assert.Equal((200, 2L), a));
        Assert.Equal((1L, 50L, 100L), (collector.Stats.Inserts, collector.Stats.Batches, collector.Stats.Rows));
        // ClickHouse writes its query log from a buffer; without this flush the insert might not
        // be in system.query_log yet.
        await server.QueryAsync("SYSTEM FLUSH LOGS");
        // Inserts that wrote rows: the readiness check's insert of none makes no part.
        Assert.Equal(1, await server.CountAsync($"SELECT count() FROM system.query_log WHERE type = 2 AND written_rows > 0 AND query LIKE 'INSERT INTO {table} %'"));
    }

    [ClickHouseFact]
    public async Task Client_time_is_judged_by_the_collectors_clock_which_also_stamps_received_at()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        // A time far from the machine's, so a received_at stamped by any other clock would fail
        // the last check.
        var clock = new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero);
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = server.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = server.WriterPassword,
            ["Table"] = table,
            ["MaxWaitMilliseconds"] = "0",
        }, _root.Path, new FixedTime(clock));
        string install = WireRows.NewId();
        long nowMs = clock.ToUnixTimeMilliseconds();

        // One day is 86,400,000 ms. One millisecond more is refused here and exactly one day is
        // accepted below, so the bound is inclusive.
        var ahead = await collector.PostAsync(install, WireRows.Body([WireRows.Row(install, 1, clientMs: nowMs + 86_400_001)]));
        Assert.Equal(400, ahead.Status);
        Assert.Contains("row 1: client_time_ms is out of range", ahead.Body);
        // Far ahead of this machine's clock, but within a day of the collector's.
        var row = WireRows.Row(install, 2, clientMs: nowMs + 86_400_000);
        Assert.Equal(200, (await collector.PostAsync(install, WireRows.Body([row]))).Status);
        // CountAsync serves to read a single number. The refused batch stored nothing, so the
        // table has one row and the query gives one value.
        Assert.Equal(clock.ToUnixTimeSeconds(), await server.CountAsync($"SELECT toUnixTimestamp(received_at) FROM {table}"));
    }

    [ClickHouseFact]
    public async Task An_install_over_its_rate_is_answered_429_with_a_wait_and_others_are_not()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        // Three at once, then one every 100 s: the fourth in a row is over.
        await using var collector = await StartCollector(server, table,
            ("MaxWaitMilliseconds", "0"), ("RateBurstPerInstall", "3"), ("RatePerInstallPerSecond", "0.01"));
        string busy = WireRows.NewId(), other = WireRows.NewId();

        for (int i = 1; i <= 3; i++)
            Assert.Equal(200, (await collector.PostAsync(busy, WireRows.Body([WireRows.Row(busy, i)]))).Status);
        var over = WireRows.Row(busy, 4);
        var limited = await collector.PostAsync(busy, WireRows.Body([over]));

        Assert.Equal(429, limited.Status);
        // At 0.01 a second the next place is up to 100 s away, but the test asks only for at least
        // 1 s, since some time has already passed since the burst.
        Assert.True(double.Parse(limited.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture) >= 1, $"Retry-After {limited.RetryAfter}");
        Assert.Equal("too many batches from this install", JsonDocument.Parse(limited.Body).RootElement.GetProperty("error").GetString());
        Assert.Equal(0, await Stored(server, table, [over]));
        // This request comes from the same machine as the busy ones, so its 200 shows that the
        // limit hit above belongs to the install.
        Assert.Equal(200, (await collector.PostAsync(other, WireRows.Body([WireRows.Row(other, 1)]))).Status);
    }

    [ClickHouseFact]
    public async Task Batches_beyond_the_queue_are_answered_503_at_once_and_the_held_ones_go_in_when_the_collector_stops()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        // The collector's clock stands still: its hold never runs out, so only stopping sends the batch.
        var clock = TestTime.Manual();
        await using var collector = await StartCollector(server, table, clock, ("MaxWaitMilliseconds", "4000"), ("MaxQueuedRows", "1000"));
        string a = WireRows.NewId(), b = WireRows.NewId();
        long sent = clock.GetUtcNow().ToUnixTimeMilliseconds() - 5_000;
        // 1000 rows fill MaxQueuedRows exactly, so even the single row of the second install finds
        // no room.
        var held = WireRows.Many(a, 1000, clientMs: sent);
        var first = collector.PostAsync(a, WireRows.Body(held));
        // Without this wait the second post could reach the queue first and be accepted. The
        // counter is changed by the collector's threads, hence the interlocked read.
        await Until(() => Interlocked.Read(ref collector.Stats.Queued) == 1000, "the first batch never reached the queue");

        var turnedAway = await collector.PostAsync(b, WireRows.Body([WireRows.Row(b, 1, clientMs: sent)]));
        Assert.Equal((503, "1"), (turnedAway.Status, turnedAway.RetryAfter));
        // The full queue turned the newcomer away without releasing or failing the batch already
        // held.
        Assert.False(first.IsCompleted);

        // Stopping sends what waits without waiting out its hold, and answers it while the game still listens.
        var stopping = collector.StopAsync();
        Assert.Equal(200, (await first).Status);
        await stopping;
        Assert.Equal(1000, await Stored(server, table, held));
    }

    /// <summary>Waits for a condition another thread or process brings about, failing with <paramref name="what"/> after a generous bound.</summary>
    internal static Task Until(Func<bool> condition, string what) => Until(() => Task.FromResult(condition()), what);

    /// <summary>As <see cref="Until(Func{bool}, string)"/>, for a condition that asks over the network.</summary>
    internal static Task Until(Func<Task<bool>> condition, string what) => Wait.ForAsync(condition, TimeSpan.FromSeconds(60), what);
}
