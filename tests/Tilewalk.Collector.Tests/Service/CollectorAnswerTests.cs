/*
 * Runs a collector against FakeClickHouse, whose Answer decides whether inserts stall, fail or
 * succeed, and checks replies, counters, log lines and insert sizes. Start builds the collector
 * and Body makes rows whose times fit the clock in use. With a manual clock nothing times out
 * until the code advances it; the other cases run in real time. Before its next step a case waits
 * until a counter or the fake's Inserts list shows that the last one took effect, because posts
 * run concurrently and their order matters.
 */
using System.Diagnostics.Metrics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>What the collector answers, and when, whatever its ClickHouse (a stand-in here) does.</summary>
public sealed class CollectorAnswerTests : IDisposable
{
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// With a wait of 0 the collector does not hold batches back to fill an insert. The settings in
    /// more come last and must win over the defaults, as cases pass their own wait or password.
    /// </summary>
    private Task<CollectorHost> Start(FakeClickHouse clickHouse, TimeProvider? time, params (string Key, string Value)[] more) =>
        CollectorHost.StartAsync(CollectorHost.Settings(clickHouse.Url,
            [("ClickHouseUser", "writer"), ("ClickHousePassword", "pw-" + Guid.NewGuid().ToString("N")), ("MaxWaitMilliseconds", "0"), .. more]), _root.Path, time);

    /// <summary>
    /// The times lie five seconds before the given clock, so rows pass the time check under a
    /// manual clock as well as the real one. The clock must be the one the collector runs on.
    /// </summary>
    private static string Body(string install, int rows, TimeProvider clock, long firstSeq = 1) =>
        WireRows.Body(WireRows.Many(install, rows, firstSeq, clientMs: clock.GetUtcNow().ToUnixTimeMilliseconds() - 5_000));

    private static string Error(CollectorReply reply) => JsonDocument.Parse(reply.Body).RootElement.GetProperty("error").GetString()!;

    [Fact]
    public async Task While_ClickHouse_stalls_every_batch_is_answered_503_when_its_time_is_up_and_the_late_ones_are_never_sent()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        clickHouse.Answer = clickHouse.Stall;
        var clock = TestTime.Manual();
        // The insert's own timeout is far off: only the answer's bound can free these callers.
        await using var collector = await Start(clickHouse, clock, ("AnswerWithinMilliseconds", "3000"), ("ClickHouseTimeoutSeconds", "120"));
        string a = WireRows.NewId(), b = WireRows.NewId(), c = WireRows.NewId();

        var first = collector.PostAsync(a, Body(a, 1, clock));
        // Waiting here makes sure a's batch is the stalled insert, with b and c behind it and not
        // in the same insert.
        await CollectorClickHouseTests.Until(() => clickHouse.Inserts.Count == 1, "the first insert never reached ClickHouse");
        // These queue behind the stalled insert.
        var behind = new[] { collector.PostAsync(b, Body(b, 2, clock)), collector.PostAsync(c, Body(c, 3, clock)) };
        // Queued counts rows, and those of the insert under way too: 1 + 2 + 3 = 6. Advancing the
        // clock before all three are in would leave a later batch with its full time still to run.
        await CollectorClickHouseTests.Until(() => Interlocked.Read(ref collector.Stats.Queued) == 6, "the later batches never reached the queue");

        // Exactly the answer bound, and far short of the 120 second insert timeout.
        clock.Advance(TimeSpan.FromMilliseconds(3000));
        // The 30 seconds are real time and only keep a hang from blocking the run.
        var answers = await Task.WhenAll(behind.Prepend(first)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(answers, r => Assert.Equal((503, "ClickHouse did not answer in time; send again later"), (r.Status, Error(r))));
        await CollectorClickHouseTests.Until(() => Interlocked.Read(ref collector.Stats.Queued) == 0, "the late batches stayed queued");
        // The list holds the row count of each insert that arrived. A lone 1 shows b and c were
        // dropped from the queue instead of being sent after their callers had been told to try
        // again.
        Assert.Equal([1], clickHouse.Inserts);
        // All three count as late, the stalled one included, and none as stored.
        Assert.Equal((0L, 3L), (collector.Stats.Batches, collector.Stats.Late));
    }

    [Fact]
    public async Task A_collector_stopped_while_ClickHouse_stalls_answers_every_batch_it_holds()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        clickHouse.Answer = clickHouse.Stall;
        var collector = await Start(clickHouse, null, ("AnswerWithinMilliseconds", "2000"), ("ClickHouseTimeoutSeconds", "120"));
        // The collector is stopped by hand below; this still disposes of it if a wait fails before
        // that.
        await using var _ = collector;
        string a = WireRows.NewId(), b = WireRows.NewId();

        var first = collector.PostAsync(a, Body(a, 1, TimeProvider.System));
        await CollectorClickHouseTests.Until(() => clickHouse.Inserts.Count == 1, "the first insert never reached ClickHouse");
        var second = collector.PostAsync(b, Body(b, 1, TimeProvider.System));
        // One stalled row and one queued row, so the stop meets a batch in both states.
        await CollectorClickHouseTests.Until(() => Interlocked.Read(ref collector.Stats.Queued) == 2, "the second batch never reached the queue");

        // Not awaited at once: the answers must arrive while the stop is under way, and each wait
        // has its own limit so a hang shows which side is stuck.
        var stopping = collector.StopAsync();
        var answers = await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(30));
        await stopping.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(answers, r => Assert.Equal(503, r.Status));
    }

    // ClickHouse sends its status before an insert is done; a fault found later still comes as 200.
    [Theory]
    [InlineData("exception code in a header", "", "241", "200 (exception code 241)")]
    [InlineData("exception in the body", "Code: 241. DB::Exception: Memory limit (total) exceeded", "", "Code: 241. DB::Exception: Memory limit (total) exceeded")]
    [InlineData("exception marker of newer servers", "__exception__\r\nCode: 27. DB::Exception: Cannot parse input", "", "__exception__")]
    public async Task A_200_that_reports_an_exception_is_not_a_store(string what, string body, string code, string logged)
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        // The header is sent only when the case has a code, so each case gives the collector a
        // single sign of the fault beside the status 200.
        clickHouse.Answer = FakeClickHouse.Reply(200, body, code.Length > 0 ? [("X-ClickHouse-Exception-Code", code)] : []);
        await using var collector = await Start(clickHouse, null);
        string install = WireRows.NewId();

        var reply = await collector.PostAsync(install, Body(install, 2, TimeProvider.System));

        Assert.True(reply.Status == 503, $"{what}: {reply.Status} {reply.Body}");
        // The insert counts as failed and neither as an insert nor as a stored batch, whatever the
        // status said.
        Assert.Equal((0L, 0L, 1L), (collector.Stats.Batches, collector.Stats.Inserts, collector.Stats.FailedInserts));
        Assert.Contains(collector.Log.Lines, l => l.Contains("ClickHouse did not take an insert of 2 rows") && l.Contains(logged));
    }

    [Fact]
    public async Task An_insert_never_holds_more_rows_than_its_cap_even_when_the_next_batch_would_fill_it_past()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        // The clock stands still, so the hold never runs out: only the cap sends an insert.
        var clock = TestTime.Manual();
        // The hold of 4000 ms is long enough to keep a batch waiting on the still clock, unlike
        // the default of 0, which would send it at once.
        await using var collector = await Start(clickHouse, clock, ("MaxWaitMilliseconds", "4000"), ("MaxRowsPerInsert", "100"));
        string a = WireRows.NewId(), b = WireRows.NewId(), c = WireRows.NewId();

        var first = collector.PostAsync(a, Body(a, 60, clock));
        // a must be in the queue before b is posted, or the two could arrive in the other order.
        await CollectorClickHouseTests.Until(() => Interlocked.Read(ref collector.Stats.Queued) == 60, "the first batch never reached the queue");
        var second = collector.PostAsync(b, Body(b, 60, clock));
        // 60 + 60 = 120 would pass the cap of 100, so b's arrival sends a's 60 rows alone and b
        // waits for the next insert.
        await CollectorClickHouseTests.Until(() => clickHouse.Inserts.Count == 1, "the batch that does not fit did not send the one before");
        Assert.Equal([60], clickHouse.Inserts);
        var third = collector.PostAsync(c, Body(c, 40, clock));

        var answers = await Task.WhenAll(first, second, third).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(answers, r => Assert.Equal(200, r.Status));
        // b's 60 and c's 40 fill the cap exactly, and a full insert goes out without the clock
        // moving.
        Assert.Equal([60, 100], clickHouse.Inserts);
    }

    [Theory]
    [InlineData("bare", false)]
    [InlineData("as an address would carry it", true)]
    public async Task A_password_ClickHouse_echoes_in_its_error_is_not_in_the_log(string what, bool escaped)
    {
        const string password = "Pa55 w0rd!#";
        // Escaping turns the blank into %20, so the text echoed is no longer the configured one
        // and a plain search for the secret would miss it.
        string echoed = escaped ? Uri.EscapeDataString(password) : password;
        await using var clickHouse = await FakeClickHouse.StartAsync();
        // Neither "password=" nor "key:" before it: only the configured secret itself can be recognised.
        clickHouse.Answer = FakeClickHouse.Reply(500, $"Code: 193. DB::Exception: user writer sent {echoed}, which does not match");
        await using var collector = await Start(clickHouse, null, ("ClickHousePassword", password));
        string install = WireRows.NewId();

        var reply = await collector.PostAsync(install, Body(install, 1, TimeProvider.System));
        // The check at start meets the same error and logs it apart from the insert, possibly
        // later than the reply, so its line must be there before the log is read.
        await CollectorClickHouseTests.Until(() => collector.Log.Lines.Any(l => l.Contains("Not ready:")), "the check at start said nothing");

        Assert.Equal(503, reply.Status);
        var lines = collector.Log.Lines;
        // Case is ignored because the hex digits of an escape can be written either way. The two
        // checks after it make sure the lines were logged with *** in place and not left out.
        Assert.True(lines.All(l => !l.Contains(echoed, StringComparison.OrdinalIgnoreCase)), $"{what}: {string.Join('\n', lines.Where(l => l.Contains(echoed)))}");
        Assert.Contains(lines, l => l.Contains("ClickHouse did not take an insert of 1 rows") && l.Contains("user writer sent ***, which does not match"));
        Assert.Contains(lines, l => l.Contains("Not ready:") && l.Contains("user writer sent ***, which does not match"));
    }

    [Fact]
    public async Task The_counters_reach_a_meter_listener_as_the_stats_page_shows_them()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        await using var collector = await Start(clickHouse, null);
        string install = WireRows.NewId();
        Assert.Equal(200, (await collector.PostAsync(install, Body(install, 2, TimeProvider.System))).Status);
        // Sent without an install header, so it is refused with 400 and adds one to refused but
        // nothing to batches or rows.
        Assert.Equal(400, (await collector.PostAsync(null, System.Text.Encoding.UTF8.GetBytes(Body(install, 1, TimeProvider.System)))).Status);

        // Only this collector's meter: other tests run collectors in this process too.
        var scope = collector.Services.GetRequiredService<IMeterFactory>();
        var seen = new Dictionary<string, long>();
        using var listener = new MeterListener();
        // Must be set before Start, which calls it for instruments that already exist as well as
        // for later ones.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Tilewalk.Collector" && instrument.Meter.Scope == scope) l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>((instrument, value, _, _) => seen[instrument.Name] = value);
        listener.Start();
        // Asks the observable instruments for their present values. The listener began after the
        // posts, so it can learn the totals only by such a poll.
        listener.RecordObservableInstruments();

        // One stored batch of two rows in one insert and one refusal; the queue is empty again
        // once the batch is answered.
        Assert.Equal((1L, 2L, 1L, 0L, 1L, 0L), (seen["tilewalk.collector.batches"], seen["tilewalk.collector.rows"], seen["tilewalk.collector.inserts"],
            seen["tilewalk.collector.failed_inserts"], seen["tilewalk.collector.refused"], seen["tilewalk.collector.queued_rows"]));
        // Read after the meter with no post in between, so both views must show the same totals.
        var stats = JsonDocument.Parse((await collector.GetAsync("/v1/stats")).Body).RootElement;
        Assert.Equal((1L, 2L, 1L, 1L), (stats.GetProperty("batches").GetInt64(), stats.GetProperty("rows").GetInt64(), stats.GetProperty("inserts").GetInt64(), stats.GetProperty("refused").GetInt64()));
    }
}
