/*
 * Checks how stored events are posted to a collector over HTTP: which rows go, in what order, when
 * they count as sent, and what a failure or an exit leaves behind. Every test has its own event
 * store in a temporary folder. Record commits rows, a local server answers as the test scripts it,
 * and Stored reads the Sent flags back from the store's file. Some tests drive single passes with
 * SendOnceAsync, others let the uploader run by itself between Start and Dispose, and the rest
 * check settings and back-off without a server.
 */
using System.Text.Json;
using Tilewalk.Engine;
using Tilewalk.Platform.Analytics;
using Tilewalk.Tests.Services;

namespace Tilewalk.Tests.Analytics;

public sealed class UploaderTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits on a busy machine, not a time that any step is expected to take.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly EventStore _store;
    private readonly List<IDisposable> _open = new();

    public UploaderTests() => _store = EventStore.Open(_folder.File(EventStore.FileName), _log);

    public void Dispose()
    {
        // Last opened goes first, so an uploader stops before the server it was pointed at. The
        // store closes only after the uploaders that read from it, and the folder goes last
        // because it holds the store's file.
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        _store.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The answer function gets the number of the request, counted from 0, so a test can fail the
    /// first and accept the next.
    /// </summary>
    private CollectorServer Server(Func<int, CollectorAnswer> answer)
    {
        var server = new CollectorServer(answer);
        _open.Add(server);
        return server;
    }

    /// <summary>
    /// Goes through FromSettings, so address and table pass the same checks as real settings.
    /// Without a table the setting is left out and the default name applies.
    /// </summary>
    private ClickHouseUploader Uploader(string url, string? table = null)
    {
        var settings = new Dictionary<string, string?> { [ClickHouseUploader.UrlSetting] = url };
        if (table != null) settings[ClickHouseUploader.TableSetting] = table;
        var uploader = ClickHouseUploader.FromSettings(settings, _store, _log) ?? throw new InvalidOperationException("no uploader");
        _open.Add(uploader);
        return uploader;
    }

    private void Record(int count)
    {
        for (int i = 0; i < count; i++) _store.Record("game", "n", $"{{\"i\":{i}}}");
        // Waits until the rows are committed; without it a following upload pass could find fewer
        // rows than were recorded.
        Assert.True(_store.Flush(Bound));
    }

    /// <summary>
    /// Reads the file again on each use, so two uses can differ in their Sent flags.
    /// </summary>
    private List<StoredEvent> Stored => Rows.All(_store.Path);

    [Fact]
    public async Task An_accepted_batch_is_the_insert_of_every_row_as_stored_and_only_then_marked_sent()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        // Escaped quotes, blanks and a letter outside ASCII must reach the server exactly as they
        // were stored.
        _store.Record("game", "design", """{"event_id":"Hint_Ad : Level3 \"quoted\" é"}""");
        Record(2);
        // Taken before the upload, because afterwards the same rows read as sent.
        var before = Stored;

        var outcome = await uploader.SendOnceAsync(CancellationToken.None);

        // One design row plus the two from Record make 3, and null means no failure.
        Assert.Equal(new UploadOutcome(3, null), outcome);
        var (target, body) = Assert.Single(server.Requests);
        // The insert statement travels percent-encoded in the query, and the body carries nothing
        // but the rows.
        Assert.Equal("/?query=INSERT%20INTO%20tilewalk_events%20FORMAT%20JSONEachRow", target);
        Assert.Equal(before, Rows.ParseBody(body));
        Assert.All(Stored, r => Assert.True(r.Sent));
        Assert.Equal(new UploadOutcome(0, null), await uploader.SendOnceAsync(CancellationToken.None));
        Assert.Single(server.Requests); // nothing left, nothing sent
    }

    [Fact]
    public async Task A_refused_batch_stays_unsent_and_goes_again_with_the_same_event_ids()
    {
        var server = Server(n => n == 0 ? CollectorAnswer.Fail : CollectorAnswer.Accept);
        var uploader = Uploader(server.Url, "analytics.events_v2");
        Record(4);

        var failed = await uploader.SendOnceAsync(CancellationToken.None);
        Assert.True(failed.Failed);
        // The failure text joins the status code with the start of the server's answer, so the
        // cause can be read from the outcome.
        Assert.StartsWith("HTTP 500: Code: 60", failed.Failure);
        Assert.All(Stored, r => Assert.False(r.Sent));

        Assert.Equal(4, (await uploader.SendOnceAsync(CancellationToken.None)).Sent);
        Assert.Equal(2, server.Requests.Count);
        // The whole body is the same the second time, event ids included, so a row that arrives
        // twice can be recognised.
        Assert.Equal(server.Requests[0].Body, server.Requests[1].Body);
        Assert.Contains("INSERT%20INTO%20analytics.events_v2%20", server.Requests[1].Target);
        Assert.All(Stored, r => Assert.True(r.Sent));
    }

    [Fact]
    public async Task Nothing_listening_is_a_failure_that_leaves_every_row_unsent()
    {
        var uploader = Uploader($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/");
        Record(2);
        // A refused connection comes back as a failed outcome, not as an exception.
        Assert.True((await uploader.SendOnceAsync(CancellationToken.None)).Failed);
        Assert.All(Stored, r => Assert.False(r.Sent));
    }

    [Fact]
    public async Task Many_rows_go_in_batches_oldest_first()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        Record(1200);
        var sizes = new List<int>();
        for (int i = 0; i < 4; i++) sizes.Add((await uploader.SendOnceAsync(CancellationToken.None)).Sent);
        // 1200 rows at 500 a batch give 500, 500 and 200, and the fourth pass finds nothing.
        Assert.Equal([500, 500, 200, 0], sizes);
        // Joined in the order the requests arrived, so this proves the order across batches as
        // well as inside each one.
        var sent = server.Requests.SelectMany(r => Rows.ParseBody(r.Body)).Select(r => r.Seq).ToList();
        Assert.Equal(Enumerable.Range(1, 1200).Select(i => (long)i), sent);
    }

    [Fact]
    public async Task Running_it_uploads_what_is_committed_and_leaves_nothing_unsent_after_a_clean_exit()
    {
        var server = Server(_ => CollectorAnswer.Accept);
        var uploader = Uploader(server.Url);
        // What is under test is that the last batch goes before the end, not the one-second cap (the hung
        // upload's test holds that); a busy machine must not make a loopback answer miss the cap.
        uploader.ExitWaitLimit = Bound;
        uploader.Start();
        Record(3);
        // Once the first request is in, the row recorded next shows that a running uploader also
        // picks up later events.
        Assert.True(await server.NextRequest(Bound), "nothing was uploaded");

        _store.Record("game", "last", "{}");
        Assert.True(_store.Flush(Bound));
        // Disposed here because the checks need the final state. The fixture disposes it again at
        // the end, so a second Dispose must do no harm.
        uploader.Dispose();

        Assert.All(Stored, r => Assert.True(r.Sent, $"row {r.Seq} not sent"));
        // How the rows split into requests depends on timing, so the ids are counted over all
        // requests: 3 plus the last one.
        Assert.Equal(4, server.Requests.SelectMany(r => Rows.ParseBody(r.Body)).Select(r => r.EventId).Distinct().Count());
    }

    [Fact]
    public async Task On_exit_a_hung_upload_is_given_up_on_and_its_rows_stay_for_the_next_start()
    {
        var server = Server(_ => CollectorAnswer.Hang);
        var uploader = Uploader(server.Url);
        uploader.Start();
        Record(3);
        // Without this wait Dispose could run before any request was open, and the test would not
        // meet the hung case.
        Assert.True(await server.NextRequest(Bound), "the upload never started");

        // The uploader waits a second; anything near its ten-second request deadline means it waited on the server.
        await Task.Run(uploader.Dispose).WaitAsync(ClickHouseUploader.RequestTimeout / 2);
        Assert.All(Stored, r => Assert.False(r.Sent));
    }

    /// <summary>
    /// The wait is 2 to the power of failures minus 1, in seconds: 3 failures give 4 and 6 give 32.
    /// The seventh would give 64 and is cut to 60, and 50 failures must not overflow past that cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(6, 32)]
    [InlineData(7, 60)]
    [InlineData(50, 60)]
    public void Failures_back_off_doubling_up_to_a_minute(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), ClickHouseUploader.BackOff(failures));

    /// <summary>
    /// The name becomes part of the statement text, so only ASCII letters, digits and underscores
    /// pass, with no leading digit and at most one dot between two parts.
    /// </summary>
    [Theory]
    [InlineData("tilewalk_events", true)]
    [InlineData("analytics.events_v2", true)]
    [InlineData("_t", true)]
    [InlineData("t; DROP TABLE x", false)]
    [InlineData("t FORMAT CSV", false)]
    [InlineData("1events", false)]
    [InlineData("a.b.c", false)]
    [InlineData("events`", false)]
    [InlineData("events--", false)]
    [InlineData("évènements", false)]
    public void Only_plain_table_names_go_into_the_insert(string table, bool valid)
    {
        Assert.Equal(valid, ClickHouseUploader.IsValidTable(table));
        var settings = new Dictionary<string, string?> { [ClickHouseUploader.UrlSetting] = "http://127.0.0.1:1/", [ClickHouseUploader.TableSetting] = table };
        using var uploader = ClickHouseUploader.FromSettings(settings, _store, _log);
        Assert.Equal(valid, uploader != null);
        // A refused name yields no uploader and exactly one error that names the setting.
        Assert.Equal(valid ? 0 : 1, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Line.Contains(ClickHouseUploader.TableSetting)));
    }

    /// <summary>
    /// A missing or blank address means uploading is off and is not logged as an error. An address
    /// that is set but unusable logs one error, and either way there is no uploader.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("  ", false)]
    [InlineData("ftp://collector/", true)]
    [InlineData("not a url", true)]
    public void Without_a_usable_collector_address_nothing_leaves_the_machine(string? url, bool complains)
    {
        var settings = new Dictionary<string, string?> { [ClickHouseUploader.UrlSetting] = url };
        Assert.Null(ClickHouseUploader.FromSettings(settings, _store, _log));
        Assert.Equal(complains ? 1 : 0, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
