/*
 * Turns a posted body of JSON lines into newline-separated rows for a table insert, or gives one
 * reason for refusing it. Read splits the body and hands each line to ReadRow, which parses the
 * keys in whatever order they come and collects their values as spans in a Row. Finish then makes
 * the checks that need several values together and writes the output row. The small parsers return
 * null on success, or a phrase that ReadRow puts after the key's name. Spans point into the line
 * or into one rented scratch buffer, so a row must be written before the next line is read.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tilewalk.Collector;

/// <summary>What <see cref="BatchReader.Read"/> made of a body: the rows written, or why the whole batch is refused.</summary>
public readonly record struct BatchCheck(int Rows, string? Error)
{
    /// <summary>
    /// Judged by Error alone: a refusal carries Rows = 0, and a body without rows is refused too,
    /// so an accepted batch has at least one row.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Checks a batch as the game posts it (one JSON object a line, see deploy/analytics-wire-format.md)
/// and turns every row into the table's row, as JSONEachRow. One bad row refuses the whole batch, so
/// the game can keep it aside whole.
/// </summary>
public static class BatchReader
{
    public const int MaxRows = 1000;
    /// <summary>
    /// Inclusive limit on the raw text of the fields object, braces and inner whitespace included.
    /// </summary>
    public const int MaxFieldsBytes = 4096;
    public const long MaxSeq = 1L << 53;
    public const long EarliestClientMs = 1_577_836_800_000; // 2020-01-01 UTC
    /// <summary>
    /// 86,400,000 ms is 24 hours: a client clock may run up to a day ahead of the collector's
    /// before its rows are refused.
    /// </summary>
    public const long MaxAheadMs = 86_400_000;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The text goes to ClickHouse, never into a web page: keep non-ASCII as it is.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 8 };

    private static readonly string[] SourceNames = ["game", "app", "social", "desktop"];
    /// <summary>
    /// Indexed by source, in the order of SourceNames: Kinds[1] belongs to "app". Finish also
    /// switches on these source numbers, so reordering either array means changing that switch as
    /// well.
    /// </summary>
    private static readonly string[][] Kinds =
    [
        ["initialise", "progression", "design", "ad", "ad_timer", "remote_config"],
        ["collection", "user_property", "event"],
        ["initialise", "activate_app"],
        ["session_start", "session_end"],
    ];

    private static readonly byte[][] SourceBytes = SourceNames.Select(Encoding.UTF8.GetBytes).ToArray();

    // The row's keys, in the order of the bits that say which were seen.
    private static readonly string[] Keys =
        ["event_id", "install_id", "session_id", "seq", "app_version", "platform", "source", "kind", "level", "client_time_ms", "fields"];
    private static readonly byte[][] KeyBytes = Keys.Select(Encoding.UTF8.GetBytes).ToArray();
    /// <summary>
    /// One bit for each of the 11 keys, 2047 in all. A new key needs its name in Keys, a wider mask
    /// here and its own arm in ReadRow's switch, whose default arm takes "fields".
    /// </summary>
    private const int AllKeys = (1 << 11) - 1;

    /// <summary>True for 32 lowercase hex digits, the form of every id on the wire.</summary>
    public static bool IsId(ReadOnlySpan<byte> text)
    {
        if (text.Length != 32) return false;
        foreach (byte b in text)
        {
            if (b is not ((>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f'))) return false;
        }
        return true;
    }

    /// <summary>
    /// The length test comes first so that a long string isn't encoded. Encoding.ASCII turns
    /// non-ASCII characters into '?', which the digit check then rejects.
    /// </summary>
    public static bool IsId(string? text) => text != null && text.Length == 32 && IsId(Encoding.ASCII.GetBytes(text));

    /// <summary>
    /// Checks <paramref name="body"/>, posted under the install id <paramref name="install"/>, at the
    /// collector's time <paramref name="nowMs"/>, and appends the table's rows to <paramref name="output"/>.
    /// On a refusal, what was appended must be thrown away.
    /// </summary>
    public static BatchCheck Read(ReadOnlySpan<byte> body, ReadOnlySpan<byte> install, long nowMs, IBufferWriter<byte> output)
    {
        // Checked once for the whole body, because later steps hand raw byte spans to the writer
        // without decoding them.
        if (!Utf8.IsValid(body)) return Refuse("the body is not UTF-8 text");
        // Unescaping never makes JSON text longer, so a buffer of the body's size holds the
        // unescaped strings of any one line.
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Max(body.Length, 64));
        try
        {
            using var writer = new Utf8JsonWriter(output, WriterOptions);
            int rows = 0;
            while (!body.IsEmpty)
            {
                // A raw newline can't occur inside a JSON string, so cutting at '\n' never splits
                // a valid one-line object. The last line may lack its newline.
                int end = body.IndexOf((byte)'\n');
                var line = end < 0 ? body : body[..end];
                body = end < 0 ? default : body[(end + 1)..];
                if (IsBlank(line)) continue;
                // Blank lines were skipped before this count, so the row number in a reason counts
                // only lines with content: a bad object after one empty line is "row 1".
                if (++rows > MaxRows) return Refuse($"more than {MaxRows} rows");
                string? error = ReadRow(line, install, nowMs, scratch, writer);
                // Rows written earlier stay in the output: if row 3 is bad, rows 1 and 2 are
                // already there although the result says 0 rows.
                if (error != null) return Refuse($"row {rows}: {error}");
                // Flush must come before the newline is put straight into the output, or the
                // newline would land ahead of its row. Reset lets the next row start as a new
                // top-level value, without a separating comma.
                writer.Flush();
                writer.Reset();
                output.GetSpan(1)[0] = (byte)'\n';
                output.Advance(1);
            }
            return rows == 0 ? Refuse("no rows") : new BatchCheck(rows, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static BatchCheck Refuse(string reason) => new(0, reason);

    private static bool IsBlank(ReadOnlySpan<byte> line)
    {
        foreach (byte b in line)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r')) return false;
        }
        return true;
    }

    // The values of one row, as spans into the line or into the scratch buffer where the text was escaped.
    private ref struct Row
    {
        public ReadOnlySpan<byte> EventId, InstallId, SessionId, AppVersion, Platform, Fields;
        public long Seq, Level, ClientMs;
        public int Source, Kind;
        // From the fields object: candidates for the typed columns, picked by kind at the end.
        public ReadOnlySpan<byte> FEventId, FName, FKey, FProgression1, FStatus, FAction, FAdType, FPlacement;
        public long Duration;
    }

    private static string? ReadRow(ReadOnlySpan<byte> line, ReadOnlySpan<byte> install, long nowMs, byte[] scratch, Utf8JsonWriter writer)
    {
        var reader = new Utf8JsonReader(line, ReaderOptions);
        // -1 marks "not read yet". Finish uses both as array indexes, which holds because it is
        // reached only when every key was seen and accepted.
        var row = new Row { Source = -1, Kind = -1 };
        // "used" is how much of the scratch buffer this row has filled; it starts at 0 again for
        // each row. "seen" has bit i set once Keys[i] was read.
        int used = 0, seen = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int key = KeyIndex(ref reader);
                if (key < 0) return $"unknown field \"{Name(ref reader)}\"";
                if ((seen & (1 << key)) != 0) return $"field \"{Keys[key]}\" twice";
                seen |= 1 << key;
                reader.Read();
                // The arm numbers are positions in Keys. An error completes a sentence, as in
                // "level is not a number".
                string? error = key switch
                {
                    0 => Id(ref reader, scratch, ref used, out row.EventId),
                    1 => Id(ref reader, scratch, ref used, out row.InstallId),
                    2 => Id(ref reader, scratch, ref used, out row.SessionId),
                    3 => Integer(ref reader, 1, MaxSeq, out row.Seq),
                    4 => Word(ref reader, scratch, ref used, upper: true, out row.AppVersion),
                    5 => Word(ref reader, scratch, ref used, upper: false, out row.Platform),
                    6 => OneOf(ref reader, scratch, ref used, SourceBytes, out row.Source),
                    7 => OneOf(ref reader, scratch, ref used, AllKindBytes, out row.Kind),
                    8 => Integer(ref reader, 0, int.MaxValue, out row.Level),
                    9 => Integer(ref reader, EarliestClientMs, nowMs + MaxAheadMs, out row.ClientMs),
                    _ => FieldsObject(ref reader, line, scratch, ref used, ref row),
                };
                if (error != null) return $"{Keys[key]} {error}";
            }
            if (reader.TokenType != JsonTokenType.EndObject) return "not a JSON object";
            // Anything after the object makes the reader throw: one row is one value.
            reader.Read();
        }
        catch (JsonException e)
        {
            return $"not valid JSON (at byte {e.BytePositionInLine})";
        }
        catch (InvalidOperationException)
        {
            return "not valid JSON";
        }
        if (seen != AllKeys)
        {
            // The lowest clear bit of "seen" names the first missing key: with only seq absent,
            // seen is 2039, and ~seen has its lowest set bit at 3, which is "seq". Unknown keys
            // were refused earlier, so the index stays within Keys.
            int missing = System.Numerics.BitOperations.TrailingZeroCount(~seen);
            return $"missing field \"{Keys[missing]}\"";
        }
        return Finish(ref row, install, nowMs, writer);
    }

    private static string? Finish(ref Row row, ReadOnlySpan<byte> install, long nowMs, Utf8JsonWriter writer)
    {
        if (!row.InstallId.SequenceEqual(install)) return "install_id is not the one of the X-Tilewalk-Install header";
        // The kind was checked against every source's list; now against its own source's.
        string kind = AllKinds[row.Kind];
        // The kind may come before the source in the line, so only here are both known.
        // "initialise" passes for "game" and "social", while "design" from "app" is refused.
        if (Array.IndexOf(Kinds[row.Source], kind) < 0) return $"kind \"{kind}\" is not one of source \"{SourceNames[row.Source]}\"'s kinds";

        ReadOnlySpan<byte> name = default, status = default, action = default, adType = default, placement = default;
        // Picks which candidates reach the typed columns. Any other pair, such as (0,
        // "remote_config"), leaves all five as empty strings; the values are still in the fields
        // column.
        switch (row.Source, kind)
        {
            case (0, "design"):
                name = row.FEventId;
                break;
            case (1, "event"):
            case (1, "user_property"):
                name = row.FName;
                break;
            case (0, "ad_timer"):
                name = row.FKey;
                break;
            case (0, "progression"):
                name = row.FProgression1;
                status = row.FStatus;
                break;
            case (0, "ad"):
                action = row.FAction;
                adType = row.FAdType;
                placement = row.FPlacement;
                break;
        }

        // The range check has made ClientMs positive, so division and remainder split it cleanly:
        // 1,577,836,861,250 gives second 1,577,836,861, millisecond 250 and day 18,262 after the
        // epoch, 2020-01-01.
        long seconds = row.ClientMs / 1000;
        Span<byte> date = stackalloc byte[10];
        DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)(row.ClientMs / 86_400_000))
            .TryFormat(date, out _, "yyyy-MM-dd", CultureInfo.InvariantCulture);

        writer.WriteStartObject();
        writer.WriteString("event_date"u8, date);
        writer.WriteNumber("event_time"u8, seconds);
        writer.WriteNumber("event_ms"u8, row.ClientMs % 1000);
        writer.WriteNumber("received_at"u8, nowMs / 1000);
        writer.WriteString("event_id"u8, row.EventId);
        writer.WriteString("install_id"u8, row.InstallId);
        writer.WriteString("session_id"u8, row.SessionId);
        writer.WriteNumber("seq"u8, row.Seq);
        writer.WriteString("app_version"u8, row.AppVersion);
        writer.WriteString("platform"u8, row.Platform);
        writer.WriteString("source"u8, SourceBytes[row.Source]);
        writer.WriteString("kind"u8, AllKindBytes[row.Kind]);
        writer.WriteNumber("level"u8, row.Level);
        writer.WriteString("name"u8, name);
        writer.WriteString("status"u8, status);
        writer.WriteString("ad_action"u8, action);
        writer.WriteString("ad_type"u8, adType);
        writer.WriteString("placement"u8, placement);
        // Taken whatever the kind is; it stays 0 when fields holds no integer duration_ms.
        writer.WriteNumber("duration_ms"u8, row.Duration);
        // The object goes in as a JSON string holding its original text, so its quotes are escaped
        // and its spacing and key order survive.
        writer.WriteString("fields"u8, row.Fields);
        writer.WriteEndObject();
        return null;
    }

    /// <summary>
    /// A flat list without repeats, so "initialise" has one index for two sources. Static fields
    /// are initialised in textual order, so this must stay below Kinds, and AllKindBytes below
    /// this.
    /// </summary>
    private static readonly string[] AllKinds = Kinds.SelectMany(k => k).Distinct().ToArray();
    private static readonly byte[][] AllKindBytes = AllKinds.Select(Encoding.UTF8.GetBytes).ToArray();

    private static int KeyIndex(scoped ref Utf8JsonReader reader)
    {
        for (int i = 0; i < KeyBytes.Length; i++)
        {
            if (reader.ValueTextEquals(KeyBytes[i])) return i;
        }
        return -1;
    }

    // A client's key name, short and printable, for the reason sent back.
    private static string Name(scoped ref Utf8JsonReader reader)
    {
        string text = reader.GetString() ?? "";
        var clean = new StringBuilder();
        foreach (char c in text)
        {
            // A name of exactly 40 characters is kept whole; a 41st is replaced by the ellipsis.
            if (clean.Length == 40)
            {
                clean.Append('…');
                break;
            }
            clean.Append(char.IsControl(c) ? '?' : c);
        }
        return clean.ToString();
    }

    // The string at the reader, unescaped into scratch where it has escapes.
    private static bool Text(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, out ReadOnlySpan<byte> text)
    {
        text = default;
        if (reader.TokenType != JsonTokenType.String) return false;
        if (!reader.ValueIsEscaped)
        {
            text = reader.ValueSpan;
            return true;
        }
        int n = reader.CopyString(scratch.AsSpan(used));
        text = scratch.AsSpan(used, n);
        // Moves past this text so that the row's next escaped string doesn't overwrite it.
        used += n;
        return true;
    }

    private static string? Id(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, out ReadOnlySpan<byte> id)
    {
        if (!Text(ref reader, scratch, ref used, out id)) return "is not a string";
        return IsId(id) ? null : "is not 32 lowercase hex digits";
    }

    private static string? Integer(scoped ref Utf8JsonReader reader, long min, long max, out long value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number) return "is not a number";
        // Fails for a fraction such as 1.5 and for numbers beyond 64 bits. Both bounds below are
        // inclusive.
        if (!reader.TryGetInt64(out value)) return "is not an integer";
        return value < min || value > max ? $"is out of range ({min} to {max})" : null;
    }

    private static string? Word(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, bool upper, out ReadOnlySpan<byte> word)
    {
        if (!Text(ref reader, scratch, ref used, out word)) return "is not a string";
        // The length is in bytes, which equals characters for the ASCII text accepted below.
        if (word.Length is < 1 or > 32) return "is not 1 to 32 characters";
        foreach (byte b in word)
        {
            bool ok = b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'_'
                || (upper && b is (>= (byte)'A' and <= (byte)'Z') or (byte)'.' or (byte)'+');
            if (!ok) return upper ? "holds a character outside A-Z a-z 0-9 . + - _" : "holds a character outside a-z 0-9 - _";
        }
        return null;
    }

    private static string? OneOf(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, byte[][] choices, out int index)
    {
        index = -1;
        if (!Text(ref reader, scratch, ref used, out var text)) return "is not a string";
        // The match is exact and case-sensitive; the index found later selects the name to write.
        for (int i = 0; i < choices.Length; i++)
        {
            if (text.SequenceEqual(choices[i]))
            {
                index = i;
                return null;
            }
        }
        return "is not a known one";
    }

    private static string? FieldsObject(scoped ref Utf8JsonReader reader, ReadOnlySpan<byte> line, byte[] scratch, scoped ref int used, ref Row row)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return "is not an object";
        // Offsets count from the start of the line, since the reader was made over it. In
        // {"fields":{}} the object starts at 10 and ends at 12, so the slice is {}.
        int start = (int)reader.TokenStartIndex;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int slot = FieldSlot(ref reader);
            reader.Read();
            ReadOnlySpan<byte> value;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    Text(ref reader, scratch, ref used, out value);
                    break;
                case JsonTokenType.Number:
                    // The number's own text is kept, so a status of 2 would reach its column as
                    // "2".
                    value = reader.ValueSpan;
                    if (slot == 8 && reader.TryGetInt64(out long ms)) row.Duration = ms;
                    break;
                case JsonTokenType.True:
                case JsonTokenType.False:
                    value = reader.ValueSpan;
                    break;
                default:
                    // Null, arrays and nested objects end up here, which keeps fields one level
                    // deep.
                    return "holds a value that is not a string, number or boolean";
            }
            // A repeated key overwrites the earlier value here, unlike a repeated top-level key,
            // which is refused. Slots 8 and -1 match no case.
            switch (slot)
            {
                case 0: row.FEventId = value; break;
                case 1: row.FName = value; break;
                case 2: row.FKey = value; break;
                case 3: row.FProgression1 = value; break;
                case 4: row.FStatus = value; break;
                case 5: row.FAction = value; break;
                case 6: row.FAdType = value; break;
                case 7: row.FPlacement = value; break;
            }
        }
        // The reader is left on the inner closing brace, so ReadRow's next Read moves on to the
        // following key.
        if (reader.TokenType != JsonTokenType.EndObject) return "is not an object";
        int end = (int)reader.BytesConsumed;
        if (end - start > MaxFieldsBytes) return $"is larger than {MaxFieldsBytes / 1024} KiB";
        row.Fields = line[start..end];
        return null;
    }

    // The fields some column takes; 8 is duration_ms, -1 the rest.
    private static readonly byte[][] FieldKeys =
        ["event_id"u8.ToArray(), "name"u8.ToArray(), "key"u8.ToArray(), "progression1"u8.ToArray(), "status"u8.ToArray(),
         "action"u8.ToArray(), "ad_type"u8.ToArray(), "placement"u8.ToArray(), "duration_ms"u8.ToArray()];

    /// <summary>
    /// The index returned must agree with the case numbers in FieldsObject, so FieldKeys and that
    /// switch change together.
    /// </summary>
    private static int FieldSlot(scoped ref Utf8JsonReader reader)
    {
        for (int i = 0; i < FieldKeys.Length; i++)
        {
            if (reader.ValueTextEquals(FieldKeys[i])) return i;
        }
        return -1;
    }
}
