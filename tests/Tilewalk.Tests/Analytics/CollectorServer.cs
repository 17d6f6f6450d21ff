/*
 * Plays an HTTP/1.1 collector over a raw loopback socket, so tests can control replies down to the
 * byte, withhold them or relay them to a real server. Each connection carries one request: the
 * accept loop passes it to Serve, which reads it, checks it against the wire format, records it
 * under a lock and signals its arrival before choosing an answer. Tests run alongside, waiting on
 * the two semaphores and reading copies of the recorded lists. Disposal cancels one shared token,
 * which ends the loop and releases held requests.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tilewalk.Tests.Analytics;

/// <summary>What the collector stand-in does with one request.</summary>
internal enum CollectorAnswer
{
    /// <summary>200 with <c>{"accepted": N}</c> when the batch keeps to the wire format, else 400 as the collector would.</summary>
    Accept,
    /// <summary>503: the store behind did not take the rows.</summary>
    Fail,
    /// <summary>
    /// Records the request and then stays silent with the connection open, leaving the client to
    /// its own timeout.
    /// </summary>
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
    /// <summary>
    /// Adds a two-value form beside the four-value one the record generates, for tests that care
    /// only about target and body.
    /// </summary>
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
internal sealed partial class CollectorServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in different tests don't collide; Port
    /// reads back the real number.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Guards the request and violation lists and the adding of upstream statuses.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<CollectorRequest> _requests = new();
    private readonly List<string> _violations = new();
    /// <summary>
    /// Counts arrivals, so a request that comes before the test starts waiting is not missed; each
    /// successful wait uses up one.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    /// <summary>
    /// Released only after the upstream's status has been stored, so a test that has waited on it
    /// can read that status.
    /// </summary>
    private readonly SemaphoreSlim _forwarded = new(0);
    private readonly HttpClient _upstream = new();

    /// <summary>
    /// Answer is set before the loop starts because Serve calls it. The listener is already started
    /// when the constructor returns, so Url is usable at once.
    /// </summary>
    public CollectorServer(Func<int, CollectorAnswer> answer)
    {
        Answer = answer;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Read afresh for each request, so a test can change the behaviour between two runs of a
    /// client.
    /// </summary>
    public Func<int, CollectorAnswer> Answer { get; set; }

    /// <summary>The whole response for a <see cref="CollectorAnswer.Raw"/> request, given its number and the request.</summary>
    public Func<int, CollectorRequest, string>? Raw { get; set; }

    /// <summary>Where forwarded requests go (the real server's base address).</summary>
    public string? Upstream { get; set; }

    /// <summary>The upstream's status for each forwarded request, in order.</summary>
    public List<int> UpstreamStatuses { get; } = new();

    /// <summary>Waits until the upstream has answered a request forwarded to it.</summary>
    public Task<bool> NextForwarded(TimeSpan bound) => _forwarded.WaitAsync(bound);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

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

    /// <summary>
    /// Cancelling comes first so that held requests let go, then stopping the listener ends a
    /// pending accept. The wait is bounded, and a loop that ends cancelled or faulted surfaces as
    /// an AggregateException, which is ignored at shutdown.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _upstream.Dispose();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private Task AcceptLoop() => Tilewalk.Tests.Services.LoopbackServer.AcceptEach(_listener, _stop.Token, Serve);

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // A client that closes before its request is complete leaves no record and uses up
                // no number.
                if (request == null) return;
                int n;
                // Runs whatever the answer will be, so violations are also collected for hung,
                // failed and forwarded requests.
                List<string> problems = Check(request);
                // The number is the request's index in the list, so taking it and adding must
                // happen under one lock or two requests could share a number.
                lock (_gate)
                {
                    n = _requests.Count;
                    _requests.Add(request);
                    _violations.AddRange(problems.Select(p => $"request {n}: {p}"));
                }
                // Signalled before the answer, so a test can act while the request is still open.
                _arrived.Release();
                var answer = Answer(n);
                string response;
                switch (answer)
                {
                    case CollectorAnswer.Hang:
                        // Ends only through cancellation, which throws and is caught below.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    case CollectorAnswer.Raw:
                        // Then the connection closes: after a lone 1xx that is all the client gets.
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(Raw!(n, request)), _stop.Token);
                        return;
                    case CollectorAnswer.Forward or CollectorAnswer.ForwardThenHang:
                        {
                            // Passes on only the body and target, not the client's headers.
                            // Trimming the base address avoids a double slash, as the target
                            // brings its own.
                            using var content = new StringContent(request.Body);
                            using var reply = await _upstream.PostAsync(Upstream!.TrimEnd('/') + request.Target, content, _stop.Token);
                            string text = await reply.Content.ReadAsStringAsync(_stop.Token);
                            lock (_gate) UpstreamStatuses.Add((int)reply.StatusCode);
                            _forwarded.Release();
                            if (answer == CollectorAnswer.ForwardThenHang)
                            {
                                // By now the upstream has handled the rows, so the client has to
                                // treat as failed a batch that may already be stored.
                                await Task.Delay(Timeout.Infinite, _stop.Token);
                                return;
                            }
                            response = Response($"{(int)reply.StatusCode} {reply.ReasonPhrase}", text);
                            break;
                        }
                    case CollectorAnswer.Fail:
                        response = Response("503 Service Unavailable", """{"error": "the store did not take the rows"}""");
                        break;
                    default:
                        // Three non-empty lines answer {"accepted": 3}. One problem in any row
                        // refuses the whole batch, and the reply names only the first; the others
                        // are in Violations.
                        int rows = request.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
                        response = problems.Count == 0
                            ? Response("200 OK", $"{{\"accepted\": {rows}}}")
                            : Response("400 Bad Request", JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = problems[0] }));
                        break;
                }
                // One request a connection: a client must never send a batch down one the server is closing.
                await stream.WriteAsync(Encoding.UTF8.GetBytes(response), _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or HttpRequestException)
            {
            }
        }
    }

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, or a non-ASCII body would be cut short. Extra
    /// headers must each end in \r\n, because the blank line follows them directly.
    /// </summary>
    public static string Response(string status, string body, string headers = "") =>
        $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{headers}\r\n{body}";

    /// <summary>
    /// Kinds are valid per source: "initialise" passes under game and social but not under app. A
    /// new kind must be added here, or an accepting server answers 400.
    /// </summary>
    private static readonly Dictionary<string, string[]> Kinds = new()
    {
        ["game"] = ["initialise", "progression", "design", "ad", "ad_timer", "remote_config"],
        ["app"] = ["collection", "user_property", "event"],
        ["social"] = ["initialise", "activate_app"],
        ["desktop"] = ["session_start", "session_end"],
    };

    /// <summary>
    /// Rows must carry exactly these keys; an extra one is as much a violation as a missing one.
    /// </summary>
    private static readonly string[] Keys =
        ["event_id", "install_id", "session_id", "seq", "app_version", "platform", "source", "kind", "level", "client_time_ms", "fields"];

    /// <summary>The request against the wire format: method, path, headers, and every row's keys, types and ranges.</summary>
    private static List<string> Check(CollectorRequest request)
    {
        // Problems are gathered instead of stopping at the first, so one run shows everything
        // wrong with a request. An empty body yields two: no final line end, and 0 rows.
        var problems = new List<string>();
        if (request.Method != "POST") problems.Add($"method {request.Method}");
        if (request.Target != "/v1/batch") problems.Add($"target {request.Target}");
        if (!request.Headers.TryGetValue("content-type", out var type) || !type.StartsWith("application/x-ndjson", StringComparison.Ordinal))
            problems.Add($"content type {type}");
        request.Headers.TryGetValue("x-tilewalk-install", out var install);
        if (install == null || !Hex32().IsMatch(install)) problems.Add($"install header {install}");
        if (Encoding.UTF8.GetByteCount(request.Body) > 1 << 20) problems.Add("body over 1 MiB");
        if (!request.Body.EndsWith('\n')) problems.Add("body does not end its last line");
        // Blank lines are dropped before numbering, so row numbers count only lines with content.
        string[] lines = request.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length is 0 or > 500) problems.Add($"{lines.Length} rows");
        long earliest = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Allows a client clock that runs up to a day fast.
        long latest = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        for (int i = 0; i < lines.Length; i++)
        {
            // Remembers the problem count so that a row with wrong keys can be told apart from
            // earlier rows' problems.
            int row1 = i + 1, before = problems.Count;
            void Bad(string what) => problems.Add($"row {row1}: {what}");
            JsonElement row;
            try
            {
                row = JsonDocument.Parse(lines[i]).RootElement;
            }
            catch (JsonException e)
            {
                Bad("not JSON: " + e.Message);
                continue;
            }
            if (row.ValueKind != JsonValueKind.Object)
            {
                Bad("not an object");
                continue;
            }
            // Enumerating keeps repeated names, which a lookup by key would hide: 12 names with 11
            // distinct ones means a field came twice.
            var names = row.EnumerateObject().Select(p => p.Name).ToList();
            foreach (string extra in names.Except(Keys)) Bad($"unknown field \"{extra}\"");
            foreach (string missing in Keys.Except(names)) Bad($"missing field \"{missing}\"");
            if (names.Count != names.Distinct().Count()) Bad("a field twice");
            // The checks below fetch properties by name, which throws on a missing key, so a row
            // with wrong keys goes no further.
            if (problems.Count > before) continue;

            foreach (string id in new[] { "event_id", "install_id", "session_id" })
            {
                if (row.GetProperty(id) is not { ValueKind: JsonValueKind.String } v || !Hex32().IsMatch(v.GetString()!)) Bad($"{id} is not 32 lowercase hex");
            }
            // Skips a value that isn't a string, as the loop above has already reported it.
            if (row.GetProperty("install_id").ValueKind == JsonValueKind.String && row.GetProperty("install_id").GetString() != install)
                Bad("install_id differs from the header");
            // 2^53 is the top of the range in which a double holds every whole number exactly.
            Integer(row, "seq", 1, 1L << 53, Bad);
            Integer(row, "level", 0, int.MaxValue, Bad);
            Integer(row, "client_time_ms", earliest, latest, Bad);
            Text(row, "app_version", VersionText(), Bad);
            Text(row, "platform", PlatformText(), Bad);
            var source = row.GetProperty("source");
            var kind = row.GetProperty("kind");
            // The source test must come first: it finds the list of kinds that the next branch
            // searches.
            if (source.ValueKind != JsonValueKind.String || !Kinds.TryGetValue(source.GetString()!, out var kinds)) Bad($"source {source}");
            else if (kind.ValueKind != JsonValueKind.String || !kinds.Contains(kind.GetString())) Bad($"kind {kind} of {source}");
            var fields = row.GetProperty("fields");
            if (fields.ValueKind != JsonValueKind.Object) Bad("fields is not an object");
            else
            {
                // Measures the raw text as sent, so spaces and escapes count towards the limit.
                // The values below must be flat: null, arrays and nested objects are refused.
                if (Encoding.UTF8.GetByteCount(fields.GetRawText()) > 4096) Bad("fields over 4 KiB");
                foreach (var p in fields.EnumerateObject())
                {
                    if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        Bad($"field {p.Name} is {p.Value.ValueKind}");
                }
            }
        }
        return problems;
    }

    private static void Integer(JsonElement row, string key, long min, long max, Action<string> bad)
    {
        // The kind is tested first because TryGetInt64 throws on anything but a number. The raw
        // text is also searched for a point, so 3.0 is refused.
        var v = row.GetProperty(key);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || v.GetRawText().Contains('.') || n < min || n > max)
            bad($"{key} {v.GetRawText()} is not an integer from {min} to {max}");
    }

    private static void Text(JsonElement row, string key, Regex pattern, Action<string> bad)
    {
        var v = row.GetProperty(key);
        if (v.ValueKind != JsonValueKind.String || !pattern.IsMatch(v.GetString()!)) bad($"{key} {v.GetRawText()}");
    }

    /// <summary>
    /// Serves the install header and the three row ids; Guid.ToString("N") gives this form, while
    /// uppercase digits fail.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Hex32();

    /// <summary>
    /// Allows capitals, dots and a plus, so "1.2.0+Build7" passes here but would fail as a
    /// platform.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9.+_-]{1,32}$")]
    private static partial Regex VersionText();

    [GeneratedRegex("^[a-z0-9_-]{1,32}$")]
    private static partial Regex PlatformText();

    /// <summary>
    /// Gives null if the client closes early. The body's size comes from Content-Length alone;
    /// without that header the body is taken as empty.
    /// </summary>
    private async Task<CollectorRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so no part of the body is swallowed with the
        // head. The count test comes first to keep the index-from-end checks in range.
        while (head.Count < 4 || head[^1] != '\n' || head[^2] != '\r' || head[^3] != '\n' || head[^4] != '\r')
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Splits at the first colon only, so "Host: localhost:5000" keeps its port. The empty
            // strings after the last header have no colon and are skipped; a repeated header keeps
            // its last value.
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int read = 0;
        // One read may return only part of the body, so it loops until the announced length is in.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) return null;
            read += n;
        }
        return new CollectorRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body));
    }
}
