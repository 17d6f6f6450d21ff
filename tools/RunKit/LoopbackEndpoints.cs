using System.Net;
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

    private readonly LoopbackServer _server;

    /// <param name="log">Given one line for each request answered, when the caller keeps a log.</param>
    public LoopbackEndpoints(Action<string>? log = null)
    {
        _server = new LoopbackServer(r =>
        {
            bool get = r.Method is "GET" or "HEAD";
            log?.Invoke($"\"{r.Method} {r.Target} HTTP/1.1\" {(get ? 204 : 200)}");
            return get
                ? LoopbackAnswer.Raw("HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n")
                : LoopbackAnswer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        });
    }

    public int Port => _server.Port;

    public string Url(string pathAndQuery) => _server.Url(pathAndQuery);

    public string ProbeUrl => Url("/generate_204");

    public string CollectorUrl => Url("/");

    /// <summary>"METHOD path" of every request answered so far, oldest first.</summary>
    public IReadOnlyList<string> Requests => _server.Requests.Select(r => $"{r.Method} {r.Target}").ToArray();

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

    public void Dispose() => _server.Dispose();
}
