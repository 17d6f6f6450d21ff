using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Tilewalk.Collector;

/// <summary>The collector's settings, section "Collector" of appsettings.json, the environment (Collector__...) or the command line.</summary>
public sealed partial class CollectorOptions
{
    public const string Section = "Collector";

    /// <summary>ClickHouse's HTTP interface, e.g. http://clickhouse:8123/. No user or password in it: those have their own settings.</summary>
    public string ClickHouseUrl { get; set; } = "";
    public string ClickHouseUser { get; set; } = "";
    public string ClickHousePassword { get; set; } = "";

    /// <summary>The table rows go to: letters, digits and _, optionally database.table.</summary>
    public string Table { get; set; } = "tilewalk_events";

    /// <summary>How long a request is held for others to join its insert.</summary>
    public int MaxWaitMilliseconds { get; set; } = 1000;

    /// <summary>An insert goes as soon as it holds this many rows.</summary>
    public int MaxRowsPerInsert { get; set; } = 5000;

    /// <summary>Rows waiting for ClickHouse beyond which new batches are answered 503.</summary>
    public int MaxQueuedRows { get; set; } = 100_000;

    /// <summary>An insert not answered by then has failed, whatever time its batches have left.</summary>
    public int ClickHouseTimeoutSeconds { get; set; } = 8;

    /// <summary>
    /// Every batch is answered within this long of its request's arrival, body included: 200 once stored,
    /// else 503 (or 408 for a body that did not arrive by then). Under the game's own 10 s wait.
    /// </summary>
    public int AnswerWithinMilliseconds { get; set; } = 8000;

    /// <summary>A request body slower than this (after Kestrel's 5 s grace) is cut off.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 1024;

    /// <summary>Batches an install may post per second, kept up over time.</summary>
    public double RatePerInstallPerSecond { get; set; } = 2;

    /// <summary>Batches an install may post at once after a quiet spell.</summary>
    public int RateBurstPerInstall { get; set; } = 20;

    /// <summary>Batches one client address may post per second, whatever install ids it sends (many players may share an address).</summary>
    public double RatePerAddressPerSecond { get; set; } = 50;

    /// <summary>Batches one client address may post at once after a quiet spell.</summary>
    public int RateBurstPerAddress { get; set; } = 500;

    /// <summary>
    /// Addresses of the load balancers or proxies in front (comma-separated) whose X-Forwarded-For names the
    /// client; loopback is always trusted. From anyone else the header is ignored.
    /// </summary>
    public string KnownProxies { get; set; } = "";

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*(\\.[A-Za-z_][A-Za-z0-9_]*)?$")]
    private static partial Regex TableName();

    public const int MaxAnswerWithinMilliseconds = 9500;

    /// <summary>Every fault of the settings, each in one line; empty when they can be used.</summary>
    public IEnumerable<string> Faults()
    {
        if (!Uri.TryCreate(ClickHouseUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            yield return "Collector:ClickHouseUrl must be the http:// or https:// address of ClickHouse's HTTP interface";
        else if (url.UserInfo.Length > 0)
            yield return "Collector:ClickHouseUrl must not carry a user or password: set Collector:ClickHouseUser and Collector:ClickHousePassword";
        if (!TableName().IsMatch(Table))
            yield return "Collector:Table must be letters, digits and _, optionally database.table";
        if (AnswerWithinMilliseconds is < 1000 or > MaxAnswerWithinMilliseconds)
            yield return $"Collector:AnswerWithinMilliseconds must be 1000 to {MaxAnswerWithinMilliseconds}, under the game's 10 s wait";
        // The hold leaves at least half of the answer's time to the insert.
        else if (MaxWaitMilliseconds < 0 || MaxWaitMilliseconds > AnswerWithinMilliseconds / 2)
            yield return $"Collector:MaxWaitMilliseconds must be 0 to {AnswerWithinMilliseconds / 2}, half of Collector:AnswerWithinMilliseconds";
        if (MaxRowsPerInsert < 1) yield return "Collector:MaxRowsPerInsert must be at least 1";
        if (MaxQueuedRows < BatchReader.MaxRows) yield return $"Collector:MaxQueuedRows must be at least {BatchReader.MaxRows}";
        if (ClickHouseTimeoutSeconds < 1) yield return "Collector:ClickHouseTimeoutSeconds must be at least 1";
        if (MinBodyBytesPerSecond < 1) yield return "Collector:MinBodyBytesPerSecond must be at least 1";
        if (!(RatePerInstallPerSecond > 0)) yield return "Collector:RatePerInstallPerSecond must be above 0";
        if (RateBurstPerInstall < 1) yield return "Collector:RateBurstPerInstall must be at least 1";
        if (!(RatePerAddressPerSecond > 0)) yield return "Collector:RatePerAddressPerSecond must be above 0";
        if (RateBurstPerAddress < 1) yield return "Collector:RateBurstPerAddress must be at least 1";
        if (Proxies().Any(p => p == null)) yield return "Collector:KnownProxies must be IP addresses separated by commas";
    }

    /// <summary>The proxies' addresses; null for an entry that is not one.</summary>
    public IEnumerable<IPAddress?> Proxies() =>
        KnownProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => IPAddress.TryParse(p, out var a) ? a : null);

    public TimeSpan AnswerWithin => TimeSpan.FromMilliseconds(AnswerWithinMilliseconds);

    /// <summary>Where ClickHouse is, for the log: scheme, host and port only.</summary>
    public string Where() =>
        Uri.TryCreate(ClickHouseUrl, UriKind.Absolute, out var url) ? $"{url.Scheme}://{url.Authority}" : "(no address)";
}

/// <summary>Checks the settings when the collector starts: each fault one line of the failure.</summary>
internal sealed class CollectorOptionsCheck : IValidateOptions<CollectorOptions>
{
    public ValidateOptionsResult Validate(string? name, CollectorOptions options)
    {
        var faults = options.Faults().ToList();
        return faults.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(faults);
    }
}
