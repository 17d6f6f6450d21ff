using System.Globalization;
using System.Text.Json;
using Tilewalk.Platform.Analytics;
using Tilewalk.Collector.Tests.Service;

namespace Tilewalk.EndToEnd.Tests.Studio;

/// <summary>A test of the real program posting to the real collector in front of a real ClickHouse; needs a display too.</summary>
public sealed class GameAndClickHouseFactAttribute : FactAttribute
{
    public GameAndClickHouseFactAttribute()
    {
        if (!ClickHouseServer.Required && ClickHouseServer.FindBinary() == null)
            Skip = $"clickhouse-server is not installed (apt-get install clickhouse-server); {ClickHouseServer.RequiredVariable}=1 makes this a failure";
        else
            Skip = WindowFactAttribute.SkipReason(Environment.GetEnvironmentVariable, WindowFactAttribute.FindXvfb);
    }
}

/// <summary>The real program, its uploader and the collector together: what the game really sends is what lands.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameThroughCollectorTests(WindowFixture fixture) : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);
    private readonly TempFolder _dir = new("upload");
    private readonly TempFolder _root = new("collector");

    public void Dispose()
    {
        _dir.Dispose();
        _root.Dispose();
    }

    [GameAndClickHouseFact]
    public async Task Killed_after_an_unanswered_upload_and_started_again_the_game_leaves_ClickHouse_holding_exactly_its_rows()
    {
        using var server = await ClickHouseServer.StartWithTableAsync();
        var loser = new AnswerLoser();
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = server.Url,
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = server.WriterPassword,
            ["MaxWaitMilliseconds"] = "100",
        }, _root.Path, loser: loser);
        var environment = new Dictionary<string, string>
        {
            ["TILEWALK_Analytics__CollectorUrl"] = collector.Url + "/",
            // No probe leaves the machine: a closed local port answers at once.
            ["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/",
        };
        string db = Path.Combine(_dir.Path, EventStore.FileName);

        // First launch: killed once the collector has stored a batch whose answer the game never got.
        fixture.Start(_dir.Path, Bound, game =>
        {
            var lost = loser.FirstLost.WaitAsync(Bound).GetAwaiter().GetResult();
            game.Kill(entireProcessTree: true);
            Assert.Equal(200, lost);
        }, environment, "--autoplay", "1", "--seed", "4");
        long storedFirst = collector.Stats.Rows;
        Assert.True(storedFirst > 0);
        Assert.Equal(storedFirst, await server.CountAsync("SELECT count() FROM tilewalk_events"));
        Assert.Contains(Rows.All(db), r => !r.Sent); // stored, but the game does not know it

        // Second launch: the answers come through; it plays a level and exits by itself, sending
        // what it can in its short exit window.
        loser.Losing = false;
        var second = fixture.Start(_dir.Path, Bound, null, environment, "--autoplay", "1", "--seed", "5");
        Assert.True(second.ExitCode == 0, $"second launch ended with {second.ExitCode}\n{second.Stdout}\n{second.Stderr}");

        // Third launch, left alone: it sends whatever the second could not before it exited. The test
        // waits on what it checks, the table against analytics.db, not on a clock.
        string last = "";
        fixture.Start(_dir.Path, Bound, game =>
        {
            // The game and the collector are other threads and processes.
            Wait.Until(() => (last = Difference(db, server).GetAwaiter().GetResult()) == "", Bound, TimeSpan.FromMilliseconds(200));
            game.Kill(entireProcessTree: true);
        }, environment);
        Assert.True(last == "", last);

        var local = Rows.All(db);
        Assert.Contains(local, r => r.Kind == "progression" && r.Fields.Contains("\"Complete\""));
        Assert.Contains(local, r => r.Kind == "session_end");
        // The lost batch went again, and the table still holds each row once.
        Assert.True(collector.Stats.Rows > local.Count, $"{collector.Stats.Rows} rows stored for {local.Count} recorded: nothing went twice");
        Assert.DoesNotContain(collector.Log.Lines, l => l.Contains(server.WriterPassword));
    }

    // Empty when every row of analytics.db is marked sent and the table holds exactly those rows; else what differs.
    private static async Task<string> Difference(string db, ClickHouseServer server)
    {
        var local = Rows.All(db);
        int unsent = local.Count(r => !r.Sent);
        var want = local.Select(r => (r.EventId, r.Seq, r.Source, r.Kind, r.Level, r.InstallId, r.SessionId, r.ClientTimeMs, r.Fields)).ToHashSet();
        var have = (await server.QueryAsync(
                "SELECT event_id, seq, source, kind, level, install_id, session_id, toUInt64(event_time) * 1000 + event_ms AS ms, fields FROM tilewalk_events FINAL FORMAT JSONEachRow"))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(o => (o.GetProperty("event_id").GetString()!, Long(o, "seq"), o.GetProperty("source").GetString()!, o.GetProperty("kind").GetString()!,
                (int)Long(o, "level"), o.GetProperty("install_id").GetString()!, o.GetProperty("session_id").GetString()!, Long(o, "ms"), o.GetProperty("fields").GetString()!))
            .ToList();
        if (have.Count != have.Distinct().Count()) return "the table holds a row twice under FINAL";
        var missing = want.Except(have).ToList();
        var extra = have.Except(want).ToList();
        if (unsent == 0 && missing.Count == 0 && extra.Count == 0) return "";
        return $"{unsent} rows unsent, {missing.Count} not in the table (first: {missing.FirstOrDefault()}), {extra.Count} in the table but not in analytics.db (first: {extra.FirstOrDefault()})";
    }

    private static long Long(JsonElement o, string key) => o.GetProperty(key) is { ValueKind: JsonValueKind.String } s
        ? long.Parse(s.GetString()!, CultureInfo.InvariantCulture)
        : o.GetProperty(key).GetInt64();
}
