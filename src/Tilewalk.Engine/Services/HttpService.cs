using System.Text;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// HTTP GET over one shared <see cref="HttpClient"/>. The request runs in the background; its
/// outcome is posted through the <see cref="MainThreadQueue"/>, so the request turns done (and its
/// callback runs) when the frame loop drains that queue. Each request has a budget for the whole
/// exchange, connecting, headers and body together: a server that sends its headers and then the body
/// a byte at a time fails the request when the budget is spent rather than holding it for ever.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    /// <summary>The body cap of a request that names none: far above a probe page, far below harm.</summary>
    public const int DefaultMaxBodyBytes = 1 << 20;

    /// <summary>
    /// The budget of a request that names none: a probe page or a small answer takes well under a
    /// second, and a slow link gets many times that before the request counts as failed.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly CancellationTokenSource _shutdown = new();

    /// <param name="client">The client to share; a new one (owned and disposed by this service) by default.</param>
    /// <param name="timeout">The budget of a request that names none; <see cref="DefaultTimeout"/> by default.</param>
    public HttpService(MainThreadQueue mainThread, HttpClient? client = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        Timeout = timeout ?? DefaultTimeout;
        CheckBudget(Timeout);
        _mainThread = mainThread;
        _ownsClient = client is null;
        _client = client ?? new HttpClient(new SocketsHttpHandler
        {
            // Lets a long session notice address changes of a probed host.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // Each request's own budget covers the body too; the client's would stop at the headers.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The budget of a request that names none.</summary>
    public TimeSpan Timeout { get; }

    public HttpRequest Get(string url) => Get(url, DefaultMaxBodyBytes, Timeout);

    public HttpRequest Get(string url, int maxBodyBytes) => Get(url, maxBodyBytes, Timeout);

    public HttpRequest Get(string url, int maxBodyBytes, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyBytes);
        CheckBudget(timeout);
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
        _ = RunAsync(request, uri, maxBodyBytes, timeout);
        return request;
    }

    /// <summary>How a budget reads in an error: "0.5 s", "30 s".</summary>
    public static string Seconds(TimeSpan budget) =>
        budget.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";

    private static void CheckBudget(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "a request's budget must be positive");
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

    private async Task RunAsync(HttpRequest request, Uri uri, int maxBodyBytes, TimeSpan timeout)
    {
        bool succeeded = false;
        int status = 0;
        string? error = null;
        string text = "";
        // One budget from the connection to the body's last byte: sending the headers at once buys a server no more time.
        using var budget = new CancellationTokenSource(timeout);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, request.AbortToken, budget.Token);
        bool Stopped() => _shutdown.IsCancellationRequested || request.AbortToken.IsCancellationRequested;
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            // The body is read whatever the status, so a broken body counts as failure too.
            var (body, problem) = await ReadBodyAsync(response.Content, maxBodyBytes, stop.Token).ConfigureAwait(false);
            text = body;
            succeeded = response.IsSuccessStatusCode && problem == null;
            if (!response.IsSuccessStatusCode)
                error = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            else if (problem != null)
                error = problem;
        }
        catch (Exception e) when ((e is OperationCanceledException or HttpRequestException or IOException) && Stopped())
        {
            error = "cancelled";
        }
        // A read cut off by the budget may surface as the connection's failure rather than as a cancellation.
        catch (Exception e) when ((e is OperationCanceledException or HttpRequestException or IOException) && budget.IsCancellationRequested)
        {
            error = $"no complete answer within {Seconds(timeout)}";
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

    /// <summary>
    /// The body as text, read no further than <paramref name="maxBytes"/>: an answer that never ends
    /// stops there. Text is UTF-8 unless the answer names another character set; bytes that are not
    /// text in it fail the request rather than arrive as replacement characters.
    /// </summary>
    private static async Task<(string Text, string? Problem)> ReadBodyAsync(HttpContent content, int maxBytes, CancellationToken stop)
    {
        if (content.Headers.ContentLength is long said && said > maxBytes)
            return ("", $"the answer says it is {said} bytes long, more than the {BoundedFile.Size(maxBytes)} it may be");
        using var stream = await content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        var buffer = new byte[Math.Min(maxBytes + 1L, 16 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                    return ("", $"the answer is longer than the {BoundedFile.Size(maxBytes)} it may be; reading stopped there");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(filled), stop).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
        }
        Encoding encoding = new UTF8Encoding(false, throwOnInvalidBytes: true);
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset) && !charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            }
            catch (ArgumentException)
            {
                return ("", $"the answer's character set \"{OneLine.Of(charset)}\" is unknown");
            }
        }
        try
        {
            var span = buffer.AsSpan(0, filled);
            var preamble = encoding.Preamble;
            if (span.StartsWith(preamble)) span = span[preamble.Length..];
            return (encoding.GetString(span), null);
        }
        catch (DecoderFallbackException)
        {
            return ("", $"the answer is not {encoding.WebName} text");
        }
    }
}
