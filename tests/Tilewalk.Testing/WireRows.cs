using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilewalk.Testing;

/// <summary>Rows as the game posts them (deploy/analytics-wire-format.md), made fresh for each test.</summary>
internal static class WireRows
{
    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>A good row of install <paramref name="install"/>, sent 5 s ago unless <paramref name="clientMs"/> says otherwise; written by the wire format's writer, as a node a test may spoil.</summary>
    public static JsonObject Row(string install, long seq, string source = "game", string kind = "design", JsonObject? fields = null, long? clientMs = null)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WireRowWriter.WriteHead(writer, new WireRowHead(NewId(), install, "5e55105e55105e55105e55105e55105e", seq, "0.1.0", "linux-x64",
                source, kind, 7, clientMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5_000));
            (fields ?? new JsonObject { ["event_id"] = "Hint:Used" }).WriteTo(writer);
            writer.WriteEndObject();
        }
        return JsonNode.Parse(buffer.WrittenSpan)!.AsObject();
    }

    /// <summary>The rows as one body: one JSON object a line.</summary>
    public static string Body(IEnumerable<JsonObject> rows) => string.Concat(rows.Select(r => r.ToJsonString() + "\n"));

    /// <summary><paramref name="count"/> good design rows of one install, seq from <paramref name="firstSeq"/> on.</summary>
    public static List<JsonObject> Many(string install, int count, long firstSeq = 1, long? clientMs = null) =>
        Enumerable.Range(0, count).Select(i => Row(install, firstSeq + i, clientMs: clientMs)).ToList();
}
