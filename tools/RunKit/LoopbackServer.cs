using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilewalk.RunKit;

/// <summary>One request as the server read it: its head, and its body to the length the head gave.</summary>
public sealed record LoopbackRequest(int Number, string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Head, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>How the server answers one request. A connection carries one request and is closed after it.</summary>
public sealed class LoopbackAnswer
{
    private readonly Func<Stream, CancellationToken, Task> _write;

    private LoopbackAnswer(Func<Stream, CancellationToken, Task> write) => _write = write;

    /// <summary>A whole answer with this status and body.</summary>
    public static LoopbackAnswer Status(int status, string body = "", string contentType = "text/plain", string headers = "") =>
        Raw(Response(status, body, contentType, headers));

    /// <summary>These bytes as they are, then the connection closes.</summary>
    public static LoopbackAnswer Raw(string response) => Raw(Encoding.UTF8.GetBytes(response));

    public static LoopbackAnswer Raw(byte[] response) => new(async (s, stop) =>
    {
        await s.WriteAsync(response, stop);
        await s.FlushAsync(stop);
    });

    /// <summary>Never answers; the connection is held open until the server is disposed.</summary>
    public static LoopbackAnswer Hang { get; } = new((_, stop) => Task.Delay(Timeout.Infinite, stop));

    /// <summary>Writes <paramref name="atOnce"/>, then the rest one byte every <paramref name="step"/>.</summary>
    public static LoopbackAnswer Trickle(byte[] atOnce, byte[] rest, TimeSpan step) => new(async (s, stop) =>
    {
        if (atOnce.Length > 0)
        {
            await s.WriteAsync(atOnce, stop);
            await s.FlushAsync(stop);
        }
        foreach (byte b in rest)
        {
            await Task.Delay(step, stop);
            await s.WriteAsync(new[] { b }, stop);
        }
    });

    /// <summary>
    /// An answer with this status whose body echoes the request (its head, then its body) or, given
    /// <paramref name="body"/>, whatever that makes of it: a careless server or proxy that repeats what it was sent.
    /// </summary>
    public static Func<LoopbackRequest, LoopbackAnswer> Echo(int status, Func<LoopbackRequest, string>? body = null) =>
        r => Status(status, body?.Invoke(r) ?? r.Head + r.Text);

    /// <summary>Whatever the test writes, bytes and all.</summary>
    public static LoopbackAnswer Write(Func<Stream, CancellationToken, Task> write) => new(write);

    /// <summary>
    /// The whole raw response. <paramref name="headers"/> are extra header lines, each ended with "\r\n".
    /// </summary>
    public static string Response(int status, string body, string contentType = "text/plain", string headers = "") =>
        $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{headers}\r\n{body}";

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        400 => "Bad Request",
        404 => "Not Found",
        413 => "Payload Too Large",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    internal Task WriteTo(Stream stream, CancellationToken stop) => _write(stream, stop);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 that a script drives: each request is read whole (head, then the
/// body its Content-Length gives) and answered as the script says: at once, never, a byte at a time, or
/// with whatever bytes it writes. Only ever bound to the loopback address.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private const int MaxHead = 64 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<LoopbackRequest, Task<LoopbackAnswer>> _script;
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Task _loop;
    private int _count;
    private int _answered;
    private int _hungUp;

    public LoopbackServer(Func<LoopbackRequest, Task<LoopbackAnswer>> script)
    {
        _script = script;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public LoopbackServer(Func<LoopbackRequest, LoopbackAnswer> script)
        : this(r => Task.FromResult(script(r)))
    {
    }

    /// <param name="route">Gives the whole raw response for a request's path.</param>
    public LoopbackServer(Func<string, string> route)
        : this(r => LoopbackAnswer.Raw(route(r.Target)))
    {
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{(pathAndQuery.StartsWith('/') ? "" : "/")}{pathAndQuery}";

    /// <summary>Every request read so far, in the order they arrived.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => _requests.OrderBy(r => r.Number).ToArray();

    /// <summary>Requests the server began to answer.</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>Answers the client hung up on before their end.</summary>
    public int HungUp => Volatile.Read(ref _hungUp);

    /// <summary>Waits (bounded) for the next request to have been read whole.</summary>
    public Task<bool> NextRequest(TimeSpan bound) => _arrived.WaitAsync(bound);

    public static string Response(int status, string reason, string body) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>A port on 127.0.0.1 with nothing listening, so connecting is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                if (request == null) return;
                _requests.Enqueue(request);
                _arrived.Release();
                var answer = await _script(request);
                Interlocked.Increment(ref _answered);
                try
                {
                    await answer.WriteTo(stream, _stop.Token);
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    Interlocked.Increment(ref _hungUp);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or HttpRequestException)
            {
                // The client hung up while it was read, or the test is over.
            }
        }
    }

    private async Task<LoopbackRequest?> Read(NetworkStream stream)
    {
        var bytes = new MemoryStream();
        var buffer = new byte[8192];
        int end;
        while ((end = HeadEnd(bytes)) < 0)
        {
            if (bytes.Length > MaxHead) return null;
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) return null;
            bytes.Write(buffer, 0, n);
        }
        string head = Encoding.ASCII.GetString(bytes.GetBuffer(), 0, end + 4);
        string[] lines = head[..end].Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        long length = headers.TryGetValue("Content-Length", out var l) && long.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0;
        var body = new MemoryStream();
        body.Write(bytes.GetBuffer(), end + 4, (int)(bytes.Length - end - 4));
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - body.Length)), _stop.Token);
            if (n == 0) return null;
            body.Write(buffer, 0, n);
        }
        return new LoopbackRequest(Interlocked.Increment(ref _count) - 1, first[0], first[1], headers, head, body.ToArray());
    }

    private static int HeadEnd(MemoryStream head)
    {
        var b = head.GetBuffer();
        for (int i = 0; i + 3 < head.Length; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }
}
