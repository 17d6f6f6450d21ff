using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>The collector while ClickHouse, or the collector itself, is killed and comes back; and what its log says then.</summary>
public sealed class CollectorOutageTests : IDisposable
{
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    private static Dictionary<string, string> Settings(ClickHouseServer server) => new()
    {
        ["ClickHouseUrl"] = server.Url,
        ["ClickHouseUser"] = ClickHouseServer.Writer,
        ["ClickHousePassword"] = server.WriterPassword,
        ["MaxWaitMilliseconds"] = "50",
    };

    [ClickHouseFact]
    public async Task While_ClickHouse_is_down_no_batch_is_answered_2xx_and_after_its_restart_every_resent_row_is_there_once()
    {
        using var server = await ClickHouseServer.StartWithTableAsync();
        await using var collector = await CollectorHost.StartAsync(Settings(server), _root.Path);
        string install = WireRows.NewId();
        var before = WireRows.Many(install, 5, firstSeq: 1);
        var during = WireRows.Many(install, 5, firstSeq: 6);
        Assert.Equal(200, (await collector.PostAsync(install, WireRows.Body(before))).Status);

        server.Kill();
        var down = await collector.PostAsync(install, WireRows.Body(during));
        Assert.Equal(503, down.Status);
        Assert.Contains("ClickHouse did not take the rows", down.Body);
        await CollectorClickHouseTests.Until(async () => (await collector.GetAsync("/readyz")).Status == 503, "still ready with ClickHouse down");

        // The game sends the refused batch again once the server is back.
        await server.RestartAsync();
        await CollectorClickHouseTests.Until(async () => (await collector.GetAsync("/readyz")).Status == 200, "not ready again once ClickHouse is back");
        Assert.Equal(200, (await collector.PostAsync(install, WireRows.Body(during))).Status);
        Assert.Equal(10, await server.CountAsync("SELECT count() FROM tilewalk_events FINAL"));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (await server.QueryAsync("SELECT seq FROM tilewalk_events FINAL ORDER BY seq")).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(collector.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("ClickHouse did not take an insert of 5 rows"));
        Assert.Contains(collector.Log.Lines, l => l.Contains("ClickHouse takes rows again"));
        Assert.DoesNotContain(collector.Log.Lines, l => l.Contains(server.WriterPassword));
    }

    [Fact]
    public async Task An_echoing_error_body_with_a_password_in_the_address_leaves_no_secret_in_the_log()
    {
        const string addressSecret = "addr-secret-7f3a", headerSecret = "header-secret-91c2";
        // Fails every request as a careless server does: status 500 and a body that repeats the request,
        // its address and headers included.
        using var echo = new LoopbackServer(LoopbackAnswer.Echo(500, r =>
        {
            string[] lines = r.Head.Split("\r\n");
            string user = r.Header("X-ClickHouse-User") ?? "default";
            return $"Code: 516, e.displayText() = DB::Exception: {user}: Authentication failed for {lines[0]} with {string.Join(" ", lines.Skip(1))}\nSECOND LINE {r.Head}";
        }));
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = $"{echo.Url("/")}?database=default&password={addressSecret}",
            ["ClickHouseUser"] = "writer",
            ["ClickHousePassword"] = headerSecret,
            ["MaxWaitMilliseconds"] = "0",
        }, _root.Path);
        string install = WireRows.NewId();

        var reply = await collector.PostAsync(install, WireRows.Body([WireRows.Row(install, 1)]));

        Assert.Equal(503, reply.Status);
        Assert.DoesNotContain(addressSecret, reply.Body);
        Assert.DoesNotContain(headerSecret, reply.Body);
        // The server did get both (so it could have echoed them), and echoed both.
        Assert.Contains(addressSecret, echo.Requests[^1].Head);
        Assert.Contains(headerSecret, echo.Requests[^1].Head);
        var lines = collector.Log.Lines;
        Assert.DoesNotContain(lines, l => l.Contains(addressSecret) || l.Contains(headerSecret) || l.Contains("SECOND LINE"));
        Assert.DoesNotContain(lines, l => l.Contains("query=", StringComparison.Ordinal) && !l.Contains("query=***", StringComparison.Ordinal));
        // What the operator needs is still there: the status and the server's own first words.
        Assert.Contains(lines, l => l.Contains("ClickHouse did not take an insert of 1 rows") && l.Contains("500 Code: 516, e.displayText() = DB::Exception: writer: Authentication failed"));
    }

    [Fact]
    public async Task A_ClickHouse_that_takes_the_request_and_never_answers_gets_the_batch_answered_503_after_the_timeout()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts into its backlog and never reads or answers
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/",
            ["ClickHouseTimeoutSeconds"] = "1",
            ["MaxWaitMilliseconds"] = "0",
        }, _root.Path);
        string install = WireRows.NewId();

        var reply = await collector.PostAsync(install, WireRows.Body([WireRows.Row(install, 1)]));

        Assert.Equal(503, reply.Status);
        Assert.Equal((0L, 1L), (collector.Stats.Inserts, collector.Stats.FailedInserts));
        Assert.Equal(0, Interlocked.Read(ref collector.Stats.Queued));
    }

    [ClickHouseFact]
    public async Task A_collector_killed_while_it_holds_a_batch_answers_nothing_for_it_and_the_batch_sent_again_lands_once()
    {
        using var server = await ClickHouseServer.StartWithTableAsync();
        int port = LoopbackServer.ClosedPort();
        string install = WireRows.NewId();
        var held = WireRows.Many(install, 300, firstSeq: 1);
        var later = WireRows.Many(install, 200, firstSeq: 301);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };

        // First run: it holds what it gets for as long as it may, so the kill finds the batch waiting for its insert.
        using (var first = CollectorProcess.Start(port, server, _root.Path, holdMs: 4_750, answerWithinMs: 9_500))
        {
            await first.WaitUntilUpAsync(http);
            var posting = Post(http, port, install, held);
            await CollectorClickHouseTests.Until(() => first.Queued(http) == 300, "the collector never took the batch");
            first.Kill();
            var outcome = await Record.ExceptionAsync(() => posting);
            Assert.True(outcome is HttpRequestException, $"the held batch was answered: {outcome}");
            Assert.DoesNotContain(server.WriterPassword, first.Output);
        }
        Assert.Equal(0, await server.CountAsync("SELECT count() FROM tilewalk_events"));

        // Second run: the game sends the unanswered batch again, and the next.
        using (var second = CollectorProcess.Start(port, server, _root.Path, holdMs: 200))
        {
            await second.WaitUntilUpAsync(http);
            Assert.Equal(HttpStatusCode.OK, (await Post(http, port, install, held)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Post(http, port, install, later)).StatusCode);
            second.Kill();
            Assert.DoesNotContain(server.WriterPassword, second.Output);
        }
        Assert.Equal(500, await server.CountAsync("SELECT count() FROM tilewalk_events FINAL"));
        Assert.Equal(500, await server.CountAsync("SELECT uniqExact(seq) FROM tilewalk_events"));
    }

    private static async Task<HttpResponseMessage> Post(HttpClient http, int port, string install, List<JsonObject> rows)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/{WireFormat.BatchPath}") { Content = new StringContent(WireRows.Body(rows), Encoding.UTF8, WireFormat.ContentType) };
        request.Headers.Add(WireFormat.InstallHeader, install);
        return await http.SendAsync(request);
    }
}

/// <summary>The collector's own program (dotnet Tilewalk.Collector.dll) as a child process on a given loopback port.</summary>
internal sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly int _port;

    private CollectorProcess(Process process, int port)
    {
        _process = process;
        _port = port;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static CollectorProcess Start(int port, ClickHouseServer server, string contentRoot, int holdMs, int answerWithinMs = 8_000)
    {
        string dll = typeof(Tilewalk.Collector.CollectorApp).Assembly.Location;
        var psi = Tilewalk.RunKit.TiedProcess.DotnetInfo(dll, "--urls", $"http://127.0.0.1:{port}", "--contentRoot", contentRoot);
        // Settings through the environment, the password as a deployment would give it.
        psi.Environment["Collector__ClickHouseUrl"] = server.Url;
        psi.Environment["Collector__ClickHouseUser"] = ClickHouseServer.Writer;
        psi.Environment["Collector__ClickHousePassword"] = server.WriterPassword;
        psi.Environment["Collector__MaxWaitMilliseconds"] = holdMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["Collector__AnswerWithinMilliseconds"] = answerWithinMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["Logging__LogLevel__Default"] = "Trace";
        var process = Tilewalk.RunKit.TiedProcess.Start(psi);
        var me = new CollectorProcess(process, port);
        process.OutputDataReceived += (_, e) => me.Append(e.Data);
        process.ErrorDataReceived += (_, e) => me.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return me;
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public async Task WaitUntilUpAsync(HttpClient http)
    {
        // Another process opening its port.
        bool up = await Wait.UntilAsync(async () =>
        {
            Assert.False(_process.HasExited, $"the collector exited with {(_process.HasExited ? _process.ExitCode : 0)}: {Output}");
            try
            {
                return (await http.GetStringAsync($"http://127.0.0.1:{_port}/healthz")).Trim() == "ok";
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(50));
        Assert.True(up, $"the collector did not come up: {Output}");
    }

    /// <summary>Rows the collector holds for ClickHouse, from its stats.</summary>
    public long Queued(HttpClient http)
    {
        string stats = http.GetStringAsync($"http://127.0.0.1:{_port}/v1/stats").GetAwaiter().GetResult();
        return JsonNode.Parse(stats)!["queued"]!.GetValue<long>();
    }

    /// <summary>SIGKILL, as a crash or an out-of-memory kill would end it.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
