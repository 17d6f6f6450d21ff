using System.Buffers;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine;

namespace Tilewalk.Platform.Analytics;

/// <summary>What one upload attempt did.</summary>
public readonly record struct UploadOutcome(int Sent, string? Failure)
{
    public bool Failed => Failure != null;
}

/// <summary>
/// Sends the rows of <c>analytics.db</c> to a ClickHouse server's HTTP interface, oldest first, in
/// batches of <c>INSERT INTO table FORMAT JSONEachRow</c>. A row is marked sent only after a 2xx
/// answer; a batch that went out but was not acknowledged goes again, which the table's
/// ReplacingMergeTree on <c>event_id</c> folds away. Failures back off (1 s doubling to a minute).
/// Runs on its own task, so no frame waits on the network; on <see cref="Dispose"/> it waits at most
/// <see cref="ExitWait"/> for the batch in flight (or one last batch), then gives up until next start.
/// </summary>
public sealed partial class ClickHouseUploader : IDisposable
{
    public const string UrlSetting = "Analytics:CollectorUrl";
    public const string TableSetting = "Analytics:CollectorTable";
    public const string DefaultTable = "tilewalk_events";
    public const int BatchSize = 500;
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan IdlePoll = TimeSpan.FromSeconds(5);

    private readonly EventStore _store;
    private readonly Uri _insertUri;
    private readonly string _shown;
    private readonly ILog _log;
    private readonly HttpClient _client;
    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _stopWaiting = new();
    private readonly Lock _sendGate = new();
    private Task? _loop;
    private volatile bool _stopping;
    private int _failures;
    private bool _disposed;

    private ClickHouseUploader(EventStore store, Uri collector, string table, ILog log, HttpMessageHandler? handler)
    {
        _store = store;
        _log = log;
        // Never the user name, password or query: they may carry the server's credentials.
        _shown = $"{collector.Scheme}://{collector.Host}:{collector.Port}";
        string query = Uri.EscapeDataString($"INSERT INTO {table} FORMAT JSONEachRow");
        var builder = new UriBuilder(collector);
        builder.Query = string.IsNullOrEmpty(builder.Query) || builder.Query == "?"
            ? "query=" + query
            : builder.Query.TrimStart('?') + "&query=" + query;
        _insertUri = builder.Uri;
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = Timeout.InfiniteTimeSpan; // each request carries its own deadline
        _connection = SqliteFiles.Connect(store.Path, SqliteOpenMode.ReadWrite);
        _connection.Open();
        Table = table;
    }

    public string Table { get; }

    /// <summary>Table names go into the query text, so only plain names (optionally "database.table") pass.</summary>
    public static bool IsValidTable(string table) => TableName().IsMatch(table);

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]{0,63}(\.[A-Za-z_][A-Za-z0-9_]{0,63})?$")]
    private static partial Regex TableName();

    /// <summary>
    /// The uploader the settings ask for, or null: no collector set (nothing leaves the machine), or a
    /// setting that cannot be used (one error line says which).
    /// </summary>
    public static ClickHouseUploader? FromSettings(IReadOnlyDictionary<string, string?> settings, EventStore store, ILog log, HttpMessageHandler? handler = null)
    {
        string? url = settings.TryGetValue(UrlSetting, out var u) && !string.IsNullOrWhiteSpace(u) ? u.Trim() : null;
        if (url == null) return null;
        string table = settings.TryGetValue(TableSetting, out var t) && !string.IsNullOrWhiteSpace(t) ? t.Trim() : DefaultTable;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"{UrlSetting} is not an http or https address; analytics events stay on this machine");
            return null;
        }
        if (!IsValidTable(table))
        {
            log.Error($"{TableSetting} \"{table}\" is not a plain table name (letters, digits, _; optionally database.table); analytics events stay on this machine");
            return null;
        }
        return new ClickHouseUploader(store, uri, table, log, handler);
    }

    /// <summary>Starts the background loop.</summary>
    public void Start()
    {
        _store.Committed += Wake;
        _log.Info($"Analytics events go to {_shown}, table {Table}");
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Sends the oldest unsent rows, one batch; what the loop does each round, and what tests drive by hand.</summary>
    public async Task<UploadOutcome> SendOnceAsync(CancellationToken cancel)
    {
        List<StoredEvent> rows;
        lock (_sendGate)
            rows = EventStore.ReadRows(_connection, unsentOnly: true, BatchSize);
        if (rows.Count == 0) return new UploadOutcome(0, null);

        using var content = new ByteArrayContent(Body(rows));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(RequestTimeout);
        try
        {
            using var response = await _client.PostAsync(_insertUri, content, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                string text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
                return new UploadOutcome(0, $"HTTP {(int)response.StatusCode}: {FirstLine(text)}");
            }
        }
        catch (OperationCanceledException)
        {
            return new UploadOutcome(0, cancel.IsCancellationRequested ? "cancelled" : "no answer within " + RequestTimeout.TotalSeconds + " s");
        }
        catch (HttpRequestException e)
        {
            return new UploadOutcome(0, e.Message);
        }

        lock (_sendGate)
        {
            using var mark = _connection.CreateCommand();
            mark.CommandText = "UPDATE events SET sent = 1 WHERE seq BETWEEN $first AND $last";
            mark.Parameters.AddWithValue("$first", rows[0].Seq);
            mark.Parameters.AddWithValue("$last", rows[^1].Seq);
            mark.ExecuteNonQuery();
        }
        return new UploadOutcome(rows.Count, null);
    }

    /// <summary>Back-off after <paramref name="failures"/> failures in a row: 1, 2, 4, ... seconds, at most 60.</summary>
    public static TimeSpan BackOff(int failures) =>
        TimeSpan.FromSeconds(Math.Min(60, 1 << Math.Clamp(failures - 1, 0, 6)));

    /// <summary>One JSON object per line: the row's fields as stored, the event id among them.</summary>
    public static byte[] Body(IReadOnlyList<StoredEvent> rows)
    {
        var buffer = new ArrayBufferWriter<byte>(rows.Count * 256);
        using var writer = new Utf8JsonWriter(buffer, JsonFields.Options);
        foreach (var r in rows)
        {
            writer.Reset(buffer);
            writer.WriteStartObject();
            writer.WriteString("event_id", r.EventId);
            writer.WriteNumber("seq", r.Seq);
            writer.WriteString("source", r.Source);
            writer.WriteString("kind", r.Kind);
            writer.WriteString("fields", r.Fields);
            writer.WriteNumber("level", r.Level);
            writer.WriteString("recorded_at", r.RecordedAt);
            writer.WriteEndObject();
            writer.Flush();
            buffer.Write("\n"u8);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            try { _wake.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    private async Task LoopAsync()
    {
        while (true)
        {
            bool last = _stopping;
            UploadOutcome outcome;
            try
            {
                outcome = await SendOnceAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (SqliteException e)
            {
                outcome = new UploadOutcome(0, SqliteFiles.Describe(e));
            }
            if (outcome.Failed)
            {
                if (_failures++ == 0 && !last)
                    _log.Warning($"Analytics upload to {_shown} failed ({outcome.Failure}); retrying with back-off");
            }
            else if (outcome.Sent > 0 && _failures > 0)
            {
                _log.Info($"Analytics upload to {_shown} works again");
                _failures = 0;
            }
            if (last || _stop.IsCancellationRequested) return;
            if (outcome.Sent == BatchSize) continue;
            var wait = outcome.Failed ? BackOff(_failures) : IdlePoll;
            try
            {
                // A failed round waits out its back-off; an idle one wakes on the next commit.
                if (outcome.Failed) await Task.Delay(wait, _stopWaiting.Token).ConfigureAwait(false);
                else await _wake.WaitAsync(wait, _stopWaiting.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>How long <see cref="Dispose"/> gives the last batch: <see cref="ExitWait"/>, or longer where a test must not race a busy machine.</summary>
    internal TimeSpan ExitWaitLimit { get; set; } = ExitWait;

    /// <summary>Sends what it can within <see cref="ExitWaitLimit"/>, then stops; unsent rows go next start.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _store.Committed -= Wake;
        _stopping = true;
        if (_loop != null)
        {
            _stop.CancelAfter(ExitWaitLimit);
            _stopWaiting.Cancel();
            try
            {
                _loop.Wait(ExitWaitLimit + TimeSpan.FromMilliseconds(500));
            }
            catch (AggregateException)
            {
            }
        }
        _stop.Cancel();
        _stopWaiting.Dispose();
        lock (_sendGate)
            _connection.Dispose();
        _client.Dispose();
    }

    private static string FirstLine(string text)
    {
        int n = text.IndexOfAny(['\r', '\n']);
        string line = (n < 0 ? text : text[..n]).Trim();
        return line.Length > 200 ? line[..200] : line;
    }
}
