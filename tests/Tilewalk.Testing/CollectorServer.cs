using System.Text;
using System.Text.Json;

namespace Tilewalk.Testing;

/// <summary>What the collector stand-in does with one request.</summary>
internal enum CollectorAnswer
{
    /// <summary>200 with <c>{"accepted": N}</c> when the batch keeps to the wire format, else 400 as the collector would.</summary>
    Accept,
    /// <summary>503: the store behind did not take the rows.</summary>
    Fail,
    Hang,
    /// <summary>Whatever <see cref="CollectorServer.Raw"/> gives, byte for byte, then the connection closes.</summary>
    Raw,
    /// <summary>Passes the request on to <see cref="CollectorServer.Upstream"/> and hands back its answer.</summary>
    Forward,
    /// <summary>Passes it on, keeps the upstream's answer to itself and never replies: an upload whose acknowledgement is lost.</summary>
    ForwardThenHang,
}

/// <summary>One request as the stand-in saw it.</summary>
internal sealed record CollectorRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public void Deconstruct(out string target, out string body)
    {
        target = Target;
        body = Body;
    }
}

/// <summary>
/// A stand-in for the studio's collector on 127.0.0.1: keeps every request, checks each against the
/// wire format the game and the collector share (what it finds goes into <see cref="Violations"/>,
/// and an accepting collector then refuses the batch with 400 as the real one does), and answers each
/// as <see cref="Answer"/> says for its number (0 first). Hung requests are held until it is disposed.
/// </summary>
internal sealed class CollectorServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<CollectorRequest> _requests = new();
    private readonly List<string> _violations = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly SemaphoreSlim _forwarded = new(0);
    private readonly HttpClient _upstream = new();

    public CollectorServer(Func<int, CollectorAnswer> answer)
    {
        Answer = answer;
        _server = new LoopbackServer(Serve);
    }

    public Func<int, CollectorAnswer> Answer { get; set; }

    /// <summary>The whole response for a <see cref="CollectorAnswer.Raw"/> request, given its number and the request.</summary>
    public Func<int, CollectorRequest, string>? Raw { get; set; }

    /// <summary>Where forwarded requests go (the real server's base address).</summary>
    public string? Upstream { get; set; }

    /// <summary>The upstream's status for each forwarded request, in order.</summary>
    public List<int> UpstreamStatuses { get; } = new();

    /// <summary>Waits until the upstream has answered a request forwarded to it.</summary>
    public Task<bool> NextForwarded(TimeSpan bound) => _forwarded.WaitAsync(bound);

    public int Port => _server.Port;

    public string Url => $"http://127.0.0.1:{Port}/";

    public IReadOnlyList<CollectorRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Every way a request broke the wire format, "request N: what".</summary>
    public IReadOnlyList<string> Violations
    {
        get { lock (_gate) return _violations.ToArray(); }
    }

    /// <summary>The rows of every request, parsed.</summary>
    public List<JsonElement> AllRows() =>
        Requests.SelectMany(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>Waits for the next request to have arrived (its body read).</summary>
    public Task<bool> NextRequest(TimeSpan bound) => _arrived.WaitAsync(bound);

    public void Dispose()
    {
        _stop.Cancel();
        _server.Dispose();
        _upstream.Dispose();
    }

    private async Task<LoopbackAnswer> Serve(LoopbackRequest raw)
    {
        var request = new CollectorRequest(raw.Method, raw.Target, raw.Headers, raw.Text);
        int n;
        List<string> problems = Check(request);
        lock (_gate)
        {
            n = _requests.Count;
            _requests.Add(request);
            _violations.AddRange(problems.Select(p => $"request {n}: {p}"));
        }
        _arrived.Release();
        var answer = Answer(n);
        switch (answer)
        {
            case CollectorAnswer.Hang:
                return LoopbackAnswer.Hang;
            case CollectorAnswer.Raw:
                // Then the connection closes: after a lone 1xx that is all the client gets.
                return LoopbackAnswer.Raw(Raw!(n, request));
            case CollectorAnswer.Forward or CollectorAnswer.ForwardThenHang:
                {
                    using var content = new StringContent(request.Body);
                    using var reply = await _upstream.PostAsync(Upstream!.TrimEnd('/') + request.Target, content, _stop.Token);
                    string text = await reply.Content.ReadAsStringAsync(_stop.Token);
                    lock (_gate) UpstreamStatuses.Add((int)reply.StatusCode);
                    _forwarded.Release();
                    return answer == CollectorAnswer.ForwardThenHang
                        ? LoopbackAnswer.Hang
                        : LoopbackAnswer.Raw(Response($"{(int)reply.StatusCode} {reply.ReasonPhrase}", text));
                }
            case CollectorAnswer.Fail:
                return LoopbackAnswer.Raw(Response("503 Service Unavailable", """{"error": "the store did not take the rows"}"""));
            default:
                int rows = request.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
                // One request a connection: a client must never send a batch down one the server is closing.
                return LoopbackAnswer.Raw(problems.Count == 0
                    ? Response("200 OK", $"{{\"accepted\": {rows}}}")
                    : Response("400 Bad Request", JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = problems[0] })));
        }
    }

    public static string Response(string status, string body, string headers = "") =>
        $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{headers}\r\n{body}";

    /// <summary>
    /// The request against the wire format: method, path and headers, the collector's own check of the
    /// rows (at the real clock), and what the game keeps to beyond it (its row cap, every line ended).
    /// </summary>
    private static List<string> Check(CollectorRequest request)
    {
        var problems = new List<string>();
        if (request.Method != "POST") problems.Add($"method {request.Method}");
        if (request.Target != "/" + WireFormat.BatchPath) problems.Add($"target {request.Target}");
        if (!request.Headers.TryGetValue("content-type", out var type) || !type.StartsWith(WireFormat.ContentType, StringComparison.Ordinal))
            problems.Add($"content type {type}");
        request.Headers.TryGetValue(WireFormat.InstallHeader, out var install);
        if (!WireFormat.IsId(install)) problems.Add($"install header {install}");
        byte[] body = Encoding.UTF8.GetBytes(request.Body);
        if (body.Length > WireFormat.MaxBodyBytes) problems.Add($"body over {WireFormat.MaxBodyBytes / 1024 / 1024} MiB");
        if (!request.Body.EndsWith('\n')) problems.Add("body does not end its last line");
        var check = WireReader.Check(body, Encoding.ASCII.GetBytes(install ?? ""), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (!check.Ok) problems.Add(check.Error!);
        else if (check.Rows > WireFormat.MaxGameRows) problems.Add($"{check.Rows} rows, more than the game sends");
        return problems;
    }
}
