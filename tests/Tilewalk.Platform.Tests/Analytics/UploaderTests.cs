using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Tests.Analytics;

public sealed class UploaderTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly FakeTimeProvider _time = TestTime.Manual();
    private readonly EventStore _store;
    private readonly List<IDisposable> _open = new();

    public UploaderTests() => _store = EventStore.Open(_folder.File(EventStore.FileName), _log, _time);

    public void Dispose()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        _store.Dispose();
        _folder.Dispose();
    }

    private CollectorServer Server(Func<int, CollectorAnswer> answer)
    {
        var server = new CollectorServer(answer);
        _open.Add(server);
        return server;
    }

    private CollectorUploader Uploader(string url, Func<double>? random = null, HttpMessageHandler? handler = null)
    {
        var settings = new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = url };
        var uploader = CollectorUploader.FromSettings(settings, _store, _log, handler, _time, random ?? (() => 0.5)) ?? throw new InvalidOperationException("no uploader");
        _open.Add(uploader);
        return uploader;
    }

    private void Record(int count, string kind = "design")
    {
        for (int i = 0; i < count; i++) _store.Record("game", kind, $"{{\"event_id\":\"e{i}\"}}");
        Assert.True(_store.Flush(Bound));
    }

    private List<StoredEvent> Stored => Rows.All(_store.Path);

    private void Sql(string sql)
    {
        using var c = SqliteFiles.Connect(_store.Path);
        c.Open();
        SqliteFiles.Execute(c, sql);
    }

    private object? Scalar(string sql)
    {
        using var c = SqliteFiles.Connect(_store.Path, SqliteOpenMode.ReadOnly);
        c.Open();
        return SqliteFiles.Scalar(c, sql);
    }

    private List<int> SentStates() =>
        Enumerable.Range(1, (int)(long)Scalar("SELECT count(*) FROM events")!).Select(i => (int)(long)Scalar($"SELECT sent FROM events WHERE seq = {i}")!).ToList();

    private static Task Until(Func<bool> condition, string what) => Wait.ForAsync(() => Task.FromResult(condition()), Bound, what);

    [Fact]
    public async Task An_accepted_batch_carries_every_row_as_the_wire_format_says_and_only_then_is_marked_sent()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        _store.LevelOnShow = () => 7;
        _store.Record("game", "design", """{"event_id":"Hint_Ad : Level3 \"quoted\" é","n":1.5,"b":true}""");
        Record(2);
        var before = Stored;

        var outcome = await uploader.SendOnceAsync(CancellationToken.None);

        Assert.Equal(3, outcome.Sent);
        Assert.False(outcome.Failed);
        Assert.Empty(server.Violations);
        var request = Assert.Single(server.Requests);
        Assert.Equal(_store.Identity.InstallId, request.Headers["x-tilewalk-install"]);
        var sent = Rows.ParseBody(request.Body);
        Assert.Equal(before, sent);
        Assert.All(sent, r => Assert.Equal((_store.Identity.InstallId, _store.Identity.SessionId, 7), (r.InstallId, r.SessionId, r.Level)));
        Assert.Equal(_time.GetUtcNow().ToUnixTimeMilliseconds(), sent[0].ClientTimeMs);
        // The fields go as the object the game sent, not as a string holding it.
        Assert.Equal("Hint_Ad : Level3 \"quoted\" é", JsonDocument.Parse(request.Body.Split('\n')[0]).RootElement.GetProperty("fields").GetProperty("event_id").GetString());
        Assert.All(Stored, r => Assert.True(r.Sent));
        Assert.Equal(new UploadOutcome(0, null), await uploader.SendOnceAsync(CancellationToken.None));
        Assert.Single(server.Requests); // nothing left, nothing sent
    }

    [Fact]
    public void The_batch_address_keeps_the_collector_path_and_query_but_never_the_user_and_password()
    {
        var uploader = Uploader("http://studio:pw@127.0.0.1:1/collect?k=v");
        Assert.Equal("http://127.0.0.1:1/collect/v1/batch?k=v", uploader.BatchUri.ToString());
    }

    // One answer per class: only a 2xx counts as taken; a refusal as bad sets the batch aside; a
    // redirect is not followed (its target would say 200).
    [Theory]
    [InlineData("200 OK", 1, "sent")]
    [InlineData("204 No Content", 1, "sent")]
    [InlineData("101 Switching Protocols", 1, "failed")]
    [InlineData("302 Found", 1, "failed")]
    [InlineData("301 Moved Permanently", 1, "failed")]
    [InlineData("307 Temporary Redirect", 1, "failed")]
    [InlineData("404 Not Found", 1, "failed")]
    [InlineData("401 Unauthorized", 1, "failed")]
    [InlineData("429 Too Many Requests", 1, "failed")]
    [InlineData("500 Internal Server Error", 1, "failed")]
    [InlineData("503 Service Unavailable", 1, "failed")]
    [InlineData("400 Bad Request", 1, "kept aside")]
    [InlineData("413 Content Too Large", 1, "kept aside")]
    public async Task Only_a_2xx_marks_rows_sent_and_only_400_and_413_set_them_aside(string status, int requests, string expected)
    {
        var server = Server(_ => CollectorAnswer.Raw);
        server.Raw = (n, _) => n == 0
            ? CollectorServer.Response(status, """{"error": "row 1: unknown field \"x\""}""", $"Location: {server.Url}login\r\n")
            : CollectorServer.Response("200 OK", """{"accepted": 2}""");
        var uploader = Uploader(server.Url);
        Record(2);

        var outcome = await uploader.SendOnceAsync(CancellationToken.None);

        Assert.Equal(requests, server.Requests.Count);
        int state = expected switch { "sent" => EventStore.Sent, "kept aside" => EventStore.KeptAside, _ => EventStore.Unsent };
        Assert.Equal([state, state], SentStates());
        Assert.Equal(expected == "failed", outcome.Failed);
        // A lone 1xx is no answer at all: the connection ends before the final status.
        if (expected == "failed" && status[0] != '1') Assert.StartsWith("HTTP " + status[..3], outcome.Failure);
        if (expected == "kept aside")
        {
            Assert.Equal(2, outcome.KeptAside);
            Assert.Equal($"{status[..3]} row 1: unknown field \"x\" 2", $"{Scalar("SELECT status FROM kept_aside")} {Scalar("SELECT reason FROM kept_aside")} {Scalar("SELECT rows FROM kept_aside")}");
        }
    }

    [Fact]
    public async Task A_refused_batch_is_logged_once_per_reason_and_the_rows_after_it_go_on()
    {
        var server = Server(n => n is 0 or 2 or 3 ? CollectorAnswer.Raw : CollectorAnswer.Accept);
        server.Raw = (n, _) => n == 3
            ? CollectorServer.Response("413 Content Too Large", """{"error": "body over 1 MiB"}""")
            : CollectorServer.Response("400 Bad Request", $"{{\"error\": \"row {n + 1}: unknown field \\\"foo\\\"\"}}");
        var uploader = Uploader(server.Url);
        var results = new List<UploadOutcome>();
        for (int round = 0; round < 4; round++)
        {
            Record(2);
            results.Add(await uploader.SendOnceAsync(CancellationToken.None));
        }

        Assert.Equal([(0, 2), (2, 0), (0, 2), (0, 2)], results.Select(r => (r.Sent, r.KeptAside)));
        Assert.DoesNotContain(results, r => r.Failed);
        Assert.Equal([2, 2, 1, 1, 2, 2, 2, 2], SentStates());
        // Two refusals of one kind (only the row number differs) make one line; the other kind its own.
        var lines = _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("unknown field \"foo\"", lines[0]);
        Assert.Contains("HTTP 413", lines[1]);
        Assert.Empty(server.Violations);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "level = 4294967296", "level is out of range (0 to 2147483647)" },
        { "level = -1", "level is out of range (0 to 2147483647)" },
        { "level = 'seven'", "level is not a number" },
        { "fields = 'not json'", "fields is not valid JSON" },
        { "fields = '[1, 2]'", "fields is not an object" },
        { "fields = '{\"a\": {\"b\": 1}}'", "fields holds a value that is not a string, number or boolean" },
        { "fields = '{\"a\": 1, \"a\": 2}'", "fields holds \"a\" twice" },
        { "fields = x'00ff'", "fields is not a string" },
        // Under 4,096 characters, over 4,096 bytes: the cap is the bytes the collector reads.
        { "fields = '{\"e\":\"' || replace(printf('%2100s', ''), ' ', 'é') || '\"}'", "fields is larger than 4 KiB" },
        { "kind = 'brand_new'", "kind is not a known one" },
        { "kind = 'activate_app'", "kind \"activate_app\" is not one of source \"game\"'s kinds" },
        { "source = 'elsewhere'", "source is not a known one" },
        { "client_time_ms = 5", "client_time_ms is out of range (1577836800000 to " },
        // More than a day ahead of this machine's clock, the collector would refuse the batch it rides in.
        { "client_time_ms = client_time_ms + 90000000", "client_time_ms is out of range (1577836800000 to " },
        { "install_id = 'ABC'", "install_id is not 32 lowercase hex digits" },
        { "app_version = 'a b'", "app_version holds a character outside A-Z a-z 0-9 . + - _" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_row_that_cannot_be_an_event_is_set_aside_with_its_reason_and_the_good_rows_after_it_reach_the_collector(string damage, string reason)
    {
        var server = Server(_ => CollectorAnswer.Accept);
        Record(3);
        Sql($"UPDATE events SET {damage} WHERE seq = 1");
        var uploader = Uploader(server.Url);
        uploader.Waiting += w =>
        {
            if (w <= CollectorUploader.BatchDelay) _time.Advance(w);
        };
        uploader.Start();

        await Until(() => server.AllRows().Count == 2, "the good rows");
        Assert.Empty(server.Violations);
        Assert.Equal([2L, 3L], server.AllRows().Select(r => r.GetProperty("seq").GetInt64()));
        await Until(() => SentStates().SequenceEqual([2, 1, 1]), "the rows marked");
        Assert.StartsWith($"0 {reason}", $"{Scalar("SELECT status FROM kept_aside")} {Scalar("SELECT reason FROM kept_aside")}");
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(reason, line.Line);
    }

    [Fact]
    public async Task A_failure_the_upload_does_not_expect_is_logged_and_the_loop_goes_on()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var handler = new ThrowOnce(new SocketsHttpHandler());
        var uploader = Uploader(server.Url, handler: handler);
        uploader.Waiting += wait =>
        {
            if (wait < TimeSpan.FromSeconds(30)) _time.Advance(wait); // the back-off, in virtual time
        };
        Record(CollectorUploader.BatchRows);
        uploader.Start();

        await Until(() => server.AllRows().Count == CollectorUploader.BatchRows, "the rows after the failure");
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("InvalidOperationException: the handler broke", error.Line);
    }

    private sealed class ThrowOnce(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private int _calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Interlocked.Increment(ref _calls) == 1 ? throw new InvalidOperationException("the handler broke") : base.SendAsync(request, cancellationToken);
    }

    [Fact]
    public async Task A_few_rows_wait_for_the_batch_delay_and_a_batch_worth_goes_at_once()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        var waits = new List<TimeSpan>();
        var waited = new SemaphoreSlim(0);
        uploader.Waiting += w =>
        {
            lock (waits) waits.Add(w);
            waited.Release();
        };
        Record(3);
        uploader.Start();
        Assert.True(await waited.WaitAsync(Bound));
        Assert.Equal(CollectorUploader.BatchDelay, waits[0]);
        Assert.Empty(server.Requests);

        _time.Advance(CollectorUploader.BatchDelay);
        Assert.True(await server.NextRequest(Bound), "the delay ran out and nothing went");
        Assert.Equal(3, server.AllRows().Count);

        Record(CollectorUploader.BatchRows); // no clock moved: the count alone sends it
        Assert.True(await server.NextRequest(Bound), "a batch worth of rows did not go at once");
        Assert.Equal(3 + CollectorUploader.BatchRows, server.AllRows().Count);
        Assert.Empty(server.Violations);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public async Task Rows_stamped_by_a_clock_that_has_since_moved_a_day_still_go_within_the_batch_delay(int daysAhead)
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        // Only waits up to the batch delay pass in virtual time; one for the clock's error would never end.
        uploader.Waiting += w =>
        {
            if (w <= CollectorUploader.BatchDelay) _time.Advance(w);
        };
        Record(3);
        Sql($"UPDATE events SET client_time_ms = client_time_ms + {daysAhead} * 86400000");
        uploader.Start();

        await Until(() => server.AllRows().Count == 3, "the rows");
        Assert.Empty(server.Violations);
    }

    [Fact]
    public async Task After_a_full_batch_the_next_goes_at_once()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        Record(CollectorUploader.BatchSize + 30);
        uploader.Start();

        Assert.True(await server.NextRequest(Bound));
        Assert.True(await server.NextRequest(Bound), "the rest waited although a full batch had just gone");
        Assert.Equal([CollectorUploader.BatchSize, 30], server.Requests.Select(r => Rows.ParseBody(r.Body).Count));
    }

    [Fact]
    public async Task Failures_back_off_with_jitter_and_a_429_waits_as_long_as_it_asks_up_to_the_cap()
    {
        var server = Server(n => n < 4 ? CollectorAnswer.Raw : CollectorAnswer.Accept);
        server.Raw = (n, _) => n switch
        {
            0 or 1 => CollectorServer.Response("503 Service Unavailable", "{}"),
            2 => CollectorServer.Response("429 Too Many Requests", "{}", "Retry-After: 7\r\n"),
            _ => CollectorServer.Response("429 Too Many Requests", "{}", "Retry-After: 3600\r\n"),
        };
        var uploader = Uploader(server.Url, random: () => 0.5);
        var waits = new List<TimeSpan>();
        uploader.Waiting += w =>
        {
            if (w >= TimeSpan.FromSeconds(30) && w != CollectorUploader.MaxRetryAfter) return; // idle
            lock (waits) waits.Add(w);
            _time.Advance(w);
        };
        Record(CollectorUploader.BatchRows);
        uploader.Start();

        await Until(() => Stored.All(r => r.Sent), "the rows sent at last");
        // 1 + 0.5 x (3 - 1) = 2 s, then 1 + 0.5 x (6 - 1) = 3.5 s; then the collector's 7 s, and its hour cut to the cap.
        lock (waits) Assert.Equal([2, 3.5, 7, CollectorUploader.MaxRetryAfter.TotalSeconds], waits.Select(w => w.TotalSeconds));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("HTTP 503"));
        Assert.Single(_log.Lines, l => l.Line.Contains("works again"));
    }

    [Theory]
    [InlineData("503 Service Unavailable", "", 2)]
    [InlineData("429 Too Many Requests", "Retry-After: 7\r\n", 7)]
    public async Task Rows_recorded_during_a_back_off_do_not_cut_it_short(string status, string headers, double seconds)
    {
        var server = Server(n => n == 0 ? CollectorAnswer.Raw : CollectorAnswer.Accept);
        server.Raw = (_, _) => CollectorServer.Response(status, "{}", headers);
        var uploader = Uploader(server.Url, random: () => 0.5);
        var backOff = new SemaphoreSlim(0);
        uploader.Waiting += w =>
        {
            if (w == TimeSpan.FromSeconds(seconds)) backOff.Release();
        };
        Record(CollectorUploader.BatchRows);
        uploader.Start();
        Assert.True(await server.NextRequest(Bound), "nothing was uploaded");
        Assert.True(await backOff.WaitAsync(Bound), "no back-off after the failure");

        // The game plays on and commits; a failing collector must not hear from it at every commit.
        Record(1);
        Assert.False(await server.NextRequest(TimeSpan.FromMilliseconds(500)), "a commit cut the back-off short");
        Assert.Single(server.Requests);

        _time.Advance(TimeSpan.FromSeconds(seconds));
        await Until(() => Stored.All(r => r.Sent), "the rows sent after the back-off");
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.0, 0.0 }, new[] { 1.0, 1.0, 1.0 })]
    [InlineData(new[] { 1.0, 1.0, 1.0, 1.0, 1.0 }, new[] { 3.0, 9.0, 27.0, 30.0, 30.0 })]
    [InlineData(new[] { 0.5, 0.0, 1.0 }, new[] { 2.0, 1.0, 3.0 })]
    public void The_back_off_is_drawn_between_a_second_and_three_times_the_last_wait_never_above_30_s(double[] draws, double[] seconds)
    {
        int i = 0;
        var backOff = new BackOff(() => draws[i++]);
        Assert.Equal(seconds, draws.Select(_ => backOff.Next().TotalSeconds));
        backOff.Reset();
        i = 0;
        Assert.Equal(seconds[0], backOff.Next().TotalSeconds);
    }

    [Fact]
    public async Task Rows_go_in_batches_oldest_first_never_over_a_mebibyte_or_mixing_installs()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        string big = new('x', 4000);
        for (int i = 0; i < 400; i++) _store.Record("game", "design", $"{{\"event_id\":\"{big}\"}}");
        Record(100);
        Assert.True(_store.Flush(Bound));
        // An install id that changed (its file was replaced) starts a batch of its own.
        Sql($"UPDATE events SET install_id = '{new string('a', 32)}' WHERE seq > 450");

        var sizes = new List<int>();
        for (int i = 0; i < 4; i++) sizes.Add((await uploader.SendOnceAsync(CancellationToken.None)).Sent);

        Assert.Empty(server.Violations);
        Assert.All(server.Requests, r => Assert.True(Encoding.UTF8.GetByteCount(r.Body) <= WireFormat.MaxBodyBytes));
        Assert.Equal(500, sizes.Sum());
        Assert.Equal(Enumerable.Range(1, 500).Select(i => (long)i), server.Requests.SelectMany(r => Rows.ParseBody(r.Body)).Select(r => r.Seq));
        Assert.Contains(server.Requests, r => r.Headers["x-tilewalk-install"] == new string('a', 32));
        Assert.True(sizes[0] < 400, $"first batch {sizes[0]} rows of 4 KB");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(400)]
    public async Task No_password_or_query_value_reaches_the_log_even_when_the_collector_echoes_the_request(int status)
    {
        var server = Server(_ => CollectorAnswer.Raw);
        server.Raw = (_, request) => CollectorServer.Response($"{status} Nope",
            $"bad request POST {request.Target} authorization: {request.Headers.GetValueOrDefault("authorization")} from http://studio:hunter2@127.0.0.1/?password=hunter2\nsecond line hunter2");
        var uploader = Uploader($"http://studio:hunter2@127.0.0.1:{server.Port}/?token=s3cr%2Bt&password=hunter2");
        uploader.Start();
        Record(CollectorUploader.BatchRows);
        await Until(() => _log.Lines.Any(l => l.Level == LogLevel.Warning), "the failure's log line");
        uploader.Dispose();

        Assert.Contains("hunter2", server.Requests[0].Target); // the address did carry it
        string basic = Convert.ToBase64String(Encoding.UTF8.GetBytes("studio:hunter2"));
        Assert.Equal($"Basic {basic}", server.Requests[0].Headers["authorization"]);
        string everything = string.Join("\n", _log.Lines.Select(l => l.Line)) + "\n" + Scalar("SELECT group_concat(reason) FROM kept_aside");
        foreach (string secret in new[] { "hunter2", "s3cr", "studio", basic, "second line" })
            Assert.DoesNotContain(secret, everything);
        Assert.Contains($"HTTP {status}", everything);
        Assert.Contains($"http://127.0.0.1:{server.Port}", everything);
    }

    [Theory]
    [InlineData(CollectorUploader.MaxAnswerBytes, false)]
    [InlineData(CollectorUploader.MaxAnswerBytes + 1, true)]
    public async Task A_2xx_answer_counts_only_when_read_whole_within_its_cap(int bytes, bool failed)
    {
        var server = Server(_ => CollectorAnswer.Raw);
        server.Raw = (_, _) => CollectorServer.Response("200 OK", "{}" + new string(' ', bytes - 2));
        var uploader = Uploader(server.Url);
        Record(2);

        var outcome = await uploader.SendOnceAsync(CancellationToken.None);

        Assert.Equal(failed, outcome.Failed);
        Assert.All(Stored, r => Assert.Equal(!failed, r.Sent));
        if (failed) Assert.Equal("the collector's answer is longer than 64 KiB", outcome.Failure);
    }

    [Fact]
    public async Task Nothing_listening_is_a_failure_that_leaves_every_row_unsent()
    {
        var uploader = Uploader($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/");
        Record(2);
        Assert.True((await uploader.SendOnceAsync(CancellationToken.None)).Failed);
        Assert.All(Stored, r => Assert.False(r.Sent));
    }

    [Fact]
    public async Task A_clean_exit_sends_what_is_left_without_waiting_for_the_batch_delay()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        // What is under test is that the last batches go before the end, not the one-second cap (the hung
        // upload's test holds that); a busy machine must not make a loopback answer miss the cap.
        uploader.ExitWaitLimit = Bound;
        uploader.Start();
        Record(CollectorUploader.BatchSize + 3);
        Assert.True(await server.NextRequest(Bound), "nothing was uploaded");

        _store.Record("game", "design", "{}");
        Assert.True(_store.Flush(Bound));
        uploader.Dispose();

        Assert.All(Stored, r => Assert.True(r.Sent, $"row {r.Seq} not sent"));
        Assert.Equal(CollectorUploader.BatchSize + 4, server.AllRows().Select(r => r.GetProperty("event_id").GetString()).Distinct().Count());
        Assert.Empty(server.Violations);
    }

    [Fact]
    public async Task On_quit_the_waiting_upload_is_woken_and_the_last_rows_go_within_the_real_second()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        Assert.Equal(CollectorUploader.ExitWait, uploader.ExitWaitLimit);
        // One upload first, so that the second is not the first code of its kind this process runs.
        Record(1);
        Assert.Equal(1, (await uploader.SendOnceAsync(CancellationToken.None)).Sent);
        var waiting = new SemaphoreSlim(0);
        uploader.Waiting += w =>
        {
            if (w > TimeSpan.Zero) waiting.Release();
        };
        uploader.Start();
        Record(2);
        _store.Record(DesktopAnalytics.Source, "session_end", """{"duration_ms":5000}""");
        Assert.True(_store.Flush(Bound));
        // A trickle waits for company or for the batch delay, which virtual time never brings.
        Assert.True(await waiting.WaitAsync(Bound), "the loop never waited");
        Assert.Single(server.Requests);

        uploader.Dispose();

        Assert.All(Stored, r => Assert.True(r.Sent, $"row {r.Seq} ({r.Kind}) not sent"));
        Assert.Equal("session_end", server.AllRows()[^1].GetProperty("kind").GetString());
        Assert.Empty(server.Violations);
    }

    [Fact]
    public async Task The_back_off_starts_again_from_its_base_after_a_success()
    {
        // Two failures, the full batch taken, the rest failing once more: that wait is the first one's again.
        var server = Server(n => n is 0 or 1 or 3 ? CollectorAnswer.Fail : CollectorAnswer.Accept);
        var uploader = Uploader(server.Url, random: () => 1.0);
        var waits = new List<double>();
        uploader.Waiting += w =>
        {
            if (w >= TimeSpan.FromSeconds(30)) return; // idle
            lock (waits) waits.Add(w.TotalSeconds);
            _time.Advance(w);
        };
        Record(CollectorUploader.BatchSize + 10);
        uploader.Start();

        await Until(() => Stored.All(r => r.Sent), "the rows sent at last");
        // Each draw at the top: 3 s, then 3 x 3 = 9 s; after the success 3 s again, not 27 s.
        lock (waits) Assert.Equal([3.0, 9.0, 3.0], waits);
        Assert.Equal(5, server.Requests.Count);
    }

    [Fact]
    public async Task On_exit_a_hung_upload_is_given_up_on_and_its_rows_stay_for_the_next_start()
    {
        var server = Server(_ => CollectorAnswer.Hang);
        var uploader = Uploader(server.Url);
        uploader.Start();
        Record(CollectorUploader.BatchRows);
        Assert.True(await server.NextRequest(Bound), "the upload never started");

        // The uploader waits a second; anything near its ten-second request deadline means it waited on the server.
        await Task.Run(uploader.Dispose).WaitAsync(CollectorUploader.RequestTimeout / 2);
        Assert.All(Stored, r => Assert.False(r.Sent));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("  ", false)]
    [InlineData("ftp://collector/", true)]
    [InlineData("not a url", true)]
    public void Without_a_usable_collector_address_nothing_leaves_the_machine(string? url, bool complains)
    {
        var settings = new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = url };
        Assert.Null(CollectorUploader.FromSettings(settings, _store, _log));
        Assert.Equal(complains ? 1 : 0, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
