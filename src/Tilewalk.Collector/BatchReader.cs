using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tilewalk.Collector;

/// <summary>
/// Checks a batch as the game posts it, with the wire format's one check, and turns every row into
/// the table's row, as JSONEachRow: the time split into the table's columns and the values some kinds
/// have picked out of the fields into columns of their own.
/// </summary>
public static class BatchReader
{
    /// <summary>The collector's name for the wire format's row cap.</summary>
    public const int MaxRows = WireFormat.MaxRows;

    public static bool IsId(string? text) => WireFormat.IsId(text);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The text goes to ClickHouse, never into a web page: keep non-ASCII as it is.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>
    /// Checks <paramref name="body"/>, posted under the install id <paramref name="install"/>, at the
    /// collector's time <paramref name="nowMs"/>, and appends the table's rows to <paramref name="output"/>.
    /// On a refusal, what was appended must be thrown away.
    /// </summary>
    public static BatchCheck Read(ReadOnlySpan<byte> body, ReadOnlySpan<byte> install, long nowMs, IBufferWriter<byte> output)
    {
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        return WireReader.Read(body, install, nowMs, (writer, output, nowMs), static (in WireRow row, Span<byte> scratch, (Utf8JsonWriter Writer, IBufferWriter<byte> Output, long NowMs) to) =>
        {
            WriteTableRow(row, scratch, to.NowMs, to.Writer);
            to.Writer.Flush();
            to.Writer.Reset();
            to.Output.GetSpan(1)[0] = (byte)'\n';
            to.Output.Advance(1);
        });
    }

    // The values of the fields some column takes, unescaped where they were escaped.
    private ref struct Picked
    {
        public ReadOnlySpan<byte> EventId, Name, Key, Progression1, Status, Action, AdType, Placement;
        public long Duration;
    }

    private static void WriteTableRow(in WireRow row, Span<byte> scratch, long nowMs, Utf8JsonWriter writer)
    {
        var f = Pick(row.Fields, scratch);
        ReadOnlySpan<byte> name = default, status = default, action = default, adType = default, placement = default;
        switch (row.Source, row.Kind)
        {
            case ("game", "design"):
                name = f.EventId;
                break;
            case ("app", "event"):
            case ("app", "user_property"):
                name = f.Name;
                break;
            case ("game", "ad_timer"):
                name = f.Key;
                break;
            case ("game", "progression"):
                name = f.Progression1;
                status = f.Status;
                break;
            case ("game", "ad"):
                action = f.Action;
                adType = f.AdType;
                placement = f.Placement;
                break;
        }

        long ms = row.ClientTimeMs;
        Span<byte> date = stackalloc byte[10];
        DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)(ms / 86_400_000))
            .TryFormat(date, out _, "yyyy-MM-dd", CultureInfo.InvariantCulture);

        writer.WriteStartObject();
        writer.WriteString("event_date"u8, date);
        writer.WriteNumber("event_time"u8, ms / 1000);
        writer.WriteNumber("event_ms"u8, ms % 1000);
        writer.WriteNumber("received_at"u8, nowMs / 1000);
        writer.WriteString("event_id"u8, row.EventId);
        writer.WriteString("install_id"u8, row.InstallId);
        writer.WriteString("session_id"u8, row.SessionId);
        writer.WriteNumber("seq"u8, row.Seq);
        writer.WriteString("app_version"u8, row.AppVersion);
        writer.WriteString("platform"u8, row.Platform);
        writer.WriteString("source"u8, row.Source);
        writer.WriteString("kind"u8, row.Kind);
        writer.WriteNumber("level"u8, row.Level);
        writer.WriteString("name"u8, name);
        writer.WriteString("status"u8, status);
        writer.WriteString("ad_action"u8, action);
        writer.WriteString("ad_type"u8, adType);
        writer.WriteString("placement"u8, placement);
        writer.WriteNumber("duration_ms"u8, f.Duration);
        writer.WriteString("fields"u8, row.Fields);
        RemoteValues(row, scratch, writer);
        writer.WriteEndObject();
    }

    // The remote values an install applied, as two arrays the studio's A/B readout joins over; empty on every other row.
    private static void RemoteValues(in WireRow row, Span<byte> scratch, Utf8JsonWriter writer)
    {
        bool applied = row.Kind == WireFormat.RemoteAppliedKind;
        writer.WriteStartArray("remote_keys"u8);
        if (applied) Each(row.Fields, scratch, keys: true, writer);
        writer.WriteEndArray();
        writer.WriteStartArray("remote_values"u8);
        if (applied) Each(row.Fields, scratch, keys: false, writer);
        writer.WriteEndArray();

        static void Each(ReadOnlySpan<byte> fields, Span<byte> scratch, bool keys, Utf8JsonWriter writer)
        {
            var reader = new Utf8JsonReader(fields);
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int used = 0;
                WireReader.Text(ref reader, scratch, ref used, out var key);
                if (keys) writer.WriteStringValue(key);
                reader.Read();
                if (keys) continue;
                // A number or a boolean is kept as the text it was sent as.
                if (reader.TokenType == JsonTokenType.String)
                {
                    WireReader.Text(ref reader, scratch, ref used, out var value);
                    writer.WriteStringValue(value);
                }
                else writer.WriteStringValue(reader.ValueSpan);
            }
        }
    }

    // The fields some column takes; 8 is duration_ms.
    private static readonly byte[][] FieldKeys =
        ["event_id"u8.ToArray(), "name"u8.ToArray(), "key"u8.ToArray(), "progression1"u8.ToArray(), "status"u8.ToArray(),
         "action"u8.ToArray(), "ad_type"u8.ToArray(), "placement"u8.ToArray(), "duration_ms"u8.ToArray()];

    // The fields were checked whole (an object of strings, numbers and booleans, each key once): pick, do not check again.
    private static Picked Pick(ReadOnlySpan<byte> fields, Span<byte> scratch)
    {
        var picked = new Picked();
        var reader = new Utf8JsonReader(fields);
        reader.Read();
        int used = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int slot = -1;
            for (int i = 0; i < FieldKeys.Length; i++)
            {
                if (reader.ValueTextEquals(FieldKeys[i]))
                {
                    slot = i;
                    break;
                }
            }
            reader.Read();
            if (slot < 0) continue;
            ReadOnlySpan<byte> value = reader.ValueSpan;
            if (reader.TokenType == JsonTokenType.String) WireReader.Text(ref reader, scratch, ref used, out value);
            else if (slot == 8 && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long duration)) picked.Duration = duration;
            switch (slot)
            {
                case 0: picked.EventId = value; break;
                case 1: picked.Name = value; break;
                case 2: picked.Key = value; break;
                case 3: picked.Progression1 = value; break;
                case 4: picked.Status = value; break;
                case 5: picked.Action = value; break;
                case 6: picked.AdType = value; break;
                case 7: picked.Placement = value; break;
            }
        }
        return picked;
    }
}
