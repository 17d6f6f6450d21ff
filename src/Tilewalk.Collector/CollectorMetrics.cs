/*
 * Registers a callback for each shared CollectorStats counter when constructed, so the code that
 * counts only updates plain fields and a metrics listener pulls the current totals whenever it
 * collects.
 */
using System.Diagnostics.Metrics;

namespace Tilewalk.Collector;

/// <summary>The collector's counters as the "Tilewalk.Collector" meter, for dotnet-counters, OpenTelemetry and the like.</summary>
internal sealed class CollectorMetrics
{
    public const string MeterName = "Tilewalk.Collector";

    public CollectorMetrics(IMeterFactory factory, CollectorStats s)
    {
        // Read from the same counters /v1/stats shows, so the two never disagree.
        var meter = factory.Create(MeterName);
        meter.CreateObservableCounter("tilewalk.collector.batches", () => Interlocked.Read(ref s.Batches), "{batch}", "Batches stored and answered 200");
        // Counts the whole insert, while batches counts only callers still waiting: if one of
        // three 10-row batches goes late mid-insert, a success adds 30 rows but 2 batches.
        meter.CreateObservableCounter("tilewalk.collector.rows", () => Interlocked.Read(ref s.Rows), "{row}", "Rows stored");
        meter.CreateObservableCounter("tilewalk.collector.inserts", () => Interlocked.Read(ref s.Inserts), "{insert}", "Inserts ClickHouse took");
        // Also rises when the batches' time ran out before the insert could be sent.
        meter.CreateObservableCounter("tilewalk.collector.failed_inserts", () => Interlocked.Read(ref s.FailedInserts), "{insert}", "Inserts ClickHouse did not take");
        meter.CreateObservableCounter("tilewalk.collector.refused", () => Interlocked.Read(ref s.Refused), "{request}", "Batches refused as bad (400, 408, 413)");
        meter.CreateObservableCounter("tilewalk.collector.busy", () => Interlocked.Read(ref s.Busy), "{batch}", "Batches turned away with 503 for a full queue");
        meter.CreateObservableCounter("tilewalk.collector.late", () => Interlocked.Read(ref s.Late), "{batch}", "Batches answered 503 when their time ran out");
        meter.CreateObservableCounter("tilewalk.collector.limited", () => Interlocked.Read(ref s.Limited), "{request}", "Batches answered 429 by a rate limit");
        // Up-down because the value falls again: StoreAsync adds a batch's rows, and Gather or
        // Flush subtracts them once it is dropped or answered.
        meter.CreateObservableUpDownCounter("tilewalk.collector.queued_rows", () => Interlocked.Read(ref s.Queued), "{row}", "Rows waiting for ClickHouse");
    }
}
