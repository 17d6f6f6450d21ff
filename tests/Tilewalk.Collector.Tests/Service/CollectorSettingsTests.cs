using System.Diagnostics;
using Microsoft.Extensions.Options;
using Tilewalk.Collector;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>Settings the collector cannot work with stop it at start, each fault named, no value echoed.</summary>
public sealed class CollectorSettingsTests : IDisposable
{
    private readonly TempFolder _root = new("collector");

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("ClickHouseUrl", "", "Collector:ClickHouseUrl must be the http:// or https:// address")]
    [InlineData("ClickHouseUrl", "ftp://ch:21/", "Collector:ClickHouseUrl must be the http:// or https:// address")]
    [InlineData("ClickHouseUrl", "http://writer:pa55word@ch:8123/", "Collector:ClickHouseUrl must not carry a user or password")]
    [InlineData("Table", "events; DROP TABLE x", "Collector:Table must be letters, digits and _")]
    [InlineData("Table", "db.events.more", "Collector:Table must be letters, digits and _")]
    [InlineData("Table", "1events", "Collector:Table must be letters, digits and _")]
    [InlineData("MaxWaitMilliseconds", "-1", "Collector:MaxWaitMilliseconds must be 0 to 4000, half of Collector:AnswerWithinMilliseconds")]
    [InlineData("MaxWaitMilliseconds", "4001", "Collector:MaxWaitMilliseconds must be 0 to 4000, half of Collector:AnswerWithinMilliseconds")]
    [InlineData("AnswerWithinMilliseconds", "999", "Collector:AnswerWithinMilliseconds must be 1000 to 9500, under the game's 10 s wait")]
    [InlineData("AnswerWithinMilliseconds", "9501", "Collector:AnswerWithinMilliseconds must be 1000 to 9500, under the game's 10 s wait")]
    [InlineData("MaxRowsPerInsert", "0", "Collector:MaxRowsPerInsert must be at least 1")]
    [InlineData("MaxQueuedRows", "999", "Collector:MaxQueuedRows must be at least 1000")]
    [InlineData("MinBodyBytesPerSecond", "0", "Collector:MinBodyBytesPerSecond must be at least 1")]
    [InlineData("RatePerInstallPerSecond", "0", "Collector:RatePerInstallPerSecond must be above 0")]
    [InlineData("RateBurstPerInstall", "0", "Collector:RateBurstPerInstall must be at least 1")]
    [InlineData("RatePerAddressPerSecond", "-1", "Collector:RatePerAddressPerSecond must be above 0")]
    [InlineData("RateBurstPerAddress", "0", "Collector:RateBurstPerAddress must be at least 1")]
    [InlineData("KnownProxies", "10.0.0.5, 10.0.0.300", "Collector:KnownProxies must be IP addresses separated by commas")]
    public async Task A_bad_setting_stops_the_collector_at_start_with_a_line_naming_it(string key, string value, string fault)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--contentRoot", _root.Path, "--Collector:ClickHouseUrl=http://127.0.0.1:9/" };
        args.Add($"--Collector:{key}={value}");
        await using var app = CollectorApp.Build(args.ToArray());
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => app.StartAsync());
        Assert.StartsWith(fault, Assert.Single(e.Failures));
        Assert.DoesNotContain("pa55word", e.Message);
    }

    [Fact]
    public async Task The_program_given_bad_settings_writes_one_line_per_fault_and_exits_2()
    {
        var psi = Tilewalk.RunKit.TiedProcess.DotnetInfo(typeof(CollectorApp).Assembly.Location, "--urls", "http://127.0.0.1:0", "--contentRoot", _root.Path,
            "--Collector:ClickHouseUrl=http://writer:pa55word@127.0.0.1:9/", "--Collector:Table=1events");
        using var process = Tilewalk.RunKit.TiedProcess.Start(psi);
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, process.ExitCode);
        Assert.Equal(
            ["Collector:ClickHouseUrl must not carry a user or password: set Collector:ClickHouseUser and Collector:ClickHousePassword",
             "Collector:Table must be letters, digits and _, optionally database.table"],
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.DoesNotContain("pa55word", stderr + await stdout);
    }

    [Theory]
    [InlineData("tilewalk_events")]
    [InlineData("analytics.tilewalk_events")]
    [InlineData("_t1")]
    public void A_table_of_letters_digits_and_underscores_optionally_with_its_database_is_taken(string table)
    {
        var options = new CollectorOptions { ClickHouseUrl = "https://ch.example:8443/?insert_distributed_sync=1", Table = table, KnownProxies = "10.0.0.5, ::1" };
        Assert.Empty(options.Faults());
        Assert.Equal("https://ch.example:8443", options.Where());
    }
}
