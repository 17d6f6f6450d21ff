using System.Text.Json;

namespace Tilewalk.AnalyticsWire;

/// <summary>The values of a row but its fields, as the game writes them.</summary>
public readonly record struct WireRowHead(
    string EventId, string InstallId, string SessionId, long Seq, string AppVersion, string Platform,
    string Source, string Kind, long Level, long ClientTimeMs);

/// <summary>Writes rows of the wire format: every key in its order, the fields as one JSON object.</summary>
public static class WireRowWriter
{
    /// <summary>
    /// Starts a row and writes every key up to the name of <c>fields</c>; the caller writes the fields
    /// object and ends the row's object.
    /// </summary>
    public static void WriteHead(Utf8JsonWriter writer, in WireRowHead row)
    {
        writer.WriteStartObject();
        writer.WriteString("event_id"u8, row.EventId);
        writer.WriteString("install_id"u8, row.InstallId);
        writer.WriteString("session_id"u8, row.SessionId);
        writer.WriteNumber("seq"u8, row.Seq);
        writer.WriteString("app_version"u8, row.AppVersion);
        writer.WriteString("platform"u8, row.Platform);
        writer.WriteString("source"u8, row.Source);
        writer.WriteString("kind"u8, row.Kind);
        writer.WriteNumber("level"u8, row.Level);
        writer.WriteNumber("client_time_ms"u8, row.ClientTimeMs);
        writer.WritePropertyName("fields"u8);
    }

    /// <summary>A whole row whose fields are JSON text already; throws <see cref="JsonException"/> when they are not one JSON value.</summary>
    public static void Write(Utf8JsonWriter writer, in WireRowHead row, string fields)
    {
        WriteHead(writer, row);
        writer.WriteRawValue(fields);
        writer.WriteEndObject();
    }
}
