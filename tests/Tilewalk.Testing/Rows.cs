/*
 * Loads events as StoredEvent lists from two sources, so that a test can compare them: All queries
 * a database file through EventStore, and ParseBody parses text holding one JSON object per line.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Testing;

/// <summary>The event store's rows, as the file holds them or as a batch carries them.</summary>
internal static class Rows
{
    public static List<StoredEvent> All(string db)
    {
        using var connection = SqliteFiles.Connect(db, SqliteOpenMode.ReadOnly);
        connection.Open();
        // Asks for sent rows as well as unsent ones, with no practical limit on the count.
        return EventStore.ReadRows(connection, unsentOnly: false, int.MaxValue);
    }

    // ClickHouse writes 64-bit numbers as text; the program writes them as numbers. Both read alike here.
    public static List<StoredEvent> ParseBody(string body) =>
        body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var o = JsonDocument.Parse(line).RootElement;
            // Both "42" and 42 give 42; a missing key throws.
            long Number(string key) => o.GetProperty(key) is { ValueKind: JsonValueKind.String } s
                ? long.Parse(s.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                : o.GetProperty(key).GetInt64();
            long ms = Number("client_time_ms");
            // The fields stay as raw JSON text, so spacing and key order survive into any
            // comparison. The time text is formatted from client_time_ms, the same number that
            // ClientTimeMs keeps.
            return new StoredEvent(Number("seq"), o.GetProperty("event_id").GetString()!, o.GetProperty("source").GetString()!, o.GetProperty("kind").GetString()!,
                o.GetProperty("fields").GetRawText(), (int)Number("level"), EventStore.FormatTime(DateTimeOffset.FromUnixTimeMilliseconds(ms)), false)
            {
                InstallId = o.GetProperty("install_id").GetString()!,
                SessionId = o.GetProperty("session_id").GetString()!,
                AppVersion = o.GetProperty("app_version").GetString()!,
                Platform = o.GetProperty("platform").GetString()!,
                ClientTimeMs = ms,
            };
        }).ToList();
}
