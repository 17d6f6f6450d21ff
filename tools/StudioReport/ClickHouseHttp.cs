using System.Text.RegularExpressions;

namespace StudioReport;

/// <summary>
/// Runs read queries over ClickHouse's HTTP interface. The user and password travel in headers,
/// never in the address, and are never written anywhere; no redirect is followed (it would carry them).
/// </summary>
internal sealed partial class ClickHouseHttp : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _url;
    private readonly string _user;
    private readonly string _password;

    public ClickHouseHttp(Uri url, string user, string password, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        _url = url;
        _user = user;
        _password = password;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = timeout };
    }

    /// <summary>Where the server is, for the page and the console: scheme, host and port only.</summary>
    public string Where => $"{_url.Scheme}://{_url.Authority}";

    public async Task<QueryResult> QueryAsync(string sql, CancellationToken cancel = default)
    {
        // readonly=1: the report only reads, whatever a query file holds.
        string query = _url.Query.TrimStart('?');
        var target = new UriBuilder(_url) { Query = query.Length == 0 ? "readonly=1" : query + "&readonly=1" }.Uri;
        using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(sql.TrimEnd().TrimEnd(';') + "\nFORMAT JSON") };
        if (_user.Length > 0) request.Headers.Add("X-ClickHouse-User", _user);
        if (_password.Length > 0) request.Headers.Add("X-ClickHouse-Key", _password);
        string text;
        try
        {
            using var reply = await _http.SendAsync(request, cancel);
            text = await reply.Content.ReadAsStringAsync(cancel);
            if (!reply.IsSuccessStatusCode)
                throw new ReportException($"ClickHouse answered {(int)reply.StatusCode}: {Clean(text)}");
        }
        catch (HttpRequestException e)
        {
            throw new ReportException($"ClickHouse at {Where} did not answer: {Clean(e.Message)}");
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new ReportException($"ClickHouse at {Where} did not answer within {_http.Timeout.TotalSeconds:0} s");
        }
        return QueryResult.FromJson(text);
    }

    // A server's message can quote what it was sent; the password never goes further.
    private string Clean(string text)
    {
        string one = Whitespace().Replace(text, " ").Trim();
        if (_password.Length > 0) one = one.Replace(_password, "***", StringComparison.Ordinal);
        return one.Length > 400 ? one[..400] + "..." : one;
    }

    [GeneratedRegex("\\s+")]
    private static partial Regex Whitespace();

    public void Dispose() => _http.Dispose();
}
