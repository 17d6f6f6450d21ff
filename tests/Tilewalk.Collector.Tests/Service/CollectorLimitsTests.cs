/*
 * Drives a collector in front of a fake ClickHouse up to its limits: batches per address and per
 * install, the pace of a body, and log lines for bad requests. Settings passed to Start bring most
 * of these limits within a short test's reach. The refill and slow-body tests run on real time,
 * while the log test moves a manual clock. Ordinary posts go through CollectorHost; Trickle writes
 * to a socket itself, to control when each piece of the body leaves.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>What a client cannot choose: the rate limits, how slowly a body may come, and how much of the log bad requests get.</summary>
public sealed class CollectorLimitsTests : IDisposable
{
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// With no hold, a batch does not wait for others before its insert. Later settings win, so a
    /// test can still override the 0.
    /// </summary>
    private Task<CollectorHost> Start(FakeClickHouse clickHouse, TimeProvider? time, params (string Key, string Value)[] more) =>
        CollectorHost.StartAsync(CollectorHost.Settings(clickHouse.Url, [("MaxWaitMilliseconds", "0"), .. more]), _root.Path, time);

    private static byte[] Body(string install) => Encoding.UTF8.GetBytes(WireRows.Body([WireRows.Row(install, 1)]));

    private static string Error(CollectorReply reply) => JsonDocument.Parse(reply.Body).RootElement.GetProperty("error").GetString()!;

    /// <summary>
    /// Picks lines by their text, so it depends on the collector's wording "Bad request from".
    /// </summary>
    private static string[] BadRequestLines(CollectorHost collector) => collector.Log.Lines.Where(l => l.Contains("Bad request from")).ToArray();

    [Fact]
    public async Task Made_up_install_ids_from_one_address_share_its_limit_and_other_addresses_do_not()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        // At 0.01 a second one place comes back every 100 s, so the burst of 3 is in effect all
        // this short test can use.
        await using var collector = await Start(clickHouse, null, ("RateBurstPerAddress", "3"), ("RatePerAddressPerSecond", "0.01"));
        // Sent as X-Forwarded-For. The connections themselves come from loopback, so this header
        // is what lets one test play two clients.
        const string client = "203.0.113.7";

        for (int i = 0; i < 3; i++)
        {
            // A new id for each post keeps every install far below its own limit, so only the
            // shared address can cause the 429.
            string id = WireRows.NewId();
            Assert.Equal(200, (await collector.PostAsync(id, Body(id), client)).Status);
        }
        string fresh = WireRows.NewId();
        var limited = await collector.PostAsync(fresh, Body(fresh), client);

        Assert.Equal((429, "too many batches from this address"), (limited.Status, Error(limited)));
        Assert.True(double.Parse(limited.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture) >= 1, $"Retry-After {limited.RetryAfter}");
        string other = WireRows.NewId();
        Assert.Equal(200, (await collector.PostAsync(other, Body(other), "203.0.113.8")).Status);
        Assert.Equal(1, collector.Stats.Limited);
    }

    [Fact]
    public async Task An_install_that_keeps_posting_gets_no_more_than_its_burst_and_its_rate_over_time()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        // These two must equal the setting strings passed to Start below, because the bound at the
        // end is computed from them.
        const int burst = 2;
        const double rate = 2;
        await using var collector = await Start(clickHouse, null, ("RateBurstPerInstall", "2"), ("RatePerInstallPerSecond", "2"));
        string install = WireRows.NewId();
        byte[] body = Body(install);

        // Rounds of four at once, so that each round asks for more than the bucket can have refilled however slow the machine.
        int taken = 0, limited = 0, rounds = 0;
        var watch = Stopwatch.StartNew();
        // Runs for at least 2 s so the bucket can refill, and for at least three rounds even if a
        // slow machine spends those seconds on the first.
        while (watch.Elapsed < TimeSpan.FromSeconds(2) || rounds < 3)
        {
            foreach (var reply in await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => collector.PostAsync(install, body))))
            {
                if (reply.Status == 200) taken++;
                else if (reply.Status == 429) limited++;
                else Assert.Fail($"answered {reply.Status}");
            }
            rounds++;
        }
        // Read after the last answer, so it covers all the time in which the bucket could refill.
        // For 2.0 s the most allowed is 2 + 2 * 2.0 + 1 = 7 batches, the last 1 being slack.
        double seconds = watch.Elapsed.TotalSeconds;

        // The bucket refills: more than the burst gets through, but never more than the burst and the rate allow.
        Assert.True(taken > burst && taken <= burst + rate * seconds + 1, $"{taken} taken in {seconds:0.00} s");
        Assert.True(limited > 0, "none limited");
    }

    /// <summary>Sends a chunked body a few bytes at a time until the collector answers or closes, and returns what it said.</summary>
    private static async Task<string> Trickle(string url, int bytes, TimeSpan every)
    {
        var uri = new Uri(url);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /v1/batch HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Tilewalk-Install: {WireRows.NewId()}\r\nContent-Type: application/x-ndjson\r\nTransfer-Encoding: chunked\r\n\r\n"));
        // Reading starts before the first chunk so that the loop can notice an early answer.
        // ReadToEndAsync completes only once the collector closes the connection.
        var answer = new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        // A chunk is its size in hex, a line break, the data and a line break: 30 bytes give "1e"
        // and then 30 spaces. The closing zero-size chunk is never sent, so the body has no end.
        byte[] chunk = Encoding.ASCII.GetBytes($"{bytes:x}\r\n{new string(' ', bytes)}\r\n");
        while (!answer.IsCompleted)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the slow body was held for a minute");
            try
            {
                await stream.WriteAsync(chunk);
            }
            catch (IOException)
            {
                // The collector has closed its side. Its answer may already have arrived, so leave
                // the loop and read it instead of failing.
                break;
            }
            await Task.WhenAny(answer, Task.Delay(every)); // the client's own pace
        }
        try
        {
            return await answer.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (IOException)
        {
            // A reset can destroy an answer not yet read, so it becomes a fixed text the caller
            // can accept.
            return "(connection reset)";
        }
    }

    // 300 bytes a second: under the minimum rate in the first case, held too long for the whole-request deadline in the second.
    [Theory]
    [InlineData("1000", "9500", "408 the batch arrived slower than 1000 bytes a second")]
    [InlineData("1", "1500", "408 the batch did not arrive within 1.5 s")]
    public async Task A_slow_body_is_cut_off_with_one_line_and_no_stack_trace(string minRate, string answerWithin, string line)
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        // Each case leaves the other limit out of reach: 300 bytes a second breaks the minimum of
        // 1000 long before 9.5 s, but easily meets a minimum of 1 and so runs into the 1.5 s
        // deadline.
        await using var collector = await Start(clickHouse, null, ("MinBodyBytesPerSecond", minRate), ("AnswerWithinMilliseconds", answerWithin));

        string answer = await Trickle(collector.Url, 30, TimeSpan.FromMilliseconds(100));

        // What the client sees depends on how the close races its own writes: nothing, the 408 or
        // a reset. The log line checked below is the same in each case.
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 408", StringComparison.Ordinal) || answer == "(connection reset)", answer);
        await CollectorClickHouseTests.Until(() => BadRequestLines(collector).Length > 0, "the slow body was not logged");
        // Finds "Bad request from", then the next ": " after it, and keeps what follows. Starting
        // there skips the colon after the log category. Comparing with a one-element list also
        // proves that there is only one line.
        Assert.Equal([line], BadRequestLines(collector).Select(l => l[(l.IndexOf(": ", l.IndexOf("Bad request from", StringComparison.Ordinal), StringComparison.Ordinal) + 2)..]));
        // .NET begins each stack frame with "   at ", and LogLines writes exceptions out in full,
        // so a logged exception would show here.
        Assert.DoesNotContain(collector.Log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Equal(0, Interlocked.Read(ref collector.Stats.Queued));
    }

    [Fact]
    public async Task Bad_requests_get_at_most_ten_lines_a_second_and_the_next_line_counts_the_rest()
    {
        await using var clickHouse = await FakeClickHouse.StartAsync();
        var clock = TestTime.Manual();
        // Requests without an install id fall to the limit of their address; this one lets the flood through.
        await using var collector = await Start(clickHouse, clock, ("RateBurstPerInstall", "100"));
        string install = WireRows.NewId();

        // The rows are valid and only the header is missing, so all 40 are refused for the same
        // reason.
        var flood = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => collector.PostAsync(null, Body(install))));
        Assert.All(flood, r => Assert.Equal(400, r.Status));
        // The clock has not moved, so all 40 fall within the same second however long they really
        // took.
        Assert.Equal(10, BadRequestLines(collector).Length);

        // A new second lets one more line through, and it reports the 40 - 10 = 30 that were left
        // out.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(400, (await collector.PostAsync(null, Body(install))).Status);
        var lines = BadRequestLines(collector);
        Assert.Equal(11, lines.Length);
        Assert.EndsWith("400 the X-Tilewalk-Install header is missing or not 32 lowercase hex digits (30 more bad requests not logged)", lines[^1]);
        // Refusals are counted whether or not they are logged: 40 in the flood and 1 after it.
        Assert.Equal(41, collector.Stats.Refused);
    }
}
