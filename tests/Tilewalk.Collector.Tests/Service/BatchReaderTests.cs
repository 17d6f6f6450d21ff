/*
 * Feeds request bodies straight to BatchReader.Read and looks at its two results: the BatchCheck,
 * with a row count or a reason, and the newline-separated JSON rows it writes to a buffer. Most
 * cases start from Good, a row that passes, and change one thing, so the outcome can be put down
 * to that change. The refusal cases read the check alone; the others parse the written rows and
 * compare columns. Cases that depend on escapes or number spelling splice raw text into the
 * serialized row, because a JsonNode round trip could respell it. The clock is the fixed NowMs
 * unless a caller passes another.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilewalk.Collector;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>The collector's check of a batch and the table rows it makes of it, without a server.</summary>
public sealed class BatchReaderTests
{
    /// <summary>
    /// Serves both as the id in Good's rows and as the header value Read passes by default; the two
    /// must agree or the batch is refused.
    /// </summary>
    private const string Install = "0123456789abcdef0123456789abcdef";
    private static readonly long NowMs = new DateTimeOffset(2026, 12, 24, 20, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static (BatchCheck Check, List<JsonElement> Rows) Read(string body, string install = Install, long? nowMs = null) =>
        Read(Encoding.UTF8.GetBytes(body), install, nowMs);

    /// <summary>
    /// Returns the parsed rows whatever the check says, so a caller must look at Check first. Clone
    /// detaches each element from its JsonDocument, which is not kept.
    /// </summary>
    private static (BatchCheck Check, List<JsonElement> Rows) Read(byte[] body, string install = Install, long? nowMs = null)
    {
        var output = new ArrayBufferWriter<byte>();
        var check = BatchReader.Read(body, Encoding.ASCII.GetBytes(install), nowMs ?? NowMs, output);
        var rows = Encoding.UTF8.GetString(output.WrittenSpan).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (check, rows);
    }

    /// <summary>
    /// One second before NowMs, so the time is in range. Its level is 7, its kind design and its
    /// fields {"event_id":"Hint:Used"}, values that later cases rely on.
    /// </summary>
    private static JsonObject Good(long seq = 1) => WireRows.Row(Install, seq, clientMs: NowMs - 1000);

    // Each case edits the second row of a good two-row batch; the reason names that row.
    public static TheoryData<string, Action<JsonObject>, string> BadRows => new()
    {
        { "unknown key", r => r["foo"] = 1, "row 2: unknown field \"foo\"" },
        { "missing key", r => r.Remove("session_id"), "row 2: missing field \"session_id\"" },
        { "missing fields", r => r.Remove("fields"), "row 2: missing field \"fields\"" },
        { "upper-case id", r => r["event_id"] = "0123456789ABCDEF0123456789ABCDEF", "row 2: event_id is not 32 lowercase hex digits" },
        { "short id", r => r["session_id"] = "abc", "row 2: session_id is not 32 lowercase hex digits" },
        { "id as number", r => r["event_id"] = 12, "row 2: event_id is not a string" },
        { "seq zero", r => r["seq"] = 0, "row 2: seq is out of range" },
        { "seq past 2^53", r => r["seq"] = (1L << 53) + 1, "row 2: seq is out of range" },
        { "seq fraction", r => r["seq"] = 1.5, "row 2: seq is not an integer" },
        { "seq as text", r => r["seq"] = "3", "row 2: seq is not a number" },
        { "negative level", r => r["level"] = -1, "row 2: level is out of range" },
        { "level past Int32", r => r["level"] = 1L << 31, "row 2: level is out of range" },
        { "blank in version", r => r["app_version"] = "0.1 beta", "row 2: app_version holds a character outside" },
        { "empty version", r => r["app_version"] = "", "row 2: app_version is not 1 to 32 characters" },
        { "long platform", r => r["platform"] = new string('x', 33), "row 2: platform is not 1 to 32 characters" },
        { "upper-case platform", r => r["platform"] = "Linux-x64", "row 2: platform holds a character outside" },
        { "unknown source", r => r["source"] = "web", "row 2: source is not a known one" },
        { "unknown kind", r => r["kind"] = "purchase", "row 2: kind is not a known one" },
        { "kind of another source", r => r["source"] = "app", "row 2: kind \"design\" is not one of source \"app\"'s kinds" },
        { "time before 2020", r => r["client_time_ms"] = 1_577_836_799_999, "row 2: client_time_ms is out of range" },
        { "time over a day ahead", r => r["client_time_ms"] = NowMs + 86_400_001, "row 2: client_time_ms is out of range" },
        { "time as fraction", r => r["client_time_ms"] = NowMs + 0.5, "row 2: client_time_ms is not an integer" },
        { "fields as array", r => r["fields"] = new JsonArray(1), "row 2: fields is not an object" },
        { "fields as text", r => r["fields"] = "{}", "row 2: fields is not an object" },
        { "nested object in fields", r => r["fields"] = new JsonObject { ["a"] = new JsonObject() }, "row 2: fields holds a value that is not a string, number or boolean" },
        { "null in fields", r => r["fields"] = new JsonObject { ["a"] = null }, "row 2: fields holds a value that is not a string, number or boolean" },
        { "fields over 4 KiB", r => r["fields"] = new JsonObject { ["a"] = new string('x', 4096) }, "row 2: fields is larger than 4 KiB" },
        { "another install", r => r["install_id"] = "ffffffffffffffffffffffffffffffff", "row 2: install_id is not the one of the X-Tilewalk-Install header" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_refuses_the_whole_batch_with_a_reason_naming_it(string what, Action<JsonObject> spoil, string reason)
    {
        // The bad row comes second, so the reason must carry the number 2 and the good first row
        // must not save the batch.
        var second = Good(2);
        spoil(second);
        var (check, _) = Read(WireRows.Body([Good(1), second]));
        Assert.False(check.Ok, what);
        // A prefix is compared because some reasons go on, for example with the allowed range in
        // brackets after "out of range".
        Assert.StartsWith(reason, check.Error);
    }

    /// <summary>
    /// Blank lines, with or without blanks and carriage returns, are not rows. A line must hold
    /// exactly one JSON value: {} {} and {"seq":1}x lack required fields as well, yet the reason
    /// given is the broken JSON.
    /// </summary>
    [Theory]
    [InlineData("", "no rows")]
    [InlineData("\n\r\n  \n", "no rows")]
    [InlineData("{\"event_id\":", "row 1: not valid JSON")]
    [InlineData("[1,2]", "row 1: not a JSON object")]
    [InlineData("\"row\"", "row 1: not a JSON object")]
    [InlineData("{} {}", "row 1: not valid JSON")]
    [InlineData("{\"seq\":1}x", "row 1: not valid JSON")]
    public void Text_that_is_not_rows_is_refused(string body, string reason)
    {
        var (check, _) = Read(body);
        Assert.False(check.Ok);
        Assert.StartsWith(reason, check.Error);
    }

    [Fact]
    public void A_key_given_twice_is_refused()
    {
        string row = Good().ToJsonString();
        // Cutting the closing brace and adding a second seq by hand is needed because a JsonObject
        // cannot hold the key twice. The reason is about the row's own keys, hence "field" and not
        // "fields holds".
        Assert.Equal("row 1: field \"seq\" twice", Read(row[..^1] + ",\"seq\":2}").Check.Error);
    }

    [Fact]
    public void A_body_that_is_not_UTF8_is_refused()
    {
        byte[] body = Encoding.UTF8.GetBytes(WireRows.Body([Good()]).Replace("Hint:Used", "Hint:Used\u00e9"));
        // é is the bytes C3 A9 in UTF-8. Putting FF, which UTF-8 never uses, over the C3 breaks
        // the text inside a string value while the JSON around it stays whole. The reason is for
        // the body and names no row.
        body[Array.IndexOf(body, (byte)0xC3)] = 0xFF;
        Assert.Equal("the body is not UTF-8 text", Read(body).Check.Error);
    }

    [Fact]
    public void A_thousand_rows_pass_and_one_more_is_refused()
    {
        var rows = Enumerable.Range(1, WireFormat.MaxRows).Select(i => Good(i)).ToList();
        // BatchCheck compares by value here, so this covers both the count of 1000 and the missing
        // reason.
        Assert.Equal(new BatchCheck(1000, null), Read(WireRows.Body(rows)).Check);
        rows.Add(Good(1001));
        Assert.Equal("more than 1000 rows", Read(WireRows.Body(rows)).Check.Error);
    }

    [Fact]
    public void The_edges_of_every_range_pass()
    {
        // The low row sits on the least value of level and client time and has a one-character
        // version. The high row takes the greatest seq, level and client time; the refusals one
        // step outside are in BadRows.
        var low = Good(1);
        low["level"] = 0;
        low["client_time_ms"] = WireFormat.EarliestClientMs;
        low["app_version"] = "A";
        var high = Good(WireFormat.MaxSeq);
        high["level"] = int.MaxValue;
        high["client_time_ms"] = NowMs + WireFormat.MaxAheadMs;
        // Eight characters plus 24 make 32, the longest allowed, and the first eight cover upper
        // case, lower case, digits and the punctuation a version may hold.
        high["app_version"] = "Zz09.+-_" + new string('v', 24);
        // Ten characters plus 22 again make 32; the underscore, hyphen and digits must pass while
        // upper case is refused in BadRows.
        high["platform"] = "osx-arm64_" + new string('p', 22);
        high["fields"] = new JsonObject { ["a"] = new string('x', 4096 - 8) }; // {"a":"..."} is exactly 4 KiB
        var (check, rows) = Read(WireRows.Body([low, high]));
        Assert.Equal(new BatchCheck(2, null), check);
        Assert.Equal(WireFormat.MaxSeq, rows[1].GetProperty("seq").GetInt64());
        Assert.Equal("2020-01-01", rows[0].GetProperty("event_date").GetString());
    }

    [Fact]
    public void A_row_becomes_the_table_row_with_the_time_split_in_UTC()
    {
        var row = Good();
        // Two seconds before midnight UTC, so a split made in a time zone ahead of UTC would give
        // the 24th. The odd 987 shows the milliseconds are kept apart from the seconds.
        long ms = new DateTimeOffset(2026, 12, 23, 23, 59, 58, 987, TimeSpan.Zero).ToUnixTimeMilliseconds();
        row["client_time_ms"] = ms;
        // The extra line end must make neither a second row nor an error.
        var (check, rows) = Read(WireRows.Body([row]) + "\r\n");
        Assert.True(check.Ok, check.Error);
        var t = Assert.Single(rows);
        Assert.Equal("2026-12-23", t.GetProperty("event_date").GetString());
        Assert.Equal(ms / 1000, t.GetProperty("event_time").GetInt64());
        Assert.Equal(987, t.GetProperty("event_ms").GetInt32());
        // Comes from the time passed to Read, cut to whole seconds, and not from the row.
        Assert.Equal(NowMs / 1000, t.GetProperty("received_at").GetInt64());
        foreach (string key in new[] { "event_id", "install_id", "session_id", "app_version", "platform", "source", "kind" })
            Assert.Equal(row[key]!.GetValue<string>(), t.GetProperty(key).GetString());
        Assert.Equal(1, t.GetProperty("seq").GetInt64());
        Assert.Equal(7, t.GetProperty("level").GetInt32());
        // The column holds the object as JSON text in a string, which is why it is read with
        // GetString.
        Assert.Equal("""{"event_id":"Hint:Used"}""", t.GetProperty("fields").GetString());
        // Every column of the table is filled: 18.16 would put a missing one to zero, not to its default.
        Assert.Equal(22, t.EnumerateObject().Count());
        // A design row leaves both arrays empty; a remote_applied row is the kind shown filling
        // them.
        Assert.Equal((0, 0), (t.GetProperty("remote_keys").GetArrayLength(), t.GetProperty("remote_values").GetArrayLength()));
    }

    [Theory]
    // The values the game applied, keys and values in the order sent; a number stays the text it was sent as.
    [InlineData("""{"AdsGap":"45","LevAdsGap":"3","MusicOnOff":"B"}""", "AdsGap|LevAdsGap|MusicOnOff", "45|3|B")]
    [InlineData("""{"Caf\u00e9":"\"on\"","Gap":60,"Flag":true}""", "Café|Gap|Flag", "\"on\"|60|true")]
    [InlineData("""{}""", "", "")]
    public void A_remote_applied_row_fills_the_remote_columns_in_step(string fields, string keys, string values)
    {
        var row = Good();
        row["kind"] = "remote_applied";
        // Puts the case's own text in place of Good's fields, so key order, escapes and number
        // spelling reach the reader as written.
        string line = row.ToJsonString().Replace(row["fields"]!.ToJsonString(), fields);
        var (check, rows) = Read(line);
        Assert.True(check.Ok, check.Error);
        var t = Assert.Single(rows);
        // Joining keeps the order, so keys and values can be compared position by position. In the
        // second case the values become "on" with its quotes, 60 and true, all as text.
        string Joined(string column) => string.Join('|', t.GetProperty(column).EnumerateArray().Select(v => v.GetString()));
        Assert.Equal((keys, values), (Joined("remote_keys"), Joined("remote_values")));
        Assert.Equal(fields, t.GetProperty("fields").GetString());
    }

    // Which of the event's fields each kind puts in the typed columns.
    public static TheoryData<string, string, string, string, string, string, string, string, long> Typed => new()
    {
        { "game", "design", """{"event_id":"Hint:Used"}""", "Hint:Used", "", "", "", "", 0 },
        { "game", "progression", """{"status":"Complete","status_code":2,"progression1":"Level_12","progression2":""}""", "Level_12", "Complete", "", "", "", 0 },
        { "game", "ad", """{"action":"Show","action_code":3,"ad_type":"RewardedVideo","ad_type_code":2,"network":"local","placement":"Hint","duration_ms":30120}""", "", "", "Show", "RewardedVideo", "Hint", 30120 },
        { "game", "ad_timer", """{"action":"stop","key":"rv_hint","duration_ms":512}""", "rv_hint", "", "", "", "", 512 },
        { "game", "initialise", """{}""", "", "", "", "", "", 0 },
        { "game", "remote_config", """{"name":"remote","status":"x"}""", "", "", "", "", "", 0 },
        { "app", "event", """{"name":"level_5","parameter":"level","value":5}""", "level_5", "", "", "", "", 0 },
        { "app", "user_property", """{"name":"max_level","value":"12"}""", "max_level", "", "", "", "", 0 },
        { "app", "collection", """{"enabled":true}""", "", "", "", "", "", 0 },
        { "social", "activate_app", """{"name":"x"}""", "", "", "", "", "", 0 },
        { "desktop", "session_end", """{"duration_ms":61000}""", "", "", "", "", "", 61000 },
        { "desktop", "session_start", """{"duration_ms":2.5}""", "", "", "", "", "", 0 },
        // Escaped text is unescaped in the column and kept as sent in fields.
        { "app", "event", """{"name":"caf\u00e9 \"one\""}""", "café \"one\"", "", "", "", "", 0 },
    };

    /// <summary>
    /// The columns depend on the kind, not on the field names alone. name is taken from event_id
    /// for design, progression1 for progression, key for ad_timer and name for event and
    /// user_property. A remote_config row with name and status leaves both columns empty, and the
    /// action of an ad_timer does not reach ad_action. A duration of 2.5 is no integer, so the
    /// column stays 0 and the row still passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void The_typed_columns_take_the_fields_the_kind_has(string source, string kind, string fields, string name, string status, string action, string adType, string placement, long duration)
    {
        var row = Good();
        row["source"] = source;
        row["kind"] = kind;
        row["fields"] = JsonNode.Parse(fields);
        string line = row.ToJsonString().Replace(JsonNode.Parse(fields)!.ToJsonString(), fields);
        var (check, rows) = Read(line);
        Assert.True(check.Ok, check.Error);
        var t = Assert.Single(rows);
        Assert.Equal(name, t.GetProperty("name").GetString());
        Assert.Equal(status, t.GetProperty("status").GetString());
        Assert.Equal(action, t.GetProperty("ad_action").GetString());
        Assert.Equal(adType, t.GetProperty("ad_type").GetString());
        Assert.Equal(placement, t.GetProperty("placement").GetString());
        Assert.Equal(duration, t.GetProperty("duration_ms").GetInt64());
        Assert.Equal(fields, t.GetProperty("fields").GetString());
    }

    /// <summary>
    /// Besides null and empty text, the cases break one rule each: upper case, 31 digits instead of
    /// 32, and a g in the last place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void Only_32_lowercase_hex_digits_are_an_id(string? text) => Assert.False(WireFormat.IsId(text));
}
