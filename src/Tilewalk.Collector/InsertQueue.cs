using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Threading.Channels;

namespace Tilewalk.Collector;

/// <summary>What became of a batch handed to <see cref="InsertQueue.StoreAsync"/>.</summary>
public enum StoreOutcome
{
    /// <summary>ClickHouse took the insert that held the batch's rows.</summary>
    Stored,
    /// <summary>Too many rows already wait, or the collector is stopping: not tried.</summary>
    Busy,
    /// <summary>ClickHouse did not take the insert (or did not answer): no row of it counts as stored.</summary>
    Failed,
    /// <summary>The batch's time ran out before ClickHouse answered for it: answered 503, though its rows may still land.</summary>
    Late,
}

/// <summary>Counters for the operator and the load measurements (also published as the "Tilewalk.Collector" meter).</summary>
public sealed class CollectorStats
{
    public long Batches, Rows, Inserts, FailedInserts, Refused, Busy, Late, Limited;

    /// <summary>Rows handed over and not yet answered.</summary>
    public long Queued;
}

/// <summary>
/// The one writer to ClickHouse: batches that arrive within <see cref="CollectorOptions.MaxWaitMilliseconds"/>
/// of the first waiting one (or until <see cref="CollectorOptions.MaxRowsPerInsert"/> rows) go as one
/// insert, and each batch's caller hears the outcome only after ClickHouse answered. Every part an
/// insert makes costs the server a few milliseconds whatever its size, so few large inserts are what
/// lets one server take many players.
/// </summary>
public sealed class InsertQueue : BackgroundService
{
    // Since: when it joined the queue (for the hold); Due: when its caller must have its answer.
    private sealed record Pending(ArrayBufferWriter<byte> Rows, int Count, long Since, long Due)
    {
        public readonly TaskCompletionSource<bool> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ClickHouseInserter _inserter;
    private readonly CollectorOptions _options;
    private readonly CollectorStats _stats;
    private readonly TimeProvider _time;
    private readonly ILogger<InsertQueue> _log;
    private readonly CancellationToken _stopping;
    private bool _failing;

    public InsertQueue(ClickHouseInserter inserter, CollectorOptions options, CollectorStats stats, TimeProvider time, ILogger<InsertQueue> log,
        IHostApplicationLifetime lifetime)
    {
        // Once the collector is told to stop, nothing is held: the server drains its requests
        // before this service stops, and each of them waits for its insert.
        _stopping = lifetime.ApplicationStopping;
        _inserter = inserter;
        _options = options;
        _stats = stats;
        _time = time;
        _log = log;
    }

    /// <summary>
    /// Hands over a checked batch (the table's rows as JSONEachRow) and waits for ClickHouse's answer to its
    /// insert, but no longer than <paramref name="within"/>: then it is <see cref="StoreOutcome.Late"/>.
    /// </summary>
    public Task<StoreOutcome> StoreAsync(ArrayBufferWriter<byte> rows, int count, TimeSpan within)
    {
        if (within <= TimeSpan.Zero)
        {
            // The body took all the time there was.
            Interlocked.Increment(ref _stats.Late);
            return Task.FromResult(StoreOutcome.Late);
        }
        if (Interlocked.Add(ref _stats.Queued, count) > _options.MaxQueuedRows)
        {
            Interlocked.Add(ref _stats.Queued, -count);
            return Task.FromResult(StoreOutcome.Busy);
        }
        long now = _time.GetTimestamp();
        var pending = new Pending(rows, count, now, now + (long)(within.TotalSeconds * _time.TimestampFrequency));
        if (!_queue.Writer.TryWrite(pending))
        {
            Interlocked.Add(ref _stats.Queued, -count);
            return Task.FromResult(StoreOutcome.Busy);
        }
        return Wait(pending, within);
    }

    // Whatever ClickHouse does (a stalled insert ahead included), the caller hears by its due time.
    private async Task<StoreOutcome> Wait(Pending p, TimeSpan within)
    {
        try
        {
            return await p.Done.Task.WaitAsync(within, _time) ? StoreOutcome.Stored : StoreOutcome.Failed;
        }
        catch (TimeoutException)
        {
            if (!p.Done.TrySetResult(false)) return await p.Done.Task ? StoreOutcome.Stored : StoreOutcome.Failed;
            Interlocked.Increment(ref _stats.Late);
            return StoreOutcome.Late;
        }
    }

    private TimeSpan Until(long timestamp) => TimeSpan.FromSeconds((double)(timestamp - _time.GetTimestamp()) / _time.TimestampFrequency);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var reader = _queue.Reader;
        var group = new List<Pending>();
        try
        {
            while (await reader.WaitToReadAsync(stop))
            {
                await Gather(group, _stopping);
                await Flush(group);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        // Stopping: take nothing new, and send what already waits without holding it any longer.
        _queue.Writer.TryComplete();
        await Flush(group);
        while (true)
        {
            await Gather(group, new CancellationToken(canceled: true));
            if (group.Count == 0) break;
            await Flush(group);
        }
    }

    private async Task Gather(List<Pending> group, CancellationToken stop)
    {
        var reader = _queue.Reader;
        int rows = 0;
        long first = 0;
        while (rows < _options.MaxRowsPerInsert)
        {
            if (reader.TryPeek(out var next))
            {
                if (next.Done.Task.IsCompleted)
                {
                    // Its caller already heard 503; sending it now would only make a resend's twin.
                    reader.TryRead(out _);
                    Interlocked.Add(ref _stats.Queued, -next.Count);
                    continue;
                }
                if (group.Count > 0 && rows + next.Count > _options.MaxRowsPerInsert) return;
                reader.TryRead(out _);
                if (group.Count == 0) first = next.Since;
                group.Add(next);
                rows += next.Count;
                continue;
            }
            if (group.Count == 0 || stop.IsCancellationRequested) return;
            var left = TimeSpan.FromMilliseconds(_options.MaxWaitMilliseconds) - _time.GetElapsedTime(first);
            if (left <= TimeSpan.Zero) return;
            using var hold = new CancellationTokenSource(left, _time);
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop, hold.Token);
            try
            {
                if (!await reader.WaitToReadAsync(wait.Token)) return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task Flush(List<Pending> group)
    {
        // Callers that already heard 503 at their due time are not sent: their games send them again.
        var waiting = group.Where(p => !p.Done.Task.IsCompleted).ToList();
        if (waiting.Count > 0) await Insert(waiting);
        foreach (var p in group) Interlocked.Add(ref _stats.Queued, -p.Count);
        group.Clear();
    }

    private async Task Insert(List<Pending> waiting)
    {
        int rows = waiting.Sum(p => p.Count);
        var watch = Stopwatch.StartNew();
        // Not cancelled by stopping: these callers still wait. Bounded by the first of them to be due, so
        // that a stalled ClickHouse holds the writer no longer than anyone waits for it.
        var left = Until(waiting.Min(p => p.Due));
        InsertResult result;
        if (left <= TimeSpan.Zero) result = new InsertResult(false, "the batches' time ran out before their insert");
        else
        {
            using var due = new CancellationTokenSource(left, _time);
            result = await _inserter.InsertAsync(new RowsContent(waiting), due.Token);
        }
        int answered = waiting.Count(p => p.Done.TrySetResult(result.Ok));
        if (result.Ok)
        {
            Interlocked.Increment(ref _stats.Inserts);
            Interlocked.Add(ref _stats.Rows, rows);
            Interlocked.Add(ref _stats.Batches, answered);
            if (_failing) _log.LogInformation("ClickHouse takes rows again");
            _failing = false;
            _log.LogDebug("Inserted {Rows} rows of {Batches} batches in {Ms} ms", rows, waiting.Count, watch.ElapsedMilliseconds);
        }
        else
        {
            Interlocked.Increment(ref _stats.FailedInserts);
            _failing = true;
            // The reason is cleaned of secrets and query-string values by the inserter.
            _log.LogWarning("ClickHouse did not take an insert of {Rows} rows ({Batches} batches answered 503): {Reason}", rows, waiting.Count, result.Reason);
        }
    }

    /// <summary>The rows of a group, sent one batch after another without copying them together.</summary>
    private sealed class RowsContent : HttpContent
    {
        private readonly Pending[] _group;

        public RowsContent(List<Pending> group)
        {
            _group = group.ToArray();
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            foreach (var p in _group) await stream.WriteAsync(p.Rows.WrittenMemory);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _group.Sum(p => (long)p.Rows.WrittenCount);
            return true;
        }
    }
}
