/*
 * Asks a running collector for /healthz and /readyz while ClickHouse cannot store rows, while it
 * can, and while the collector's own queue is full. Each test starts a collector on a fresh table
 * and compares status and body. Where the log matters, Said picks out the lines, and the count of
 * those lines is part of the check.
 */
using System.Net;
using System.Net.Sockets;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>Liveness and readiness as a load balancer reads them, and the line the collector writes at start.</summary>
public sealed class CollectorHealthTests(ClickHouseFixture fixture) : IClassFixture<ClickHouseFixture>, IDisposable
{
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Searches anywhere in the line, because LogLines puts the level and category first. The match
    /// is case-sensitive, so "Ready:" does not pick up "Not ready:" lines.
    /// </summary>
    private static string[] Said(CollectorHost collector, string start) =>
        collector.Log.Lines.Where(l => l.Contains(start, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The first value selects the setup in the test body, the second is a piece of the reason the
    /// log line must give.
    /// </summary>
    [ClickHouseTheory]
    [InlineData("wrong password", "Wrong password for user writer")]
    [InlineData("no such table", "Table default.no_such_table doesn't exist")]
    [InlineData("down", "Connection refused")]
    [InlineData("hung", "no answer within 2 s")]
    public async Task While_ClickHouse_cannot_store_the_collector_is_live_not_ready_and_says_why_in_one_line(string what, string why)
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // takes connections into its backlog and never answers
        // Only "down" and "hung" change the address. The other two cases reach the real server and
        // fail there, on the password or the table.
        string url = what switch
        {
            "down" => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/",
            "hung" => $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/",
            _ => server.Url,
        };
        // These pairs come after the ones Settings takes from the server, so they replace its URL
        // and password.
        await using var collector = await CollectorHost.StartAsync(CollectorHost.Settings(server, what == "no such table" ? "no_such_table" : table,
            ("ClickHouseUrl", url), ("ClickHousePassword", what == "wrong password" ? "not-" + server.WriterPassword : server.WriterPassword)), _root.Path);

        // Waits for the line before anything asks /readyz, which shows that the collector looks at
        // ClickHouse by itself at start.
        await CollectorClickHouseTests.Until(() => Said(collector, "Not ready:").Length > 0, $"{what}: nothing said at start");
        var live = await collector.GetAsync("/healthz");
        Assert.Equal((200, "ok"), (live.Status, live.Body.Trim()));
        var ready = await collector.GetAsync("/readyz");
        Assert.Equal((503, "not ready: ClickHouse cannot store rows"), (ready.Status, ready.Body.Trim()));
        // Asked again, it says nothing new: one line for the state, not one per look.
        string line = Assert.Single(Said(collector, "Not ready:"));
        // GetLeftPart keeps scheme, host and port and drops the trailing slash, as the log line
        // does.
        Assert.Contains($"Not ready: ClickHouse at {new Uri(url).GetLeftPart(UriPartial.Authority)} cannot store rows in table", line);
        Assert.Contains(why, line);
        // The wrong password is "not-" plus the real one, so this search would find either of them
        // in the line.
        Assert.DoesNotContain(server.WriterPassword, line);
    }

    [ClickHouseFact]
    public async Task A_collector_whose_ClickHouse_stores_is_ready_and_says_so_at_start()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        await using var collector = await CollectorHost.StartAsync(CollectorHost.Settings(server, table), _root.Path);

        var ready = await collector.GetAsync("/readyz");
        Assert.Equal((200, "ready"), (ready.Status, ready.Body.Trim()));
        Assert.EndsWith($"Ready: ClickHouse at {server.Url.TrimEnd('/')} takes rows for table {table}", Assert.Single(Said(collector, "Ready:")));
        // Checking that ClickHouse takes rows must leave none behind in the table.
        Assert.Equal(0, await server.CountAsync($"SELECT count() FROM {table}"));
    }

    [ClickHouseFact]
    public async Task A_collector_with_a_full_queue_is_not_ready_until_the_queue_drains()
    {
        var server = await fixture.ServerAsync();
        string table = await ClickHouseFixture.NewTableAsync(server);
        // The clock stands still, so the held batch waits until the collector stops.
        var clock = TestTime.Manual();
        await using var collector = await CollectorHost.StartAsync(
            CollectorHost.Settings(server, table, ("MaxWaitMilliseconds", "4000"), ("MaxQueuedRows", "1500")), _root.Path, clock);
        string install = WireRows.NewId();
        // Ready while the queue is empty, so the 503 further down can only come from the held
        // batch.
        Assert.Equal(200, (await collector.GetAsync("/readyz")).Status);

        // 501 of 1500 rows leave room for 999, and the test expects that to count as full already:
        // readiness goes before the last place is taken.
        var held = collector.PostAsync(install, WireRows.Body(WireRows.Many(install, 501, clientMs: clock.GetUtcNow().ToUnixTimeMilliseconds())));
        await CollectorClickHouseTests.Until(() => Interlocked.Read(ref collector.Stats.Queued) == 501, "the batch never reached the queue");

        var full = await collector.GetAsync("/readyz");
        Assert.Equal((503, "not ready: the queue is full"), (full.Status, full.Body.Trim()));
        var stopping = collector.StopAsync();
        // The clock never moves, so it is the stop that sends the held rows and brings this
        // answer.
        Assert.Equal(200, (await held).Status);
        await stopping;
    }
}
