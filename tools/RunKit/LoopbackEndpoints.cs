using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tilewalk.RunKit;

/// <summary>
/// The probe page and collector that every run of the game started by the tests, CI, tools and benchmarks
/// is given instead of the public addresses shipped for players: one tiny HTTP server on 127.0.0.1 that
/// answers a GET with 204 (as the shipped probe page does) and takes any POST with 200. Only ever bound
/// to the loopback address.
/// </summary>
public sealed class LoopbackEndpoints : IDisposable
{
    public const string ProbeSetting = "Ads:ProbeUrl";
    public const string EnvironmentPrefix = "TILEWALK_";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public LoopbackEndpoints()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{(pathAndQuery.StartsWith('/') ? "" : "/")}{pathAndQuery}";

    public string ProbeUrl => Url("/generate_204");

    public string CollectorUrl => Url("/");

    /// <summary>"METHOD path" of every request answered so far, oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>
    /// Environment variables that point the program at this server: the probe page always (its default is
    /// in the code), and every other http or https address to a host beyond this machine that the settings
    /// shipped beside <paramref name="program"/> name (a collector, a remote configuration page), on the
    /// same path here.
    /// </summary>
    public Dictionary<string, string> EnvironmentFor(string? program)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        string? folder = program == null ? null : Path.GetDirectoryName(Path.GetFullPath(program));
        string shipped = folder == null ? "" : Path.Combine(folder, "appsettings.json");
        if (File.Exists(shipped))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(shipped), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var (key, address) in OutsideAddresses(doc.RootElement, ""))
                    env[EnvironmentPrefix + key.Replace(":", "__", StringComparison.Ordinal)] = Url(address.PathAndQuery);
            }
            catch (JsonException)
            {
                // A broken settings file is the program's to report; the probe below is still set.
            }
        }
        env[EnvironmentPrefix + ProbeSetting.Replace(":", "__", StringComparison.Ordinal)] = ProbeUrl;
        return env;
    }

    /// <summary>Settings (as "Section:Key") whose value is an http or https address of a host that is not loopback.</summary>
    public static IEnumerable<(string Key, Uri Address)> OutsideAddresses(JsonElement element, string prefix)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                    foreach (var found in OutsideAddresses(p.Value, prefix.Length == 0 ? p.Name : $"{prefix}:{p.Name}"))
                        yield return found;
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    foreach (var found in OutsideAddresses(item, $"{prefix}:{i++}"))
                        yield return found;
                break;
            case JsonValueKind.String:
                if (Uri.TryCreate(element.GetString(), UriKind.Absolute, out var uri)
                    && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    && !IsLoopback(uri))
                    yield return (prefix, uri);
                break;
        }
    }

    public static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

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
        _stop.Dispose();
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
                var buffer = new byte[8192];
                var head = new MemoryStream();
                int end;
                while ((end = HeadEnd(head)) < 0)
                {
                    if (head.Length > 64 * 1024) return;
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Write(buffer, 0, n);
                }
                string text = Encoding.ASCII.GetString(head.GetBuffer(), 0, end);
                string[] lines = text.Split("\r\n");
                string[] first = lines[0].Split(' ');
                if (first.Length < 2) return;
                long length = 0;
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        _ = long.TryParse(line[(colon + 1)..].Trim(), out length);
                }
                // Read the body to its end, so the sender sees its request taken whole.
                long left = length - (head.Length - (end + 4));
                while (left > 0)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _stop.Token);
                    if (n == 0) return;
                    left -= n;
                }
                _requests.Enqueue($"{first[0]} {first[1]}");
                string answer = first[0] == "GET" || first[0] == "HEAD"
                    ? "HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n"
                    : "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static int HeadEnd(MemoryStream head)
    {
        var b = head.GetBuffer();
        for (int i = 0; i + 3 < head.Length; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }
}
