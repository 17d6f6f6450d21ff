
/*
 * Starts two ClickHouse servers whose configuration names both as shards, creates the schema on
 * each and points one collector at the first. Twenty installs send five rows twice each; the
 * counts are then read through the Distributed table on the second server and from each server's
 * local table. The ports must be chosen before either server starts, and the schema must stand
 * before the collector writes.
 */
namespace Tilewalk.Collector.Tests.Service;

/// <summary>deploy/clickhouse/cluster.sql on two real servers as two shards, the collector writing to the Distributed table.</summary>
public sealed class ClusterTests : IDisposable
{
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Splits at a semicolon that ends a line and drops pieces holding nothing but blank lines and
    /// -- comments. A comment above a statement stays with it.
    /// </summary>
    private static IEnumerable<string> Statements(string file) =>
        File.ReadAllText(file).Split(";\n").Select(s => s.Trim()).Where(s => s.Split('\n').Any(l => l.Length > 0 && !l.StartsWith("--", StringComparison.Ordinal)));

    [ClickHouseFact]
    public async Task Rows_spread_over_the_shards_by_install_and_the_Distributed_table_counts_each_once_when_answered()
    {
        string binary = ClickHouseServer.FindBinary()
            ?? throw new InvalidOperationException($"clickhouse-server is not installed, and {ClickHouseServer.RequiredVariable}=1 says this test must run");
        // Both ports are needed up front because each server's configuration lists the other one
        // too.
        int[] tcp = [LoopbackServer.ClosedPort(), LoopbackServer.ClosedPort()];
        string cluster = $"""
            <remote_servers><tilewalk>
                <shard><replica><host>127.0.0.1</host><port>{tcp[0]}</port></replica></shard>
                <shard><replica><host>127.0.0.1</host><port>{tcp[1]}</port></replica></shard>
            </tilewalk></remote_servers>
            """;
        using var first = await ClickHouseServer.StartAsync(binary, tcpPortGiven: tcp[0], extraConfig: cluster);
        using var second = await ClickHouseServer.StartAsync(binary, tcpPortGiven: tcp[1], extraConfig: cluster);
        foreach (var server in new[] { first, second })
        {
            foreach (string statement in Statements(ClickHouseServer.SchemaFile("cluster.sql"))) await server.QueryAsync(statement);
        }
        // The collector knows the first server alone. With insert_distributed_sync=1 an insert
        // returns after the shards have stored it, which the count right after the first answer
        // depends on.
        await using var collector = await CollectorHost.StartAsync(new Dictionary<string, string>
        {
            ["ClickHouseUrl"] = first.Url + "?insert_distributed_sync=1",
            ["ClickHouseUser"] = ClickHouseServer.Writer,
            ["ClickHousePassword"] = first.WriterPassword,
            ["MaxWaitMilliseconds"] = "50",
            // A synchronous insert through the Distributed table waits for both servers; a busy machine slows that.
            ["ClickHouseTimeoutSeconds"] = "60",
        }, _root.Path);

        // If installs fall evenly on two shards, all twenty landing on one has a chance of about
        // two in a million, so the check that neither is empty holds in practice.
        var installs = Enumerable.Range(0, 20).Select(_ => WireRows.NewId()).ToList();
        foreach (string install in installs)
        {
            string body = WireRows.Body(WireRows.Many(install, 5));
            Assert.Equal(200, (await collector.PostAsync(install, body)).Status);
            // Answered means on its shard: read at once, through the other server.
            Assert.Equal(5, await second.CountAsync($"SELECT count() FROM tilewalk_events WHERE install_id = '{install}'"));
            Assert.Equal(200, (await collector.PostAsync(install, body)).Status); // its answer lost: sent again
        }

        // 20 installs with 5 rows make 100. FINAL merges the resent copies away; a plain count
        // could still see them.
        Assert.Equal(100, await second.CountAsync("SELECT count() FROM tilewalk_events FINAL"));
        long[] local = [await first.CountAsync("SELECT count() FROM tilewalk_events_local FINAL"), await second.CountAsync("SELECT count() FROM tilewalk_events_local FINAL")];
        Assert.True(local.All(n => n > 0), $"one shard got nothing: {local[0]} and {local[1]}");
        // The local counts adding up to the same 100 means no row sits on both shards.
        Assert.Equal(100, local.Sum());
        // An install's rows, resends included, all sit on one shard.
        var onFirst = (await first.QueryAsync("SELECT DISTINCT install_id FROM tilewalk_events_local")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var onSecond = (await second.QueryAsync("SELECT DISTINCT install_id FROM tilewalk_events_local")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Empty(onFirst.Intersect(onSecond));
        Assert.Equal(installs.Order(), onFirst.Concat(onSecond).Order());
    }
}
