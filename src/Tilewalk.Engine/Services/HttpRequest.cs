using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// One HTTP GET request. A routine can wait on it; every property and the <see cref="Completed"/>
/// callback change only on the main thread, at the frame step after the answer arrived.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    private Action<HttpRequest>? _completed;
    private readonly CancellationTokenSource _abort = new();

    public HttpRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the request finished with no connection error, no HTTP error status and its whole body read.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The HTTP status code of the answer; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed, in words; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body of the answer as text; empty until done or when no body was read.</summary>
    public string Text { get; private set; } = "";

    /// <summary>
    /// Called once on the main thread when the request is done. A handler added after that is
    /// called at once, so nobody misses the completion.
    /// </summary>
    public event Action<HttpRequest> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Cancelled when the request is aborted, so whoever runs it can stop.</summary>
    public CancellationToken AbortToken => _abort.Token;

    /// <summary>
    /// Gives up on the request (main thread): it finishes unsuccessfully now, whoever runs it is told
    /// to stop, and an answer that still comes is dropped. Does nothing once the request is done.
    /// </summary>
    public void Abort()
    {
        if (IsDone)
            return;
        _abort.Cancel();
        Complete(false, 0, "aborted", "");
    }

    /// <summary>
    /// Finishes the request; called on the main thread by whoever ran it (the HTTP service, or a
    /// test's stand-in).
    /// </summary>
    public void Complete(bool succeeded, int statusCode, string? error, string text)
    {
        if (IsDone)
            throw new InvalidOperationException("request already completed");
        Succeeded = succeeded;
        StatusCode = statusCode;
        Error = succeeded ? null : error ?? "request failed";
        Text = text;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
