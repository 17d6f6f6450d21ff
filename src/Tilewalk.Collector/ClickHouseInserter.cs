using System.Net;

namespace Tilewalk.Collector;

/// <summary>The answer to one insert: taken, or why not (already cleaned for the log).</summary>
public readonly record struct InsertResult(bool Ok, string Reason);

/// <summary>
/// Sends rows to ClickHouse's HTTP interface as one <c>INSERT ... FORMAT JSONEachRow</c>. The user and
/// password go in headers, never in the address, and no redirect is followed (it would carry them along).
/// </summary>
public sealed class ClickHouseInserter : IDisposable
{
    /// <summary>ClickHouse names the error of a failed query in this header, even when the status already went out as 200.</summary>
    public const string ExceptionHeader = "X-ClickHouse-Exception-Code";

    private readonly HttpClient _http;
    private readonly Uri _insert;
    private readonly CollectorOptions _options;
    private readonly string[] _secrets;

    public ClickHouseInserter(CollectorOptions options)
    {
        _options = options;
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = TimeSpan.FromSeconds(options.ClickHouseTimeoutSeconds),
        };
        var url = new UriBuilder(options.ClickHouseUrl);
        string query = "query=" + Uri.EscapeDataString($"INSERT INTO {options.Table} FORMAT JSONEachRow");
        url.Query = string.IsNullOrEmpty(url.Query) || url.Query == "?" ? query : url.Query.TrimStart('?') + "&" + query;
        _insert = url.Uri;
        // The password, and whatever the address's own query holds (a server may take ?password= there too).
        _secrets = new Uri(options.ClickHouseUrl).Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => Uri.UnescapeDataString(p[(p.IndexOf('=') + 1)..]))
            .Append(options.ClickHousePassword)
            .Where(s => s.Length > 0)
            .OrderByDescending(s => s.Length)
            .ToArray();
    }

    /// <summary>Inserts the rows; <paramref name="cancel"/> is the time the waiting batches have left.</summary>
    public async Task<InsertResult> InsertAsync(HttpContent rows, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _insert) { Content = rows };
        if (_options.ClickHouseUser.Length > 0) request.Headers.Add("X-ClickHouse-User", _options.ClickHouseUser);
        if (_options.ClickHousePassword.Length > 0) request.Headers.Add("X-ClickHouse-Key", _options.ClickHousePassword);
        try
        {
            using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel);
            string body = await reply.Content.ReadAsStringAsync(cancel);
            // An insert that went in answers 200 with an empty body. ClickHouse sends its status before the
            // insert is done, so an error found later arrives as a 200 whose header or body names an exception.
            bool reported = reply.Headers.Contains(ExceptionHeader) || body.Contains("exception", StringComparison.OrdinalIgnoreCase);
            if (reply.StatusCode == HttpStatusCode.OK && !reported) return new InsertResult(true, "");
            string code = reply.Headers.TryGetValues(ExceptionHeader, out var codes) ? $" (exception code {Clean(codes.First())})" : "";
            return new InsertResult(false, $"{(int)reply.StatusCode}{code} {Clean(body)}".TrimEnd());
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiting games must hear 503 and the writer must go on.
            return new InsertResult(false, cancel.IsCancellationRequested ? "no answer before the batches' time ran out" : Clean(e.Message));
        }
    }

    /// <summary>
    /// Whether ClickHouse can store rows now: an insert of no rows, which checks the server, the user and
    /// password, the right to write and the table, and makes no part.
    /// </summary>
    public async Task<InsertResult> ProbeAsync(TimeSpan within)
    {
        using var deadline = new CancellationTokenSource(within);
        var result = await InsertAsync(new ByteArrayContent([]), deadline.Token);
        return result.Ok || !deadline.IsCancellationRequested ? result : new InsertResult(false, $"no answer within {within.TotalSeconds:0.#} s");
    }

    private string Clean(string text) => LogText.Clean(text, _secrets);

    public void Dispose() => _http.Dispose();
}
