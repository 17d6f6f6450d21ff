using System.Text.Json;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.RemoteConfig;

/// <summary>
/// Where remote tuning values come from on the desktop: an HTTP GET of <c>RemoteConfig:Url</c> when
/// that is set, else <c>remote-config.json</c> in the data folder. Either holds one JSON object of
/// string values. A missing file means no remote values; a damaged file, a failed request or an
/// answer of any other shape gives one warning line and no values. Values arrive on the main thread.
/// The fetch, headers and body together, has <see cref="FetchTimeout"/>; an answer still coming then
/// counts as failed, and nobody waits on it meanwhile: until values arrive the game reads its defaults.
/// </summary>
public sealed class RemoteConfigSource
{
    public const string FileName = "remote-config.json";
    public const string UrlSetting = "RemoteConfig:Url";

    /// <summary>
    /// Cap of the file and of the answer from the address: a handful of short named values, each a few
    /// bytes, fill well under a kilobyte; 64 KiB leaves room for hundreds and keeps a runaway answer harmless.
    /// </summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The whole fetch's budget: a few hundred bytes take a moment, even on a slow link.</summary>
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);

    private readonly string? _filePath;
    private readonly string? _url;
    private readonly IHttp? _http;
    private readonly MainThreadQueue _mainThread;
    private readonly ILog _log;
    private readonly TimeSpan _timeout;

    /// <param name="timeout">The fetch's budget; <see cref="FetchTimeout"/> by default.</param>
    public RemoteConfigSource(string? filePath, string? url, IHttp? http, MainThreadQueue mainThread, ILog log, TimeSpan? timeout = null)
    {
        _timeout = timeout ?? FetchTimeout;
        _filePath = filePath;
        _url = string.IsNullOrWhiteSpace(url) ? null : url.Trim();
        _http = http;
        _mainThread = mainThread;
        _log = log;
    }

    /// <summary>Starts reading; <paramref name="arrived"/> runs on the main thread, once, only when good values came.</summary>
    public void Start(Action<IReadOnlyDictionary<string, string>> arrived)
    {
        if (_url != null && _http != null)
        {
            string shown = Shown(_url);
            _http.Get(_url, MaxBytes, _timeout).Completed += request =>
            {
                if (!request.Succeeded)
                    _log.Warning(OneLine.Of($"Remote configuration from {shown} could not be fetched ({Clean(request.Error)}); no remote values are used"));
                else
                    Deliver(request.Text, shown, arrived, post: false);
            };
            return;
        }
        if (_filePath == null)
            return;
        var file = BoundedFile.Read(_filePath, MaxBytes);
        if (file.Missing)
            return;
        if (file.Bytes == null)
        {
            _log.Warning(OneLine.Of($"Remote configuration {_filePath} {file.Problem}; no remote values are used"));
            return;
        }
        if (JsonText.Utf8Problem(SkipBom(file.Bytes)) is { } notText)
        {
            _log.Warning($"Remote configuration {_filePath} {notText}; no remote values are used");
            return;
        }
        Deliver(System.Text.Encoding.UTF8.GetString(SkipBom(file.Bytes)), _filePath, arrived, post: true);
    }

    private void Deliver(string text, string source, Action<IReadOnlyDictionary<string, string>> arrived, bool post)
    {
        if (!TryParse(text, out var values, out string problem))
        {
            // The problem quotes the file, which may hold line breaks; the warning stays one line.
            _log.Warning(OneLine.Of($"Remote configuration {source} is not a JSON object of string values ({problem}); no remote values are used"));
            return;
        }
        // The file is read as the service starts; its handlers are added in the same scene build, so they hear it a frame later.
        if (post) _mainThread.Post(() => arrived(values));
        else arrived(values);
    }

    /// <summary>Reads one JSON object whose values are all strings.</summary>
    public static bool TryParse(string text, out Dictionary<string, string> values, out string problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {Kind(doc.RootElement.ValueKind)}, not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"\"{p.Name}\" is {Kind(p.Value.ValueKind)}, not a string";
                    values.Clear();
                    return false;
                }
                values[p.Name] = p.Value.GetString()!;
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (JsonText.IsBadText(e))
        {
            problem = JsonText.Reason(e);
            values.Clear();
            return false;
        }
    }

    private static ReadOnlySpan<byte> SkipBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        _ => "a string",
    };

    // Scheme, host and port only: a user, a password, a path or a query may carry a key.
    private static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? LogText.Origin(uri) : "the configured address";

    // An error text may quote the address; what could carry a key is hidden.
    private string Clean(string? error) =>
        Uri.TryCreate(_url, UriKind.Absolute, out var uri) ? LogText.Clean(error ?? "", LogText.SecretsOf(uri)) : error ?? "";
}
