using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;
using Tilewalk.Platform.RemoteConfig;
using Tilewalk.Tests.Analytics;
using Tilewalk.Tests.Services;

namespace Tilewalk.Tests.Reliability;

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
    private readonly ManualTime _time = new();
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
        using var server = new TrickleServer(status, body, headersToo);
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
        Assert.True(SpinWait.SpinUntil(() => server.HungUp > 0, Bound), "the connection was left open");
    }

    // The source's one warning; the game heard no values, kept its defaults and recorded none.
    private string RemoteConfiguration(TrickleServer server)
    {
        var main = new MainThreadQueue();
        using var http = new HttpService(main);
        string url = $"http://studio:{Secret}@127.0.0.1:{server.Port}/remote-config?key=s3cret";
        var game = new LocalGameAnalytics(_store, new RemoteConfigSource(null, url, http, main, _log, Budget), _log, _time);
        int heard = 0;
        game.RemoteConfigUpdated += () => heard++;
        game.Initialise();

        Assert.True(SpinWait.SpinUntil(() => main.Pending > 0, Bound), "the fetch did not end within the bound");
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
    private async Task<string> Upload(TrickleServer server)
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

        Assert.True(SpinWait.SpinUntil(() => _log.Lines.Any(l => l.Level == LogLevel.Warning), Bound), "the upload did not end within the bound");
        // The back-off of the failure (1 s plus half of the next two, at the random draw of one half): a retry, later.
        Assert.True(SpinWait.SpinUntil(() => { lock (waits) return waits.Contains(TimeSpan.FromSeconds(2)); }, Bound), "no back-off after the failure");
        Assert.All(Rows.All(_store.Path), r => Assert.False(r.Sent));
        var (level, line) = Assert.Single(_log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"Analytics upload to http://127.0.0.1:{server.Port} failed (", line);
        Assert.EndsWith("); retrying with back-off", line);
        return line;
    }

    // The probe's request as the ad icon waits on it: done, failed, with the headers' status if they came.
    private static string Probe(TrickleServer server)
    {
        var main = new MainThreadQueue();
        using var http = new HttpService(main, timeout: Budget);
        var request = http.Get($"http://127.0.0.1:{server.Port}/generate_204");

        Assert.True(SpinWait.SpinUntil(() => main.Pending > 0, Bound), "the probe did not end within the bound");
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
        using var server = new TrickleServer(200, """{"accepted": 3}""", headersToo: false);
        var settings = new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = $"http://127.0.0.1:{server.Port}/" };
        var uploader = CollectorUploader.FromSettings(settings, _store, _log, time: _time, random: () => 0.5)!;
        uploader.Start();
        // A batch worth goes at once; fewer rows, and young, wait until the exit sends what is left.
        for (int i = 0; i < (underWay ? CollectorUploader.BatchRows : 3); i++) _store.Record("game", "design", "{}");
        Assert.True(_store.Flush(Bound));
        if (underWay)
            Assert.True(SpinWait.SpinUntil(() => server.Answered == 1, Bound), "the upload did not start");
        else
            Assert.Equal(0, server.Answered);

        var clock = Stopwatch.StartNew();
        await Task.Run(uploader.Dispose).WaitAsync(Bound);

        Assert.Equal(1, server.Answered); // the exit did try, and the answer trickled
        // The exit second and the half second its wait allows on top, with room for a busy machine; far short of the trickle's minute.
        Assert.True(clock.Elapsed < CollectorUploader.ExitWait * 5, $"the exit took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.All(Rows.All(_store.Path), r => Assert.False(r.Sent));
        Assert.True(SpinWait.SpinUntil(() => server.HungUp > 0, Bound), "the connection was left open");
        // An exit is not a failure to retry: no "retrying with back-off" as the game closes.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Answers every request on 127.0.0.1 with the status and a body padded to <see cref="Length"/>
    /// bytes: the headers at once (or trickled too), then the body one byte every <see cref="Step"/>.
    /// </summary>
    private sealed class TrickleServer : IDisposable
    {
        public const int Length = 300;
        public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(200);

        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly byte[] _head;
        private readonly byte[] _body;
        private readonly bool _headersToo;
        private int _answered;
        private int _hungUp;

        public TrickleServer(int status, string body, bool headersToo)
        {
            // Padded inside a JSON string where there is one, so the whole answer is still a good one.
            int pad = Length - Encoding.UTF8.GetByteCount(body);
            _body = Encoding.UTF8.GetBytes(body.Contains('~') ? body.Replace("~", new string(' ', pad + 1)) : body + new string(' ', pad));
            Assert.Equal(Length, _body.Length);
            _head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Unavailable")}\r\nContent-Type: application/json\r\nContent-Length: {Length}\r\nConnection: close\r\n\r\n");
            _headersToo = headersToo;
            _listener.Start();
            _ = LoopbackServer.AcceptEach(_listener, _stop.Token, Serve);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>Requests the server began to answer.</summary>
        public int Answered => Volatile.Read(ref _answered);

        /// <summary>Answers the client hung up on before their end.</summary>
        public int HungUp => Volatile.Read(ref _hungUp);

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    await ReadRequest(stream);
                    Interlocked.Increment(ref _answered);
                    byte[] trickled = _headersToo ? [.. _head, .. _body] : _body;
                    if (!_headersToo)
                    {
                        await stream.WriteAsync(_head, _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                    }
                    foreach (byte b in trickled)
                    {
                        await Task.Delay(Step, _stop.Token);
                        await stream.WriteAsync(new[] { b }, _stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    Interlocked.Increment(ref _hungUp);
                }
                catch (OperationCanceledException)
                {
                    // The test is over.
                }
            }
        }

        // The request's head and as much body as it says, so the answer never races the upload.
        private async Task ReadRequest(NetworkStream stream)
        {
            var bytes = new List<byte>();
            var buffer = new byte[4096];
            int headEnd = -1;
            long length = 0;
            while (headEnd < 0 || bytes.Count < headEnd + length)
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) throw new IOException("the client hung up before its request was whole");
                bytes.AddRange(buffer.AsSpan(0, n));
                if (headEnd < 0)
                {
                    string text = Encoding.ASCII.GetString([.. bytes]);
                    int at = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (at < 0) continue;
                    headEnd = at + 4;
                    foreach (string header in text[..at].Split("\r\n"))
                    {
                        if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                            length = long.Parse(header["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
            }
        }
    }
}
