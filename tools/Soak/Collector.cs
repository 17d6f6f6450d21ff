using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilewalk.Soak;

/// <summary>
/// A loopback stand-in for the analytics collector that misbehaves: by turns it answers server errors,
/// refuses the request, holds the connection without a word, or accepts (or, asked to behave, always
/// accepts). It looks at every body it is sent, and keeps them only when asked to.
/// </summary>
public sealed class Collector : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    private readonly List<byte[]> _bodies = new();
    private readonly Random _random;
    private readonly Task _loop;

    private readonly bool _misbehave;
    private readonly bool _keepBodies;

    /// <param name="misbehave">False for a collector that takes every upload.</param>
    /// <param name="keepBodies">Keep every body; a long soak only looks at them, or the heap would grow with them.</param>
    public Collector(int seed, bool misbehave = true, bool keepBodies = false)
    {
        _misbehave = misbehave;
        _keepBodies = keepBodies;
        _random = new Random(seed);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(AcceptAsync);
    }

    public string Url { get; }
    public int Errors { get; private set; }
    public int Hangs { get; private set; }
    public int Accepted { get; private set; }

    /// <summary>Says whether a body holds something it must not; counted in <see cref="Flagged"/>.</summary>
    public Func<byte[], bool>? Inspect { get; init; }
    public int Received { get; private set; }
    public int Flagged { get; private set; }

    public IReadOnlyList<byte[]> Bodies
    {
        get { lock (_bodies) return _bodies.ToArray(); }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // One request per connection is plenty for the uploader; keep-alive is closed after each answer.
            byte[]? body = await ReadRequestAsync(stream).ConfigureAwait(false);
            if (body == null) { client.Dispose(); return; }
            lock (_bodies)
            {
                Received++;
                if (Inspect?.Invoke(body) == true) Flagged++;
                if (_keepBodies) _bodies.Add(body);
            }
            int pick;
            lock (_random) pick = _misbehave ? _random.Next(10) : 9;
            if (pick < 3)
            {
                lock (_held) _held.Add(client);
                Hangs++;
                return;
            }
            string status = pick < 6 ? "500 Internal Server Error" : pick < 7 ? "400 Bad Request" : "200 OK";
            if (pick < 7) Errors++;
            else Accepted++;
            string text = pick < 7 ? "Code: 241. DB::Exception: the collector is having a bad day\n" : "";
            var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {text.Length}\r\nConnection: close\r\n\r\n{text}");
            await stream.WriteAsync(answer, _stop.Token).ConfigureAwait(false);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    private async Task<byte[]?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        // Headers end at the first blank line.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false) == 0) return null;
            head.WriteByte(one[0]);
            if (head.Length > 64 * 1024) return null;
        }
        string headers = Encoding.ASCII.GetString(head.ToArray());
        int length = 0;
        foreach (var line in headers.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line.AsSpan(15).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            read += n;
        }
        return body;
    }

    private static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4) return false;
        var b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
            _held.Clear();
        }
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
