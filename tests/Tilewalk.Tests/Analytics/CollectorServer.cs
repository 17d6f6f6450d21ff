using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilewalk.Tests.Analytics;

/// <summary>What the collector stand-in does with one request.</summary>
internal enum CollectorAnswer
{
    Accept,
    Fail,
    Hang,
    /// <summary>Passes the request on to <see cref="CollectorServer.Upstream"/> and hands back its answer.</summary>
    Forward,
    /// <summary>Passes it on, keeps the upstream's answer to itself and never replies: an upload whose acknowledgement is lost.</summary>
    ForwardThenHang,
}

/// <summary>
/// A stand-in for a ClickHouse HTTP interface on 127.0.0.1: keeps every request's target and body,
/// and answers each as <see cref="Answer"/> says for its number (0 first). Hung requests are held
/// until the server is disposed.
/// </summary>
internal sealed class CollectorServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly object _gate = new();
    private readonly List<(string Target, string Body)> _requests = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly SemaphoreSlim _forwarded = new(0);
    private readonly HttpClient _upstream = new();

    public CollectorServer(Func<int, CollectorAnswer> answer)
    {
        Answer = answer;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public Func<int, CollectorAnswer> Answer { get; set; }

    /// <summary>Where forwarded requests go (the real server's base address).</summary>
    public string? Upstream { get; set; }

    /// <summary>The upstream's status for each forwarded request, in order.</summary>
    public List<int> UpstreamStatuses { get; } = new();

    /// <summary>Waits until the upstream has answered a request forwarded to it.</summary>
    public Task<bool> NextForwarded(TimeSpan bound) => _forwarded.WaitAsync(bound);

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public IReadOnlyList<(string Target, string Body)> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Waits for the next request to have arrived (its body read).</summary>
    public Task<bool> NextRequest(TimeSpan bound) => _arrived.WaitAsync(bound);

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
                while (true)
                {
                    var (target, body) = await ReadRequest(stream);
                    if (target == null) return;
                    int n;
                    lock (_gate)
                    {
                        n = _requests.Count;
                        _requests.Add((target, body));
                    }
                    _arrived.Release();
                    var answer = Answer(n);
                    if (answer == CollectorAnswer.Hang)
                    {
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    string text = answer == CollectorAnswer.Accept ? "" : "Code: 60, e.displayText() = DB::Exception: Table default.nowhere doesn't exist.\n";
                    string status = answer == CollectorAnswer.Accept ? "200 OK" : "500 Internal Server Error";
                    if (answer is CollectorAnswer.Forward or CollectorAnswer.ForwardThenHang)
                    {
                        using var content = new StringContent(body);
                        using var reply = await _upstream.PostAsync(Upstream!.TrimEnd('/') + target, content, _stop.Token);
                        text = await reply.Content.ReadAsStringAsync(_stop.Token);
                        status = $"{(int)reply.StatusCode} {reply.ReasonPhrase}";
                        lock (_gate) UpstreamStatuses.Add((int)reply.StatusCode);
                        _forwarded.Release();
                        if (answer == CollectorAnswer.ForwardThenHang)
                        {
                            await Task.Delay(Timeout.Infinite, _stop.Token);
                            return;
                        }
                    }
                    byte[] bytes = Encoding.UTF8.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {Encoding.UTF8.GetByteCount(text)}\r\n\r\n{text}");
                    await stream.WriteAsync(bytes, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or HttpRequestException)
            {
            }
        }
    }

    private async Task<(string? Target, string Body)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^1] != '\n' || head[^2] != '\r' || head[^3] != '\n' || head[^4] != '\r')
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return (null, "");
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string target = lines[0].Split(' ')[1];
        int length = 0;
        foreach (string line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) return (null, "");
            read += n;
        }
        return (target, Encoding.UTF8.GetString(body));
    }
}
