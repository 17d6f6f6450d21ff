using System.Text.RegularExpressions;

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

    /// <summary>An insert not answered by then has failed; with the hold it stays under the game's own 10 s wait for an answer.</summary>
    public int ClickHouseTimeoutSeconds { get; set; } = 8;

    /// <summary>Batches an install may post per second, kept up over time.</summary>
    public double RatePerInstallPerSecond { get; set; } = 2;

    /// <summary>Batches an install may post at once after a quiet spell.</summary>
    public int RateBurstPerInstall { get; set; } = 20;

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*(\\.[A-Za-z_][A-Za-z0-9_]*)?$")]
    private static partial Regex TableName();

    /// <summary>Every fault of the settings, each in one line; empty when they can be used.</summary>
    public IEnumerable<string> Faults()
    {
        if (!Uri.TryCreate(ClickHouseUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            yield return "Collector:ClickHouseUrl must be the http:// or https:// address of ClickHouse's HTTP interface";
        else if (url.UserInfo.Length > 0)
            yield return "Collector:ClickHouseUrl must not carry a user or password: set Collector:ClickHouseUser and Collector:ClickHousePassword";
        if (!TableName().IsMatch(Table))
            yield return "Collector:Table must be letters, digits and _, optionally database.table";
        if (MaxWaitMilliseconds is < 0 or > 60_000) yield return "Collector:MaxWaitMilliseconds must be 0 to 60000";
        if (MaxRowsPerInsert < 1) yield return "Collector:MaxRowsPerInsert must be at least 1";
        if (MaxQueuedRows < BatchReader.MaxRows) yield return $"Collector:MaxQueuedRows must be at least {BatchReader.MaxRows}";
        if (ClickHouseTimeoutSeconds < 1) yield return "Collector:ClickHouseTimeoutSeconds must be at least 1";
        if (!(RatePerInstallPerSecond > 0)) yield return "Collector:RatePerInstallPerSecond must be above 0";
        if (RateBurstPerInstall < 1) yield return "Collector:RateBurstPerInstall must be at least 1";
    }

    /// <summary>Where ClickHouse is, for the log: scheme, host and port only.</summary>
    public string Where() =>
        Uri.TryCreate(ClickHouseUrl, UriKind.Absolute, out var url) ? $"{url.Scheme}://{url.Authority}" : "(no address)";
}
