using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tilewalk.Collector;

/// <summary>
/// Ready while ClickHouse can store rows: an insert of no rows, at most one a second however often a
/// balancer asks. Says in one line what is wrong when that changes, the first look at start included.
/// </summary>
internal sealed class ClickHouseReadiness(ClickHouseInserter inserter, CollectorOptions options, TimeProvider time, ILogger<ClickHouseReadiness> log)
    : IHealthCheck
{
    public const string NotStoring = "ClickHouse cannot store rows";
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private Task<InsertResult>? _probe;
    private long _probedAt;
    private bool? _ready;

    // A readiness answer must come well within a balancer's own timeout.
    private TimeSpan ProbeWithin => TimeSpan.FromSeconds(Math.Min(2, options.ClickHouseTimeoutSeconds));

    public async Task<InsertResult> CheckAsync()
    {
        Task<InsertResult> probe;
        lock (_gate)
        {
            if (_probe == null || (_probe.IsCompleted && time.GetElapsedTime(_probedAt) >= Fresh))
            {
                _probe = inserter.ProbeAsync(ProbeWithin);
                _probedAt = time.GetTimestamp();
            }
            probe = _probe;
        }
        var result = await probe;
        // The line is written before anyone can answer with the new state, so whoever sees it can read why.
        lock (_gate)
        {
            if (_ready == result.Ok) return result;
            _ready = result.Ok;
            if (result.Ok)
                log.LogInformation("Ready: ClickHouse at {Where} takes rows for table {Table}", options.Where(), options.Table);
            else
                log.LogWarning("Not ready: ClickHouse at {Where} cannot store rows in table {Table}: {Reason}", options.Where(), options.Table, result.Reason);
        }
        return result;
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel) =>
        (await CheckAsync()).Ok ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy(NotStoring);
}

/// <summary>Not ready while a batch of the largest size would be turned away for the rows already waiting.</summary>
internal sealed class QueueReadiness(CollectorStats stats, CollectorOptions options) : IHealthCheck
{
    public const string Full = "the queue is full";

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel) =>
        Task.FromResult(Interlocked.Read(ref stats.Queued) + BatchReader.MaxRows > options.MaxQueuedRows
            ? HealthCheckResult.Unhealthy(Full)
            : HealthCheckResult.Healthy());
}
