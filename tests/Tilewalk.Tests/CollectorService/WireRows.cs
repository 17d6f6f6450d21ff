using System.Text.Json.Nodes;

namespace Tilewalk.Tests.CollectorService;

/// <summary>Rows as the game posts them (deploy/analytics-wire-format.md), made fresh for each test.</summary>
internal static class WireRows
{
    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>A good row of install <paramref name="install"/>, sent 5 s ago unless <paramref name="clientMs"/> says otherwise.</summary>
    public static JsonObject Row(string install, long seq, string source = "game", string kind = "design", JsonObject? fields = null, long? clientMs = null) => new()
    {
        ["event_id"] = NewId(),
        ["install_id"] = install,
        ["session_id"] = "5e55105e55105e55105e55105e55105e",
        ["seq"] = seq,
        ["app_version"] = "0.1.0",
        ["platform"] = "linux-x64",
        ["source"] = source,
        ["kind"] = kind,
        ["level"] = 7,
        ["client_time_ms"] = clientMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5_000,
        ["fields"] = fields ?? new JsonObject { ["event_id"] = "Hint:Used" },
    };

    /// <summary>The rows as one body: one JSON object a line.</summary>
    public static string Body(IEnumerable<JsonObject> rows) => string.Concat(rows.Select(r => r.ToJsonString() + "\n"));

    /// <summary><paramref name="count"/> good design rows of one install, seq from <paramref name="firstSeq"/> on.</summary>
    public static List<JsonObject> Many(string install, int count, long firstSeq = 1, long? clientMs = null) =>
        Enumerable.Range(0, count).Select(i => Row(install, firstSeq + i, clientMs: clientMs)).ToList();
}
