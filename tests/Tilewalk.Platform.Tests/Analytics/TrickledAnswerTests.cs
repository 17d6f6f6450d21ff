using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;
using Tilewalk.Platform.RemoteConfig;

namespace Tilewalk.Platform.Tests.Analytics;

/// <summary>
/// A server on 127.0.0.1 that answers at once and then sends its answer a byte at a time, slowly
/// enough to take a minute: every HTTP exchange of the game must end as failed when its budget is
/// spent, with what it held before kept. A trickle a reader did not cut off would be read whole (each
/// answer is a good one) and only after the test's own bound, so a lost budget fails here, not hangs.
/// </summary>
public sealed class TrickledAnswerTests : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(0.5);
    // Far past the budget, far short of the trickle's minute.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private const string Secret = "hunter2";

    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly FakeTimeProvider _time = TestTime.Manual();
    private readonly EventStore _store;

    public TrickledAnswerTests() => _store = EventStore.Open(_folder.File(EventStore.FileName), _log, _time);

    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string, int, bool> Exchanges => new()
    {
        // caller, status, whether the headers trickle too
        { "remote configuration", 200, false },
        { "remote configuration", 500, false },
        { "remote configuration", 200, true },
        { "collector upload", 200, false },
        { "collector upload", 503, false },
        { "collector upload", 200, true },
        { "connectivity probe", 200, false },
        { "connectivity probe", 200, true },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public async Task A_trickled_answer_ends_as_a_failed_exchange_soon_after_its_budget_and_keeps_what_was_there(string caller, int status, bool headersToo)
    {
        string body = caller switch
        {
            "remote configuration" => status == 200 ? """{"AdsGap": "60", "pad": "~"}""" : """{"error": "down"}""",
            "collector upload" => status == 200 ? """{"accepted": 200}""" : """{"error": "busy"}""",
            _ => "probe page",
        };
        using var server = TrickleServer(status, body, headersToo);
        var clock = Stopwatch.StartNew();

        string failure = caller switch
        {
            "remote configuration" => RemoteConfiguration(server),
            "collector upload" => await Upload(server),
            _ => Probe(server),
        };

        Assert.True(clock.Elapsed < Bound, $"the exchange took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Contains("no complete answer within 0.5 s", failure);
        foreach (string hidden in new[] { Secret, "studio", "s3cret", "/remote-config", "/v1/batch" })
            Assert.DoesNotContain(hidden, failure);
        // Given up means let go: the game hangs up rather than leave the server a connection to trickle down.
        Assert.True(Wait.Until(() => server.HungUp > 0, Bound), "the connection was left open");
    }

    // The source's one warning; the game heard no values, kept its defaults and recorded none.
    private string RemoteConfiguration(LoopbackServer server)
    {
        var main = new MainThreadQueue();
        using var http = new HttpService(main);
        string url = $"http://studio:{Secret}@127.0.0.1:{server.Port}/remote-config?key=s3cret";
        var game = new LocalGameAnalytics(_store, new RemoteConfigSource(null, url, http, main, _log, Budget), _log, _time);
        int heard = 0;
        game.RemoteConfigUpdated += () => heard++;
        game.Initialise();

        Assert.True(Wait.Until(() => main.Pending > 0, Bound), "the fetch did not end within the bound");
        main.Drain();

        Assert.Equal(0, heard);
        Assert.False(game.IsRemoteConfigReady);
        Assert.Equal("30", game.GetRemoteConfigValue("AdsGap", "30"));
        Assert.True(_store.Flush(Bound));
        Assert.DoesNotContain(Rows.All(_store.Path), r => r.Kind == "remote_config");
        var (level, line) = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"Remote configuration from http://127.0.0.1:{server.Port} could not be fetched (", line);
        Assert.EndsWith("); no remote values are used", line);
        return line;
    }

    // The uploader's one warning; every row stays unsent and the next try waits its back-off.
    private async Task<string> Upload(LoopbackServer server)
    {
        var settings = new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = $"http://studio:{Secret}@127.0.0.1:{server.Port}/?token=s3cret" };
        using var uploader = CollectorUploader.FromSettings(settings, _store, _log, time: _time, random: () => 0.5)!;
        uploader.RequestTimeoutLimit = Budget;
        var waits = new List<TimeSpan>();
        uploader.Waiting += w =>
        {
            lock (waits) waits.Add(w);
        };
        uploader.Start();
        for (int i = 0; i < CollectorUploader.BatchRows; i++) _store.Record("game", "design", "{}");
        Assert.True(_store.Flush(Bound));

        Assert.True(Wait.Until(() => _log.Lines.Any(l => l.Level == LogLevel.Warning), Bound), "the upload did not end within the bound");
        // The back-off of the failure (1 s plus half of the next two, at the random draw of one half): a retry, later.
        Assert.True(Wait.Until(() => { lock (waits) return waits.Contains(TimeSpan.FromSeconds(2)); }, Bound), "no back-off after the failure");
        Assert.All(Rows.All(_store.Path), r => Assert.False(r.Sent));
        var (level, line) = Assert.Single(_log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"Analytics upload to http://127.0.0.1:{server.Port} failed (", line);
        Assert.EndsWith("); retrying with back-off", line);
        return line;
    }

    // The probe's request as the ad icon waits on it: done, failed, with the headers' status if they came.
    private static string Probe(LoopbackServer server)
    {
        var main = new MainThreadQueue();
        using var http = new HttpService(main, timeout: Budget);
        var request = http.Get($"http://127.0.0.1:{server.Port}/generate_204");

        Assert.True(Wait.Until(() => main.Pending > 0, Bound), "the probe did not end within the bound");
        main.Drain();

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal("", request.Text);
        return request.Error!;
    }

    [Theory]
    [InlineData(false)] // the exit sends what is left
    [InlineData(true)] // the exit finds an upload under way
    public async Task On_exit_a_trickling_collector_costs_no_more_than_the_exit_second_and_the_rows_wait_for_the_next_start(bool underWay)
    {
        using var server = TrickleServer(200, """{"accepted": 3}""", headersToo: false);
        var settings = new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = $"http://127.0.0.1:{server.Port}/" };
        var uploader = CollectorUploader.FromSettings(settings, _store, _log, time: _time, random: () => 0.5)!;
        uploader.Start();
        // A batch worth goes at once; fewer rows, and young, wait until the exit sends what is left.
        for (int i = 0; i < (underWay ? CollectorUploader.BatchRows : 3); i++) _store.Record("game", "design", "{}");
        Assert.True(_store.Flush(Bound));
        if (underWay)
            Assert.True(Wait.Until(() => server.Answered == 1, Bound), "the upload did not start");
        else
            Assert.Equal(0, server.Answered);

        var clock = Stopwatch.StartNew();
        await Task.Run(uploader.Dispose).WaitAsync(Bound);

        Assert.Equal(1, server.Answered); // the exit did try, and the answer trickled
        // The exit second and the half second its wait allows on top, with room for a busy machine; far short of the trickle's minute.
        Assert.True(clock.Elapsed < CollectorUploader.ExitWait * 5, $"the exit took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.All(Rows.All(_store.Path), r => Assert.False(r.Sent));
        Assert.True(Wait.Until(() => server.HungUp > 0, Bound), "the connection was left open");
        // An exit is not a failure to retry: no "retrying with back-off" as the game closes.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    private const int Length = 300;
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// A server on 127.0.0.1 that answers every request with the status and a body padded to
    /// <see cref="Length"/> bytes: the headers at once (or trickled too), then the body one byte every <see cref="Step"/>.
    /// </summary>
    private static LoopbackServer TrickleServer(int status, string body, bool headersToo)
    {
        // Padded inside a JSON string where there is one, so the whole answer is still a good one.
        int pad = Length - Encoding.UTF8.GetByteCount(body);
        byte[] padded = Encoding.UTF8.GetBytes(body.Contains('~') ? body.Replace("~", new string(' ', pad + 1)) : body + new string(' ', pad));
        Assert.Equal(Length, padded.Length);
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Unavailable")}\r\nContent-Type: application/json\r\nContent-Length: {Length}\r\nConnection: close\r\n\r\n");
        var answer = headersToo ? LoopbackAnswer.Trickle([], [.. head, .. padded], Step) : LoopbackAnswer.Trickle(head, padded, Step);
        return new LoopbackServer(_ => answer);
    }
}
