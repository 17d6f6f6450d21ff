/*
 * Checks that the collector refuses to be built with a setting it cannot use, and that well-formed
 * table names pass. Bad values go through CollectorApp.Build as command-line arguments, covering
 * the path from configuration to exception, while good ones are put straight to CollectorOptions.
 * No ClickHouse is needed.
 */
using Tilewalk.Collector;

namespace Tilewalk.Tests.CollectorService;

/// <summary>Settings the collector cannot work with stop it at start, each fault named, no value echoed.</summary>
public sealed class CollectorSettingsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tilewalk-collector-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Each row holds a key, a bad value and the start of the expected message. Several numbers sit
    /// just outside their limit, such as 999 where 1000 is the least.
    /// </summary>
    [Theory]
    [InlineData("ClickHouseUrl", "", "Collector:ClickHouseUrl must be the http:// or https:// address")]
    [InlineData("ClickHouseUrl", "ftp://ch:21/", "Collector:ClickHouseUrl must be the http:// or https:// address")]
    [InlineData("ClickHouseUrl", "http://writer:pa55word@ch:8123/", "Collector:ClickHouseUrl must not carry a user or password")]
    [InlineData("Table", "events; DROP TABLE x", "Collector:Table must be letters, digits and _")]
    [InlineData("Table", "db.events.more", "Collector:Table must be letters, digits and _")]
    [InlineData("Table", "1events", "Collector:Table must be letters, digits and _")]
    [InlineData("MaxWaitMilliseconds", "-1", "Collector:MaxWaitMilliseconds must be 0 to 60000")]
    [InlineData("MaxRowsPerInsert", "0", "Collector:MaxRowsPerInsert must be at least 1")]
    [InlineData("MaxQueuedRows", "999", "Collector:MaxQueuedRows must be at least 1000")]
    [InlineData("RatePerInstallPerSecond", "0", "Collector:RatePerInstallPerSecond must be above 0")]
    [InlineData("RateBurstPerInstall", "0", "Collector:RateBurstPerInstall must be at least 1")]
    public void A_bad_setting_stops_the_collector_with_a_line_naming_it(string key, string value, string fault)
    {
        var args = new List<string> { "--contentRoot", _root, "--Collector:ClickHouseUrl=http://127.0.0.1:9/" };
        // Comes after the valid address because the last value given for a key wins; the
        // ClickHouseUrl rows replace it, and the others leave their own setting as the only fault.
        args.Add($"--Collector:{key}={value}");
        var e = Assert.Throws<CollectorSettingsException>(() => CollectorApp.Build(args.ToArray()));
        Assert.StartsWith(fault, e.Message);
        // Only the row with a password in its address can fail this.
        Assert.DoesNotContain("pa55word", e.Message);
    }

    [Theory]
    [InlineData("tilewalk_events")]
    [InlineData("analytics.tilewalk_events")]
    [InlineData("_t1")]
    public void A_table_of_letters_digits_and_underscores_optionally_with_its_database_is_taken(string table)
    {
        var options = new CollectorOptions { ClickHouseUrl = "https://ch.example:8443/?insert_distributed_sync=1", Table = table };
        Assert.Empty(options.Faults());
        // The path and query are dropped, leaving scheme, host and port.
        Assert.Equal("https://ch.example:8443", options.Where());
    }
}
