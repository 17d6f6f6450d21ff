using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.Analytics;

/// <summary>What one upload attempt did.</summary>
public readonly record struct UploadOutcome(int Sent, string? Failure)
{
    public bool Failed => Failure != null;

    /// <summary>Rows kept aside in this attempt (refused by the collector, or unreadable).</summary>
    public int KeptAside { get; init; }

    /// <summary>More rows were waiting than this attempt took: the next goes at once.</summary>
    public bool More { get; init; }

    /// <summary>The collector asked for a pause (429) this long.</summary>
    public TimeSpan? RetryAfter { get; init; }
}

/// <summary>
/// Posts the rows of <c>analytics.db</c> to the studio's collector (<c>POST /v1/batch</c>, one JSON
/// object a line), oldest first, from a task of its own so no frame waits on the network. It waits
/// until <see cref="BatchRows"/> rows are waiting or the oldest has waited <see cref="BatchDelay"/>,
/// sends at most <see cref="BatchSize"/> a batch, and the next at once while more are waiting. A row
/// is marked sent only on a 2xx answer; a batch refused as bad (400, 413) is kept aside with its
/// reason and the rows after it go on; a 429 waits as asked; any other answer, a redirect included,
/// backs off with jitter. On <see cref="Dispose"/> it sends what it can in <see cref="ExitWait"/>.
/// </summary>
public sealed class CollectorUploader : IDisposable
{
    public const string UrlSetting = "Analytics:CollectorUrl";
    public const int BatchSize = WireFormat.MaxGameRows;
    public const int BatchRows = 200;
    public static readonly TimeSpan BatchDelay = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);
    /// <summary>One upload's budget, from connecting to the answer's last byte.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    /// <summary>The most of a 2xx answer read: the collector says <c>{"accepted": N}</c>.</summary>
    public const int MaxAnswerBytes = 64 * 1024;
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromSeconds(60);
    // Commits wake the loop; this only bounds a wait for one that never comes.
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(30);

    private readonly EventStore _store;
    private readonly Uri _batchUri;
    private readonly string _shown;
    private readonly List<string> _secrets;
    private readonly AuthenticationHeaderValue? _auth;
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly HttpClient _client;
    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _stopWaiting = new();
    private readonly Lock _sendGate = new();
    private readonly HashSet<string> _reasonsLogged = new();
    private readonly BackOff _backOff;
    private Task? _loop;
    private volatile bool _stopping;
    private int _failures;
    // Set while a failure's back-off runs: new rows do not cut it short, or a game that records as it plays
    // would send to a failing (or trickling) collector at every commit.
    private bool _holdOff;
    private long _oldestSeq;
    private DateTimeOffset _oldestSeenAt;
    private bool _disposed;

    private CollectorUploader(EventStore store, Uri collector, ILog log, HttpMessageHandler? handler, TimeProvider time, Func<double> random)
    {
        _store = store;
        _log = log;
        _time = time;
        _backOff = new BackOff(random);
        // Never the user name, password or query: they may carry credentials of a gateway in front.
        _shown = LogText.Origin(collector);
        _secrets = LogText.SecretsOf(collector);
        if (collector.UserInfo.Length > 0)
            _auth = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(Uri.UnescapeDataString(collector.UserInfo))));
        var builder = new UriBuilder(collector) { UserName = "", Password = "" };
        if (!builder.Path.EndsWith('/')) builder.Path += "/";
        builder.Path += WireFormat.BatchPath;
        _batchUri = builder.Uri;
        // A redirect is not an answer: a login page saying 302 has not taken the batch.
        _client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own deadline
        };
        _connection = SqliteFiles.Connect(store.Path, SqliteOpenMode.ReadWrite);
        _connection.Open();
    }

    /// <summary>Where batches go, for tests; carries no user name or password.</summary>
    internal Uri BatchUri => _batchUri;

    /// <summary>
    /// The uploader the settings ask for, or null: no collector set (nothing leaves the machine), or an
    /// address that cannot be used (one error line says so).
    /// </summary>
    public static CollectorUploader? FromSettings(IReadOnlyDictionary<string, string?> settings, EventStore store, ILog log,
        HttpMessageHandler? handler = null, TimeProvider? time = null, Func<double>? random = null)
    {
        string? url = settings.TryGetValue(UrlSetting, out var u) && !string.IsNullOrWhiteSpace(u) ? u.Trim() : null;
        if (url == null) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"{UrlSetting} is not an http or https address; analytics events stay on this machine");
            return null;
        }
        return new CollectorUploader(store, uri, log, handler, time ?? TimeProvider.System, random ?? Random.Shared.NextDouble);
    }

    /// <summary>Starts the background loop.</summary>
    public void Start()
    {
        _store.Committed += Wake;
        _log.Info($"Analytics events go to the collector at {_shown}");
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Raised on the loop's task as it starts to wait (how long at most); tests move their clock on it.</summary>
    internal event Action<TimeSpan>? Waiting;

    /// <summary>Sends the oldest waiting rows, one batch; what the loop does each round, and what tests drive by hand.</summary>
    public async Task<UploadOutcome> SendOnceAsync(CancellationToken cancel)
    {
        Batch batch;
        lock (_sendGate)
            batch = ReadBatch();
        if (batch.Rows == 0)
            return new UploadOutcome(0, null) { KeptAside = batch.Quarantined, More = batch.More };

        using var content = new ByteArrayContent(batch.Body);
        content.Headers.ContentType = new MediaTypeHeaderValue(WireFormat.ContentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, _batchUri) { Content = content };
        request.Headers.Add(WireFormat.InstallHeader, batch.InstallId);
        if (_auth != null) request.Headers.Authorization = _auth;
        // One deadline for the whole exchange: headers sent at once and a body trickled after them still end in time.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(RequestTimeoutLimit);
        int status;
        string text;
        TimeSpan? retryAfter = null;
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (status is >= 200 and <= 299)
            {
                // Taken only once the answer is whole, as before; its size is capped, not buffered to whatever it says.
                if (!await ReadToEnd(response, MaxAnswerBytes, deadline.Token).ConfigureAwait(false))
                    return new UploadOutcome(0, $"the collector's answer is longer than {MaxAnswerBytes / 1024} KiB") { KeptAside = batch.Quarantined };
                lock (_sendGate)
                    MarkSent(batch);
                return new UploadOutcome(batch.Rows, null) { KeptAside = batch.Quarantined, More = batch.More };
            }
            // After a 1xx the connection is no longer an HTTP answer to read.
            text = status >= 300 ? await ReadSome(response, deadline.Token).ConfigureAwait(false) : "";
            if (status == 429)
                retryAfter = RetryAfterOf(response);
        }
        // A read cut off by the deadline may surface as the connection's failure rather than as a cancellation.
        catch (Exception e) when ((e is OperationCanceledException or HttpRequestException or IOException) && deadline.IsCancellationRequested)
        {
            return new UploadOutcome(0, cancel.IsCancellationRequested ? "cancelled" : "no complete answer within " + HttpService.Seconds(RequestTimeoutLimit)) { KeptAside = batch.Quarantined };
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new UploadOutcome(0, LogText.Clean(e.Message, _secrets)) { KeptAside = batch.Quarantined };
        }

        string reason = LogText.Clean(ErrorOf(text), _secrets);
        if (status is 400 or 413)
        {
            lock (_sendGate)
                KeepAside(batch.FirstSeq, batch.LastSeq, status, reason);
            LogKeptAside(batch.Rows, $"the collector refused them (HTTP {status}: {reason})", status + " " + reason);
            return new UploadOutcome(0, null) { KeptAside = batch.Quarantined + batch.Rows, More = true };
        }
        return new UploadOutcome(0, $"HTTP {status}{(reason.Length > 0 ? ": " + reason : "")}") { KeptAside = batch.Quarantined, RetryAfter = retryAfter };
    }

    private sealed record Batch(int Rows, long FirstSeq, long LastSeq, string InstallId, byte[] Body, int Quarantined, bool More);

    private const string RowColumns = "seq, event_id, install_id, session_id, app_version, platform, source, kind, level, client_time_ms, fields";

    // Reads the oldest waiting rows as raw values, so a row holding something no event can hold is set
    // aside here, with its reason, rather than stopping every row behind it.
    private Batch ReadBatch()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT {RowColumns} FROM events WHERE sent = 0 ORDER BY seq LIMIT $max";
        command.Parameters.AddWithValue("$max", BatchSize);
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        var line = new ArrayBufferWriter<byte>(1024);
        using var lineWriter = new Utf8JsonWriter(line, JsonFields.Options);
        var bad = new List<(long Seq, string Reason)>();
        int read = 0, rows = 0;
        long nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        long first = 0, last = 0;
        string install = "";
        bool cut = false;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                read++;
                var values = new object[11];
                reader.GetValues(values);
                long seq = (long)values[0]; // the table's key: always an integer
                line.ResetWrittenCount();
                if (RowProblem(values, lineWriter, line, nowMs) is { } problem)
                {
                    bad.Add((seq, problem));
                    continue;
                }
                string rowInstall = (string)values[2];
                if (rows > 0 && rowInstall != install)
                {
                    cut = true; // one install a batch, as its header says
                    break;
                }
                if (buffer.WrittenCount + line.WrittenCount > WireFormat.MaxBodyBytes)
                {
                    cut = true;
                    break;
                }
                buffer.Write(line.WrittenSpan);
                if (rows == 0)
                {
                    first = seq;
                    install = rowInstall;
                }
                last = seq;
                rows++;
            }
        }
        foreach (var group in bad.GroupBy(b => Shape(b.Reason)))
            LogKeptAside(group.Count(), $"they cannot be read as events ({group.First().Reason})", "row " + group.Key);
        foreach (var (seq, reason) in bad)
            KeepAside(seq, seq, 0, reason);
        return new Batch(rows, first, last, install, buffer.WrittenSpan.ToArray(), bad.Count, cut || read == BatchSize);
    }

    private static readonly string[] Columns = RowColumns.Split(", ");

    /// <summary>
    /// Writes one row (values as SQLite holds them, in <see cref="RowColumns"/> order) as its line of the
    /// body, newline included, and says why the collector could not take it, or null when it can: the
    /// wire format's own check of the line, at this machine's clock.
    /// </summary>
    private static string? RowProblem(object[] v, Utf8JsonWriter writer, ArrayBufferWriter<byte> line, long nowMs)
    {
        for (int i = 0; i < v.Length; i++)
        {
            bool number = i is 0 or 8 or 9;
            if (number ? v[i] is not long : v[i] is not string) return $"{Columns[i]} is not {(number ? "a number" : "a string")}";
        }
        writer.Reset(line);
        try
        {
            WireRowWriter.Write(writer, new WireRowHead((string)v[1], (string)v[2], (string)v[3], (long)v[0], (string)v[4], (string)v[5],
                (string)v[6], (string)v[7], (long)v[8], (long)v[9]), (string)v[10]);
            writer.Flush();
        }
        catch (JsonException)
        {
            return "fields is not valid JSON";
        }
        catch (ArgumentException)
        {
            return "holds text that is not valid Unicode";
        }
        string? problem = WireReader.CheckRow(line.WrittenSpan, nowMs + WireFormat.MaxAheadMs);
        line.Write("\n"u8);
        return problem;
    }

    // The kind of a reason, its numbers left out, so each kind is logged once however many rows have it.
    private static string Shape(string reason) => new(reason.Select(c => char.IsAsciiDigit(c) ? '#' : c).ToArray());

    private void LogKeptAside(int rows, string why, string kind)
    {
        lock (_reasonsLogged)
        {
            if (!_reasonsLogged.Add(Shape(kind))) return;
        }
        _log.Warning($"Analytics: {rows} event(s) kept aside in {EventStore.FileName} because {why}; the events after them go on (further cases of this reason are not logged)");
    }

    private void MarkSent(Batch batch)
    {
        using var mark = _connection.CreateCommand();
        mark.CommandText = "UPDATE events SET sent = 1 WHERE seq BETWEEN $first AND $last AND sent = 0";
        mark.Parameters.AddWithValue("$first", batch.FirstSeq);
        mark.Parameters.AddWithValue("$last", batch.LastSeq);
        mark.ExecuteNonQuery();
    }

    // The rows of [first, last] still waiting go into one kept-aside batch, in one transaction.
    private void KeepAside(long first, long last, int status, string reason)
    {
        using var transaction = _connection.BeginTransaction();
        using var insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText =
            "INSERT INTO kept_aside(kept_at, status, reason, rows) " +
            "VALUES ($at, $status, $reason, (SELECT count(*) FROM events WHERE seq BETWEEN $first AND $last AND sent = 0)) RETURNING id";
        insert.Parameters.AddWithValue("$at", EventStore.FormatTime(_time.GetUtcNow()));
        insert.Parameters.AddWithValue("$status", status);
        insert.Parameters.AddWithValue("$reason", reason);
        insert.Parameters.AddWithValue("$first", first);
        insert.Parameters.AddWithValue("$last", last);
        long id = (long)insert.ExecuteScalar()!;
        using var mark = _connection.CreateCommand();
        mark.Transaction = transaction;
        mark.CommandText = "UPDATE events SET sent = 2, kept_aside = $id WHERE seq BETWEEN $first AND $last AND sent = 0";
        mark.Parameters.AddWithValue("$id", id);
        mark.Parameters.AddWithValue("$first", first);
        mark.Parameters.AddWithValue("$last", last);
        mark.ExecuteNonQuery();
        transaction.Commit();
    }

    // The answer read to its end, no further than max bytes: false when it runs past them.
    private static async Task<bool> ReadToEnd(HttpResponseMessage response, int max, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var bytes = new byte[Math.Min(max + 1, 4096)];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(bytes, cancel).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > max) return false;
        }
        return true;
    }

    // Enough of an error body for its first line; a server may answer with a whole page.
    private static async Task<string> ReadSome(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var bytes = new byte[4096];
        int total = 0, n;
        while (total < bytes.Length && (n = await stream.ReadAsync(bytes.AsMemory(total), cancel).ConfigureAwait(false)) > 0)
            total += n;
        return Encoding.UTF8.GetString(bytes, 0, total);
    }

    // The collector's {"error": "..."}, or the body's first line from anything else.
    private static string ErrorOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString() ?? "";
        }
        catch (JsonException)
        {
        }
        return body;
    }

    private TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        TimeSpan? wait = header?.Delta ?? (header?.Date is { } date ? date - _time.GetUtcNow() : null);
        if (wait is not { } w) return null;
        return w < TimeSpan.Zero ? TimeSpan.Zero : w > MaxRetryAfter ? MaxRetryAfter : w;
    }

    private void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            try { _wake.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    private (int Waiting, long OldestSeq, long OldestMs) Peek()
    {
        lock (_sendGate)
        {
            using var count = _connection.CreateCommand();
            count.CommandText =
                $"SELECT (SELECT count(*) FROM (SELECT 1 FROM events WHERE sent = 0 LIMIT {BatchRows})), oldest.seq, oldest.client_time_ms " +
                "FROM (SELECT 1) LEFT JOIN (SELECT seq, client_time_ms FROM events WHERE sent = 0 ORDER BY seq LIMIT 1) AS oldest";
            using var reader = count.ExecuteReader();
            reader.Read();
            return ((int)reader.GetInt64(0), reader.GetValue(1) is long seq ? seq : 0, reader.GetValue(2) is long ms ? ms : 0);
        }
    }

    // When the oldest waiting row is due: its time plus the batch delay, but never later than the delay
    // after this uploader first saw it, so a clock set back cannot hold rows for as long as it was wrong.
    private TimeSpan DueIn(long oldestSeq, long oldestMs)
    {
        var now = _time.GetUtcNow();
        if (oldestSeq != _oldestSeq)
        {
            _oldestSeq = oldestSeq;
            _oldestSeenAt = now;
        }
        var recorded = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(oldestMs, 0, 253402300799999));
        return (recorded < _oldestSeenAt ? recorded : _oldestSeenAt) + BatchDelay - now;
    }

    private async Task LoopAsync()
    {
        bool more = false;
        while (true)
        {
            TimeSpan? wait;
            try
            {
                if (_stopping)
                {
                    await SendRestAsync().ConfigureAwait(false);
                    return;
                }
                (wait, more) = await RoundAsync(more).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the loop must not end unseen: log it once a spell and go on.
                if (_failures++ == 0)
                    _log.Error($"Analytics upload to {_shown} failed: {e.GetType().Name}: {LogText.Clean(e.Message, _secrets)}; retrying with back-off");
                more = false;
                wait = _backOff.Next();
                _holdOff = true;
            }
            if (wait is { } delay)
                await WaitAsync(delay).ConfigureAwait(false);
        }
    }

    // One round: either a wait (how long) or a batch sent; says whether the next batch may go at once.
    private async Task<(TimeSpan? Wait, bool More)> RoundAsync(bool more)
    {
        _holdOff = false;
        var (waiting, oldestSeq, oldestMs) = Peek();
        if (waiting == 0)
            return (IdleWait, false);
        var due = DueIn(oldestSeq, oldestMs);
        // A backlog goes batch after batch; a trickle waits for company or for its oldest row to age.
        if (!more && waiting < BatchRows && due > TimeSpan.Zero)
            return (due, false);
        var outcome = await SendOnceAsync(_stop.Token).ConfigureAwait(false);
        // The exit's second ran out mid-upload: nothing to retry, the rows go next start.
        if (outcome.Failed && _stop.IsCancellationRequested)
            return (null, false);
        if (!outcome.Failed)
        {
            if (_failures > 0 && outcome.Sent > 0)
                _log.Info($"Analytics upload to {_shown} works again");
            if (outcome.Sent > 0) _failures = 0;
            _backOff.Reset();
            return (null, outcome.More || outcome.KeptAside > 0);
        }
        if (_failures++ == 0)
            _log.Warning($"Analytics upload to {_shown} failed ({outcome.Failure}); retrying with back-off");
        _holdOff = true;
        return (outcome.RetryAfter ?? _backOff.Next(), false);
    }

    // At exit: batch after batch until nothing waits, one fails, or the exit budget is spent.
    private async Task SendRestAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            UploadOutcome outcome;
            try
            {
                outcome = await SendOnceAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                _log.Warning($"Analytics upload at exit failed: {LogText.Clean(e.Message, _secrets)}; the rest goes next start");
                return;
            }
            if (outcome.Failed || (outcome.Sent == 0 && outcome.KeptAside == 0) || !outcome.More)
                return;
        }
    }

    private async Task WaitAsync(TimeSpan delay)
    {
        try
        {
            using var timeout = new CancellationTokenSource(delay, _time);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _stopWaiting.Token);
            // Told once the timer runs, so a test's clock moved on it reaches this wait.
            Waiting?.Invoke(delay);
            if (_holdOff)
                await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
            else
                await _wake.WaitAsync(either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One upload's budget: <see cref="RequestTimeout"/>, or shorter where a test must not wait ten seconds.</summary>
    internal TimeSpan RequestTimeoutLimit { get; set; } = RequestTimeout;

    /// <summary>How long <see cref="Dispose"/> gives the last batches: <see cref="ExitWait"/>, or longer where a test must not race a busy machine.</summary>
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
}

/// <summary>
/// Waits between failed uploads: decorrelated jitter, each wait drawn between <see cref="Base"/> and
/// three times the last, at most <see cref="Cap"/>. Games that lost the collector together come back
/// spread out rather than in step, and a short outage costs a player a short wait.
/// </summary>
public sealed class BackOff(Func<double> random)
{
    public static readonly TimeSpan Base = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    private TimeSpan _last = Base;

    public TimeSpan Next()
    {
        double high = Math.Min(Cap.TotalMilliseconds, _last.TotalMilliseconds * 3);
        double r = Math.Clamp(random(), 0, 1);
        _last = TimeSpan.FromMilliseconds(Base.TotalMilliseconds + r * (high - Base.TotalMilliseconds));
        return _last;
    }

    public void Reset() => _last = Base;
}
