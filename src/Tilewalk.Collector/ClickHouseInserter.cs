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

    public async Task<InsertResult> InsertAsync(HttpContent rows, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _insert) { Content = rows };
        if (_options.ClickHouseUser.Length > 0) request.Headers.Add("X-ClickHouse-User", _options.ClickHouseUser);
        if (_options.ClickHousePassword.Length > 0) request.Headers.Add("X-ClickHouse-Key", _options.ClickHousePassword);
        try
        {
            using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel);
            string body = await reply.Content.ReadAsStringAsync(cancel);
            // An insert that went in answers 200 with an empty body; an exception's text means it did not.
            if (reply.StatusCode == HttpStatusCode.OK && !body.Contains("DB::Exception", StringComparison.Ordinal))
                return new InsertResult(true, "");
            return new InsertResult(false, $"{(int)reply.StatusCode} {Clean(body)}".TrimEnd());
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiting games must hear 503 and the writer must go on.
            return new InsertResult(false, cancel.IsCancellationRequested ? "stopped" : Clean(e.Message));
        }
    }

    private string Clean(string text) => LogText.Clean(text, _secrets);

    public void Dispose() => _http.Dispose();
}
