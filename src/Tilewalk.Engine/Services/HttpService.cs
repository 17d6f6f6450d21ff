namespace Tilewalk.Engine;

/// <summary>
/// HTTP GET over one shared <see cref="HttpClient"/>. The request runs in the background; its
/// outcome is posted through the <see cref="MainThreadQueue"/>, so the request turns done (and its
/// callback runs) when the frame loop drains that queue.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly CancellationTokenSource _shutdown = new();

    /// <param name="client">The client to share; a new one (owned and disposed by this service) by default.</param>
    public HttpService(MainThreadQueue mainThread, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        _mainThread = mainThread;
        _ownsClient = client is null;
        _client = client ?? new HttpClient(new SocketsHttpHandler
        {
            // Lets a long session notice address changes of a probed host.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        });
    }

    public HttpRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _mainThread.Post(() =>
            {
                if (!request.IsDone)
                    request.Complete(false, 0, $"not an http or https address: {url}", "");
            });
            return request;
        }
        _ = RunAsync(request, uri);
        return request;
    }

    /// <summary>Cancels requests still running (they finish unsuccessfully) and releases the client.</summary>
    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested)
            return;
        _shutdown.Cancel();
        if (_ownsClient)
            _client.Dispose();
    }

    private async Task RunAsync(HttpRequest request, Uri uri)
    {
        bool succeeded = false;
        int status = 0;
        string? error = null;
        string text = "";
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, request.AbortToken);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            // The body is read whatever the status, so a broken body counts as failure too.
            text = await response.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false);
            succeeded = response.IsSuccessStatusCode;
            if (!succeeded)
                error = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested || request.AbortToken.IsCancellationRequested)
        {
            error = "cancelled";
        }
        catch (OperationCanceledException)
        {
            error = "timed out";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            error = e is HttpRequestException { HttpRequestError: var kind } && kind != HttpRequestError.Unknown
                ? $"{kind}: {e.Message}"
                : e.Message;
        }
        // An aborted request is already done; its late answer is dropped.
        _mainThread.Post(() =>
        {
            if (!request.IsDone)
                request.Complete(succeeded, status, error, text);
        });
    }
}
